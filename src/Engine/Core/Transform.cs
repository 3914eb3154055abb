/*
 * Keeps the tree of nodes and works out where each one sits in the world. A Transform holds a
 * parent link and an ordered child list that SetParent changes together; a node without a parent
 * is listed by its scene instead. World matrices, positions, rotations and sizes are not cached: a
 * read walks up the parents, so its cost grows with depth. RectTransform overrides LocalPosition
 * to derive it from anchors, pivot and the parent's rectangle, which lets the matrix code in the
 * base class serve both kinds. Changes to the tree or to a rectangle bump ChildrenVersion counters
 * and notify UI.LayoutRebuilder.
 */
using System.Numerics;

namespace Engine;

/// <summary>Position, rotation (degrees about Z) and scale relative to the parent; y points up.</summary>
public class Transform : Component
{
    internal Transform? _parent;
    /// <summary>
    /// List order is sibling order, the order in which searches and walks visit the children.
    /// </summary>
    internal readonly List<Transform> _children = new();
    Vector3 _localPosition;
    float _localRotation;
    Vector3 _localScale = Vector3.One;

    public Transform? Parent => _parent;
    public int ChildCount => _children.Count;
    public Transform GetChild(int index) => _children[index];
    public IReadOnlyList<Transform> Children => _children;

    /// <summary>
    /// Virtual because RectTransform computes it; code here reads the property rather than the
    /// field, so that the override counts.
    /// </summary>
    public virtual Vector3 LocalPosition
    {
        get => _localPosition;
        set => _localPosition = value;
    }

    public float LocalRotation
    {
        get => _localRotation;
        // Writing the same value returns early, so the parent's version moves only on a real
        // change.
        set { if (_localRotation == value) return; _localRotation = value; if (_parent != null) _parent.ChildrenVersion++; }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { if (_localScale == value) return; _localScale = value; if (_parent != null) _parent.ChildrenVersion++; }
    }

    /// <summary>Changes whenever a child is added, removed, reordered or moved in this transform's space.</summary>
    internal int ChildrenVersion;

    public Matrix3x2 LocalMatrix
    {
        get
        {
            var p = LocalPosition;
            // Vectors multiply from the left, so the order reads scale, then rotate, then
            // translate; swapping factors would scale or turn the offset as well.
            return Matrix3x2.CreateScale(_localScale.X, _localScale.Y)
                   * Matrix3x2.CreateRotation(_localRotation * Mathf.Deg2Rad)
                   * Matrix3x2.CreateTranslation(p.X, p.Y);
        }
    }

    /// <summary>
    /// The local matrix comes first for the same reason: a point passes through this node's space
    /// before its parent's.
    /// </summary>
    public Matrix3x2 LocalToWorld => _parent == null ? LocalMatrix : LocalMatrix * _parent.LocalToWorld;

    public Matrix3x2 WorldToLocal
    {
        get
        {
            Matrix3x2.Invert(LocalToWorld, out var inv);
            return inv;
        }
    }

    public Vector3 Position
    {
        get
        {
            var v = Vector2.Transform(Vector2.Zero, LocalToWorld);
            return new Vector3(v.X, v.Y, WorldZ);
        }
        set
        {
            // The world point is taken into the parent's space, not this node's own, because
            // LocalPosition is measured there.
            var local = _parent == null ? new Vector2(value.X, value.Y) : Vector2.Transform(new Vector2(value.X, value.Y), _parent.WorldToLocal);
            // Depth only adds up, untouched by scale: under a parent at world Z 2, setting Z 5
            // stores a local Z of 3.
            LocalPosition = new Vector3(local.X, local.Y, value.Z - (_parent?.WorldZ ?? 0));
        }
    }

    float WorldZ => LocalPosition.Z + (_parent?.WorldZ ?? 0);

    /// <summary>
    /// A plain sum of degrees, not wrapped: 200 under a parent at 200 reads 400.
    /// </summary>
    public float Rotation => _localRotation + (_parent?.Rotation ?? 0);

    /// <summary>
    /// Multiplies the scales axis by axis up the chain and leaves rotation out, so under a turned,
    /// unevenly scaled parent it only approximates the real shape.
    /// </summary>
    public Vector3 LossyScale
    {
        get
        {
            var s = _localScale;
            return _parent == null ? s : s * _parent.LossyScale;
        }
    }

    public Vector2 TransformPoint(Vector2 local) => Vector2.Transform(local, LocalToWorld);
    public Vector2 InverseTransformPoint(Vector2 world) => Vector2.Transform(world, WorldToLocal);

    public void SetParent(Transform? parent, bool worldPositionStays = false)
    {
        // Refuses a parent from this node's own subtree; the cycle would make every walk up the
        // parents endless.
        if (parent == this || (parent != null && parent.IsChildOf(this)))
            throw new InvalidOperationException($"不能把 {GameObject.Name} 挂到它自己的子节点下");
        if (parent == _parent) return;
        // Position and active state are read before the link changes, since the new ancestors
        // would give other answers.
        var worldPos = Position;
        bool wasActive = GameObject.ActiveInHierarchy;
        // Called while _parent still points at the old parent.
        UI.LayoutRebuilder.ChildLeaving(this);
        if (_parent != null) { _parent._children.Remove(this); _parent.ChildrenVersion++; }
        else GameObject.Scene?.RemoveRoot(GameObject);
        _parent = parent;
        if (parent != null)
        {
            parent._children.Add(this);
            parent.ChildrenVersion++;
            GameObject.Scene = parent.GameObject.Scene;
            GameObject.PropagateScene();
        }
        else (GameObject.Scene ?? SceneManager.ActiveScene).AddRoot(GameObject);
        // Runs after relinking so that the setter converts through the new parent. Only the
        // position is kept; local rotation and scale stay as they were and may look different in
        // the world.
        if (worldPositionStays) Position = worldPos;
        Hierarchy.Changed();
        // Whatever changed while it hung elsewhere is laid out afresh in its new place.
        UI.LayoutRebuilder.ChildArrived(this);
        OnParentChanged();
        GameObject.OnHierarchyActiveMaybeChanged(wasActive);
    }

    protected virtual void OnParentChanged() { }

    /// <summary>
    /// Falls back to the index among the scene's roots, and to 0 when there is no scene either.
    /// </summary>
    public int GetSiblingIndex() => _parent?._children.IndexOf(this) ?? GameObject.Scene?.RootIndex(GameObject) ?? 0;

    public void SetSiblingIndex(int index)
    {
        if (_parent == null) { GameObject.Scene?.SetRootIndex(GameObject, index); return; }
        var list = _parent._children;
        int from = list.IndexOf(this);
        list.RemoveAt(from);
        // Clamped after the removal, so the index means the final slot: with three children two
        // remain, and int.MaxValue becomes 2, the end.
        int to = Math.Clamp(index, 0, list.Count);
        list.Insert(to, this);
        // Back in the same slot the order is unchanged, so nobody is notified.
        if (from == to) return;
        Hierarchy.Changed();
        _parent.ChildrenVersion++;
        UI.LayoutRebuilder.SiblingsReordered(this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public bool IsChildOf(Transform other)
    {
        // Starts at this node, so a transform counts as a child of itself; SetParent's cycle check
        // allows for that.
        for (var t = this; t != null; t = t._parent) if (t == other) return true;
        return false;
    }

    /// <summary>Finds a descendant by a path of names separated by '/'.</summary>
    public Transform? Find(string path)
    {
        Transform? current = this;
        // Empty parts are dropped, so "a//b" equals "a/b" and an empty path returns this
        // transform. The first child with a matching name is taken without backtracking into a
        // later namesake.
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            Transform? next = null;
            foreach (var c in current!._children)
                if (c.GameObject.Name == part) { next = c; break; }
            if (next == null) return null;
            current = next;
        }
        return current;
    }

    /// <summary>Depth-first search of all descendants for the first object with this name.</summary>
    public Transform? FindDeep(string name)
    {
        foreach (var c in _children)
        {
            // A child is tested before its own subtree, and the subtree before the next sibling;
            // this transform itself is not tested.
            if (c.GameObject.Name == name) return c;
            var r = c.FindDeep(name);
            if (r != null) return r;
        }
        return null;
    }

    /// <summary>
    /// The path begins with the root's own name, whereas Find starts at the children, so calling
    /// Find on the root needs that first part removed.
    /// </summary>
    public string PathFromRoot()
    {
        var parts = new List<string>();
        for (var t = this; t != null; t = t._parent) parts.Add(t.GameObject.Name);
        parts.Reverse();
        return string.Join('/', parts);
    }

    public IEnumerable<Transform> SelfAndDescendants()
    {
        yield return this;
        // An index loop tolerates changes to the list during the walk, where foreach would throw;
        // removing a visited child shifts the next one into its slot, and it is skipped.
        for (int i = 0; i < _children.Count; i++)
            foreach (var d in _children[i].SelfAndDescendants()) yield return d;
    }
}

/// <summary>A UI transform: a rectangle placed by anchors in its parent's rectangle.</summary>
public class RectTransform : Transform
{
    Vector2 _anchorMin = new(0.5f, 0.5f), _anchorMax = new(0.5f, 0.5f), _pivot = new(0.5f, 0.5f), _anchoredPosition;
    Vector2 _sizeDelta = new(100, 100);
    /// <summary>
    /// Depth is kept apart because anchors place only X and Y.
    /// </summary>
    float _z;

    // Each setter tells layout what changed: a new shape is laid out again, a move only matters to a
    // layout group that places this rectangle.
    public Vector2 AnchorMin { get => _anchorMin; set { if (_anchorMin == value) return; _anchorMin = value; Reshaped(); } }
    public Vector2 AnchorMax { get => _anchorMax; set { if (_anchorMax == value) return; _anchorMax = value; Reshaped(); } }
    public Vector2 Pivot { get => _pivot; set { if (_pivot == value) return; _pivot = value; Reshaped(); } }
    public Vector2 SizeDelta { get => _sizeDelta; set { if (_sizeDelta == value) return; _sizeDelta = value; Reshaped(); } }

    public Vector2 AnchoredPosition
    {
        get => _anchoredPosition;
        set
        {
            if (_anchoredPosition == value) return;
            _anchoredPosition = value;
            if (Parent != null) Parent.ChildrenVersion++;
            UI.LayoutRebuilder.Moved(this);
        }
    }

    void Reshaped()
    {
        if (Parent != null) Parent.ChildrenVersion++;
        // Children placed by anchors move with this rectangle's size and pivot.
        ChildrenVersion++;
        UI.LayoutRebuilder.MarkLayoutForRebuild(this);
    }

    // Layout state, kept by LayoutRebuilder: what changed since this rectangle was last laid out.
    internal bool LayoutDirty = true, LayoutForce, LayoutQueued;
    internal int LaidEpoch = -1;
    /// <summary>
    /// NaN equals nothing, so comparing this start value with any real size reports a difference.
    /// </summary>
    internal Vector2 LaidSize = new(float.NaN, float.NaN);
    // Where drawing finds the children near a clip, when there are many.
    internal UI.ChildWindow? DrawWindow;

    /// <summary>
    /// Null also under a plain Transform; the rectangle then ignores its anchors and uses SizeDelta
    /// and AnchoredPosition as they are.
    /// </summary>
    public RectTransform? ParentRect => Parent as RectTransform;

    /// <summary>The rectangle in this transform's own space (origin at the pivot).</summary>
    public Rect Rect
    {
        get
        {
            var size = Size;
            return new Rect(-Pivot.X * size.X, -Pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>Actual width and height after anchors are stretched.</summary>
    public Vector2 Size
    {
        get
        {
            var p = ParentRect;
            if (p == null) return SizeDelta;
            var ps = p.Size;
            // SizeDelta is added to the span between the anchors: anchors 0 to 1 in an 800 wide
            // parent with a delta of -20 give 780. With equal anchors the span is 0 and the delta
            // is the size.
            return new Vector2((AnchorMax.X - AnchorMin.X) * ps.X + SizeDelta.X, (AnchorMax.Y - AnchorMin.Y) * ps.Y + SizeDelta.Y);
        }
    }

    public void SetSizeWithCurrentAnchors(bool horizontal, float size)
    {
        var p = ParentRect;
        float parentSize = p == null ? 0 : (horizontal ? p.Size.X : p.Size.Y);
        // Solves the Size formula for the delta: a width of 780 across a full 800 span stores -20.
        if (horizontal) SizeDelta = SizeDelta with { X = size - (AnchorMax.X - AnchorMin.X) * parentSize };
        else SizeDelta = SizeDelta with { Y = size - (AnchorMax.Y - AnchorMin.Y) * parentSize };
    }

    public float Width { get => Size.X; set => SetSizeWithCurrentAnchors(true, value); }
    public float Height { get => Size.Y; set => SetSizeWithCurrentAnchors(false, value); }

    /// <summary>Stretches to fill the parent with the given insets.</summary>
    public void Stretch(float left = 0, float right = 0, float bottom = 0, float top = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        SizeDelta = new Vector2(-(left + right), -(bottom + top));
        // Half the difference of the insets recentres the rectangle, which relies on the centred
        // pivot set above. Left 10 and right 30 in a width of 800 give width 760 centred at -10,
        // so from -390 to 370.
        AnchoredPosition = new Vector2((left - right) / 2, (bottom - top) / 2);
    }

    Vector2 AnchorReference()
    {
        var p = ParentRect;
        if (p == null) return Vector2.Zero;
        // The parent's Rect has its origin at the parent's pivot, so the result is already in the
        // space LocalPosition uses.
        var pr = p.Rect;
        var size = Size;
        // Point between the anchors, adjusted so the pivot lands where the anchors place it.
        float ax = pr.X + pr.Width * (AnchorMin.X + (AnchorMax.X - AnchorMin.X) * Pivot.X);
        float ay = pr.Y + pr.Height * (AnchorMin.Y + (AnchorMax.Y - AnchorMin.Y) * Pivot.Y);
        _ = size;
        return new Vector2(ax, ay);
    }

    public override Vector3 LocalPosition
    {
        get
        {
            if (ParentRect == null) return new Vector3(AnchoredPosition.X, AnchoredPosition.Y, _z);
            var r = AnchorReference();
            return new Vector3(r.X + AnchoredPosition.X, r.Y + AnchoredPosition.Y, _z);
        }
        set
        {
            _z = value.Z;
            if (ParentRect == null) { AnchoredPosition = new Vector2(value.X, value.Y); return; }
            var r = AnchorReference();
            // Subtracts what the getter adds, so a written position reads back; going through
            // AnchoredPosition also tells layout of the move.
            AnchoredPosition = new Vector2(value.X - r.X, value.Y - r.Y);
        }
    }

    /// <summary>The four corners in world (canvas) space: bottom-left, top-left, top-right, bottom-right.</summary>
    public Vector2[] GetWorldCorners()
    {
        var r = Rect;
        var m = LocalToWorld;
        return new[]
        {
            Vector2.Transform(new Vector2(r.XMin, r.YMin), m),
            Vector2.Transform(new Vector2(r.XMin, r.YMax), m),
            Vector2.Transform(new Vector2(r.XMax, r.YMax), m),
            Vector2.Transform(new Vector2(r.XMax, r.YMin), m),
        };
    }

    /// <summary>Axis-aligned bounds of this rectangle in world (canvas) space.</summary>
    public Rect WorldRect
    {
        get
        {
            var c = GetWorldCorners();
            // Rotation or negative scale can make any corner the extreme one, so all four are
            // compared. A 100 by 100 square turned 45 degrees has bounds about 141 wide.
            float x0 = c.Min(p => p.X), x1 = c.Max(p => p.X), y0 = c.Min(p => p.Y), y1 = c.Max(p => p.Y);
            return Rect.MinMax(x0, y0, x1, y1);
        }
    }

    /// <summary>
    /// Testing in local space keeps the hit exact for a turned rectangle, where WorldRect would
    /// also accept the empty corners of its bounds.
    /// </summary>
    public bool ContainsWorldPoint(Vector2 world) => Rect.Contains(InverseTransformPoint(world));
}
