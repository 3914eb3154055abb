/*
 * Exercises the hub tutorial from the outside: tests set up saved progress and controls, let the
 * headless host run frames, then read which step shows and what the presenter draws. A step
 * appears when its condition holds and a control carrying a trigger with its id is on screen; 0
 * stands for no step showing. Progress lives in the saved `GuideStep_<id>` keys, so tests seed
 * those before building the steps or opening the hub. The first tests use hand-made steps on a
 * small stage, the middle ones ask the game's own steps for their conditions, and the last press
 * through whole chains in the hub.
 */
using System.Collections;
using Engine;
using Engine.Hosting;
using Engine.UI;
using Game.Ui;
using Statistics;
using Entity;
using Game.Battle;
using Game.Data;
using Game.Tests.Support;
using Player;
using Plugins.PrefUtils.Scripts;
using UI.Guide;
using UI.Guide.GameGuides;

namespace Game.Tests.Screens.Guides;

/// <summary>The hub tutorial's manager, presenter and steps on a small screen of their own.</summary>
public class HubGuideTests
{
    /// <summary>
    /// Each test gets its own save, screen, canvas and manager. The host that runs the frames
    /// belongs to the save fixture, so disposing the save is what ends the stage.
    /// </summary>
    sealed class Stage : IDisposable
    {
        /// <summary>
        /// Field initialisers run before the constructor's body, so the save and its host already
        /// exist when the canvas and the manager are created.
        /// </summary>
        public readonly SaveFixture Save = new();
        public readonly GuideManager Manager;
        public readonly Transform Root;
        public Stage(bool running = true)
        {
            Screen.Width = 540; Screen.Height = 960;
            Engine.Input.InputSystem.EnsureRegistered();
            Root = GameObject.CreateUI("界面").AddComponent<Canvas>().Transform;
            Manager = new GameObject("GuideManager").AddComponent<GuideManager>();
            Manager.presenter = GuidePresenter.Build();
            Manager.Running = running;
        }
        public Engine.Hosting.HeadlessHost Host => Save.Host;

        /// <summary>
        /// Makes a button and marks it as the target of step `id`. The id need not belong to a
        /// registered step: 99 in the press test does not, and that gets an error logged. Tests
        /// rely on the 300 by 120 size, as the click-through check compares against it.
        /// </summary>
        public (Button Button, GuideTrigger Trigger) Control(string name, int id, float x = 0, float y = 0)
        {
            var b = UiStyle.Button(name, Root, name, primary: true, 300, 120, x, y);
            var t = b.GameObject.AddComponent<GuideTrigger>();
            t.SetValue(id);
            return (b, t);
        }

        /// <summary>
        /// Registers a step that wants to show whenever `need` returns true, or at any time when
        /// `need` is left out. Registering alone shows nothing: the step still needs a control with
        /// the same id.
        /// </summary>
        public void Step(int id, Func<bool>? need = null) =>
            Manager.AddGuide(new FocusAndTextStep(id, "第" + id + "步", _ => need?.Invoke() ?? true));

        public void Dispose() => Save.Dispose();
    }

    [Fact]
    public void With_the_manager_stopped_nothing_shows_and_once_running_one_step_starts_a_frame_in_registration_order()
    {
        // The manager starts stopped with both triggers already waiting, so the single frame after
        // `Running` is set decides which goes first. Step 1 must win because it was registered
        // first; step 2 is equally able to show.
        using var s = new Stage(running: false);
        s.Step(1); s.Step(2);
        s.Control("一", 1, 0, 300);
        s.Control("二", 2, 0, -300);
        s.Host.Run(0.5);
        Assert.Equal(0, s.Manager.ShowingGuideStep);
        s.Manager.Running = true;
        s.Host.Step();
        Assert.Equal(1, s.Manager.ShowingGuideStep);
    }

    [Fact]
    public void A_press_in_the_hole_reaches_the_control_and_ends_the_step_after_its_first_second()
    {
        using var s = new Stage();
        s.Step(3);
        var (button, _) = s.Control("武将", 3, 0, -200);
        var (other, _) = s.Control("别处", 99, 0, 500);
        int pressed = 0, elsewhere = 0;
        button.OnClick.AddListener(() => pressed++);
        other.OnClick.AddListener(() => elsewhere++);
        // Collecting starts before the first frame because control 99 has no step, and looking it
        // up logs an error that this test expects.
        using var errors = LogExpect.Errors("没有找到id对应的引导");
        s.Host.Run(0.3);
        Assert.Equal(3, s.Manager.ShowingGuideStep);
        Assert.True(s.Manager.presenter!.GameObject.ActiveSelf);
        s.Host.Click(other.GameObject); // the dim takes it: nothing below hears it
        Assert.Equal(0, elsewhere);
        // With the 0.3 s above, the step has now been up for about 1.5 s, past the first second in
        // which a press does not end it. Other tests wait 1.1 s or more before pressing for the
        // same reason.
        s.Host.Run(1.2);
        Assert.True(s.Manager.presenter.TargetRadius > 0);
        s.Host.Click(button.GameObject);
        s.Host.Run(0.2);
        Assert.Equal(1, pressed);
        Assert.Equal(0, s.Manager.ShowingGuideStep);
        Assert.True(s.Manager.HasShown(3));
        Assert.False(s.Manager.presenter.GameObject.ActiveSelf);
        // The text looked for is `int.MinValue`, not the trigger's own id 99.
        Assert.Contains(errors.Logged, e => e.Contains("-2147483648")); // 99 names no step
    }

    [Fact]
    public void The_click_through_passes_a_press_to_the_guided_control_only_and_the_mask_reads_the_hole_from_its_material()
    {
        using var s = new Stage();
        s.Step(3);
        // Lies at the same place and has the same size as the guided control, so a press that
        // leaked through to anything but the target would be counted in `below`.
        var under = UiStyle.Button("下面", s.Root, "下面", primary: false, 300, 120, 0, -200);
        var (button, _) = s.Control("武将", 3, 0, -200);
        int pressed = 0, below = 0;
        button.OnClick.AddListener(() => pressed++);
        under.OnClick.AddListener(() => below++);
        s.Host.Run(1.2);
        var p = s.Manager.presenter!;
        var material = p.Focuser.maskMaterial;
        // The mask takes its centre and radius from material values, while the presenter keeps its
        // own. The two must agree, or the hole drawn would part from the hole the presenter works
        // with.
        Assert.Equal(p.Center, new System.Numerics.Vector2(material.GetVector(FocusItem.Center).X, material.GetVector(FocusItem.Center).Y));
        Assert.Equal(p.Radius, material.GetFloat(FocusItem.Silder));
        // The area that lets presses through has the control's full rectangle, 300 by 120, and not
        // the size of the circle.
        Assert.Equal(new System.Numerics.Vector2(300, 120), p.Focuser.clickThrough.GameObject.RectTransform!.SizeDelta);
        s.Host.Click(button.GameObject);
        Assert.Equal((1, 0, true), (pressed, below, p.focusClicked));
    }

    [Fact]
    public void Given_a_path_the_hand_moves_along_its_waypoints_in_their_times_and_starts_again()
    {
        // The manager stays stopped: the hand is made and driven directly, with no step involved.
        using var s = new Stage(running: false);
        RectTransform Point(string name, float x, float y) { var r = UiStyle.Rect(name, s.Root, 10, 10); r.AnchoredPosition = new System.Numerics.Vector2(x, y); return r; }
        var hand = GuidePresenter.Hand((RectTransform)s.Root);
        var move = hand.GetComponent<HandMove>()!;
        // The first argument is where the hand starts; each waypoint then carries the time of the
        // leg leading to it. Here one round takes 1 + 1 = 2 seconds.
        move.SetPath(Point("起", 0, 0), new[]
        {
            new HandMove.MovePath { time = 1, rect = Point("甲", 100, 0) },
            new HandMove.MovePath { time = 1, rect = Point("乙", 100, 200) },
        });
        Assert.Equal(System.Numerics.Vector2.Zero, hand.AnchoredPosition);
        // Half of the first one-second leg from x 0 to x 100, so x is 50.
        s.Host.Run(0.5);
        Assert.Equal(50, hand.AnchoredPosition.X, 0);
        // 1.5 s in all: the first leg is done and the second is half way from y 0 to y 200, which
        // gives (100, 100). Y is rounded to the nearest ten to allow for frame steps.
        s.Host.Run(1.0);
        Assert.Equal((100f, 100f), (MathF.Round(hand.AnchoredPosition.X), MathF.Round(hand.AnchoredPosition.Y / 10) * 10));
        // 2.25 s in all is 0.25 s into the second round, so x should be near 25. The range of 15
        // to 35 leaves room for the frames lost or gained at the restart.
        s.Host.Run(0.75); // past the end: from the start again
        Assert.InRange(hand.AnchoredPosition.X, 15, 35);
        // Without a path it bobs over its anchor again.
        move.SetPath(null, Array.Empty<HandMove.MovePath>());
        move.Anchor = new System.Numerics.Vector2(-300, 0);
        s.Host.Step(2);
        // X alone is compared, since the bobbing may move the hand up and down. Clearing the path
        // must also drop the running sequence, or it would keep pulling the hand along the old
        // way.
        Assert.Equal(-300, hand.AnchoredPosition.X);
        Assert.Null(move.sequence);
    }

    [Fact]
    public void A_step_on_a_control_in_a_popup_draws_over_the_popup_and_a_step_on_the_hub_stays_under_popups()
    {
        using var s = new Stage();
        s.Step(3);
        s.Step(4);
        var popup = GameObject.CreateUI("弹窗层").AddComponent<Canvas>();
        // Stands in for a popup layer. The guide's canvas has to rise above this order while its
        // target is inside the popup, and must be back at its usual order for a target on the hub.
        popup.SortingOrder = 1000;
        var inPopup = UiStyle.Button("确定", popup.Transform, "确定", primary: true, 300, 120, 0, -200);
        inPopup.GameObject.AddComponent<GuideTrigger>().SetValue(3);
        var other = UiStyle.Button("关闭", popup.Transform, "关闭", primary: false, 300, 120, 0, 400);
        int elsewhere = 0;
        other.OnClick.AddListener(() => elsewhere++);
        s.Host.Run(1.2);
        var own = s.Manager.presenter!.GameObject.GetComponent<Canvas>()!;
        Assert.Equal(3, s.Manager.ShowingGuideStep);
        Assert.True(own.SortingOrder > popup.SortingOrder);
        Assert.True(own.Enabled);
        s.Host.Click(other.GameObject); // the dim lies over the popup too
        Assert.Equal(0, elsewhere);
        s.Host.Click(inPopup.GameObject);
        s.Host.Run(0.2);
        Assert.Equal(0, s.Manager.ShowingGuideStep);

        // Step 4 was registered at the start but gets its control only now, so it could not
        // compete with step 3 in the popup.
        s.Control("武将", 4, 0, -200);
        s.Host.Run(0.3);
        Assert.Equal(4, s.Manager.ShowingGuideStep);
        Assert.Equal(GuidePresenter.Order, own.SortingOrder);
    }

    [Fact]
    public void The_hole_is_a_circle_on_the_control_dim_outside_it_and_clear_inside()
    {
        using var s = new Stage();
        s.Step(3);
        s.Control("武将", 3, 100, -200);
        // Two seconds let the radius settle on `TargetRadius`; the check below allows a difference
        // of one unit.
        s.Host.Run(2);
        var p = s.Manager.presenter!;
        Assert.InRange(p.Radius, p.TargetRadius - 1, p.TargetRadius + 1);
        Assert.Equal(new System.Numerics.Vector2(2 * p.Radius), p.Hole.SizeDelta);
        Assert.Equal(p.Center, p.Hole.AnchoredPosition);
        // The square round the hole: its corners dimmed, its centre and the middle of its edges clear.
        var px = GuidePresenter.HoleSprite().Pixels;
        int w = GuidePresenter.HoleSprite().Width;
        // Pixels are stored row by row in four bytes each, with alpha as the last: the pixel at
        // (x, y) begins at byte (y * w + x) * 4. Using `w` for both axes works because the sprite
        // is square.
        byte Alpha(int x, int y) => px[(y * w + x) * 4 + 3];
        Assert.Equal(255, Alpha(0, 0));
        Assert.Equal(255, Alpha(w - 1, w - 1));
        // This point is 3/8 of the width from the centre on both axes, about 0.53 w away, which is
        // just beyond the circle's radius of 0.5 w.
        Assert.Equal(255, Alpha(w / 8, w / 8)); // inside the square, outside the circle
        Assert.Equal(0, Alpha(w / 2, w / 2));
        Assert.Equal(0, Alpha(w / 2, 4));
    }

    /// <summary>
    /// `lineY` is an anchored position, where larger means higher up. The hand has to choose the
    /// side of the hole the step's text does not take.
    /// </summary>
    [Theory]
    [InlineData(260, false)] // the step's line just above the hole: the hand comes up from below
    [InlineData(-600, true)] // the line well below: the hand points down from above
    public void The_hand_never_covers_the_steps_line(float lineY, bool handAbove)
    {
        using var s = new Stage();
        s.Manager.AddGuide(new FocusAndTextStep(5, "点击这里", _ => true, y_pos: lineY));
        s.Control("武将", 5, 0, 0);
        s.Host.Run(2);
        var p = s.Manager.presenter!;
        var line = Canvas.ScreenRectOf(p.textContainer);
        // Over a whole bob of the hand.
        for (int i = 0; i < 12; i++)
        {
            // Twelve rounds of four frames look at 48 frames of the movement, so an overlap at one
            // end of the bob is caught as well.
            s.Host.Step(4);
            var hand = Canvas.ScreenRectOf(p.hand);
            Assert.False(hand.Overlaps(line), $"the hand {hand} covers the line {line}");
            // Screen rectangles count y downwards, unlike the anchored `lineY`, so a smaller
            // centre means the hand is above the hole.
            Assert.Equal(handAbove, hand.Center.Y < Canvas.ScreenRectOf(p.Hole).Center.Y);
        }
    }

    [Fact]
    public void A_trigger_on_a_hidden_control_waits_and_shows_once_its_control_is_shown()
    {
        using var s = new Stage();
        s.Step(4);
        var (button, _) = s.Control("查看", 4);
        // Hidden before any frame has run, so the manager never meets the trigger on a visible
        // control. The half second that follows would be enough for step 4 to show otherwise.
        button.GameObject.SetActive(false);
        s.Host.Run(0.5);
        Assert.Equal(0, s.Manager.ShowingGuideStep);
        button.GameObject.SetActive(true);
        s.Host.Step(2);
        Assert.Equal(4, s.Manager.ShowingGuideStep);
    }

    [Fact]
    public void A_target_that_cannot_be_pointed_at_skips_its_step_with_an_error_and_leaves_the_screen_free()
    {
        using var errors = LogExpect.Errors("的目标不在界面上");
        using var s = new Stage();
        s.Step(5);
        // Made with `new GameObject` and not `CreateUI`, so it offers the presenter no rectangle
        // to put a hole around.
        var go = new GameObject("不是界面");
        go.AddComponent<GuideTrigger>().SetValue(5);
        s.Host.Run(0.5);
        // Exactly one error over half a second of frames: the manager gives the target up and does
        // not try it again each frame.
        Assert.Single(errors.Logged);
        Assert.False(s.Manager.presenter!.GameObject.ActiveSelf);
        Assert.Equal(0, s.Manager.ShowingGuideStep);
        // Skipping is not finishing. The step stays unrecorded, so it can still be shown when it
        // has a usable target.
        Assert.False(s.Manager.HasShown(5));
    }

    [Fact]
    public void A_kick_off_switches_the_guides_off_the_step_on_screen_goes_and_no_other_starts()
    {
        using var s = new Stage();
        GameServices.Compose();
        s.Step(1); s.Step(2);
        s.Control("一", 1, 0, 300);
        s.Host.Run(0.3);
        Assert.Equal(1, s.Manager.ShowingGuideStep);
        // Calls the hook directly in place of a real kick-off. It has to take down the step on
        // screen at once, as no frame runs before the next check.
        QMPlayerIdentity.Scripts.KvrnAntiAddiction.HideGuides!();
        Assert.False(s.Manager.presenter!.GameObject.ActiveSelf);
        // Step 2 gets its control only after the switch-off. With the manager's object inactive,
        // 1.5 s of frames must not bring the step up.
        s.Control("二", 2, 0, -300);
        s.Host.Run(1.5);
        Assert.False(s.Manager.presenter.GameObject.ActiveSelf);
        Assert.False(s.Manager.GameObject.ActiveSelf);
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(2, false)]
    [InlineData("一", false)] // a damaged key reads as not done
    public void A_step_is_done_only_when_its_key_holds_1(object stored, bool done)
    {
        using var s = new Stage();
        s.Step(6);
        // The string case puts text under a key that is read as a number; the read has to come out
        // as not done and must not throw.
        if (stored is int i) ServerPlayerPrefs.SetInt("GuideStep_6", i); else ServerPlayerPrefs.SetString("GuideStep_6", (string)stored);
        Assert.Equal(done, s.Manager.HasShown(6));
    }

    [Fact]
    public void The_start_battle_step_is_never_recorded_by_the_manager_and_unmarking_the_shown_step_clears_it()
    {
        using var s = new Stage();
        s.Step(10); s.Step(7);
        var (b, _) = s.Control("开战按钮", 10);
        s.Host.Run(1.3);
        s.Host.Click(b.GameObject);
        s.Host.Run(0.2);
        // The press ended the step, yet its key is still unset. The battle tutorial writes
        // `GuideStep_10` itself when its step 26 ends, so leaving for the battle without finishing
        // that lesson does not count as done.
        Assert.False(s.Manager.HasShown(10));
        s.Control("关闭", 7, 0, 400);
        s.Host.Step(2);
        Assert.Equal(7, s.Manager.ShowingGuideStep);
        // Clearing the mark of the step on screen must also take it down at once; no frame runs
        // between this call and the check.
        s.Manager.SetShown(7, false);
        Assert.Equal(0, s.Manager.ShowingGuideStep);
    }

    [Fact]
    public void An_event_trigger_becomes_a_trigger_of_its_step_only_when_the_earlier_step_is_announced()
    {
        using var s = new Stage();
        s.Step(9);
        var b = UiStyle.Button("选择挑战", s.Root, "选择挑战", primary: true);
        var e = b.GameObject.AddComponent<EventGuideTrigger>();
        // Both ids are set before the first frame. Until step 5 is announced the button has no
        // `GuideTrigger`, so step 9 has nothing to point at.
        e.afterGuideId = 5; e.triggerGuideId = 9;
        s.Host.Run(0.3);
        Assert.Null(b.GameObject.GetComponent<GuideTrigger>());
        // Step 5 is not registered on this stage: the announcement of its id is enough to turn the
        // button into a trigger of step 9.
        GuideManager.NotifyGuideFinished(5);
        s.Host.Step(3);
        Assert.Equal(9, s.Manager.ShowingGuideStep);
    }

    // ---- the coded steps ----

    static GuideManager Coded(SaveFixture save)
    {
        // Registers the game's own steps on a bare manager. It gets no presenter, because the
        // tests using it ask the steps' conditions directly and never show one.
        var m = new GameObject("GuideManager").AddComponent<GuideManager>();
        GuidesSetMgr.AddGuides(m);
        return m;
    }

    /// <summary>
    /// True when the step is registered, not yet done and its condition holds. The registration
    /// check comes first so that an unknown id gives false and does not fail in the dictionary
    /// lookup. The condition gets null for its argument, so this suits steps that do not look at
    /// it.
    /// </summary>
    static bool Ready(GuideManager m, int id) => m.IsRegistered(id) && !m.HasShown(id) && Steps(m)[id].NeedShow(null!);
    /// <summary>
    /// Builds a new set of steps on each call, separate from those registered on `m`. A doubled id
    /// would throw here.
    /// </summary>
    static Dictionary<int, FocusAndTextStep> Steps(GuideManager m) => GuidesSetMgr.Build(m).ToDictionary(x => x.guidId);

    [Fact]
    public void The_registry_holds_one_step_for_each_id_from_1_to_57_and_none_for_58_and_59()
    {
        using var save = new SaveFixture();
        var m = Coded(save);
        // Comparing whole sequences fixes order and count too: a missing, doubled or misplaced id
        // fails, and so would a step 58 or 59.
        Assert.Equal(Enumerable.Range(1, 57), GuidesSetMgr.Build(m).Select(x => x.guidId));
        Assert.False(m.IsRegistered(58));
        var steps = Steps(m);
        Assert.Equal("点击<color=#FF3131>升级</color>提升步兵战斗力，升级三次吧！", steps[19].Text);
        Assert.Equal(-575, steps[2].y);
        Assert.False(steps[12].isShowHand);
        Assert.Contains("<color=#FF3131>明日上线签到</color>", steps[15].Text);
    }

    /// <summary>
    /// Each row checks the ids it lists and no others. `ready` steps must be able to show at once;
    /// `waiting` ones must not, whether a condition holds them back or they are already done.
    /// </summary>
    [Theory]
    // the situation → which steps may show
    [InlineData("new after battle 2", new[] { 1 }, new[] { 2, 11, 18, 41, 44 })]
    [InlineData("step 10 done, battle 3 pending", new int[0], new[] { 11 })]
    [InlineData("step 10 done, battle 3 done", new[] { 11 }, new int[0])]
    [InlineData("military at level 5, first-pay armed", new int[0], new[] { 18 })]
    [InlineData("military at level 5", new[] { 18 }, new int[0])]
    [InlineData("level 16", new[] { 41 }, new[] { 44 })]
    [InlineData("level 11 with chapter 3's story", new[] { 44 }, new int[0])]
    [InlineData("upgrades 19 and 20 done outside the guide", new[] { 21 }, new[] { 20 })]
    public void Each_chain_starts_on_its_milestone_and_goes_on_in_order(string situation, int[] ready, int[] waiting)
    {
        using var save = new SaveFixture();
        // False means the battle is no longer pending, so every situation starts with the second
        // guided battle behind the player. "new after battle 2" has no case below since it needs
        // nothing more.
        ExpeditionManager.PlayerSecondExpeditionFight = false;
        void Done(params int[] ids) { foreach (int id in ids) ServerPlayerPrefs.SetInt("GuideStep_" + id, 1); }
        switch (situation)
        {
            case "step 10 done, battle 3 pending": Done(10); break;
            case "step 10 done, battle 3 done": Done(10); ExpeditionManager.PlayerThreeExpeditionFight = false; break;
            // Differs from the next case by the last key alone, and that key is what holds step 18
            // back.
            case "military at level 5, first-pay armed": Done(17); ServerPlayerPrefs.SetInt("GameLevel", 5); ServerPlayerPrefs.SetInt("ppk.oaepf", 1); break;
            case "military at level 5": Done(17); ServerPlayerPrefs.SetInt("GameLevel", 5); break;
            case "level 16": ServerPlayerPrefs.SetInt("GameLevel", 16); break;
            case "level 11 with chapter 3's story": ServerPlayerPrefs.SetInt("GameLevel", 11); ServerPlayerPrefs.SetInt("mdpm.zxjq3", 1); break;
            // Step 20 is listed as waiting because it is already done, which makes `Ready` false;
            // the chain moves on to 21 without it having been shown.
            case "upgrades 19 and 20 done outside the guide": Done(18, 19, 20); break;
        }
        var m = Coded(save);
        foreach (int id in ready) Assert.True(Ready(m, id), $"{situation}: {id} should show");
        foreach (int id in waiting) Assert.False(Ready(m, id), $"{situation}: {id} should wait");
    }

    [Fact]
    public void A_player_who_leaves_mid_chain_resumes_where_the_chain_stands()
    {
        using var save = new SaveFixture();
        ExpeditionManager.PlayerSecondExpeditionFight = false;
        foreach (int id in new[] { 1, 2, 3 }) ServerPlayerPrefs.SetInt("GuideStep_" + id, 1);
        // A new hub visit builds the steps again; the keys carry the chain.
        var m = Coded(save);
        // Exactly one of the first nine steps may be ready. Steps 1 to 3 are out by their keys,
        // and 5 to 9 must wait for the step before them.
        Assert.Equal(new[] { 4 }, Enumerable.Range(1, 9).Where(id => !m.HasShown(id) && Ready(m, id)));
    }

    [Fact]
    public void The_awakening_step_tops_up_the_fragments_only_when_short()
    {
        using var save = new SaveFixture();
        var m = Coded(save);
        int hero = GuidesSetMgr._heroId;
        Hero.HeroManager.GetLevel(hero, out _, out var next);
        // Works out the price of the hero's next level from his rarity, so the test follows the
        // config and holds no number of its own.
        Assert.True(Hero.HeroConfig.GetHeroUpgradeResource(Hero.HeroConfig.GetHero(hero)!.Rare, next, out _, out int need));
        GuidesSetMgr.TopUpFragments();
        // The store is filled up to the price, not increased by it. With 7 more than needed, the
        // second call must leave the amount as it is.
        Assert.Equal(need, Hero.HeroManager.GetFragment(hero));
        Hero.HeroManager.SaveFragment(hero, need + 7);
        GuidesSetMgr.TopUpFragments();
        Assert.Equal(need + 7, Hero.HeroManager.GetFragment(hero));
    }

    [Fact]
    public void The_guided_upgrade_is_free_for_its_press_only_and_the_next_unguided_one_pays()
    {
        using var save = new SaveFixture();
        ServerPlayerPrefs.SetInt("GameLevel", 6);
        var kind = MilitaryKind.InfantrySoldier;
        var assets = PlayerAssetsManager.Instance;
        int cost = MilitaryManager.GetUpLevelCost(kind);
        // Three times the first price leaves a margin, because the second upgrade is paid at a
        // price read again later.
        assets.ChangeFinancial(MilitaryManager.UpgradeCurrency(kind), cost * 3, MoneyMethods.GM);
        int before = assets.GetFinancial(MilitaryManager.UpgradeCurrency(kind));
        Assert.Equal(MilitaryUpgradeResult.Done, MilitaryManager.TryUpgrade(kind, guidedFree: true));
        Assert.Equal(before, assets.GetFinancial(MilitaryManager.UpgradeCurrency(kind)));
        // Read again after the free upgrade, which raised the level; the first `cost` may no
        // longer be what the paid upgrade takes.
        int nextCost = MilitaryManager.GetUpLevelCost(kind);
        Assert.Equal(MilitaryUpgradeResult.Done, MilitaryManager.TryUpgrade(kind));
        Assert.Equal(before - nextCost, assets.GetFinancial(MilitaryManager.UpgradeCurrency(kind)));
        // Only while the panel's own step shows is its press free.
        Assert.False(GuidesSetMgr.IsGuidedFree(new[] { 19, 20, 21 }));
    }

    [Fact]
    public void After_the_second_guided_battle_the_hub_points_at_the_hero_tab_and_a_later_visit_resumes_on_the_hero_card()
    {
        using var hub = new Game.Tests.Screens.HubFixture(level: 3, guidesDone: false);
        ExpeditionManager.PlayerSecondExpeditionFight = false;
        hub.Open(0.3);
        var m = GuideManager.Instance!;
        Assert.True(hub.Host.RunUntil(() => m.ShowingGuideStep == 1, 60));
        hub.Host.Run(1.1);
        hub.Host.Click(hub.Tabs.Tabs.First(t => t.tab == UI.Main.MainTabs.Hero).GameObject);
        hub.Host.Run(0.5);
        Assert.Equal(UI.Main.MainTabs.Hero, hub.Tabs.Selected!.tab); // the press went through the hole
        Assert.True(m.HasShown(1));
        // The chain goes on inside the hero screen: the hero's card, to unlock him.
        Assert.True(hub.Host.RunUntil(() => m.ShowingGuideStep == 2, 60));
        hub.Host.Step(2);
        Assert.Equal(101, m.presenter!.Target!.GetComponent<UI.Hero.HeroCardItem>()!.heroId);
        // A later visit (the game closed in between) shows nothing on the map, and the card's step once the hero screen opens.
        hub.Open(1.5);
        // Opening the hub again makes a new manager, so the old reference must be replaced before
        // its step is read.
        m = GuideManager.Instance!;
        Assert.Equal(0, m.ShowingGuideStep);
        hub.Host.Click(hub.Tabs.Tabs.First(t => t.tab == UI.Main.MainTabs.Hero).GameObject);
        Assert.True(hub.Host.RunUntil(() => m.ShowingGuideStep == 2, 60));
        hub.Host.Step(2);
        Assert.Equal(101, m.presenter!.Target!.GetComponent<UI.Hero.HeroCardItem>()!.heroId);
    }

    [Fact]
    public void The_campaigns_area_step_waits_for_the_cloud_pass_to_clear()
    {
        using var hub = new Game.Tests.Screens.HubFixture(level: 11, guidesDone: false);
        GameServices.Compose();
        // With 1 to 43 marked done, step 44 is the first that can show; the story key below is the
        // other thing it waits for.
        for (int id = 1; id <= 43; id++) ServerPlayerPrefs.SetInt("GuideStep_" + id, 1);
        ServerPlayerPrefs.SetInt("mdpm.zxjq3", 1);
        hub.Open(0.3);
        var m = GuideManager.Instance!;
        Assert.True(hub.Host.RunUntil(() => m.ShowingGuideStep == 44, 300));
        hub.Host.Run(1.1);
        hub.Host.Click(m.presenter!.Target!);
        bool clouded = false;
        Assert.True(hub.Host.RunUntil(() =>
        {
            if (global::Tessra.Scripts.UI.TransitionAnimateObject.Existing is { Visible: true })
            {
                // Remembers that the cloud was seen at all. Without this the check inside the loop
                // would pass unnoticed if the cloud never appeared.
                clouded = true;
                Assert.NotEqual(45, m.ShowingGuideStep);
            }
            return m.ShowingGuideStep == 45;
        }, 600));
        Assert.True(clouded, "the select opened without its cloud pass");
    }

    /// <summary>Presses whatever each step points at, until the step <paramref name="last"/> shows; the steps seen, in order.</summary>
    static List<int> FollowSteps(Game.Tests.Screens.HubFixture hub, int last, int most = 30)
    {
        var seen = new List<int>();
        var m = GuideManager.Instance!;
        for (int i = 0; i < most; i++)
        {
            // When no step shows in time the walk ends with what it has seen, so the caller's
            // comparison fails with the list and shows where the chain stopped.
            if (!hub.Host.RunUntil(() => m.ShowingGuideStep > 0, 60 * 5)) break;
            int id = m.ShowingGuideStep;
            // A step met again in the next round, for instance after a popup over it was answered,
            // is listed once. On an empty list `LastOrDefault` gives 0, which no showing step has.
            if (seen.LastOrDefault() != id) seen.Add(id);
            // Stops before pressing the last step and before the popup check below, so that step
            // may still be covered. Callers that need its effect press it themselves.
            if (id == last) break;
            hub.Host.Run(1.1);
            // A popup the last press opened covers the step, which waits unseen: the player answers the popup first.
            if (GuidePresenter.CoveredByPopup(m.presenter!.Target!.RectTransform!))
            {
                Assert.False(m.presenter.GameObject.GetComponent<Canvas>()!.Enabled);
                hub.Host.Click(PopupManager.OpenPopups.Last(p => p.IsOpen && p.Modal).Buttons[0].GameObject);
                hub.Host.Run(0.6);
                continue;
            }
            hub.Host.Click(m.presenter.Target);
            hub.Host.Run(0.4);
        }
        return seen;
    }

    [Theory]
    // the chain, the player's level and what is behind him → the steps shown, in order, up to its start of the battle
    [InlineData("hero", 3, new[] { 1, 3, 4, 5, 6, 7, 9, 10 })] // the hero is recruited and placed on entering the hub: no unlock or line-up press
    [InlineData("draw", 4, new[] { 11, 12, 13, 14, 15, 16, 17 })]
    [InlineData("military", 5, new[] { 18, 19, 20, 21, 22, 23, 24, 25, 26, 27 })]
    [InlineData("wheel", 8, new[] { 28, 29, 30, 31 })] // the activity centre, its wheel entry, the top prize, the free spin
    [InlineData("pass", 9, new[] { 32, 33, 34, 35 })] // the activity centre, its pass entry, the window's levels and its premium button
    [InlineData("branch", 21, new[] { 36, 37, 38, 39, 40 })]
    [InlineData("unify", 11, new[] { 44, 45, 46, 47 })] // the entrance, the first chapter's area, the map's fight, the level's march
    [InlineData("unify lost", 11, new[] { 48 })] // back from a lost level by "我要变强": the hero tab
    // back from the won level that unlocks equipment: the map's close, the shop tab, the equipment box's first draw and
    // its result, the hero tab, the hero's card and view, the weapon slot, the weapon the draw gave
    [InlineData("equipment", 12, new[] { 49, 50, 51, 52, 53, 54, 55, 56, 57 })]
    [InlineData("equipment after a restart", 12, new[] { 50, 51, 52, 53, 54, 55, 56, 57 })] // on the hub already: no way back to point at
    [InlineData("equipment with a weapon worn", 12, new[] { 49, 50, 51, 52, 53, 54, 55 })] // the slot would open the worn weapon, not the list
    public void Each_chain_runs_through_the_screens_its_steps_point_into(string chain, int level, int[] expected)
    {
        using var hub = new Game.Tests.Screens.HubFixture(level: level, guidesDone: false);
        // The game's wiring (the guided upgrades are free, draws grant heroes); the play button only records.
        GameServices.Compose();
        Game.Screens.BattleEntry.Current = hub.Battle;
        ExpeditionManager.PlayerFirstExpeditionFight = ExpeditionManager.PlayerSecondExpeditionFight = false;
        // The second guided battle's win brings the hero's fragments.
        Hero.HeroManager.SaveFragment(101, Hero.HeroActions.NextGradePrice(101)!.Value);
        // Marks every step from `from` to `to` as done, both ends included.
        void Done(int from, int to) { for (int id = from; id <= to; id++) ServerPlayerPrefs.SetInt("GuideStep_" + id, 1); }
        if (chain != "hero") { Done(1, 10); ExpeditionManager.PlayerThreeExpeditionFight = false; }
        if (chain is "military" or "branch" or "wheel" or "pass") Done(11, 17);
        if (chain is "wheel" or "pass") Done(18, 27);
        // Together with the lines above this leaves 32 to 40 open, and the walk stops at 35. The
        // branch case works the same way: with 18 to 35 and 41 to 57 marked as well, 36 to 40
        // remain.
        if (chain == "pass") { Done(28, 31); Done(41, 57); }
        if (chain == "branch") { Done(18, 35); Done(41, 57); ServerPlayerPrefs.SetInt("mdpm.zxjq3", 1); }
        if (chain.StartsWith("unify")) { Done(11, 43); ServerPlayerPrefs.SetInt("mdpm.zxjq3", 1); }
        if (chain == "unify lost") { Done(44, 47); Game.Screens.MergeUI.EnterHeroPanel = true; }
        if (chain.StartsWith("equipment"))
        {
            Done(11, 48);
            ServerPlayerPrefs.SetInt("mdpm.zxjq3", 1);
            ServerPlayerPrefs.SetInt("UnifyCountryGameLevel", ValueControl.EquipmentUnifyLevel + 1);
            // Back from the won level that unlocks equipment, its campaign's screen open again.
            Game.Screens.MergeUI.EnterUnifyCountry = chain != "equipment after a restart";
        }
        var warnings = new List<string>();
        // The list is locked because a log line may come from another thread. The handler is taken
        // off right after the walk, so the checks on warnings cover the hub's opening and the
        // walk, not the presses made later.
        void Note(LogLevel level, string line) { if (level == LogLevel.Warning) lock (warnings) warnings.Add(line); }
        Log.Written += Note;
        hub.Open(0.3);
        if (chain == "equipment with a weapon worn")
            foreach (int up in Hero.HeroManager.GetUpHeros())
                Equipment.EquipmentManager.Instance.SetEquipment(up, Equipment.EquipmentManager.Instance.EquipmentFactory.CreateNewEquipment(1001)!);
        if (chain == "unify lost")
        {
            // Before a first purchase the way to the hero tab offers it; the step follows once it is closed.
            var offer = PopupManager.OpenPopups.LastOrDefault(p => p.IsOpen && p.Modal);
            Assert.NotNull(offer);
            // While the offer is open, step 48 must not show over it or behind it.
            Assert.NotEqual(48, GuideManager.Instance!.ShowingGuideStep);
            offer!.Hide();
            hub.Host.Run(0.6);
        }
        var seen = FollowSteps(hub, last: expected[^1]);
        Log.Written -= Note;
        Assert.Equal(expected, seen);
        if (chain == "hero")
        {
            // The guided level-up was free; the awakening had its fragments topped up.
            Hero.HeroManager.GetLevel(101, out var lv, out _);
            Assert.True(lv.Level >= 2, lv.ToString());
            Assert.Equal(0, Player.PlayerAssetsManager.Instance.GetFinancial(BonusType.ExperienceStone));
        }
        if (chain == "branch")
        {
            // Every step before it has its screen now: none is passed over.
            Assert.DoesNotContain(warnings, l => l.Contains("的界面还不在游戏里"));
        }
        if (chain.StartsWith("equipment"))
        {
            // The last press wears the weapon the guided draw gave (or, with one worn, opens the hero: the slot's
            // steps pass and the worn one stays): the chain ends with a weapon on a hero of the line-up.
            var m = GuideManager.Instance!;
            hub.Host.Run(1.1);
            hub.Host.Click(m.presenter!.Target!);
            // Waits for 57 in every equipment chain, even the one whose walk ended at 55: with a
            // weapon already worn, 56 and 57 must be recorded without being shown.
            Assert.True(hub.Host.RunUntil(() => m.HasShown(57), 60));
            // Also holds after a restart, where 49 was never shown: a step passed over is recorded
            // as done, so it does not come up later.
            Assert.True(m.HasShown(49));
            int hero = Equipment.EquipmentChooseView.HeroId;
            Assert.True(Hero.HeroManager.IsHeroUp(hero), $"hero {hero} is not in the line-up");
            var store = Equipment.EquipmentManager.Instance;
            var worn = store.GetHeroEquipment(hero).Single(e => e.type == Equipment.EquipmentType.武器);
            // 1001 is the weapon put on before the walk and 2001 the one the guided draw gives, so
            // the id tells which of them the hero wears. The drawn one must be in the store in
            // both cases.
            Assert.Equal(chain == "equipment with a weapon worn" ? 1001 : 2001, store.GetEquipmentById(worn.id)!.ConfigId);
            Assert.Contains(store.GetAllEquipment(), e => e.ConfigId == 2001);
            Assert.DoesNotContain(warnings, l => l.Contains("的界面还不在游戏里"));
        }
        if (chain == "wheel")
        {
            // The top prize's slot is the one circled, and the last press spins the wheel: the first spin, free.
            var m = GuideManager.Instance!;
            var wheel = PopupManager.OpenPopups.Last(p => p.PopupName == Game.Activities.Views.TurnTableView.Template)
                .GetComponentInChildren<Game.Activities.Views.TurnTableView>()!;
            // Gathers the slots that carry the trigger of step 30. Comparing them with the single
            // reward of type 1 proves that one slot is circled and that it is the right one.
            var circled = wheel.turntableItemsDic.Where(kv => kv.Value.GetComponentsInChildren<GuideTrigger>().Any(t => t.guidId == 30)).Select(kv => kv.Key);
            Assert.Equal(new[] { wheel.ctl.Pool.Single(r => r.type == 1).id }, circled);
            // Step 31 was reached but not pressed; showing a step does not record it.
            Assert.False(m.HasShown(31));
            int diamonds = Player.PlayerAssetsManager.Instance.GetFinancial(BonusType.Diamond);
            // The press on the prize showed what it is; once that is closed the spin step takes its press.
            var details = PopupManager.OpenPopups.Last(p => p.IsOpen && p.Modal);
            Assert.NotEqual(wheel.GetComponentInParent<Popup>(), details);
            hub.Host.Click(details.Buttons[0].GameObject);
            hub.Host.Run(1.1);
            hub.Host.Click(m.presenter!.Target!);
            Assert.True(hub.Host.RunUntil(() => m.HasShown(31), 60));
            Assert.Single(wheel.ctl.Drawn);
            // The default of 0 would be read if the key had never been written, so -1 proves that
            // a value was stored. With the unchanged diamonds below, it shows that the first spin
            // was used and cost nothing.
            Assert.Equal(-1, ServerPlayerPrefs.GetInt(Game.Activities.TurnTableUIPopupCtl.FirstEnterKey, 0));
            Assert.Equal(diamonds, Player.PlayerAssetsManager.Instance.GetFinancial(BonusType.Diamond));
            Assert.DoesNotContain(warnings, l => l.Contains("的界面还不在游戏里"));
        }
    }
}
