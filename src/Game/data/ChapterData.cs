using UI.Hero;
using Assets.Scripts.Arena;
using Strategy.bonus;
using Row = System.Collections.Generic.IReadOnlyDictionary<string, string>;

namespace Game.Data;

// Row types of the registry's tables. Each reads its own columns from one row map.
public class ChapterData
{
    public int ChapterId, Cost;
    public string chapterName, plot;
    public BonusResult[] reward;

    public ChapterData(Row row)
    {
        ChapterId = Cell.Int(row, "chapterid");
        Cost = Cell.Int(row, "cost");
        chapterName = Cell.Text(row, "name");
        reward = Cell.Bonuses(row, "reward").ToArray();
        plot = Cell.TextOr(row, "plot");
    }
}
