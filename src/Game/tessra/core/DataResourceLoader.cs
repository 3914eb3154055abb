using System.Globalization;
using System.Reflection;
using System.Text.Json;
using Plugins.ConsumerFramework.Scripts.Utils;

namespace Tessra.Scripts.Framework.GameData;

/// <summary>
/// Reads the JSON data sheets under "Configs/Quarry/" in the streaming assets: "file" is a map of row key to row,
/// "file@sheet" a map of sheet names to such maps. Rows fill records by public field or property name through the
/// loader's own importers (text digits for numbers, "a,b" for arrays, 1 for true, ...), which no other JSON read of
/// the process sees. A missing file or sheet, an unknown member, a value that does not convert or a row that is not
/// an object fails the whole load with an error naming file, sheet and row.
/// </summary>
public sealed class DataResourceLoader
{
    public static DataResourceLoader Instance { get; } = new();

    static readonly JsonDocumentOptions Options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>The conversions from a JSON value of a kind into a field type, this loader's only.</summary>
    readonly Dictionary<(JsonValueKind, Type), Func<JsonElement, object?>> _importers = new();

    public DataResourceLoader()
    {
        Import(JsonValueKind.Number, typeof(string), v => v.GetRawText());
        Import(JsonValueKind.Number, typeof(int), v => v.TryGetInt32(out int i) ? i : CheckedFloor(v));
        Import(JsonValueKind.Number, typeof(long), v => v.TryGetInt64(out long l) ? l : (long)Math.Floor(v.GetDouble()));
        Import(JsonValueKind.Number, typeof(float), v => v.GetSingle());
        Import(JsonValueKind.Number, typeof(double), v => v.GetDouble());
        Import(JsonValueKind.Number, typeof(bool), v => v.TryGetInt64(out long l) ? l == 1 : null);
        Import(JsonValueKind.String, typeof(string), v => v.GetString());
        Import(JsonValueKind.String, typeof(int), v => int.TryParse(v.GetString(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int i) ? i : null);
        Import(JsonValueKind.String, typeof(long), v => long.TryParse(v.GetString(), NumberStyles.Integer, CultureInfo.InvariantCulture, out long l) ? l : null);
        Import(JsonValueKind.String, typeof(float), v => float.TryParse(v.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out float f) ? f : null);
        Import(JsonValueKind.String, typeof(string[]), v => Split(v.GetString(), s => s));
        Import(JsonValueKind.String, typeof(float[]), v => Split(v.GetString(), s => float.Parse(s, NumberStyles.Float, CultureInfo.InvariantCulture)));
        Import(JsonValueKind.String, typeof(int[]), v => Split(v.GetString(), s => int.Parse(s, NumberStyles.Integer, CultureInfo.InvariantCulture)));
        Import(JsonValueKind.True, typeof(bool), _ => true);
        Import(JsonValueKind.False, typeof(bool), _ => false);
        Import(JsonValueKind.Null, typeof(string), _ => "");
        Import(JsonValueKind.Null, typeof(string[]), _ => Array.Empty<string>());
    }

    void Import(JsonValueKind kind, Type type, Func<JsonElement, object?> read) => _importers[(kind, type)] = read;

    static object? CheckedFloor(JsonElement v)
    {
        double d = Math.Floor(v.GetDouble());
        return d is >= int.MinValue and <= int.MaxValue ? (int)d : null;
    }

    static T[]? Split<T>(string? text, Func<string, T> parse)
    {
        if (string.IsNullOrEmpty(text)) return Array.Empty<T>();
        var parts = text.Split(',');
        var result = new T[parts.Length];
        try { for (int i = 0; i < parts.Length; i++) result[i] = parse(parts[i]); }
        catch (FormatException) { return null; }
        catch (OverflowException) { return null; }
        return result;
    }

    /// <summary>
    /// Runs the JSON reader once on a worker: its first use costs about ten milliseconds, which then pass
    /// while the tables before the JSON sheets load.
    /// </summary>
    public static void WarmUp() => Task.Run(static () =>
    {
        try
        {
            using var doc = JsonDocument.Parse("{\"k\":{\"s\":\"v\",\"i\":1,\"f\":1.5,\"b\":true,\"n\":null}}", Options);
            foreach (var entry in doc.RootElement.EnumerateObject()) Instance.Fill<WarmRecord>(entry.Value, new Where("", null, entry.Name));
        }
        catch (InvalidDataException) { }
    });

    sealed class WarmRecord
    {
        public string s { get; set; } = "";
        public int i { get; set; }
        public float f { get; set; }
        public bool b { get; set; }
        public string? n { get; set; }
    }

    readonly record struct Where(string Path, string? Sheet, string Row)
    {
        public override string ToString() => Sheet == null ? $"数据表 {Path} 行 {Row}" : $"数据表 {Path} 工作表 {Sheet} 行 {Row}";
    }

    /// <summary>A new dictionary of the sheet's rows by key (text, or an integer type); nothing is cached.</summary>
    public Dictionary<K, V> LoadConfigsData<K, V>(string fileName) where K : notnull where V : new()
    {
        var parts = fileName.Split('@');
        string file = parts.Length == 2 ? parts[0] : fileName;
        string? sheet = parts.Length == 2 ? parts[1] : null;
        string path = "Configs/Quarry/" + file + ".json";
        using var reader = StreamingAssetsReader.Read(path) ?? throw new InvalidDataException($"数据表 {path} 无法读取");
        string text = reader.ReadToEnd();
        try
        {
            using var doc = JsonDocument.Parse(text, Options);
            var root = doc.RootElement;
            if (sheet != null && (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty(sheet, out root)))
                throw new InvalidDataException($"数据表 {path} 没有工作表 {sheet}");
            if (root.ValueKind != JsonValueKind.Object)
                throw new InvalidDataException(sheet == null ? $"数据表 {path} 应为对象" : $"数据表 {path} 工作表 {sheet} 应为对象");
            var map = new Dictionary<K, V>();
            foreach (var entry in root.EnumerateObject())
            {
                var where = new Where(path, sheet, entry.Name);
                map[Key<K>(entry.Name, where)] = Fill<V>(entry.Value, where);
            }
            return map;
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"数据表 {path} 格式错误: {e.Message}", e);
        }
    }

    static K Key<K>(string name, Where where)
    {
        if (typeof(K) == typeof(string)) return (K)(object)name;
        if (typeof(K) == typeof(int) && int.TryParse(name, NumberStyles.Integer, CultureInfo.InvariantCulture, out int i)) return (K)(object)i;
        if (typeof(K) == typeof(long) && long.TryParse(name, NumberStyles.Integer, CultureInfo.InvariantCulture, out long l)) return (K)(object)l;
        throw new InvalidDataException($"{where}: 键不是 {typeof(K).Name}");
    }

    sealed class Member(Type type, Action<object, object?> set)
    {
        public readonly Type Type = type;
        public readonly Action<object, object?> Set = set;
    }

    static readonly Dictionary<Type, Dictionary<string, Member>> Members = new();

    static Dictionary<string, Member> MembersOf(Type t)
    {
        lock (Members)
        {
            if (Members.TryGetValue(t, out var m)) return m;
            m = new Dictionary<string, Member>();
            foreach (var f in t.GetFields(BindingFlags.Public | BindingFlags.Instance))
                if (!f.IsInitOnly) m[f.Name] = new Member(f.FieldType, f.SetValue);
            foreach (var p in t.GetProperties(BindingFlags.Public | BindingFlags.Instance))
                if (p.CanWrite && !m.ContainsKey(p.Name)) m[p.Name] = new Member(p.PropertyType, p.SetValue);
            return Members[t] = m;
        }
    }

    // A hand-rolled fill: the general serializer costs tens of milliseconds on its first use, in the frame that loads the tables.
    T Fill<T>(JsonElement record, Where where) where T : new()
    {
        if (record.ValueKind != JsonValueKind.Object) throw new InvalidDataException($"{where}: 缺少行内容（应为对象）");
        var members = MembersOf(typeof(T));
        object item = new T()!;
        foreach (var member in record.EnumerateObject())
        {
            if (!members.TryGetValue(member.Name, out var m))
                throw new InvalidDataException($"{where}: 未知成员 {member.Name}（{typeof(T).Name} 没有这个字段）");
            object? value = Convert(member.Value, m.Type)
                ?? throw new InvalidDataException($"{where}: 成员 {member.Name} 的值 {member.Value.GetRawText()} 不能转换为 {m.Type.Name}");
            m.Set(item, value);
        }
        return (T)item;
    }

    object? Convert(JsonElement v, Type type)
    {
        if (_importers.TryGetValue((v.ValueKind, type), out var read)) return read(v);
        if (v.ValueKind == JsonValueKind.Array && type.IsArray)
        {
            var element = type.GetElementType()!;
            var result = Array.CreateInstance(element, v.GetArrayLength());
            int i = 0;
            foreach (var e in v.EnumerateArray())
            {
                var x = Convert(e, element);
                if (x == null) return null;
                result.SetValue(x, i++);
            }
            return result;
        }
        return null;
    }
}
