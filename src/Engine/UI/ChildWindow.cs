using System.Numerics;

namespace Engine.UI;

/// <summary>
/// For a rectangle with many children that keep still in its space (a long list, moved only as a whole),
/// the children sorted along the axis they spread on, so drawing finds those near the clip by binary
/// search instead of testing every one. Built once the children have kept still for a frame; thrown away
/// when any of them moves, comes, goes or the parent is resized.
/// </summary>
internal sealed class ChildWindow
{
    const int MinChildren = 64;

    int _version = -1, _count = -1;
    Vector2 _parentSize = new(float.NaN, float.NaN);
    bool _built;
    int _axis;
    // Children by the low edge of their grown bounds on the axis, and the widest of them.
    float[] _starts = [];
    int[] _order = [];
    float _maxExtent;
    // Children always visited: not rectangles, or far larger than their siblings.
    readonly List<int> _always = new();

    static readonly Stack<List<int>> Pool = new();

    /// <summary>
    /// The indices, in sibling order, of the children whose grown bounds may touch <paramref name="screenClip"/>;
    /// null when every child should be tested.
    /// </summary>
    public static List<int>? Candidates(RectTransform parent, Matrix3x2 localToScreen, Rect screenClip)
    {
        if (parent.ChildCount < MinChildren) return null;
        // Rotated or skewed on screen: the tests below would not match the per-child test.
        if (MathF.Abs(localToScreen.M12) > 1e-6f || MathF.Abs(localToScreen.M21) > 1e-6f) return null;
        var w = parent.DrawWindow ??= new ChildWindow();
        var size = parent.Size;
        if (w._version != parent.ChildrenVersion || w._count != parent.ChildCount || w._parentSize != size)
        {
            w._version = parent.ChildrenVersion;
            w._count = parent.ChildCount;
            w._parentSize = size;
            w._built = false;
            return null;
        }
        if (!w._built) w.Build(parent);
        if (!Matrix3x2.Invert(localToScreen, out var toLocal)) return null;
        var a = Vector2.Transform(screenClip.Min, toLocal);
        var b = Vector2.Transform(screenClip.Max, toLocal);
        float q0 = MathF.Min(a[w._axis], b[w._axis]) - 1, q1 = MathF.Max(a[w._axis], b[w._axis]) + 1;
        int from = LowerBound(w._starts, q0 - w._maxExtent), to = LowerBound(w._starts, q1);
        var list = Pool.Count > 0 ? Pool.Pop() : new List<int>();
        list.Clear();
        for (int i = from; i < to; i++) list.Add(w._order[i]);
        list.AddRange(w._always);
        list.Sort();
        return list;
    }

    public static void Return(List<int> list) => Pool.Push(list);

    static int LowerBound(float[] sorted, float value)
    {
        int lo = 0, hi = sorted.Length;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (sorted[mid] < value) lo = mid + 1; else hi = mid;
        }
        return lo;
    }

    void Build(RectTransform parent)
    {
        int n = parent.ChildCount;
        var mins = new Vector2[n];
        var maxs = new Vector2[n];
        var isRect = new bool[n];
        Vector2 lo = new(float.MaxValue), hi = new(float.MinValue);
        for (int i = 0; i < n; i++)
        {
            if (parent.GetChild(i) is not RectTransform c) continue;
            isRect[i] = true;
            // The same grown rectangle the per-child test uses: the child's own size added on every side.
            var r = c.Rect;
            var m = c.LocalMatrix;
            var p0 = Vector2.Transform(new Vector2(r.XMin - r.Width, r.YMin - r.Height), m);
            var p1 = Vector2.Transform(new Vector2(r.XMax + r.Width, r.YMax + r.Height), m);
            var p2 = Vector2.Transform(new Vector2(r.XMin - r.Width, r.YMax + r.Height), m);
            var p3 = Vector2.Transform(new Vector2(r.XMax + r.Width, r.YMin - r.Height), m);
            mins[i] = Vector2.Min(Vector2.Min(p0, p1), Vector2.Min(p2, p3));
            maxs[i] = Vector2.Max(Vector2.Max(p0, p1), Vector2.Max(p2, p3));
            lo = Vector2.Min(lo, mins[i]);
            hi = Vector2.Max(hi, maxs[i]);
        }
        // The axis along which the children spread out most.
        _axis = hi.Y - lo.Y > hi.X - lo.X ? 1 : 0;
        var extents = new List<float>(n);
        for (int i = 0; i < n; i++)
            if (isRect[i]) extents.Add(maxs[i][_axis] - mins[i][_axis]);
        extents.Sort();
        float limit = extents.Count == 0 ? 0 : extents[extents.Count / 2] * 4 + 1;
        _always.Clear();
        var keys = new List<(float Start, int Index)>(n);
        _maxExtent = 0;
        for (int i = 0; i < n; i++)
        {
            float extent = isRect[i] ? maxs[i][_axis] - mins[i][_axis] : float.PositiveInfinity;
            if (!(extent <= limit)) { _always.Add(i); continue; }
            keys.Add((mins[i][_axis], i));
            _maxExtent = MathF.Max(_maxExtent, extent);
        }
        keys.Sort((x, y) => x.Start.CompareTo(y.Start));
        _starts = keys.Select(k => k.Start).ToArray();
        _order = keys.Select(k => k.Index).ToArray();
        _built = true;
    }
}
