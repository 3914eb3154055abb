/*
 * Turns one reward box row into its id, icon, score and bonus list.
 */
using UI.Hero;
using Assets.Scripts.Arena;
using Strategy.bonus;
using Row = System.Collections.Generic.IReadOnlyDictionary<string, string>;

namespace Game.Data;

public class DailyTaskRewardData
{
    public int boxid, score;
    public string box_Icon;
    public List<BonusResult> rewards;

    public DailyTaskRewardData(Row row)
    {
        boxid = Cell.Int(row, "boxid");
        box_Icon = Cell.Text(row, "box_icon");
        score = Cell.Int(row, "score");
        // Not caught here, unlike in CultivationOfGiftBagData: a ConfigCellException from this
        // cell rejects the whole row.
        rewards = Cell.Bonuses(row, "reward");
    }
}
