/*
 * Reads one row of star rewards; Cell.Reward checks each reward while parsing, so a malformed one
 * throws here and names its column.
 */
using UI.Hero;
using Assets.Scripts.Arena;
using Strategy.bonus;
using Row = System.Collections.Generic.IReadOnlyDictionary<string, string>;

namespace Game.Data;

public class BranchStarRewardData
{
    public int star;
    public ArenaRewardItem free_reward, ad_reward;

    public BranchStarRewardData(Row row)
    {
        star = Cell.Int(row, "ID");
        free_reward = Cell.Reward(row, "freereward");
        ad_reward = Cell.Reward(row, "ADreward");
    }
}
