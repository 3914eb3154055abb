using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Engine;
using Engine.Physics;
using Game.Data;

namespace CityBattle;

/// <summary>
/// A maze map as authored under "Map/CityMaps/city{n}.json": its name, its order budget, and a grid of cells read row by
/// row from the top (forward is up): "P5" a player building of 5, "E3" an enemy's, "N0" a neutral one, "o" an empty
/// square, "-" nothing. Tutorial markers name [row, column] cells.
/// </summary>
public sealed class CityMapFile
{
    public string name = "";
    public int? orders;
    public string[] grid = Array.Empty<string>();
    public int[][]? markers;
}

/// <summary>One cell of a read map: its place on the grid, its owner and count, and whether the tutorial watches it.</summary>
public readonly record struct CityCell(int Row, int Column, CityBuildType Type, int Count, bool Marker);

/// <summary>A read map, ready to build.</summary>
public sealed record CityMap(string File, string Name, int? Orders, int Rows, int Columns, IReadOnlyList<CityCell> Cells)
{
    public const string Folder = "Map/CityMaps/";
    /// <summary>World units between two grid cells.</summary>
    public const float Spacing = 3;
    public const float BuildSize = 1.6f, ArriveSize = 0.9f;
    /// <summary>The picker's four levels and the tutorial's map.</summary>
    public const int Count = 5;

    static readonly JsonSerializerOptions Options = new() { IncludeFields = true, ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    public static string FileOf(int level) => Folder + "city" + level.ToString(CultureInfo.InvariantCulture) + ".json";

    /// <summary>Reads map <paramref name="level"/>; a map that does not read is a <see cref="ConfigException"/> naming file, row and column.</summary>
    public static CityMap Load(int level)
    {
        var file = FileOf(level);
        var path = Resources.FindFile(Folder + "city" + level.ToString(CultureInfo.InvariantCulture), ".json")
            ?? throw new ConfigException(file, 0, null, "找不到迷宫地图");
        string text;
        try { text = System.IO.File.ReadAllText(path); }
        catch (IOException e) { throw new ConfigException(file, 0, null, "无法读取: " + e.Message, e); }
        return Parse(text, file);
    }

    public static CityMap Parse(string json, string file)
    {
        CityMapFile? data;
        try { data = JsonSerializer.Deserialize<CityMapFile>(json, Options); }
        catch (JsonException e) { throw new ConfigException(file, (int)(e.LineNumber ?? 0) + 1, e.Path, "格式错误: " + e.Message, e); }
        if (data == null || data.grid.Length == 0) throw new ConfigException(file, 0, "grid", "地图没有格子");
        if (data.orders is <= 0) throw new ConfigException(file, 0, "orders", "指令次数须大于0");
        var marks = new HashSet<(int, int)>();
        foreach (var m in data.markers ?? Array.Empty<int[]>())
        {
            if (m.Length != 2) throw new ConfigException(file, 0, "markers", "标记应为 [行, 列]");
            marks.Add((m[0], m[1]));
        }
        var cells = new List<CityCell>();
        int columns = 0;
        for (int r = 0; r < data.grid.Length; r++)
        {
            var tokens = data.grid[r].Split(' ', StringSplitOptions.RemoveEmptyEntries);
            columns = Math.Max(columns, tokens.Length);
            for (int c = 0; c < tokens.Length; c++)
            {
                bool marker = marks.Remove((r, c));
                if (tokens[c] == "-")
                {
                    if (marker) throw new ConfigException(file, r + 1, $"第{c + 1}格", "标记不在建筑上");
                    continue;
                }
                cells.Add(ParseCell(tokens[c], r, c, marker)
                    ?? throw new ConfigException(file, r + 1, $"第{c + 1}格", $"无法读取格子 \"{tokens[c]}\"（P/E/N加兵力，o为空地，-为无）"));
            }
        }
        if (marks.Count > 0) throw new ConfigException(file, 0, "markers", "标记不在建筑上");
        if (!cells.Any(c => c.Type == CityBuildType.Player)) throw new ConfigException(file, 0, "grid", "地图没有我方建筑");
        if (!cells.Any(c => c.Type == CityBuildType.Enemy)) throw new ConfigException(file, 0, "grid", "地图没有敌方建筑");
        return new CityMap(file, data.name, data.orders, data.grid.Length, columns, cells);
    }

    static CityCell? ParseCell(string token, int row, int column, bool marker)
    {
        if (token == "o") return new CityCell(row, column, CityBuildType.Empty, 0, marker);
        var type = token[0] switch { 'P' => CityBuildType.Player, 'E' => CityBuildType.Enemy, 'N' => CityBuildType.Neutral, _ => (CityBuildType?)null };
        if (type == null || !int.TryParse(token.AsSpan(1), NumberStyles.None, CultureInfo.InvariantCulture, out int count)) return null;
        return new CityCell(row, column, type.Value, count, marker);
    }

    /// <summary>Where a cell stands: columns along +x, rows from the top along −z, on the ground.</summary>
    public Vector3 PositionOf(int row, int column) => new(column * Spacing, 0, (Rows - 1 - row) * Spacing);

    /// <summary>
    /// The map's objects under <paramref name="parent"/>: the result check, then the path manager whose children are
    /// the buildings in grid order, each with its pick volume and its arrival volume. An inactive map wakes when it is
    /// shown, so only the shown map's managers take the scene.
    /// </summary>
    public GameObject Build(Transform? parent, bool active = true)
    {
        int builds = PhysicsLayers.NameToLayer(CityBuild.Tag), arrive = PhysicsLayers.NameToLayer("CityArrive");
        // Arrival volumes only care for soldiers.
        PhysicsLayers.IgnoreLayerCollision(arrive, builds);
        PhysicsLayers.IgnoreLayerCollision(arrive, arrive);
        var root = new GameObject("Map " + Name, parent);
        root.SetActive(active);
        var check = root.AddComponent<CityCheckResult>();
        check.OrdersLeft = Orders;
        var manager = new GameObject("Builds", root.Transform).AddComponent<CityBuildFindPathManager>();
        foreach (var cell in Cells)
        {
            var go = new GameObject("Build", manager.Transform) { Layer = builds, Tag = CityBuild.Tag };
            var box = go.AddComponent<BoxCollider3D>();
            box.Center = PositionOf(cell.Row, cell.Column);
            box.Size = new Vector3(BuildSize, 1, BuildSize);
            var b = go.AddComponent<CityBuild>();
            b.cityBuildType = cell.Type;
            b.count = cell.Count;
            if (cell.Type != CityBuildType.Empty) go.AddComponent<CityBuildAttackTrigger>();
            if (cell.Marker) go.AddComponent<CityBuildDeadTrigger>();
            var gate = new GameObject("Arrive", go.Transform) { Layer = arrive };
            var volume = gate.AddComponent<BoxCollider3D>();
            volume.Center = box.Center;
            volume.Size = new Vector3(ArriveSize, 1, ArriveSize);
            volume.IsTrigger = true;
            gate.AddComponent<CityCheckArriveBuild>().cityBuild = b;
        }
        return root;
    }
}
