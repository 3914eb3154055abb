using System.Numerics;
using System.Text.Json;
using Engine;
using Game.Data;

namespace Game.Battle.Maps;

/// <summary>A map template that is missing or cannot be read; the message names the map and the fault.</summary>
public class MapTemplateException : Exception
{
    public string Map { get; }
    public string Fault { get; }

    public MapTemplateException(string map, string fault, Exception? inner = null) : base($"地图 {map}: {fault}", inner)
    {
        Map = map;
        Fault = fault;
    }
}

/// <summary>
/// Reads map templates (format in <see cref="MapTemplate"/>). Our own format, so it is strict:
/// an unknown member, a wrong type or a name that points nowhere is an error naming the map,
/// never a guess. Nothing is cached; a battle reads its map once.
/// </summary>
public static partial class MapTemplates
{
    static readonly JsonDocumentOptions Options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    public static bool Exists(string prefab) => Resources.FindFile(MapTemplate.ResourcePrefix + prefab, ".json") != null;

    /// <summary>The template of a prefab name, read through the resources; throws <see cref="MapTemplateException"/>.</summary>
    public static MapTemplate Load(string prefab)
    {
        if (string.IsNullOrWhiteSpace(prefab) || prefab.Contains("..") || Path.IsPathRooted(prefab))
            throw new MapTemplateException(prefab, "地图名无效");
        var path = Resources.FindFile(MapTemplate.ResourcePrefix + prefab, ".json")
            ?? throw new MapTemplateException(prefab, "找不到地图模板 " + MapTemplate.ResourcePrefix + prefab);
        string text;
        try { text = File.ReadAllText(path); }
        catch (IOException e) { throw new MapTemplateException(prefab, "无法读取: " + e.Message, e); }
        return Parse(text, prefab);
    }

    /// <summary>Reads a template's text; <paramref name="prefab"/> names it in errors and must equal its "name".</summary>
    public static MapTemplate Parse(string json, string prefab)
    {
        try
        {
            using var doc = JsonDocument.Parse(json, Options);
            return new Reader(prefab).Map(doc.RootElement);
        }
        catch (JsonException e)
        {
            throw new MapTemplateException(prefab, "JSON 格式错误: " + e.Message, e);
        }
    }

    sealed class Reader(string prefab)
    {
        MapTemplateException Fault(string fault) => new(prefab, fault);

        public MapTemplate Map(JsonElement root)
        {
            var map = new MapTemplate();
            var buildRefs = new List<(MapBuild build, JsonElement nearby, JsonElement? guide)>();
            foreach (var m in Members(root, "地图"))
            {
                switch (m.Name)
                {
                    case "name": map.name = Text(m.Value, "name"); break;
                    case "shape": map.shape = Text(m.Value, "shape"); break;
                    case "bounds":
                        var b = Numbers(m.Value, "bounds", 4);
                        map.bounds = new MapBounds(b[0], b[1], b[2], b[3]);
                        if (map.bounds.Width <= 0 || map.bounds.Depth <= 0) throw Fault("bounds 的范围为空");
                        break;
                    case "builds":
                        foreach (var e in Array(m.Value, "builds")) buildRefs.Add(Build(e, map));
                        break;
                    case "roads":
                        foreach (var e in Array(m.Value, "roads")) map.roads.Add(Road(e, map));
                        break;
                    default: throw Fault("未知字段 " + m.Name);
                }
            }
            if (map.name != prefab) throw Fault($"name 为 \"{map.name}\"，应与模板名相同");
            if (map.builds.Count == 0) throw Fault("没有建筑");
            foreach (var (build, nearby, guide) in buildRefs)
            {
                if (nearby.ValueKind != JsonValueKind.Undefined)
                    foreach (var e in Array(nearby, build.name + ".m_NearbyBuild")) build.m_NearbyBuild.Add(PathInfo(e, build, map));
                if (guide is { } g)
                {
                    var attack = new MapAttackGuide();
                    foreach (var m in Members(g, build.name + ".BuildAttackGuide"))
                    {
                        if (m.Name != "attack") throw Fault($"{build.name}.BuildAttackGuide 未知字段 {m.Name}");
                        attack.attack = BuildNo(m.Value, map, build.name + ".BuildAttackGuide.attack");
                    }
                    build.BuildAttackGuide = attack;
                }
            }
            return map;
        }

        (MapBuild, JsonElement, JsonElement?) Build(JsonElement e, MapTemplate map)
        {
            var build = new MapBuild { No = map.builds.Count };
            string where = "builds[" + build.No + "]";
            JsonElement nearby = default;
            JsonElement? guide = null;
            bool hasName = false, hasPos = false, hasKind = false, hasType = false;
            foreach (var m in Members(e, where))
            {
                switch (m.Name)
                {
                    case "name": build.name = Text(m.Value, where + ".name"); hasName = true; where = build.name; break;
                    case "position":
                        var p = Numbers(m.Value, where + ".position", 2);
                        build.position = new Vector3(p[0], 0, p[1]);
                        hasPos = true;
                        break;
                    case "m_Kind": build.m_Kind = EnumValue<BuildKind>(m.Value, where + ".m_Kind"); hasKind = true; break;
                    case "m_Type": build.m_Type = EnumValue<BuildBelong>(m.Value, where + ".m_Type"); hasType = true; break;
                    case "startLevel": build.startLevel = Int(m.Value, where + ".startLevel"); break;
                    case "isFinalityBuild": build.isFinalityBuild = Bool(m.Value, where + ".isFinalityBuild"); break;
                    case "initialHaveHero": build.initialHaveHero = Bool(m.Value, where + ".initialHaveHero"); break;
                    case "m_box_hight": build.m_box_hight = Number(m.Value, where + ".m_box_hight"); break;
                    case "BuildDeadTrigger": build.BuildDeadTrigger = Bool(m.Value, where + ".BuildDeadTrigger"); break;
                    case "BuildAttackGuide": guide = m.Value; break;
                    case "m_NearbyBuild": nearby = m.Value; break;
                    default: throw Fault($"{where} 未知字段 {m.Name}");
                }
            }
            if (!hasName || build.name.Length == 0) throw Fault(where + " 缺少 name");
            if (!hasPos) throw Fault(where + " 缺少 position");
            if (!hasKind || build.m_Kind == BuildKind.None) throw Fault(where + " 缺少 m_Kind");
            if (!hasType || build.m_Type == BuildBelong.None) throw Fault(where + " 缺少 m_Type");
            if (map.FindBuild(build.name) != null) throw Fault("建筑名重复 " + build.name);
            map.builds.Add(build);
            return (build, nearby, guide);
        }

        MapRoad Road(JsonElement e, MapTemplate map)
        {
            var road = new MapRoad();
            string where = "roads[" + map.roads.Count + "]";
            foreach (var m in Members(e, where))
            {
                switch (m.Name)
                {
                    case "name": road.name = Text(m.Value, where + ".name"); where = "道路 " + road.name; break;
                    case "points":
                        foreach (var pt in Array(m.Value, where + ".points"))
                        {
                            var p = Numbers(pt, where + ".points", 2);
                            road.points.Add(new Vector3(p[0], 0, p[1]));
                        }
                        break;
                    default: throw Fault($"{where} 未知字段 {m.Name}");
                }
            }
            if (road.name.Length == 0) throw Fault(where + " 缺少 name");
            if (road.points.Count < 2) throw Fault(where + " 至少需要两个点");
            if (map.FindRoad(road.name) != null) throw Fault("道路名重复 " + road.name);
            return road;
        }

        MapPathInfo PathInfo(JsonElement e, MapBuild from, MapTemplate map)
        {
            string where = from.name + ".m_NearbyBuild";
            var info = new MapPathInfo();
            bool hasPos = false;
            foreach (var m in Members(e, where))
            {
                switch (m.Name)
                {
                    case "m_Pos": info.m_Pos = BuildNo(m.Value, map, where + ".m_Pos"); hasPos = true; break;
                    case "m_Path":
                        var roadName = Text(m.Value, where + ".m_Path");
                        info.m_Path = map.FindRoad(roadName) ?? throw Fault($"{where} 的道路 {roadName} 不存在");
                        break;
                    default: throw Fault($"{where} 未知字段 {m.Name}");
                }
            }
            if (!hasPos || info.m_Path == null) throw Fault(where + " 需要 m_Pos 和 m_Path");
            return info;
        }

        int BuildNo(JsonElement v, MapTemplate map, string where)
        {
            var target = Text(v, where);
            return (map.FindBuild(target) ?? throw Fault($"{where} 的建筑 {target} 不存在")).No;
        }

        IEnumerable<JsonProperty> Members(JsonElement e, string where) =>
            e.ValueKind == JsonValueKind.Object ? e.EnumerateObject() : throw Fault(where + " 应为对象");

        IEnumerable<JsonElement> Array(JsonElement e, string where) =>
            e.ValueKind == JsonValueKind.Array ? e.EnumerateArray() : throw Fault(where + " 应为数组");

        string Text(JsonElement e, string where) =>
            e.ValueKind == JsonValueKind.String ? e.GetString()! : throw Fault(where + " 应为文本");

        bool Bool(JsonElement e, string where) => e.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw Fault(where + " 应为 true 或 false"),
        };

        float Number(JsonElement e, string where) =>
            e.ValueKind == JsonValueKind.Number && e.TryGetSingle(out var f) && float.IsFinite(f) ? f : throw Fault(where + " 应为数字");

        int Int(JsonElement e, string where) =>
            e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out var i) ? i : throw Fault(where + " 应为整数");

        float[] Numbers(JsonElement e, string where, int count)
        {
            var list = Array(e, where).Select(x => Number(x, where)).ToArray();
            return list.Length == count ? list : throw Fault($"{where} 应有 {count} 个数");
        }

        T EnumValue<T>(JsonElement e, string where) where T : struct, Enum
        {
            var s = Text(e, where);
            // Names only: a number would slip past a renamed kind unnoticed.
            if (s.Length > 0 && !char.IsDigit(s[0]) && s[0] != '-' && Enum.TryParse<T>(s, false, out var v)) return v;
            throw Fault($"{where} 的 \"{s}\" 不是 {typeof(T).Name} 的值");
        }
    }

}
