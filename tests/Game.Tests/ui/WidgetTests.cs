/*
 * Drives single UI widgets in a headless host and checks what they leave on their objects: active
 * state, text, sprite, scale, rotation or size. A test opens its own UiFixture, builds objects,
 * then advances time with Step for frames or Run for seconds before it asserts. Many widgets are
 * added to an inactive object, so their fields are filled before the object first becomes active;
 * activating first would let them start with unset fields. UnlockLevels delegates and
 * Time.TimeScale are static, so the tests that replace them put the old value back in a finally
 * block.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Finder;
using Plugins.ConsumerFramework.Scripts.Animation;
using UI.Common;

namespace Game.Tests.Ui;

public class WidgetTests
{
    /// <summary>
    /// Counts calls of Reload, which makes the number of reloads per frame visible to the test.
    /// </summary>
    sealed class CountingView : DirtyAwareBehaviour
    {
        public int Reloads;
        protected override void Reload() => Reloads++;
    }

    [Fact]
    public void Dirty_view_reloads_once_per_frame_however_often_it_is_invalidated()
    {
        using var f = new UiFixture();
        var v = new GameObject("视图").AddComponent<CountingView>();
        f.Step();
        Assert.Equal(1, v.Reloads); // starts dirty
        // Three marks within one frame cost a single reload: the count goes from 1 to 2, not to 4.
        v.Invalidate(); v.Invalidate(); v.Invalidate();
        f.Step();
        Assert.Equal(2, v.Reloads);
        v.Invalidate();
        // Reloads at once, without a frame, and also uses up the mark set by the Invalidate before
        // it. The count is 3 here and stays 3 over the next two frames; a mark left behind would
        // make it 4.
        v.InvalidateNow();
        Assert.Equal(3, v.Reloads);
        f.Step(2);
        Assert.Equal(3, v.Reloads);
    }

    [Fact]
    public void Blockable_applies_only_real_changes()
    {
        using var f = new UiFixture();
        var other = new GameObject("内容");
        var go = new GameObject("锁");
        go.SetActive(false);
        // Added while the object is inactive, so toHide is set before the widget first applies its
        // state.
        var b = go.AddComponent<Blockable>();
        b.toHide = other;
        go.SetActive(true);
        f.Step();
        Assert.False(go.ActiveSelf); // not blocked: hidden, content shown
        Assert.True(other.ActiveSelf);
        // Hides the content behind the widget's back. If assigning the unchanged false below
        // applied the state again, the content would come back and the next assertion would fail.
        other.SetActive(false);
        b.IsBlocked = false; // same value: nothing touched
        Assert.False(other.ActiveSelf);
        b.IsBlocked = true;
        Assert.True(go.ActiveSelf);
        Assert.False(other.ActiveSelf);
    }

    [Fact]
    public void Shake_takes_its_rounds_then_settles_and_a_disabled_wiggle_returns_to_rest()
    {
        using var f = new UiFixture();
        var runner = new GameObject("跑");
        var host = runner.AddComponent<RoutineHost>();
        var t = new GameObject("抖").Transform;
        // Two rounds are still running after 0.45 s and are over by 0.65 s, which brackets the
        // length without tying the test to an exact frame. The rotation must then be back at 0 to
        // two decimals.
        var co = host.StartCoroutine(UIWiggle.Shake(t, 2));
        f.Run(0.45);
        Assert.False(co.IsDone);
        f.Run(0.2);
        Assert.True(co.IsDone);
        Assert.Equal(0f, t.LocalRotation, 2);

        var w = new GameObject("摇").AddComponent<UIWiggle>();
        f.Run(0.12);
        Assert.NotEqual(0f, w.Transform.LocalRotation);
        // Disabling in mid-swing must not freeze the angle. The object gets 0.12 s to return to 0,
        // so a maintainer may ease it back rather than snap it.
        w.Enabled = false;
        f.Run(0.12);
        Assert.Equal(0f, w.Transform.LocalRotation, 2);
    }

    /// <summary>
    /// The rows show that the two locked tabs count differently from the same delegate: the arena
    /// names the value itself (8 gives 8), the military tab one less (27 gives 26). The shop row
    /// expects both texts to be empty.
    /// </summary>
    [Theory]
    // The arena opens above its value: with 8 it opens on level 9, after clearing 8.
    [InlineData(UI.Main.MainTabs.Arena, 8, "通过第8关解锁竞技场", "竞技场")]
    [InlineData(UI.Main.MainTabs.Military, 27, "通过第26关解锁挑战", "挑战")]
    [InlineData(UI.Main.MainTabs.Shop, 0, "", "")]
    public void Lock_text_names_its_feature_and_the_level_to_clear(UI.Main.MainTabs tab, int arena, string lockHint, string function)
    {
        using var f = new UiFixture();
        var oldArena = UnlockLevels.LevelUnlockArena;
        // A static delegate read by the widget, so the old one is kept and restored in the finally
        // block even when an assertion throws.
        UnlockLevels.LevelUnlockArena = () => arena;
        try
        {
            var go = GameObject.CreateUI("锁");
            go.SetActive(false);
            var lt = go.AddComponent<LockText>();
            lt.tab = tab;
            lt.lockText = Game.Ui.UiStyle.Label("提示", go.Transform, "", 30, Color.White);
            lt.functionText = Game.Ui.UiStyle.Label("功能", go.Transform, "", 30, Color.White);
            go.SetActive(true);
            f.Step();
            Assert.Equal(lockHint, lt.lockText.Value);
            Assert.Equal(function, lt.functionText.Value);
        }
        finally { UnlockLevels.LevelUnlockArena = oldArena; }
    }

    [Fact]
    public void Lock_text_on_the_hero_tab_is_an_error_and_writes_nothing()
    {
        // Declared before the fixture and therefore disposed after it, since using declarations
        // unwind in reverse order. Errors logged while the fixture closes still fall within its
        // scope.
        using var expected = LogExpect.Errors("该页签没有解锁提示");
        using var f = new UiFixture();
        var go = GameObject.CreateUI("锁");
        go.SetActive(false);
        var lt = go.AddComponent<LockText>();
        lt.tab = UI.Main.MainTabs.Hero;
        // Starts with a text of its own, so that an untouched label can be told from one that was
        // overwritten with an empty string.
        lt.lockText = Game.Ui.UiStyle.Label("提示", go.Transform, "原样", 30, Color.White);
        go.SetActive(true);
        f.Step();
        Assert.Equal("原样", lt.lockText.Value);
        Assert.True(f.Logged("ArgumentOutOfRange", LogLevel.Error) || f.Logged("该页签没有解锁提示"));
    }

    /// <summary>
    /// Records its selection callbacks as "index:selected". The tabs of one test write to one
    /// shared list, which keeps the order of calls across different tabs.
    /// </summary>
    sealed class Tab : TabItem
    {
        public readonly List<string> Calls;
        /// <summary>
        /// Takes the static list at construction. Assigning Tab.Log later does not redirect tabs
        /// that already exist, so a test must set its list before it creates them.
        /// </summary>
        public Tab() => Calls = Log;
        public static List<string> Log = new();
        public override void OnSelectionChange(bool selected) => Calls.Add($"{Index}:{selected}");
    }

    [Fact]
    public void Tabs_select_one_at_a_time_and_report_reclicks()
    {
        using var f = new UiFixture();
        // A fresh list before the first tab is built; the three tabs below pick it up in their
        // constructors.
        Tab.Log = new List<string>();
        var bar = GameObject.CreateUI("页签栏");
        bar.SetActive(false);
        for (int i = 0; i < 3; i++) GameObject.CreateUI("页签" + i, bar.Transform).AddComponent<Tab>();
        var c = bar.AddComponent<TabContainer>();
        bar.SetActive(true);
        var changes = new List<int>(); var reclicks = new List<int>();
        c.onSelectionChange.AddListener(changes.Add);
        c.onTabReClicked.AddListener(reclicks.Add);
        // Activating the bar selects nothing: the index is -1 and no tab has been called.
        Assert.Equal(-1, c.SelectedIndex);
        Assert.Empty(Tab.Log);

        // The first selection has no old tab to release, so it gives one call. Moving from 0 to 2
        // gives two, the old tab's False before the new tab's True, while tab 1 hears nothing.
        c.SetSelection(0);
        c.SetSelection(2);
        Assert.Equal(new[] { "0:True", "0:False", "2:True" }, Tab.Log);
        Assert.Equal(new[] { 0, 2 }, changes);
        // Choosing the current tab again raises the reclick event alone. Index 9 lies outside the
        // three tabs (0 to 2) and is ignored: no event, no callback, and the selection stays at 2.
        c.SetSelection(2);
        c.SetSelection(9);
        Assert.Equal(new[] { 2 }, reclicks);
        Assert.Equal(new[] { 0, 2 }, changes);
        Assert.Equal(3, Tab.Log.Count);
        Assert.Equal(2, c.SelectedIndex);
    }

    [Fact]
    public void Tapping_a_text_image_tab_switches_its_look()
    {
        using var f = new UiFixture();
        var canvas = UiFixture.Canvas();
        var bar = UiFixture.Rect("页签栏", canvas.Transform, 0, 0, 1080, 200);
        bar.GameObject.SetActive(false);
        var items = new List<TextImageTabItem>();
        for (int i = 0; i < 2; i++)
        {
            var (button, bg, on, off) = Game.Ui.UiStyle.Tab("页签" + i, bar, "页" + i);
            // Puts the two tabs 600 units apart, at -300 and 300, so that the tap on the second
            // does not land on the first.
            button.RectTransform.AnchoredPosition = new Vector2(-300 + i * 600, 0);
            var item = button.GameObject.AddComponent<TextImageTabItem>();
            item.background = bg; item.selectedText = on; item.unselectedText = off;
            item.selectedBg = Game.Ui.UiStyle.TabOnSprite; item.unselectedBg = Game.Ui.UiStyle.TabOffSprite;
            items.Add(item);
        }
        var c = bar.GameObject.AddComponent<TabContainer>();
        bar.GameObject.SetActive(true);
        f.Step();
        // Goes through the host's click rather than SetSelection, so it covers the way from input
        // to the container as well as the change of look.
        f.Tap(items[1].GameObject);
        Assert.Equal(1, c.SelectedIndex);
        Assert.True(items[1].selectedText!.GameObject.ActiveSelf);
        Assert.False(items[1].unselectedText!.GameObject.ActiveSelf);
        Assert.Same(Game.Ui.UiStyle.TabOnSprite, items[1].background!.Sprite);
    }

    /// <summary>
    /// One field for each way the finder settles a path: from the field's name, from a path prefix,
    /// and the two cases where nothing matches.
    /// </summary>
    sealed class Marked : Behaviour
    {
        /// <summary>
        /// With no path given, the name is the path and the underscore separates its levels: 标题_文字
        /// is found at 标题/文字.
        /// </summary>
        [ComponentFinder.Find] public Text? 标题_文字 = null;
        /// <summary>
        /// A path ending in a slash is completed with the field's name, giving 按钮组/确定. The field is
        /// private, so the test reads it through Ok.
        /// </summary>
        [ComponentFinder.Find("按钮组/")] GameObject? 确定 = null;
        [ComponentFinder.Find("没有/这个")] public GameObject? Missing;
        [ComponentFinder.Find] public Transform? 不存在 = null;
        public GameObject? Ok => 确定;
    }

    [Fact]
    public void Component_finder_fills_fields_from_child_paths()
    {
        using var f = new UiFixture();
        var root = GameObject.CreateUI("界面");
        var title = GameObject.CreateUI("标题", root.Transform);
        var text = GameObject.CreateUI("文字", title.Transform).AddComponent<Text>();
        var group = GameObject.CreateUI("按钮组", root.Transform);
        var ok = GameObject.CreateUI("确定", group.Transform);
        var m = root.AddComponent<Marked>();
        var keep = new GameObject("原值");
        // Filled beforehand, so that "left alone" can be told from "set to null" after the search.
        m.Missing = keep;
        ComponentFinder.FindComponents(m);
        Assert.Same(text, m.标题_文字);
        Assert.Same(ok, m.Ok);
        Assert.Same(keep, m.Missing); // a given path that matches nothing leaves the field alone
        Assert.Same(root.Transform, m.不存在); // an unmarked path that matches nothing falls back to the view's own object

        var outer = GameObject.CreateUI("外层");
        root.Transform.SetParent(outer.Transform);
        var viaRoot = outer.AddComponent<Marked>();
        // The second argument moves the start of the search to a child. The same field names now
        // resolve below 界面, although the component sits on its parent.
        ComponentFinder.FindComponents(viaRoot, "界面");
        Assert.Same(text, viaRoot.标题_文字);
        Assert.Same(ok, viaRoot.Ok);
    }

    [Fact]
    public void Image_switcher_clamps_and_follows_its_index()
    {
        using var f = new UiFixture();
        var go = GameObject.CreateUI("星");
        go.SetActive(false);
        var img = go.AddComponent<Image>();
        var s = go.AddComponent<ImageSwitcher>();
        // Three separate sprites, so Assert.Same can tell which one is shown. Index 7 is past the
        // end and is clamped to the last, 2.
        var sprites = Enumerable.Range(0, 3).Select(i => Engine.Graphics.SpriteFactory.Circle(8 + i, Color.White)).ToList();
        s.image = img; s.sprites = sprites; s.index = 7;
        go.SetActive(true);
        f.Step();
        Assert.Same(sprites[2], img.Sprite);
        s.index = 1;
        f.Step();
        Assert.Same(sprites[1], img.Sprite);
    }

    [Fact]
    public void Digit_animator_reports_a_wrong_sprite_count()
    {
        using var expected = LogExpect.Errors("图片配置错误");
        using var f = new UiFixture();
        var go = GameObject.CreateUI("位");
        go.AddComponent<Image>();
        var a = go.AddComponent<NumberChangeAnimator>();
        // Nine sprites for ten digits. The error must come from this call, as the log is checked
        // before any frame runs.
        a.SetSprites(Enumerable.Range(0, 9).Select(i => Engine.Graphics.SpriteFactory.Circle(8 + i, Color.White)));
        Assert.True(f.Logged("图片配置错误", LogLevel.Error));
        a.StartAnim();
        f.Step(12); // cycling past the missing 9 shows nothing, without failing
        // Takes effect at once, with no further frame, and a digit that has its sprite still shows
        // properly despite the wrong count.
        a.SetShowText(3);
        Assert.Same(a.sprites[3], go.GetComponent<Image>()!.Sprite);
    }

    [Theory]
    [InlineData(1536, 2048, true)]
    [InlineData(1080, 1920, false)]
    public void Tablet_shapes_scale_the_layout(int w, int h, bool scales)
    {
        using var f = new UiFixture();
        // Must follow the fixture, whose constructor sets 540×960. The first row has a
        // width-to-height ratio of 0.75 and is scaled; the second, at 0.5625, keeps scale 1 and
        // offset 0.
        Screen.Width = w; Screen.Height = h;
        var go = GameObject.CreateUI("布局");
        go.SetActive(false);
        var p = go.AddComponent<UIScaleOnPad>();
        p.TR = go.RectTransform; p.ScaleUI = 0.8f; p.OffsetUI = 50;
        go.SetActive(true);
        f.Step();
        Assert.Equal(scales ? 0.8f : 1f, go.Transform.LocalScale.X);
        Assert.Equal(scales ? 50f : 0f, go.RectTransform!.AnchoredPosition.Y);
    }

    /// <summary>
    /// The two rows sit on either side of the limit: level 5 is still hidden, level 6 is shown.
    /// </summary>
    [Theory]
    [InlineData(5, false)]
    [InlineData(6, true)]
    public void Guide_level_hides_until_past_five(int level, bool shown)
    {
        using var f = new UiFixture();
        var oldLevel = UnlockLevels.GameLevel;
        UnlockLevels.GameLevel = () => level;
        try
        {
            var go = new GameObject("按钮");
            go.AddComponent<UI.ShowAfterUserGuide>();
            f.Step();
            Assert.Equal(shown, go.ActiveSelf);
        }
        finally { UnlockLevels.GameLevel = oldLevel; }
    }

    [Fact]
    public void Groups_and_children_show_on_their_delays_and_grow_in_once()
    {
        using var f = new UiFixture();
        var root = new GameObject("根");
        root.SetActive(false);
        var a = new GameObject("甲", root.Transform);
        var b = new GameObject("乙", root.Transform);
        var d = root.AddComponent<DelayEnable>();
        // The delays add up instead of running side by side. Both are 0.5 s, yet the first group
        // appears at 0.5 s and the second at 1.0 s, hence the checks at 0.45, 0.55 and 1.05 s.
        d.items = new() { new DelayEnable.Item { delay = 0.5f, enable = new[] { a } }, new DelayEnable.Item { delay = 0.5f, enable = new[] { b } } };
        root.SetActive(true);
        Assert.False(a.ActiveSelf);
        f.Run(0.45);
        Assert.False(a.ActiveSelf);
        f.Run(0.1);
        Assert.True(a.ActiveSelf);
        Assert.False(b.ActiveSelf);
        f.Run(0.5);
        Assert.True(b.ActiveSelf);

        var parent = GameObject.CreateUI("列");
        parent.SetActive(false);
        var kids = Enumerable.Range(0, 3).Select(i => GameObject.CreateUI("子" + i, parent.Transform)).ToArray();
        var dc = parent.AddComponent<DelayEnableChild>();
        // With a 0.2 s interval the children appear at about 0.2, 0.4 and 0.6 s. At 0.25 s only
        // the first is out and still growing; at 0.65 s all three are out, and by 1.05 s the first
        // has reached full scale.
        dc.interval = 0.2f; dc.showAnimation = DelayEnableChild.ChildShowAnimation.Scale;
        parent.SetActive(true);
        f.Run(0.25);
        Assert.Equal(new[] { true, false, false }, kids.Select(k => k.ActiveSelf));
        Assert.True(kids[0].Transform.LocalScale.X < 1);
        f.Run(0.4);
        Assert.All(kids, k => Assert.True(k.ActiveSelf));
        f.Run(0.4);
        Assert.Equal(1f, kids[0].Transform.LocalScale.X, 3);
        kids[0].SetActive(false);
        kids[0].SetActive(true);
        f.Step();
        Assert.Equal(1f, kids[0].Transform.LocalScale.X, 3); // no second grow
    }

    [Fact]
    public void Delayed_self_shows_from_the_toolkit_host()
    {
        using var f = new UiFixture();
        var go = new GameObject("晚到");
        go.SetActive(false);
        go.AddComponent<DelayEnableSelf>().delay = 0.3f;
        // Activation is undone at once by the component. Its wait then has to run on another
        // object, since this one is inactive until the 0.3 s are over.
        go.SetActive(true);
        Assert.False(go.ActiveSelf);
        f.Run(0.35);
        Assert.True(go.ActiveSelf);
    }

    [Fact]
    public void Same_size_follows_its_target_with_padding()
    {
        using var f = new UiFixture();
        var canvas = UiFixture.Canvas();
        var target = UiFixture.Rect("目标", canvas.Transform, 0, 0, 300, 100);
        var self = UiFixture.Rect("跟随", canvas.Transform, 0, 0, 10, 10);
        self.GameObject.SetActive(false);
        var s = self.GameObject.AddComponent<SameSizeAs>();
        s.target = target; s.padding = new Vector2(20, 10);
        self.GameObject.SetActive(true);
        f.Step();
        // Changed after the first frame, to show that the size is followed and not copied once.
        // Padding is added once per axis, not per side: 400 + 20 by 120 + 10.
        target.SizeDelta = new Vector2(400, 120);
        f.Step();
        Assert.Equal(new Vector2(420, 130), self.Size);
    }

    [Fact]
    public void Double_tap_hint_pulses_on_the_real_clock_in_loops_of_one_and_a_half_seconds()
    {
        using var f = new UiFixture();
        Time.TimeScale = 0; // the game may be paused behind it
        try
        {
            var go = new GameObject("提示");
            go.AddComponent<DoubleClickTween>();
            f.Step();
            f.Run(0.2);
            Assert.Equal(0.8f, go.Transform.LocalScale.X, 1);
            f.Run(0.2);
            Assert.Equal(1.2f, go.Transform.LocalScale.X, 1);
            // Brings the total to 1.7 s, which is 0.2 s into the second loop of 1.5 s, so the
            // scale is back at the 0.8 seen 0.2 s into the first.
            f.Run(1.1 + 0.2); // rest, then the next loop's first step
            Assert.Equal(0.8f, go.Transform.LocalScale.X, 1);
            Assert.Equal(1f, go.Transform.LocalScale.Z);
        }
        finally { Time.TimeScale = 1; }
    }

    [Fact]
    public void Framework_size_follower_adds_margins_and_centres_the_target_inside_them()
    {
        using var f = new UiFixture();
        var canvas = UiFixture.Canvas();
        var self = GameObject.CreateUI("框", canvas.Transform).RectTransform!;
        self.SizeDelta = new Vector2(10, 10);
        var target = GameObject.CreateUI("目标", self).RectTransform!;
        target.SizeDelta = new Vector2(300, 100);
        self.GameObject.SetActive(false);
        // Written in full because the short name SameSizeAs means a different class in this file,
        // the one tested above with padding.
        var s = self.GameObject.AddComponent<Plugins.ConsumerFramework.Scripts.SameSizeAs>();
        // Here the target is a child of the follower, so it must also be moved. A left margin of
        // 10 widens 300 to 310 and shifts the centred target by half of it, 5; the other margins
        // are not set and add nothing.
        s.target = target; s.left = 10;
        self.GameObject.SetActive(true);
        f.Step();
        Assert.Equal(new Vector2(310, 100), self.Size);
        Assert.Equal(new Vector2(5, 0), target.AnchoredPosition);
    }
}
