using System.Text.Json;
using Plugins.ConsumerFramework.Scripts.Utils;

namespace Game.Tessra;

/// <summary>Reads the JSON data sheets under "Configs/Quarry/" in the streaming assets.</summary>
public sealed class DataResourceLoader
{
    public static DataResourceLoader Instance { get; } = new();

    static readonly JsonSerializerOptions Options = new() { IncludeFields = true, ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>
    /// "file" reads a map of key to record; "file@sheet" reads a map of sheet names to such maps
    /// and takes the named one. A missing file or sheet, or JSON that does not fit, is an error naming it.
    /// </summary>
    public Dictionary<string, T> LoadConfigsData<T>(string name)
    {
        int at = name.IndexOf('@');
        string file = at < 0 ? name : name[..at];
        string path = "Configs/Quarry/" + file + ".json";
        using var reader = StreamingAssetsReader.Read(path) ?? throw new InvalidDataException($"数据表 {path} 无法读取");
        string text = reader.ReadToEnd();
        try
        {
            if (at < 0) return JsonSerializer.Deserialize<Dictionary<string, T>>(text, Options) ?? new();
            var sheets = JsonSerializer.Deserialize<Dictionary<string, Dictionary<string, T>>>(text, Options) ?? new();
            string sheet = name[(at + 1)..];
            return sheets.TryGetValue(sheet, out var map) ? new Dictionary<string, T>(map) : throw new InvalidDataException($"数据表 {path} 没有工作表 {sheet}");
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"数据表 {path} 格式错误: {e.Message}", e);
        }
    }
}
