using System.Numerics;
using Engine;
using Engine.Physics;

namespace CityBattle;

/// <summary>
/// The parent of a map's buildings: numbers them by child order and joins each to the first building seen forward,
/// right, left and back; finds the routes that lead through empty squares and the sender's own buildings.
/// </summary>
public sealed class CityBuildFindPathManager : Behaviour
{
    public static CityBuildFindPathManager? Instance { get; private set; }

    public readonly Dictionary<int, List<int>> dic_RoundPaths = new();
    public readonly Dictionary<int, CityBuild> dic_CityBuilds = new();

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    protected override void Start()
    {
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            var b = Transform.GetChild(i).GameObject.GetComponent<CityBuild>();
            if (b == null) continue;
            dic_CityBuilds[i] = b;
            b.ID = i;
            b.GameObject.Name = b.cityBuildType + " " + i;
        }
        foreach (var (i, b) in dic_CityBuilds.OrderBy(p => p.Key))
        {
            var origin = b.Position + Vector3.UnitY * 0.2f;
            foreach (var way in Physics.FourWays) AddDic(new Ray(origin, way), i);
        }
    }

    /// <summary>One graph ray: the building it meets first (past its own) becomes a neighbour.</summary>
    public void AddDic(Ray ray, int id)
    {
        if (!Physics.Raycast(ray, CityBuild.Rays with { SkipStartInside = true }, out var hit)) return;
        if (hit.GameObject.GetComponent<CityBuild>() is not { } other) return;
        if (!dic_RoundPaths.TryGetValue(id, out var list)) dic_RoundPaths[id] = list = new List<int>();
        list.Add(other.ID);
    }

    public CityBuild GetCityBuildByID(int id) => dic_CityBuilds[id];

    /// <summary>
    /// The first route found depth-first (neighbours in their found order) from <paramref name="selfID"/> (left out) to
    /// <paramref name="targetID"/>, through empty squares and buildings of the sender's owner; empty when there is none.
    /// </summary>
    public List<int> GetPathID(int selfID, int targetID, List<int> paths, List<int> exceptIDs, CityBuildType selfCityBuildType)
    {
        exceptIDs.Add(selfID);
        if (!dic_RoundPaths.TryGetValue(selfID, out var around)) return new List<int>();
        foreach (var key in around)
        {
            if (exceptIDs.Contains(key)) continue;
            paths.Add(key);
            if (key == targetID) return paths;
            var build = dic_CityBuilds[key];
            if (build.cityBuildType == CityBuildType.Empty || build.cityBuildType == selfCityBuildType)
            {
                var found = GetPathID(key, targetID, paths, exceptIDs, selfCityBuildType);
                if (found.Count > 0) return found;
                paths.RemoveRange(paths.IndexOf(key), paths.Count - paths.IndexOf(key));
            }
            else paths.Remove(key);
        }
        return new List<int>();
    }
}
