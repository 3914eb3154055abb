using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Engine;

/// <summary>
/// The device's key-value settings store, kept as one JSON file in the data folder.
/// Writes go to a temporary file that is then renamed over the old one, so a crash mid-write
/// leaves the previous file whole.
/// </summary>
public static class LocalPrefs
{
    public const string FileName = "settings.json";
    static readonly object Gate = new();
    static Dictionary<string, JsonNode?>? _data;
    static string? _path;
    static bool _dirty;

    public static string FilePath => _path ??= Path.Combine(Application.PersistentDataPath, FileName);

    /// <summary>Points the store at another file (tests) and forgets what was loaded.</summary>
    public static void UseFile(string? path)
    {
        lock (Gate) { _path = path; _data = null; _dirty = false; }
    }

    static Dictionary<string, JsonNode?> Data
    {
        get
        {
            if (_data != null) return _data;
            _data = Load(FilePath);
            return _data;
        }
    }

    static Dictionary<string, JsonNode?> Load(string path)
    {
        var result = new Dictionary<string, JsonNode?>();
        if (!File.Exists(path)) return result;
        try
        {
            // Invalid UTF-8 reads as U+FFFD, as it always did.
            var bytes = Encoding.UTF8.GetBytes(File.ReadAllText(path, Encoding.UTF8));
            var bad = new List<string>();
            // The top level is walked by hand, each entry read on its own: a key written twice keeps its last value,
            // and one entry that cannot be kept (nested past what the file may hold, or text that is not Unicode)
            // is dropped alone instead of failing the whole file, the device id and the tokens with it.
            var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { MaxDepth = int.MaxValue });
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject) throw new JsonException("根节点不是对象");
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                string? name = null;
                try { name = reader.GetString(); }
                catch (InvalidOperationException) { }
                reader.Read();
                int start = (int)reader.TokenStartIndex;
                reader.Skip();
                var raw = bytes.AsMemory(start, (int)reader.BytesConsumed - start);
                if (name == null || !TryEntry(raw, out var value)) { bad.Add(raw.Length.ToString(CultureInfo.InvariantCulture)); continue; }
                result[name] = value;
            }
            if (reader.TokenType != JsonTokenType.EndObject || reader.Read()) throw new JsonException("根对象之后还有内容");
            if (bad.Count > 0)
            {
                var aside = AsidePath(path);
                try { File.Copy(path, aside); OwnerOnly.Restrict(aside); }
                catch (Exception ce) when (ce is IOException or UnauthorizedAccessException) { aside = "(无法复制: " + ce.Message + ")"; }
                Log.Error($"本地设置文件损坏：{bad.Count} 项无法读取（无效的文本或嵌套过深），已丢弃，其余保留；原文件复制到 {aside}");
                _dirty = true;
            }
            return result;
        }
        catch (Exception e) when (e is JsonException or IOException or InvalidOperationException or ArgumentException)
        {
            var aside = AsidePath(path);
            try { File.Move(path, aside); }
            catch (Exception me) when (me is IOException or UnauthorizedAccessException)
            {
                Log.Error($"本地设置文件损坏且无法移走 ({me.Message})，下次保存会覆盖它: {path}");
                return result;
            }
            // The entries before the damage are kept: the device id and the tokens usually come first.
            Log.Error($"本地设置文件损坏，已移到 {aside}，保留损坏处之前的 {result.Count} 项: {e.Message}");
            return result;
        }
    }

    static string AsidePath(string path)
    {
        var aside = path + ".corrupt-" + DateTime.Now.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
        for (int n = 2; File.Exists(aside); n++) aside = path + ".corrupt-" + DateTime.Now.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture) + "-" + n;
        return aside;
    }

    /// <summary>Levels an entry's value may use, the file's own object being one more: what the file is read and written with.</summary>
    public const int MaxEntryDepth = 63;

    /// <summary>One top-level entry's value; false when it cannot be kept (too deep, or text that is not valid Unicode).</summary>
    static bool TryEntry(ReadOnlyMemory<byte> raw, out JsonNode? value)
    {
        value = null;
        try
        {
            using var doc = JsonDocument.Parse(raw, new JsonDocumentOptions { MaxDepth = MaxEntryDepth });
            if (!ReadableText(doc.RootElement)) return false;
            value = JsonNode.Parse(doc.RootElement.GetRawText());
            return true;
        }
        catch (JsonException) { return false; }
    }

    /// <summary>False when a string anywhere in the value (or an object's member name) is not valid Unicode.</summary>
    static bool ReadableText(JsonElement e)
    {
        try
        {
            switch (e.ValueKind)
            {
                case JsonValueKind.String: e.GetString(); return true;
                case JsonValueKind.Array: foreach (var x in e.EnumerateArray()) if (!ReadableText(x)) return false; return true;
                case JsonValueKind.Object:
                    foreach (var p in e.EnumerateObject()) { _ = p.Name; if (!ReadableText(p.Value)) return false; }
                    return true;
                default: return true;
            }
        }
        catch (InvalidOperationException) { return false; }
    }

    public static bool HasKey(string key) { lock (Gate) return Data.ContainsKey(key); }

    public static void DeleteKey(string key) { lock (Gate) { if (Data.Remove(key)) _dirty = true; } }

    public static void DeleteAll() { lock (Gate) { Data.Clear(); _dirty = true; } }

    public static IReadOnlyCollection<string> Keys { get { lock (Gate) return Data.Keys.ToArray(); } }

    public static void SetInt(string key, int value) => Set(key, JsonValue.Create(value));
    public static void SetLong(string key, long value) => Set(key, JsonValue.Create(value));
    public static void SetFloat(string key, float value)
    {
        // JSON has no NaN or infinity: storing one would make every later save fail.
        if (!float.IsFinite(value)) { Log.Error($"本地设置 {key} 的值 {value} 不是有限数，未保存"); return; }
        Set(key, JsonValue.Create(value));
    }
    public static void SetString(string key, string value)
    {
        // A lone surrogate cannot be written as JSON: storing it would make every later save fail.
        if (value != null && !IsValidUtf16(value)) { Log.Error($"本地设置 {key} 的文本含有不成对的代理字符，未保存"); return; }
        Set(key, JsonValue.Create(value ?? ""));
    }

    static bool IsValidUtf16(string s) => System.Text.Unicode.Utf8.FromUtf16(s, new byte[Encoding.UTF8.GetMaxByteCount(s.Length)], out _, out _, replaceInvalidSequences: false) == System.Buffers.OperationStatus.Done;
    public static void SetBool(string key, bool value) => SetInt(key, value ? 1 : 0);

    static void Set(string key, JsonNode? node)
    {
        ArgumentNullException.ThrowIfNull(key);
        // Kept as it will be read back from the file, so a value set as one type reads the same as another type now and after a restart.
        var stored = node == null ? null : JsonNode.Parse(node.ToJsonString());
        lock (Gate) { Data[key] = stored; _dirty = true; }
    }

    public static int GetInt(string key, int defaultValue = 0)
    {
        lock (Gate)
        {
            if (!Data.TryGetValue(key, out var n) || n is not JsonValue v) return defaultValue;
            if (v.TryGetValue(out int i)) return i;
            if (v.TryGetValue(out long l) && l is >= int.MinValue and <= int.MaxValue) return (int)l;
            if (v.TryGetValue(out double d) && d is >= int.MinValue and <= int.MaxValue) return (int)d;
            return defaultValue;
        }
    }

    public static long GetLong(string key, long defaultValue = 0)
    {
        lock (Gate)
        {
            if (!Data.TryGetValue(key, out var n) || n is not JsonValue v) return defaultValue;
            if (v.TryGetValue(out long l)) return l;
            if (v.TryGetValue(out double d)) return (long)d;
            if (v.TryGetValue(out string? s) && long.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out l)) return l;
            return defaultValue;
        }
    }

    public static float GetFloat(string key, float defaultValue = 0)
    {
        lock (Gate)
        {
            if (!Data.TryGetValue(key, out var n) || n is not JsonValue v) return defaultValue;
            if (v.TryGetValue(out double d)) return (float)d;
            return defaultValue;
        }
    }

    public static string GetString(string key, string defaultValue = "")
    {
        lock (Gate)
        {
            if (!Data.TryGetValue(key, out var n) || n is not JsonValue v) return defaultValue;
            if (v.TryGetValue(out string? s)) return s ?? defaultValue;
            return defaultValue;
        }
    }

    public static bool GetBool(string key, bool defaultValue = false) => GetInt(key, defaultValue ? 1 : 0) != 0;

    /// <summary>Writes the file now if anything changed since the last save (or the file has gone).</summary>
    public static void Save()
    {
        var snapshot = Snapshot();
        if (snapshot == null) return;
        Write(snapshot.Value);
    }

    /// <summary>
    /// Takes the contents now and writes them on a worker thread, off the frame. Later saves never lose
    /// to earlier ones still in flight. The task fails when the write fails.
    /// </summary>
    public static Task SaveInBackground() => SaveInBackground(null);

    /// <summary>As <see cref="SaveInBackground()"/>; a failed write is handed to <paramref name="onFailure"/> on the worker, before the task ends.</summary>
    public static Task SaveInBackground(Action<Exception>? onFailure)
    {
        var snapshot = Snapshot();
        if (snapshot == null) return Task.CompletedTask;
        var taken = snapshot.Value;
        var task = onFailure == null
            ? Task.Run(() => Write(taken))
            : Task.Run(() => { try { Write(taken); } catch (Exception e) { onFailure(e); } });
        lock (PendingGate) { Pending.RemoveAll(t => t.IsCompleted); Pending.Add(task); }
        return task;
    }

    static readonly object PendingGate = new();
    static readonly List<Task> Pending = new();

    /// <summary>
    /// Waits for the writes still on worker threads (their failures are reported by whoever started them).
    /// A host ending its run calls this, so no write lands in a folder the next run has already removed.
    /// </summary>
    public static void WaitForBackgroundSaves(TimeSpan timeout)
    {
        Task[] waiting;
        lock (PendingGate) { waiting = Pending.ToArray(); Pending.Clear(); }
        try { Task.WaitAll(waiting, timeout); }
        catch (AggregateException) { }
    }

    static readonly object WriteGate = new();
    static long _generation, _writtenGeneration;

    static (string path, string text, long generation)? Snapshot()
    {
        lock (Gate)
        {
            if (_data == null) return null;
            // A file deleted while running (it holds the device id) is written again even with nothing new.
            if (!_dirty && File.Exists(FilePath)) return null;
            var obj = new JsonObject();
            foreach (var kv in _data) obj[kv.Key] = kv.Value?.DeepClone();
            var text = obj.ToJsonString(new JsonSerializerOptions { WriteIndented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
            _dirty = false;
            return (FilePath, text, ++_generation);
        }
    }

    static void Write((string path, string text, long generation) s)
    {
        var (path, text, generation) = s;
        lock (WriteGate)
        {
            if (generation <= _writtenGeneration) return;
            try
            {
                // Owner only: the file holds the device id, which is the visitor account's credential.
                AtomicFile.WriteAllText(path, text, OwnerOnly.FileAccess);
                _writtenGeneration = generation;
            }
            catch
            {
                lock (Gate) _dirty = true;
                throw;
            }
        }
    }
}

public static class AtomicFile
{
    /// <summary>Writes beside the target, flushes, then renames over it.</summary>
    public static void WriteAllText(string path, string text, UnixFileMode? mode = null)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(dir);
        var tmp = Path.Combine(dir, "." + Path.GetFileName(path) + "." + Guid.NewGuid().ToString("N")[..8] + ".tmp");
        try
        {
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
            if (mode is { } m && !OperatingSystem.IsWindows()) options.UnixCreateMode = m;
            using (var fs = new FileStream(tmp, options))
            {
                var bytes = new UTF8Encoding(false).GetBytes(text);
                fs.Write(bytes);
                fs.Flush(true);
            }
            File.Move(tmp, path, true);
        }
        catch
        {
            try { File.Delete(tmp); } catch (IOException) { }
            throw;
        }
    }
}
