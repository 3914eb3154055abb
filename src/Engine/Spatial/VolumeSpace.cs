using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;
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
    // The layers the block holds: those a live trigger searches, and any a query has asked for since the space was
    // made (kept, so that a query each step does not build the block twice a step). A layer nothing searches (the
    // sensors' own, when sensors ignore each other) is left out until a query asks for it: half the entries.
    int _blockLayers, _askedLayers;
    readonly int[] _gridX0 = new int[PhysicsLayers.MaxLayers], _gridZ0 = new int[PhysicsLayers.MaxLayers];
    readonly int[] _gridX1 = new int[PhysicsLayers.MaxLayers], _gridZ1 = new int[PhysicsLayers.MaxLayers];
    readonly int[] _gridBase = new int[PhysicsLayers.MaxLayers];
    int[] _cellStart = new int[1024];
    // Each entry's cell in the block, worked out once per build.
    int[] _entryDense = new int[1024];
    // The volumes of one run that pass the bounding-circle test, gathered without a branch per candidate (about
    // two in three fail it, at random: a branch would be mispredicted often), then visited in order.
    int[] _hits = new int[1024];
    // A cell run's entries, one array per field so that the trigger pass tests eight candidates at once: the
    // bounding circle and the volume (what every walk reads), the synced sphere, the body, and what the candidate
    // is (live sphere, live box, not live).
    // Eight spare slots at the end: the last group of a run reads past it, into lanes it ignores.
    float[] _runX = new float[1032], _runZ = new float[1032], _runR = new float[1032];
    float[] _runCX = new float[1032], _runCY = new float[1032], _runCZ = new float[1032], _runRadius = new float[1032];
    int[] _runBody = new int[1032], _runKind = new int[1032], _runVolume = new int[1032];
    const int LiveSphere = 1, LiveBox = 2;
    // Per volume, as read by the last sync: what the trigger pass tests without touching the volume objects.
    struct Placed
    {
        public Vector3 Center;
        public float Radius, Bound;
        public int Body, Mask;
        public bool Live, Sphere, LiveTrigger;
    }
    Placed[] _placed = new Placed[256];
    // Per volume: the root whose position alone is its world centre while nothing else about it or its nodes
    // changes (null: the next sync reads the volume whole), its layer and its bounds' half width and depth.
    // A unit that only moves costs the sync one read of its root; its volumes and their nodes stay unread.
    Node3D?[] _readFrom = new Node3D?[256];
    int[] _layerOf = new int[256];
    float[] _extentX = new float[256], _extentZ = new float[256];
    // Each volume's contact list as of the sync (read when its contacts change), and what the general road's
    // search found.
    List<TriggerVolume>[] _contactsOf = new List<TriggerVolume>[256];
    int[] _found = new int[256];
    bool[] _live = new bool[256];
    int[] _visit = new int[256];
    int[] _mark = new int[256];
    int _visitId, _markId;
    // Each trigger's contacts as slots, side by side in one array, in the order of its list: the pass compares what
    // it found with these and touches the trigger's list only when they differ. A removal renumbers slots, so
    // after one every copy is made again from the lists.
    int[] _copyStart = new int[256], _copyCount = new int[256], _copyRoom = new int[256];
    bool[] _copyValid = new bool[256];
    int[] _copies = new int[4096];
    int _copiesUsed, _copiesHeld;
    bool _copiesValid;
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
            Array.Resize(ref _copyStart, size); Array.Resize(ref _copyCount, size);
            Array.Resize(ref _copyRoom, size); Array.Resize(ref _copyValid, size);
            Array.Resize(ref _readFrom, size); Array.Resize(ref _layerOf, size);
            Array.Resize(ref _extentX, size); Array.Resize(ref _extentZ, size);
        }
        _readFrom[v.Index] = null;
        v.Sync();
        // A new slot's copy starts empty, in room of its own.
        (_copyValid[v.Index], _copyRoom[v.Index], _copyCount[v.Index]) = (false, 0, 0);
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
        // The visit stamps follow their volume to its new slot; its record is read again there.
        _visit[moved.Index] = 0; _mark[moved.Index] = 0;
        _readFrom[moved.Index] = null; _readFrom[last] = null;
        v.Space = null;
        v.Index = -1;
        _copiesValid = false;
        _dirty = true;
    }

    /// <summary>A trigger's contacts were changed outside the pass.</summary>
    internal void ContactsChanged(TriggerVolume v) { if (v.Space == this) _copyValid[v.Index] = false; }

    // Writes a trigger's contact slots into its copy, moving the copy to the end when it outgrows its room.
    void Copy(int trigger, ReadOnlySpan<int> slots)
    {
        if (slots.Length > _copyRoom[trigger])
        {
            int room = Math.Max(8, slots.Length * 2);
            if (_copiesUsed + room > _copies.Length) Array.Resize(ref _copies, Math.Max(_copies.Length * 2, _copiesUsed + room));
            _copiesHeld += room - _copyRoom[trigger];
            _copyStart[trigger] = _copiesUsed;
            _copyRoom[trigger] = room;
            _copiesUsed += room;
        }
        slots.CopyTo(_copies.AsSpan(_copyStart[trigger], slots.Length));
        _copyCount[trigger] = slots.Length;
        _copyValid[trigger] = true;
    }

    // Slots worked on while a copy is made; one per space, grown as crowds need (a crowd's sensor may touch hundreds).
    int[] _scratch = new int[256];
    Span<int> Scratch(int length)
    {
        if (_scratch.Length < length) _scratch = new int[Math.Max(length, _scratch.Length * 2)];
        return _scratch.AsSpan(0, length);
    }

    void CopyFromList(int trigger, List<TriggerVolume> contacts)
    {
        var slots = Scratch(contacts.Count);
        for (int k = 0; k < slots.Length; k++) slots[k] = contacts[k].Index;
        Copy(trigger, slots);
    }

    // After a removal, or once the array holds mostly abandoned room: every trigger's copy again, packed.
    void RebuildCopies()
    {
        _copiesUsed = _copiesHeld = 0;
        Array.Clear(_copyRoom);
        for (int i = 0; i < _volumes.Count; i++)
        {
            _copyValid[i] = false;
            if (_volumes[i].IsTrigger) CopyFromList(i, _volumes[i].Contacts);
        }
        _copiesValid = true;
    }

    internal void EnabledChanged(TriggerVolume v) => _dirty = true;

    /// <summary>The volume in this slot, or one of its nodes, changed otherwise than by its root's move.</summary>
    internal void ReadAgain(int index) { if ((uint)index < (uint)_readFrom.Length) _readFrom[index] = null; }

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
        int searched = 0;
        // The volumes and their nodes are mostly out of the cache by now. A volume whose record still holds reads
        // its root's position alone (the same value its node's world origin gives); any other is synced whole and
        // recorded. Each is asked for some volumes ahead: they lie apart on the heap, and the processor cannot tell
        // where the next one is before it reads the list and the volume.
        var all = CollectionsMarshal.AsSpan(_volumes);
        var readFrom = _readFrom.AsSpan(0, all.Length);
        var placed = _placed.AsSpan(0, all.Length);
        for (int i = 0; i < all.Length; i++)
        {
            if (i + 12 < all.Length) CacheHint.Fetch(all[i + 12], 2);
            if (i + 6 < all.Length) CacheHint.Fetch((object?)readFrom[i + 6] ?? all[i + 6].Node, readFrom[i + 6] == null ? 3 : 2);
            var v = all[i];
            var root = readFrom[i];
            if (root != null)
            {
                var c = root.RootPosition;
                v.WorldCenterCached = c;
                placed[i].Center = c;
                continue;
            }
            v.Sync();
            Record(i, v);
        }
        // The cells from the records alone.
        for (int i = 0; i < all.Length; i++)
        {
            ref var p = ref placed[i];
            int layer = _layerOf[i];
            // Which layers ignore which may change between two passes.
            p.Mask = PhysicsLayers.CollidingMask(layer);
            if (p.LiveTrigger) searched |= p.Mask;
            _presentLayers |= 1 << layer;
            float ex = _extentX[i], ez = _extentZ[i];
            float minX = p.Center.X - ex, maxX = p.Center.X + ex, minZ = p.Center.Z - ez, maxZ = p.Center.Z + ez;
            float cx = (minX + maxX) * 0.5f, cz = (minZ + maxZ) * 0.5f;
            float reach = MathF.Max(maxX - cx, maxZ - cz);
            if (reach > large) { _large.Add(all[i]); continue; }
            if (reach > _layerReach[layer]) _layerReach[layer] = reach;
            Insert(Cell(cx), Cell(cz), layer, i, cx, cz, p.Bound);
        }
        BuildDense((searched | _askedLayers) & _presentLayers);
        // The hashed buckets only when the dense block could not be made: the walks read one or the other.
        if (!_dense) BuildBuckets();
        _dirty = false;
    }

    // A synced volume's record; it holds, read from the root alone, while the volume's nodes sit on their parents'
    // origins and nothing but the root's position changes.
    void Record(int i, TriggerVolume v)
    {
        bool live = v.LiveSynced;
        int layer = v.LayerSynced;
        _placed[i] = new Placed
        {
            Center = v.WorldCenterCached, Radius = v.RadiusCached, Bound = v.BoundRadius, Body = v.BodyId, Live = live,
            Sphere = v.Shape == VolumeShape.Sphere, LiveTrigger = live && v.IsTrigger,
        };
        // The list changes only when the trigger's contacts do: an unchanged slot costs no store through the array's type check.
        if (!ReferenceEquals(_contactsOf[i], v.Contacts)) _contactsOf[i] = v.Contacts;
        _live[i] = live;
        _layerOf[i] = layer;
        (_extentX[i], _extentZ[i]) = (v.ExtentX, v.ExtentZ);
        _readFrom[i] = v.Center == Vector3.Zero ? v.Node.RelyOnRoot() : null;
    }

    // A query on layers the block leaves out: the block again with them, or the buckets when it grows too large.
    // Never during the trigger pass: its searches ask only for layers a live trigger searches.
    void AddToBlock(int layers)
    {
        _askedLayers |= layers;
        BuildDense(_blockLayers | layers);
        if (!_dense) BuildBuckets();
    }

    void BuildDense(int layers)
    {
        _dense = false;
        _blockLayers = layers;
        if (_entries == 0) return;
        // Each layer's bounds were gathered as the entries went in.
        long cells = 0;
        for (int l = 0; l < PhysicsLayers.MaxLayers; l++)
        {
            _gridBase[l] = (int)cells;
            if (_gridX0[l] > _gridX1[l] || (layers & (1 << l)) == 0) continue;
            cells += ((long)_gridX1[l] - _gridX0[l] + 1) * ((long)_gridZ1[l] - _gridZ0[l] + 1);
            if (cells > MaxDenseCells) return;
        }
        int total = (int)cells;
        if (_cellStart.Length < total + 2) _cellStart = new int[Math.Max(total + 2, _cellStart.Length * 2)];
        if (_hits.Length < _entries) _hits = new int[Math.Max(_entries, _hits.Length * 2)];
        if (_runX.Length < _hits.Length + 8)
        {
            int size = _hits.Length + 8;
            _runX = new float[size]; _runZ = new float[size]; _runR = new float[size];
            _runCX = new float[size]; _runCY = new float[size]; _runCZ = new float[size]; _runRadius = new float[size];
            _runBody = new int[size]; _runKind = new int[size]; _runVolume = new int[size];
        }
        // Counting sort by cell: counts land one slot ahead, their running sum is each cell's start.
        Array.Clear(_cellStart, 0, total + 2);
        if (_entryDense.Length < _entries) _entryDense = new int[_entryVolume.Length];
        for (int e = 0; e < _entries; e++)
            if ((layers & (1 << _entryLayer[e])) != 0) _cellStart[(_entryDense[e] = DenseCell(e)) + 2]++;
        for (int c = 2; c < total + 2; c++) _cellStart[c] += _cellStart[c - 1];
        // Newest first within a cell, the order its bucket keeps.
        for (int e = _entries - 1; e >= 0; e--)
        {
            if ((layers & (1 << _entryLayer[e])) == 0) continue;
            int slot = _cellStart[_entryDense[e] + 1]++;
            int volume = _entryVolume[e];
            ref var p = ref _placed[volume];
            _runX[slot] = _entryX[e]; _runZ[slot] = _entryZ[e]; _runR[slot] = _entryR[e]; _runVolume[slot] = volume;
            _runCX[slot] = p.Center.X; _runCY[slot] = p.Center.Y; _runCZ[slot] = p.Center.Z; _runRadius[slot] = p.Radius;
            _runBody[slot] = p.Body;
            _runKind[slot] = !p.Live ? 0 : p.Sphere ? LiveSphere : LiveBox;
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
        if (_dense && (layerMask & _presentLayers & ~_blockLayers) != 0) AddToBlock(layerMask & _presentLayers & ~_blockLayers);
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
                var hits = _hits;
                int column = _gridBase[layer] + (xa - _gridX0[layer]) * height;
                for (int x = xa; x <= xb; x++, column += height)
                {
                    int k = _cellStart[column + za], end = _cellStart[column + zb + 1];
                    if ((uint)end > (uint)_entries || _entries > hits.Length || _entries > _runX.Length) throw new InvalidOperationException("格子索引越界");
                    ref float xs = ref MemoryMarshal.GetArrayDataReference(_runX);
                    ref float zs = ref MemoryMarshal.GetArrayDataReference(_runZ);
                    ref float rs = ref MemoryMarshal.GetArrayDataReference(_runR);
                    ref int volumes = ref MemoryMarshal.GetArrayDataReference(_runVolume);
                    ref var hit = ref MemoryMarshal.GetArrayDataReference(hits);
                    int n = 0;
                    for (; k < end; k++)
                    {
                        float dx = Unsafe.Add(ref xs, k) - cx, dz = Unsafe.Add(ref zs, k) - cz, rr = Unsafe.Add(ref rs, k) + r;
                        Unsafe.Add(ref hit, n) = Unsafe.Add(ref volumes, k);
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

    // For each of the 256 sets of eight lanes, the lanes in the set moved to the front in order: a group's hits
    // are written with one shuffle and one store.
    static readonly int[] CompressOrder = BuildCompressOrder();
    static int[] BuildCompressOrder()
    {
        var order = new int[256 * 8];
        for (int m = 0; m < 256; m++)
            for (int lane = 0, n = 0; lane < 8; lane++)
                if ((m & (1 << lane)) != 0) order[m * 8 + n++] = lane;
        return order;
    }

    // What a sphere trigger's search tests each candidate against, read once per trigger.
    readonly struct SphereProbe(in Placed placed, int trigger)
    {
        public readonly float X = placed.Center.X, Y = placed.Center.Y, Z = placed.Center.Z, Bound = placed.Bound, Radius = placed.Radius;
        public readonly int Body = placed.Body, Trigger = trigger;
    }

    // FoundQuery over the dense block for a sphere trigger, eight candidates at a time: the same volumes in the
    // same order (layer, cell x, cell z, newest first), each test as the query makes it.
    // Written into found from offset on (room for every volume and eight more); -1 when the query must take the
    // general road (large volumes, or a query spanning too many cells). Reads the space only: lanes run it at once.
    // The cell bounds are worked out here and the candidates tested in SearchColumns, out of line: a trigger's
    // search is three or four short runs, and with both in one method the broadcast vectors lived on the stack.
    [SkipLocalsInit]
    int FindTouchingSphere(int trigger, in Placed placed, int[] found, int offset)
    {
        if (_large.Count > 0 || found.Length < offset + _volumes.Count + 8) return -1;
        var probe = new SphereProbe(placed, trigger);
        ref int hit = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(found), offset);
        int n = 0;
        for (int layers = placed.Mask & _presentLayers; layers != 0; layers &= layers - 1)
        {
            int layer = System.Numerics.BitOperations.TrailingZeroCount(layers);
            float reach = probe.Bound + _layerReach[layer];
            int x0 = Cell(probe.X - reach), x1 = Cell(probe.X + reach), z0 = Cell(probe.Z - reach), z1 = Cell(probe.Z + reach);
            if ((long)(x1 - x0 + 1) * (z1 - z0 + 1) > TableSize) return -1;
            if (_gridX0[layer] > _gridX1[layer]) continue;
            int gz0 = _gridZ0[layer], height = _gridZ1[layer] - gz0 + 1;
            int xa = Math.Max(x0, _gridX0[layer]), xb = Math.Min(x1, _gridX1[layer]);
            int za = Math.Max(z0, gz0) - gz0, zb = Math.Min(z1, _gridZ1[layer]) - gz0;
            if (za > zb || xa > xb) continue;
            int column = _gridBase[layer] + (xa - _gridX0[layer]) * height;
            n = SearchColumns(probe, column + za, column + zb + 1, height, xb - xa + 1, ref hit, n);
        }
        return n;
    }

    // Each column's run of candidates, from cell first to cell last (exclusive) and on by step cells a column.
    [MethodImpl(MethodImplOptions.NoInlining), SkipLocalsInit]
    int SearchColumns(in SphereProbe probe, int first, int last, int step, int columns, ref int hit, int n)
    {
        var vX = Vector256.Create(probe.X); var vZ = Vector256.Create(probe.Z);
        var vBound = Vector256.Create(probe.Bound);
        var vBody = Vector256.Create(probe.Body);
        ref float xs = ref MemoryMarshal.GetArrayDataReference(_runX);
        ref float zs = ref MemoryMarshal.GetArrayDataReference(_runZ);
        ref float rs = ref MemoryMarshal.GetArrayDataReference(_runR);
        ref int bodies = ref MemoryMarshal.GetArrayDataReference(_runBody);
        ref int kinds = ref MemoryMarshal.GetArrayDataReference(_runKind);
        int[] starts = _cellStart;
        int limit = Math.Min(_runX.Length - 8, _entries);
        for (; columns > 0; columns--, first += step, last += step)
        {
            int k = starts[first], end = starts[last];
            if ((uint)end > (uint)limit) throw new InvalidOperationException("格子索引越界");
            for (; k < end; k += 8)
            {
                nuint at = (nuint)k;
                var dx = Vector256.LoadUnsafe(ref xs, at) - vX;
                var dz = Vector256.LoadUnsafe(ref zs, at) - vZ;
                var rr = Vector256.LoadUnsafe(ref rs, at) + vBound;
                // The lanes of this run that pass the bounding circle and belong to another body.
                var near = Vector256.AndNot(
                    Vector256.LessThan(Vector256<int>.Indices, Vector256.Create(end - k)),
                    Vector256.GreaterThan(dx * dx + dz * dz, rr * rr).AsInt32() | Vector256.Equals(Vector256.LoadUnsafe(ref bodies, at), vBody));
                if (near == Vector256<int>.Zero) continue;
                var kind = Vector256.LoadUnsafe(ref kinds, at);
                n = (near & Vector256.Equals(kind, Vector256.Create(LiveBox))) != Vector256<int>.Zero
                    ? TestOneByOne(probe, near, k, Math.Min(end, k + 8), ref hit, n)
                    : TestSpheres(probe, near & Vector256.Equals(kind, Vector256.Create(LiveSphere)), at, ref hit, n);
            }
        }
        return n;
    }

    // The near live spheres of one group that the trigger touches: Vector3.DistanceSquared in its order, lane by lane.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    int TestSpheres(in SphereProbe probe, Vector256<int> near, nuint at, ref int hit, int n)
    {
        var ex = Vector256.Create(probe.X) - Vector256.LoadUnsafe(ref MemoryMarshal.GetArrayDataReference(_runCX), at);
        var ey = Vector256.Create(probe.Y) - Vector256.LoadUnsafe(ref MemoryMarshal.GetArrayDataReference(_runCY), at);
        var ez = Vector256.Create(probe.Z) - Vector256.LoadUnsafe(ref MemoryMarshal.GetArrayDataReference(_runCZ), at);
        var reach2 = Vector256.Create(probe.Radius) + Vector256.LoadUnsafe(ref MemoryMarshal.GetArrayDataReference(_runRadius), at);
        var touches = Vector256.LessThanOrEqual(ex * ex + ey * ey + ez * ez, reach2 * reach2).AsInt32();
        uint bits = (near & touches).ExtractMostSignificantBits();
        if (bits == 0) return n;
        var lanes = Vector256.LoadUnsafe(ref MemoryMarshal.GetArrayDataReference(CompressOrder), (nuint)(bits * 8));
        var volumes = Vector256.LoadUnsafe(ref MemoryMarshal.GetArrayDataReference(_runVolume), at);
        var picked = Avx2.IsSupported ? Avx2.PermuteVar8x32(volumes, lanes) : Vector256.Shuffle(volumes, lanes);
        picked.StoreUnsafe(ref hit, (nuint)n);
        return n + System.Numerics.BitOperations.PopCount(bits);
    }

    // A group with a live box among its near lanes, rare: one by one, in order.
    [MethodImpl(MethodImplOptions.NoInlining)]
    int TestOneByOne(in SphereProbe probe, Vector256<int> near, int k, int last, ref int hit, int n)
    {
        var center = new Vector3(probe.X, probe.Y, probe.Z);
        for (int j = k; j < last; j++)
            if (near.GetElement(j - k) != 0 && (_runKind[j] == LiveBox
                    ? _volumes[probe.Trigger].Overlaps(_volumes[_runVolume[j]])
                    : _runKind[j] == LiveSphere && SphereTouches(center, probe.Radius, j)))
                Unsafe.Add(ref hit, n++) = _runVolume[j];
        return n;
    }

    bool SphereTouches(Vector3 center, float radius, int slot)
    {
        var c = new Vector3(_runCX[slot], _runCY[slot], _runCZ[slot]);
        return Vector3.DistanceSquared(center, c) <= (radius + _runRadius[slot]) * (radius + _runRadius[slot]);
    }

    // From this many live triggers on, the searches run in lanes.
    const int ParallelTriggers = 160;
    sealed class Lane
    {
        public int[] Found = new int[2048];
        public (int trigger, int start, int count)[] Changes = new (int, int, int)[64];
        public int ChangeCount;
    }
    // The lanes of the pass under way, rented from the pool and given back after it: scratch only, so a new world
    // (one per battle) makes none, and two worlds stepping at once on their own threads rent different ones.
    readonly List<Lane> _lanes = new();
    static readonly Stack<Lane> FreeLanes = new();
    int _laneCount;
    Action<int>? _searchLane, _applyLane;
    Action? _wholeLane;

    // One lane's share of the triggers, in order: what each finds, kept only where it differs from the trigger's
    // copy (a count of -1 for those that take the general road). Reads the space and writes the lane only.
    void SearchLane(int index)
    {
        // Counts in locals, written once: lanes lie side by side on the heap, and other threads write their own.
        var lane = _lanes[index];
        var found = lane.Found;
        var changes = lane.Changes;
        int used = 0, changed = 0;
        int n = _volumes.Count, from = (int)((long)n * index / _laneCount), to = (int)((long)n * (index + 1) / _laneCount);
        bool fast = _dense && Vector256.IsHardwareAccelerated;
        for (int i = from; i < to; i++)
        {
            ref var placed = ref _placed[i];
            if (!placed.LiveTrigger) continue;
            if (found.Length < used + n + 8) Array.Resize(ref found, (used + n + 8) * 2);
            int count = fast && placed.Sphere ? FindTouchingSphere(i, placed, found, used) : -1;
            // The same contacts in the same order: nothing enters or leaves, the common case between two steps
            // (and nothing touched before or now, that of a sensor in open ground).
            if (count >= 0 && count == _copyCount[i]
                && new ReadOnlySpan<int>(found, used, count).SequenceEqual(new ReadOnlySpan<int>(_copies, _copyStart[i], count)))
                continue;
            if (changed == changes.Length) Array.Resize(ref changes, changed * 2);
            changes[changed++] = (i, used, count);
            if (count > 0) used += count;
        }
        (lane.Found, lane.Changes, lane.ChangeCount) = (found, changes, changed);
    }

    // One lane's changes, made on the caller's thread in the order of the triggers while later lanes are searched.
    void ApplyLane(int index)
    {
        var lane = _lanes[index];
        var changes = lane.Changes;
        int changed = lane.ChangeCount;
        for (int c = 0; c < changed; c++)
        {
            // A changed trigger's lists lie apart on the heap and are mostly out of the cache: its volume and
            // contact list are asked for four changes ahead, the lists' items (read through them) two ahead.
            if (c + 4 < changed) { int a = changes[c + 4].trigger; CacheHint.Fetch(_contactsOf[a]); CacheHint.Fetch(_volumes[a]); }
            if (c + 2 < changed) { int a = changes[c + 2].trigger; CacheHint.FetchItems(_contactsOf[a]); CacheHint.FetchItems(_volumes[a].Scratch); }
            var (i, start, count) = changes[c];
            if (count >= 0) { Apply(i, new ReadOnlySpan<int>(lane.Found, start, count)); continue; }
            ref var placed = ref _placed[i];
            var q = new FoundQuery(i, placed);
            ForEachNear(placed.Center.X, placed.Center.Z, placed.Bound, placed.Mask, ref q);
            var found = new ReadOnlySpan<int>(_found, 0, q.Count);
            if (q.Count != _copyCount[i] || !found.SequenceEqual(new ReadOnlySpan<int>(_copies, _copyStart[i], q.Count))) Apply(i, found);
        }
    }

    // What entered and left a trigger, from what its search found: the exits and entries are queued for the
    // listeners and the trigger's list and copy become what it touches now. Works on slots (the copy stands for
    // the list, item by item): the volumes themselves lie all over the heap.
    void Apply(int i, ReadOnlySpan<int> found)
    {
        int count = found.Length;
        var volumes = CollectionsMarshal.AsSpan(_volumes);
        var contacts = CollectionsMarshal.AsSpan(_contactsOf[i]);
        var was = new ReadOnlySpan<int>(_copies, _copyStart[i], _copyCount[i]);
        var t = volumes[i];
        var now = t.Scratch;
        now.Clear();
        for (int k = 0; k < count; k++) now.Add(volumes[found[k]]);
        // The slots of what it touches now: what was found, then what stays without being live.
        var slots = Scratch(count + was.Length);
        var kept = slots[count..];
        int keptCount = 0;
        int mark = ++_markId;
        for (int k = 0; k < count; k++) _mark[found[k]] = mark;
        for (int k = 0; k < was.Length; k++)
        {
            int o = was[k];
            if (_mark[o] == mark) continue;
            // A disabled or inactive volume stays touching, without an exit, until it is live again elsewhere.
            if (!_live[o]) { now.Add(contacts[k]); kept[keptCount++] = o; continue; }
            _pending.Add(new Pending(t, contacts[k], enter: false));
        }
        int old = ++_markId;
        for (int k = 0; k < was.Length; k++) _mark[was[k]] = old;
        for (int k = 0; k < count; k++)
            if (_mark[found[k]] != old) _pending.Add(new Pending(t, volumes[found[k]], enter: true));
        (t.Contacts, t.Scratch) = (now, t.Contacts);
        _contactsOf[i] = now;
        if (keptCount == 0) { Copy(i, found); return; }
        found.CopyTo(slots);
        Copy(i, slots[..(count + keptCount)]);
    }

    /// <summary>
    /// Syncs placements, then finds what every live trigger touches and tells its listeners what entered and
    /// what left. A volume that was disabled, deactivated or removed is forgotten without an exit.
    /// </summary>
    public void Step()
    {
        SyncTransforms();
        _pending.Clear();
        if (!_copiesValid || _copiesUsed > 4096 && _copiesUsed > 2 * _copiesHeld) RebuildCopies();
        int triggers = 0;
        for (int i = 0; i < _volumes.Count; i++)
        {
            if (!_placed[i].LiveTrigger) continue;
            triggers++;
            if (!_copyValid[i]) CopyFromList(i, _volumes[i].Contacts);
        }
        // A crowd's searches side by side, in pieces of about 25 triggers; the changes are made here, in the order
        // of the triggers, as the pieces come in. Making them reads and writes only what the searches do not read:
        // the lists, the marks, the queue, and the copies of triggers already searched.
        int lanes = triggers >= ParallelTriggers && _dense && _large.Count == 0 && WorkerLanes.Count > 1 && WorkerLanes.Use != LaneUse.Off ? Math.Min(triggers / 25, 24) : 1;
        _laneCount = lanes;
        lock (FreeLanes)
            while (_lanes.Count < lanes) _lanes.Add(FreeLanes.Count > 0 ? FreeLanes.Pop() : new Lane());
        try
        {
            // Without the helpers the pass runs as one lane: cut into pieces it costs the stepping thread more.
            if (lanes > 1) WorkerLanes.Run(_searchLane ??= SearchLane, _applyLane ??= ApplyLane, lanes, _wholeLane ??= () => { _laneCount = 1; SearchLane(0); ApplyLane(0); });
            else { SearchLane(0); ApplyLane(0); }
        }
        finally
        {
            lock (FreeLanes)
                for (int l = 0; l < _lanes.Count; l++) FreeLanes.Push(_lanes[l]);
            _lanes.Clear();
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
