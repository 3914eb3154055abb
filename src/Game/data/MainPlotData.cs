/*
 * Builds a chapter's two plot texts from a config row, merging each line with its key words into
 * rich text.
 */
using UI.Hero;
using Assets.Scripts.Arena;
using Strategy.bonus;
using Row = System.Collections.Generic.IReadOnlyDictionary<string, string>;

namespace Game.Data;

public class MainPlotData
{
    public const string KeyColor = "<color=#FF3131>";
    public int ID;
    public string name;
    public List<string> plots = new();

    public MainPlotData(Row row)
    {
        ID = Cell.Int(row, "ID");
        name = Cell.Text(row, "name");
        foreach (var col in new[] { "plot1", "plot2" })
        {
            // Each "@" in a line marks where the next key word of the line's key column goes, in red.
            var line = Cell.Text(row, col);
            var keys = Cell.Text(row, col + "_key");
            // Splitting empty text would yield one empty word, and so an empty colour tag pair in
            // the output.
            var words = keys.Length == 0 ? Array.Empty<string>() : keys.Split('|');
            var pieces = line.Split('@');
            var sb = new System.Text.StringBuilder();
            for (int j = 0; j < pieces.Length; j++)
            {
                sb.Append(pieces[j]);
                // Word j follows piece j, so "a@b" with key "X" gives a, red X, b. Marks beyond
                // the last word simply vanish.
                if (j < words.Length) sb.Append(KeyColor).Append(words[j]).Append("</color>");
            }
            plots.Add(sb.ToString());
        }
    }
}
