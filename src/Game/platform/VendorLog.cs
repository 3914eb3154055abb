using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;

namespace Game.Platform;

/// <summary>
/// What the simulated vendors "send": one JSON line per event or property change, a file per vendor
/// in the data folder, fields in the order they were given.
/// </summary>
public static class VendorLog
{
    static readonly object Gate = new();
    static readonly JsonSerializerOptions Options = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public static string PathOf(string vendor) => Path.Combine(Application.PersistentDataPath, "analytics_" + vendor + ".jsonl");

    /// <summary>Appends one line; "time" comes first, then the given members in order.</summary>
    public static void Append(string vendor, string type, params (string key, JsonNode? value)[] members)
    {
        var line = new JsonObject
        {
            ["time"] = Time.Now.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture),
            ["type"] = type,
        };
        foreach (var (k, v) in members) line[k] = v;
        var text = line.ToJsonString(Options) + "\n";
        lock (Gate)
        {
            try
            {
                using var f = OwnerOnly.Open(PathOf(vendor), FileMode.Append);
                f.Write(System.Text.Encoding.UTF8.GetBytes(text));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"写入 {vendor} 统计文件失败: {e.Message}");
            }
        }
    }

    public static JsonArray Array(IEnumerable<string?>? items)
    {
        var a = new JsonArray();
        if (items != null) foreach (var s in items) a.Add(s == null ? null : JsonValue.Create(s));
        return a;
    }

    public static JsonObject Object(IEnumerable<KeyValuePair<string, object?>> props)
    {
        var o = new JsonObject();
        foreach (var kv in props) o[kv.Key] = kv.Value == null ? null : JsonValue.Create(kv.Value.ToString());
        return o;
    }

    /// <summary>The lines written so far, parsed (tests and tools).</summary>
    public static List<JsonObject> Read(string vendor)
    {
        var path = PathOf(vendor);
        var list = new List<JsonObject>();
        if (!File.Exists(path)) return list;
        lock (Gate)
            foreach (var l in File.ReadAllLines(path))
                if (!string.IsNullOrWhiteSpace(l) && JsonNode.Parse(l) is JsonObject o) list.Add(o);
        return list;
    }
}
