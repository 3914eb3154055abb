using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;
using Engine;
using Game.Data;

namespace Game.Sidemodes;

/// <summary>
/// An obstacle map as authored under "Map/ObstacleMaps/ObastacleMap_{n}.json", in the field's ground frame (x across,
/// z up the field from the player's side, the obstacle's holder at the origin): its type, whether it needs the wide
/// land, where its pickup shows, one material per scene skin (entry 0 the plain look), the shapes it puts on the
/// lanes and the wall that stands when sending ends.
/// </summary>
public sealed class ObstacleMapFile
{
    public const string Folder = "Map/ObstacleMaps/";

    public string name = "";
    public GameObstacleType type;
    public bool breadth;
    /// <summary>[x, z] of the pickup icon; absent: the map shows no pickups.</summary>
    public float[]? effect;
    public string[] materials = Array.Empty<string>();
    public Shape[] shapes = Array.Empty<Shape>();
    /// <summary>Boxes [x, z, width, depth] of the wall; absent: no wall.</summary>
    public float[][]? wall;

    public sealed class Shape
    {
        /// <summary>[x, z] of the shape's turning point.</summary>
        public float[] at = { 0, 0 };
        /// <summary>Degrees a second (0: still); the level's obstacle speed multiplies it.</summary>
        public float spin;
        public bool reverse;
        /// <summary>Degrees it starts turned by.</summary>
        public float angle;
        /// <summary>False for a shape that is only drawn.</summary>
        public bool block = true;
        public bool skinned;
        /// <summary>Boxes [x, z, width, depth] around the turning point.</summary>
        public float[][] boxes = Array.Empty<float[]>();
    }

    static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true, ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true,
        Converters = { new JsonStringEnumConverter() },
    };

    public static string FileOf(int index) => Folder + "ObastacleMap_" + index.ToString(CultureInfo.InvariantCulture) + ".json";

    /// <summary>Reads map <paramref name="index"/>; a missing or bad map is a <see cref="ConfigException"/> naming the file.</summary>
    public static ObstacleMapFile Load(int index)
    {
        var file = FileOf(index);
        var path = Resources.FindFile(file[..^".json".Length], ".json") ?? throw new ConfigException(file, 0, null, "找不到机关地图");
        string text;
        try { text = File.ReadAllText(path); }
        catch (IOException e) { throw new ConfigException(file, 0, null, "无法读取: " + e.Message, e); }
        return Parse(text, file);
    }

    public static ObstacleMapFile Parse(string json, string file)
    {
        ObstacleMapFile? map;
        try { map = JsonSerializer.Deserialize<ObstacleMapFile>(json, Options); }
        catch (JsonException e) { throw new ConfigException(file, (int)(e.LineNumber ?? 0) + 1, e.Path, "格式错误: " + e.Message, e); }
        if (map == null) throw new ConfigException(file, 0, null, "空文件");
        if (!Enum.IsDefined(map.type)) throw new ConfigException(file, 0, "type", $"未知机关类型 {(int)map.type}");
        if (map.effect is { Length: not 2 }) throw new ConfigException(file, 0, "effect", "道具位置应为 [x, z]");
        if (map.materials.Length == 0) throw new ConfigException(file, 0, "materials", "至少要有一种材质");
        foreach (var m in map.materials)
            if (!Color.TryParseHex(m, out _)) throw new ConfigException(file, 0, "materials", $"无法读取颜色 \"{m}\"");
        for (int i = 0; i < map.shapes.Length; i++)
        {
            var s = map.shapes[i];
            if (s.at is not { Length: 2 }) throw new ConfigException(file, 0, $"shapes[{i}].at", "位置应为 [x, z]");
            if (s.boxes.Length == 0) throw new ConfigException(file, 0, $"shapes[{i}].boxes", "没有方块");
            CheckBoxes(s.boxes, file, $"shapes[{i}].boxes");
        }
        if (map.wall != null) CheckBoxes(map.wall, file, "wall");
        return map;
    }

    static void CheckBoxes(float[][] boxes, string file, string where)
    {
        foreach (var b in boxes)
            if (b is not { Length: 4 } || b[2] <= 0 || b[3] <= 0 || b.Any(v => !float.IsFinite(v)))
                throw new ConfigException(file, 0, where, "方块应为 [x, z, 宽, 深]，宽深大于0");
    }

    /// <summary>What stands in for a map that does not read: nothing on the lanes.</summary>
    public static ObstacleMapFile Plain => new() { name = "plain", materials = new[] { "#8c8f99" } };

    public static Vector4 Box(float[] b) => new(b[0], b[1], b[2], b[3]);
}
