/*
 * Holds one row of arena rewards: a rank name, a position and two reward lists, filled in the
 * constructor.
 */
using UI.Hero;
using Assets.Scripts.Arena;
using Strategy.bonus;
using Row = System.Collections.Generic.IReadOnlyDictionary<string, string>;

namespace Game.Data;

public class PVPRewardData
{
    public string rankDanName;
    public int ranking;
    public List<ArenaRewardItem> reward, df_reward;

    public PVPRewardData(Row row)
    {
        rankDanName = Cell.Text(row, "rank");
        // Stored one lower than the cell, so a state of 1 becomes 0.
        ranking = Cell.Int(row, "state") - 1;
        reward = Cell.RewardsKeepingAll(row, "reward");
        df_reward = Cell.RewardsKeepingAll(row, "df_reward");
    }
}
