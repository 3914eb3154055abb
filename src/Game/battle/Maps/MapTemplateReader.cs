using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;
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
/// The shape of a map file, member for member (see <see cref="MapTemplate"/>); names stand where
/// the model holds numbers. <see cref="MapTemplates"/> turns it into the model.
/// </summary>
public sealed partial class MapTemplateFile
{
    public string name = "";
    public string shape = "";
    public float[]? bounds;
    public List<Build>? builds;
    public List<Road>? roads;

    public sealed partial class Build
    {
        public string name = "";
        public float[]? position;
        public BuildKind m_Kind;
        public BuildBelong m_Type;
        public int startLevel = 1;
        public bool isFinalityBuild;
        public bool initialHaveHero;
        public float m_box_hight = 2f;
        public bool BuildDeadTrigger;
        public bool staticOccupy;
        public int? startSoldier;
        public AttackGuide? BuildAttackGuide;
        public List<PathInfo>? m_NearbyBuild;
    }

    public sealed partial class AttackGuide
    {
        public string attack = "";
    }

    public sealed partial class PathInfo
    {
        public string m_Pos = "";
        public string m_Path = "";
    }

    public sealed partial class Road
    {
        public string name = "";
        public List<float[]>? points;
    }

    /// <summary>How map files are read: our own format, so a member the file type lacks is an error, and kinds and camps go by name only.</summary>
    public static readonly JsonSerializerOptions Options = new()
    {
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        IncludeFields = true,
        // "name": null and the like are format errors with their path, not a null met later.
        RespectNullableAnnotations = true,
        // Names only: a number would slip past a renamed kind unnoticed.
        Converters = { new JsonStringEnumConverter(allowIntegerValues: false) },
    };
}

/// <summary>
/// Reads map templates (format in <see cref="MapTemplate"/>). Strict: an unknown member, a wrong
/// type or a name that points nowhere is an error naming the map, never a guess. Nothing is
/// cached; a battle reads its map once.
/// </summary>
public static partial class MapTemplates
{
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
        MapTemplateFile? file;
        try { file = JsonSerializer.Deserialize<MapTemplateFile>(json, MapTemplateFile.Options); }
        catch (JsonException e)
        {
            throw new MapTemplateException(prefab, $"格式错误 ({e.Path}): {e.Message}", e);
        }
        if (file == null) throw new MapTemplateException(prefab, "文件为空");
        return new Converter(prefab).Map(file);
    }

    sealed class Converter(string prefab)
    {
        MapTemplateException Fault(string fault) => new(prefab, fault);

        public MapTemplate Map(MapTemplateFile file)
        {
            if (file.name != prefab) throw Fault($"name 为 \"{file.name}\"，应与模板名相同");
            var b = Numbers(file.bounds, "bounds", 4);
            var map = new MapTemplate { name = file.name, shape = file.shape, bounds = new MapBounds(b[0], b[1], b[2], b[3]) };
            if (map.bounds.Width <= 0 || map.bounds.Depth <= 0) throw Fault("bounds 的范围为空");

            foreach (var r in NoNulls(file.roads, "roads"))
            {
                string where = "道路 " + (r.name.Length > 0 ? r.name : "#" + map.roads.Count);
                if (r.name.Length == 0) throw Fault(where + " 缺少 name");
                if (map.FindRoad(r.name) != null) throw Fault("道路名重复 " + r.name);
                if (r.points == null || r.points.Count < 2) throw Fault(where + " 至少需要两个点");
                map.roads.Add(new MapRoad { name = r.name, points = r.points.Select(p => Point(p, where + ".points")).ToList() });
            }

            var files = NoNulls(file.builds, "builds");
            if (files.Count == 0) throw Fault("没有建筑");
            foreach (var f in files)
            {
                string where = f.name.Length > 0 ? f.name : "builds[" + map.builds.Count + "]";
                if (f.name.Length == 0) throw Fault(where + " 缺少 name");
                if (map.FindBuild(f.name) != null) throw Fault("建筑名重复 " + f.name);
                if (f.m_Kind == BuildKind.None) throw Fault(where + " 缺少 m_Kind");
                if (f.m_Type == BuildBelong.None) throw Fault(where + " 缺少 m_Type");
                if (f.staticOccupy && f.m_Kind is BuildKind.Turret or BuildKind.EmptyPoint) throw Fault(where + $" 的 {f.m_Kind} 不能是 staticOccupy");
                map.builds.Add(new MapBuild
                {
                    No = map.builds.Count,
                    name = f.name,
                    position = Point(f.position, where + ".position"),
                    m_Kind = f.m_Kind,
                    m_Type = f.m_Type,
                    startLevel = f.startLevel,
                    isFinalityBuild = f.isFinalityBuild,
                    initialHaveHero = f.initialHaveHero,
                    m_box_hight = Finite(f.m_box_hight, where + ".m_box_hight"),
                    BuildDeadTrigger = f.BuildDeadTrigger,
                    staticOccupy = f.staticOccupy,
                    startSoldier = f.startSoldier is < 0 ? throw Fault(where + ".startSoldier 不能为负") : f.startSoldier,
                });
            }
            // names resolve once every building is known: roads and guides point forwards too
            for (int i = 0; i < files.Count; i++)
            {
                var f = files[i];
                var build = map.builds[i];
                foreach (var p in NoNulls(f.m_NearbyBuild, f.name + ".m_NearbyBuild"))
                {
                    string where = f.name + ".m_NearbyBuild";
                    build.m_NearbyBuild.Add(new MapPathInfo
                    {
                        m_Pos = BuildNo(map, p.m_Pos, where + ".m_Pos"),
                        m_Path = map.FindRoad(p.m_Path) ?? throw Fault($"{where} 的道路 {p.m_Path} 不存在"),
                    });
                }
                if (f.BuildAttackGuide is { } g)
                    build.BuildAttackGuide = new MapAttackGuide { attack = BuildNo(map, g.attack, f.name + ".BuildAttackGuide.attack") };
            }
            return map;
        }

        // The serializer lets null through inside lists only.
        List<T> NoNulls<T>(List<T>? items, string where) where T : class
        {
            if (items == null) return new();
            int at = items.FindIndex(x => x is null);
            return at < 0 ? items : throw Fault($"{where}[{at}] 为 null");
        }

        int BuildNo(MapTemplate map, string target, string where) =>
            (map.FindBuild(target) ?? throw Fault($"{where} 的建筑 {target} 不存在")).No;

        Vector3 Point(float[]? xz, string where)
        {
            var p = Numbers(xz, where, 2);
            return new Vector3(p[0], 0, p[1]);
        }

        float[] Numbers(float[]? values, string where, int count)
        {
            if (values == null || values.Length != count) throw Fault($"{where} 应有 {count} 个数");
            foreach (var v in values) Finite(v, where);
            return values;
        }

        float Finite(float v, string where) => float.IsFinite(v) ? v : throw Fault(where + " 应为有限的数");
    }
}
