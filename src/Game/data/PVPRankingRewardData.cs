/*
 * Holds the rewards for a span of ranking places, read once from a table row when built.
 */
using UI.Hero;
using Assets.Scripts.Arena;
using Strategy.bonus;
using Row = System.Collections.Generic.IReadOnlyDictionary<string, string>;

namespace Game.Data;

public class PVPRankingRewardData
{
    public int stageMin, stageMax;
    public List<ArenaRewardItem> reward;

    public PVPRankingRewardData(Row row)
    {
        var parts = Cell.IntList(row, "rank", ',');
        stageMin = parts[0];
        // One number covers a single place: "4" gives 4 to 4, while "4,10" gives 4 to 10.
        stageMax = parts.Count > 1 ? parts[1] : parts[0];
        reward = Cell.RewardsKeepingAll(row, "reward");
    }
}
