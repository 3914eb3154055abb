using System.Globalization;
using System.Reflection;
using System.Text.Json;
using Plugins.ConsumerFramework.Scripts.Utils;

namespace Game.Tessra;

/// <summary>Reads the JSON data sheets under "Configs/Quarry/" in the streaming assets.</summary>
public sealed class DataResourceLoader
{
    public static DataResourceLoader Instance { get; } = new();

    static readonly JsonDocumentOptions Options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>
    /// Runs the JSON reader once on a worker: its first use costs about ten milliseconds, which then pass
    /// while the tables before the JSON sheets load.
    /// </summary>
    public static void WarmUp() => Task.Run(static () =>
    {
        try
        {
            using var doc = JsonDocument.Parse("{\"k\":{\"s\":\"v\",\"i\":1,\"f\":1.5,\"b\":true,\"n\":null}}", Options);
            foreach (var entry in doc.RootElement.EnumerateObject()) Fill<WarmRecord>(entry.Value, "", entry.Name);
        }
        catch (Exception e) when (e is JsonException or InvalidDataException) { }
    });

    sealed class WarmRecord
    {
        public string s { get; set; } = "";
        public int i { get; set; }
        public float f { get; set; }
        public bool b { get; set; }
        public string? n { get; set; }
    }

    /// <summary>
    /// "file" reads a map of key to record; "file@sheet" reads a map of sheet names to such maps
    /// and takes the named one. Records are filled by public field or property name. A missing
    /// file or sheet, or JSON that does not fit, is an error naming it.
    /// </summary>
    public Dictionary<string, T> LoadConfigsData<T>(string name) where T : new()
    {
        int at = name.IndexOf('@');
        string file = at < 0 ? name : name[..at];
        string path = "Configs/Quarry/" + file + ".json";
        using var reader = StreamingAssetsReader.Read(path) ?? throw new InvalidDataException($"数据表 {path} 无法读取");
        string text = reader.ReadToEnd();
        try
        {
            using var doc = JsonDocument.Parse(text, Options);
            var root = doc.RootElement;
            if (at >= 0)
            {
                string sheet = name[(at + 1)..];
                if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty(sheet, out root))
                    throw new InvalidDataException($"数据表 {path} 没有工作表 {sheet}");
            }
            if (root.ValueKind != JsonValueKind.Object) throw new InvalidDataException($"数据表 {path} 应为对象");
            var map = new Dictionary<string, T>();
            foreach (var entry in root.EnumerateObject()) map[entry.Name] = Fill<T>(entry.Value, path, entry.Name);
            return map;
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"数据表 {path} 格式错误: {e.Message}", e);
        }
    }

    // A hand-rolled fill: the general serializer costs tens of milliseconds on its first use, in the frame that loads the tables.
    static T Fill<T>(JsonElement record, string path, string key) where T : new()
    {
        if (record.ValueKind != JsonValueKind.Object) throw new InvalidDataException($"数据表 {path} 的 {key} 应为对象");
        object item = new T()!;
        foreach (var member in record.EnumerateObject())
        {
            var field = typeof(T).GetField(member.Name, BindingFlags.Public | BindingFlags.Instance);
            var prop = field == null ? typeof(T).GetProperty(member.Name, BindingFlags.Public | BindingFlags.Instance) : null;
            var type = field?.FieldType ?? (prop is { CanWrite: true } ? prop.PropertyType : null);
            if (type == null) continue;
            object? value = Convert(member.Value, type) ?? throw new InvalidDataException($"数据表 {path} 的 {key}.{member.Name} 类型不符");
            if (field != null) field.SetValue(item, value); else prop!.SetValue(item, value);
        }
        return (T)item;
    }

    static object? Convert(JsonElement v, Type type)
    {
        if (type == typeof(string)) return v.ValueKind switch
        {
            JsonValueKind.String => v.GetString(),
            JsonValueKind.Number => v.GetRawText(),
            JsonValueKind.Null => "",
            _ => null,
        };
        if (type == typeof(int))
            return v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i) ? i
                : v.ValueKind == JsonValueKind.String && int.TryParse(v.GetString(), NumberStyles.Integer, CultureInfo.InvariantCulture, out i) ? i : null;
        if (type == typeof(long)) return v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out long l) ? l : null;
        if (type == typeof(float)) return v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out float f) ? f : null;
        if (type == typeof(double)) return v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out double d) ? d : null;
        if (type == typeof(bool)) return v.ValueKind is JsonValueKind.True or JsonValueKind.False ? v.GetBoolean() : null;
        return null;
    }
}
