using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Quarry.Scripts.Combat;

/// <summary>
/// One chapter map of the campaign as its author laid it out, a JSON file under
/// assets/Resources/Map/UnifyCountryMapPrefabs/ named "UnifyCountryMap" + the chapter:
/// <code>
/// {
///   "name": "UnifyCountryMap1",          // equal to the file name
///   "size": [2600, 1000],                // the map art's width and height, in map units
///   "terrain": "plain",                  // the ground's palette: plain, river, desert, snow, south
///   "road": [[x, y], ...],               // the winding road, from the left-bottom corner, y up
///   "points": [[x, y], ...],             // one per level of the chapter, in level order, on the road
///   "scenery": [ { "kind": "mountain", "at": [x, y], "size": 260 } ]  // mountain, forest, lake, town, fort, tent
/// }
/// </code>
/// Strict: an unknown member, a missing part or a point off the map is an error naming the map.
/// </summary>
public sealed class UnifyCountryMapLayout
{
    public static readonly string[] Terrains = ["plain", "river", "desert", "snow", "south"];
    public static readonly string[] SceneryKinds = ["mountain", "forest", "lake", "town", "fort", "tent"];

    public string name = "";
    public float[] size = [];
    public string terrain = "plain";
    public List<float[]> road = new();
    public List<float[]> points = new();
    public List<UnifyCountryScenery> scenery = new();

    public Vector2 Size => new(size[0], size[1]);

    public static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>Reads a layout's text; <paramref name="map"/> names it in errors and must equal its "name".</summary>
    public static UnifyCountryMapLayout Parse(string json, string map)
    {
        UnifyCountryMapLayout? layout;
        try { layout = JsonSerializer.Deserialize<UnifyCountryMapLayout>(json, Options); }
        catch (JsonException e) { throw new FormatException($"{map}: 格式错误 ({e.Path}): {e.Message}", e); }
        if (layout == null) throw new FormatException($"{map}: 文件为空");
        layout.Check(map);
        return layout;
    }

    void Check(string map)
    {
        FormatException Fault(string what) => new($"{map}: {what}");
        if (name != map) throw Fault($"name 为 \"{name}\"，应与地图名相同");
        if (size is not { Length: 2 } || !(size[0] > 0) || !(size[1] > 0)) throw Fault("size 应为两个正数");
        if (!Terrains.Contains(terrain)) throw Fault($"未知的 terrain \"{terrain}\"");
        if (road.Count < 2) throw Fault("road 至少需要两个点");
        if (points.Count == 0) throw Fault("没有关卡点");
        foreach (var (list, what) in new[] { (road, "road"), (points, "points") })
            foreach (var p in list)
                if (p is not { Length: 2 } || p[0] < 0 || p[1] < 0 || p[0] > size[0] || p[1] > size[1])
                    throw Fault($"{what} 中的点 [{string.Join(", ", p ?? [])}] 不在地图内");
        foreach (var s in scenery)
        {
            if (!SceneryKinds.Contains(s.kind)) throw Fault($"未知的景物 \"{s.kind}\"");
            if (s.at is not { Length: 2 } || !(s.size > 0)) throw Fault($"景物 {s.kind} 缺少 at 或 size");
        }
    }
}
