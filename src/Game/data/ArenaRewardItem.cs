/*
 * Wraps a BonusResult so that a reward can be shown and counted without asking which currency it
 * holds. Create splits a table text into pieces, parses each through BonusItemBase and
 * BonusResult, and keeps those with a positive count. The type, count and hero id are computed
 * from the wrapped result at each read, not stored.
 */
using Entity;
using Strategy.bonus;

namespace Assets.Scripts.Arena;

/// <summary>One entry of a reward list in a table.</summary>
public class ArenaRewardItem
{
    public BonusResult _bonus;

    public ArenaRewardItem(string text) => _bonus = new BonusResult(new BonusItemBase(text));
    public ArenaRewardItem(BonusResult bonus) => _bonus = bonus;

    public BonusType rewardType => _bonus.GetBonusType();

    /// <summary>
    /// Most amounts come without their sign, but DanScore and PassCardScore keep it and may be
    /// negative. Hero fragments add up all alternatives, while equipment counts only the drawn one.
    /// A type without a case throws, so a new reward type needs a line here.
    /// </summary>
    public int count => rewardType switch
    {
        BonusType.Gold => _bonus.GetGold(),
        BonusType.Diamond => _bonus.GetDiamond(),
        BonusType.Wood => _bonus.GetWood(),
        BonusType.ExperienceStone => _bonus.GetExperienceStone(),
        BonusType.EquipmentBoxKey => _bonus.GetGoldenBoxKey(),
        BonusType.MiracleBoxKey => _bonus.GetMiracleBoxKey(),
        BonusType.UpdateKey => _bonus.GetUpdateKey(),
        BonusType.TurntableKey => _bonus.GetTurntableKey(),
        BonusType.WarMakesScore => _bonus.GetWarMakesScore(),
        BonusType.Catilla => _bonus.GetCatilla(),
        BonusType.PvpScore => _bonus.GetPvpScore(),
        BonusType.RecastStone => _bonus.GetRecastStone(),
        BonusType.FragRare2 => _bonus.GetFragRare2(),
        BonusType.FragRare3 => _bonus.GetFragRare3(),
        BonusType.DanScore => _bonus.GetDanScore(),
        BonusType.PassCardScore => _bonus.GetPassCardScore(),
        BonusType.HeroFragment => _bonus.GetHeroFragments().Sum(f => f.Count),
        BonusType.Equipment => _bonus.GetSingleEquipment().Count,
        _ => throw new ArgumentOutOfRangeException(nameof(rewardType), rewardType, "不支持"),
    };

    public int heroId => rewardType == BonusType.HeroFragment
        ? _bonus.GetHeroFragments().First().HeroId
        : throw new InvalidOperationException("不是BonusType.HeroFragment");

    public BonusResult ToBonus() => _bonus;

    /// <summary>
    /// Null means the two types differ; otherwise a new item is made and both operands stay as they
    /// are.
    /// </summary>
    public ArenaRewardItem? Merge(ArenaRewardItem other) =>
        _bonus.Merge(other._bonus) is { } merged ? new ArenaRewardItem(merged) : null;

    /// <summary>A reward list: items separated by "|", empty pieces and entries of count 0 left out.</summary>
    public static List<ArenaRewardItem> Create(string? text)
    {
        var list = new List<ArenaRewardItem>();
        if (string.IsNullOrEmpty(text)) return list;
        // The separator is also the one between alternatives, so each piece here holds a single
        // alternative.
        foreach (var piece in text.Split(BonusResult.OrChar))
        {
            if (piece.Length == 0) continue;
            var item = new ArenaRewardItem(piece);
            // A negative DanScore or PassCardScore is dropped as well as a zero.
            if (item.count > 0) list.Add(item);
        }
        return list;
    }
}
