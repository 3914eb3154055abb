using System.Numerics;
using Game.Data;

namespace Game.Battle.Maps;

/// <summary>
/// One authored battle map, read by name "Map/MapPrefabs/" + the section's <c>prefab</c>
/// (a JSON file under assets/Resources/Map/MapPrefabs/, written by tools/maps.py).
///
/// The map lies in the x/z plane (y up); +z is the top of the portrait screen, the player
/// usually starts at the bottom. Format (one object per file):
/// <code>
/// {
///   "name": "main_level3",                 // the prefab name, equal to the file name
///   "shape": "lanes",                      // the layout family, for the authors and the lint
///   "bounds": [minX, minZ, maxX, maxZ],    // the floor "对象023" and the camera's drag limits
///   "builds": [                            // the buildings in sibling order: index = No
///     { "name": "P1", "position": [x, z],
///       "m_Kind": "InfantryBarracks",      // BuildKind name
///       "m_Type": "Player",                // BuildBelong name; EmptyPoint junctions are Neutrality
///       "startLevel": 1,
///       "isFinalityBuild": false,          // optional, default false
///       "initialHaveHero": false,          // optional, default false
///       "m_box_hight": 2,                  // optional, default 2
///       "BuildDeadTrigger": true,          // optional tutorial marker, default absent
///       "staticOccupy": true,              // optional: a StaticOccupyBuildMgr (not a turret or empty point), default false
///       "startSoldier": 8,                 // optional garrison at the start, default the level's capacity
///       "BuildAttackGuide": { "attack": "E1" },  // optional tutorial attack, by building name
///       "m_NearbyBuild": [ { "m_Pos": "N1", "m_Path": "P1-N1" } ] }  // one entry per road
///   ],
///   "roads": [ { "name": "P1-N1", "points": [[x, z], ...] } ]
/// }
/// </code>
/// A road is listed in the <c>m_NearbyBuild</c> of both of its ends with the same <c>m_Path</c>.
/// On "islands" maps the roads that meet at an <c>EmptyPoint</c> junction cross water: they are the bridges.
/// Its curve is the polyline through its points, from one end's position to the other's; its
/// direction is the order of the points. Lengths are world units, the same as the route
/// finder's +10 per road and its 1000 bound.
/// </summary>
public partial class MapTemplate
{
    /// <summary>Where templates live among the resources.</summary>
    public const string ResourcePrefix = "Map/MapPrefabs/";

    public string name = "";
    public string shape = "";
    public MapBounds bounds;
    /// <summary>The buildings in sibling order; a building's index here is its <c>No</c>.</summary>
    public List<MapBuild> builds = new();
    public List<MapRoad> roads = new();

    public MapBuild? FindBuild(string buildName) => builds.Find(b => b.name == buildName);
    public MapRoad? FindRoad(string roadName) => roads.Find(r => r.name == roadName);

    /// <summary>The camps that own at least one building, empty points left out.</summary>
    public IEnumerable<BuildBelong> Camps =>
        builds.Where(b => b.m_Kind != BuildKind.EmptyPoint).Select(b => b.m_Type).Distinct();
}

/// <summary>The rectangle of the floor in the x/z plane.</summary>
public partial record struct MapBounds(float minX, float minZ, float maxX, float maxZ)
{
    public float Width => maxX - minX;
    public float Depth => maxZ - minZ;
    public bool Contains(Vector3 p) => p.X >= minX && p.X <= maxX && p.Z >= minZ && p.Z <= maxZ;
}

/// <summary>One building of a template, as authored: kind, camp, starting level, flags and roads.</summary>
public partial class MapBuild
{
    /// <summary>The index among the map's buildings.</summary>
    public int No;
    public string name = "";
    /// <summary>On the floor: y is 0.</summary>
    public Vector3 position;
    public BuildKind m_Kind;
    public BuildBelong m_Type;
    public int startLevel = 1;
    public bool isFinalityBuild;
    public bool initialHaveHero;
    public float m_box_hight = 2f;
    public List<MapPathInfo> m_NearbyBuild = new();
    /// <summary>The tutorial marker of the third guided battle.</summary>
    public bool BuildDeadTrigger;
    /// <summary>The building is a <see cref="StaticOccupyBuildMgr"/>.</summary>
    public bool staticOccupy;
    /// <summary>A guided map's garrison at the start, below the level's capacity; none: full.</summary>
    public int? startSoldier;
    public MapAttackGuide? BuildAttackGuide;

    public override string ToString() => name;
}

/// <summary>A road that starts at a building: the building at its other end and the road's curve.</summary>
public partial class MapPathInfo
{
    /// <summary>The <c>No</c> of the building at the other end.</summary>
    public int m_Pos;
    public MapRoad m_Path = null!;
}

/// <summary>The tutorial's scripted attack: on "士兵主动出击事件" the building sends troops to <c>attack</c>.</summary>
public partial class MapAttackGuide
{
    /// <summary>The <c>No</c> of the building to attack.</summary>
    public int attack;
}

/// <summary>An authored road curve: a polyline in the x/z plane.</summary>
public partial class MapRoad
{
    public string name = "";
    public List<Vector3> points = new();

    /// <summary>The polyline's length in world units.</summary>
    public float Length
    {
        get
        {
            float sum = 0;
            for (int i = 1; i < points.Count; i++) sum += Vector3.Distance(points[i - 1], points[i]);
            return sum;
        }
    }

    public Vector3 Start => points[0];
    public Vector3 End => points[^1];
}
