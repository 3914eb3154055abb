/*
 * Turns one config row into a first-payment offer and tests whether a number falls within its
 * stage range.
 */
using UI.Hero;
using Assets.Scripts.Arena;
using Strategy.bonus;
using Row = System.Collections.Generic.IReadOnlyDictionary<string, string>;

namespace Game.Data;

public class FirstPayData
{
    public int type, cost;
    public List<BonusResult> bonus;
    public int[] sections;

    public FirstPayData(Row row)
    {
        type = Cell.Int(row, "type");
        bonus = Cell.Bonuses(row, "reward");
        // A cell of 6 is stored as 600.
        cost = Cell.Int(row, "cost") * 100;
        sections = Cell.Range(row, "stage_id");
    }

    /// <summary>
    /// Both ends count: sections 1 and 10 accept 1 and 10, but not 11.
    /// </summary>
    public bool GetInRange(int num) => sections[0] <= num && num <= sections[1];
}
