/*
 * Spawns a soldier at its sending building and steers it along a route one building at a time.
 * Create sets body, owner and route but no speed, so the soldier stands still until TurnOn is
 * called, and each further leg needs another call.
 */
using System.Numerics;
using Engine;
using Engine.Physics;

namespace CityBattle;

/// <summary>A soldier walking a stream's route from building to building; it has no strength of its own.</summary>
public sealed class CitySoldier : Behaviour
{
    public const string Layer = "CitySoldier";
    public const float Radius = 0.25f;

    public int TargetID;
    public CityBuildType soldierCityBuildType;
    public List<CityBuild> cityBuilds = new();
    public float speed = 4;
    public CityBuild? currentTarget;
    public int index;
    KinematicBody3D _body = null!;

    /// <summary>
    /// Holds the enabled soldiers; disabling one edits this list, so don't end soldiers inside a
    /// foreach over it.
    /// </summary>
    public static readonly List<CitySoldier> Walking = new();

    static CitySoldier() => StaticState.OnReset(Walking.Clear);

    public Vector3 Position => _body.Position;

    public static CitySoldier Create(CityBuild from, List<CityBuild> route)
    {
        var go = new GameObject("Soldier", CityBuildFindPathManager.Instance?.Transform.Parent ?? from.Transform.Parent) { Layer = PhysicsLayers.NameToLayer(Layer) };
        go.AddComponent<SphereCollider3D>().Radius = Radius;
        var s = go.AddComponent<CitySoldier>();
        s._body = go.AddComponent<KinematicBody3D>();
        s._body.Position = from.Position;
        // Copied at creation, so a later capture of the sending building leaves this soldier's
        // side unchanged.
        s.soldierCityBuildType = from.cityBuildType;
        s.SetPathBuilds(route);
        return s;
    }

    protected override void OnEnable() => Walking.Add(this);
    protected override void OnDisable() => Walking.Remove(this);

    /// <summary>
    /// The route must not be empty, as its last entry gives TargetID; the list is kept, not copied,
    /// and index is not reset.
    /// </summary>
    public void SetPathBuilds(List<CityBuild> route)
    {
        cityBuilds = route;
        TargetID = route[^1].ID;
    }

    public void Place(Vector3 at) => _body.Position = at;

    /// <summary>Turns toward the next building of the route. Past its end the soldier has nowhere to go and leaves.</summary>
    public void TurnOn()
    {
        if (index >= cityBuilds.Count)
        {
            DestroySelf();
            return;
        }
        currentTarget = cityBuilds[index];
        var d = currentTarget.Position - _body.Position;
        // Height is dropped so that the heading stays level.
        d.Y = 0;
        _body.Face(d);
        _body.Speed = speed;
        // With two buildings, calls one and two head for entries 0 and 1; the third finds index 2
        // and removes the soldier.
        index++;
    }

    public void DestroySelf()
    {
        _body.Speed = 0;
        // Once inactive, the soldier is ignored by CityCheckArriveBuild.
        GameObject.SetActive(false);
        GameObject.Destroy(GameObject);
    }
}
