/*
 * Checks how the presenter cuts a hole in its mask around a step's target, places the text box,
 * and decides which press ends a step. Most tests build a GuideStage, register a step, add a
 * control whose trigger carries the same id, and let the manager's scan start it as the host runs.
 * Others keep the scan stopped and call ManualShow or the presenter directly. Time matters
 * throughout: a step stays up for its first second whatever is pressed, so the runs are chosen to
 * fall before or after that point.
 */
using System.Collections;
using System.Numerics;
using ConsumerFramework.UI.Guide;
using ConsumerFramework.UI.Guide.Steps;
using Engine;
using Engine.Hosting;
using Plugins.ConsumerFramework.Scripts.Guide.Steps;

namespace Game.Tests.Metaframework.Guide;

/// <summary>The presenter's focus mask and the focus-and-text and custom-view steps on it.</summary>
public class GuideFocusTests
{
    [Fact]
    public void The_hole_passes_a_press_to_the_element_and_the_dimmed_area_takes_presses_without_ending_the_step()
    {
        using var s = new GuideStage();
        s.Focus("a");
        var (button, _) = s.Control("甲", "a", 0, -300);
        var beside = s.Button("旁边", 0, 400);
        int pressed = 0, besidePressed = 0;
        button.OnClick.AddListener(() => pressed++);
        beside.OnClick.AddListener(() => besidePressed++);
        s.Host.Run(0.3);
        var p = s.Presenter;
        Assert.Equal("a", s.Manager.showingGuideId);
        Assert.True(p.Focuser.mask.ActiveSelf);
        // The hole takes the size of the target: GuideStage builds its buttons 300 by 120.
        Assert.Equal(new Vector2(300, 120), p.Focuser.MaskSize);
        Assert.Equal(new Vector2(0, -300), new Vector2(p.Focuser.MaskCenter.X, p.Focuser.MaskCenter.Y));

        s.Host.Click(beside.GameObject);
        // The dimmed area swallows the press: the button beneath gets nothing, and the presenter
        // notes a press somewhere (anyClicked) but not in the hole (focusClicked).
        Assert.Equal((0, true, false), (besidePressed, p.anyClicked, p.focusClicked));
        // Runs past the first second, so the step staying up can only be due to the press having
        // missed the hole.
        s.Host.Run(1.2);
        Assert.Equal("a", s.Manager.showingGuideId); // only a press in the hole ends it

        s.Host.Click(button.GameObject);
        s.Host.Run(0.2);
        Assert.Equal(1, pressed);
        Assert.Null(s.Manager.showingGuideId);
        Assert.True(s.Manager.HasShown("a"));
        Assert.False(p.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_press_in_the_hole_during_the_first_second_is_kept_and_ends_the_step_once_the_second_is_over()
    {
        using var s = new GuideStage();
        s.Focus("a");
        var (button, _) = s.Control("甲", "a");
        s.Host.Run(0.2);
        s.Host.Click(button.GameObject);
        // 0.2 + 0.3 = 0.5 seconds, still inside the first second. The further 0.7 brings it to
        // 1.2, and the earlier press ends the step without a second one.
        s.Host.Run(0.3);
        Assert.Equal("a", s.Manager.showingGuideId);
        s.Host.Run(0.7);
        Assert.Null(s.Manager.showingGuideId);
    }

    [Fact]
    public void A_step_points_at_the_target_registered_under_its_id_and_the_hole_follows_it()
    {
        using var s = new GuideStage();
        s.Focus("a");
        s.Control("甲", "a", 0, 300);
        var elsewhere = s.Button("目标", 100, -200);
        var mark = elsewhere.GameObject.AddComponent<GuideTarget>();
        // Same id as the trigger on the other button, so this target is preferred to the trigger's
        // own object.
        mark.guidId = "a";
        mark.target = elsewhere.GameObject;
        s.Host.Run(0.3);
        Assert.Same(elsewhere.GameObject, s.Presenter.FocusTarget!.GameObject);
        elsewhere.RectTransform.AnchoredPosition = new Vector2(-100, 0);
        // The hole's position is refreshed as frames run, so one step is needed before the moved
        // target shows in MaskCenter.
        s.Host.Step();
        Assert.Equal(-100, s.Presenter.Focuser.MaskCenter.X, 1);
        // The text box sits just above the hole: half the area, half the box, and 2 more.
        var box = s.Presenter.textContainer;
        Assert.Equal(60 + box.SizeDelta.Y / 2 + 2, box.AnchoredPosition.Y, 1);
    }

    [Fact]
    public void A_target_that_disappears_mid_step_leaves_its_last_hole_and_the_step_still_ends_and_is_recorded()
    {
        using var s = new GuideStage();
        var step = s.Focus("a");
        // By default only a press in the hole counts. The target is about to be destroyed, so a
        // press anywhere has to be enough for the step to end.
        step.onlyClickFocus = false;
        var (button, _) = s.Control("甲", "a", 0, -300);
        s.Host.Run(0.3);
        var hole = s.Presenter.Focuser.MaskSize;
        GameObject.Destroy(button.GameObject);
        s.Host.Run(1.2);
        // Following turns false once the target is gone, while the mask keeps the size it last
        // had.
        Assert.False(s.Presenter.Focuser.Following);
        Assert.Equal(hole, s.Presenter.Focuser.MaskSize);
        s.Host.Click(new Vector2(270, 100));
        s.Host.Run(0.2);
        Assert.True(s.Save.Logged("trigger不应该在此时就被销毁", LogLevel.Warning));
        Assert.True(s.Manager.HasShown("a"));
        Assert.False(s.Presenter.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_step_shown_on_demand_with_nothing_to_point_at_is_passed_over_with_a_warning_and_the_guide_goes_on()
    {
        using var s = new GuideStage(running: false);
        s.Focus("a");
        var ended = new List<string>();
        s.Manager.GuideEvent += step => ended.Add(step.guidId);
        // Started on demand with neither a trigger nor a registered target for "a". The GuideEvent
        // still fires once, so whoever waits for the step's end is not left hanging.
        s.Start(s.Manager.ManualShow("a"));
        s.Host.Run(0.2);
        Assert.True(s.Save.Logged("引导目标不存在", LogLevel.Warning));
        Assert.Equal(new[] { "a" }, ended);
        Assert.False(s.Presenter.GameObject.ActiveSelf);
    }

    /// <summary>
    /// The box is 860 wide on a 1080 wide screen, so its centre can move (1080 - 860) / 2 = 110 to
    /// either side. An area at -500 is held at -110 and one at 500 at 110, while 0 + 30 is within
    /// the limit and stays 30.
    /// </summary>
    public static TheoryData<string, float, float, float> Places => new()
    {
        // case, area x, offset x, text box x
        { "in the middle", 0, 30, 30 },
        { "past the left edge", -500, 0, -110 },
        { "past the right edge", 500, 0, 110 },
    };

    [Theory, MemberData(nameof(Places))]
    public void The_text_box_never_leaves_the_screen_sideways(string @case, float areaX, float offsetX, float expected)
    {
        using var s = new GuideStage(running: false);
        var area = s.Presenter.Focuser.clickThrough.GameObject.RectTransform!;
        area.AnchoredPosition = new Vector2(areaX, 0);
        area.SizeDelta = new Vector2(100, 100);
        var place = GuidePresenter.TextPlace(area, new Vector2(860, 200), 1080, new Vector2(offsetX, 10));
        Assert.True(Math.Abs(expected - place.X) < 0.01f, @case);
        // Height adds up from the area's centre at 0: half the area (50), half the box (100), the
        // gap of 2 and the offset of 10, 162 in all.
        Assert.Equal(50 + 100 + 2 + 10, place.Y);
    }

    [Fact]
    public void An_offset_applies_to_one_showing_only_and_an_empty_text_hides_the_box()
    {
        using var s = new GuideStage(running: false);
        var step = new FocusAndTextStep("a", "甲") { presenterId = "main", offset = new Vector2(40, 0) };
        s.Manager.AddGuide(step);
        s.Presenter.StartGuide();
        s.Presenter.ShowText("甲", step.offset);
        Assert.Equal(new Vector2(40, 0), s.Presenter.Offset);
        s.Presenter.ShowText("", Vector2.Zero);
        Assert.False(s.Presenter.textContainer.GameObject.ActiveSelf);
        // Hiding the box for an empty text returns early enough to leave the earlier offset in
        // place, although zero was passed.
        Assert.Equal(new Vector2(40, 0), s.Presenter.Offset);
        s.Control("甲", "a");
        s.Manager.Running = true;
        s.Host.Run(0.3);
        // A full showing through the scan uses up the step's own offset and sets it back to zero,
        // so a later showing starts without it.
        Assert.Equal(Vector2.Zero, step.offset);
    }

    [Fact]
    public void The_hand_pulses_down_to_seven_tenths_and_back()
    {
        using var s = new GuideStage();
        s.Focus("a");
        s.Control("甲", "a");
        s.Host.Step(2);
        var hand = s.Presenter.hand;
        Assert.True(hand.GameObject.ActiveInHierarchy);
        s.Host.Run(0.4);
        // The pulse takes about 0.4 seconds down and 0.4 back up. The ranges leave room for the
        // two frames stepped before the first run.
        Assert.InRange(hand.LocalScale.X, 0.69f, 0.76f);
        s.Host.Run(0.4);
        Assert.InRange(hand.LocalScale.X, 0.95f, 1.01f);
    }

    /// <summary>
    /// A view whose Show finishes at once, so only Done, read through CanHide, decides when the
    /// step may end. Hidden records that OnHide was called.
    /// </summary>
    sealed class View : GuideView
    {
        public bool Done, Hidden;
        public override IEnumerator Show(GuidePresenter presenter) { yield break; }
        public override bool CanHide() => Done;
        public override void OnHide() => Hidden = true;
    }

    [Fact]
    public void With_a_custom_view_a_step_ends_when_the_view_allows_it_without_any_press()
    {
        using var s = new GuideStage();
        s.Manager.AddGuide(new CustomViewStep("v", "看这里") { presenterId = "main" });
        var (button, trigger) = s.Control("甲", "v");
        var view = s.Button("视图").GameObject.AddComponent<View>();
        // The view hangs on the trigger, not on the step, and is set before the first run because
        // the scan picks the trigger up from then on.
        trigger.guideView = view;
        s.Host.Run(0.3);
        Assert.Equal("v", s.Manager.showingGuideId);
        Assert.False(s.Presenter.Focuser.mask.ActiveSelf); // revealed
        Assert.True(view.GameObject.ActiveSelf);
        // Well past the first second and still showing: time alone does not end the step while
        // CanHide returns false.
        s.Host.Run(1.2);
        Assert.Equal("v", s.Manager.showingGuideId);
        view.Done = true;
        s.Host.Run(0.2);
        Assert.Null(s.Manager.showingGuideId);
        Assert.True(view.Hidden);
        Assert.False(view.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_custom_view_step_without_a_view_fails_clearly_leaves_the_screen_usable_and_is_not_recorded()
    {
        using var s = new GuideStage();
        s.Manager.AddGuide(new CustomViewStep("v", "看这里") { presenterId = "main" });
        s.Control("甲", "v");
        // Opened before the run, since the error is logged while the step is being started.
        using var errors = LogExpect.Errors("必须需要CustomView");
        s.Host.Run(0.5);
        Assert.NotEmpty(errors.Logged);
        Assert.False(s.Presenter.GameObject.ActiveSelf);
        Assert.False(s.Manager.HasShown("v"));
        Assert.Null(s.Manager.showingGuideId);
    }
}
