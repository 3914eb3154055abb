using System.Numerics;
using Engine.Input;

namespace Engine.Physics;

public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    public Vector3 GetPoint(float distance) => Origin + Vector3.Normalize(Direction) * distance;
}

public readonly struct RaycastHit
{
    public Collider3D Collider { get; init; }
    public Vector3 Point { get; init; }
    public float Distance { get; init; }
    public GameObject GameObject => Collider.GameObject;
    public Transform Transform => Collider.Transform;
}

/// <summary>
/// Which volumes a query sees: its layers, the tag of their object (null: any), how far, and whether a volume the ray
/// starts inside counts (a cast out of a building must not stop at the building itself).
/// </summary>
public readonly record struct RayFilter(int LayerMask = ~0, string? Tag = null, float MaxDistance = float.PositiveInfinity, bool SkipStartInside = false)
{
    /// <summary>Every layer, any tag, no limit.</summary>
    public RayFilter() : this(~0) { }

    public bool Sees(Collider3D c) => (LayerMask & (1 << c.Layer)) != 0 && (Tag == null || c.GameObject.Tag == Tag);
}

/// <summary>Named physics layers (32 at most; 0 is "Default") and which pairs of layers collide.</summary>
public static class PhysicsLayers
{
    public const int MaxLayers = 32;
    static readonly string?[] Names = new string?[MaxLayers];
    static readonly uint[] Ignored = new uint[MaxLayers];

    static PhysicsLayers() => Reset();

    internal static void Reset()
    {
        Array.Clear(Names);
        Array.Clear(Ignored);
        Names[0] = "Default";
    }

    /// <summary>The layer of a name, taking the next free layer for a new name; -1 when all are taken.</summary>
    public static int NameToLayer(string name)
    {
        int free = -1;
        for (int i = 0; i < MaxLayers; i++)
        {
            if (Names[i] == name) return i;
            if (Names[i] == null && free < 0) free = i;
        }
        if (free >= 0) Names[free] = name;
        return free;
    }

    public static string LayerToName(int layer) => layer is >= 0 and < MaxLayers ? Names[layer] ?? "" : "";

    public static int GetMask(params string[] names)
    {
        int mask = 0;
        foreach (var n in names) { int l = NameToLayer(n); if (l >= 0) mask |= 1 << l; }
        return mask;
    }

    public static void IgnoreLayerCollision(int a, int b, bool ignore = true)
    {
        if (a is < 0 or >= MaxLayers || b is < 0 or >= MaxLayers) throw new ArgumentOutOfRangeException(nameof(a));
        if (ignore) { Ignored[a] |= 1u << b; Ignored[b] |= 1u << a; }
        else { Ignored[a] &= ~(1u << b); Ignored[b] &= ~(1u << a); }
    }

    public static bool GetIgnoreLayerCollision(int a, int b) => (Ignored[a] & (1u << b)) != 0;

    /// <summary>The mask of the layers that a layer collides with.</summary>
    public static int CollidingMask(int layer) => (int)~Ignored[layer];
}

/// <summary>Told by the trigger pass when another volume starts or stops overlapping a trigger volume on the same object.</summary>
public interface ITriggerListener
{
    void OnTriggerEnter(Collider3D other);
    void OnTriggerExit(Collider3D other);
}

/// <summary>
/// A pick or trigger volume in 3D world space, centred at the object's position plus <see cref="Center"/>
/// (objects carrying volumes are placed unrotated and unscaled).
/// </summary>
public abstract class Collider3D : Behaviour
{
    public Vector3 Center { get; set; }
    /// <summary>Reports overlaps to the object's <see cref="ITriggerListener"/>s instead of blocking.</summary>
    public bool IsTrigger { get; set; }
    public Vector3 WorldCenter => Transform.Position + Center;
    public int Layer => GameObject.Layer;

    protected override void OnEnable() => Physics.Add(this);
    protected override void OnDisable() => Physics.Remove(this);

    /// <summary>The distance along the unit ray at which it enters the volume (0 when it starts inside).</summary>
    public abstract bool IntersectRay(Ray ray, out float distance);

    public abstract (Vector3 min, Vector3 max) Bounds { get; }

    /// <summary>Whether a world point lies inside the volume.</summary>
    public virtual bool Contains(Vector3 point)
    {
        var (min, max) = Bounds;
        return point.X >= min.X && point.X <= max.X && point.Y >= min.Y && point.Y <= max.Y && point.Z >= min.Z && point.Z <= max.Z;
    }

    public bool Overlaps(Collider3D other)
    {
        if (this is SphereCollider3D a && other is SphereCollider3D b)
        {
            float r = a.Radius + b.Radius;
            return Vector3.DistanceSquared(a.WorldCenter, b.WorldCenter) <= r * r;
        }
        if (this is SphereCollider3D s) return s.TouchesBox(other.Bounds);
        if (other is SphereCollider3D s2) return s2.TouchesBox(Bounds);
        var (amin, amax) = Bounds;
        var (bmin, bmax) = other.Bounds;
        return amin.X <= bmax.X && amax.X >= bmin.X && amin.Y <= bmax.Y && amax.Y >= bmin.Y && amin.Z <= bmax.Z && amax.Z >= bmin.Z;
    }
}

public sealed class BoxCollider3D : Collider3D
{
    public Vector3 Size { get; set; } = Vector3.One;

    public override (Vector3 min, Vector3 max) Bounds
    {
        get { var c = WorldCenter; var h = Size / 2; return (c - h, c + h); }
    }

    public override bool IntersectRay(Ray ray, out float distance)
    {
        var (min, max) = Bounds;
        var dir = Vector3.Normalize(ray.Direction);
        float tmin = 0, tmax = float.MaxValue;
        for (int axis = 0; axis < 3; axis++)
        {
            float o = axis == 0 ? ray.Origin.X : axis == 1 ? ray.Origin.Y : ray.Origin.Z;
            float d = axis == 0 ? dir.X : axis == 1 ? dir.Y : dir.Z;
            float lo = axis == 0 ? min.X : axis == 1 ? min.Y : min.Z;
            float hi = axis == 0 ? max.X : axis == 1 ? max.Y : max.Z;
            if (MathF.Abs(d) < 1e-9f)
            {
                if (o < lo || o > hi) { distance = 0; return false; }
                continue;
            }
            float t1 = (lo - o) / d, t2 = (hi - o) / d;
            if (t1 > t2) (t1, t2) = (t2, t1);
            tmin = MathF.Max(tmin, t1);
            tmax = MathF.Min(tmax, t2);
            if (tmin > tmax) { distance = 0; return false; }
        }
        distance = tmin;
        return true;
    }
}

public sealed class SphereCollider3D : Collider3D
{
    public float Radius { get; set; } = 0.5f;

    public override (Vector3 min, Vector3 max) Bounds
    {
        get { var c = WorldCenter; var r = new Vector3(Radius); return (c - r, c + r); }
    }

    public override bool Contains(Vector3 point) => Vector3.DistanceSquared(point, WorldCenter) <= Radius * Radius;

    internal bool TouchesBox((Vector3 min, Vector3 max) box)
    {
        var c = WorldCenter;
        var nearest = Vector3.Clamp(c, box.min, box.max);
        return Vector3.DistanceSquared(c, nearest) <= Radius * Radius;
    }

    public override bool IntersectRay(Ray ray, out float distance)
    {
        var dir = Vector3.Normalize(ray.Direction);
        var oc = ray.Origin - WorldCenter;
        float b = Vector3.Dot(oc, dir);
        float c = oc.LengthSquared() - Radius * Radius;
        if (c <= 0) { distance = 0; return true; }
        float disc = b * b - c;
        distance = -b - MathF.Sqrt(MathF.Max(disc, 0));
        return disc >= 0 && distance >= 0;
    }
}

/// <summary>Ray casts against the enabled volumes and the trigger pass that reports overlaps.</summary>
public static class Physics
{
    static readonly List<Collider3D> Live = new();
    static readonly HashSet<(Collider3D trigger, Collider3D other)> Touching = new();
    static readonly List<(Collider3D, Collider3D)> Scratch = new();

    sealed class Runner : IEngineSystem
    {
        public int Order => 500;
        public void AfterLateUpdate() => SyncTriggers();
        public void Reset() => ResetAll();
    }

    static Physics() => GameLoop.AddSystem(new Runner());

    /// <summary>Hooks the trigger pass into the frame loop (idempotent).</summary>
    public static void EnsureRegistered() { }

    static void ResetAll()
    {
        Live.Clear();
        Touching.Clear();
        PhysicsLayers.Reset();
    }

    internal static void Add(Collider3D c) { if (!Live.Contains(c)) Live.Add(c); }
    internal static void Remove(Collider3D c) => Live.Remove(c);

    public static int ColliderCount => Live.Count;

    /// <summary>Every volume the ray passes through within <paramref name="maxDistance"/>, nearest first.</summary>
    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = ~0)
    {
        var hits = new List<RaycastHit>();
        var dir = Vector3.Normalize(ray.Direction);
        foreach (var c in Live)
        {
            if (!c.IsActiveAndEnabled || (layerMask & (1 << c.Layer)) == 0) continue;
            if (c.IntersectRay(ray, out float d) && d <= maxDistance)
                hits.Add(new RaycastHit { Collider = c, Distance = d, Point = ray.Origin + dir * d });
        }
        hits.Sort((a, b) => a.Distance.CompareTo(b.Distance));
        return hits.ToArray();
    }

    /// <summary>The nearest volume the filter sees along the ray.</summary>
    public static bool Raycast(Ray ray, RayFilter filter, out RaycastHit hit)
    {
        hit = default;
        bool found = false;
        var dir = Vector3.Normalize(ray.Direction);
        foreach (var c in Live)
        {
            if (!c.IsActiveAndEnabled || !filter.Sees(c) || !c.IntersectRay(ray, out float d) || d > filter.MaxDistance) continue;
            if (filter.SkipStartInside && d <= 0 && c.Contains(ray.Origin)) continue;
            if (found && d >= hit.Distance) continue;
            hit = new RaycastHit { Collider = c, Distance = d, Point = ray.Origin + dir * d };
            found = true;
        }
        return found;
    }

    /// <summary>The four ways across a top-down map, in the order they are cast: forward (+z), right (+x), left (−x), back (−z).</summary>
    public static readonly Vector3[] FourWays = { Vector3.UnitZ, Vector3.UnitX, -Vector3.UnitX, -Vector3.UnitZ };

    /// <summary>
    /// The first volume seen each of the four ways from a point, null where a way meets nothing; volumes holding the
    /// point itself are passed through.
    /// </summary>
    public static Collider3D?[] CastFourWays(Vector3 origin, RayFilter filter)
    {
        var hits = new Collider3D?[FourWays.Length];
        filter = filter with { SkipStartInside = true };
        for (int i = 0; i < FourWays.Length; i++)
            hits[i] = Raycast(new Ray(origin, FourWays[i]), filter, out var hit) ? hit.Collider : null;
        return hits;
    }

    /// <summary>The nearest volume under a screen point of a top-down camera; false without a camera.</summary>
    public static bool PointerCast(Camera? camera, Vector2 screen, RayFilter filter, out RaycastHit hit)
    {
        hit = default;
        return camera != null && Raycast(TopDownRay(camera, screen), filter, out hit);
    }

    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = ~0)
    {
        var all = RaycastAll(ray, maxDistance, layerMask);
        hit = all.Length > 0 ? all[0] : default;
        return all.Length > 0;
    }

    /// <summary>
    /// The ray of a top-down orthographic camera through a screen point: the camera looks down −y from
    /// <paramref name="height"/>, and its 2D position holds world x and z.
    /// </summary>
    public static Ray TopDownRay(Camera camera, Vector2 screen, float height = 1000)
    {
        var p = camera.ScreenToWorldPoint(screen);
        return new Ray(new Vector3(p.X, height, p.Y), -Vector3.UnitY);
    }

    /// <summary>Reports trigger volumes that began or stopped overlapping since the last pass.</summary>
    public static void SyncTriggers()
    {
        Scratch.Clear();
        foreach (var t in Live)
        {
            if (!t.IsTrigger || !t.IsActiveAndEnabled) continue;
            foreach (var o in Live)
            {
                if (o == t || !o.IsActiveAndEnabled || o.GameObject == t.GameObject) continue;
                if (PhysicsLayers.GetIgnoreLayerCollision(t.Layer, o.Layer)) continue;
                if (t.Overlaps(o)) Scratch.Add((t, o));
            }
        }
        var now = new HashSet<(Collider3D, Collider3D)>(Scratch);
        foreach (var pair in Touching.ToArray())
        {
            if (now.Contains(pair)) continue;
            Touching.Remove(pair);
            if (Component.Alive(pair.trigger)) Tell(pair.trigger, pair.other, enter: false);
        }
        foreach (var pair in Scratch)
            if (Touching.Add(pair)) Tell(pair.Item1, pair.Item2, enter: true);
        // The pass's scratch must not hold colliders past it (nor across a reset).
        Scratch.Clear();
    }

    static void Tell(Collider3D trigger, Collider3D other, bool enter)
    {
        foreach (var l in trigger.GameObject.GetComponents<ITriggerListener>())
        {
            try { if (enter) l.OnTriggerEnter(other); else l.OnTriggerExit(other); }
            catch (Exception e) { Log.Exception(e, enter ? "OnTriggerEnter" : "OnTriggerExit"); }
        }
    }
}
