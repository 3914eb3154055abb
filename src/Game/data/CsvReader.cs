using System.Text;
using Engine;
using Game.Core;

namespace Statistics;

/// <summary>
/// Reader of every configuration table: reads the file, checks it against the digest it shipped
/// with, and hands back its columns.
/// </summary>
public static class CsvReader
{
    static Dictionary<string, string>? _digests;

    /// <summary>Expected digest per table file name, generated from the shipped files at build time.</summary>
    public static IReadOnlyDictionary<string, string> _md5 => _digests ??= new Dictionary<string, string>(Game.Data.ShippedTableDigests.Entries);

    /// <summary>Replaces the built-in digests (a test fixture folder carries its own, or none).</summary>
    internal static IReadOnlyDictionary<string, string>? DigestOverride { get; set; }

    static IReadOnlyDictionary<string, string> Digests => DigestOverride ?? _md5;

    public static Dictionary<string, string[]> Read(string name, int skipLine)
    {
        var table = new Dictionary<string, string[]>();
        var text = ReadText(name, out _);
        if (text == null || !CheckDigest(name, text)) return new Dictionary<string, string[]>();
        ReadToDic(new StringReader(text), table, skipLine);
        if (ColumnReads.Recording != null) ReadTables.AddOrUpdate(table, name);
        return table;
    }

    // The file each table came from, while the column reads are recorded (weakly held: tables come and go).
    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Dictionary<string, string[]>, string> ReadTables = new();

    public static List<Dictionary<string, string>> Flat(Dictionary<string, string[]> table)
    {
        var rows = CsvTokenizer.Flat(table);
        return ReadTables.TryGetValue(table, out var name) ? ColumnReads.Track(name, rows) : rows;
    }

    public static string CreateMD5(string text) => Md5Digest.HexOf(text);

    public static void ReadToDic(TextReader reader, Dictionary<string, string[]> table, int skipLine) =>
        FillDic(table, CsvTokenizer.Tokenize(reader).Select(r => r.Fields).ToList(), skipLine);

    public static void FillDic(Dictionary<string, string[]> table, List<List<string>> records, int skipLine) =>
        CsvTokenizer.FillColumns(table, records, skipLine);

    /// <summary>
    /// The holders' path: the file's data rows with the line each starts on. Unlike
    /// <see cref="Read"/>, a missing, empty or tampered file is an error naming the file.
    /// </summary>
    internal static List<(int Line, Dictionary<string, string> Row)> ReadRowsChecked(string name, int skipLine)
    {
        var text = ReadText(name, out var error) ?? throw new Game.Data.ConfigException(name, 0, null, "无法读取: " + error);
        if (!CheckDigest(name, text)) throw new Game.Data.ConfigException(name, 0, null, "校验失败，文件在打包后被改动");
        var records = CsvTokenizer.Tokenize(text);
        if (records.Count == 0) throw new Game.Data.ConfigException(name, 0, null, "文件为空，没有表头");
        var table = new Dictionary<string, string[]>();
        var fields = new List<IReadOnlyList<string>>(records.Count);
        for (int i = 0; i < records.Count; i++) fields.Add(records[i].Fields);
        CsvTokenizer.FillColumns(table, fields, skipLine);
        var rows = ColumnReads.Track(name, CsvTokenizer.Flat(table));
        var result = new List<(int, Dictionary<string, string>)>(rows.Count);
        for (int i = 0; i < rows.Count; i++) result.Add((records[Math.Max(skipLine, 0) + i].Line, rows[i]));
        return result;
    }

    static string? ReadText(string name, out string? error)
    {
        string path = Application.StreamingAssetsPath + "/" + name;
        try
        {
            error = null;
            // Decoded without dropping a byte-order mark: it is part of the digested text.
            return new UTF8Encoding(false).GetString(File.ReadAllBytes(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = e.Message;
            Log.Error("读取错误：" + e.Message);
            return null;
        }
    }

    static bool CheckDigest(string name, string text)
    {
        if (!Digests.TryGetValue(name, out var expected)) return true;
        string actual = CreateMD5(text);
        if (actual == expected) return true;
        // A silent quit leaves nobody able to tell which file was at fault.
        Log.Error($"配置表校验失败：{name} 期望 {expected}，实际 {actual}，游戏退出");
        Application.Quit(-1);
        // With no host loop to end, asking is not enough: leave with the code ourselves.
        if (Application.QuitHandler == null) Environment.Exit(-1);
        return false;
    }
}
