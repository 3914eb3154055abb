using System.Numerics;
using Game.Data;
using Assets.Scripts.Expedition;

namespace Game.Battle.Maps;

/// <summary>The table rows a map depends on.</summary>
public interface IMapTables
{
    bool HasBuildRow(BuildKind kind, int level);
    /// <summary>The highest level of a kind, 0 when the kind has no row.</summary>
    int MaxBuildLevel(BuildKind kind);
    bool HasSoldierRow(int level);
    /// <summary>The map listing, or null to leave the listing unchecked.</summary>
    IReadOnlyList<MapCatalogue.Entry>? Catalogue { get; }
}

/// <summary>The shipped tables: "远征建筑表.csv" and "士兵升级表.csv".</summary>
public sealed class ShippedMapTables : IMapTables
{
    public static readonly ShippedMapTables Instance = new();

    public bool HasBuildRow(BuildKind kind, int level) => ExpeditionConfig.GetBuild((int)kind, level) != null;

    public int MaxBuildLevel(BuildKind kind) =>
        ExpeditionConfig.csvBuildDatas.LastOrDefault(b => b.buildid == (int)kind)?.level ?? 0;

    public bool HasSoldierRow(int level) =>
        level >= 1 && MilitaryManager.SoldierTable.GetUpLevelCost(level, MilitaryKind.InfantrySoldier) != int.MaxValue;

    public IReadOnlyList<MapCatalogue.Entry> Catalogue => MapCatalogue.Load();
}

/// <summary>
/// Finds what would break a battle on a map: roads the route finder cannot look up from both
/// ends, buildings no troop can reach, routes that reach the route finder's 1000 bound, and,
/// against a section, camps without a building or without settings and levels without rows.
/// Each fault is one line of text; an empty list means the map is sound.
/// </summary>
public static partial class MapCheck
{
    /// <summary>The route finder never settles a node this far away (road lengths plus 10 per road).</summary>
    public const float RouteCap = 1000f;
    public const float RoadPenalty = 10f;
    /// <summary>How far a road's end may lie from its building's centre.</summary>
    public const float EndTolerance = 0.5f;
    /// <summary>The width of a building's pick box; closer buildings would share pointer hits.</summary>
    public const float PickBoxWidth = 14f;

    /// <summary>Faults of the map alone.</summary>
    public static List<string> Check(MapTemplate map)
    {
        var faults = new List<string>();
        var used = new HashSet<MapRoad>();
        foreach (var b in map.builds)
        {
            foreach (var p in b.m_NearbyBuild)
            {
                used.Add(p.m_Path);
                var other = map.builds[p.m_Pos];
                if (other == b) { faults.Add($"{b.name}: 道路 {p.m_Path.name} 通向自己"); continue; }
                if (!other.m_NearbyBuild.Any(q => q.m_Pos == b.No && q.m_Path == p.m_Path))
                    faults.Add($"道路 {p.m_Path.name} 只登记在 {b.name} 一端，{other.name} 没有");
                if (!EndsAt(p.m_Path, b.position, other.position))
                    faults.Add($"道路 {p.m_Path.name} 的两端不在 {b.name} 和 {other.name}");
            }
            if (b.m_Kind == BuildKind.EmptyPoint && b.m_Type != BuildBelong.Neutrality)
                faults.Add($"{b.name}: 空点属于 {b.m_Type}，会让该阵营永远不算覆灭，应为 Neutrality");
            if (b.m_Kind == BuildKind.EmptyPoint && b.isFinalityBuild)
                faults.Add($"{b.name}: 空点不能是关键建筑");
            if (b.BuildAttackGuide is { } guide && guide.attack == b.No)
                faults.Add($"{b.name}: 教学进攻目标是自己");
        }
        foreach (var r in map.roads)
            if (!used.Contains(r)) faults.Add($"道路 {r.name} 没有登记在任何建筑上");
        foreach (var b in map.builds)
            if (!map.bounds.Contains(b.position)) faults.Add($"{b.name} 在地图范围外");
        // empty points have no pick box
        var picked = map.builds.Where(b => b.m_Kind != BuildKind.EmptyPoint).ToList();
        for (int i = 0; i < picked.Count; i++)
            for (int j = i + 1; j < picked.Count; j++)
                if (Vector3.Distance(picked[i].position, picked[j].position) < PickBoxWidth)
                    faults.Add($"{picked[i].name} 和 {picked[j].name} 的点击范围重叠");

        foreach (var r in map.roads)
            foreach (var b in picked)
                if (!Near(r.Start, b.position) && !Near(r.End, b.position) && DistanceTo(r, b.position) < PickBoxWidth / 2)
                    faults.Add($"道路 {r.name} 穿过 {b.name}");
        for (int i = 0; i < map.roads.Count; i++)
            for (int j = i + 1; j < map.roads.Count; j++)
                if (Cross(map.roads[i], map.roads[j]))
                    faults.Add($"道路 {map.roads[i].name} 与 {map.roads[j].name} 交叉，交叉处没有路口");

        var unreachable = Unreached(map);
        if (unreachable.Count > 0) faults.Add("无路可达: " + string.Join(", ", unreachable.Select(b => b.name)));

        var longest = LongestRoute(map, RouteCap);
        if (longest.length >= RouteCap)
            faults.Add($"路线 {string.Join("-", longest.route.Select(b => b.name))} 长 {longest.length:0}，达到 {RouteCap:0} 上限");
        return faults;
    }

    /// <summary>Faults of the map as the section plays it: camps, levels and mission.</summary>
    public static List<string> Check(MapTemplate map, SectionData section, IMapTables tables)
    {
        var faults = Check(map);
        var camps = map.Camps.ToHashSet();
        var sectionCamps = new List<BuildBelong> { BuildBelong.Player };
        sectionCamps.AddRange(section.enemyAIDatas.Select(a => a.BuildBelong).Distinct());
        foreach (var c in sectionCamps)
            if (!camps.Contains(c)) faults.Add($"阵营 {c} 没有建筑");
        foreach (var c in camps)
            if (c != BuildBelong.Neutrality && !sectionCamps.Contains(c)) faults.Add($"阵营 {c} 的建筑在关卡中没有设置");

        foreach (var kind in map.builds.Select(b => b.m_Kind).Distinct())
        {
            int max = tables.MaxBuildLevel(kind);
            if (max == 0) { faults.Add($"建筑表没有 {kind}"); continue; }
            // captures restart at level 1 and upgrades walk every level up to the top
            for (int lv = 1; lv <= max; lv++)
                if (!tables.HasBuildRow(kind, lv)) faults.Add($"建筑表没有 {kind} {lv} 级");
        }
        foreach (var b in map.builds)
            if (b.startLevel < 1 || !tables.HasBuildRow(b.m_Kind, b.startLevel))
                faults.Add($"{b.name}: 建筑表没有 {b.m_Kind} {b.startLevel} 级");

        foreach (var level in SoldierLevels(map, section).Distinct())
            if (!tables.HasSoldierRow(level.level))
                faults.Add($"士兵表没有 {level.level} 级 ({level.camp} {level.column})");

        var keys = map.builds.Where(b => b.isFinalityBuild).ToList();
        switch (section.mission_type)
        {
            case MissionType.OccupySpecific:
                if (keys.Count == 0) faults.Add("占领指定建筑的关卡没有关键建筑 (isFinalityBuild)");
                // a clock counts only after a capture: a key the player starts with never counts for him
                foreach (var k in keys.Where(k => k.m_Type == BuildBelong.Player))
                    faults.Add($"关键建筑 {k.name} 开局属于我方，无法为我方计时");
                break;
            case MissionType.OwnLevelBuild:
                var parts = section.para.Split('|');
                if (int.TryParse(parts[^1], out int want) &&
                    !map.builds.Any(b => b.m_Kind != BuildKind.EmptyPoint && tables.MaxBuildLevel(b.m_Kind) >= want))
                    faults.Add($"没有能升到 {want} 级的建筑");
                break;
        }
        return faults;
    }

    /// <summary>The soldier levels the section's camps use on this map (they set a building's strength).</summary>
    static IEnumerable<(int level, BuildBelong camp, string column)> SoldierLevels(MapTemplate map, SectionData section)
    {
        foreach (var b in map.builds)
        {
            if (b.m_Kind == BuildKind.EmptyPoint || b.m_Type == BuildBelong.Player) continue;
            var camp = b.m_Type == BuildBelong.Neutrality ? BuildBelong.Enemy : b.m_Type;
            if (!section.enemyAIDatas.Any(a => a.BuildBelong == camp)) continue; // reported as a camp fault
            var ai = section.GetEnemyAIData(camp);
            yield return b.m_Kind switch
            {
                BuildKind.CavalryBarracks => (ai.enemy_qibing_level, camp, "enemy_qibing_level"),
                BuildKind.InfantryBarracks => (ai.enemy_bubing_level, camp, "enemy_bubing_level"),
                _ => (ai.enemy_qiangbing_level, camp, "enemy_qiangbing_level"),
            };
        }
    }

    static float DistanceTo(MapRoad road, Vector3 p)
    {
        float best = float.MaxValue;
        for (int i = 1; i < road.points.Count; i++)
        {
            Vector3 a = road.points[i - 1], d = road.points[i] - a;
            float t = d.LengthSquared() == 0 ? 0 : Math.Clamp(Vector3.Dot(p - a, d) / d.LengthSquared(), 0, 1);
            best = Math.Min(best, Vector3.Distance(p, a + t * d));
        }
        return best;
    }

    /// <summary>Two roads cross strictly inside both (meeting at a shared end is a junction, not a crossing).</summary>
    static bool Cross(MapRoad r, MapRoad q)
    {
        static float Orient(Vector3 a, Vector3 b, Vector3 c) => (b.X - a.X) * (c.Z - a.Z) - (b.Z - a.Z) * (c.X - a.X);
        for (int i = 1; i < r.points.Count; i++)
            for (int j = 1; j < q.points.Count; j++)
            {
                Vector3 a = r.points[i - 1], b = r.points[i], c = q.points[j - 1], d = q.points[j];
                if (Orient(a, b, c) * Orient(a, b, d) < 0 && Orient(c, d, a) * Orient(c, d, b) < 0) return true;
            }
        return false;
    }

    static bool EndsAt(MapRoad road, Vector3 a, Vector3 b) =>
        (Near(road.Start, a) && Near(road.End, b)) || (Near(road.Start, b) && Near(road.End, a));

    static bool Near(Vector3 p, Vector3 q) => Vector3.Distance(p, q) <= EndTolerance;

    static List<MapBuild> Unreached(MapTemplate map)
    {
        var seen = new bool[map.builds.Count];
        var todo = new Stack<int>();
        todo.Push(0);
        seen[0] = true;
        while (todo.Count > 0)
            foreach (var p in map.builds[todo.Pop()].m_NearbyBuild)
                if (!seen[p.m_Pos]) { seen[p.m_Pos] = true; todo.Push(p.m_Pos); }
        return map.builds.Where(b => !seen[b.No]).ToList();
    }

    /// <summary>
    /// The longest road route without repeated buildings, in the route finder's weights, stopping
    /// once one reaches <paramref name="stopAt"/>. Any route the finder may pick (through whatever
    /// buildings a camp holds) is one of these, so under the cap here means under it in every battle.
    /// </summary>
    public static (float length, List<MapBuild> route) LongestRoute(MapTemplate map, float stopAt)
    {
        float total = map.roads.Sum(r => r.Length + RoadPenalty);
        var best = (length: 0f, route: new List<MapBuild>());
        if (total < stopAt)
        {
            // no route can be longer than all roads together; report the longest road alone
            foreach (var b in map.builds)
                foreach (var p in b.m_NearbyBuild)
                    if (p.m_Path.Length + RoadPenalty > best.length)
                        best = (p.m_Path.Length + RoadPenalty, new List<MapBuild> { b, map.builds[p.m_Pos] });
            return best;
        }
        var onPath = new bool[map.builds.Count];
        var path = new List<MapBuild>();
        void Walk(MapBuild at, float length)
        {
            if (length > best.length) best = (length, new List<MapBuild>(path));
            if (best.length >= stopAt) return;
            foreach (var p in at.m_NearbyBuild)
            {
                if (onPath[p.m_Pos]) continue;
                var next = map.builds[p.m_Pos];
                onPath[p.m_Pos] = true;
                path.Add(next);
                Walk(next, length + p.m_Path.Length + RoadPenalty);
                path.RemoveAt(path.Count - 1);
                onPath[p.m_Pos] = false;
                if (best.length >= stopAt) return;
            }
        }
        foreach (var start in map.builds)
        {
            onPath[start.No] = true;
            path.Add(start);
            Walk(start, 0);
            path.Clear();
            onPath[start.No] = false;
            if (best.length >= stopAt) break;
        }
        return best;
    }
}

public static partial class MapCheck
{
    /// <summary>
    /// Loads the section's map (or <paramref name="prefab"/> in its place, for the arena's drawn maps)
    /// and checks it; null when sound, else one line naming the map, the section and every fault.
    /// </summary>
    public static string? CheckSection(SectionData section, IMapTables tables, string? prefab = null)
    {
        prefab ??= section.prefab;
        string where = $"地图 {prefab} (关卡 {section.SectionType} {section.levelid})";
        try
        {
            var faults = Check(MapTemplates.Load(prefab), section, tables);
            if (tables.Catalogue is { } listed)
            {
                var entry = listed.FirstOrDefault(e => e.prefab == prefab);
                if (entry.prefab == null) faults.Insert(0, $"{MapCatalogue.TableName} 没有登记这张地图");
                else if ((entry.mode, entry.used_by) != (MapCatalogue.ModeOf(section.SectionType), MapCatalogue.TableOf(section.SectionType)))
                    faults.Insert(0, $"{MapCatalogue.TableName} 把它登记为 {entry.mode} ({entry.used_by}) 的地图");
            }
            return faults.Count == 0 ? null : where + ": " + string.Join("; ", faults);
        }
        catch (MapTemplateException e)
        {
            return where + ": " + e.Fault;
        }
    }
}
