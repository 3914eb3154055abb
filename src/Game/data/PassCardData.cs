using Row = System.Collections.Generic.IReadOnlyDictionary<string, string>;

namespace Game.Data;

/// <summary>
/// One level of the arena's season pass ("通行证奖励表.csv"). A reward cell that cannot be read, or names nothing to
/// grant, is logged with its level and column and read as an empty reward: that claim is disabled, the rest of the
/// pass stays playable.
/// </summary>
public class PassCardData : ScoreTierData
{
    public const string Table = "通行证奖励表.csv";

    public PassCardData(Row row) : base(Readable(row)) { }

    /// <summary>Whether the level's free or ad reward names something to grant.</summary>
    public bool HasReward(bool isAD) => (isAD ? ADReward : freeReward).count > 0;

    const string Nothing = "1,0";

    static Row Readable(Row row)
    {
        Dictionary<string, string>? mended = null;
        foreach (var column in new[] { "freeReward", "ADReward" })
        {
            string? problem;
            try { problem = Cell.Reward(row, column).count > 0 ? null : "数量不大于0"; }
            catch (ConfigCellException e) when (row.ContainsKey(column)) { problem = e.Message; }
            if (problem == null) continue;
            Engine.Log.Error($"{Table} 第 {Cell.TextOr(row, "level")} 级的 {column} \"{row[column]}\" 无法发放（{problem}），该奖励不可领取");
            mended ??= new Dictionary<string, string>(row);
            mended[column] = Nothing;
        }
        return mended ?? row;
    }
}
