/*
 * Checks the scrolling, paging, click-through and transition widgets by driving them with
 * simulated input and stepped time. Each test that needs a scene opens its own UiFixture and
 * closes it at the end, and the helpers build a scroll area or a pager inside it. Positions are
 * given in canvas units and turned into screen pixels by UiFixture.Px. Exact positions are
 * compared after a known number of frames or seconds, so a change to a speed, decay or duration
 * shows up here as a changed number.
 */
using System.Numerics;
using Engine;
using Engine.Hosting;
using Engine.Input;
using Engine.UI;
using Tessra.Scripts.UI;

namespace Game.Tests.Ui;

public class ScrollAndTransitionTests
{
    /// <summary>A 1080×600 viewport over content of the given height, with the scroll area on it.</summary>
    static Utils.Scroll ScrollArea(float contentHeight)
    {
        var canvas = UiFixture.Canvas();
        var view = UiFixture.Rect("视口", canvas.Transform, 0, 600, 1080, 600);
        // Inactive until viewport and content are assigned, so the scroll component is first
        // enabled with both in place.
        view.GameObject.SetActive(false);
        view.GameObject.AddComponent<Image>();
        var content = GameObject.CreateUI("内容", view).RectTransform!;
        // The content hangs from the top edge and stretches across the width. AnchoredPosition.Y
        // is therefore 0 at the top and grows as the content scrolls up.
        content.AnchorMin = new Vector2(0, 1); content.AnchorMax = new Vector2(1, 1); content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = new Vector2(0, contentHeight);
        var s = view.GameObject.AddComponent<Utils.Scroll>();
        s.viewport = view; s.content = content;
        view.GameObject.SetActive(true);
        return s;
    }

    [Fact]
    public void A_released_drag_glides_on_a_whole_number_speed_that_decays_to_rest()
    {
        using var f = new UiFixture();
        var s = ScrollArea(3000);
        f.Step();
        // One drag step of 40 canvas units (20 screen pixels), then a release on the spot.
        f.Host.Drag(UiFixture.Px(540, 900), UiFixture.Px(540, 940), steps: 1);
        Assert.Equal(8f, s.velocity); // 40 / 4 = 10 on release, 8 after the release frame's own decay
        var moves = new List<float>();
        float y = s.content!.AnchoredPosition.Y;
        Assert.Equal(40f + 8f, y); // the drag itself, then the first glide step in the same frame
        // The loop runs two frames past the last movement, to show that the content really rests
        // and does not creep on or swing back.
        for (int i = 0; i < 8; i++)
        {
            f.Step();
            moves.Add(s.content.AnchoredPosition.Y - y);
            y = s.content.AnchoredPosition.Y;
        }
        // The release frame has already moved 8, and these frames add 21 more, so the content
        // rests at 69. Whole-number speeds make the exact float comparison valid.
        Assert.Equal(new float[] { 6, 5, 4, 3, 2, 1, 0, 0 }, moves);
    }

    [Fact]
    public void Content_shorter_than_the_view_never_moves()
    {
        using var f = new UiFixture();
        var s = ScrollArea(300);
        f.Step();
        // The drag is 200 units upward, which would move longer content. Here 300 units of content
        // in a 600 view leave no distance to scroll.
        f.Host.Drag(UiFixture.Px(540, 900), UiFixture.Px(540, 1100), steps: 3);
        f.Step(10);
        Assert.Equal(0f, s.content!.AnchoredPosition.Y);
        Assert.Equal(0f, s.verticalNormalizedPosition);
        // Setting the position by code must respect the missing range as well, not just dragging.
        s.verticalNormalizedPosition = 0.3f;
        Assert.Equal(0f, s.content.AnchoredPosition.Y);
    }

    [Fact]
    public void Normalised_position_maps_and_raises_only_on_change()
    {
        using var f = new UiFixture();
        var s = ScrollArea(1600);
        int raised = 0;
        s.onValueChanged.AddListener(() => raised++);
        // The range is 1600 - 600 = 1000, and normalized 0 is the bottom, so Y becomes 1000.
        s.verticalNormalizedPosition = 0;
        Assert.Equal(1000f, s.content!.AnchoredPosition.Y);
        Assert.Equal(1, raised);
        // Clamped to 0, where the content already is, so no event is raised.
        s.verticalNormalizedPosition = -5;
        Assert.Equal(1, raised);
        // Measured from the bottom, so the offset is (1 - 0.75) * 1000 = 250.
        s.verticalNormalizedPosition = 0.75f;
        Assert.Equal(250f, s.content.AnchoredPosition.Y);
    }

    /// <summary>
    /// Builds a horizontal pager whose pages are each as wide as the view. The page count is set
    /// before activation, and page i then sits at normalized position i / (count - 1).
    /// </summary>
    static UICenterOnChild Pages(int count)
    {
        var canvas = UiFixture.Canvas();
        var view = UiFixture.Rect("翻页", canvas.Transform, 0, 0, 1080, 800);
        view.GameObject.SetActive(false);
        view.GameObject.AddComponent<Image>();
        var sr = view.GameObject.AddComponent<ScrollRect>();
        sr.Vertical = false;
        var content = UiFixture.Rect("页", view, 0, 0, 1080 * count, 800);
        sr.Content = content;
        var c = view.GameObject.AddComponent<UICenterOnChild>();
        c.pageCount = count;
        view.GameObject.SetActive(true);
        return c;
    }

    [Fact]
    public void Release_snaps_to_the_nearest_page_and_a_flick_turns_one_more()
    {
        using var f = new UiFixture();
        var c = Pages(5);
        int ends = 0;
        c.EndDragAction = () => ends++;
        c.OnBeginDrag(new PointerEventData());
        // Set after OnBeginDrag, so nothing that call does can replace them. Together with the
        // direct EndDrag call, they fix the drag's duration, offset and end position without real
        // pointer movement.
        c.dragTime = 0.5f; c.offsetX = 40;
        // Five pages lie 0.25 apart, so 0.6 is 2.4 pages and snaps to page 2 at 0.5. The drag took
        // too long to count as a flick, despite its larger offset.
        c.EndDrag(0.6f);
        Assert.Equal(2, c.GetCurrentPageIndex());
        Assert.Equal(0.5f, c.targetPagePosition);
        Assert.Equal(1, ends);

        c.OnBeginDrag(new PointerEventData());
        c.dragTime = 0.2f; c.offsetX = 12;
        // Position 0.5 snaps to page 2 first, then the short drag with a positive offset turns one
        // page back to 1. The end action runs for both, which takes the count from 1 to 3.
        c.EndDrag(0.5f);
        Assert.Equal(1, c.GetCurrentPageIndex());
        Assert.Equal(3, ends); // snap and flick both report
        Assert.Equal(0, c.offsetX);

        // The glide gets there.
        f.Run(2);
        Assert.Equal(0.25f, c.GetComponent<ScrollRect>()!.HorizontalNormalizedPosition, 2);
    }

    [Fact]
    public void Re_enabling_glides_home_but_keeps_the_page_number()
    {
        using var f = new UiFixture();
        var c = Pages(3);
        c.SetCurrentPageIndex(2);
        f.Run(2);
        c.Enabled = false;
        c.Enabled = true;
        // Enabling sends the target back to the first page but leaves the index at 2, so the two
        // disagree until a page is next chosen.
        Assert.Equal(0f, c.targetPagePosition);
        Assert.Equal(2, c.GetCurrentPageIndex());
        Assert.Equal(3, c.GetTotalPages());
    }

    [Fact]
    public void A_real_swipe_to_the_left_turns_the_page()
    {
        using var f = new UiFixture();
        var c = Pages(3);
        f.Step();
        // The swipe covers 500 of a page's 1080 units, less than half. Snapping alone would stay
        // on page 0, so the turn comes from the flick rule.
        f.Host.Drag(UiFixture.Px(800, 400), UiFixture.Px(300, 400), steps: 6);
        f.Run(2);
        Assert.Equal(1, c.GetCurrentPageIndex());
    }

    /// <summary>
    /// Rows lie at negative positions going down, so -80 with height 40 covers depths 80 to 120 and
    /// overlaps the band from 100 to 300. At -20 it covers 20 to 60 and misses it.
    /// </summary>
    [Theory]
    [InlineData(-150, 40, true)]
    [InlineData(300, 40, false)]
    [InlineData(-80, 40, true)]   // bottom edge inside the band
    [InlineData(-20, 40, false)]  // wholly above
    public void Row_visibility_against_the_band(float position, float height, bool visible)
    {
        // The band is static and shared by all callers, so it must be set before each check.
        // Despite its name, HideObject returns true for a row that is visible.
        ScrollHider.contentTop = 100;
        ScrollHider.contentBottom = 300;
        Assert.Equal(visible, ScrollHider.HideObject(position, height));
    }

    [Fact]
    public void Pass_through_lets_the_button_below_take_the_tap_and_raises_its_own_click()
    {
        using var f = new UiFixture();
        var canvas = UiFixture.Canvas();
        var below = UiFixture.Rect("下层按钮", canvas.Transform, 0, 0, 600, 600);
        below.GameObject.AddComponent<Image>();
        int belowClicks = 0, ownClicks = 0;
        below.GameObject.AddComponent<Button>().OnClick.AddListener(() => belowClicks++);
        // Added after the button, so it lies on top, and its clear image still catches the
        // pointer. Without the pass-through the button would get no tap.
        var cover = UiFixture.Rect("引导遮罩", canvas.Transform, 0, 0, 1080, 1920);
        cover.GameObject.AddComponent<Image>().Color = Color.Clear;
        var detector = cover.GameObject.AddComponent<Vexmoor.Scripts.UIClickDetector>();
        cover.GameObject.AddComponent<UIChuanTou>().onClick.AddListener(() => ownClicks++);
        f.Tap(UiFixture.Px(300, 300));
        Assert.Equal(1, belowClicks);
        Assert.Equal(1, ownClicks);

        InputSystem.PointerDown(UiFixture.Px(900, 1500)); // only the cover lies here
        f.Step();
        Assert.True(detector.isMouseDown);
        InputSystem.PointerUp(UiFixture.Px(900, 1500));
        f.Step();
        Assert.False(detector.isMouseDown);
        InputSystem.PointerDown(UiFixture.Px(300, 300));
        f.Step();
        Assert.False(detector.isMouseDown); // the button lies below as well
        // Released so that no press is left in the shared input state.
        InputSystem.PointerUp(UiFixture.Px(300, 300));
        f.Step();
    }

    [Fact]
    public void Cloud_event_twice_runs_one_close_and_open_pass()
    {
        using var f = new UiFixture();
        var listener = new GameObject("云").AddComponent<云转场特效>();
        var t = TransitionAnimateObject.Instance;
        GameEvent.Base.EventHandler.ExecuteEvent(云转场特效.EventName);
        // The second event arrives while the first pass is running and must be ignored, not
        // queued.
        GameEvent.Base.EventHandler.ExecuteEvent(云转场特效.EventName);
        Assert.True(t.Visible);
        Assert.True(t.入场动画!.ActiveSelf);
        // Stops just short of the end of closing. The next 0.3 seconds cross that point by 0.2,
        // when opening has begun.
        f.Run(CloudOverlayLengths - 0.1);
        Assert.True(t.Entered);
        f.Run(0.3);
        Assert.False(t.Entered); // opening now
        Assert.True(t.Visible);
        f.Run(CloudOverlay.OpenLength);
        Assert.False(t.Visible);
        Assert.False(t.入场动画.ActiveSelf);
        // Only one pass ran: nothing closes again.
        f.Run(1.5);
        Assert.False(t.Visible);
        GameObject.Destroy(listener.GameObject);
    }

    static double CloudOverlayLengths => CloudOverlay.CloseLength;

    [Fact]
    public void Leave_without_enter_ends_at_once()
    {
        using var f = new UiFixture();
        var t = TransitionAnimateObject.Instance;
        var co = t.StartCoroutine(t.Leave());
        // Checked without stepping a frame: a coroutine runs at once up to its first yield, so
        // Leave must finish without waiting when nothing was entered.
        Assert.True(co.IsDone);
        Assert.False(t.Visible);
    }

    [Fact]
    public void Page_slides_out_one_side_and_back_from_the_other_and_a_show_cancels_a_hide()
    {
        using var f = new UiFixture();
        var page = new GameObject("页");
        var p = page.AddComponent<UIPageChangeTween>();
        p.startvalue = 0; p.leftvalue = -1080; p.rightvalue = 1080;
        p.ShowNow();
        // False leaves to the left and true to the right. The page is switched off only once the
        // slide has ended.
        p.HideBehavior(false);
        f.Run(0.25);
        Assert.Equal(-1080f, page.Transform.LocalPosition.X, 1);
        Assert.False(page.ActiveSelf);
        p.ShowBehavior(true);
        // No time has passed since the call, so the page is placed at its starting side
        // immediately and then slides in.
        Assert.Equal(1080f, page.Transform.LocalPosition.X, 1);
        f.Run(0.45);
        Assert.Equal(0f, page.Transform.LocalPosition.X, 1);

        p.HideBehavior(true);
        f.Run(0.05);
        // Interrupts the hide after 0.05 seconds. The following half second is longer than a whole
        // hide, so a hide that was still alive would have switched the page off by then.
        p.ShowBehavior(false);
        f.Run(0.5);
        Assert.True(page.ActiveSelf);
        Assert.Equal(0f, page.Transform.LocalPosition.X, 1);
    }
}
