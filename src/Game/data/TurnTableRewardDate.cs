/*
 * Reads one reward box with its score and rewards; unlike TurnTableDate, it accepts an empty
 * reward list.
 */
using UI.Hero;
using Assets.Scripts.Arena;
using Strategy.bonus;
using Row = System.Collections.Generic.IReadOnlyDictionary<string, string>;

namespace Game.Data;

public class TurnTableRewardDate
{
    public int id, score;
    public List<BonusResult> rewards;

    public TurnTableRewardDate(Row row)
    {
        id = Cell.Int(row, "boxid");
        score = Cell.Int(row, "score");
        rewards = Cell.Bonuses(row, "reward");
    }
}
