using System.Numerics;

namespace Engine.Spatial;

public enum VolumeShape { Sphere, Box }

/// <summary>Told by <see cref="VolumeSpace.Step"/> when another volume starts or stops overlapping a trigger volume.</summary>
public interface ITriggerVolumeListener
{
    void OnTriggerEnter(TriggerVolume trigger, TriggerVolume other);
    void OnTriggerExit(TriggerVolume trigger, TriggerVolume other);
}

/// <summary>
/// A sphere or a yawed box fixed to a <see cref="Node3D"/>, on the node's layer, living in one <see cref="VolumeSpace"/>.
/// A trigger volume reports what enters and leaves it; every volume answers overlap queries.
/// </summary>
public sealed class TriggerVolume
{
    internal int Index = -1;
    internal VolumeSpace? Space;
    internal List<TriggerVolume> Contacts = new();
    internal List<TriggerVolume> Scratch = new();
    // Half the x/z bounds' width and depth: the bounds are the world centre less and plus these.
    internal float ExtentX, ExtentZ;
    internal Vector3 WorldCenterCached, HalfExtentsCached;
    internal float RadiusCached, CosYaw = 1, SinYaw;
    float _yawSynced;
    bool _yawValid;
    internal int BodyId;
    // The layer and liveness as the last sync read them: the space's records take them from here, so that the
    // loop writing them does not read the node again.
    internal int LayerSynced;
    internal bool LiveSynced;
    /// <summary>The radius of the circle on the x/z plane around the centre that holds the whole volume.</summary>
    internal float BoundRadius;
    readonly List<ITriggerVolumeListener> _listeners = new();
    bool _enabled = true;

    public TriggerVolume(Node3D node, VolumeShape shape, bool isTrigger = false)
    {
        Node = node ?? throw new ArgumentNullException(nameof(node));
        Shape = shape;
        _isTrigger = isTrigger;
        node.AttachVolume(this);
    }

    public Node3D Node { get; }
    public VolumeShape Shape { get; }
    bool _isTrigger;
    Vector3 _center, _size = Vector3.One;
    float _radius = 0.5f;
    // Each change makes the next sync read the volume whole again (see VolumeSpace.SyncTransforms).
    public bool IsTrigger { get => _isTrigger; set { _isTrigger = value; ReadAgain(); } }
    /// <summary>Offset from the node, in the node's local space.</summary>
    public Vector3 Center { get => _center; set { _center = value; ReadAgain(); } }
    public float Radius { get => _radius; set { _radius = value; ReadAgain(); } }
    /// <summary>Full edge lengths of a box, in the node's local space.</summary>
    public Vector3 Size { get => _size; set { _size = value; ReadAgain(); } }

    /// <summary>The next sync reads this volume and its nodes again rather than its root's position alone.</summary>
    internal void ReadAgain() => Space?.ReadAgain(Index);
    public int Layer => Node.Layer;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            ReadAgain();
            Space?.EnabledChanged(this);
        }
    }

    /// <summary>Takes part in queries and the trigger pass: enabled, in a space, its node alive and active.</summary>
    public bool IsLive => _enabled && Space != null && Node.ActiveInHierarchy;

    public IReadOnlyList<TriggerVolume> Touching => Contacts;

    /// <summary>Forgets what this trigger touches, without exits: at the next pass everything inside enters again.</summary>
    public void ResetContacts() { Contacts.Clear(); Space?.ContactsChanged(this); }

    public void AddListener(ITriggerVolumeListener listener) { if (!_listeners.Contains(listener)) _listeners.Add(listener); }
    public void RemoveListener(ITriggerVolumeListener listener) => _listeners.Remove(listener);
    public void ClearListeners() => _listeners.Clear();
    internal List<ITriggerVolumeListener> Listeners => _listeners;

    /// <summary>Reads the node's placement into the cached world shape and its x/z bounds.</summary>
    internal void Sync()
    {
        BodyId = Node.Pose(out float degrees, out var lossy);
        LayerSynced = Node.Layer;
        LiveSynced = IsLive;
        var scale = Vector3.Abs(lossy);
        var center = Center;
        WorldCenterCached = center == Vector3.Zero ? Node.WorldOrigin : Node.TransformPoint(center);
        // Most volumes do not turn between steps.
        if (BitConverter.SingleToInt32Bits(degrees) != BitConverter.SingleToInt32Bits(_yawSynced) || !_yawValid)
        {
            float yaw = degrees * MathF.PI / 180f;
            CosYaw = MathF.Cos(yaw);
            SinYaw = MathF.Sin(yaw);
            _yawSynced = degrees;
            _yawValid = true;
        }
        if (Shape == VolumeShape.Sphere)
        {
            RadiusCached = Radius * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z));
            ExtentX = ExtentZ = RadiusCached;
            BoundRadius = RadiusCached;
        }
        else
        {
            HalfExtentsCached = Size * scale * 0.5f;
            float ex = MathF.Abs(CosYaw) * HalfExtentsCached.X + MathF.Abs(SinYaw) * HalfExtentsCached.Z;
            float ez = MathF.Abs(SinYaw) * HalfExtentsCached.X + MathF.Abs(CosYaw) * HalfExtentsCached.Z;
            (ExtentX, ExtentZ) = (ex, ez);
            BoundRadius = MathF.Sqrt(HalfExtentsCached.X * HalfExtentsCached.X + HalfExtentsCached.Z * HalfExtentsCached.Z);
        }
    }

    internal bool OverlapsSphere(Vector3 c, float r) => Shape == VolumeShape.Sphere
        ? Vector3.DistanceSquared(WorldCenterCached, c) <= (RadiusCached + r) * (RadiusCached + r)
        : Shapes.SphereTouchesBox(c, r, WorldCenterCached, HalfExtentsCached, CosYaw, SinYaw);

    internal bool OverlapsBox(Vector3 c, Vector3 half, float cos, float sin) => Shape == VolumeShape.Sphere
        ? Shapes.SphereTouchesBox(WorldCenterCached, RadiusCached, c, half, cos, sin)
        : Shapes.BoxesTouch(WorldCenterCached, HalfExtentsCached, CosYaw, SinYaw, c, half, cos, sin);

    internal bool Overlaps(TriggerVolume o) => o.Shape == VolumeShape.Sphere
        ? OverlapsSphere(o.WorldCenterCached, o.RadiusCached)
        : OverlapsBox(o.WorldCenterCached, o.HalfExtentsCached, o.CosYaw, o.SinYaw);

    public override string ToString() => $"{Node.Name}:{Shape}";
}

static class Shapes
{
    // A box's local x axis in world space is (cos, 0, -sin) and its z axis (sin, 0, cos): the node's yaw.
    static Vector3 ToBox(Vector3 p, Vector3 boxCenter, float cos, float sin)
    {
        var d = p - boxCenter;
        return new Vector3(d.X * cos - d.Z * sin, d.Y, d.X * sin + d.Z * cos);
    }

    public static bool SphereTouchesBox(Vector3 c, float r, Vector3 boxCenter, Vector3 half, float cos, float sin)
    {
        var local = ToBox(c, boxCenter, cos, sin);
        var nearest = Vector3.Clamp(local, -half, half);
        return Vector3.DistanceSquared(local, nearest) <= r * r;
    }

    public static bool BoxesTouch(Vector3 ca, Vector3 ha, float cosA, float sinA, Vector3 cb, Vector3 hb, float cosB, float sinB)
    {
        if (MathF.Abs(ca.Y - cb.Y) > ha.Y + hb.Y) return false;
        // Separating axes on the x/z plane: the two axes of each box.
        Span<Vector2> axes = stackalloc Vector2[4];
        axes[0] = new Vector2(cosA, -sinA); axes[1] = new Vector2(sinA, cosA);
        axes[2] = new Vector2(cosB, -sinB); axes[3] = new Vector2(sinB, cosB);
        var d = new Vector2(cb.X - ca.X, cb.Z - ca.Z);
        for (int i = 0; i < 4; i++)
        {
            var a = axes[i];
            float ra = ha.X * MathF.Abs(Vector2.Dot(a, axes[0])) + ha.Z * MathF.Abs(Vector2.Dot(a, axes[1]));
            float rb = hb.X * MathF.Abs(Vector2.Dot(a, axes[2])) + hb.Z * MathF.Abs(Vector2.Dot(a, axes[3]));
            if (MathF.Abs(Vector2.Dot(d, a)) > ra + rb) return false;
        }
        return true;
    }
}
