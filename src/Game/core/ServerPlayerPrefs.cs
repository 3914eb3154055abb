using System.Globalization;
using System.Text;
using System.Text.Json;
using Engine;
using Game.Core;

namespace Plugins.PrefUtils.Scripts;

/// <summary>
/// The player's save: an in-memory record mirrored on the game server, with a per-user journal
/// file of the changes the server has not confirmed yet.
/// </summary>
public static class ServerPlayerPrefs
{
    static ServerPlayerPrefs() => Engine.StaticState.OnReset(Reset, Engine.ResetStage.Stores);
    /// <summary>The unsent changes; a key is pending in at most one of the two.</summary>
    public sealed class DirtyData
    {
        /// <summary>Keys deleted locally and not yet confirmed, each once.</summary>
        public List<string> deletedKeys
        {
            get { if (_stale > 0) Compact(); return _deleted; }
            set { _deleted = value; _stale = 0; }
        }
        public Dictionary<string, object?> upsertItems = new();

        // A key leaving the deletions leaves the index at once and the list at its next read, so taking many
        // keys off (a confirmed upload, a journal replayed) costs each key once instead of a scan of the list.
        List<string> _deleted = new();
        int _stale;

        void Compact()
        {
            var seen = new HashSet<string>(_deletedIndex.Count);
            _deleted.RemoveAll(k => !_deletedIndex.Contains(k) || !seen.Add(k));
            _stale = 0;
        }

        /// <summary>Journal member holding each pending change's integrity record ("salt index:digest"), deletions' too.</summary>
        internal const string ChecksMember = "checks";

        readonly HashSet<string> _deletedIndex = new();
        // Integrity records travel with their change in the journal, so the settings file does not grow with the save.
        internal readonly Dictionary<string, string> checks = new();

        internal bool IsDeleted(string key) => _deletedIndex.Contains(key);
        internal bool IsPending(string key) => _deletedIndex.Contains(key) || upsertItems.ContainsKey(key);
        internal bool IsEmpty => _deletedIndex.Count == 0 && upsertItems.Count == 0;
        internal int Count => _deletedIndex.Count + upsertItems.Count;

        internal void MarkDeleted(string key, string? seal = null)
        {
            upsertItems.Remove(key);
            if (seal != null) checks[key] = seal; else checks.Remove(key);
            if (_deletedIndex.Add(key)) _deleted.Add(key);
        }

        internal void MarkUpserted(string key, object? value, string? seal = null)
        {
            if (_deletedIndex.Remove(key)) _stale++;
            upsertItems[key] = value;
            if (seal != null) checks[key] = seal; else checks.Remove(key);
        }

        internal void ForgetDeleted(string key)
        {
            if (_deletedIndex.Remove(key)) _stale++;
            checks.Remove(key);
        }

        internal void ForgetUpserted(string key)
        {
            upsertItems.Remove(key);
            checks.Remove(key);
        }

        internal void Clear()
        {
            deletedKeys = new List<string>();
            _deletedIndex.Clear();
            upsertItems.Clear();
            checks.Clear();
        }

        /// <summary>An independent copy, to put back when a change made as one is given up.</summary>
        internal DirtyData Copy()
        {
            var copy = new DirtyData { upsertItems = new Dictionary<string, object?>(upsertItems) };
            copy._deleted = new List<string>(_deleted);
            copy._stale = _stale;
            copy._deletedIndex.UnionWith(_deletedIndex);
            foreach (var kv in checks) copy.checks[kv.Key] = kv.Value;
            return copy;
        }

        internal void Rebuild()
        {
            var listed = deletedKeys;
            _deletedIndex.Clear();
            var unique = new List<string>();
            foreach (var k in listed)
                if (!upsertItems.ContainsKey(k) && _deletedIndex.Add(k)) unique.Add(k);
            deletedKeys = unique;
        }

        static readonly JsonWriterOptions WriterOptions = new() { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

        public string ToJson() => Write(w =>
        {
            w.WritePropertyName("deletedKeys");
            SaveJson.WriteValue(w, deletedKeys);
            w.WritePropertyName("upsertItems");
            SaveJson.WriteValue(w, upsertItems);
            if (checks.Count > 0)
            {
                w.WriteStartObject(ChecksMember);
                foreach (var kv in checks) w.WriteString(kv.Key, kv.Value);
                w.WriteEndObject();
            }
        });

        /// <summary>Some keys' pending state as a journal object of its own (an appended line).</summary>
        internal string EntryJson(IReadOnlyCollection<string> keys) => Write(w =>
        {
            w.WriteStartArray("deletedKeys");
            foreach (var key in keys)
                if (_deletedIndex.Contains(key)) w.WriteStringValue(key);
            w.WriteEndArray();
            w.WriteStartObject("upsertItems");
            foreach (var key in keys)
                if (upsertItems.TryGetValue(key, out var v)) { w.WritePropertyName(key); SaveJson.WriteValue(w, v); }
            w.WriteEndObject();
            if (keys.Any(checks.ContainsKey))
            {
                w.WriteStartObject(ChecksMember);
                foreach (var key in keys)
                    if (checks.TryGetValue(key, out var seal)) w.WriteString(key, seal);
                w.WriteEndObject();
            }
        });

        static string Write(Action<Utf8JsonWriter> members)
        {
            var buffer = new System.Buffers.ArrayBufferWriter<byte>(256);
            using (var w = new Utf8JsonWriter(buffer, WriterOptions))
            {
                w.WriteStartObject();
                members(w);
                w.WriteEndObject();
            }
            return Encoding.UTF8.GetString(buffer.WrittenSpan);
        }
    }

    public const string JournalPrefix = "server_pref_journal_";

    static DirtyData _dirtyData = new();
    public static Dictionary<string, object?> PlayerData { get; private set; } = new();
    public static EncryptedPlayerPrefs Encrypted { get; private set; } = new();
    static string? _dirtyDataFilePath;
    static SaveJournal? _file;

    // Change counter per pending key: a confirmation clears a key only if it was not changed
    // again after the upload took its snapshot.
    static readonly Dictionary<string, long> _versions = new();
    // When each key was last changed locally or confirmed by an upload: a download that began
    // earlier may hold an older value for it and must not bring that back.
    static readonly Dictionary<string, long> _touched = new();
    static long _versionClock;
    static Task _lastConsume = Task.CompletedTask;

    public static event Action<string, bool>? DataChanged;

    public static DirtyData Journal => _dirtyData;
    public static string? JournalFilePath => _dirtyDataFilePath;

    /// <summary>Drops all state, as at process start (tests and tools).</summary>
    public static void Reset()
    {
        _dirtyData = new DirtyData();
        PlayerData = new Dictionary<string, object?>();
        Encrypted = new EncryptedPlayerPrefs();
        _dirtyDataFilePath = null;
        _file?.Dispose();
        _file = null;
        _versions.Clear();
        _touched.Clear();
        _versionClock = 0;
        _lastConsume = Task.CompletedTask;
        _open.Clear();
        DataChanged = null;
        UploadTerms.Reset();
    }

    // ---- reading ----

    public static bool TryGet(string key, out object? value) => PlayerData.TryGetValue(key, out value);

    public static bool HasKey(string key) => PlayerData.ContainsKey(key);

    public static int GetInt(string key, int defaultValue = 0)
    {
        if (!PlayerData.TryGetValue(key, out var v)) return defaultValue;
        return v switch
        {
            int i => i,
            string s when int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var p) => p,
            _ => defaultValue,
        };
    }

    public static long GetLong(string key, long defaultValue = 0)
    {
        if (!PlayerData.TryGetValue(key, out var v)) return defaultValue;
        return v switch
        {
            long l => l,
            int i => i,
            string s when long.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var p) => p,
            _ => defaultValue,
        };
    }

    public static float GetFloat(string key, float defaultValue = 0)
    {
        if (!PlayerData.TryGetValue(key, out var v)) return defaultValue;
        return v switch
        {
            float f => f,
            double d => (float)d,
            string s when float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var p) => p,
            _ => defaultValue,
        };
    }

    public static string GetString(string key, string defaultValue = "") =>
        PlayerData.TryGetValue(key, out var v) && v is string s ? s : defaultValue;

    // ---- writing ----

    public static void SetInt(string key, int value) => SetValue(key, value);
    public static void SetLong(string key, long value) => SetValue(key, value);
    public static void SetFloat(string key, float value) => SetValue(key, value);
    public static void SetString(string key, string value) => SetValue(key, value);

    public static void SetValue(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        var type = EncryptedPlayerPrefs.TypeOf(value)
            ?? throw new ArgumentException($"存档不支持的值类型 {value.GetType().Name}: {key}", nameof(value));
        // Text with a lone surrogate cannot be written as JSON, so it could never reach the journal or the server.
        if (!SaveJson.IsValidText(key) || (value is string text && !SaveJson.IsValidText(text)))
            throw new ArgumentException("存档的键或文本含有不成对的代理字符: " + key.Length, nameof(value));
        // A change the server could never take would be sent again and again: refused here, where it is made. The
        // caller (a feature saving its state) is not failed for it: the old value stays and the error is logged.
        try { UploadTerms.CheckSendable(key, value); }
        catch (ArgumentException e)
        {
            Log.Error("[ServerPlayerPrefs] 存档值未保存，保留旧值: " + e.Message);
            return;
        }
        PlayerData[key] = value;
        _dirtyData.MarkUpserted(key, value, Encrypted.Seal(value));
        _touched[key] = _versions[key] = ++_versionClock;
        RecordChange(key);
        RaiseChanged(key, false);
    }

    public static void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (!SaveJson.IsValidText(key)) throw new ArgumentException("存档的键含有不成对的代理字符", nameof(key));
        PlayerData.Remove(key);
        Encrypted.DeleteKey(key);
        _dirtyData.MarkDeleted(key, Encrypted.SealDeletion(key));
        _touched[key] = _versions[key] = ++_versionClock;
        RecordChange(key);
        RaiseChanged(key, false);
    }

    static void RaiseChanged(string key, bool bySync)
    {
        try { DataChanged?.Invoke(key, bySync); }
        catch (Exception e) { Log.Exception(e, "[ServerPlayerPrefs] DataChanged 处理出错: " + key); }
    }

    // ---- journal file ----

    /// <summary>The journal file of a user, always inside the data folder whatever the id holds.</summary>
    public static string JournalPath(string userId)
    {
        var dir = Path.GetFullPath(Application.PersistentDataPath);
        var path = Path.GetFullPath(Path.Combine(dir, JournalPrefix + SafeFileNamePart(userId ?? "")));
        if (!string.Equals(Path.GetDirectoryName(path), dir.TrimEnd(Path.DirectorySeparatorChar), StringComparison.Ordinal))
            throw new ArgumentException("用户 id 不能用作文件名: " + userId);
        return path;
    }

    /// <summary>Ids made of letters, digits, "-", "_" and "." stay as they are; anything else is %-escaped.</summary>
    internal static string SafeFileNamePart(string id)
    {
        var sb = new StringBuilder(id.Length);
        Span<byte> bytes = stackalloc byte[4];
        foreach (var rune in id.EnumerateRunes())
        {
            if (rune.IsAscii && (char.IsAsciiLetterOrDigit((char)rune.Value) || rune.Value is '-' or '_' or '.'))
            {
                sb.Append((char)rune.Value);
                continue;
            }
            int n = rune.EncodeToUtf8(bytes);
            for (int i = 0; i < n; i++) sb.Append('%').Append(bytes[i].ToString("X2", CultureInfo.InvariantCulture));
        }
        return sb.ToString();
    }

    /// <summary>Writes the whole journal now, replacing the file by rename so a kill leaves the old or the new file whole.</summary>
    public static void ScheduleSaveJournal(double now)
    {
        if (_open.Count > 0) _open[0].Rewrite = true;
        else WriteJournal(null);
    }

    // One change: appended to the file as a line, or the whole journal rewritten when that is due. Inside a change
    // made as one, the key waits for the end of it.
    static void RecordChange(string key)
    {
        if (_open.Count > 0) _open[^1].Keys.Add(key);
        else WriteJournal([key]);
    }

    // ---- several keys as one change ----

    // A change made as one: the save as it was when it began, to put back if it fails, and the keys it changed.
    sealed class OpenChange
    {
        public readonly Dictionary<string, object?> Data = new(PlayerData);
        public readonly DirtyData Journal = _dirtyData.Copy();
        public readonly Dictionary<string, long> Versions = new(_versions), Touched = new(_touched);
        public readonly HashSet<string> Keys = new(StringComparer.Ordinal);
        public bool Rewrite;
    }

    static readonly List<OpenChange> _open = new();

    /// <summary>
    /// Makes every key that <paramref name="changes"/> sets or deletes one change of the save: they reach the journal
    /// in one write when it returns, so a kill leaves all of them or none (a grant and its record, a count and its day).
    /// When it throws, the save is put back as it was and the exception goes on. One inside another joins it.
    /// </summary>
    public static void AsOneChange(Action changes) => AsOneChange(() => { changes(); return true; });

    /// <inheritdoc cref="AsOneChange(Action)"/>
    public static T AsOneChange<T>(Func<T> changes)
    {
        var open = new OpenChange();
        _open.Add(open);
        T result;
        try
        {
            result = changes();
        }
        catch
        {
            Close(open);
            GiveUp(open);
            throw;
        }
        Close(open);
        if (_open.Count > 0)
        {
            _open[^1].Keys.UnionWith(open.Keys);
            _open[0].Rewrite |= open.Rewrite;
        }
        else if (open.Rewrite) WriteJournal(null);
        else if (open.Keys.Count > 0) WriteJournal(open.Keys);
        return result;
    }

    static void Close(OpenChange open)
    {
        // A reset inside (tests) has emptied the list already.
        if (_open.Count > 0 && ReferenceEquals(_open[^1], open)) _open.RemoveAt(_open.Count - 1);
    }

    // Nothing of the change reached the file: memory goes back to what the file holds.
    static void GiveUp(OpenChange open)
    {
        PlayerData.Clear();
        foreach (var kv in open.Data) PlayerData[kv.Key] = kv.Value;
        _dirtyData = open.Journal;
        _versions.Clear();
        foreach (var kv in open.Versions) _versions[kv.Key] = kv.Value;
        _touched.Clear();
        foreach (var kv in open.Touched) _touched[kv.Key] = kv.Value;
        if (_open.Count > 0) _open[^1].Keys.UnionWith(open.Keys);
        foreach (var key in open.Keys) RaiseChanged(key, false);
    }

    static void WriteJournal(IReadOnlyCollection<string>? changedKeys)
    {
        var path = _dirtyDataFilePath;
        if (path == null)
        {
            Console.WriteLine("[ServerPlayerPrefs] 尚未登录，日志文件只在内存中");
            return;
        }
        try
        {
            if (_file == null || _file.Path != path) { _file?.Dispose(); _file = new SaveJournal(path); }
            if (changedKeys == null) _file.Rewrite(_dirtyData);
            else _file.Record(_dirtyData, changedKeys);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            // The next change rewrites the whole file rather than appending after a failed write.
            _file?.Forget();
            Console.WriteLine("[ServerPlayerPrefs] 写入日志文件失败: " + e.Message);
            Log.Error("[ServerPlayerPrefs] 写入日志文件失败: " + path + ": " + e.Message);
        }
        // The entries' integrity records travel in the journal lines, so the device settings need no write here.
    }

    /// <summary>Lines appended to the journal file since it was last rewritten (benches and tests).</summary>
    internal static int JournalAppendedLines => _file?.AppendedLines ?? 0;

    /// <summary>Reads a journal file; a cut last line is dropped, bad entries are logged and the file is kept aside.</summary>
    static DirtyData? ReadJournal(string path)
    {
        SaveJournal.ReadResult read;
        try
        {
            read = SaveJournal.Read(File.ReadAllBytes(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            read = new SaveJournal.ReadResult(null, new List<string>(), false, e);
        }
        if (read.Journal == null)
        {
            Log.Error("[ServerPlayerPrefs] " + read.Failure!.Message);
            Log.Error("读取本地记录文件失败");
            SaveJournal.KeepAside(path, move: true);
            return null;
        }
        if (read.TornTail)
            Log.Warning("[ServerPlayerPrefs] 本地记录文件的最后一行不完整（写入时进程被结束），只丢弃这一项改动");
        if (read.Problems.Count > 0)
        {
            Log.Error("[ServerPlayerPrefs] 本地记录文件有错误的内容: " + string.Join("; ", read.Problems));
            SaveJournal.KeepAside(path, move: false);
        }
        return read.Journal;
    }

    // ---- login, merge, upload ----

    public static void InitData(IDictionary<string, object?> data, string userId)
    {
        LogEditor("初始化玩家数据: " + userId);
        var previousPath = _dirtyDataFilePath;
        _dirtyDataFilePath = JournalPath(userId);
        // Whatever this process wrote before, the file is read afresh: the next change rewrites it whole.
        _file?.Dispose();
        _file = null;
        bool carried = !_dirtyData.IsEmpty && (previousPath == null || previousPath == _dirtyDataFilePath);
        if (File.Exists(_dirtyDataFilePath))
        {
            var read = ReadJournal(_dirtyDataFilePath);
            if (read != null)
            {
                // Changes made in this process before the login, or by this same user, are newer than
                // the file: keep them on top of it instead of dropping them.
                if (carried)
                {
                    foreach (var k in _dirtyData.deletedKeys) read.MarkDeleted(k, _dirtyData.checks.GetValueOrDefault(k));
                    foreach (var kv in _dirtyData.upsertItems) read.MarkUpserted(kv.Key, kv.Value, _dirtyData.checks.GetValueOrDefault(kv.Key));
                }
                _dirtyData = read;
                // Everything replayed from the file is pending from now on.
                _versions.Clear();
                foreach (var k in read.deletedKeys) _touched[k] = _versions[k] = ++_versionClock;
                foreach (var k in read.upsertItems.Keys) _touched[k] = _versions[k] = ++_versionClock;
            }
        }

        PlayerData.Clear();
        foreach (var kv in data)
        {
            LocalPrefs.DeleteKey(kv.Key);
            PlayerData[kv.Key] = kv.Value;
        }
        var discarded = new List<string>();
        foreach (var kv in _dirtyData.upsertItems)
        {
            // Journals of older builds kept the records in the device settings.
            bool intact = _dirtyData.checks.TryGetValue(kv.Key, out var seal)
                ? Encrypted.CheckSeal(seal, kv.Value)
                : Encrypted.CheckEncryption(kv.Key, kv.Value);
            if (!intact)
            {
                // The server's copy stays; the changed entry is neither used nor uploaded.
                Log.Error("数据被修改，抛弃: " + kv.Key);
                discarded.Add(kv.Key);
                continue;
            }
            LogEditor("绑定 使用本地脏数据: " + kv.Key + ", " + SaveJson.Text(kv.Value));
            PlayerData[kv.Key] = kv.Value;
        }
        foreach (var k in _dirtyData.deletedKeys)
        {
            // A deletion is checked as an upsert is: one written by hand would drop a claim flag here and on the server.
            if (Encrypted.CheckDeletion(_dirtyData.checks.GetValueOrDefault(k), k)) continue;
            Log.Error("数据被修改，抛弃: " + k);
            discarded.Add(k);
        }
        foreach (var k in discarded)
        {
            if (_dirtyData.IsDeleted(k)) _dirtyData.ForgetDeleted(k);
            else _dirtyData.ForgetUpserted(k);
            _versions.Remove(k);
        }
        foreach (var k in _dirtyData.deletedKeys) PlayerData.Remove(k);
        EncryptedPlayerPrefs.DropSettingsRecords();
        if (discarded.Count > 0 && File.Exists(_dirtyDataFilePath))
            SaveJournal.KeepAside(_dirtyDataFilePath, move: false);
        // Changes that so far lived only in memory get their file now, so a crash right after the login keeps them;
        // a journal that lost discarded entries is written again without them.
        if (carried || discarded.Count > 0) ScheduleSaveJournal(Time.UnscaledTime);
    }

    /// <summary>A mark to take before a download starts, for <see cref="UpdateValue(IDictionary{string, object?}, long)"/>.</summary>
    public static long ChangeStamp => _versionClock;

    /// <summary>Merges a downloaded copy; keys with unsent local changes keep the local value.</summary>
    public static void UpdateValue(IDictionary<string, object?> value) => UpdateValue(value, long.MaxValue);

    /// <summary>
    /// Merges a copy whose download began at <paramref name="since"/>: keys changed or confirmed
    /// after that are skipped too, as the copy may predate them.
    /// </summary>
    public static void UpdateValue(IDictionary<string, object?> value, long since)
    {
        foreach (var kv in value)
        {
            if (_dirtyData.IsPending(kv.Key)) continue;
            if (_touched.TryGetValue(kv.Key, out var at) && at > since) continue;
            // No integrity record: records are only checked for journal entries, and a merged key is not pending.
            PlayerData[kv.Key] = kv.Value;
            RaiseChanged(kv.Key, true);
        }
    }

    /// <summary>
    /// Hands the pending changes to an uploader; on success removes the ones it carried that
    /// were not changed again meanwhile. Uploads run one after another so they reach the server in order.
    /// </summary>
    public static async Task Consume(Func<HashSet<string>, HashSet<string>, Task> consumer)
    {
        var previous = _lastConsume;
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        _lastConsume = done.Task;
        try
        {
            if (!previous.IsCompleted) await previous;
            if (_dirtyData.IsEmpty) return;
            var deleted = new HashSet<string>(_dirtyData.deletedKeys);
            var upserted = new HashSet<string>(_dirtyData.upsertItems.Keys);
            var sent = new Dictionary<string, long>(deleted.Count + upserted.Count);
            foreach (var k in deleted) sent[k] = _versions.GetValueOrDefault(k);
            foreach (var k in upserted) sent[k] = _versions.GetValueOrDefault(k);

            await consumer(deleted, new HashSet<string>(upserted));

            long confirmedAt = ++_versionClock;
            foreach (var (k, version) in sent)
            {
                if (_versions.GetValueOrDefault(k) != version) continue;
                _touched[k] = confirmedAt;
                if (deleted.Contains(k)) _dirtyData.ForgetDeleted(k);
                else _dirtyData.ForgetUpserted(k);
                _versions.Remove(k);
            }
            ScheduleSaveJournal(Time.UnscaledTime);
        }
        finally
        {
            done.SetResult();
        }
    }

    public static void ClearJournal(string userId)
    {
        _dirtyData.Clear();
        _versions.Clear();
        var path = JournalPath(userId);
        if (_file?.Path == path) _file.Forget();
        try { if (File.Exists(path)) File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("[ServerPlayerPrefs] 删除日志文件失败: " + e.Message);
        }
    }

    public static void LogEditor(string log) => Log.Info("[ServerPlayerPrefs] " + log);

    /// <summary>Uploads now, then downloads and merges (the sync component must exist).</summary>
    public static Task Flush() => Sync.Flush();

    public static Task UpdateFromRemote() => Sync.UpdateFromRemoteAsync();

    static ServerDataManager Sync => ServerDataManager.Instance ?? throw new InvalidOperationException("存档同步组件 ServerDataManager 不存在");
}
