using System.Globalization;
using System.Text;
using System.Text.Json;
using Engine;
using Game.Core;

namespace Plugins.PrefUtils.Scripts;

/// <summary>
/// The journal file of one user. Its first line is the whole journal as one JSON object; each later
/// change is appended as one more line of the same form ("\n" then the object, in one write), so a
/// change costs the same however many are pending. The file is rewritten whole (by rename) when it is
/// small, when an upload was confirmed and when the appended lines outnumber the pending entries.
/// </summary>
internal sealed class SaveJournal : IDisposable
{
    public const int DefaultRewriteUpTo = 16;

    /// <summary>Up to this many pending entries the file is simply rewritten: it stays in the one-object form (tests lower it).</summary>
    internal static int RewriteUpTo { get; set; } = DefaultRewriteUpTo;
    /// <summary>Appended lines allowed before a rewrite, at least; the bound grows with the pending entries so rewrites stay amortised O(1).</summary>
    internal const int MinAppendsBeforeRewrite = 256;

    public readonly string Path;
    FileStream? _append;
    int _appended;
    bool _written;

    public SaveJournal(string path) { Path = path; }

    /// <summary>Lines appended since the last rewrite (bench and tests).</summary>
    public int AppendedLines => _appended;

    /// <summary>Records one change of some keys: appended as one line, or the whole journal rewritten when that is due.</summary>
    public void Record(ServerPlayerPrefs.DirtyData journal, IReadOnlyCollection<string> keys)
    {
        int pending = journal.Count;
        if (!_written || pending <= RewriteUpTo || _appended >= Math.Max(MinAppendsBeforeRewrite, pending))
        {
            Rewrite(journal);
            return;
        }
        var line = journal.EntryJson(keys);
        _append ??= OwnerOnly.Open(Path, FileMode.Append, FileShare.ReadWrite | FileShare.Delete, bufferSize: 0);
        var bytes = new byte[Encoding.UTF8.GetMaxByteCount(line.Length) + 1];
        bytes[0] = (byte)'\n';
        int n = Encoding.UTF8.GetBytes(line, 0, line.Length, bytes, 1) + 1;
        // One write call per change: a kill leaves this line whole or cut, never interleaved with the next.
        _append.Write(bytes, 0, n);
        _append.Flush();
        _appended++;
    }

    /// <summary>Writes the whole journal beside the file and renames it over, so a kill leaves the old or the new file.</summary>
    public void Rewrite(ServerPlayerPrefs.DirtyData journal)
    {
        CloseAppend();
        var tmp = Path + ".tmp";
        using (var f = OwnerOnly.Open(tmp, FileMode.Create)) f.Write(new UTF8Encoding(false).GetBytes(journal.ToJson()));
        File.Move(tmp, Path, true);
        _appended = 0;
        _written = true;
    }

    /// <summary>Forgets the file (deleted, or taken over by another writer); the next change rewrites it.</summary>
    public void Forget()
    {
        CloseAppend();
        _written = false;
        _appended = 0;
    }

    void CloseAppend()
    {
        _append?.Dispose();
        _append = null;
    }

    public void Dispose() => CloseAppend();

    // ---- reading ----

    /// <summary>What a journal file held: the journal, or null when the file could not be used at all.</summary>
    internal sealed record ReadResult(ServerPlayerPrefs.DirtyData? Journal, List<string> Problems, bool TornTail, Exception? Failure);

    /// <summary>
    /// Reads a journal file. The first line must be a whole journal object; of the lines appended after it,
    /// a cut last line (a kill in the middle of an append) is dropped, and any other bad line is a problem
    /// that keeps the rest.
    /// </summary>
    internal static ReadResult Read(byte[] bytes)
    {
        var problems = new List<string>();
        var journal = new ServerPlayerPrefs.DirtyData();
        bool torn = false;
        int start = 0, index = 0;
        while (start <= bytes.Length)
        {
            int end = Array.IndexOf(bytes, (byte)'\n', start);
            bool last = end < 0;
            if (last) end = bytes.Length;
            var segment = new ReadOnlySpan<byte>(bytes, start, end - start);
            Dictionary<string, object?>? root = null;
            Exception? failure = null;
            try
            {
                root = SaveJson.Parse(segment) as Dictionary<string, object?>
                    ?? throw new JsonException("JSON 根节点不是对象");
            }
            catch (Exception e) when (e is JsonException or FormatException or OverflowException)
            {
                failure = e;
            }
            if (failure != null)
            {
                if (index == 0) return new ReadResult(null, problems, false, failure);
                if (last && IsCut(segment)) torn = true;
                else problems.Add($"第 {index + 1} 行无法读取: {failure.Message}");
            }
            else Apply(journal, root!, problems);
            if (last) break;
            start = end + 1;
            index++;
        }
        journal.Rebuild();
        return new ReadResult(journal, problems, torn, null);
    }

    /// <summary>
    /// True when the text is the start of a JSON value that stops before its end, as a kill in the middle of an
    /// append leaves it; a line written whole that is bad for any other reason is not a cut.
    /// </summary>
    static bool IsCut(ReadOnlySpan<byte> line)
    {
        var reader = new Utf8JsonReader(line, isFinalBlock: false, new JsonReaderState(new JsonReaderOptions { MaxDepth = 64 }));
        try
        {
            if (!reader.Read()) return true;
            if (reader.TokenType != JsonTokenType.StartObject) return false;
            while (reader.Read())
                if (reader.CurrentDepth == 0) return false;
            return true;
        }
        catch (JsonException) { return false; }
    }

    static void Apply(ServerPlayerPrefs.DirtyData journal, Dictionary<string, object?> root, List<string> problems)
    {
        Dictionary<string, object?>? checks = null;
        if (root.TryGetValue(ServerPlayerPrefs.DirtyData.ChecksMember, out var c))
        {
            if (c is Dictionary<string, object?> m) checks = m;
            else problems.Add(ServerPlayerPrefs.DirtyData.ChecksMember + " 不是对象");
        }
        if (root.TryGetValue("deletedKeys", out var del))
        {
            if (del is List<object?> list)
            {
                foreach (var k in list)
                    if (k is string s) journal.MarkDeleted(s, checks != null && checks.TryGetValue(s, out var seal) ? seal as string : null);
                    else problems.Add("deletedKeys 中的非文本项 " + SaveJson.Text(k));
            }
            else problems.Add("deletedKeys 不是数组");
        }
        if (root.TryGetValue("upsertItems", out var ups))
        {
            if (ups is Dictionary<string, object?> map)
            {
                foreach (var kv in map)
                    if (EncryptedPlayerPrefs.TypeOf(kv.Value) != null)
                        journal.MarkUpserted(kv.Key, kv.Value, checks != null && checks.TryGetValue(kv.Key, out var seal) ? seal as string : null);
                    else problems.Add("upsertItems 中无法使用的值 " + kv.Key + "=" + SaveJson.Text(kv.Value));
            }
            else problems.Add("upsertItems 不是对象");
        }
    }

    /// <summary>Moves (or copies) a bad journal file beside itself under a name that says so.</summary>
    internal static void KeepAside(string path, bool move)
    {
        var aside = path + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMddHHmmssfff", CultureInfo.InvariantCulture);
        for (int n = 2; File.Exists(aside); n++) aside = path + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMddHHmmssfff", CultureInfo.InvariantCulture) + "-" + n;
        try
        {
            if (move) File.Move(path, aside, false); else File.Copy(path, aside, false);
            OwnerOnly.Restrict(aside);
            Log.Error("[ServerPlayerPrefs] 原文件保存在 " + aside);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("[ServerPlayerPrefs] 无法保留损坏的记录文件: " + e.Message);
        }
    }
}
