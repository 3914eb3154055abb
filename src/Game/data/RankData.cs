/*
 * Holds one ranking entry, with its place, name, score and power, each read by column name in the
 * constructor.
 */
using UI.Hero;
using Assets.Scripts.Arena;
using Strategy.bonus;
using Row = System.Collections.Generic.IReadOnlyDictionary<string, string>;

namespace Game.Data;

public class RankData
{
    public int placing, score, power;
    public string name;

    public RankData(Row row)
    {
        placing = Cell.Int(row, "placing");
        name = Cell.Text(row, "name");
        score = Cell.Int(row, "score");
        power = Cell.Int(row, "power");
    }
}
