using UI.Hero;
using Assets.Scripts.Arena;
using Strategy.bonus;
using Row = System.Collections.Generic.IReadOnlyDictionary<string, string>;

namespace Game.Data;

public class CultivationOfGiftBagData
{
    public int pack_type, type, cost, pack_time;
    public string pack_name, pack_picture, subKey;
    public List<BonusResult> bonus;
    public int[] levelRange, gradeRange;
    /// <summary>Why the offer's window or rewards could not be read; null for a sound row.</summary>
    public readonly string? fault;

    public CultivationOfGiftBagData(Row row)
    {
        pack_type = Cell.IntOr(row, "pack_type", 0);
        type = Cell.IntOr(row, "type", 0);
        pack_name = Cell.TextOr(row, "pack_name");
        // A bad reward or window spoils this offer alone: the row is kept with its fault and never sold.
        try { bonus = Cell.Bonuses(row, "reward"); }
        catch (ConfigCellException e) { bonus = new List<BonusResult>(); fault = "reward: " + e.Message; }
        cost = Cell.IntOr(row, "cost", 0) * 100;
        try { pack_time = Cell.Int(row, "pack_time"); }
        catch (ConfigCellException e) { fault ??= "pack_time: " + e.Message; }
        if (pack_time <= 0) fault ??= "pack_time: 时长无效 " + pack_time;
        pack_picture = Cell.TextOr(row, "pack_picture");
        levelRange = Cell.Range(row, "hero_level");
        gradeRange = Cell.Range(row, "hero_star");
        subKey = pack_type.ToString() + type.ToString();
    }

    public bool GetInRange(HeroLevel heroLevel) =>
        levelRange[0] <= heroLevel.Level && heroLevel.Level <= levelRange[1] &&
        gradeRange[0] <= heroLevel.Grade && heroLevel.Grade <= gradeRange[1];
}
