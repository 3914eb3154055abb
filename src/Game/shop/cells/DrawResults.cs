using Entity;
using Game.Data;
using Strategy.bonus;

namespace Game.Shop;

/// <summary>The particle grade of a revealed card.</summary>
public enum EffectType { Low = 1, Mid = 2, High = 3 }

/// <summary>What one face of the draw results popup shows: name, frames, count and particle grade.</summary>
public sealed record DrawCardFace(bool IsHero, int Id, int Count, string Name, string NamePlate, string Frame, int CountIndex, EffectType Effect, bool FragmentMark)
{
    /// <summary>The face of a granted result; null for a result that is neither a hero fragment nor equipment (it has no face).</summary>
    public static DrawCardFace? Of(BonusResult result)
    {
        switch (result.GetBonusType())
        {
            case BonusType.HeroFragment when result.GetHeroFragments().Any():
            {
                var f = result.GetSingleHeroFragment();
                return Hero(f.HeroId, f.Count);
            }
            case BonusType.Equipment when result.GetShopEquipments().Any():
            {
                var e = result.GetSingleEquipment();
                return Equipment(e.EquipmentID, e.Count);
            }
            default:
                return null;
        }
    }

    /// <summary>A hero fragment's face: the hero's name and rarity frames, its rarity as the burst's grade.</summary>
    public static DrawCardFace Hero(int heroId, int count)
    {
        var hero = EconomyServices.Heroes.GetHero(heroId);
        int rare = hero?.Rare ?? 1;
        return new DrawCardFace(true, heroId, count, (hero?.Name ?? heroId.ToString()) + "碎片",
            "public_bord_kpmingzidi_q" + rare, "public_icon_kpkuang_q" + rare, count - 1, (EffectType)Math.Clamp(rare, 1, 3), true);
    }

    /// <summary>An equipment face: rarity below 2 bursts low, else one grade under its rarity.</summary>
    public static DrawCardFace Equipment(int equipmentId, int count)
    {
        var row = EconomyServices.Equipment.GetEquipment(equipmentId);
        int rare = row?.Rare ?? 1;
        return new DrawCardFace(false, equipmentId, count, row?.Name ?? equipmentId.ToString(),
            "The card_board_kuang" + rare, "The card_board_" + rare, -1, (EffectType)Math.Clamp(rare < 2 ? 1 : rare - 1, 1, 3), false);
    }
}
