using System.Collections;
using System.Numerics;
using Engine;
using Engine.Physics;

namespace CityBattle;

/// <summary>
/// One maze building: its owner and count, the drag that selects own buildings and orders them, and the endless stream
/// of soldiers it sends along the route an order found.
/// </summary>
public sealed class CityBuild : Behaviour
{
    public const int MaxCount = 20;
    /// <summary>The object tag and layer of building volumes: what graph rays and the pointer see.</summary>
    public const string Tag = "CityBuild";

    public CityBuildType cityBuildType;
    public int ID;
    public int count;
    /// <summary>The count label's text.</summary>
    public string CountText { get; private set; } = "0";
    /// <summary>The owner look its meshes show: the map's own first, then the player's or the enemy's after a capture.</summary>
    public CityBuildType Look { get; private set; }
    public bool isLaunching;
    public float launchCD = 0.7f;
    Coroutine? currentIEnumerator;
    public readonly List<CityDragLine> lines = new();
    public readonly List<CityBuild> cityBuilds = new();
    /// <summary>Where the running stream goes; null before the first order.</summary>
    public CityBuild? StreamTarget { get; private set; }

    public Vector3 Position => GameObject.GetComponent<Collider3D>() is { } c ? c.WorldCenter : Vector3.Zero;

    public static RayFilter Rays => new(1 << PhysicsLayers.NameToLayer(Tag), Tag);

    protected override void Start()
    {
        Look = cityBuildType;
        if (CityBattleManager.Instance is { } m && !lines.Contains(m.dragLine)) lines.Insert(0, m.dragLine);
        SetTextMeshCount();
    }

    public static bool CanOperate => CityBattleManager.Instance?.canOperateBuild ?? true;

    static CityBuild? UnderPointer(Vector2 screen, out Vector3 point)
    {
        point = default;
        if (!Physics.PointerCast(Engine.Input.Camera.Main, screen, Rays, out var hit)) return null;
        point = hit.Point;
        return hit.GameObject.GetComponent<CityBuild>();
    }

    public void OnPointerDown() => cityBuilds.Clear();

    public void OnDrag(Vector2 screen)
    {
        if (cityBuildType != CityBuildType.Player || !CanOperate) return;
        var hit = UnderPointer(screen, out var point);
        if (hit == null && point == default) return;
        if (hit is { cityBuildType: CityBuildType.Player } && !cityBuilds.Contains(hit)) cityBuilds.Add(hit);
        var template = CityBattleManager.Instance?.dragLine ?? new CityDragLine();
        while (lines.Count < cityBuilds.Count) lines.Add(template.Copy());
        for (int k = 0; k < cityBuilds.Count; k++)
            lines[k].SetPoints(point + Vector3.UnitY * 1.5f, cityBuilds[k].Position + Vector3.UnitY);
    }

    /// <summary>Ends the drag; true when the release gave an order that started at least one stream.</summary>
    public bool OnPointerUp(Vector2 screen)
    {
        foreach (var l in lines) l.Hide();
        if (!CanOperate) return false;
        var target = UnderPointer(screen, out _);
        if (target == null || target.ID == ID || target.cityBuildType == CityBuildType.Empty || cityBuildType != CityBuildType.Player) return false;
        if (CityCheckResult.Instance is { CanOrder: false }) { CityCheckResult.Instance.RefuseOrder(); return false; }
        bool any = false;
        foreach (var b in cityBuilds) any |= b.Move(target);
        if (any) CityCheckResult.Instance?.OrderGiven();
        return any;
    }

    /// <summary>Streams soldiers to a building; false (and the old stream goes on) when no route leads there.</summary>
    public bool Move(CityBuild build)
    {
        var paths = CityBuildFindPathManager.Instance;
        if (paths == null) return false;
        var route = paths.GetPathID(ID, build.ID, new List<int>(), new List<int>(), cityBuildType);
        if (route.Count == 0) return false;
        if (isLaunching) StopCoroutine(currentIEnumerator);
        StreamTarget = build;
        currentIEnumerator = StartCoroutine(Launch(route.Select(paths.GetCityBuildByID).ToList()));
        CityBattleManager.CheckNeedHide();
        return true;
    }

    public IEnumerator Launch(List<CityBuild> route)
    {
        isLaunching = true;
        var wait = new WaitForSeconds(launchCD);
        while (true)
        {
            CitySoldier.Create(this, route);
            yield return wait;
        }
    }

    /// <summary>A soldier entered this building's arrival volume.</summary>
    public void ArriveBuild(CitySoldier citySoldier)
    {
        if (ID == citySoldier.TargetID)
        {
            Excute(citySoldier);
            citySoldier.DestroySelf();
            return;
        }
        citySoldier.Place(Position);
        citySoldier.TurnOn();
    }

    public void Excute(CitySoldier citySoldier)
    {
        if (cityBuildType == citySoldier.soldierCityBuildType) count++;
        else if (count == 0)
        {
            ChangeBuildType(citySoldier);
            return;
        }
        else count--;
        SetTextMeshCount();
    }

    public void ChangeBuildType(CitySoldier citySoldier)
    {
        cityBuildType = citySoldier.soldierCityBuildType;
        Look = cityBuildType == CityBuildType.Enemy ? CityBuildType.Enemy : CityBuildType.Player;
        CityCheckResult.Instance?.CheckResult();
    }

    public void SetTextMeshCount()
    {
        count = Math.Clamp(count, 0, MaxCount);
        CountText = count.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
