/*
 * Sizes and places UI rectangles from two kinds of component: elements, which report minimum,
 * preferred and flexible sizes, and controllers, which turn those numbers into rectangles.
 * Property setters on the layout components go through LayoutRebuilder.Set, which marks the
 * rectangle and queues the topmost affected group; RebuildAll later drains that queue. A rebuild
 * runs its passes in a fixed order: horizontal inputs from children up to parents, horizontal
 * placement from parents down to children, then the same two steps vertically. Groups carry their
 * child list and cached totals from one pass to the next, so inputs must be calculated before
 * placement and the horizontal axis before the vertical one. LayoutUtility is how groups and
 * fitters read the competing size reports on one object.
 */
using System.Numerics;

namespace Engine.UI;

/// <summary>Sizes an object offers to layout; -1 means "no opinion".</summary>
public interface ILayoutElement
{
    /// <summary>
    /// Called on children before their parent, so a group can sum up sizes that its children have
    /// just refreshed.
    /// </summary>
    void CalculateLayoutInputHorizontal();
    /// <summary>
    /// Called after the horizontal placement pass, so an implementation may derive its height from
    /// the width it was given.
    /// </summary>
    void CalculateLayoutInputVertical();
    float MinWidth { get; }
    float PreferredWidth { get; }
    float FlexibleWidth { get; }
    float MinHeight { get; }
    float PreferredHeight { get; }
    float FlexibleHeight { get; }
    /// <summary>The highest priority with a value wins; among equals the largest value.</summary>
    int LayoutPriority { get; }
}

/// <summary>Places and sizes rectangles: its children (a group) or itself (a fitter).</summary>
public interface ILayoutController
{
    /// <summary>
    /// Called on parents before their children, so the object's own width is already decided when
    /// it divides that width among its children.
    /// </summary>
    void SetLayoutHorizontal();
    void SetLayoutVertical();
}

/// <summary>A controller that sizes its own object; runs before groups on the same object.</summary>
public interface ILayoutSelfController : ILayoutController { }

/// <summary>
/// A true value has two effects: a parent group leaves the object out of its child list, and
/// GetLayoutProperty skips the sizes reported by this same component.
/// </summary>
public interface ILayoutIgnorer { bool IgnoreLayout { get; } }

/// <summary>
/// Being a struct returned by value from a property, a group's padding can't be edited field by
/// field; assign a whole new value, which also lets the setter compare old and new and mark the
/// group.
/// </summary>
public struct RectOffset
{
    public int Left, Right, Top, Bottom;
    public RectOffset(int left, int right, int top, int bottom) { Left = left; Right = right; Top = top; Bottom = bottom; }
    public int Horizontal => Left + Right;
    public int Vertical => Top + Bottom;
}

public static class LayoutUtility
{
    static bool Live(Component c) => c is not Behaviour b || b.IsActiveAndEnabled;

    /// <summary>
    /// Scans the components on one object and keeps the best answer so far. With priorities 1 and 0
    /// reporting 200 and 300, the result is 200; if the first reports -1 instead, it is 300. The
    /// default is returned when no live component offers a value of zero or more.
    /// </summary>
    public static float GetLayoutProperty(RectTransform rect, Func<ILayoutElement, float> property, float defaultValue)
    {
        float value = defaultValue;
        int maxPriority = int.MinValue;
        foreach (var c in rect.GameObject.Components)
        {
            if (c is not ILayoutElement e || !Live(c)) continue;
            if (c is ILayoutIgnorer { IgnoreLayout: true }) continue;
            int priority = e.LayoutPriority;
            if (priority < maxPriority) continue;
            float v = property(e);
            // A negative value is dropped before maxPriority is raised, so a high-priority
            // component without an opinion doesn't hide the answer of a lower one.
            if (v < 0) continue;
            if (priority > maxPriority) { value = v; maxPriority = priority; }
            else if (v > value) value = v;
        }
        return value;
    }

    public static float GetMinSize(RectTransform rect, int axis) =>
        GetLayoutProperty(rect, axis == 0 ? e => e.MinWidth : e => e.MinHeight, 0);

    /// <summary>
    /// The preferred size is never below the minimum: a minimum of 120 with a preferred size of 80
    /// gives 120. The groups depend on this when they interpolate between the two.
    /// </summary>
    public static float GetPreferredSize(RectTransform rect, int axis) =>
        MathF.Max(GetMinSize(rect, axis), GetLayoutProperty(rect, axis == 0 ? e => e.PreferredWidth : e => e.PreferredHeight, 0));

    public static float GetFlexibleSize(RectTransform rect, int axis) =>
        GetLayoutProperty(rect, axis == 0 ? e => e.FlexibleWidth : e => e.FlexibleHeight, 0);

    public static float GetPreferredWidth(RectTransform rect) => GetPreferredSize(rect, 0);
    public static float GetPreferredHeight(RectTransform rect) => GetPreferredSize(rect, 1);
}

/// <summary>Overrides the sizes layout groups read from an object, or takes it out of layout.</summary>
public sealed class LayoutElement : Behaviour, ILayoutElement, ILayoutIgnorer
{
    bool _ignore;
    /// <summary>
    /// Negative means unset. Each size can be left unset on its own, so overriding the width still
    /// lets other components on the object decide the height.
    /// </summary>
    float _minW = -1, _minH = -1, _prefW = -1, _prefH = -1, _flexW = -1, _flexH = -1;
    /// <summary>
    /// One above the 0 that layout groups report, so by default a value set here beats that of a
    /// group on the same object.
    /// </summary>
    int _priority = 1;
    public bool IgnoreLayout { get => _ignore; set => LayoutRebuilder.Set(this, ref _ignore, value); }
    public float MinWidth { get => _minW; set => LayoutRebuilder.Set(this, ref _minW, value); }
    public float MinHeight { get => _minH; set => LayoutRebuilder.Set(this, ref _minH, value); }
    public float PreferredWidth { get => _prefW; set => LayoutRebuilder.Set(this, ref _prefW, value); }
    public float PreferredHeight { get => _prefH; set => LayoutRebuilder.Set(this, ref _prefH, value); }
    public float FlexibleWidth { get => _flexW; set => LayoutRebuilder.Set(this, ref _flexW, value); }
    public float FlexibleHeight { get => _flexH; set => LayoutRebuilder.Set(this, ref _flexH, value); }
    public int LayoutPriority { get => _priority; set => LayoutRebuilder.Set(this, ref _priority, value); }
    /// <summary>
    /// Nothing to compute: the sizes are stored directly by the setters.
    /// </summary>
    public void CalculateLayoutInputHorizontal() { }
    public void CalculateLayoutInputVertical() { }
}

/// <summary>Base of groups that arrange their active children inside padding, aligned within the free space.</summary>
public abstract class LayoutGroup : Behaviour, ILayoutElement, ILayoutController
{
    RectOffset _padding;
    TextAnchor _alignment = TextAnchor.UpperLeft;
    public RectOffset Padding { get => _padding; set => LayoutRebuilder.Set(this, ref _padding, value); }
    public TextAnchor ChildAlignment { get => _alignment; set => LayoutRebuilder.Set(this, ref _alignment, value); }

    /// <summary>
    /// Filled in sibling order by CalculateLayoutInputHorizontal and reused by the three later
    /// passes, which don't check the children again.
    /// </summary>
    protected readonly List<RectTransform> RectChildren = new();
    /// <summary>
    /// Totals of the last input pass, indexed by axis: 0 is horizontal, 1 is vertical. The size
    /// properties below just read them, so they are as old as the last calculation.
    /// </summary>
    readonly float[] _min = new float[2], _pref = new float[2], _flex = new float[2];

    public float MinWidth => _min[0];
    public float PreferredWidth => _pref[0];
    public float FlexibleWidth => _flex[0];
    public float MinHeight => _min[1];
    public float PreferredHeight => _pref[1];
    public float FlexibleHeight => _flex[1];
    public int LayoutPriority => 0;

    /// <summary>
    /// Rebuilds the child list from scratch. Overrides must call this first, before they read
    /// RectChildren. Inactive, destroyed and ignored children are left out, so they take up neither
    /// space nor spacing.
    /// </summary>
    public virtual void CalculateLayoutInputHorizontal()
    {
        RectChildren.Clear();
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            if (t.GetChild(i) is not RectTransform rt || !rt.GameObject.ActiveSelf || rt.GameObject.IsDestroyed) continue;
            if (!Ignored(rt)) RectChildren.Add(rt);
        }
    }

    /// <summary>
    /// A disabled ignorer doesn't count, so switching the component off brings the child back into
    /// the group.
    /// </summary>
    static bool Ignored(RectTransform rt)
    {
        var comps = rt.GameObject.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is ILayoutIgnorer { IgnoreLayout: true } && (comps[i] is not Behaviour b || b.Enabled)) return true;
        return false;
    }

    public abstract void CalculateLayoutInputVertical();
    public abstract void SetLayoutHorizontal();
    public abstract void SetLayoutVertical();

    protected void SetLayoutInputForAxis(float min, float preferred, float flexible, int axis)
    {
        _min[axis] = min; _pref[axis] = preferred; _flex[axis] = flexible;
    }

    /// <summary>
    /// Turns the anchor into a fraction of the free space, 0, 0.5 or 1, treating it as a row-by-row
    /// 3 x 3 grid. A value of 5 gives 5 % 3 * 0.5 = 1 horizontally and 5 / 3 * 0.5 = 0.5
    /// vertically.
    /// </summary>
    protected float AlignmentOnAxis(int axis) =>
        axis == 0 ? (int)ChildAlignment % 3 * 0.5f : (int)ChildAlignment / 3 * 0.5f;

    /// <summary>
    /// Finds where a block of content starts, measured from the left or top edge. With a size of
    /// 300, padding of 10 on both sides and content of 100, the surplus is 180, so centred content
    /// starts at 10 + 90 = 100. A negative surplus shifts the start back by the same fraction, so
    /// content that is too large overflows according to its alignment.
    /// </summary>
    protected float StartOffset(int axis, float requiredSpaceWithoutPadding)
    {
        float required = requiredSpaceWithoutPadding + (axis == 0 ? Padding.Horizontal : Padding.Vertical);
        float available = RectTransform.Size[axis];
        float surplus = available - required;
        return (axis == 0 ? Padding.Left : Padding.Top) + surplus * AlignmentOnAxis(axis);
    }

    /// <summary>Places a child <paramref name="pos"/> from the parent's left (x) or top (y) edge, optionally sizing it.</summary>
    protected static void SetChildAlongAxis(RectTransform child, int axis, float pos, float? size = null)
    {
        // Without a size the child keeps its SizeDelta, which still has to be known to place the
        // pivot.
        float s = size ?? child.SizeDelta[axis];
        if (axis == 0)
        {
            // Both anchors go to the left edge, so the parent's width no longer stretches the
            // child and SizeDelta.X is its width.
            child.AnchorMin = new Vector2(0, child.AnchorMin.Y);
            child.AnchorMax = new Vector2(0, child.AnchorMax.Y);
            if (size != null) child.SizeDelta = new Vector2(s, child.SizeDelta.Y);
            child.AnchoredPosition = new Vector2(pos + s * child.Pivot.X, child.AnchoredPosition.Y);
        }
        else
        {
            child.AnchorMin = new Vector2(child.AnchorMin.X, 1);
            child.AnchorMax = new Vector2(child.AnchorMax.X, 1);
            if (size != null) child.SizeDelta = new Vector2(child.SizeDelta.X, s);
            // Y grows upwards while pos is measured downwards from the top, hence the signs. For
            // pos 20, height 40 and pivot Y 0.5 the result is -20 - 20 = -40, the pivot's distance
            // below the top edge.
            child.AnchoredPosition = new Vector2(child.AnchoredPosition.X, -pos - s * (1 - child.Pivot.Y));
        }
    }
}

/// <summary>A row or a column of children.</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    float _spacing;
    bool _controlW = true, _controlH = true, _expandW = true, _expandH = true, _reverse;
    public float Spacing { get => _spacing; set => LayoutRebuilder.Set(this, ref _spacing, value); }
    public bool ChildControlWidth { get => _controlW; set => LayoutRebuilder.Set(this, ref _controlW, value); }
    public bool ChildControlHeight { get => _controlH; set => LayoutRebuilder.Set(this, ref _controlH, value); }
    public bool ChildForceExpandWidth { get => _expandW; set => LayoutRebuilder.Set(this, ref _expandW, value); }
    public bool ChildForceExpandHeight { get => _expandH; set => LayoutRebuilder.Set(this, ref _expandH, value); }
    public bool ReverseArrangement { get => _reverse; set => LayoutRebuilder.Set(this, ref _reverse, value); }

    protected abstract bool IsVertical { get; }

    /// <summary>
    /// The base call must come first because it fills the child list that CalcAlongAxis sums.
    /// </summary>
    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        CalcAlongAxis(0);
    }

    public override void CalculateLayoutInputVertical() => CalcAlongAxis(1);
    public override void SetLayoutHorizontal() => SetChildrenAlongAxis(0);
    public override void SetLayoutVertical() => SetChildrenAlongAxis(1);

    /// <summary>
    /// Produces the three sizes that both the totals and the placement use. The two must get them
    /// the same way, or the placed children would not add up to the size the group reported.
    /// </summary>
    void ChildSizes(RectTransform child, int axis, bool control, bool expand, out float min, out float pref, out float flex)
    {
        if (!control)
        {
            // A child the group doesn't control counts with its current size as both minimum and
            // preferred, so it is never squeezed or stretched.
            min = child.SizeDelta[axis];
            pref = min;
            flex = 0;
        }
        else
        {
            min = LayoutUtility.GetMinSize(child, axis);
            pref = LayoutUtility.GetPreferredSize(child, axis);
            flex = LayoutUtility.GetFlexibleSize(child, axis);
        }
        // Forced expansion gives the child a flexible weight of at least 1. If the child isn't
        // controlled, its slot grows but the child itself keeps its size.
        if (expand) flex = MathF.Max(flex, 1);
    }

    bool Control(int axis) => axis == 0 ? ChildControlWidth : ChildControlHeight;
    bool Expand(int axis) => axis == 0 ? ChildForceExpandWidth : ChildForceExpandHeight;

    /// <summary>
    /// Computes the group's own minimum, preferred and flexible size on one axis. Along the row or
    /// column the children add up; across it the largest child decides. Three children of 100 with
    /// spacing 10 and total padding 20 give 20 + 330 - 10 = 340 along the axis, but 120 across it.
    /// </summary>
    void CalcAlongAxis(int axis)
    {
        float padding = axis == 0 ? Padding.Horizontal : Padding.Vertical;
        // True when the axis runs across the arrangement: horizontal for a column, vertical for a
        // row.
        bool alongOther = IsVertical ^ (axis == 1);
        float totalMin = padding, totalPref = padding, totalFlex = 0;
        foreach (var child in RectChildren)
        {
            ChildSizes(child, axis, Control(axis), Expand(axis), out var min, out var pref, out var flex);
            if (alongOther)
            {
                totalMin = MathF.Max(min + padding, totalMin);
                totalPref = MathF.Max(pref + padding, totalPref);
                totalFlex = MathF.Max(flex, totalFlex);
            }
            else
            {
                totalMin += min + Spacing;
                totalPref += pref + Spacing;
                totalFlex += flex;
            }
        }
        // The loop added a spacing after each child, including the last, so one is taken back. An
        // empty group added none and stays at its padding.
        if (!alongOther && RectChildren.Count > 0)
        {
            totalMin -= Spacing;
            totalPref -= Spacing;
        }
        totalPref = MathF.Max(totalMin, totalPref);
        SetLayoutInputForAxis(totalMin, totalPref, totalFlex, axis);
    }

    /// <summary>
    /// Places the children on one axis, using the group's current size and the totals stored by
    /// CalcAlongAxis. The group's size on this axis must already be final, which the parent-first
    /// pass order provides.
    /// </summary>
    void SetChildrenAlongAxis(int axis)
    {
        float size = RectTransform.Size[axis];
        bool control = Control(axis), expand = Expand(axis);
        float alignment = AlignmentOnAxis(axis);
        bool alongOther = IsVertical ^ (axis == 1);
        int n = RectChildren.Count;
        if (alongOther)
        {
            float inner = size - (axis == 0 ? Padding.Horizontal : Padding.Vertical);
            foreach (var child in RectChildren)
            {
                ChildSizes(child, axis, control, expand, out var min, out var pref, out var flex);
                // Across the arrangement each child is sized by itself. With an inner space of
                // 180, a child with minimum 50 and preferred 100 gets 100, or the full 180 if it
                // is flexible. The inner MathF.Max calls keep the upper bound at or above the
                // minimum, since Math.Clamp throws when its bounds are reversed.
                float required = Math.Clamp(inner, min, flex > 0 ? MathF.Max(min, size) : MathF.Max(min, pref));
                float start = StartOffset(axis, required);
                // An uncontrolled child keeps its size and is aligned inside its slot: a child of
                // 60 in a slot of 180 moves 60 in when centred.
                if (control) SetChildAlongAxis(child, axis, start, required);
                else SetChildAlongAxis(child, axis, start + (required - child.SizeDelta[axis]) * alignment);
            }
            return;
        }

        float pos = axis == 0 ? Padding.Left : Padding.Top;
        float flexMultiplier = 0;
        float totalPref = axis == 0 ? PreferredWidth : PreferredHeight;
        float totalMin = axis == 0 ? MinWidth : MinHeight;
        float totalFlex = axis == 0 ? FlexibleWidth : FlexibleHeight;
        float surplus = size - totalPref;
        if (surplus > 0)
        {
            // Space beyond the preferred total is used in one of two ways. With no flexible child,
            // the whole block is shifted by the alignment; otherwise the surplus is shared by
            // weight. A surplus of 100 over weights 1 and 3 gives a multiplier of 25, so the
            // children grow by 25 and 75. The totals include padding, which StartOffset adds
            // itself, so it is subtracted here.
            if (totalFlex == 0) pos = StartOffset(axis, totalPref - (axis == 0 ? Padding.Horizontal : Padding.Vertical));
            else flexMultiplier = surplus / totalFlex;
        }
        // Says how far children grow from minimum towards preferred when space is short: size 200
        // between totals of 100 and 300 gives 0.5. Below the minimum total it is 0, so children
        // keep their minimum and overflow. Equal totals would divide by zero and need no
        // interpolation.
        float minMaxLerp = totalMin != totalPref ? Mathf.Clamp01((size - totalMin) / (totalPref - totalMin)) : 0;
        for (int k = 0; k < n; k++)
        {
            // Reversing swaps which child takes which place, while positions still advance from
            // the left or top edge.
            var child = RectChildren[ReverseArrangement ? n - 1 - k : k];
            ChildSizes(child, axis, control, expand, out var min, out var pref, out var flex);
            float childSize = Mathf.LerpUnclamped(min, pref, minMaxLerp) + flex * flexMultiplier;
            if (control) SetChildAlongAxis(child, axis, pos, childSize);
            else SetChildAlongAxis(child, axis, pos + (childSize - child.SizeDelta[axis]) * alignment);
            pos += childSize + Spacing;
        }
    }
}

public sealed class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override bool IsVertical => false;
}

public sealed class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override bool IsVertical => true;
}

/// <summary>Children in a grid of equal cells, filled from a corner along one axis.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public enum Corner { UpperLeft, UpperRight, LowerLeft, LowerRight }
    public enum Axis { Horizontal, Vertical }
    public enum Constraint { Flexible, FixedColumnCount, FixedRowCount }

    Vector2 _cellSize = new(100, 100), _spacing;
    Corner _startCorner;
    Axis _startAxis;
    Constraint _constraint;
    int _constraintCount = 2;
    public Vector2 CellSize { get => _cellSize; set => LayoutRebuilder.Set(this, ref _cellSize, value); }
    public Vector2 Spacing { get => _spacing; set => LayoutRebuilder.Set(this, ref _spacing, value); }
    public Corner StartCorner { get => _startCorner; set => LayoutRebuilder.Set(this, ref _startCorner, value); }
    public Axis StartAxis { get => _startAxis; set => LayoutRebuilder.Set(this, ref _startAxis, value); }
    public Constraint ConstraintMode { get => _constraint; set => LayoutRebuilder.Set(this, ref _constraint, value); }
    /// <summary>
    /// Kept at 1 or more because the count is used as a divisor in the row and column calculations.
    /// </summary>
    public int ConstraintCount { get => _constraintCount; set => LayoutRebuilder.Set(this, ref _constraintCount, Math.Max(1, value)); }

    /// <summary>
    /// Reports the width range from a column count. A flexible grid can shrink to one column and
    /// prefers a roughly square shape: 10 children give a square root of about 3.16, so 4 columns.
    /// The -1 passed as flexible size means the grid has no opinion on it.
    /// </summary>
    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        int n = RectChildren.Count;
        int minColumns, prefColumns;
        // In the fixed-row branch, 7 children in 3 rows need 7 / 3 = 2.33, rounded up to 3
        // columns. The small subtraction keeps a quotient that lands just above a whole number
        // from adding a column.
        if (ConstraintMode == Constraint.FixedColumnCount) minColumns = prefColumns = ConstraintCount;
        else if (ConstraintMode == Constraint.FixedRowCount) minColumns = prefColumns = (int)MathF.Ceiling(n / (float)ConstraintCount - 0.001f);
        else { minColumns = 1; prefColumns = (int)MathF.Ceiling(MathF.Sqrt(n)); }
        SetLayoutInputForAxis(
            Padding.Horizontal + (CellSize.X + Spacing.X) * minColumns - Spacing.X,
            Padding.Horizontal + (CellSize.X + Spacing.X) * prefColumns - Spacing.X, -1, 0);
    }

    /// <summary>
    /// Minimum and preferred height are equal, since the number of rows follows from the columns
    /// that fit.
    /// </summary>
    public override void CalculateLayoutInputVertical()
    {
        int n = RectChildren.Count;
        int minRows;
        if (ConstraintMode == Constraint.FixedColumnCount) minRows = (int)MathF.Ceiling(n / (float)ConstraintCount - 0.001f);
        else if (ConstraintMode == Constraint.FixedRowCount) minRows = ConstraintCount;
        else
        {
            // The width is read here because the horizontal placement pass has already set it; a
            // narrower grid wraps into more rows and reports a larger height.
            float width = RectTransform.Size.X;
            // One spacing is added to the width because the last cell has none after it. For width
            // 350 without padding, cell 100 and spacing 10, 360 / 110 gives 3 columns, so 7
            // children need 3 rows.
            int cellCountX = Math.Max(1, (int)MathF.Floor((width - Padding.Horizontal + Spacing.X + 0.001f) / (CellSize.X + Spacing.X)));
            minRows = (int)MathF.Ceiling(n / (float)cellCountX);
        }
        float minSpace = Padding.Vertical + (CellSize.Y + Spacing.Y) * minRows - Spacing.Y;
        SetLayoutInputForAxis(minSpace, minSpace, -1, 1);
    }

    /// <summary>
    /// Empty because the cell layout depends on width and height together; SetLayoutVertical places
    /// both axes once both are known.
    /// </summary>
    public override void SetLayoutHorizontal() { }

    public override void SetLayoutVertical()
    {
        int n = RectChildren.Count;
        // The clamps below use n as their upper bound and would throw for n = 0.
        if (n == 0) return;
        var size = RectTransform.Size;
        int cellCountX, cellCountY;
        if (ConstraintMode == Constraint.FixedColumnCount)
        {
            cellCountX = ConstraintCount;
            cellCountY = (int)MathF.Ceiling(n / (float)cellCountX - 0.001f);
        }
        else if (ConstraintMode == Constraint.FixedRowCount)
        {
            cellCountY = ConstraintCount;
            cellCountX = (int)MathF.Ceiling(n / (float)cellCountY - 0.001f);
        }
        else
        {
            // A cell step of zero or less never fills the width, so the count is treated as
            // unlimited; the clamps below bring the used count down to the number of children.
            cellCountX = CellSize.X + Spacing.X <= 0 ? int.MaxValue
                : Math.Max(1, (int)MathF.Floor((size.X - Padding.Horizontal + Spacing.X + 0.001f) / (CellSize.X + Spacing.X)));
            cellCountY = CellSize.Y + Spacing.Y <= 0 ? int.MaxValue
                : Math.Max(1, (int)MathF.Floor((size.Y - Padding.Vertical + Spacing.Y + 0.001f) / (CellSize.Y + Spacing.Y)));
        }
        // Splits the corner into two flags following the enum order: 1 in cornerX means right, 1
        // in cornerY means lower. LowerLeft is 2, so it gives 0 and 1.
        int cornerX = (int)StartCorner % 2, cornerY = (int)StartCorner / 2;
        int perMain, actualX, actualY;
        if (StartAxis == Axis.Horizontal)
        {
            perMain = cellCountX;
            // Counts the cells really used, so alignment works on the occupied block and not on
            // the whole capacity. Five children with 3 columns and enough rows occupy 3 x 2 cells.
            actualX = Math.Clamp(cellCountX, 1, n);
            actualY = Math.Clamp(cellCountY, 1, (int)MathF.Ceiling(n / (float)perMain));
        }
        else
        {
            perMain = cellCountY;
            actualY = Math.Clamp(cellCountY, 1, n);
            actualX = Math.Clamp(cellCountX, 1, (int)MathF.Ceiling(n / (float)perMain));
        }
        var required = new Vector2(actualX * CellSize.X + (actualX - 1) * Spacing.X, actualY * CellSize.Y + (actualY - 1) * Spacing.Y);
        var start = new Vector2(StartOffset(0, required.X), StartOffset(1, required.Y));
        for (int i = 0; i < n; i++)
        {
            int px, py;
            if (StartAxis == Axis.Horizontal) { px = i % perMain; py = i / perMain; }
            else { px = i / perMain; py = i % perMain; }
            // Mirrors the index within the occupied block. In that 3 x 2 example, child 3 lies at
            // column 0 of row 1; starting from a right corner it moves to column 3 - 1 - 0 = 2.
            if (cornerX == 1) px = actualX - 1 - px;
            if (cornerY == 1) py = actualY - 1 - py;
            SetChildAlongAxis(RectChildren[i], 0, start.X + (CellSize.X + Spacing.X) * px, CellSize.X);
            SetChildAlongAxis(RectChildren[i], 1, start.Y + (CellSize.Y + Spacing.Y) * py, CellSize.Y);
        }
    }
}

/// <summary>Sizes its own rectangle to its content's minimum or preferred size.</summary>
public sealed class ContentSizeFitter : Behaviour, ILayoutSelfController
{
    public enum FitMode { Unconstrained, MinSize, PreferredSize }
    FitMode _horizontal, _vertical;
    public FitMode HorizontalFit { get => _horizontal; set => LayoutRebuilder.Set(this, ref _horizontal, value); }
    public FitMode VerticalFit { get => _vertical; set => LayoutRebuilder.Set(this, ref _vertical, value); }

    public void SetLayoutHorizontal() => Fit(0, HorizontalFit);
    public void SetLayoutVertical() => Fit(1, VerticalFit);

    /// <summary>
    /// Reads the sizes reported by components on its own object, such as a group next to it, and
    /// applies the result to that same object. The input passes run first, so the figures are
    /// current; an unconstrained axis keeps its size.
    /// </summary>
    void Fit(int axis, FitMode mode)
    {
        if (mode == FitMode.Unconstrained) return;
        var rt = RectTransform;
        float size = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(rt, axis) : LayoutUtility.GetPreferredSize(rt, axis);
        rt.SetSizeWithCurrentAnchors(axis == 0, size);
    }
}

/// <summary>
/// Runs layout after late update, before pointer events are routed, and on demand so code can read
/// positions straight after building UI. Only what changed is laid out again: every change to a
/// rectangle or a layout component marks it, the mark climbs through parents whose layout groups read
/// it, and the highest of those is laid out; inside it, a child that is unchanged and keeps its size
/// is skipped with its whole subtree. A scrolled list moves its content and nothing is laid out.
/// </summary>
public static class LayoutRebuilder
{
    /// <summary>
    /// Connects the static rebuilder to the game loop, since a static class can't implement an
    /// interface itself.
    /// </summary>
    sealed class Runner : IEngineSystem
    {
        public int Order => 1000;
        public void AfterLateUpdate() => RebuildAll();
        public void Reset() => ResetState();
    }

    static Runner? _runner;
    /// <summary>
    /// Topmost rectangles waiting for the next pass. LayoutQueued on a rectangle mirrors its
    /// presence here and prevents duplicates, so the flag and the list must change together.
    /// </summary>
    static readonly List<RectTransform> Queue = new();
    /// <summary>
    /// Sorted copy of the queue for one pass, kept as a field so the list can be reused.
    /// </summary>
    static readonly List<(int Depth, int Order, RectTransform Rect)> Work = new();
    /// <summary>
    /// True while Rebuild runs. Mark returns early then, so rectangles written by the layout itself
    /// don't queue another layout.
    /// </summary>
    static bool _running;
    // Bumped when something every rectangle may read changes (the font measurer, a sprite's size).
    static int _epoch;
    static int _seenFonts = -1, _seenSprites = -1;

    public static void EnsureRegistered()
    {
        if (_runner != null) return;
        _runner = new Runner();
        GameLoop.AddSystem(_runner);
    }

    /// <summary>
    /// The flags must be cleared along with the list; a rectangle left flagged as queued would be
    /// turned away by Mark from then on. The runner stays registered.
    /// </summary>
    static void ResetState()
    {
        foreach (var rt in Queue) rt.LayoutQueued = false;
        Queue.Clear();
        _running = false;
    }

    /// <summary>Lays out what changed under every active root canvas.</summary>
    public static void RebuildAll()
    {
        bool everything = _seenFonts != TextMeasurer.Generation || _seenSprites != Sprite.LayoutShapeVersion;
        if (everything)
        {
            _seenFonts = TextMeasurer.Generation;
            _seenSprites = Sprite.LayoutShapeVersion;
            // Makes the epoch stored on rectangles out of date, so even those without a mark count
            // as needing layout.
            _epoch++;
        }
        var canvases = Canvas.AllEnabled;
        for (int i = 0; i < canvases.Count; i++)
        {
            var canvas = canvases[i];
            if (!canvas.IsActiveAndEnabled || !canvas.IsRootCanvas) continue;
            // Done before the queue is read, so a mark made while the root rectangle is applied is
            // still handled in this pass.
            canvas.ApplyRootRect();
            if (everything) Mark(canvas.RectTransform, true);
        }
        if (Queue.Count == 0) return;
        // Outer rectangles first: laying them out may settle the inner ones too.
        Work.Clear();
        for (int i = 0; i < Queue.Count; i++)
        {
            var rt = Queue[i];
            // Cleared before the layout runs, so a later change can queue the rectangle again.
            rt.LayoutQueued = false;
            int depth = 0;
            for (var t = rt.Parent; t != null; t = t.Parent) depth++;
            Work.Add((depth, i, rt));
        }
        Queue.Clear();
        // List.Sort isn't stable, so the queue position breaks ties. Depths 3, 1, 3 run as the
        // second entry, then the first, then the third.
        Work.Sort(static (a, b) => a.Depth != b.Depth ? a.Depth.CompareTo(b.Depth) : a.Order.CompareTo(b.Order));
        foreach (var (_, _, rt) in Work)
        {
            // Under no live canvas (inactive, detached, destroyed): the marks stay on the rectangles, and
            // coming back (activation, a new parent, the canvas enabled) lays the whole branch out.
            if (!rt.GameObject.ActiveInHierarchy || Canvas.RootCanvasOf(rt) is not { IsActiveAndEnabled: true } canvas) continue;
            // Checked only now, because an outer rectangle handled earlier in this loop may have
            // settled this one already.
            if (!NeedsLayout(rt)) continue;
            // Catching per rectangle lets the remaining ones still be laid out. A failure before
            // Settle leaves the marks set, but the rectangle is no longer queued; it is laid out
            // again once a new mark or an enclosing pass reaches it.
            try { Rebuild(rt, false); }
            catch (Exception e) { Log.Exception(e, $"界面布局失败 ({canvas.Name})"); }
        }
        Work.Clear();
    }

    /// <summary>Lays out a rectangle and everything under it now.</summary>
    public static void ForceRebuild(RectTransform root)
    {
        // An inactive branch is left alone; activating it marks the whole branch anyway.
        if (!root.GameObject.ActiveInHierarchy) return;
        Rebuild(root, true);
        // A group above reads this rectangle's new size.
        Moved(root);
    }

    /// <summary>Marks a rectangle whose size, anchors or layout components changed; laid out with the next pass.</summary>
    public static void MarkLayoutForRebuild(RectTransform rect) => Mark(rect, false);

    /// <summary>
    /// Flags the rectangle, then climbs as long as the parent has a layout controller and queues
    /// the last one reached. For a label in a row in a column on a plain panel, label, row and
    /// column become dirty and the column is queued. The dirty flags on the way are what later lead
    /// Enter down to the label. Only the starting rectangle gets the force flag, so its siblings
    /// aren't forced.
    /// </summary>
    static void Mark(RectTransform rt, bool wholeBranch)
    {
        if (_running) return;
        rt.LayoutDirty = true;
        if (wholeBranch) rt.LayoutForce = true;
        var root = rt;
        // A group sizes from its children, so a change below it is a change of the group.
        while (root.Parent is RectTransform p && HasController(p))
        {
            p.LayoutDirty = true;
            root = p;
        }
        // Tested after the climb, because the flags on this path are needed even if the root is
        // already waiting for another change.
        if (root.LayoutQueued) return;
        root.LayoutQueued = true;
        Queue.Add(root);
    }

    /// <summary>
    /// Disabled controllers count too; the passes themselves check whether a component is live.
    /// </summary>
    static bool HasController(RectTransform rt)
    {
        var comps = rt.GameObject.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is ILayoutController) return true;
        return false;
    }

    /// <summary>Sets a layout component's field and marks its rectangle when the value changed.</summary>
    internal static void Set<T>(Component c, ref T field, T value)
    {
        // Writing the same value again costs no layout, so setters may be called each frame. The
        // field is written even if the component isn't attached yet; Changed then simply marks
        // nothing.
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        Changed(c);
    }

    internal static void Changed(Component c)
    {
        if (c.Attached && c.GameObject.RectTransform is { } rt) Mark(rt, false);
    }

    /// <summary>A layout component came or went (added, enabled, disabled, destroyed).</summary>
    internal static void ComponentToggled(Component c) => Changed(c);

    /// <summary>Only a group that places the rectangle cares where it is.</summary>
    internal static void Moved(RectTransform rt)
    {
        if (!_running && rt.Parent is RectTransform p && HasController(p)) Mark(p, false);
    }

    /// <summary>
    /// Reads the current parent, so it has to run while the child is still linked to it. The group
    /// is marked, not the child, because the group has to close the gap.
    /// </summary>
    internal static void ChildLeaving(Transform t)
    {
        if (!_running && t.Parent is RectTransform p && HasController(p)) Mark(p, false);
    }

    /// <summary>
    /// Marks the whole branch, since changes made while it was detached may have been dropped from
    /// the queue, leaving marks deep inside that no flagged parent leads to.
    /// </summary>
    internal static void ChildArrived(Transform t)
    {
        if (t is RectTransform rt) Mark(rt, true);
    }

    internal static void SiblingsReordered(Transform t) => ChildLeaving(t);

    /// <summary>
    /// Activation lays out the whole branch and, through the climb in Mark, the groups above it.
    /// Deactivation concerns just the parent's group, which no longer has to place the object.
    /// </summary>
    internal static void ActiveChanged(GameObject go, bool active)
    {
        if (go.RectTransform is not { } rt) return;
        if (active) Mark(rt, true);
        else ChildLeaving(rt);
    }

    internal static void CanvasEnabled(RectTransform rt) => Mark(rt, true);

    /// <summary>
    /// The size comparison also catches a rectangle that was resized without being marked.
    /// </summary>
    static bool NeedsLayout(RectTransform rt) =>
        rt.LayoutDirty || rt.LayoutForce || rt.LaidEpoch != _epoch || rt.LaidSize != rt.Size;

    // Whether a pass enters a child: always in a whole-branch pass, else when it changed or was resized.
    static bool Enter(Transform t, ref bool all)
    {
        if (all) return true;
        if (t is not RectTransform rt) return false;
        // Setting all here widens the pass to everything below this rectangle. The flag belongs to
        // the caller's own stack frame, so siblings of the rectangle aren't affected.
        if (rt.LayoutForce || rt.LaidEpoch != _epoch) { all = true; return true; }
        return rt.LayoutDirty || rt.LaidSize != rt.Size;
    }

    /// <summary>
    /// Runs the passes over one branch. Widths are settled completely before heights are
    /// calculated, because a height may depend on the width, as in a flexible grid. Settle comes
    /// last: it clears the marks that Enter uses to choose the same children in the earlier passes.
    /// </summary>
    static void Rebuild(RectTransform root, bool all)
    {
        all |= root.LayoutForce || root.LaidEpoch != _epoch;
        // Restoring the previous value instead of false keeps marks blocked for the outer layout
        // when a rebuild is started from within another.
        bool was = _running;
        _running = true;
        try
        {
            PostOrder(root, static e => e.CalculateLayoutInputHorizontal(), all, true);
            PreOrder(root, static c => c.SetLayoutHorizontal(), all, true);
            PostOrder(root, static e => e.CalculateLayoutInputVertical(), all, true);
            PreOrder(root, static c => c.SetLayoutVertical(), all, true);
            Settle(root, all, true);
        }
        finally { _running = was; }
    }

    /// <summary>
    /// Components that aren't a Behaviour have no enabled state and count as live.
    /// </summary>
    static bool Live(Component c) => c is not Behaviour b || b.IsActiveAndEnabled;

    static void PostOrder(Transform t, Action<ILayoutElement> f, bool all, bool root)
    {
        if (!t.GameObject.ActiveSelf || t.GameObject.IsDestroyed) return;
        if (!root && !Enter(t, ref all)) return;
        // Children first, so the sizes this object sums up are fresh. A child that isn't entered
        // keeps the inputs it calculated before, which its parent can still read.
        for (int i = 0; i < t.ChildCount; i++) PostOrder(t.GetChild(i), f, all, false);
        var comps = t.GameObject.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is ILayoutElement e && Live(comps[i])) f(e);
    }

    static void PreOrder(Transform t, Action<ILayoutController> f, bool all, bool root)
    {
        if (!t.GameObject.ActiveSelf || t.GameObject.IsDestroyed || t is not RectTransform) return;
        if (!root && !Enter(t, ref all)) return;
        var comps = t.GameObject.Components;
        // Self controllers get their own loop ahead of the groups: with a fitter and a group on
        // one object, the fitter sets the new size and the group then divides that size, whatever
        // the component order.
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is ILayoutSelfController s && Live(comps[i])) f(s);
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is ILayoutController g and not ILayoutSelfController && Live(comps[i])) f(g);
        // Comes after this object has sized its children. A child that was skipped while inputs
        // were calculated but is resized here differs from its LaidSize, so it is entered from
        // this point on.
        for (int i = 0; i < t.ChildCount; i++) PreOrder(t.GetChild(i), f, all, false);
    }

    // Records what was laid out, over the same rectangles the passes entered.
    static void Settle(Transform t, bool all, bool root)
    {
        if (!t.GameObject.ActiveSelf || t.GameObject.IsDestroyed) return;
        // The root is entered without a test, so its force flag is picked up here; for other
        // rectangles Enter does that.
        if (root) all |= t is RectTransform { LayoutForce: true };
        else if (!Enter(t, ref all)) return;
        if (t is RectTransform rt)
        {
            rt.LaidSize = rt.Size;
            rt.LaidEpoch = _epoch;
            // Safe to clear before the recursion, because a force flag has already been copied
            // into all. Inactive children are never reached and keep their marks.
            rt.LayoutDirty = rt.LayoutForce = false;
        }
        for (int i = 0; i < t.ChildCount; i++) Settle(t.GetChild(i), all, false);
    }
}
