using System.Text;

namespace Game.Core;

/// <summary>One record of a table file: its number counted from 1 (dropped blank records included),
/// the line it starts on, and its fields.</summary>
public readonly record struct CsvRecord(int Number, int Line, List<string> Fields);

/// <summary>
/// The one tokenizer of every comma-separated table the game ships. Both table readers
/// (the configuration reader and the framework reader) go through here, so they cannot drift apart.
/// </summary>
public static class CsvTokenizer
{
    public const int MaxRecordLength = 32768;
    const char Delimiter = ',';

    public static List<CsvRecord> Tokenize(TextReader reader) => Tokenize(reader.ReadToEnd());

    public static List<CsvRecord> Tokenize(string text) => new(Enumerate(text));

    /// <summary>The records one by one, for callers that do not keep them all.</summary>
    public static IEnumerable<CsvRecord> Enumerate(string text)
    {
        int n = text.Length, i = 0, number = 0, line = 1, lineCountedTo = 0;
        StringBuilder? sb = null;
        while (i < n)
        {
            int start = i;
            number++;
            line += CountLineEnds(text, lineCountedTo, start);
            lineCountedTo = start;
            var fields = new List<string>();
            while (true)
            {
                int j = i;
                while (j < n && text[j] == ' ') j++;
                int end;
                string value;
                if (j < n && text[j] == '"')
                {
                    int k = j + 1, close = -1;
                    sb?.Clear();
                    bool doubled = false;
                    while (true)
                    {
                        int q = text.IndexOf('"', k);
                        if (q < 0) break;
                        if (q + 1 < n && text[q + 1] == '"')
                        {
                            (sb ??= new StringBuilder()).Append(text, k, q - k).Append('"');
                            doubled = true;
                            k = q + 2;
                            continue;
                        }
                        close = q;
                        break;
                    }
                    if (close < 0)
                    {
                        // No closing quote: the field runs to the end of the text.
                        value = doubled ? sb!.Append(text, k, n - k).ToString() : text.Substring(k, n - k);
                        end = n;
                    }
                    else
                    {
                        int m = close + 1;
                        while (m < n && text[m] == ' ') m++;
                        if (m >= n || IsFieldEnd(text[m]))
                        {
                            value = doubled ? sb!.Append(text, k, close - k).ToString() : text.Substring(k, close - k);
                            end = m;
                        }
                        else
                        {
                            // Text after the closing quote: the whole field is plain text, quotes and all.
                            end = FindFieldEnd(text, m);
                            value = TrimEndSpaces(text, j, end);
                        }
                    }
                }
                else
                {
                    end = FindFieldEnd(text, j);
                    value = TrimEndSpaces(text, j, end);
                }
                if (end - start > MaxRecordLength)
                    throw new InvalidDataException(string.Format("CSV line #{1} length exceedes buffer size ({0})", MaxRecordLength, number));
                fields.Add(value);
                if (end < n && text[end] == Delimiter) { i = end + 1; continue; }
                i = end;
                if (i < n) i += text[i] == '\r' && i + 1 < n && text[i + 1] == '\n' ? 2 : 1;
                break;
            }
            if (fields.Count == 1 && fields[0].Length == 0) continue; // blank line: not a record
            yield return new CsvRecord(number, line, fields);
        }
    }

    static bool IsFieldEnd(char c) => c == Delimiter || c == '\n' || c == '\r';

    static int FindFieldEnd(string text, int from)
    {
        int e = text.AsSpan(from).IndexOfAny(Delimiter, '\n', '\r');
        return e < 0 ? text.Length : from + e;
    }

    static string TrimEndSpaces(string text, int from, int end)
    {
        while (end > from && text[end - 1] == ' ') end--;
        return end == from ? "" : text.Substring(from, end - from);
    }

    static int CountLineEnds(string text, int from, int to)
    {
        int count = 0;
        for (int i = from; i < to; i++)
        {
            char c = text[i];
            if (c == '\n') count++;
            else if (c == '\r' && (i + 1 >= to || text[i + 1] != '\n')) count++;
        }
        return count;
    }

    /// <summary>
    /// Columns by header name from the records: record 0 names the columns, records from
    /// <paramref name="skipLine"/> on are data. Unnamed and "#" columns are dropped; a later
    /// column of the same name wins. A cell that a short data row lacks is held as null, and
    /// <see cref="Flat"/> leaves it out of that row's map, so the row's reader reports the
    /// missing column by name instead of failing on an index.
    /// </summary>
    public static void FillColumns(Dictionary<string, string[]> table, IReadOnlyList<IReadOnlyList<string>> records, int skipLine)
    {
        if (records.Count == 0) return;
        var header = records[0];
        int rows = Math.Max(0, records.Count - Math.Max(skipLine, 0));
        for (int c = 0; c < header.Count; c++)
        {
            string name = header[c];
            if (name.Length == 0 || name[0] == '#') continue;
            var column = new string[rows];
            for (int r = 0; r < rows; r++)
            {
                var record = records[Math.Max(skipLine, 0) + r];
                column[r] = c < record.Count ? record[c] : null!;
            }
            table[name] = column;
        }
    }

    /// <summary>One map per data row, from every column of the table to that row's text.</summary>
    public static List<Dictionary<string, string>> Flat(Dictionary<string, string[]> table)
    {
        var rows = new List<Dictionary<string, string>>();
        if (table.Count == 0) return rows;
        int count = table.Values.First().Length;
        for (int i = 0; i < count; i++) rows.Add(new Dictionary<string, string>(table.Count));
        foreach (var (name, cells) in table)
            for (int i = 0; i < cells.Length && i < count; i++)
                if (cells[i] != null) rows[i][name] = cells[i];
        return rows;
    }
}
