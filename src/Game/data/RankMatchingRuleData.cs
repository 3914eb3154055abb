/*
 * Holds one matching rule: an id from the state column and five AI levels.
 */
using UI.Hero;
using Assets.Scripts.Arena;
using Strategy.bonus;
using Row = System.Collections.Generic.IReadOnlyDictionary<string, string>;

namespace Game.Data;

public class RankMatchingRuleData
{
    public int ID;
    public List<int> aiLevels = new();

    public RankMatchingRuleData(Row row)
    {
        ID = Cell.Int(row, "state");
        // level1 lands at index 0, level5 at index 4.
        for (int i = 1; i <= 5; i++) aiLevels.Add(Cell.Int(row, "level" + i));
    }
}
