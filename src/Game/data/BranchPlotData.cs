/*
 * Turns one row of the branch plot table into an id, a name and two dialogue cells, which the
 * constructor splits into speaker and text.
 */
using UI.Hero;
using Assets.Scripts.Arena;
using Strategy.bonus;
using Row = System.Collections.Generic.IReadOnlyDictionary<string, string>;

namespace Game.Data;

public class BranchPlotData
{
    public int ID;
    public string name;
    public List<string> plots = new();
    /// <summary>The speaking hero of each line by its id name; empty for a line without speaker.</summary>
    public List<string> heroTypes = new();

    public BranchPlotData(Row row)
    {
        ID = Cell.Int(row, "ID");
        name = Cell.Text(row, "name");
        foreach (var col in new[] { "plot1", "plot2" })
        {
            var cell = Cell.Text(row, col);
            if (cell.Length == 0) { plots.Add(""); continue; }
            // Only the first bar splits: "a|b|c" gives the speaker "a" and the text "b|c". A
            // filled cell without a bar throws.
            int bar = cell.IndexOf('|');
            if (bar < 0) throw new ConfigCellException(col, $"应为 \"武将|台词\"，实际为 \"{cell}\"");
            heroTypes.Add(cell[..bar]);
            plots.Add(cell[(bar + 1)..]);
        }
    }
}
