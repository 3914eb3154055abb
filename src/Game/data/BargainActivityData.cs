/*
 * Holds one bargain activity from a table row: its id, type, text, cost and parsed rewards. The
 * constructor reads the cells eagerly, and passes 1 and 4 as the bounds for the type.
 */
using UI.Hero;
using Assets.Scripts.Arena;
using Strategy.bonus;
using Row = System.Collections.Generic.IReadOnlyDictionary<string, string>;

namespace Game.Data;

public class BargainActivityData
{
    public int id, cost;
    public BargainActivityType type;
    public string txt;
    public List<BonusResult> rewards;

    public BargainActivityData(Row row)
    {
        id = Cell.Int(row, "id");
        type = Cell.Enum<BargainActivityType>(row, "type", 1, 4);
        txt = Cell.Text(row, "txt");
        rewards = Cell.Bonuses(row, "reward");
        cost = Cell.Int(row, "cost");
    }
}
