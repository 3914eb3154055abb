/*
 * Checks the rectangles that rows, columns, grids and content fitters give their children. The
 * tests build a small hierarchy on a canvas, set the group's options, run a layout pass and
 * compare sizes and positions with hand-computed numbers. Most force the pass with LayoutRebuilder
 * on the group's own rectangle, while the last one relies on host steps alone. Expected positions
 * count from the parent's bottom-left corner with y upwards, so the first item of a top-aligned
 * group has the largest y.
 */
using System.Numerics;
using Engine.UI;
using static Engine.Tests.UiKit;

namespace Engine.Tests;

public class LayoutTests
{
    /// <summary>One row/column configuration: three children asking for 50×40 (with overrides), expected rects in the parent's bottom-left space.</summary>
    public sealed record Case(string Name, bool Vertical, RectOffset Padding, float Spacing, TextAnchor Align, bool Control, bool Expand,
        Vector2 Parent, float[]? MinWidths, float[]? FlexWidths, Rect[] Expected)
    {
        /// <summary>
        /// A record would otherwise print all its properties; the name alone keeps the case
        /// readable in test output.
        /// </summary>
        public override string ToString() => Name;
    }

    static readonly RectOffset Pad10 = new(10, 10, 10, 10);

    /// <summary>
    /// In the first row the children sit at y = 200 - 10 - 40 = 150 and step by 50 + 5 in x. With
    /// force expand the inner 280 less two gaps of 5 is shared: 270 / 3 = 90. Centred, the 160 of
    /// content leaves 120 of the inner width, half of it in front: 10 + 60 = 70. In the lower-right
    /// column the last child rests on y = 0 and the first ends up at 2 × 45 = 90.
    /// </summary>
    public static TheoryData<Case> Cases() => new()
    {
        new("row, padded, sized to preferred", false, Pad10, 5, TextAnchor.UpperLeft, true, false, new(300, 200), null, null,
            new[] { R(10, 150, 50, 40), R(65, 150, 50, 40), R(120, 150, 50, 40) }),
        new("row, force expand shares the surplus", false, Pad10, 5, TextAnchor.UpperLeft, true, true, new(300, 200), null, null,
            new[] { R(10, 10, 90, 180), R(105, 10, 90, 180), R(200, 10, 90, 180) }),
        new("row, own sizes, centred", false, Pad10, 5, TextAnchor.MiddleCenter, false, false, new(300, 200), null, null,
            new[] { R(70, 80, 50, 40), R(125, 80, 50, 40), R(180, 80, 50, 40) }),
        new("column, lower right", true, default, 5, TextAnchor.LowerRight, true, false, new(300, 200), null, null,
            new[] { R(250, 90, 50, 40), R(250, 45, 50, 40), R(250, 0, 50, 40) }),
        new("row too narrow shrinks between min and preferred", false, default, 0, TextAnchor.UpperLeft, true, false, new(100, 40),
            new float[] { 20, 20, 20 }, null,
            new[] { R(0, 0, 33.333f, 40), R(33.333f, 0, 33.333f, 40), R(66.667f, 0, 33.333f, 40) }),
        new("flexible child takes the surplus", false, default, 0, TextAnchor.UpperLeft, true, false, new(300, 40),
            null, new float[] { 0, 2, 0 },
            new[] { R(0, 0, 50, 40), R(50, 0, 200, 40), R(250, 0, 50, 40) }),
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void RowsAndColumnsPlaceChildren(Case c)
    {
        using var host = Host();
        var canvas = Canvas();
        var parent = Rect("Group", canvas.Transform, 0, 0, c.Parent.X, c.Parent.Y);
        // Rows and columns share the options set below through their common base type, so one test
        // body serves both.
        HorizontalOrVerticalLayoutGroup g = c.Vertical ? parent.With<VerticalLayoutGroup>() : parent.With<HorizontalLayoutGroup>();
        g.Padding = c.Padding;
        g.Spacing = c.Spacing;
        g.ChildAlignment = c.Align;
        g.ChildControlWidth = g.ChildControlHeight = c.Control;
        g.ChildForceExpandWidth = g.ChildForceExpandHeight = c.Expand;
        var kids = new List<RectTransform>();
        for (int i = 0; i < 3; i++)
        {
            // The starting size matters when the group does not control its children: the centred
            // case keeps this 50×40.
            var k = Rect("Child" + i, parent, 0, 0, 50, 40);
            var e = k.With<LayoutElement>();
            e.PreferredWidth = 50;
            e.PreferredHeight = 40;
            // In the narrow case 100 lies between the total minimum of 60 and the total preferred
            // 150. The children get the same fraction of the way, 40 / 90, so 20 + 30 × 40 / 90 =
            // 33.333.
            if (c.MinWidths != null) e.MinWidth = c.MinWidths[i];
            // Preferred widths total 150 of 300. The middle child has the only flexible weight, so
            // it takes the whole surplus: 50 + 150 = 200.
            if (c.FlexWidths != null) e.FlexibleWidth = c.FlexWidths[i];
            kids.Add(k);
        }
        // An inactive child and one that ignores layout take no room.
        Rect("Off", parent, 0, 0, 50, 40).GameObject.SetActive(false);
        var free = Rect("Free", parent, 7, 7, 50, 40);
        free.With<LayoutElement>().IgnoreLayout = true;

        LayoutRebuilder.ForceRebuild(parent);
        for (int i = 0; i < 3; i++) Near(c.Expected[i], kids[i].WorldRect);
        Near(R(7, 7, 50, 40), free.WorldRect);
    }

    /// <summary>
    /// Five cells in two columns make a block of 210×170 held at the parent's top left. Child 4 is
    /// in the third row: y = 300 - 50 - 2 × 60 = 130. The start corner flips the order inside the
    /// block, not inside the parent, hence x = 110 for the right column and y = 130 for a first
    /// child starting at the lower left. Filling vertically puts child 1 under child 0, at 190.
    /// </summary>
    [Theory]
    [InlineData(GridLayoutGroup.Corner.UpperLeft, GridLayoutGroup.Axis.Horizontal, 4, 0f, 130f)]
    [InlineData(GridLayoutGroup.Corner.UpperRight, GridLayoutGroup.Axis.Horizontal, 4, 110f, 130f)]
    [InlineData(GridLayoutGroup.Corner.UpperLeft, GridLayoutGroup.Axis.Vertical, 1, 0f, 190f)]
    [InlineData(GridLayoutGroup.Corner.LowerLeft, GridLayoutGroup.Axis.Horizontal, 0, 0f, 130f)]
    public void GridFillsCellsFromItsCorner(GridLayoutGroup.Corner corner, GridLayoutGroup.Axis axis, int child, float x, float y)
    {
        using var host = Host();
        var canvas = Canvas();
        var parent = Rect("Grid", canvas.Transform, 0, 0, 300, 300);
        var g = parent.With<GridLayoutGroup>();
        g.CellSize = new Vector2(100, 50);
        g.Spacing = new Vector2(10, 10);
        g.ConstraintMode = GridLayoutGroup.Constraint.FixedColumnCount;
        g.ConstraintCount = 2;
        g.StartCorner = corner;
        g.StartAxis = axis;
        var kids = Enumerable.Range(0, 5).Select(i => Rect("Cell" + i, parent, 0, 0, 10, 10)).ToList();
        LayoutRebuilder.ForceRebuild(parent);
        Near(R(x, y, 100, 50), kids[child].WorldRect);
        Assert.Equal(170, g.PreferredHeight); // three rows of 50 with two gaps
        Assert.Equal(210, g.PreferredWidth);
    }

    /// <summary>
    /// Three columns need 320 of the 350 and a fourth would need 430. Index 2 therefore ends the
    /// first row, index 3 opens the second, and seven cells take three rows of 100.
    /// </summary>
    [Fact]
    public void FlexibleGridFitsAsManyColumnsAsTheWidthAllows()
    {
        using var host = Host();
        var canvas = Canvas();
        var parent = Rect("Grid", canvas.Transform, 0, 0, 350, 1000);
        var g = parent.With<GridLayoutGroup>();
        g.CellSize = new Vector2(100, 100);
        g.Spacing = new Vector2(10, 0);
        var kids = Enumerable.Range(0, 7).Select(i => Rect("Cell" + i, parent, 0, 0, 10, 10)).ToList();
        LayoutRebuilder.ForceRebuild(parent);
        Near(R(220, 900, 100, 100), kids[2].WorldRect);
        Near(R(0, 800, 100, 100), kids[3].WorldRect);
        Assert.Equal(300, g.MinHeight);
    }

    [Fact]
    public void ContentSizeFitterGrowsAListAndALabel()
    {
        using var host = Host();
        var canvas = Canvas();
        var content = Rect("Content", canvas.Transform, 0, 0, 400, 10);
        // A top-left pivot keeps the top edge in place while the fitter changes the height.
        content.Pivot = new Vector2(0, 1);
        var v = content.With<VerticalLayoutGroup>();
        v.Padding = new RectOffset(0, 0, 5, 5);
        v.Spacing = 10;
        v.ChildForceExpandHeight = false;
        content.With<ContentSizeFitter>().VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        for (int i = 0; i < 4; i++) Rect("Row" + i, content, 0, 0, 10, 10).With<LayoutElement>().PreferredHeight = 40;
        // A wrapped label in the list gets the list's width and grows to its lines.
        var label = Rect("Label", content, 0, 0, 10, 10).With<Text>();
        label.FontSize = 20;
        label.Value = new string('字', 30); // 600 wide at 20: two lines at width 400

        // The label's height depends on its width, so the width must be settled first: 20
        // characters fit in 400, giving two lines of 24. Five children have four gaps, so the
        // content comes to 258.
        LayoutRebuilder.ForceRebuild(content);
        Assert.Equal(400, label.RectTransform.Size.X, 2);
        Assert.Equal(48, label.RectTransform.Size.Y, 2);
        Assert.Equal(5 + 4 * 40 + 48 + 4 * 10 + 5, content.Size.Y, 2);

        var tag = Rect("Tag", canvas.Transform, 0, 0, 10, 10).With<Text>();
        tag.FontSize = 20;
        tag.Value = "ab中";
        var fit = tag.GameObject.AddComponent<ContentSizeFitter>();
        fit.HorizontalFit = fit.VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        LayoutRebuilder.ForceRebuild(tag.RectTransform);
        // Two letters of 11 and one full-width character of 20 make 42, on a single line of 24.
        Assert.Equal(42, tag.RectTransform.Size.X, 3);
        Assert.Equal(24, tag.RectTransform.Size.Y, 3);
    }

    /// <summary>
    /// No rebuild is requested here. A alone fills the 300, and after B is added the next step must
    /// split the width again, 150 for each.
    /// </summary>
    [Fact]
    public void LayoutRunsEachFrameWithoutBeingAsked()
    {
        using var host = Host();
        var canvas = Canvas();
        var row = Rect("Row", canvas.Transform, 0, 0, 300, 50).With<HorizontalLayoutGroup>();
        row.ChildForceExpandWidth = true;
        var a = Rect("A", row.RectTransform, 0, 0, 10, 10);
        host.Step();
        Assert.Equal(300, a.Size.X, 2);
        var b = Rect("B", row.RectTransform, 0, 0, 10, 10);
        host.Step();
        Assert.Equal(150, a.Size.X, 2);
        Assert.Equal(150, b.WorldRect.X, 2);
    }
}
