/*
 * Turns one configuration row into an ID and its list of currency types, split from a single
 * comma-separated cell.
 */
using UI.Hero;
using Assets.Scripts.Arena;
using Strategy.bonus;
using Row = System.Collections.Generic.IReadOnlyDictionary<string, string>;

namespace Game.Data;

public class CurrencyDisplayData
{
    public int ID;
    public List<int> displayCurrencyTypes;

    public CurrencyDisplayData(Row row)
    {
        ID = Cell.Int(row, "jiemian");
        displayCurrencyTypes = Cell.IntList(row, "type", ',');
    }
}
