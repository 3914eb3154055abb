using System.Numerics;

namespace Engine.Spatial;

/// <summary>
/// A node of a 3D scene laid on the x/z plane: position, yaw (degrees about +y, 90 turns +z into +x) and scale
/// relative to its parent, with a name, tag, layer, active flag and the thing it belongs to. Plain object: no
/// frame loop needed, so rules built on it run headless.
/// </summary>
public sealed class Node3D
{
    static int _nextId;

    readonly List<Node3D> _children = new();
    Node3D? _parent;
    bool _activeSelf = true;
    // Kept up to date by every change of the active flag, parent or destruction: queries read it for every hit.
    bool _activeInHierarchy = true;

    public Node3D(string name = "Node", Node3D? parent = null)
    {
        Name = name;
        InstanceId = Interlocked.Increment(ref _nextId);
        if (parent != null) SetParent(parent);
    }

    /// <summary>Unique for the life of the process.</summary>
    public int InstanceId { get; }
    public string Name { get; set; }
    public string Tag { get; set; } = "";
    int _layer;
    public int Layer
    {
        get => _layer;
        set { if (_layer != value) { _layer = value; NodeStateLog.Record(this, Interlocked.Increment(ref _stateVersion)); Unrely(); } }
    }

    /// <summary>
    /// Changes whenever any node's layer, active-in-hierarchy state or destruction changes: a filter over nodes
    /// by those may keep its answer while it stays the same.
    /// </summary>
    public static int StateVersion => Volatile.Read(ref _stateVersion);
    static int _stateVersion;
    /// <summary>What this node is the body of (a unit, an effect); read when a query hits one of its volumes.</summary>
    public object? Owner { get; set; }
    public bool IsDestroyed { get; private set; }

    Vector3 _localPosition, _localScale = Vector3.One;
    float _localYaw;
    // The world yaw, scale and root, kept until this node or an ancestor turns, scales or changes parent: a move
    // leaves them, and a node keeps them only while its parent does. Declared before the matrices, so that the
    // fields every step reads share the object's first cache lines and the matrices, rarely read, come after.
    float _poseYaw;
    Vector3 _poseScale;
    int _poseRoot;
    bool _poseValid;
    // The local matrix is built once per change of the local placement: volumes and queries read it many times a step.
    // The world matrices likewise, until this node or an ancestor moves or the node changes parent: a node whose
    // matrix is kept has its parent's kept as well, so forgetting stops at the first node already forgotten.
    Matrix4x4 _localMatrix, _worldMatrix, _worldInverse;
    bool _localMatrixValid, _worldValid, _inverseValid, _localIdentity;
    float _sin, _cos = 1, _trigYaw;
    bool _trigValid;

    // A root's move is read afresh by every sync; any other change may end a volume's fast read.
    public Vector3 LocalPosition { get => _localPosition; set { _localPosition = value; Moved(); if (_parent != null) Unrely(); } }
    public float LocalYaw { get => _localYaw; set { _localYaw = value; Moved(); ForgetPose(); Unrely(); } }
    public Vector3 LocalScale { get => _localScale; set { _localScale = value; Moved(); ForgetPose(); Unrely(); } }

    // The volumes on this node, and whether a volume's sync relies on this node staying as it is (a volume on a
    // chain of nodes on their parents' origins, read from the root's position alone). Every node of such a chain
    // is marked, so a change finds the volumes below it and nothing is walked where nothing relies.
    List<TriggerVolume>? _volumes;
    bool _relied;

    internal void AttachVolume(TriggerVolume v) => (_volumes ??= new()).Add(v);

    void Unrely()
    {
        if (!_relied) return;
        _relied = false;
        if (_volumes != null)
            for (int i = 0; i < _volumes.Count; i++) _volumes[i].ReadAgain();
        for (int i = 0; i < _children.Count; i++) _children[i].Unrely();
    }

    /// <summary>
    /// The root whose position alone is this node's world origin (every node from here up sits on its parent's
    /// origin, unturned and unscaled), marking the chain as relied on; null when there is none.
    /// </summary>
    internal Node3D? RelyOnRoot()
    {
        var n = this;
        for (; n._parent != null; n = n._parent)
        {
            if (!n._localMatrixValid) n.BuildLocal();
            if (!n._localIdentity) return null;
        }
        for (var m = this; m != null; m = m._parent) m._relied = true;
        return n;
    }

    /// <summary>A root's position, as <see cref="WorldOrigin"/> gives it.</summary>
    internal Vector3 RootPosition => _localPosition;

    void Moved()
    {
        _localMatrixValid = false;
        // Checked here, not in the call: a moved root whose matrices nobody read has nothing to forget.
        if (_worldValid || _inverseValid) ForgetWorld();
    }

    void ForgetWorld()
    {
        if (!_worldValid && !_inverseValid) return;
        _worldValid = _inverseValid = false;
        for (int i = 0; i < _children.Count; i++) _children[i].ForgetWorld();
    }

    void ForgetPose()
    {
        if (!_poseValid) return;
        _poseValid = false;
        for (int i = 0; i < _children.Count; i++) _children[i].ForgetPose();
    }

    public Node3D? Parent => _parent;
    public IReadOnlyList<Node3D> Children => _children;

    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy => _activeInHierarchy;

    void RefreshActive()
    {
        bool value = _activeSelf && !IsDestroyed && (_parent == null || _parent._activeInHierarchy);
        // The descendants follow this node, so nothing below changes when it does not.
        if (value == _activeInHierarchy) return;
        _activeInHierarchy = value;
        Unrely();
        NodeStateLog.Record(this, Interlocked.Increment(ref _stateVersion));
        for (int i = 0; i < _children.Count; i++) _children[i].RefreshActive();
    }

    /// <summary>Raised on this node when its own active flag changes (not when a parent's does).</summary>
    public event Action<Node3D, bool>? ActiveChanged;

    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        _activeSelf = value;
        RefreshActive();
        ActiveChanged?.Invoke(this, value);
    }

    public void SetParent(Node3D? parent, bool worldPositionStays = false)
    {
        if (parent == _parent) return;
        for (var p = parent; p != null; p = p._parent)
            if (p == this) throw new InvalidOperationException($"不能把 {Name} 挂到它自己的子节点下");
        var world = Position;
        float yaw = Yaw;
        _parent?._children.Remove(this);
        _parent = parent;
        parent?._children.Add(this);
        RefreshActive();
        ForgetWorld();
        ForgetPose();
        Unrely();
        if (worldPositionStays) { Position = world; Yaw = yaw; }
    }

    /// <summary>Marks this node and its descendants destroyed and detaches it.</summary>
    public void Destroy()
    {
        if (IsDestroyed) return;
        foreach (var c in _children.ToArray()) c.Destroy();
        IsDestroyed = true;
        _parent?._children.Remove(this);
        _parent = null;
        RefreshActive();
        ForgetWorld();
        ForgetPose();
        Unrely();
    }

    public Matrix4x4 LocalMatrix
    {
        get
        {
            if (!_localMatrixValid) BuildLocal();
            return _localMatrix;
        }
    }

    void BuildLocal()
    {
        // Scale, then the turn about y, then the move, written out: most changes are moves, and the turn's
        // sine and cosine are kept until the yaw changes.
        if (BitConverter.SingleToInt32Bits(_localYaw) != BitConverter.SingleToInt32Bits(_trigYaw) || !_trigValid)
        {
            float r = _localYaw * MathF.PI / 180f;
            (_sin, _cos, _trigYaw, _trigValid) = (MathF.Sin(r), MathF.Cos(r), _localYaw, true);
        }
        var s = _localScale;
        _localMatrix = new Matrix4x4(
            s.X * _cos, 0, -s.X * _sin, 0,
            0, s.Y, 0, 0,
            s.Z * _sin, 0, s.Z * _cos, 0,
            _localPosition.X, _localPosition.Y, _localPosition.Z, 1);
        _localIdentity = _localMatrix.IsIdentity;
        _localMatrixValid = true;
    }

    public Matrix4x4 LocalToWorld
    {
        get
        {
            if (!_worldValid)
            {
                var local = LocalMatrix;
                // Most child nodes (hit volumes, sensors, models) sit on their parent's origin: no product to make.
                _worldMatrix = _parent == null ? local : _localIdentity ? _parent.LocalToWorld : local * _parent.LocalToWorld;
                _worldValid = true;
            }
            return _worldMatrix;
        }
    }

    public Matrix4x4 WorldToLocal
    {
        get
        {
            if (_inverseValid && _worldValid) return _worldInverse;
            if (!Matrix4x4.Invert(LocalToWorld, out var inv))
                throw new InvalidOperationException($"{Name} 的缩放为 0，无法换算到本地坐标");
            _worldInverse = inv;
            _inverseValid = true;
            return inv;
        }
    }

    public Vector3 Position
    {
        get => _parent == null ? LocalPosition : Vector3.Transform(LocalPosition, _parent.LocalToWorld);
        set => LocalPosition = _parent == null ? value : Vector3.Transform(value, _parent.WorldToLocal);
    }

    public float Yaw
    {
        get => LocalYaw + (_parent?.Yaw ?? 0);
        set => LocalYaw = value - (_parent?.Yaw ?? 0);
    }

    /// <summary>The yaw and scale in the world (as <see cref="Yaw"/> and <see cref="LossyScale"/> reckon them) and the root's id, kept until they change.</summary>
    internal int Pose(out float yaw, out Vector3 scale)
    {
        if (!_poseValid)
        {
            if (_parent == null) (_poseYaw, _poseScale, _poseRoot) = (_localYaw + 0f, _localScale, InstanceId);
            else
            {
                _poseRoot = _parent.Pose(out float parentYaw, out var parentScale);
                _poseYaw = _localYaw + parentYaw;
                _poseScale = _localScale * parentScale;
            }
            _poseValid = true;
        }
        yaw = _poseYaw;
        scale = _poseScale;
        return _poseRoot;
    }

    /// <summary>The world position of the node's origin, without copying its matrix.</summary>
    internal Vector3 WorldOrigin
    {
        get
        {
            // A root's matrix carries its position as it is, and a child on its parent's origin has its parent's
            // matrix: neither needs a matrix built, so a moved unit's nodes are read without one.
            if (_parent == null) return _localPosition;
            if (!_worldValid)
            {
                if (!_localMatrixValid) BuildLocal();
                if (_localIdentity) return _parent.WorldOrigin;
                _ = LocalToWorld;
            }
            return _worldMatrix.Translation;
        }
    }

    public Vector3 LossyScale => _parent == null ? LocalScale : LocalScale * _parent.LossyScale;

    /// <summary>The unit vector this node faces: +z turned by its yaw.</summary>
    public Vector3 Forward
    {
        get { float r = Yaw * MathF.PI / 180f; return new Vector3(MathF.Sin(r), 0, MathF.Cos(r)); }
    }

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);
    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocal);

    /// <summary>This node and every descendant, parents first.</summary>
    public IEnumerable<Node3D> SelfAndDescendants()
    {
        yield return this;
        foreach (var c in _children)
            foreach (var d in c.SelfAndDescendants()) yield return d;
    }

    /// <summary>The first owner of type T on this node or its nearest ancestor.</summary>
    public T? OwnerInParents<T>() where T : class
    {
        for (var n = this; n != null; n = n._parent)
            if (n.Owner is T t) return t;
        return null;
    }

    public override string ToString() => Name;
}
