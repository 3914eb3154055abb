/*
 * Reads one wheel slot with its rewards and the range of game levels it belongs to; a slot without
 * rewards is refused while loading.
 */
using UI.Hero;
using Assets.Scripts.Arena;
using Strategy.bonus;
using Row = System.Collections.Generic.IReadOnlyDictionary<string, string>;

namespace Game.Data;

public class TurnTableDate
{
    public int id, level, pro, type;
    public List<BonusResult> rewards;
    public int[] stage_id;

    public TurnTableDate(Row row)
    {
        id = Cell.Int(row, "id");
        level = Cell.Int(row, "level");
        pro = Cell.Int(row, "pro");
        type = Cell.Int(row, "type");
        rewards = Cell.Bonuses(row, "reward");
        if (rewards.Count == 0) throw new ConfigCellException("reward", "转盘格子至少要有一个奖励");
        stage_id = Cell.Range(row, "stage_id");
    }

    /// <summary>
    /// Both ends count: a range of 5 to 10 accepts 5 and 10 but not 11.
    /// </summary>
    public bool StageTest(int gameLevel) => stage_id[0] <= gameLevel && gameLevel <= stage_id[1];
}
