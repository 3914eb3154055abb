using System.Numerics;
using Engine.Physics;

namespace Engine.Spatial;

/// <summary>
/// The volumes of one 3D world on the x/z plane, hashed into square cells so that overlap queries and the trigger
/// pass look only at neighbours. Queries see placements as of the last <see cref="Step"/> or
/// <see cref="SyncTransforms"/>; they write into buffers the caller owns and allocate nothing. Layers and which
/// layers ignore each other are the engine's <see cref="PhysicsLayers"/>.
/// </summary>
public sealed class VolumeSpace
{
    const int TableSize = 4096;
    // A volume covering more cells than this is checked by every query instead of being hashed.
    const int MaxCellsPerVolume = 64;

    static VolumeSpace? _shared;
    /// <summary>The space of the current scene; a new one after every reset.</summary>
    public static VolumeSpace Shared => _shared ??= new VolumeSpace();

    static VolumeSpace() => StaticState.OnReset(() => _shared = null);

    readonly List<TriggerVolume> _volumes = new();
    readonly List<TriggerVolume> _large = new();
    readonly int[] _head = new int[TableSize];
    int[] _entryVolume = new int[1024];
    int[] _entryNext = new int[1024];
    int _entries;
    int[] _visit = new int[256];
    int[] _mark = new int[256];
    int _visitId, _markId;
    bool _dirty = true;

    readonly struct Pending(TriggerVolume trigger, TriggerVolume other, bool enter)
    {
        public readonly TriggerVolume Trigger = trigger, Other = other;
        public readonly bool Enter = enter;
    }
    readonly List<Pending> _pending = new();

    public VolumeSpace(float cellSize = 4f)
    {
        if (!(cellSize > 0)) throw new ArgumentOutOfRangeException(nameof(cellSize), "格子边长必须大于 0");
        CellSize = cellSize;
    }

    public float CellSize { get; }
    public int Count => _volumes.Count;

    public void Add(TriggerVolume v)
    {
        if (v.Space == this) return;
        if (v.Space != null) throw new InvalidOperationException($"{v} 已经属于另一个空间");
        v.Space = this;
        v.Index = _volumes.Count;
        _volumes.Add(v);
        if (_visit.Length < _volumes.Count) { Array.Resize(ref _visit, _volumes.Count * 2); Array.Resize(ref _mark, _volumes.Count * 2); }
        v.Sync();
        _dirty = true;
    }

    /// <summary>Takes a volume out; the triggers that touched it forget it without an exit, as they do for a disabled one.</summary>
    public void Remove(TriggerVolume v)
    {
        if (v.Space != this) return;
        Forget(v);
        int last = _volumes.Count - 1;
        var moved = _volumes[last];
        _volumes[v.Index] = moved;
        moved.Index = v.Index;
        _volumes.RemoveAt(last);
        // The visit stamps follow their volume to its new slot.
        _visit[moved.Index] = 0; _mark[moved.Index] = 0;
        v.Space = null;
        v.Index = -1;
        _dirty = true;
    }

    internal void EnabledChanged(TriggerVolume v)
    {
        if (!v.Enabled) Forget(v);
        _dirty = true;
    }

    void Forget(TriggerVolume v)
    {
        foreach (var other in v.Contacts) other.Contacts.Remove(v);
        v.Contacts.Clear();
        if (!v.IsTrigger) return;
        foreach (var t in _volumes) if (t.IsTrigger && t != v) t.Contacts.Remove(v);
    }

    /// <summary>Reads every volume's placement and rebuilds the cells.</summary>
    public void SyncTransforms()
    {
        Array.Clear(_head);
        _entries = 0;
        _large.Clear();
        foreach (var v in _volumes)
        {
            v.Sync();
            int x0 = Cell(v.MinX), x1 = Cell(v.MaxX), z0 = Cell(v.MinZ), z1 = Cell(v.MaxZ);
            if ((long)(x1 - x0 + 1) * (z1 - z0 + 1) > MaxCellsPerVolume) { _large.Add(v); continue; }
            for (int x = x0; x <= x1; x++)
                for (int z = z0; z <= z1; z++) Insert(Hash(x, z), v.Index);
        }
        _dirty = false;
    }

    void Insert(int bucket, int volume)
    {
        if (_entries == _entryVolume.Length)
        {
            Array.Resize(ref _entryVolume, _entries * 2);
            Array.Resize(ref _entryNext, _entries * 2);
        }
        _entryVolume[_entries] = volume;
        _entryNext[_entries] = _head[bucket] - 1;
        _head[bucket] = ++_entries;
    }

    int Cell(float v) => (int)MathF.Floor(v / CellSize);
    static int Hash(int x, int z) => ((x * 73856093) ^ (z * 19349663)) & (TableSize - 1);

    void EnsureSynced() { if (_dirty) SyncTransforms(); }

    // Walks each live candidate near the x/z rectangle once; the visitor returns false to stop.
    bool ForEachNear<TVisitor>(float minX, float maxX, float minZ, float maxZ, int layerMask, ref TVisitor visitor)
        where TVisitor : struct, IVisitor
    {
        int id = ++_visitId;
        int x0 = Cell(minX), x1 = Cell(maxX), z0 = Cell(minZ), z1 = Cell(maxZ);
        // A huge query walks every volume rather than every cell.
        if ((long)(x1 - x0 + 1) * (z1 - z0 + 1) > TableSize)
        {
            foreach (var v in _volumes)
                if (!Visit(v, id, layerMask, ref visitor)) return false;
            return true;
        }
        for (int x = x0; x <= x1; x++)
            for (int z = z0; z <= z1; z++)
                for (int e = _head[Hash(x, z)] - 1; e >= 0; e = _entryNext[e])
                    if (!Visit(_volumes[_entryVolume[e]], id, layerMask, ref visitor)) return false;
        foreach (var v in _large)
            if (!Visit(v, id, layerMask, ref visitor)) return false;
        return true;
    }

    bool Visit<TVisitor>(TriggerVolume v, int id, int layerMask, ref TVisitor visitor) where TVisitor : struct, IVisitor
    {
        if (_visit[v.Index] == id) return true;
        _visit[v.Index] = id;
        if ((layerMask & (1 << v.Layer)) == 0 || !v.IsLive) return true;
        return visitor.Visit(v);
    }

    interface IVisitor { bool Visit(TriggerVolume v); }

    struct SphereQuery(Vector3 c, float r, TriggerVolume[] results) : IVisitor
    {
        public int Count;
        public bool Visit(TriggerVolume v)
        {
            if (!v.OverlapsSphere(c, r)) return true;
            results[Count++] = v;
            return Count < results.Length;
        }
    }

    struct BoxQuery(Vector3 c, Vector3 half, float cos, float sin, TriggerVolume[] results) : IVisitor
    {
        public int Count;
        public bool Visit(TriggerVolume v)
        {
            if (!v.OverlapsBox(c, half, cos, sin)) return true;
            results[Count++] = v;
            return Count < results.Length;
        }
    }

    /// <summary>The live volumes on <paramref name="layerMask"/> touching the sphere, written into results; the count, at most its length.</summary>
    public int OverlapSphere(Vector3 center, float radius, TriggerVolume[] results, int layerMask = ~0)
    {
        EnsureSynced();
        if (results.Length == 0) return 0;
        var q = new SphereQuery(center, radius, results);
        ForEachNear(center.X - radius, center.X + radius, center.Z - radius, center.Z + radius, layerMask, ref q);
        return q.Count;
    }

    /// <summary>The same for a box given by its centre, half extents and yaw in degrees.</summary>
    public int OverlapBox(Vector3 center, Vector3 halfExtents, float yaw, TriggerVolume[] results, int layerMask = ~0)
    {
        EnsureSynced();
        if (results.Length == 0) return 0;
        float r = yaw * MathF.PI / 180f, cos = MathF.Cos(r), sin = MathF.Sin(r);
        float ex = MathF.Abs(cos) * halfExtents.X + MathF.Abs(sin) * halfExtents.Z;
        float ez = MathF.Abs(sin) * halfExtents.X + MathF.Abs(cos) * halfExtents.Z;
        var q = new BoxQuery(center, halfExtents, cos, sin, results);
        ForEachNear(center.X - ex, center.X + ex, center.Z - ez, center.Z + ez, layerMask, ref q);
        return q.Count;
    }

    struct DownQuery(Vector3 origin, float maxDistance) : IVisitor
    {
        public TriggerVolume? Hit;
        public float Distance;
        public bool Visit(TriggerVolume v)
        {
            // The ray is the segment from the origin down to origin − maxDistance on y.
            float top;
            if (v.Shape == VolumeShape.Sphere)
            {
                float dx = origin.X - v.WorldCenterCached.X, dz = origin.Z - v.WorldCenterCached.Z;
                float h2 = v.RadiusCached * v.RadiusCached - dx * dx - dz * dz;
                if (h2 < 0) return true;
                float h = MathF.Sqrt(h2);
                if (origin.Y < v.WorldCenterCached.Y - h) return true;
                top = MathF.Min(origin.Y, v.WorldCenterCached.Y + h);
            }
            else
            {
                var d = origin - v.WorldCenterCached;
                float lx = d.X * v.CosYaw - d.Z * v.SinYaw, lz = d.X * v.SinYaw + d.Z * v.CosYaw;
                if (MathF.Abs(lx) > v.HalfExtentsCached.X || MathF.Abs(lz) > v.HalfExtentsCached.Z) return true;
                if (origin.Y < v.WorldCenterCached.Y - v.HalfExtentsCached.Y) return true;
                top = MathF.Min(origin.Y, v.WorldCenterCached.Y + v.HalfExtentsCached.Y);
            }
            float dist = origin.Y - top;
            if (dist <= maxDistance && (Hit == null || dist < Distance)) { Hit = v; Distance = dist; }
            return true;
        }
    }

    /// <summary>The nearest live volume on the mask that a ray from origin straight down meets within maxDistance.</summary>
    public bool RaycastDown(Vector3 origin, float maxDistance, int layerMask, out TriggerVolume? hit, out float distance)
    {
        EnsureSynced();
        var q = new DownQuery(origin, maxDistance);
        ForEachNear(origin.X, origin.X, origin.Z, origin.Z, layerMask, ref q);
        hit = q.Hit;
        distance = q.Distance;
        return hit != null;
    }

    struct ContactQuery(TriggerVolume trigger, List<TriggerVolume> into) : IVisitor
    {
        public bool Visit(TriggerVolume v)
        {
            // A body does not touch itself: volumes under one root node never report each other.
            if (v.BodyId == trigger.BodyId) return true;
            if (PhysicsLayers.GetIgnoreLayerCollision(trigger.Layer, v.Layer)) return true;
            if (trigger.Overlaps(v)) into.Add(v);
            return true;
        }
    }

    /// <summary>
    /// Syncs placements, then finds what every live trigger touches and tells its listeners what entered and
    /// what left. A volume that was disabled, deactivated or removed is forgotten without an exit.
    /// </summary>
    public void Step()
    {
        SyncTransforms();
        _pending.Clear();
        for (int i = 0; i < _volumes.Count; i++)
        {
            var t = _volumes[i];
            if (!t.IsTrigger) continue;
            if (!t.IsLive) { t.Contacts.Clear(); continue; }
            var now = t.Scratch;
            now.Clear();
            var q = new ContactQuery(t, now);
            ForEachNear(t.MinX, t.MaxX, t.MinZ, t.MaxZ, ~0, ref q);
            int mark = ++_markId;
            foreach (var o in now) _mark[o.Index] = mark;
            foreach (var o in t.Contacts)
                if (_mark[o.Index] != mark && o.Space == this && o.IsLive) _pending.Add(new Pending(t, o, enter: false));
            int old = ++_markId;
            foreach (var o in t.Contacts) if (o.Space == this) _mark[o.Index] = old;
            foreach (var o in now)
                if (_mark[o.Index] != old) _pending.Add(new Pending(t, o, enter: true));
            t.Contacts.Clear();
            t.Contacts.AddRange(now);
        }
        // Listeners run after the pass: they may move, disable or remove volumes.
        for (int i = 0; i < _pending.Count; i++)
        {
            var p = _pending[i];
            var listeners = p.Trigger.Listeners;
            for (int k = 0; k < listeners.Count; k++)
            {
                try { if (p.Enter) listeners[k].OnTriggerEnter(p.Trigger, p.Other); else listeners[k].OnTriggerExit(p.Trigger, p.Other); }
                catch (Exception e) { Log.Exception(e, p.Enter ? "OnTriggerEnter" : "OnTriggerExit"); }
            }
        }
        _pending.Clear();
    }
}
