using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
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
    // Buckets are per cell and layer, so a query walks only the layers it asks for.
    const int TableSize = 8192;
    // A volume reaching further than this many cells from its centre is checked by every query instead of being hashed.
    const float LargeCells = 4;

    static VolumeSpace? _shared;
    /// <summary>The space of the current scene; a new one after every reset.</summary>
    public static VolumeSpace Shared => _shared ??= new VolumeSpace();

    static VolumeSpace() => StaticState.OnReset(() => _shared = null);

    readonly List<TriggerVolume> _volumes = new();
    readonly List<TriggerVolume> _large = new();
    readonly int[] _head = new int[TableSize];
    int[] _entryVolume = new int[1024];
    int[] _entryNext = new int[1024];
    // Each entry's bounding circle on the x/z plane, so that the walk rejects far volumes without touching them.
    float[] _entryX = new float[1024], _entryZ = new float[1024], _entryR = new float[1024];
    // Each entry's own cell and layer: cells of one layer may share a bucket, and a walk over both must not see
    // an entry twice.
    int[] _entryCellX = new int[1024], _entryCellZ = new int[1024], _entryLayer = new int[1024];
    int _entries;
    // While the hashed volumes span few enough cells, each layer's cells also form a dense block whose entries sit
    // together (a cell's newest volume first, as in its bucket), so a walk reads one run per column of cells.
    const int MaxDenseCells = 1 << 16;
    bool _dense;
    readonly int[] _gridX0 = new int[PhysicsLayers.MaxLayers], _gridZ0 = new int[PhysicsLayers.MaxLayers];
    readonly int[] _gridX1 = new int[PhysicsLayers.MaxLayers], _gridZ1 = new int[PhysicsLayers.MaxLayers];
    readonly int[] _gridBase = new int[PhysicsLayers.MaxLayers];
    int[] _cellStart = new int[1024];
    // Each entry's cell in the block, worked out once per build.
    int[] _entryDense = new int[1024];
    // A cell run's entries side by side: the walk reads one small record per candidate.
    struct RunEntry
    {
        public float X, Z, R;
        public int Volume;
    }
    RunEntry[] _run = new RunEntry[1024];
    // The volumes of one run that pass the bounding-circle test, gathered without a branch per candidate (about
    // two in three fail it, at random: a branch would be mispredicted often), then visited in order.
    int[] _hits = new int[1024];
    // Per volume, as read by the last sync: what the trigger pass tests without touching the volume objects.
    struct Placed
    {
        public Vector3 Center;
        public float Radius, Bound;
        public int Body, Mask;
        public bool Live, Sphere, LiveTrigger;
    }
    Placed[] _placed = new Placed[256];
    // Each volume's contact list as of the sync, and what a trigger's search found: the pass compares the two and
    // reads the trigger itself only when they differ (the volume objects lie all over the heap; the arrays do not).
    List<TriggerVolume>[] _contactsOf = new List<TriggerVolume>[256];
    int[] _found = new int[256];
    bool[] _live = new bool[256];
    int[] _visit = new int[256];
    int[] _mark = new int[256];
    int _visitId, _markId;
    bool _dirty = true;
    int _presentLayers;
    // Each volume is hashed by its centre's cell; a query widens by the furthest reach of the layer's volumes.
    readonly float[] _layerReach = new float[PhysicsLayers.MaxLayers];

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
        if (_visit.Length < _volumes.Count)
        {
            int size = _volumes.Count * 2;
            Array.Resize(ref _visit, size); Array.Resize(ref _mark, size);
            Array.Resize(ref _placed, size); Array.Resize(ref _live, size);
            Array.Resize(ref _contactsOf, size); Array.Resize(ref _found, size);
        }
        v.Sync();
        _dirty = true;
    }

    /// <summary>Takes a volume out; the triggers that touched it forget it without an exit.</summary>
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

    internal void EnabledChanged(TriggerVolume v) => _dirty = true;

    void Forget(TriggerVolume v)
    {
        v.Contacts.Clear();
        foreach (var t in _volumes)
        {
            if (!t.IsTrigger || t == v) continue;
            // By reference, not through the equality comparer: a sensor in a crowd holds a hundred contacts.
            var contacts = CollectionsMarshal.AsSpan(t.Contacts);
            for (int k = 0; k < contacts.Length; k++)
                if (contacts[k] == v) { t.Contacts.RemoveAt(k); break; }
        }
    }

    /// <summary>Reads every volume's placement and rebuilds the cells.</summary>
    public void SyncTransforms()
    {
        _entries = 0;
        _large.Clear();
        _presentLayers = 0;
        Array.Fill(_gridX0, int.MaxValue); Array.Fill(_gridZ0, int.MaxValue);
        Array.Fill(_gridX1, int.MinValue); Array.Fill(_gridZ1, int.MinValue);
        Array.Clear(_layerReach);
        float large = LargeCells * CellSize;
        // The volumes and their nodes are mostly out of the cache by now: a loop of reads alone lets the processor
        // fetch several volumes at once, and the records below read them again from the cache.
        for (int i = 0; i < _volumes.Count; i++) _volumes[i].Sync();
        for (int i = 0; i < _volumes.Count; i++)
        {
            var v = _volumes[i];
            bool live = v.IsLive;
            int layer = v.Layer;
            _placed[i] = new Placed
            {
                Center = v.WorldCenterCached, Radius = v.RadiusCached, Bound = v.BoundRadius, Body = v.BodyId,
                Mask = PhysicsLayers.CollidingMask(layer), Live = live,
                Sphere = v.Shape == VolumeShape.Sphere, LiveTrigger = live && v.IsTrigger,
            };
            // The list changes only when the trigger's contacts do: an unchanged slot costs no store through the array's type check.
            if (!ReferenceEquals(_contactsOf[i], v.Contacts)) _contactsOf[i] = v.Contacts;
            _live[i] = live;
            _presentLayers |= 1 << layer;
            float cx = (v.MinX + v.MaxX) * 0.5f, cz = (v.MinZ + v.MaxZ) * 0.5f;
            float reach = MathF.Max(v.MaxX - cx, v.MaxZ - cz);
            if (reach > large) { _large.Add(v); continue; }
            if (reach > _layerReach[layer]) _layerReach[layer] = reach;
            int x = Cell(cx), z = Cell(cz);
            Insert(x, z, layer, v.Index, cx, cz, v.BoundRadius);
        }
        BuildDense();
        // The hashed buckets only when the dense block could not be made: the walks read one or the other.
        if (!_dense) BuildBuckets();
        _dirty = false;
    }

    void BuildDense()
    {
        _dense = false;
        if (_entries == 0) return;
        // Each layer's bounds were gathered as the entries went in.
        long cells = 0;
        for (int l = 0; l < PhysicsLayers.MaxLayers; l++)
        {
            _gridBase[l] = (int)cells;
            if (_gridX0[l] > _gridX1[l]) continue;
            cells += ((long)_gridX1[l] - _gridX0[l] + 1) * ((long)_gridZ1[l] - _gridZ0[l] + 1);
            if (cells > MaxDenseCells) return;
        }
        int total = (int)cells;
        if (_cellStart.Length < total + 2) _cellStart = new int[Math.Max(total + 2, _cellStart.Length * 2)];
        if (_run.Length < _entries)
        {
            _run = new RunEntry[Math.Max(_entries, _run.Length * 2)];
            _hits = new int[_run.Length];
        }
        // Counting sort by cell: counts land one slot ahead, their running sum is each cell's start.
        Array.Clear(_cellStart, 0, total + 2);
        if (_entryDense.Length < _entries) _entryDense = new int[_entryVolume.Length];
        for (int e = 0; e < _entries; e++) _cellStart[(_entryDense[e] = DenseCell(e)) + 2]++;
        for (int c = 2; c < total + 2; c++) _cellStart[c] += _cellStart[c - 1];
        // Newest first within a cell, the order its bucket keeps.
        for (int e = _entries - 1; e >= 0; e--)
        {
            int slot = _cellStart[_entryDense[e] + 1]++;
            _run[slot] = new RunEntry { X = _entryX[e], Z = _entryZ[e], R = _entryR[e], Volume = _entryVolume[e] };
        }
        _dense = true;
    }

    int DenseCell(int e)
    {
        int l = _entryLayer[e];
        return _gridBase[l] + (_entryCellX[e] - _gridX0[l]) * (_gridZ1[l] - _gridZ0[l] + 1) + _entryCellZ[e] - _gridZ0[l];
    }

    void BuildBuckets()
    {
        Array.Clear(_head);
        for (int e = 0; e < _entries; e++)
        {
            int bucket = Hash(_entryCellX[e], _entryCellZ[e], _entryLayer[e]);
            _entryNext[e] = _head[bucket] - 1;
            _head[bucket] = e + 1;
        }
    }

    void Insert(int cellX, int cellZ, int layer, int volume, float x, float z, float r)
    {
        if (_entries == _entryVolume.Length)
        {
            Array.Resize(ref _entryVolume, _entries * 2);
            Array.Resize(ref _entryNext, _entries * 2);
            Array.Resize(ref _entryX, _entries * 2);
            Array.Resize(ref _entryZ, _entries * 2);
            Array.Resize(ref _entryR, _entries * 2);
            Array.Resize(ref _entryCellX, _entries * 2);
            Array.Resize(ref _entryCellZ, _entries * 2);
            Array.Resize(ref _entryLayer, _entries * 2);
        }
        if (cellX < _gridX0[layer]) _gridX0[layer] = cellX;
        if (cellX > _gridX1[layer]) _gridX1[layer] = cellX;
        if (cellZ < _gridZ0[layer]) _gridZ0[layer] = cellZ;
        if (cellZ > _gridZ1[layer]) _gridZ1[layer] = cellZ;
        _entryCellX[_entries] = cellX;
        _entryCellZ[_entries] = cellZ;
        _entryLayer[_entries] = layer;
        _entryX[_entries] = x;
        _entryZ[_entries] = z;
        _entryR[_entries] = r;
        _entryVolume[_entries++] = volume;
    }

    int Cell(float v) => (int)MathF.Floor(v / CellSize);
    static int Hash(int x, int z, int layer) => ((x * 73856093) ^ (z * 19349663) ^ (layer * 83492791)) & (TableSize - 1);

    void EnsureSynced() { if (_dirty) SyncTransforms(); }

    // Walks each candidate on the mask whose bounding circle meets the query's (centre cx, cz, radius r on x/z) once;
    // the visitor returns false to stop. Hashed volumes sit in one cell each, so only the large ones need a stamp.
    bool ForEachNear<TVisitor>(float cx, float cz, float r, int layerMask, ref TVisitor visitor)
        where TVisitor : struct, IVisitor
    {
        int id = ++_visitId;
        for (int layers = layerMask & _presentLayers; layers != 0; layers &= layers - 1)
        {
            int layer = System.Numerics.BitOperations.TrailingZeroCount(layers);
            float reach = r + _layerReach[layer];
            int x0 = Cell(cx - reach), x1 = Cell(cx + reach), z0 = Cell(cz - reach), z1 = Cell(cz + reach);
            // A huge query walks every volume rather than every cell.
            if ((long)(x1 - x0 + 1) * (z1 - z0 + 1) > TableSize)
            {
                foreach (var v in _volumes)
                    if (v.Layer == layer && !_large.Contains(v) && !visitor.Visit(this, v.Index)) return false;
                continue;
            }
            if (_dense)
            {
                // No hashed volume of the layer lies outside its block; a layer of large volumes only has none.
                if (_gridX0[layer] > _gridX1[layer]) continue;
                int gz0 = _gridZ0[layer], height = _gridZ1[layer] - gz0 + 1;
                int xa = Math.Max(x0, _gridX0[layer]), xb = Math.Min(x1, _gridX1[layer]);
                int za = Math.Max(z0, gz0) - gz0, zb = Math.Min(z1, _gridZ1[layer]) - gz0;
                if (za > zb) continue;
                var run = _run;
                var hits = _hits;
                int column = _gridBase[layer] + (xa - _gridX0[layer]) * height;
                for (int x = xa; x <= xb; x++, column += height)
                {
                    int k = _cellStart[column + za], end = _cellStart[column + zb + 1];
                    if ((uint)end > (uint)run.Length || hits.Length < run.Length) throw new InvalidOperationException("格子索引越界");
                    ref var first = ref MemoryMarshal.GetArrayDataReference(run);
                    ref var hit = ref MemoryMarshal.GetArrayDataReference(hits);
                    int n = 0;
                    for (; k < end; k++)
                    {
                        ref var en = ref Unsafe.Add(ref first, k);
                        float dx = en.X - cx, dz = en.Z - cz, rr = en.R + r;
                        Unsafe.Add(ref hit, n) = en.Volume;
                        n += dx * dx + dz * dz > rr * rr ? 0 : 1;
                    }
                    for (int h = 0; h < n; h++)
                        if (!visitor.Visit(this, hits[h])) return false;
                }
                continue;
            }
            for (int x = x0; x <= x1; x++)
                for (int z = z0; z <= z1; z++)
                    for (int e = _head[Hash(x, z, layer)] - 1; e >= 0; e = _entryNext[e])
                    {
                        // Buckets of other cells or layers may share a slot.
                        if (_entryCellX[e] != x || _entryCellZ[e] != z || _entryLayer[e] != layer) continue;
                        float dx = _entryX[e] - cx, dz = _entryZ[e] - cz, rr = _entryR[e] + r;
                        if (dx * dx + dz * dz > rr * rr) continue;
                        if (!visitor.Visit(this, _entryVolume[e])) return false;
                    }
        }
        for (int i = 0; i < _large.Count; i++)
            if (!Visit(_large[i], id, layerMask, ref visitor)) return false;
        return true;
    }

    bool Visit<TVisitor>(TriggerVolume v, int id, int layerMask, ref TVisitor visitor) where TVisitor : struct, IVisitor
    {
        if (_visit[v.Index] == id) return true;
        _visit[v.Index] = id;
        if ((layerMask & (1 << v.Layer)) == 0) return true;
        return visitor.Visit(this, v.Index);
    }

    interface IVisitor { bool Visit(VolumeSpace space, int index); }

    struct SphereQuery(Vector3 c, float r, TriggerVolume[] results) : IVisitor
    {
        public int Count;
        public bool Visit(VolumeSpace space, int index)
        {
            var v = space._volumes[index];
            if (!v.OverlapsSphere(c, r) || !v.IsLive) return true;
            results[Count++] = v;
            return Count < results.Length;
        }
    }

    struct BoxQuery(Vector3 c, Vector3 half, float cos, float sin, TriggerVolume[] results) : IVisitor
    {
        public int Count;
        public bool Visit(VolumeSpace space, int index)
        {
            var v = space._volumes[index];
            if (!v.OverlapsBox(c, half, cos, sin) || !v.IsLive) return true;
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
        ForEachNear(center.X, center.Z, radius, layerMask, ref q);
        return q.Count;
    }

    /// <summary>The same for a box given by its centre, half extents and yaw in degrees.</summary>
    public int OverlapBox(Vector3 center, Vector3 halfExtents, float yaw, TriggerVolume[] results, int layerMask = ~0)
    {
        EnsureSynced();
        if (results.Length == 0) return 0;
        float r = yaw * MathF.PI / 180f, cos = MathF.Cos(r), sin = MathF.Sin(r);
        var q = new BoxQuery(center, halfExtents, cos, sin, results);
        ForEachNear(center.X, center.Z, MathF.Sqrt(halfExtents.X * halfExtents.X + halfExtents.Z * halfExtents.Z), layerMask, ref q);
        return q.Count;
    }

    struct DownQuery(Vector3 origin, float maxDistance) : IVisitor
    {
        public TriggerVolume? Hit;
        public float Distance;
        public bool Visit(VolumeSpace space, int index)
        {
            var v = space._volumes[index];
            // The ray is the segment from the origin down to origin − maxDistance on y.
            if (!v.IsLive) return true;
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
        ForEachNear(origin.X, origin.Z, 0, layerMask, ref q);
        hit = q.Hit;
        distance = q.Distance;
        return hit != null;
    }

    // What a trigger touches, from its synced record into the space's buffer (each volume is visited at most once).
    // Reads the placements and liveness of the sync just before the pass: nothing changes them until the listeners
    // run. A body does not touch itself: volumes under one root node never report each other.
    struct FoundQuery(int trigger, in Placed placed) : IVisitor
    {
        readonly int _trigger = trigger, _body = placed.Body;
        readonly bool _sphere = placed.Sphere;
        readonly Vector3 _center = placed.Center;
        readonly float _radius = placed.Radius;
        public int Count;

        public bool Visit(VolumeSpace space, int index)
        {
            ref var p = ref space._placed[index];
            if (p.Body == _body || !p.Live) return true;
            bool touches = _sphere && p.Sphere
                ? Vector3.DistanceSquared(_center, p.Center) <= (_radius + p.Radius) * (_radius + p.Radius)
                : space._volumes[_trigger].Overlaps(space._volumes[index]);
            // Slots, not references: no write barrier per contact.
            space._found[Count] = index;
            Count += touches ? 1 : 0;
            return true;
        }
    }

    static bool SameContacts(ReadOnlySpan<int> found, ReadOnlySpan<TriggerVolume> volumes, List<TriggerVolume> b)
    {
        var sb = CollectionsMarshal.AsSpan(b);
        for (int k = 0; k < found.Length; k++) if (volumes[found[k]] != sb[k]) return false;
        return true;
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
            // An inactive trigger keeps what it touched: on its return, what moved away meanwhile leaves.
            ref var placed = ref _placed[i];
            if (!placed.LiveTrigger) continue;
            var q = new FoundQuery(i, placed);
            ForEachNear(placed.Center.X, placed.Center.Z, placed.Bound, placed.Mask, ref q);
            var contacts = _contactsOf[i];
            int count = q.Count;
            // Nothing touched before or now: the common case of a sensor in open ground.
            if (count == 0 && contacts.Count == 0) continue;
            var found = new ReadOnlySpan<int>(_found, 0, count);
            var volumes = CollectionsMarshal.AsSpan(_volumes);
            // The same contacts in the same order: nothing enters or leaves, the common case between two steps.
            if (count == contacts.Count && SameContacts(found, volumes, contacts)) continue;
            var t = _volumes[i];
            var now = t.Scratch;
            now.Clear();
            for (int k = 0; k < count; k++) now.Add(volumes[found[k]]);
            int mark = ++_markId;
            for (int k = 0; k < count; k++) _mark[now[k].Index] = mark;
            for (int k = 0; k < contacts.Count; k++)
            {
                var o = contacts[k];
                if (_mark[o.Index] == mark) continue;
                // A disabled or inactive volume stays touching, without an exit, until it is live again elsewhere.
                if (!_live[o.Index]) { now.Add(o); continue; }
                _pending.Add(new Pending(t, o, enter: false));
            }
            int old = ++_markId;
            for (int k = 0; k < contacts.Count; k++) _mark[contacts[k].Index] = old;
            for (int k = 0; k < count; k++)
                if (_mark[now[k].Index] != old) _pending.Add(new Pending(t, now[k], enter: true));
            (t.Contacts, t.Scratch) = (now, t.Contacts);
            _contactsOf[i] = now;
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
