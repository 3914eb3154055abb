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
    /// <summary>Why the rewards or the level and grade window could not be read; null for a sound row.</summary>
    public readonly string? fault;

    public CultivationOfGiftBagData(Row row)
    {
        pack_type = Cell.IntOr(row, "pack_type", 0);
        type = Cell.IntOr(row, "type", 0);
        pack_name = Cell.TextOr(row, "pack_name");
        // A bad reward or window spoils this offer alone: the row is kept with its fault, covers no hero and sells nothing.
        try { bonus = Cell.Bonuses(row, "reward"); }
        catch (ConfigCellException e) { bonus = new List<BonusResult>(); fault = "reward: " + e.Message; }
        cost = Cell.IntOr(row, "cost", 0) * 100;
        try { pack_time = Cell.Int(row, "pack_time"); }
        catch (ConfigCellException e) { fault ??= "pack_time: " + e.Message; }
        if (pack_time <= 0) fault ??= "pack_time: 时长无效 " + pack_time;
        pack_picture = Cell.TextOr(row, "pack_picture");
        levelRange = RangeOr(row, "hero_level", ref fault);
        gradeRange = RangeOr(row, "hero_star", ref fault);
        subKey = pack_type.ToString() + type.ToString();
    }

    static int[] RangeOr(Row row, string column, ref string? fault)
    {
        try { return Cell.Range(row, column); }
        catch (ConfigCellException e)
        {
            fault ??= column + ": " + e.Message;
            return new[] { 1, 0 };
        }
    }

    public bool GetInRange(HeroLevel heroLevel) =>
        levelRange[0] <= heroLevel.Level && heroLevel.Level <= levelRange[1] &&
        gradeRange[0] <= heroLevel.Grade && heroLevel.Grade <= gradeRange[1];
}
