/*
 * Checks that the layout done in each host step redoes just the work a change calls for and still
 * ends where a full layout would. The first test counts, through Probe components, how often rows
 * of a long list are asked for their sizes after scrolling, a text change and a height change. The
 * second builds lists, a grid and a fitted text, applies random changes, and after each frame
 * compares a Snapshot of world rectangles with one taken after LayoutRebuilder.ForceRebuild.
 */
using System.Numerics;
using Engine.Core;
using Engine.UI;
using static Engine.Tests.UiKit;

namespace Engine.Tests;

/// <summary>The frame's layout lays out only what changed, and ends where a full layout would.</summary>
public class IncrementalLayoutTests
{
    /// <summary>Counts how often layout asks this object for its sizes.</summary>
    sealed class Probe : Behaviour, ILayoutElement
    {
        /// <summary>
        /// Counts horizontal requests alone, so one layout pass over a row adds one, not two.
        /// </summary>
        public int Asked;
        public void CalculateLayoutInputHorizontal() => Asked++;
        public void CalculateLayoutInputVertical() { }
        /// <summary>
        /// Negative sizes state no wish, so the row's LayoutElement decides: rows come out 40 or 90
        /// high in spite of the Probe beside it.
        /// </summary>
        public float MinWidth => -1;
        public float PreferredWidth => -1;
        public float FlexibleWidth => -1;
        public float MinHeight => -1;
        public float PreferredHeight => -1;
        public float FlexibleHeight => -1;
        public int LayoutPriority => 0;
    }

    [Fact]
    public void AScrolledListIsNotLaidOutAgainAndAChangedRowOnlyTouchesItself()
    {
        using var host = Host();
        var canvas = Canvas();
        var view = Rect("View", canvas.Transform, 0, 0, 600, 400);
        view.With<RectMask>();
        var content = Rect("Content", view, 0, 0, 600, 40 * 200);
        // Without this the group could stretch rows to fill spare height, and their heights would
        // no longer equal the preferred ones checked below.
        content.With<VerticalLayoutGroup>().ChildForceExpandHeight = false;
        content.With<ContentSizeFitter>().VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        var probes = new List<Probe>();
        var labels = new List<Text>();
        var heights = new List<LayoutElement>();
        for (int i = 0; i < 200; i++)
        {
            var row = Rect("Row" + i, content, 0, 0, 600, 40);
            probes.Add(row.With<Probe>());
            heights.Add(row.With<LayoutElement>());
            heights[i].PreferredHeight = 40;
            labels.Add(Rect("Label", row, 0, 0, 300, 40).With<Text>());
        }
        host.Step();
        // Proves that layout reaches the probes at all; otherwise the zeros expected below would
        // mean nothing.
        Assert.All(probes, p => Assert.True(p.Asked > 0));

        void Reset() { foreach (var p in probes) p.Asked = 0; }
        Reset();
        for (int f = 0; f < 10; f++)
        {
            // Scrolling changes the content's position and no size, so ten such frames must not
            // ask a single row.
            content.AnchoredPosition += new Vector2(0, 37);
            host.Step();
        }
        Assert.All(probes, p => Assert.Equal(0, p.Asked));

        // The rows have no layout group, so a label's text has no say in its row's size and no row
        // needs asking.
        labels[5].Value = "第六行";
        host.Step();
        Assert.All(probes, p => Assert.Equal(0, p.Asked));

        heights[7].PreferredHeight = 90;
        host.Step();
        Assert.Equal(1, probes[7].Asked);
        // Together with the line above, this shows that the other 199 rows were not asked.
        Assert.Equal(1, probes.Sum(p => p.Asked));
        var seventh = ((RectTransform)content.GetChild(7)).WorldRect;
        Assert.Equal(90, seventh.Height, 3);
        // The next row moved down to stay flush with the taller one, although it was not asked for
        // its size again.
        Assert.Equal(seventh.YMin, ((RectTransform)content.GetChild(8)).WorldRect.YMax, 3);
        // 200 rows of 40, plus the 50 that one row grew from 40 to 90.
        Assert.Equal(200 * 40 + 50, content.Size.Y, 3);
    }

    // Everything that can change a layout, applied at random; after each frame the incremental result must
    // equal a full layout of the whole canvas.
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void RandomChangesEndWhereAFullLayoutWould(int seed)
    {
        using var host = Host();
        var rnd = new SeededRandom(seed);
        var canvas = Canvas();
        // Shared by the icons of many rows, so resizing one sprite in case 13 affects several rows
        // at once.
        var sprites = new[] { Sprite(30, 20), Sprite(60, 45), Sprite(12, 80) };

        var side = Rect("Side", canvas.Transform, 0, 0, 500, 1500);
        side.AnchorMin = new Vector2(0, 0);
        // Spans a share of the canvas's width, so its SizeDelta and AnchorMax, changed in cases 3,
        // 12 and 14 and the default, resize the lists inside it too.
        side.AnchorMax = new Vector2(0.5f, 1);
        side.SizeDelta = new Vector2(0, -100);
        var lists = new List<RectTransform>();
        for (int l = 0; l < 2; l++)
        {
            var list = GameObject.CreateUI("List" + l, side).RectTransform!;
            // Stretched across the parent's width and hung from its top edge: width comes from the
            // parent, height from the fitter.
            list.AnchorMin = new Vector2(0, 1);
            list.AnchorMax = new Vector2(1, 1);
            list.Pivot = new Vector2(0.5f, 1);
            list.AnchoredPosition = new Vector2(0, -l * 700);
            var v = list.With<VerticalLayoutGroup>();
            v.ChildForceExpandHeight = false;
            v.Spacing = 4;
            list.With<ContentSizeFitter>().VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
            lists.Add(list);
        }
        var grid = Rect("Grid", canvas.Transform, 560, 100, 500, 800);
        var g = grid.With<GridLayoutGroup>();
        g.CellSize = new Vector2(90, 60);
        for (int i = 0; i < 9; i++) Rect("Cell" + i, grid, 0, 0, 5, 5);
        // A text sized by its own fitter with no layout group above it, a path that the lists do
        // not cover.
        var tag = Rect("Tag", canvas.Transform, 600, 1500, 10, 10).With<Text>();
        var tagFit = tag.GameObject.AddComponent<ContentSizeFitter>();
        tagFit.HorizontalFit = tagFit.VerticalFit = ContentSizeFitter.FitMode.PreferredSize;

        var rows = new List<RectTransform>();
        // Adds a row whose label, through FlexibleWidth, takes the width the icon leaves. The row
        // is also recorded in rows, from which the changes below pick.
        RectTransform NewRow(RectTransform list)
        {
            var row = GameObject.CreateUI("Row", list).RectTransform!;
            var h = row.With<HorizontalLayoutGroup>();
            h.ChildForceExpandWidth = false;
            h.Padding = new RectOffset(4, 4, 2, 2);
            var label = GameObject.CreateUI("Label", row).AddComponent<Text>();
            label.FontSize = 20;
            label.Value = new string('字', 1 + rnd.Next(30));
            label.GameObject.AddComponent<LayoutElement>().FlexibleWidth = 1;
            var icon = GameObject.CreateUI("Icon", row).AddComponent<Image>();
            icon.Sprite = rnd.Pick(sprites);
            rows.Add(row);
            return row;
        }
        // Alternates between the two lists, so each starts with four rows.
        for (int i = 0; i < 8; i++) NewRow(lists[i % 2]);
        host.Step();

        T Pick<T>(IReadOnlyList<T> items) => items[rnd.Next(items.Count)];
        RectTransform AnyRow() => Pick(rows);
        for (int frame = 0; frame < 150; frame++)
        {
            // One to three changes per frame, so that changes also meet within a single layout.
            for (int n = 1 + rnd.Next(3); n > 0; n--)
            {
                switch (rnd.Next(17))
                {
                    // Passing true finds the label in a switched-off row too. The length can be 0,
                    // so empty text is covered.
                    case 0: AnyRow().GetComponentInChildren<Text>(true)!.Value = new string('国', rnd.Next(40)); break;
                    case 1: { var r = AnyRow(); r.GameObject.SetActive(!r.GameObject.ActiveSelf); break; }
                    case 2: AnyRow().GetComponentInChildren<Text>(true)!.FontSize = 14 + rnd.Next(20); break;
                    case 3: side.SizeDelta = new Vector2(rnd.Next(-200, 200), -100); break;
                    case 4: Pick(lists).GetComponent<VerticalLayoutGroup>()!.Spacing = rnd.Next(12); break;
                    case 5: AnyRow().SetParent(Pick(lists)); break;
                    case 6: AnyRow().SetSiblingIndex(rnd.Next(6)); break;
                    case 7: NewRow(Pick(lists)); break;
                    case 8:
                        // Keeps at least three rows, so that AnyRow has something to pick.
                        if (rows.Count > 3)
                        {
                            var r = AnyRow();
                            // Taken out before the object is destroyed, so no later change picks a
                            // dead row.
                            rows.Remove(r);
                            if (rnd.Next(2) == 0) GameObject.Destroy(r.GameObject); else GameObject.DestroyImmediate(r.GameObject);
                        }
                        break;
                    case 9: { var e = AnyRow().GetComponentInChildren<LayoutElement>(true)!; e.Enabled = !e.Enabled; break; }
                    case 10: g.CellSize = new Vector2(60 + rnd.Next(60), 40 + rnd.Next(40)); break;
                    case 11: tag.Value = new string('a', rnd.Next(25)); break;
                    case 12: AnyRow().GetComponentInChildren<Image>(true)!.Sprite = Pick(sprites); break;
                    // Resizes a sprite in place. No component is assigned anything, yet icons that
                    // show it must be laid out again.
                    case 13: { int w = 5 + rnd.Next(60), h = 5 + rnd.Next(60); Pick(sprites).SetPixels(w, h, new byte[w * h * 4]); break; }
                    case 14: side.AnchorMax = new Vector2(0.3f + rnd.Next(5) * 0.1f, 1); break;
                    case 15: AnyRow().AnchoredPosition += new Vector2(rnd.Next(50), rnd.Next(50)); break;
                    default:
                    {
                        // Changes made while a branch is off, frames before it comes back.
                        var list = Pick(lists);
                        // The first hit switches the list off. Later hits edit it while it is off
                        // and bring it back one time in three, so changes can pile up over several
                        // frames.
                        if (list.GameObject.ActiveSelf) { list.GameObject.SetActive(false); break; }
                        if (list.ChildCount > 0)
                            list.GetChild(rnd.Next(list.ChildCount)).GetComponentInChildren<Text>(true)!.Value = new string('回', rnd.Next(30));
                        side.SizeDelta += new Vector2(rnd.Next(-30, 30), 0);
                        if (rnd.Next(3) == 0) list.GameObject.SetActive(true);
                        break;
                    }
                }
            }
            host.Step();
            // Objects destroyed at the end of the frame leave their group for the next one.
            LayoutRebuilder.RebuildAll();
            // Must be taken before ForceRebuild, which lays out the same objects again and
            // overwrites their rectangles.
            var after = Snapshot(canvas.RectTransform);
            LayoutRebuilder.ForceRebuild(canvas.RectTransform);
            var full = Snapshot(canvas.RectTransform);
            // Compared first, because the loop pairs entries by index.
            Assert.Equal(full.Count, after.Count);
            for (int i = 0; i < full.Count; i++)
                Assert.True(Same(full[i].Rect, after[i].Rect), $"frame {frame}: {after[i].Path} at {after[i].Rect}, a full layout puts it at {full[i].Rect}");
        }
    }

    static Sprite Sprite(int w, int h) => new("s" + w, w, h, new byte[w * h * 4]);

    /// <summary>
    /// Allows for float rounding, since the two layouts may add up the same sizes along different
    /// routes.
    /// </summary>
    static bool Same(Rect a, Rect b) =>
        MathF.Abs(a.X - b.X) < 1e-3f && MathF.Abs(a.Y - b.Y) < 1e-3f && MathF.Abs(a.Width - b.Width) < 1e-3f && MathF.Abs(a.Height - b.Height) < 1e-3f;

    /// <summary>
    /// Lists active objects in hierarchy order, the same in both snapshots because nothing moves
    /// between them. The sibling index tells apart rows that are all named "Row" when a mismatch is
    /// reported.
    /// </summary>
    static List<(string Path, Rect Rect)> Snapshot(RectTransform root) =>
        root.SelfAndDescendants().Where(t => t.GameObject.ActiveInHierarchy).OfType<RectTransform>()
            .Select(t => (t.PathFromRoot() + "#" + t.GetSiblingIndex(), t.WorldRect)).ToList();
}
