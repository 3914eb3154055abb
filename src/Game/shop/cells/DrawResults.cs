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
                var hero = EconomyServices.Heroes.GetHero(f.HeroId);
                int rare = hero?.Rare ?? 1;
                return new DrawCardFace(true, f.HeroId, f.Count, (hero?.Name ?? f.HeroId.ToString()) + "碎片",
                    "public_bord_kpmingzidi_q" + rare, "public_icon_kpkuang_q" + rare, f.Count - 1, (EffectType)Math.Clamp(rare, 1, 3), true);
            }
            case BonusType.Equipment when result.GetShopEquipments().Any():
            {
                var e = result.GetSingleEquipment();
                var row = EconomyServices.Equipment.GetEquipment(e.EquipmentID);
                int rare = row?.Rare ?? 1;
                return new DrawCardFace(false, e.EquipmentID, e.Count, row?.Name ?? e.EquipmentID.ToString(),
                    "The card_board_kuang" + rare, "The card_board_" + rare, -1, (EffectType)Math.Clamp(rare < 2 ? 1 : rare - 1, 1, 3), false);
            }
            default:
                return null;
        }
    }
}

