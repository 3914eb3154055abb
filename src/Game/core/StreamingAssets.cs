/*
 * Opens, writes and checks files under the streaming-assets folder, and loads CSV tables from it
 * into dictionaries. Both reader classes go through StreamingAssetsFiles.OpenRead, which logs the
 * expected file errors and returns null, so their callers test for null. CsvReader opens its table
 * with StreamingAssetsReader and leaves parsing, column filling and flattening to CsvTokenizer.
 */
using System.Text;
using Engine;
using Game.Core;

namespace Plugins.ConsumerFramework.Scripts.Utils;

/// <summary>Opens files shipped in the streaming-assets folder.</summary>
public static class StreamingAssetsReader
{
    public static Stream? ReadRaw(string relativePath) => StreamingAssetsFiles.OpenRead(Application.StreamingAssetsPath, relativePath);

    public static TextReader? Read(string relativePath, Encoding? encoding = null)
    {
        var raw = ReadRaw(relativePath);
        // The StreamReader owns the stream, so disposing the reader closes both. A byte order mark
        // in the file overrides the encoding passed in.
        return raw == null ? null : new StreamReader(raw, encoding ?? Encoding.UTF8);
    }
}

/// <summary>Older copy of the reader with write and exists operations; kept for the framework's tools.</summary>
public static class StreamingAssetsTool
{
    static string? _path;
    /// <summary>
    /// Kept after the first use, so a later change of Application.StreamingAssetsPath is not seen
    /// here until ResetForTests clears it; StreamingAssetsReader asks for the path on each call.
    /// </summary>
    public static string path => _path ??= Application.StreamingAssetsPath;

    public static Stream? ReadRaw(string relativePath) => StreamingAssetsFiles.OpenRead(path, relativePath);

    public static TextReader? Read(string relativePath, Encoding? encoding = null)
    {
        var raw = ReadRaw(relativePath);
        return raw == null ? null : new StreamReader(raw, encoding ?? Encoding.UTF8);
    }

    /// <summary>
    /// Replaces an existing file with UTF-8 text without a byte order mark. The listed file and
    /// path errors are logged and give false; other exceptions reach the caller.
    /// </summary>
    public static bool Write(string relativePath, string text)
    {
        string full = path + "/" + relativePath;
        try
        {
            WriteRaw(full, Encoding.UTF8.GetBytes(text));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error(string.Format("写入错误. 文件路径:{0}, 错误: {1}", full, e.Message));
            return false;
        }
    }

    /// <summary>
    /// Takes the path as given, without adding the streaming-assets root, and lets exceptions out;
    /// Write relies on that to report failure.
    /// </summary>
    public static void WriteRaw(string filePath, byte[] bytes)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(filePath));
        // WriteAllBytes does not create folders, so a missing one would make the write throw.
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        File.WriteAllBytes(filePath, bytes);
    }

    public static bool IsExists(string relativePath) =>
        !string.IsNullOrEmpty(relativePath) && File.Exists(path + "/" + relativePath);

    internal static void ResetForTests() => _path = null;
}

/// <summary>
/// The framework's table reader: same file format and tokenizer as the configuration reader,
/// without the digest check.
/// </summary>
public static class CsvReader
{
    public static Dictionary<string, string[]> Read(string tableName, int skip)
    {
        var table = new Dictionary<string, string[]>();
        using var reader = StreamingAssetsReader.Read(tableName);
        // An unreadable table comes back empty, not null, so callers can enumerate it; only the
        // log tells it from a table without data.
        if (reader == null) return table;
        ReadToDic(reader, table, skip);
        return table;
    }

    /// <summary>
    /// The rows are collected into a list first because FillDic needs them by index and count, not
    /// as a stream.
    /// </summary>
    public static void ReadToDic(TextReader reader, Dictionary<string, string[]> table, int skip) =>
        FillDic(table, CsvTokenizer.Tokenize(reader).Select(r => (IReadOnlyList<string>)r.Fields).ToList(), skip);

    public static void FillDic(Dictionary<string, string[]> table, IReadOnlyList<IReadOnlyList<string>> rows, int skip) =>
        CsvTokenizer.FillColumns(table, rows, skip);

    public static List<Dictionary<string, string>> Flat(Dictionary<string, string[]> table) => CsvTokenizer.Flat(table);

    public static List<Dictionary<string, string>> ReadRows(string tableName, int skip) => Flat(Read(tableName, skip));
}

static class StreamingAssetsFiles
{
    /// <summary>Desktop builds keep the streaming assets as plain files, so no web loader is involved.</summary>
    public static Stream? OpenRead(string root, string relativePath)
    {
        string full = root + "/" + relativePath;
        try
        {
            // The whole file is copied into memory, so no file handle stays open while the caller
            // holds the stream.
            return new MemoryStream(File.ReadAllBytes(full), writable: false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error(string.Format("读取错误. 文件路径:{0}, 错误: {1}", full, e.Message));
            return null;
        }
    }
}
