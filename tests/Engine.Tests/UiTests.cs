/*
 * Runs the UI layer without a real window: scene tests build a small object tree with the UiKit
 * builders, feed it simulated input, then check what came out. Results are read from three places:
 * the commands FrameBuilder.Build writes into a DrawList, the object EventSystem.Raycast returns,
 * and the values, positions or callbacks the components hold afterwards. A host has to exist
 * before a scene is built, because Screen, EventSystem, InputSystem and Log are static and Host()
 * sets the window size and registers input. After raw InputSystem pointer calls the tests step the
 * host before they look at the outcome. The rich text and line-breaking tests call their parsers
 * directly and need no scene.
 */
using System.Numerics;
using Engine.Hosting;
using Engine.Input;
using Engine.Rendering;
using Engine.UI;
using static Engine.Tests.UiKit;

namespace Engine.Tests;

/// <summary>
/// Covers the mapping between canvas and window, and the tree walk that decides draw order, clip
/// and group alpha.
/// </summary>
public class CanvasTests
{
    /// <summary>
    /// The scale is the smaller of w/1080 and h/1920, and the leftover space is split evenly. For
    /// 1000×1000 that is min(0.926, 0.5208), so the view is 562.5 px wide and each bar is (1000 -
    /// 562.5) / 2 = 218.75. For 1080×3840 the scale is 1 and each bar is (3840 - 1920) / 2 = 960.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 0.5f, 0, 0)]
    [InlineData(1000, 1000, 0.5208333f, 218.75f, 0)]     // wide window: bars left and right
    [InlineData(1080, 3840, 1f, 0, 960)]                 // tall window: bars top and bottom
    public void ScalesUniformlyAndLetterboxes(int w, int h, float scale, float offX, float offY)
    {
        using var host = Host();
        // Has to follow Host(), which sets the window to 540×960 itself.
        Screen.Width = w; Screen.Height = h;
        var canvas = Canvas();
        Assert.Equal(scale, canvas.Scale, 4);
        Near(R(offX, offY, 1080 * scale, 1920 * scale), canvas.ViewRect, 0.01f);
        // Canvas origin is bottom-left, y up; screen origin top-left, y down.
        var bottomLeft = canvas.CanvasToScreen(Vector2.Zero);
        // Canvas (0, 0) lands on the lower edge of the view, so its screen y is the top bar plus
        // the full scaled height: 960 + 1920 = 2880 in the tall window.
        Assert.Equal(offX, bottomLeft.X, 2);
        Assert.Equal(offY + 1920 * scale, bottomLeft.Y, 2);
        // The bars are equal on opposite sides, so the middle of the window is the middle of the
        // canvas in all three cases.
        var back = canvas.ScreenToCanvas(new Vector2(w / 2f, h / 2f));
        Assert.Equal(540, back.X, 2);
        Assert.Equal(960, back.Y, 2);

        // Something wider than the canvas is cut at the bars and cannot be tapped there.
        var wide = Image("Wide", canvas.Transform, -2000, 0, 5080, 1920);
        var list = new DrawList();
        FrameBuilder.Build(list, w, h);
        Assert.Equal(canvas.ViewRect, list.Commands.Single().Clip);
        Assert.Equal(wide.GameObject, EventSystem.Raycast(new Vector2(w / 2f, h / 2f)).GameObject);
        // Only the wide window has side bars. The probe at x = 109.375 maps to about canvas x
        // -210, which lies within Wide's own span of -2000 to 3080, so it is the clip that has to
        // reject it.
        if (offX > 0) Assert.False(EventSystem.Raycast(new Vector2(offX / 2, h / 2f)).IsValid);
    }

    /// <summary>
    /// Creates HeadlessHost directly, because Host() assigns the size after construction and would
    /// hide what the constructor does. Screen is static, so the 1920 written under the first host
    /// outlives it unless the second one resets it.
    /// </summary>
    [Fact]
    public void ANewHostStartsAtThePortraitWindowWhateverTheLastOneLeft()
    {
        using (new HeadlessHost()) Screen.Width = 1920;
        using var host = new HeadlessHost();
        Assert.Equal((540, 960), (Screen.Width, Screen.Height));
    }

    /// <summary>
    /// Colours serve as tags here: finding one among the vertices shows that its image was drawn,
    /// however the rectangles are grouped into commands.
    /// </summary>
    [Fact]
    public void RowsFarOutsideAMaskAreNotWalked_ButWhatSticksOutOfARowNearItIsDrawn()
    {
        using var host = Host();
        var canvas = Canvas();
        // The mask covers canvas y 400 to 800. Near then spans 300 to 400 and only touches its
        // lower edge.
        var view = Image("View", canvas.Transform, 0, 400, 400, 400);
        view.Color = Color.Red;
        view.GameObject.AddComponent<RectMask>();
        // Just below the mask; its badge reaches up into it.
        var near = Image("Near", view.Transform, 0, -100, 400, 100);
        near.Color = Color.Green;
        // Positions add up through the parents: 400 - 100 + 90 = 390, so the badge spans canvas y
        // 390 to 430 and its upper 30 units are inside the mask, although its parent is wholly
        // outside.
        var badge = Image("Badge", near.Transform, 0, 90, 20, 40);
        badge.Color = Color.Blue;
        // Spans canvas y -4600 to -4500. FarChild sits inside it, so nothing in this branch comes
        // near the mask.
        var far = Image("Far", view.Transform, 0, -5000, 400, 100);
        var farChild = Image("FarChild", far.Transform, 0, 0, 10, 10);
        farChild.Color = Color.Yellow;

        var list = new DrawList();
        FrameBuilder.Build(list, 540, 960);

        var colors = list.Commands.Where(c => c.Kind == DrawKind.Triangles).SelectMany(c => c.Vertices).Select(v => v.Color).Distinct().ToList();
        Assert.Contains(Color.Blue, colors);
        Assert.DoesNotContain(Color.Yellow, colors);
        // Hits still find what the mask shows.
        Assert.Equal(badge.GameObject, EventSystem.Raycast(Px(10, 410)).GameObject);
    }

    /// <summary>
    /// Builds Panel with Child and an inactive Hidden beneath it, and After as Panel's sibling, so
    /// that the mask and the group alpha have to start at Panel and end with its branch.
    /// </summary>
    [Fact]
    public void DrawsParentsBeforeChildrenAppliesGroupAlphaMasksAndSkipsInactive()
    {
        using var host = Host();
        var canvas = Canvas();
        var panel = Image("Panel", canvas.Transform, 0, 0, 400, 400);
        panel.Color = Color.Red;
        panel.GameObject.AddComponent<RectMask>();
        var group = panel.GameObject.AddComponent<CanvasGroup>();
        group.Alpha = 0.5f;
        var child = Image("Child", panel.Transform, 100, 100, 600, 100);
        child.Color = Color.Blue;
        var hidden = Image("Hidden", panel.Transform, 0, 0, 10, 10);
        hidden.GameObject.SetActive(false);
        var after = Image("After", canvas.Transform, 500, 500, 10, 10);

        var list = new DrawList();
        FrameBuilder.Build(list, 540, 960);

        var tris = list.Commands.Where(c => c.Kind == DrawKind.Triangles).ToList();
        // A plain rectangle is two triangles, six vertices, so the sum counts rectangles: Panel,
        // Child and After. Hidden would make it four.
        Assert.Equal(3, tris.Sum(c => c.Vertices.Count) / 6);
        // The group sits on Panel itself, and its alpha applies to Panel's own graphic as well as
        // to the child.
        Assert.Equal(Color.Red.WithAlpha(0.5f), tris[0].Vertices[0].Color);
        var view = new Rect(0, 0, 540, 960);
        // A RectMask clips what lies beneath its object, not the object's own image, so Panel
        // still carries the clip of the whole view.
        Assert.Equal(view, tris[0].Clip);
        // The child is clipped to the panel on screen: canvas (0..400, 0..400) is pixels (0..200, 760..960).
        var clipped = tris.First(c => c.Vertices.Any(v => v.Color.B > 0.9f));
        Assert.Equal(new Rect(0, 760, 200, 200), clipped.Clip);
        Assert.Equal(0.5f, clipped.Vertices[0].Color.A, 3);
        // After is outside Panel's branch, so the clip must be back to the full view by the time
        // it is drawn.
        Assert.Equal(view, tris[^1].Clip);
        // The top-left corner is canvas (500, 510), which gives 500 / 2 = 250 and (1920 - 510) / 2
        // = 705.
        Assert.Equal(new Vector2(250, 705), tris[^1].Vertices[0].Position); // top-left of "After"
    }
}

/// <summary>
/// Covers which graphics are left out because they lie outside the clip, both for single objects
/// and for long lists.
/// </summary>
public class CullingTests
{
    [Fact]
    public void GraphicsOutsideTheClipAreNotDrawnButSpillingTextIs()
    {
        using var host = Host();
        var canvas = Canvas();
        var view = Rect("View", canvas.Transform, 0, 0, 400, 400);
        view.With<RectMask>();
        var inside = Image("Inside", view, 0, 0, 100, 100);
        var below = Image("Below", view, 0, -500, 100, 100);
        // The label's rect spans y -60 to -10, below the view. Four lines of 24 units stacked up
        // from its bottom reach -60 + 96 = 36, so the text enters the view although its rect does
        // not.
        var label = Rect("Label", view, 0, -60, 400, 50).With<Text>();
        label.FontSize = 20;
        label.Alignment = TextAnchor.LowerLeft;
        label.Value = "第一行\n第二行\n第三行\n第四行"; // four lines grow up out of a rect that sits below the view
        // One line starting from a rect at -400 to -350 cannot reach the view, so this text must
        // produce no command.
        var gone = Rect("Gone", view, 0, -400, 400, 50).With<Text>();
        gone.Value = "看不见";
        var list = new DrawList();
        FrameBuilder.Build(list, 540, 960);
        Assert.Single(list.Commands, c => c.Kind == DrawKind.Triangles);
        // The label pokes into the view, so it is drawn whole and the host's clip cuts it.
        var texts = list.Commands.Where(c => c.Kind == DrawKind.Text).ToList();
        // All four lines are expected, also the two that end below y 0: text is kept or dropped as
        // a whole label, not line by line.
        Assert.Equal(new[] { "第一行", "第二行", "第三行", "第四行" }, texts.Select(c => c.Text));
        Assert.All(texts, c => Assert.Equal(new Rect(0, 760, 200, 200), c.Clip));
        _ = (inside, below);
    }

    // A long list finds its rows near the clip by position; scrolled, resized, grown or with one row that
    // spans it all, it must draw exactly the rows a test of every row would.
    [Fact]
    public void ALongScrolledListDrawsExactlyTheRowsInView()
    {
        using var host = Host();
        var canvas = Canvas();
        var view = Rect("View", canvas.Transform, 0, 300, 600, 500);
        view.With<RectMask>();
        // Rect places by the bottom-left corner. Once the pivot moves to the top on the next line,
        // AnchoredPosition.Y is the height of the content's top edge above the view's bottom edge.
        var content = Rect("Content", view, 0, 0, 600, 20000);
        content.Pivot = new Vector2(0, 1); // rows hang down from its top
        var rows = new List<Text>();
        // Appends a row below the last one. Rows keep a bottom pivot but are anchored to the
        // content's top, so AnchoredPosition.Y is the row's bottom edge: -50 for the first, -100
        // for the second. The previous row's value is therefore the next row's top, whatever the
        // heights are.
        void AddRow(float height)
        {
            float top = rows.Count == 0 ? 0 : rows[^1].RectTransform.AnchoredPosition.Y;
            var row = Rect("Row" + rows.Count, content, 0, top - height, 600, height);
            row.AnchorMin = row.AnchorMax = new Vector2(0, 1);
            var label = row.With<Text>();
            label.Value = "行" + rows.Count;
            rows.Add(label);
        }
        for (int i = 0; i < 300; i++) AddRow(50);
        var list = new DrawList();
        for (int frame = 0; frame < 40; frame++)
        {
            // Frame 0 shows only 13 units of the first row. Frame 39 is at 14727.7, so the view
            // covers 14227.7 to 14727.7 below the top, still within the 300 × 50 = 15000 units of
            // rows.
            content.AnchoredPosition = new Vector2(0, 13 + frame * 377.3f);
            // By now the view is some 5200 units down, so the row grows while out of sight. Its
            // pivot is at the bottom, so it grows upward over rows 39 and 38.
            if (frame == 15) rows[40].RectTransform.SizeDelta = new Vector2(600, 120);
            // At frame 20 the view ends 7559 below the top, and the moved row spans 7550 to 7600,
            // so 9 units of it show. It stays an early sibling and is expected ahead of its new
            // neighbours.
            if (frame == 20) rows[3].RectTransform.AnchoredPosition = new Vector2(0, -7600); // long gone, now in view
            if (frame == 25) AddRow(70);
            // This one rect covers the whole content, so it overlaps the view in the remaining
            // frames. It is filtered out of the row comparison and checked on its own.
            if (frame == 30) Rect("Backdrop", content, 0, 0, 600, 20000).With<Text>().Value = "底";
            host.Step();
            FrameBuilder.Build(list, 540, 960);
            var drawn = list.Commands.Where(c => c.Kind == DrawKind.Text).Select(c => c.Text).Where(t => t != "底").ToList();
            // The slow reference answer: test each row's rectangle against the view, in sibling
            // order. SequenceEqual then checks the order as well as the set.
            var expected = rows.Where(r => r.RectTransform.WorldRect.Overlaps(view.WorldRect)).Select(r => r.Value).ToList();
            // Without this, an empty view would match an empty draw list and the frame would prove
            // nothing.
            Assert.True(expected.Count > 0, $"frame {frame}");
            Assert.True(expected.SequenceEqual(drawn), $"frame {frame}: {string.Join(",", drawn)}");
            if (frame >= 30) Assert.Contains(list.Commands, c => c.Text == "底");
        }
    }
}

/// <summary>
/// Covers which object a screen point resolves to: stacking, masks, groups, sprite alpha, modal
/// roots and global blocking.
/// </summary>
public class HitTests
{
    /// <summary>
    /// Asks the raycast directly for a canvas point, with no input event. The result is null when
    /// nothing is hit.
    /// </summary>
    static GameObject? HitAt(float cx, float cy) => EventSystem.Raycast(Px(cx, cy)).GameObject;

    // A long list is searched by position for the row under the pointer; moved rows and a backdrop behind
    // them all must still be found.
    [Fact]
    public void ALongScrolledListHitsTheRowUnderThePointer()
    {
        using var host = Host();
        var canvas = Canvas();
        var view = Rect("View", canvas.Transform, 0, 300, 600, 500);
        view.With<RectMask>();
        var content = Rect("Content", view, 0, 0, 600, 20000);
        content.Pivot = new Vector2(0, 1);
        var backdrop = Image("Backdrop", content, 0, 0, 600, 20000);
        var rows = new List<Image>();
        for (int i = 0; i < 300; i++)
        {
            // Rows are 300 wide in a 600-wide content, which leaves the right half to the
            // backdrop. The y given is the row's bottom edge, measured from the content's top once
            // the anchors move there on the next line.
            var row = Image("Row" + i, content, 0, -(i + 1) * 50, 300, 50);
            row.RectTransform.AnchorMin = row.RectTransform.AnchorMax = new Vector2(0, 1);
            rows.Add(row);
        }
        for (int frame = 0; frame < 12; frame++)
        {
            // An offset of 500 equals the view's height, so in frame 0 the first ten rows fill it
            // exactly.
            content.AnchoredPosition = new Vector2(0, 500 + frame * 1011.7f);
            // Row 2 now spans canvas y 275 to 325 and overlaps the lowest 25 units of the view.
            // Rows 130 and 131 are later siblings at the same place, so they remain on top of it.
            if (frame == 6) rows[2].RectTransform.AnchoredPosition = new Vector2(0, -(6 * 1011.7f + 525)); // brought into view
            host.Step();
            FrameBuilder.Build(new DrawList(), 540, 960);
            // Thirteen probes, from 310 to 790, all inside the view's 300 to 800.
            for (float y = 310; y < 800; y += 40)
            {
                // The slow reference answer: later siblings lie on top, so the last row that
                // contains the point is the expected hit, and the backdrop stands in when there is
                // none.
                var expected = rows.LastOrDefault(r => r.RectTransform.WorldRect.Contains(new Vector2(100, y)))?.GameObject ?? backdrop.GameObject;
                Assert.Equal(expected, HitAt(100, y));
            }
            Assert.Equal(backdrop.GameObject, HitAt(450, 500)); // beside the rows
        }
    }

    /// <summary>
    /// Top overlaps Bottom at (150, 150). Three separate switches then take Top out of the search,
    /// and the first two are restored before the next is tried, so each result has a single cause.
    /// </summary>
    [Fact]
    public void TopmostWinsAndTransparentLayersLetThrough()
    {
        using var host = Host();
        var canvas = Canvas();
        var bottom = Image("Bottom", canvas.Transform, 0, 0, 500, 500);
        var top = Image("Top", canvas.Transform, 100, 100, 200, 200);
        Assert.Equal(top.GameObject, HitAt(150, 150));
        Assert.Equal(bottom.GameObject, HitAt(400, 400));
        Assert.Null(HitAt(700, 700));

        top.RaycastTarget = false;
        Assert.Equal(bottom.GameObject, HitAt(150, 150));
        top.RaycastTarget = true;

        var group = top.GameObject.AddComponent<CanvasGroup>();
        group.BlocksRaycasts = false;
        Assert.Equal(bottom.GameObject, HitAt(150, 150));
        group.BlocksRaycasts = true;

        top.GameObject.SetActive(false);
        Assert.Equal(bottom.GameObject, HitAt(150, 150));
    }

    // threshold, sprite (w×h, alphas row by row from the top), where it is tapped, whether the shaped image takes it
    [Theory]
    [InlineData(0f, 2, 1, "255 40", 250, 200, true)]      // no threshold: the whole rectangle
    [InlineData(0.1f, 2, 1, "255 40", 250, 200, true)]
    [InlineData(0.5f, 2, 1, "255 40", 250, 200, false)]   // the faint right half lets it through
    [InlineData(0.5f, 2, 1, "255 40", 150, 200, true)]
    [InlineData(1.1f, 2, 1, "255 40", 150, 200, false)]   // above 1: nowhere
    [InlineData(0.5f, 1, 2, "255 0", 200, 250, true)]     // the sprite's first row is the top (y counts up here)
    [InlineData(0.5f, 1, 2, "255 0", 200, 150, false)]
    public void AShapedImageTakesTapsOnlyWhereItsSpriteIsOpaqueEnough(float threshold, int w, int h, string alphas, float x, float y, bool takes)
    {
        using var host = Host();
        var canvas = Canvas();
        var bottom = Image("Bottom", canvas.Transform, 0, 0, 500, 500);
        // Top spans 100 to 300 on both axes, so x 150 and 250 fall in the left and right pixel of
        // a 2×1 sprite, and y 250 and 150 in the upper and lower pixel of a 1×2 one. Bottom covers
        // all the probes and catches what Top lets through.
        var top = Image("Top", canvas.Transform, 100, 100, 200, 200);
        var a = alphas.Split(' ').Select(byte.Parse).ToArray();
        var rgba = new byte[w * h * 4];
        // Colour is white throughout and only alpha varies. An alpha of 40 is 40 / 255 ≈ 0.157,
        // which passes the 0.1 threshold and fails 0.5.
        for (int i = 0; i < a.Length; i++) { rgba[i * 4] = rgba[i * 4 + 1] = rgba[i * 4 + 2] = 255; rgba[i * 4 + 3] = a[i]; }
        top.Sprite = new Sprite("shape", w, h, rgba);
        top.AlphaHitTestMinimumThreshold = threshold;
        Assert.Equal(takes ? top.GameObject : bottom.GameObject, HitAt(x, y));
    }

    [Fact]
    public void GroupThatStopsRaycastsCoversItsWholeBranchUnlessAChildIgnoresParents()
    {
        using var host = Host();
        var canvas = Canvas();
        var bottom = Image("Bottom", canvas.Transform, 0, 0, 500, 500);
        var panel = Rect("Panel", canvas.Transform, 0, 0, 500, 500);
        // This group sits on an object without a graphic. It has no hit area of its own and only
        // changes how the images beneath it answer.
        panel.With<CanvasGroup>().BlocksRaycasts = false;
        var inner = Image("Inner", panel, 0, 0, 100, 100);
        var own = Image("Own", panel, 200, 200, 100, 100);
        var g = own.GameObject.AddComponent<CanvasGroup>();
        // Own's group keeps its initial BlocksRaycasts. Ignoring the parents cuts it off from
        // Panel's setting, so it can be hit again, while Inner stays transparent.
        g.IgnoreParentGroups = true;
        Assert.Equal(bottom.GameObject, HitAt(50, 50));
        Assert.Equal(own.GameObject, HitAt(250, 250));
        _ = inner;
    }

    /// <summary>
    /// Back fills the lower canvas, so a probe that misses or is clipped in the upper canvas falls
    /// through to it instead of returning null.
    /// </summary>
    [Fact]
    public void MasksClipHitsAndHigherCanvasesComeFirst()
    {
        using var host = Host();
        var low = Canvas("Low", order: 0);
        var high = Canvas("High", order: 5);
        var back = Image("Back", low.Transform, 0, 0, 1080, 1920);
        var masked = Rect("Window", high.Transform, 0, 0, 300, 300);
        masked.With<RectMask>();
        var wide = Image("Wide", masked, 0, 0, 1000, 100);
        Assert.Equal(wide.GameObject, HitAt(200, 50));
        Assert.Equal(back.GameObject, HitAt(600, 50)); // the wide image is cut off at the mask's edge

        // A mask whose graphic is hidden still catches hits where nothing lies above it.
        var view = Image("View", high.Transform, 0, 1000, 300, 300);
        // View spans y 1000 to 1300 and Row only its lowest 100 units. So y 1050 finds Row, y 1200
        // finds View, and x 600 lies on Row's rectangle but outside the mask.
        view.GameObject.AddComponent<Mask>().ShowMaskGraphic = false;
        var row = Image("Row", view.Transform, 0, 0, 1000, 100);
        Assert.Equal(row.GameObject, HitAt(100, 1050));
        Assert.Equal(view.GameObject, HitAt(100, 1200));
        Assert.Equal(back.GameObject, HitAt(600, 1050));
        var drawn = new List<string>();
        // Collects the names the canvas reports for drawing. View must be missing here although it
        // was just hit: drawing and hit testing treat the hidden mask graphic differently.
        high.VisitVisible((g, _) => drawn.Add(g.Name));
        Assert.DoesNotContain("View", drawn);

        // A canvas created later but sorted lower stays below.
        var late = Canvas("Late", order: -1);
        // Fills the whole canvas, so it would take both probes below if creation order decided
        // instead of SortingOrder.
        Image("LateImage", late.Transform, 0, 0, 1080, 1920);
        Assert.Equal(wide.GameObject, HitAt(200, 50));
        Assert.Equal(back.GameObject, HitAt(600, 50));
    }

    [Fact]
    public void ModalRootBlocksEverythingOutsideItAndBlockedStopsAllEvents()
    {
        using var host = Host();
        var canvas = Canvas();
        var button = Image("Button", canvas.Transform, 0, 0, 200, 200).GameObject.AddComponent<Button>();
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        var dialog = Rect("Dialog", canvas.Transform, 500, 500, 200, 200);
        var ok = Image("Ok", dialog, 0, 0, 100, 100).GameObject.AddComponent<Button>();
        int okClicks = 0;
        ok.OnClick.AddListener(() => okClicks++);

        // From here only the dialog's branch receives events: the click at (100, 100) is on Button
        // and is lost, the one at (550, 550) is on Ok and counts.
        EventSystem.PushModal(dialog.GameObject);
        host.Click(Px(100, 100));
        host.Click(Px(550, 550));
        Assert.Equal((0, 1), (clicks, okClicks));

        // The modal is removed first, so Blocked alone accounts for the next lost click.
        EventSystem.PopModal(dialog.GameObject);
        EventSystem.Blocked = true;
        host.Click(Px(100, 100));
        Assert.Equal(0, clicks);
        EventSystem.Blocked = false;
        // Shows that the button still works, so the zeros above come from the blocking and not
        // from a dead button.
        host.Click(Px(100, 100));
        Assert.Equal(1, clicks);
    }
}

/// <summary>
/// Covers which object receives a gesture and in what order its callbacks arrive. The Recorder's
/// call list is the evidence.
/// </summary>
public class PointerRoutingTests
{
    /// <summary>
    /// Implements the press, click and drag interfaces together, so one component can show the full
    /// order of a gesture.
    /// </summary>
    sealed class Recorder : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public readonly List<string> Calls = new();
        public void OnPointerDown(PointerEventData e) => Calls.Add("down");
        public void OnPointerUp(PointerEventData e) => Calls.Add("up");
        public void OnPointerClick(PointerEventData e) => Calls.Add("click");
        public void OnBeginDrag(PointerEventData e) => Calls.Add("begin");
        public void OnDrag(PointerEventData e) => Calls.Add("drag");
        public void OnEndDrag(PointerEventData e) => Calls.Add("end");
    }

    /// <summary>
    /// Hands a drop to the callback a test assigns. The callback is set after AddComponent, and a
    /// drop before that is ignored.
    /// </summary>
    sealed class DropTarget : Behaviour, IDropHandler
    {
        public Action<PointerEventData>? Dropped;
        public void OnDrop(PointerEventData e) => Dropped?.Invoke(e);
    }

    /// <summary>
    /// Icon has no handlers of its own, so a press on it must reach the Recorder on Parent.
    /// </summary>
    [Fact]
    public void EventsBubbleToNearestHandlerAndReleaseElsewhereDoesNotClick()
    {
        using var host = Host();
        var canvas = Canvas();
        var parent = Image("Parent", canvas.Transform, 0, 0, 600, 600).GameObject.AddComponent<Recorder>();
        var icon = Image("Icon", parent.Transform, 0, 0, 100, 100);
        host.Click(Px(50, 50));
        Assert.Equal(new[] { "down", "up", "click" }, parent.Calls);

        parent.Calls.Clear();
        // Press and release are both submitted before one step. (900, 900) is outside Parent's
        // 600×600, so the release finds another target than the press and no click may follow.
        InputSystem.PointerDown(Px(50, 50));
        InputSystem.PointerUp(Px(900, 900)); // released off the object
        host.Step();
        Assert.DoesNotContain("click", parent.Calls);
        _ = icon;
    }

    [Fact]
    public void DragStartsOnlyPastThresholdAndCancelsClick()
    {
        using var host = Host();
        var canvas = Canvas();
        var r = Image("Target", canvas.Transform, 0, 0, 600, 600).GameObject.AddComponent<Recorder>();
        // 4 px: below the 10 px threshold, still a click.
        host.Drag(Px(100, 100), Px(100, 100) + new Vector2(4, 0), steps: 2);
        Assert.Equal(new[] { "down", "up", "click" }, r.Calls);
        r.Calls.Clear();
        host.Drag(Px(100, 100), Px(100, 100) + new Vector2(40, 0), steps: 4);
        // Begin comes once, together with the first of the four drags. On release, up comes before
        // end, and the click is dropped because the press became a drag.
        Assert.Equal(new[] { "down", "begin", "drag", "drag", "drag", "drag", "up", "end" }, r.Calls);
    }

    [Fact]
    public void ButtonThatDestroysItselfOnClickLeavesRoutingClean()
    {
        using var host = Host();
        var errors = new List<string>();
        // Collects errors only, so other log levels do not fail the test.
        Action<LogLevel, string> onLog = (level, msg) => { if (level == LogLevel.Error) errors.Add(msg); };
        Log.Written += onLog;
        try
        {
            var canvas = Canvas();
            var under = Image("Under", canvas.Transform, 0, 0, 400, 400).GameObject.AddComponent<Recorder>();
            var popup = Image("Popup", canvas.Transform, 0, 0, 400, 400);
            var close = popup.GameObject.AddComponent<Button>();
            // Destroys the popup in the middle of its own click, while the event system is still
            // delivering that gesture.
            close.OnClick.AddListener(() => GameObject.DestroyImmediate(popup.GameObject));
            host.Click(Px(100, 100));
            Assert.True(popup.GameObject.IsDestroyed);
            // The gesture belongs to the popup to the end: nothing of it may be passed on to
            // Under, which lies at the same place.
            Assert.Empty(under.Calls);
            host.Click(Px(100, 100));
            Assert.Equal(new[] { "down", "up", "click" }, under.Calls);
            // Log.Written is static, so the handler is removed in the finally block. Otherwise it
            // would stay attached after this test, even when an assertion throws.
            Assert.Empty(errors);
        }
        finally { Log.Written -= onLog; }
    }

    [Fact]
    public void PressedObjectDisappearingMidDragEndsTheGestureQuietly()
    {
        using var host = Host();
        var canvas = Canvas();
        var r = Image("Target", canvas.Transform, 0, 0, 600, 600).GameObject.AddComponent<Recorder>();
        // Three steps without release leave the object in the middle of a drag: down, begin and
        // three drags.
        host.Drag(Px(100, 100), Px(300, 100), steps: 3, release: false);
        r.GameObject.SetActive(false);
        host.Step();
        InputSystem.PointerMove(Px(320, 100));
        InputSystem.PointerUp(Px(320, 100));
        host.Step();
        // Once the object is inactive it gets no further drag, up or end, although the pointer
        // still moves and is released.
        Assert.Equal(new[] { "down", "begin", "drag", "drag", "drag" }, r.Calls);
        r.GameObject.SetActive(true);
        host.Click(Px(100, 100));
        // Skips the five calls of the broken gesture. A complete new click shows that no press or
        // drag was left over.
        Assert.Equal(new[] { "down", "up", "click" }, r.Calls.Skip(5));
    }

    [Fact]
    public void WorldCollidersAreHitThroughTheCameraWhenNoUiCovers()
    {
        using var host = Host();
        var cam = new GameObject("Main Camera").AddComponent<Camera>();
        cam.OrthographicSize = 5; // 960 px / 10 units = 96 px per unit
        // With the camera at (10, 0), the unit at (11, 1) is one unit right of and above the
        // centre. That is (270 + 96, 480 - 96) = (366, 384), since screen y runs down.
        cam.Position = new Vector2(10, 0);
        var unit = new GameObject("Unit");
        unit.Transform.Position = new Vector3(11, 1, 0);
        unit.AddComponent<CircleCollider2D>().Radius = 0.5f;
        var rec = unit.AddComponent<Recorder>();
        var box = new GameObject("Wall");
        box.Transform.Position = new Vector3(8, 0, 0);
        // Centred on (8, 0), the box spans x 7 to 9 and y -0.5 to 0.5, so (8.9, 0.4) is inside and
        // (8.9, 0.6) is above it.
        box.AddComponent<BoxCollider2D>().Size = new Vector2(2, 1);

        var screen = new Vector2(270 + 96, 480 - 96);
        Assert.Equal(screen, cam.WorldToScreenPoint(new Vector2(11, 1)));
        Assert.Equal(new Vector2(11, 1), cam.ScreenToWorldPoint(screen));
        host.Click(screen);
        Assert.Equal(new[] { "down", "up", "click" }, rec.Calls);
        Assert.Equal(box.GetComponent<BoxCollider2D>(), Physics2D.OverlapPoint(new Vector2(8.9f, 0.4f)));
        Assert.Null(Physics2D.OverlapPoint(new Vector2(8.9f, 0.6f)));

        // Dragging the unit onto the wall drops it there; the release position is in world units.
        var wallDrops = new List<Vector2>();
        // The unit stays where it is during the drag, since Recorder only logs. At the release
        // point the wall is therefore what lies under the pointer.
        box.AddComponent<DropTarget>().Dropped = e => wallDrops.Add(e.WorldPosition);
        var downs = 0;
        // Subscribed after the first click, so the count covers the drag alone: one press, one
        // notification.
        EventSystem.AnyPointerDown += _ => downs++;
        rec.Calls.Clear();
        host.Drag(screen, cam.WorldToScreen(new Vector2(8, 0)), steps: 3);
        Assert.Equal(new[] { "down", "begin", "drag", "drag", "drag", "up", "end" }, rec.Calls);
        Assert.Equal(new[] { new Vector2(8, 0) }, wallDrops);
        Assert.Equal(1, downs);

        // UI over the world takes the tap.
        var canvas = Canvas();
        // Hud has no handler, but it covers the window, and that is enough to keep the tap from
        // the collider behind it.
        Image("Hud", canvas.Transform, 0, 0, 1080, 1920);
        rec.Calls.Clear();
        host.Click(screen);
        Assert.Empty(rec.Calls);
    }
}

/// <summary>
/// Covers dragging, gliding, edge behaviour, nesting and the wheel. The list can scroll 1000 - 400
/// = 600 units, with content y 0 at the top and 600 at the bottom.
/// </summary>
public class ScrollTests
{
    /// <summary>A 400×400 viewport at canvas (100, 100) over a 400×1000 content of ten 100-tall buttons, pinned to the top.</summary>
    sealed class List
    {
        /// <summary>
        /// BuildList fills Scroll and Content before it returns the list, which is why null! is
        /// enough here.
        /// </summary>
        public ScrollRect Scroll = null!;
        public RectTransform Content = null!;
        public readonly List<Button> Buttons = new();
        public readonly List<int> Clicks = new();
    }

    /// <summary>
    /// Needs a host to exist already. It does not step, so the tests run one frame themselves
    /// before sending input.
    /// </summary>
    static List BuildList(ScrollRect.MovementType movement = ScrollRect.MovementType.Elastic)
    {
        var canvas = Canvas();
        var view = Image("View", canvas.Transform, 100, 100, 400, 400);
        var l = new List { Scroll = view.GameObject.AddComponent<ScrollRect>() };
        var content = GameObject.CreateUI("Content", view.Transform).RectTransform!;
        // Anchored across the viewport's top edge with a width delta of 0, the content takes the
        // viewport's 400 units and hangs down 1000 from the top.
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = new Vector2(0, 1000);
        l.Content = content;
        l.Scroll.Content = content;
        l.Scroll.Horizontal = false;
        l.Scroll.Movement = movement;
        for (int i = 0; i < 10; i++)
        {
            // Row y counts from the content's bottom: row 0 is at 900 to 1000, the top of the
            // list, and row 9 at 0 to 100.
            var row = Image("Row" + i, content, 0, 900 - i * 100, 400, 100);
            var b = row.GameObject.AddComponent<Button>();
            // A copy per pass. The lambda would otherwise capture the loop variable itself and
            // each button would report 10.
            int k = i;
            b.OnClick.AddListener(() => l.Clicks.Add(k));
            l.Buttons.Add(b);
        }
        return l;
    }

    [Fact]
    public void TapClicksButtonButPressTurnedDragScrollsWithoutClicking()
    {
        using var host = Host();
        var l = BuildList();
        host.Step();
        host.Click(Px(300, 450)); // first row spans canvas y 400..500
        Assert.Equal(new[] { 0 }, l.Clicks);

        // Starts on row 0's button and moves 200 units, or 100 px, far past the drag threshold.
        // The click list must not grow.
        host.Drag(Px(300, 450), Px(300, 650), steps: 5);
        Assert.Equal(new[] { 0 }, l.Clicks);
        // A lower bound, because the list may go on gliding after the release.
        Assert.True(l.Content.AnchoredPosition.Y > 150, $"content at {l.Content.AnchoredPosition.Y}");
        Assert.False(l.Buttons[0].IsPressed); // the press was handed over to the drag
    }

    /// <summary>
    /// Move, press and release all arrive before a single step. They have to be handled one after
    /// another, or the press would be lost and no click would come.
    /// </summary>
    [Fact]
    public void PressAndReleaseInOneFrameStillClick()
    {
        using var host = Host();
        var l = BuildList();
        host.Step();
        InputSystem.PointerMove(Px(300, 450));
        InputSystem.PointerDown(Px(300, 450));
        InputSystem.PointerUp(Px(300, 450));
        host.Step();
        Assert.Equal(new[] { 0 }, l.Clicks);
        Assert.False(l.Buttons[0].IsPressed);
    }

    [Theory]
    [InlineData(1)] // a mouse that jumps past the drag threshold in one move
    [InlineData(5)]
    public void ContentFollowsThePointerFromThePress(int steps)
    {
        using var host = Host();
        var l = BuildList();
        host.Step();
        host.Drag(Px(300, 450), Px(300, 650), steps, release: false);
        Assert.True(l.Scroll.IsDragging);
        // Measured from the press point, the full 200 units count. If scrolling began only where
        // the 10 px threshold was crossed, 20 canvas units would be missing.
        Assert.Equal(200, l.Content.AnchoredPosition.Y, 0);
        InputSystem.PointerUp(Px(300, 650));
        host.Step();
        Assert.Empty(l.Clicks);
    }

    [Fact]
    public void ReleasedFlingGlidesAndSlowsDownThenAPressStopsIt()
    {
        using var host = Host();
        var l = BuildList();
        host.Step();
        // The drag brings the content to about 200 of its 600 units, which leaves room to glide
        // before the lower edge.
        host.Drag(Px(300, 200), Px(300, 400), steps: 4); // 50 canvas units a frame
        float atRelease = l.Content.AnchoredPosition.Y;
        float v0 = l.Scroll.Velocity.Y;
        Assert.True(v0 > 1000, $"velocity {v0}");
        host.Step(10);
        float later = l.Content.AnchoredPosition.Y;
        Assert.True(later > atRelease + 50);
        // Checked while the list is still gliding: slower than at release, but not yet stopped or
        // reversed.
        Assert.True(l.Scroll.Velocity.Y < v0 && l.Scroll.Velocity.Y > 0);

        InputSystem.PointerDown(Px(300, 300));
        host.Step();
        Assert.Equal(Vector2.Zero, l.Scroll.Velocity);
        float held = l.Content.AnchoredPosition.Y;
        host.Step(5);
        // Compared exactly: while the finger rests on the list, five frames must not move it at
        // all.
        Assert.Equal(held, l.Content.AnchoredPosition.Y);
        InputSystem.PointerUp(Px(300, 300));
        host.Step();
    }

    [Theory]
    [InlineData(ScrollRect.MovementType.Elastic)]
    [InlineData(ScrollRect.MovementType.Clamped)]
    public void PullingPastTheTopEndsBackAtTheEdge(ScrollRect.MovementType movement)
    {
        using var host = Host();
        var l = BuildList(movement);
        host.Step();
        // Dragging down at the top pulls past the edge.
        host.Drag(Px(300, 450), Px(300, 250), steps: 4, release: false);
        float pulled = l.Content.AnchoredPosition.Y;
        if (movement == ScrollRect.MovementType.Elastic)
        {
            // The finger moved 200 units. An elastic list follows past the edge, but by less than
            // that, while a clamped one stays at 0.
            Assert.True(pulled < -20, $"pulled {pulled}");
            Assert.True(pulled > -200, "rubber band gives less than the finger moved");
        }
        else Assert.Equal(0, pulled, 3);
        InputSystem.PointerUp(Px(300, 250));
        // Gives the elastic list time to spring back, so both movement types end at the same edge.
        host.Run(1.5);
        Assert.Equal(0, l.Content.AnchoredPosition.Y, 0);
        Assert.Equal(1, l.Scroll.VerticalNormalizedPosition, 2);
    }

    [Fact]
    public void NormalizedPositionMapsContentRangeAndReportsChanges()
    {
        using var host = Host();
        var l = BuildList();
        host.Step();
        var seen = new List<float>();
        l.Scroll.OnValueChanged.AddListener(p => seen.Add(p.Y));
        // The normalized position is 1 at the top and 0 at the bottom, the reverse of how
        // AnchoredPosition.Y grows.
        Assert.Equal(1, l.Scroll.VerticalNormalizedPosition, 3);
        l.Scroll.VerticalNormalizedPosition = 0;
        Assert.Equal(600, l.Content.AnchoredPosition.Y, 1); // 1000 content - 400 view
        l.Scroll.VerticalNormalizedPosition = 0.5f;
        Assert.Equal(300, l.Content.AnchoredPosition.Y, 1);
        host.Step();
        // Two assignments before one step give a single callback with the last value: changes are
        // reported per frame, not per assignment.
        Assert.Single(seen);
        Assert.Equal(0.5f, seen[0], 3);

        // Rows scrolled out of the viewport cannot be tapped through the clip.
        l.Scroll.VerticalNormalizedPosition = 1;
        host.Step();
        Assert.NotEqual(l.Buttons[5].GameObject, EventSystem.Raycast(Px(300, 50)).GameObject);
    }

    /// <summary>
    /// The outer scroll moves sideways only and the inner one up and down only, so the direction of
    /// a drag decides which of them takes it.
    /// </summary>
    [Fact]
    public void SwipeAcrossAVerticalListInsidePagesMovesThePages()
    {
        using var host = Host();
        var canvas = Canvas();
        var pagesView = Image("Pages", canvas.Transform, 0, 0, 600, 600);
        var pages = pagesView.GameObject.AddComponent<ScrollRect>();
        pages.Vertical = false;
        var strip = Rect("Strip", pagesView.Transform, 0, 0, 1800, 600);
        pages.Content = strip;
        var listView = Image("ListView", strip, 0, 0, 600, 600);
        var list = listView.GameObject.AddComponent<ScrollRect>();
        list.Horizontal = false;
        // 1200 units of rows in a 600-unit view, placed at -600, so the list starts at its top and
        // can scroll up by 600.
        var rows = Rect("Rows", listView.Transform, 0, -600, 600, 1200);
        list.Content = rows;
        host.Step();

        host.Drag(Px(400, 300), Px(100, 300), steps: 5, release: false);
        Assert.True(strip.AnchoredPosition.X < -200, $"pages at {strip.AnchoredPosition.X}");
        // Compared exactly: the sideways swipe must not move the inner list at all.
        Assert.Equal(-600, rows.AnchoredPosition.Y);
        InputSystem.PointerUp(Px(100, 300));
        // Clears the leftover glide and the offset of the first swipe, so that the check on the
        // strip after the second drag starts from 0.
        pages.StopMovement();
        strip.AnchoredPosition = Vector2.Zero;
        host.Step();

        host.Drag(Px(300, 100), Px(300, 400), steps: 5, release: false);
        Assert.True(rows.AnchoredPosition.Y > -400, $"rows at {rows.AnchoredPosition.Y}");
        Assert.Equal(0, strip.AnchoredPosition.X, 1);
        InputSystem.PointerUp(Px(300, 400));
        host.Step();
    }

    [Fact]
    public void BlockingInputMidDragStillEndsTheDrag()
    {
        using var host = Host();
        var l = BuildList();
        host.Step();
        host.Drag(Px(300, 200), Px(300, 400), steps: 4, release: false);
        Assert.True(l.Scroll.IsDragging);
        // Set while the drag is running. New events are stopped, but the release must still close
        // the gesture, or IsDragging would stay true.
        EventSystem.Blocked = true;
        InputSystem.PointerUp(Px(300, 400));
        host.Step();
        Assert.False(l.Scroll.IsDragging);
        Assert.False(l.Buttons[0].IsPressed);
        Assert.Empty(l.Clicks);
    }

    [Fact]
    public void WheelScrollsTheListUnderThePointer()
    {
        using var host = Host();
        var l = BuildList();
        host.Step();
        // One notch down moves the content 60 canvas units.
        host.Wheel(Px(300, 300), -1);
        Assert.Equal(60, l.Content.AnchoredPosition.Y, 1);
        // Five notches up ask for 300 units while only 60 are left. The wheel stops at the edge
        // even though this list is elastic.
        host.Wheel(Px(300, 300), 5); // past the top: clamped to the edge
        Assert.Equal(0, l.Content.AnchoredPosition.Y, 1);
    }
}

/// <summary>
/// Covers how tags split a string into styled runs, and which tags count as plain text.
/// </summary>
public class RichTextTests
{
    /// <summary>
    /// Turns runs into a readable string: text, then colour, bold and size, each only where the run
    /// sets it. Alpha digits appear only below full opacity, as in #00FF0080.
    /// </summary>
    static string Show(List<TextRun> runs) => string.Join(" | ", runs.Select(r =>
        r.Text + (r.Color is Color c ? " #" + c.ToHex(c.A < 1) : "") + (r.Bold ? " b" : "") + (r.Size is float s ? " " + s : "")));

    /// <summary>
    /// A closing tag ends only its own kind, so colour outlives a &lt;/b&gt; that comes first, and
    /// an inner colour gives way to the outer one again. Unknown tags, bad values and a stray
    /// closing tag stay in the text as typed. An unclosed tag holds to the end.
    /// </summary>
    [Theory]
    [InlineData("plain", "plain")]
    [InlineData("<b>粗</b>体", "粗 b | 体")]
    [InlineData("<color=#FF0000>红</color>", "红 #FF0000")]
    [InlineData("<color=#00FF0080>半</color>透", "半 #00FF0080 | 透")]
    [InlineData("<size=40>大<b>粗</b></size>", "大 40 | 粗 b 40")]
    [InlineData("<color=#FF0000>a<color=#0000FF>b</color>c</color>", "a #FF0000 | b #0000FF | c #FF0000")]
    [InlineData("<b>a<color=#0000FF>b</b>c</color>", "a b | b #0000FF b | c #0000FF")]
    [InlineData("a<x>b", "a<x>b")]
    [InlineData("</b>x", "</b>x")]
    [InlineData("<color=#GG0000>x</color>", "<color=#GG0000>x</color>")]
    [InlineData("<size=abc>x", "<size=abc>x")]
    [InlineData("1 < 2 > 0", "1 < 2 > 0")]
    [InlineData("<b>unclosed", "unclosed b")]
    [InlineData("<color=red>r</color>", "r #FF0000")]
    public void ParsesTags(string input, string expected) => Assert.Equal(expected, Show(RichText.Parse(input)));

    [Fact]
    public void StripKeepsUnknownTags() => Assert.Equal("获得 100 <gold>", RichText.Strip("获得 <color=#FFD700><b>100</b></color> <gold>"));
}

/// <summary>
/// Covers line breaking, measuring and fitting. With the headless measurer a Chinese character is
/// as wide as the font size, a Latin letter 0.55 of it, and a line is 1.2 times the size high.
/// </summary>
public class TextLayoutTests
{
    /// <summary>
    /// Parses and wraps at the given width, and returns the text of each line.
    /// </summary>
    static string[] Lines(string text, float width, float size = 20) =>
        TextLayout.Layout(RichText.Parse(text), size, false, width, 1, new HeadlessTextMeasurer()).Lines.Select(l => l.Text).ToArray();

    /// <summary>
    /// At size 20, "我爱game" is 2 × 20 + 4 × 11 = 84 and the next character would make 104, so the
    /// line ends there. Nine Latin letters take 99 and a tenth does not fit. At width 80 four
    /// characters fit, but the fourth moves down so that the comma does not start a line.
    /// </summary>
    [Theory]
    [InlineData("一二三四五六七", 100, "一二三四五/六七")]              // CJK breaks anywhere (20 each)
    [InlineData("hello world foo", 100, "hello/world foo")]           // Latin breaks at spaces (11 each)
    [InlineData("一二三四，五", 80, "一二三/四，五")]                  // a comma never starts a line
    [InlineData("abcdefghijklmnopqrst", 100, "abcdefghi/jklmnopqr/st")] // a word wider than the line is cut
    [InlineData("a\nb", 100, "a/b")]
    [InlineData("我爱game开发", 100, "我爱game/开发")]
    [InlineData("短", 100, "短")]
    public void WrapsChineseAnywhereAndLatinAtSpaces(string text, float width, string expected) =>
        Assert.Equal(expected, string.Join("/", Lines(text, width)));

    [Fact]
    public void MixedSizesSetLineHeightAndPreferredSizes()
    {
        using var host = Host();
        var canvas = Canvas();
        var t = Rect("Label", canvas.Transform, 0, 0, 1000, 100).With<Text>();
        t.FontSize = 20;
        t.Value = "ab<size=40>中</size>";
        // Two letters of 11 and one character of 40 make 62. The height follows the largest run:
        // 1.2 × 40 = 48.
        Assert.Equal(20 * 0.55f * 2 + 40, t.PreferredWidth, 3);
        Assert.Equal(48, t.PreferredHeight, 3);
        t.LineSpacing = 1.5f;
        t.Value = "中\n中";
        // Spacing multiplies both lines, the last one included: 2 × 24 × 1.5 = 72.
        Assert.Equal(2 * 24 * 1.5f, t.PreferredHeight, 3);
    }

    [Fact]
    public void EllipsisAndTruncateDropWhatDoesNotFit()
    {
        using var host = Host();
        var canvas = Canvas();
        // The rect is 100 wide and 30 high: five characters across and one line of 24 down. The
        // seven characters need two lines, 48.
        var t = Rect("Label", canvas.Transform, 0, 0, 100, 30).With<Text>();
        t.FontSize = 20;
        t.Value = "一二三四五六七";
        t.Overflow = TextOverflow.Overflow;
        Assert.Equal("一二三四五\n六七", t.ShownText);
        t.Overflow = TextOverflow.Truncate;
        Assert.Equal("一二三四五", t.ShownText);
        t.Overflow = TextOverflow.Ellipsis;
        // Five characters already fill the width, so the fifth is given up to make room for the
        // ellipsis.
        Assert.Equal("一二三四…", t.ShownText);
        t.Value = "一二";
        Assert.Equal("一二", t.ShownText);
        // Without wrapping the text is one line of 140 units, so it is now cut for its width
        // instead of its height.
        t.WordWrap = false;
        t.Value = "一二三四五六七";
        Assert.Equal("一二三四…", t.ShownText);
    }

    [Fact]
    public void BestFitPicksLargestSizeThatFits()
    {
        using var host = Host();
        var canvas = Canvas();
        var t = Rect("Label", canvas.Transform, 0, 0, 100, 24).With<Text>();
        t.Value = "一二三四五六七八九十";
        t.BestFit = true;
        t.MinSize = 5;
        t.MaxSize = 40;
        // At 10 the ten characters take exactly 100 on one line. At 11 only nine fit, and two
        // lines need 2 × 13.2 = 26.4, more than the 24 available.
        Assert.Equal(10, t.EffectiveFontSize);
        t.Value = "一";
        Assert.Equal(20, t.EffectiveFontSize); // one line of 24 is 20 px text
        t.Value = new string('字', 200);
        // At size 5 the 200 characters still need ten lines of 6, which is 60 units. The minimum
        // holds even though the text does not fit.
        Assert.Equal(5, t.EffectiveFontSize); // never below the minimum
    }

    [Fact]
    public void DrawsOneCommandPerRunAtScreenPositionsAndScaledSize()
    {
        using var host = Host();
        var canvas = Canvas();
        var t = Rect("Label", canvas.Transform, 100, 1000, 400, 100).With<Text>();
        t.FontSize = 40;
        t.Color = Color.White;
        t.Value = "<color=#FF0000>红</color>字";
        var list = new DrawList();
        FrameBuilder.Build(list, 540, 960);
        var texts = list.Commands.Where(c => c.Kind == DrawKind.Text).ToList();
        Assert.Equal(new[] { "红", "字" }, texts.Select(c => c.Text));
        Assert.All(texts, c => Assert.Equal(20, c.FontSize, 3));
        Assert.Equal(new Vector2(50, 410), texts[0].TextPosition); // canvas top-left (100, 1100)
        // The second run starts one 40-unit character further on, which is 20 px.
        Assert.Equal(new Vector2(70, 410), texts[1].TextPosition);
        Assert.Equal(Color.Red, texts[0].TextColor);

        t.Alignment = TextAnchor.LowerRight;
        t.Value = "字";
        // Builds into the same list again. Single below holds only because Build drops the
        // commands of the previous frame.
        FrameBuilder.Build(list, 540, 960);
        var one = list.Commands.Single(c => c.Kind == DrawKind.Text);
        // The right edge is 100 + 400 = 500, less one character of 40. The line stands on the
        // rect's bottom at 1000 and is 48 high, so its top-left is at pixel (230, 436).
        Assert.Equal(new Vector2((500 - 40) * 0.5f, (1920 - 1000 - 48) * 0.5f), one.TextPosition);
    }
}

/// <summary>
/// Covers single toggles and the rule a group enforces over them.
/// </summary>
public class ToggleTests
{
    /// <summary>
    /// Builds three tabs in one group, each with a check image as its Graphic, and logs changes as
    /// "index:state". Nothing is selected by hand, so any initial choice is the group's own.
    /// </summary>
    static (ToggleGroup group, Toggle[] toggles, List<string> log) Tabs(bool allowOff)
    {
        var canvas = Canvas();
        var group = canvas.GameObject.AddComponent<ToggleGroup>();
        group.AllowSwitchOff = allowOff;
        var log = new List<string>();
        var toggles = new Toggle[3];
        for (int i = 0; i < 3; i++)
        {
            var img = Image("Tab" + i, canvas.Transform, i * 300, 0, 200, 200);
            var check = Image("Check", img.Transform, 0, 0, 50, 50);
            var t = img.GameObject.AddComponent<Toggle>();
            t.Graphic = check;
            t.Group = group;
            int k = i;
            t.OnValueChanged.AddListener(on => log.Add($"{k}:{on}"));
            toggles[i] = t;
        }
        return (group, toggles, log);
    }

    [Fact]
    public void GroupKeepsExactlyOneOnWhenSwitchOffIsNotAllowed()
    {
        using var host = Host();
        var (group, t, log) = Tabs(allowOff: false);
        host.Step();
        Assert.True(t[0].IsOn); // the group starts with its first tab
        Assert.True(t[0].Graphic!.Enabled);
        Assert.False(t[1].Graphic!.Enabled);
        // Drops whatever the initial selection logged, so the next check sees only the click.
        log.Clear();

        host.Click(t[1].GameObject);
        Assert.Equal(new[] { false, true, false }, t.Select(x => x.IsOn));
        // The old tab is reported off before the new one is reported on.
        Assert.Equal(new[] { "0:False", "1:True" }, log);
        host.Click(t[1].GameObject); // tapping the current tab keeps it
        Assert.True(t[1].IsOn);
        // The rule also holds for code, not just for clicks: the assignment has no lasting effect,
        // because this is the only tab that is on.
        t[1].IsOn = false;
        Assert.True(t[1].IsOn);
        Assert.Equal(t[1], group.FirstActive);
    }

    [Fact]
    public void SwitchOffAllowedLetsTheLastOneTurnOff()
    {
        using var host = Host();
        var (group, t, _) = Tabs(allowOff: true);
        host.Step();
        // When switching off is allowed, the group does not select a first tab by itself.
        Assert.False(group.AnyTogglesOn());
        host.Click(t[2].GameObject);
        host.Click(t[2].GameObject);
        Assert.False(group.AnyTogglesOn());
        t[0].Interactable = false;
        host.Click(t[0].GameObject);
        Assert.False(t[0].IsOn);
    }
}

/// <summary>
/// Covers value mapping, clamping and rounding, and how a read-only slider behaves inside a list.
/// </summary>
public class SliderTests
{
    /// <summary>
    /// Spans x 100 to 500 in the parent. Fill has size 0 and the handle height 0, so the extent
    /// they show comes from the anchors the slider sets. The handle's centred pivot puts its middle
    /// on the value.
    /// </summary>
    static Slider Build(Transform parent, bool interactable = true, float y = 100)
    {
        var root = Image("Slider", parent, 100, y, 400, 40);
        var slider = root.GameObject.AddComponent<Slider>();
        var area = Rect("FillArea", root.Transform, 0, 0, 400, 40);
        var fill = Image("Fill", area, 0, 0, 0, 0).RectTransform;
        var handleArea = Rect("HandleArea", root.Transform, 0, 0, 400, 40);
        var handle = Image("Handle", handleArea, 0, 0, 20, 0).RectTransform;
        handle.Pivot = new Vector2(0.5f, 0.5f);
        slider.FillRect = fill;
        slider.HandleRect = handle;
        slider.Interactable = interactable;
        return slider;
    }

    [Fact]
    public void PressAndDragSetTheValueAndMoveFillAndHandle()
    {
        using var host = Host();
        var canvas = Canvas();
        var s = Build(canvas.Transform);
        var values = new List<float>();
        s.OnValueChanged.AddListener(values.Add);
        host.Step();
        // The press at 300 is halfway along 100 to 500, so the first reported value is 0.5. The
        // drag ends at 700, beyond the track, and is held at 1.
        host.Drag(Px(300, 120), Px(700, 120), steps: 2);
        Assert.Equal(1, s.Value);
        Assert.Equal(0.5f, values[0], 3);
        Assert.Equal(new Vector2(1, 1), s.FillRect!.AnchorMax);
        host.Drag(Px(200, 120), Px(0, 120), steps: 2);
        Assert.Equal(0, s.Value);

        s.MinValue = 0; s.MaxValue = 10; s.WholeNumbers = true;
        // 0.33 of a 0 to 10 range is 3.3, which whole numbers round to 3.
        host.Click(Px(100 + 400 * 0.33f, 120));
        Assert.Equal(3, s.Value);
        // Value 3 puts the handle's centre at 100 + 0.3 × 400 = 220, so its left edge is at 210.
        // It is as high as the track, 40.
        Near(R(100 + 120 - 10, 100, 20, 40), s.HandleRect!.WorldRect);
        // NaN must not be stored: the value ends at 0, the bottom of this range.
        s.Value = float.NaN;
        Assert.Equal(0, s.Value);
        s.Value = 99;
        Assert.Equal(10, s.Value);
    }

    [Fact]
    public void ReadOnlySliderIgnoresPointerAndLetsListScroll()
    {
        using var host = Host();
        var canvas = Canvas();
        var view = Image("View", canvas.Transform, 0, 0, 600, 600);
        var scroll = view.GameObject.AddComponent<ScrollRect>();
        var content = Rect("Content", view.Transform, 0, -600, 600, 1200);
        scroll.Content = content;
        scroll.Horizontal = false;
        // The content starts at -600, so y 700 puts the bar at canvas y 100 to 140, right under
        // the press at y 120.
        var bar = Build(content, interactable: false, y: 700);
        bar.Value = 0.25f;
        host.Step();
        float y0 = content.AnchoredPosition.Y;
        host.Drag(Px(300, 120), Px(300, 320), steps: 4);
        // The value set from code stays as it was, and the drag goes to the list around the slider
        // instead.
        Assert.Equal(0.25f, bar.Value);
        Assert.True(content.AnchoredPosition.Y > y0 + 100);
    }

    [Fact]
    public void ProgressBarCanBeAddedAndIsReadOnly()
    {
        using var host = Host();
        var canvas = Canvas();
        // Added without fill or handle rects, which it must tolerate. It is not interactable from
        // the start.
        var bar = Image("Bar", canvas.Transform, 0, 0, 400, 40).GameObject.AddComponent<ProgressBar>();
        Assert.False(bar.Interactable);
    }
}

/// <summary>
/// Covers the vertices, texture coordinates and textures that the image types produce.
/// </summary>
public class ImageTests
{
    /// <summary>
    /// Builds a frame of the whole scene into a new list, so results of successive calls can be
    /// compared.
    /// </summary>
    static DrawList Draw()
    {
        var list = new DrawList();
        FrameBuilder.Build(list, 540, 960);
        return list;
    }

    /// <summary>
    /// Sums triangle areas in square pixels from half the cross product of two edges. Vertices come
    /// three to a triangle, and Abs makes the winding irrelevant. Overlapping triangles count
    /// twice, so a fill that covers a spot twice would show up as too much.
    /// </summary>
    static float Area(IReadOnlyList<DrawVertex> v)
    {
        float a = 0;
        for (int i = 0; i + 2 < v.Count; i += 3)
        {
            var p = v[i].Position; var q = v[i + 1].Position; var r = v[i + 2].Position;
            a += MathF.Abs((q.X - p.X) * (r.Y - p.Y) - (r.X - p.X) * (q.Y - p.Y)) / 2;
        }
        return a;
    }

    [Theory]
    [InlineData(FillMethod.Horizontal, 0, 0.25f, 0.25f)]
    [InlineData(FillMethod.Vertical, 1, 0.6f, 0.6f)]
    [InlineData(FillMethod.Radial360, 2, 0.25f, 0.25f)]
    [InlineData(FillMethod.Radial360, 0, 0.625f, 0.625f)] // radial fill goes by angle: exact shares at the corners and edge centres
    [InlineData(FillMethod.Radial360, 3, 1f, 1f)]
    [InlineData(FillMethod.Radial360, 1, 0f, 0f)]
    public void FilledImageCoversItsShare(FillMethod method, int origin, float amount, float share)
    {
        using var host = Host();
        var canvas = Canvas();
        var img = Image("Fill", canvas.Transform, 0, 0, 400, 200);
        img.Type = ImageType.Filled;
        img.FillMethod = method;
        img.FillOrigin = origin;
        img.FillAmount = amount;
        var tris = Draw().Commands.Where(c => c.Kind == DrawKind.Triangles).SelectMany(c => c.Vertices).ToList();
        // 400×200 canvas units are 200×100 px, so a quarter is 5000 square pixels. An amount of 0
        // may give no command at all, and the flattened list then sums to 0.
        Assert.Equal(200 * 100 * share, Area(tris), 0);
    }

    [Fact]
    public void RadialQuarterFromTopClockwiseIsTheTopRightQuarter()
    {
        using var host = Host();
        var canvas = Canvas();
        var img = Image("Fill", canvas.Transform, 0, 0, 400, 400);
        img.Type = ImageType.Filled;
        img.FillMethod = FillMethod.Radial360;
        // A quarter of the full circle is 90 degrees, clockwise from twelve to three o'clock.
        img.FillOrigin = FillOrigin.RadialTop;
        img.FillAmount = 0.25f;
        var verts = Draw().Commands.Single(c => c.Kind == DrawKind.Triangles).Vertices;
        // Screen: the image spans x 0..200, y 760..960; its centre is (100, 860).
        Assert.All(verts, v => Assert.True(v.Position.X >= 100 - 0.01f && v.Position.Y <= 860 + 0.01f, v.Position.ToString()));
    }

    [Fact]
    public void SlicedKeepsBordersAndShrinksThemInSmallRects()
    {
        using var host = Host();
        var canvas = Canvas();
        var sprite = new Sprite("frame", 30, 30, new byte[30 * 30 * 4]) { Border = new Vector4(10, 10, 10, 10) };
        var img = Image("Frame", canvas.Transform, 0, 0, 200, 100);
        img.Sprite = sprite;
        img.Type = ImageType.Sliced;
        var v = Draw().Commands.Single().Vertices;
        // The borders cut the image into three by three cells, each with two triangles: 54
        // vertices.
        Assert.Equal(9 * 6, v.Count);
        var xs = v.Select(p => p.Position.X).Distinct().OrderBy(x => x).ToArray();
        Assert.Equal(new[] { 0f, 5f, 95f, 100f }, xs); // 10-unit borders are 5 px at half scale
        // Texture coordinates follow the sprite, not the rect: borders of 10 in 30 pixels cut at
        // one and two thirds.
        var us = v.Select(p => p.UV.X).Distinct().OrderBy(x => x).ToArray();
        Assert.Equal(new[] { 0f, 1f / 3, 2f / 3, 1f }, us, new FloatEq());

        // The two borders need 20 units and the rect has 10, so both shrink to 5, or 2.5 px. The
        // middle column has no width left, hence three distinct x values instead of four.
        img.RectTransform.SizeDelta = new Vector2(10, 10);
        xs = Draw().Commands.Single().Vertices.Select(p => p.Position.X).Distinct().OrderBy(x => x).ToArray();
        Assert.Equal(new[] { 0f, 2.5f, 5f }, xs);
        // The left and right borders added together, unaffected by the smaller rect.
        Assert.Equal(20, img.PreferredWidth);
    }

    /// <summary>
    /// Compares with a tolerance, for fractions such as 1/3. The hash is constant because nearly
    /// equal values must not get different hashes.
    /// </summary>
    sealed class FloatEq : IEqualityComparer<float>
    {
        public bool Equals(float a, float b) => MathF.Abs(a - b) < 1e-4f;
        public int GetHashCode(float f) => 0;
    }

    [Fact]
    public void GrayDrawsACachedDesaturatedCopyThatFollowsPixelChanges()
    {
        using var host = Host();
        var canvas = Canvas();
        var sprite = new Sprite("icon", 1, 1, new byte[] { 255, 0, 0, 200 });
        var img = Image("Icon", canvas.Transform, 0, 0, 100, 100);
        img.Sprite = sprite;
        img.Gray = true;
        var tex = Draw().Commands.Single().Texture!;
        Assert.NotSame(sprite, tex);
        // Red weighs 0.299, so 255 becomes 76, and blue further down weighs 0.114 and becomes 29.
        // Alpha is kept.
        Assert.Equal(new byte[] { 76, 76, 76, 200 }, tex.Pixels);
        Assert.Same(tex, Draw().Commands.Single().Texture);
        sprite.SetPixels(1, 1, new byte[] { 0, 0, 255, 255 });
        // The copy is refreshed in place: same object, new pixels. The draw has to come before
        // Pixels is read on the next line.
        Assert.Same(tex, Draw().Commands.Single().Texture);
        Assert.Equal(new byte[] { 29, 29, 29, 255 }, tex.Pixels);

        // Without a sprite there is no texture to copy, so the grey goes into the vertex colour
        // instead.
        var plain = Image("Plain", canvas.Transform, 200, 0, 10, 10);
        plain.Color = new Color(1, 0, 0);
        plain.Gray = true;
        var c = Draw().Commands.Last().Vertices[0].Color;
        Assert.Equal(0.299f, c.R, 3);
        Assert.Equal(c.R, c.B);
    }

    [Fact]
    public void PreserveAspectCentresTheSpriteInsideTheRect()
    {
        using var host = Host();
        var canvas = Canvas();
        var img = Image("Wide", canvas.Transform, 0, 0, 400, 400);
        img.Sprite = new Sprite("wide", 4, 2, new byte[32]);
        img.PreserveAspect = true;
        // A 4×2 sprite fits a 400-unit square at 100 times its size, 400×200, which leaves 100
        // units above and below.
        Near(R(0, 100, 400, 200), img.DrawRect());
        img.SetNativeSize();
        Assert.Equal(new Vector2(4, 2), img.RectTransform.Size);
    }
}

/// <summary>
/// Covers the tint a button gives its image in each state, and when a click reaches its listeners.
/// </summary>
public class ButtonTests
{
    [Fact]
    public void PressedAndDisabledTintTheTargetAndDisabledDoesNotClick()
    {
        // Names the error the throwing listener is expected to log. Declared before the host, it
        // is disposed after it.
        using var expected = LogExpect.Errors("界面事件回调失败");
        using var host = Host();
        var canvas = Canvas();
        var img = Image("Btn", canvas.Transform, 0, 0, 200, 200);
        var b = img.GameObject.AddComponent<Button>();
        int clicks = 0;
        b.OnClick.AddListener(() => clicks++);
        // Placed between two counting listeners, so a total of 2 shows that the one after the
        // exception ran as well.
        b.OnClick.AddListener(() => throw new InvalidOperationException("listener fault"));
        b.OnClick.AddListener(() => clicks++);
        InputSystem.PointerDown(Px(100, 100));
        host.Step();
        Assert.Equal(b.Colors.Pressed, img.Tint);
        InputSystem.PointerUp(Px(100, 100));
        host.Step();
        Assert.Equal(2, clicks); // a failing listener does not stop the others
        Assert.Equal(b.Colors.Highlighted, img.Tint); // the mouse still rests on it
        InputSystem.PointerMove(Px(900, 900));
        host.Step();
        Assert.Equal(b.Colors.Normal, img.Tint);

        b.Interactable = false;
        // The tint changes with the assignment itself, without a step.
        Assert.Equal(b.Colors.Disabled, img.Tint);
        host.Click(b.GameObject);
        Assert.Equal(2, clicks);

        // Switched on again so that the group on the canvas is the only thing left that disables
        // the button. Its own Interactable stays true, yet it must not click and must show the
        // disabled tint.
        b.Interactable = true;
        var group = canvas.GameObject.AddComponent<CanvasGroup>();
        group.Interactable = false;
        host.Click(b.GameObject);
        Assert.Equal(2, clicks);
        Assert.Equal(b.Colors.Disabled, img.Tint);
    }
}
