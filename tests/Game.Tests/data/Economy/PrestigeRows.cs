/*
 * Supplies a small prestige table to tests, written as the string columns a row is parsed from, so
 * that they don't depend on the game's own table.
 */
using UI.Arena.PlayerLevel;

namespace Game.Tests.Data.Economy;

static class PrestigeRows
{
    /// <summary>Five levels over three ranks; level n pays n × 10 % more offline income.</summary>
    public static List<PlayerLevelItemData> Table() => new[]
    {
        (0, 1, "县令"), (100, 2, "县令"), (300, 3, "太守"), (600, 4, "太守"), (1000, 5, "大司马"),
    }.Select(r => new PlayerLevelItemData(new Dictionary<string, string>
    {
        ["exp"] = r.Item1.ToString(), ["level"] = r.Item2.ToString(), ["title"] = r.Item3,
        ["propertyExtra"] = (r.Item2 * 5).ToString(), ["offlineIncrease"] = (r.Item2 * 10).ToString(),
    })).ToList();

    /// <summary>
    /// Call it again after a fixture restart and before the level manager is used.
    /// </summary>
    public static void Install()
    {
        PlayerLevelManager.ResetForTests();
        PlayerLevelManager.RowSource = Table;
    }
}
