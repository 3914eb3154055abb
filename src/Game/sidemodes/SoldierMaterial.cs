/*
 * Turns a JSON table of names and hex colours into materials looked up by name. The first Load
 * parses the table, and later calls share that cached copy until a state reset clears it. Parse
 * throws on bad input; ReadTable logs that and falls back to an empty table, so Load answers null.
 */
using System.Text.Json;
using Engine;
using Game.Data;

namespace Game.Sidemodes;

/// <summary>A soldier's look by name ("HumanSoldierMat", "HumanSoldierMatFreeze", …), from "SoldierMaterials.json".</summary>
public sealed class SoldierMaterial
{
    public const string TableName = "SoldierMaterials";

    public string color = "#ffffff";

    public string Name { get; private set; } = "";
    public Color Color { get; private set; } = Color.White;

    static Dictionary<string, SoldierMaterial>? _table;

    static SoldierMaterial() => StaticState.OnReset(() => _table = null);

    /// <summary>The material of a name; null, logged, when the table has none (or does not read).</summary>
    public static SoldierMaterial? Load(string name)
    {
        // The empty table from a failed read is cached too, so the file is not read again before a
        // reset.
        _table ??= ReadTable();
        if (_table.TryGetValue(name, out var m)) return m;
        Log.Error($"找不到士兵材质 {name}");
        return null;
    }

    /// <summary>Reads from this table instead of the shipped one until the next reset.</summary>
    internal static void UseTable(Dictionary<string, SoldierMaterial> table) => _table = table;

    static Dictionary<string, SoldierMaterial> ReadTable()
    {
        var file = TableName + ".json";
        try { return Parse(Resources.LoadText(TableName) ?? throw new ConfigException(file, 0, null, "找不到文件"), file); }
        catch (ConfigException e)
        {
            Log.Error("士兵材质表无法使用: " + e.Message);
            return new();
        }
    }

    public static Dictionary<string, SoldierMaterial> Parse(string json, string file)
    {
        Dictionary<string, SoldierMaterial>? table;
        try { table = JsonSerializer.Deserialize<Dictionary<string, SoldierMaterial>>(json, new JsonSerializerOptions { IncludeFields = true }); }
        catch (JsonException e) { throw new ConfigException(file, (int)(e.LineNumber ?? 0) + 1, e.Path, "格式错误: " + e.Message, e); }
        foreach (var (name, m) in table ?? new())
        {
            // One unreadable colour rejects the whole table, not just its entry.
            if (!Color.TryParseHex(m.color, out var c)) throw new ConfigException(file, 0, name, $"无法读取颜色 \"{m.color}\"");
            m.Name = name;
            m.Color = c;
        }
        return table ?? new();
    }
}
