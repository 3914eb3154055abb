/*
 * Exercises the popup layer: PopupManager makes named popups from templates and lists the open
 * ones, DialogUtils wraps them in ready-made tips, dialogs and waiting veils, and a DialogAlert
 * host runs dialogs and the ad overlay over its own dim background. Showing and hiding take time,
 * so the tests run the fixture past an animation before they tap or check. Close callbacks and
 * destruction come only once the hide animation is over. Each test creates its UiFixture before
 * opening anything, and lookups go through the manager's static list.
 */
using System.Numerics;
using Engine;
using Engine.Input;
using Engine.UI;
using KVRN;
using Quarry.Scripts.Utils;
using UI.Common;

namespace Game.Tests.Ui;

public class PopupTests
{
    /// <summary>
    /// Single throws unless exactly one popup of that name is listed, so this also checks for
    /// duplicates. With two of one name open, pick from the list instead.
    /// </summary>
    static Popup Open(string name) => PopupManager.OpenPopups.Single(p => p.PopupName == name);
    /// <summary>
    /// A popup in its hide animation already counts as closed, as its own IsOpen turns false when
    /// hiding begins.
    /// </summary>
    static bool IsOpen(string name) => PopupManager.OpenPopups.Any(p => p.PopupName == name && p.IsOpen);

    /// <summary>
    /// Template name, then the least number of labels and of buttons. Callers fill slots by index,
    /// so a template may have more but not fewer.
    /// </summary>
    public static TheoryData<string, int, int> Templates => new()
    {
        { CommonPopups.TextTips, 1, 0 },
        { CommonPopups.TextDialog, 2, 1 },
        { CommonPopups.TextDialogWithButton, 2, 1 },
        { CommonPopups.Block, 1, 0 },
        { CommonPopups.Blocking, 1, 0 },
        { CommonPopups.Settings, 1, 0 },
        { CommonPopups.HeroUpLevelOrUpgrade, 2, 1 },
        { CommonPopups.UpLevelOrUpgrade, 2, 1 },
        { CommonPopups.HeroPropertyDes, 2, 0 },
        { CommonPopups.BuffPopup, 2, 0 },
    };

    [Theory, MemberData(nameof(Templates))]
    public void Every_named_popup_has_its_slots_and_animates_in(string name, int labels, int buttons)
    {
        using var f = new UiFixture();
        var p = PopupManager.Get(name)!;
        Assert.NotNull(p);
        Assert.True(p.Labels.Count >= labels, $"{name} labels");
        Assert.True(p.Buttons.Count >= buttons, $"{name} buttons");
        p.Show();
        Assert.Equal(PopupState.Showing, p.State); // never instantly
        // Half a second is enough for the show animation of each template in the table.
        f.Run(0.5);
        Assert.Equal(PopupState.Shown, p.State);
    }

    [Fact]
    public void Blocking_tip_survives_back_taps_and_buttons_and_closes_only_by_its_timer()
    {
        using var f = new UiFixture();
        var tip = DialogUtils.ShowTextTips("体力不足", true)!;
        // Lets the tip finish appearing, so the back key and the taps below meet a fully shown
        // popup.
        f.Step(20);
        f.Back();
        f.Tap(UiFixture.Px(540, 960));
        f.Tap(tip.Container!.GameObject);
        Assert.True(tip.IsOpen);
        Assert.Equal("体力不足", tip.Labels[0].Value);
        f.Run(1.5); // about 1.9 s since showing began, 1.7 s since it was fully shown
        Assert.True(tip.IsOpen);
        // Brings the time since it was fully shown to about 2.2 s, so the timer must fire between
        // 1.7 and 2.2 s.
        f.Run(0.5);
        Assert.False(tip.IsOpen);
        // Closed is not yet gone: the object is destroyed only after the hide animation.
        f.Run(0.5);
        Assert.True(tip.IsDestroyed);
    }

    [Fact]
    public void Plain_tip_closes_on_a_tap_anywhere_and_main_text_keeps_its_own_delay()
    {
        using var f = new UiFixture();
        var tip = DialogUtils.ShowTextTips("已领取", false)!;
        f.Run(0.4);
        f.Tap(UiFixture.Px(100, 100));
        Assert.False(tip.IsOpen);

        var host = DialogAlert.CreateHost();
        var main = host.ShowMainText("五秒提示", 5)!;
        // About 0.3 s to appear plus 2.5 s, by which time the blocking tip of the test above would
        // have closed. The requested 5 s must win over the template's delay.
        f.Run(0.3 + 2.5);
        Assert.True(main.IsOpen);
        Assert.True(main.HideOnClickAnywhere); // the template's own rules stay
        // Comes to 5.4 s in all, just past 5 s counted from being fully shown.
        f.Run(2.6);
        Assert.False(main.IsOpen);
    }

    public enum CloseBy { Back, Overlay, Button, CloseButton }

    [Theory]
    [InlineData(CloseBy.Back, false)]
    [InlineData(CloseBy.Overlay, false)]
    [InlineData(CloseBy.CloseButton, false)]
    [InlineData(CloseBy.Button, true)]
    public void Button_dialog_reports_whether_its_button_closed_it(CloseBy how, bool expected)
    {
        using var f = new UiFixture();
        // Nullable, to tell "not reported yet" from "reported false".
        bool? result = null;
        var p = DialogUtils.ShowTextDialogWithButton("领取奖励", "观看广告可领取双倍", "领取", clicked => result = clicked)!;
        f.Run(0.4);
        Assert.Equal("领取", p.Buttons[0].GetComponentInChildren<Text>()!.Value);
        switch (how)
        {
            case CloseBy.Back: f.Back(); break;
            // A point near the screen's edge, outside the dialog's body, so the tap lands on the
            // overlay.
            case CloseBy.Overlay: f.Tap(UiFixture.Px(540, 60)); break;
            case CloseBy.Button: f.Tap(p.Buttons[0].GameObject); break;
            // The close button is found by its name in the container, while Buttons[0] is the
            // action button; only the latter reports true.
            case CloseBy.CloseButton: f.Tap(p.Container!.Find("关闭")!.GameObject); break;
        }
        Assert.Null(result); // reported after the hide animation
        f.Run(0.5);
        Assert.Equal(expected, result);
    }

    [Fact]
    public void Back_key_closes_the_top_dialog_only_and_the_waiting_veil_swallows_it()
    {
        using var f = new UiFixture();
        DialogUtils.ShowTextDialog("一", "底下的");
        DialogUtils.ShowTextDialog("二", "上面的");
        f.Run(0.4);
        f.Back();
        f.Run(0.4);
        // The first label holds the title, which tells apart two popups made from one template.
        Assert.Equal(new[] { "一" }, PopupManager.OpenPopups.Select(p => p.Labels[0].Value));

        // Left unfinished while the back key is pressed, as the veil stays up for as long as the
        // task is pending.
        var gate = new TaskCompletionSource();
        DialogUtils.ShowBlock(gate.Task, "请稍候");
        f.Run(0.4);
        f.Back();
        f.Run(0.4);
        Assert.True(IsOpen(CommonPopups.Block));
        // The dialog below must be open as well: the veil takes the key without passing it down.
        Assert.True(IsOpen(CommonPopups.TextDialog));
        gate.SetResult();
        f.Run(0.5);
        Assert.False(IsOpen(CommonPopups.Block));
    }

    /// <summary>A full-screen button under everything; the count is how often it was clicked.</summary>
    static Func<int> ButtonBeneath()
    {
        var canvas = UiFixture.Canvas();
        var rt = UiFixture.Rect("按钮", canvas.Transform, 0, 0, 1080, 1920);
        rt.GameObject.AddComponent<Image>();
        int clicks = 0;
        rt.GameObject.AddComponent<Button>().OnClick.AddListener(() => clicks++);
        // Hands back a function, not a number, so that the caller reads the count after its taps.
        return () => clicks;
    }

    [Fact]
    public void Waiting_veil_blocks_taps_below_it()
    {
        using var f = new UiFixture();
        var clicks = ButtonBeneath();
        // This task never completes, so the veil can't lift during the test.
        DialogUtils.ShowBlock(new TaskCompletionSource().Task, "请稍候");
        f.Run(0.3);
        f.Tap(UiFixture.Px(540, 960));
        Assert.Equal(0, clicks());
    }

    [Fact]
    public void A_dialog_put_away_lets_a_tap_through_while_it_fades()
    {
        using var f = new UiFixture();
        var clicks = ButtonBeneath();
        var dialog = PopupManager.Get(CommonPopups.TextDialog)!.Show();
        f.Run(0.5);
        // Hits the dialog's overlay, which uses the tap up to close the dialog, so the button
        // beneath counts nothing.
        f.Tap(UiFixture.Px(540, 100));
        Assert.Equal(0, clicks());
        Assert.False(dialog.IsOpen);
        // The first tap closed it; one more during its fade goes to the button beneath.
        Assert.Equal(PopupState.Hiding, dialog.State);
        // No time passes between the two taps: the dialog is still on screen but must have stopped
        // taking input the moment hiding began.
        f.Tap(UiFixture.Px(540, 100));
        Assert.Equal(1, clicks());
    }

    [Fact]
    public void Failing_blocked_task_still_takes_the_veil_away_and_logs_the_failure()
    {
        using var expected = LogExpect.Errors("阻塞操作失败");
        // Using declarations are disposed in reverse order, so the fixture goes first and the
        // expected-error scope still covers its teardown.
        using var f = new UiFixture();
        var gate = new TaskCompletionSource();
        DialogUtils.ShowBlock(gate.Task, "同步中");
        f.Run(0.3);
        Assert.Equal("同步中", Open(CommonPopups.Block).Labels[0].Value);
        gate.SetException(new InvalidOperationException("网络断开"));
        f.Run(0.5);
        Assert.Empty(PopupManager.OpenPopups);
        Assert.True(f.Logged("网络断开", LogLevel.Error));

        // A task that already failed runs the whole sequence at once.
        DialogUtils.ShowBlock(Task.FromException(new Exception("早已失败")), "x");
        f.Run(0.5);
        Assert.Empty(PopupManager.OpenPopups);
        Assert.True(f.Logged("早已失败"));
    }

    [Fact]
    public void Unknown_popup_name_logs_and_tips_instead_of_failing()
    {
        using var expected = LogExpect.Errors("找不到弹窗", "找不到对话框");
        using var f = new UiFixture();
        var canvas = UiFixture.Canvas();
        var rt = UiFixture.Rect("打开", canvas.Transform, 0, 0, 300, 300);
        // Inactive until popupName is set, so the component doesn't start without a name.
        rt.GameObject.SetActive(false);
        rt.GameObject.AddComponent<Image>();
        rt.GameObject.AddComponent<Button>();
        rt.GameObject.AddComponent<OpenPopupButton>().popupName = "不存在的弹窗";
        rt.GameObject.SetActive(true);
        f.Tap(rt.GameObject);
        Assert.True(f.Logged("不存在的弹窗", LogLevel.Error));
        // The tip is the only popup listed, so the failed request left no entry of its own.
        Assert.Equal(new[] { CommonPopups.TextTips }, PopupManager.OpenPopups.Select(p => p.PopupName));
        // Longer than the tip's whole life, from appearing through its delay to hiding.
        f.Run(3);
        Assert.Empty(PopupManager.OpenPopups);

        Assert.Null(DialogAlert.Instance.InstantiateDialog("UI/没有/这个", true));
        Assert.True(f.Logged("UI/没有/这个"));
    }

    [Fact]
    public void Open_popup_button_shows_its_popup()
    {
        using var f = new UiFixture();
        var canvas = UiFixture.Canvas();
        var rt = UiFixture.Rect("打开", canvas.Transform, 0, 0, 300, 300);
        rt.GameObject.SetActive(false);
        rt.GameObject.AddComponent<Image>();
        rt.GameObject.AddComponent<Button>();
        rt.GameObject.AddComponent<OpenPopupButton>().popupName = CommonPopups.Settings;
        rt.GameObject.SetActive(true);
        f.Tap(rt.GameObject);
        Assert.True(IsOpen(CommonPopups.Settings));
    }

    [Fact]
    public void Template_without_the_slot_raises_and_leaves_nothing_on_screen()
    {
        using var f = new UiFixture();
        // Swaps in a dialog template with a title label only. ShowTextDialog also fills a second
        // label for the body, and that index is out of range.
        Resources.RegisterTemplate(CommonPopups.TextDialog, parent =>
        {
            var popup = Game.Ui.UiStyle.PopupRoot("缺槽", parent);
            popup.AddLabel(Game.Ui.UiStyle.Label("标题", popup.Transform, "", 40, Color.White));
            return popup.GameObject;
        });
        // The template registration outlives this test, so the finally block puts the regular
        // templates back even if an assertion fails. Without that, later tests would open the
        // dialog with the missing slot.
        try
        {
            Assert.Throws<ArgumentOutOfRangeException>(() => DialogUtils.ShowTextDialog("标题", "正文"));
            // Gives the half-built popup a frame to be removed before the layer is checked for
            // leftovers.
            f.Step();
            Assert.Empty(PopupManager.OpenPopups);
            Assert.Empty(PopupManager.Layer.Transform.Children);
        }
        finally { CommonPopups.Register(replace: true); }
    }

    [Fact]
    public void Ad_loading_overlay_exists_once_and_comes_back_after_it_is_gone()
    {
        using var f = new UiFixture();
        var host = DialogAlert.CreateHost();
        host.ShowAdLoading();
        var first = host.AdLoading;
        // A second request while the overlay is up must keep the same object, checked both by
        // reference and by counting the host's children.
        host.ShowAdLoading();
        Assert.Same(first, host.AdLoading);
        Assert.Single(host.Transform.Children, c => c.GameObject.Name == "AdLoading");
        f.Run(0.4);
        host.HideAdLoading();
        // Samples the middle of the shrink; 0.3 s after the call the overlay has to be destroyed.
        f.Run(0.1);
        Assert.True(first!.Transform.LocalScale.X < 0.9f); // shrinking away
        f.Run(0.2);
        Assert.True(first.IsDestroyed);
        host.HideAdLoading(); // nothing to hide: nothing happens
        host.ShowAdLoading();
        Assert.NotNull(host.AdLoading);
        Assert.NotSame(first, host.AdLoading);
    }

    [Fact]
    public void Dialog_pops_in_to_one_point_two_and_closing_any_dialog_fades_the_dim_away()
    {
        using var f = new UiFixture();
        var host = DialogAlert.CreateHost();
        var dim = host.dimBackground!;
        var go = host.InstantiateDialog(CommonPopups.AdLoadingPath, true)!;
        Assert.Equal(host.RectTransform.WorldRect, go.RectTransform!.WorldRect); // fills the alert canvas
        // Sampled near the peak of the pop, where the scale overshoots to 1.2; by 0.35 s it has
        // settled at 1.
        f.Run(0.2);
        Assert.InRange(go.Transform.LocalScale.X, 1.15f, 1.2f);
        Assert.True(dim.Enabled);
        Assert.InRange(dim.Color.A, 0.65f, 0.7f);
        f.Run(0.15);
        Assert.Equal(1f, go.Transform.LocalScale.X, 3);

        // With false there is no pop: the scale is already one before a frame has run.
        var plain = host.InstantiateDialog(CommonPopups.FightGuidePath, false)!;
        Assert.Equal(Vector3.One, plain.Transform.LocalScale);
        // The first dialog is still open here, yet closing this one must clear the shared dim
        // background.
        host.Close(plain, false);
        f.Run(0.3);
        Assert.True(plain.IsDestroyed);
        Assert.False(dim.Enabled);
        Assert.Equal(0f, dim.Color.A, 3);
    }

    [Fact]
    public void Result_popups_hand_their_data_to_the_view_new_level_first()
    {
        using var f = new UiFixture();
        bool closed = false;
        DialogUtils.ShowHeroUpLevelOrUpgrade(101, "1,5", "2,5", () => closed = true);
        var hero = Open(CommonPopups.HeroUpLevelOrUpgrade);
        var view = hero.GetComponentInChildren<HeroUpLevelOrUpgradeView>()!;
        // The helper takes the old level before the new one. Using different values for the two
        // makes a swap show up.
        Assert.Equal((101, (object)"2,5", (object)"1,5"), (view.HeroId, view.NewLevel!, view.OldLevel!));
        hero.Hide();
        f.Run(0.5);
        Assert.True(closed);

        {
            // The soldier's step from 1,1 to 1,2 is titled 突破成功, while the turret's from 1,5 to
            // 2,5 is titled 觉醒成功.
            DialogUtils.ShowUpLevelOrUpgrade(Game.Data.MilitaryKind.InfantrySoldier, "1,1", "1,2");
            var up = Open(CommonPopups.UpLevelOrUpgrade).GetComponentInChildren<UpLevelOrUpGradeView>()!;
            Assert.True(up.IsSoldier);
            Assert.Equal("1,2", up.NewLevel);
            Assert.Equal("突破成功", Open(CommonPopups.UpLevelOrUpgrade).Labels[0].Value);
            DialogUtils.ShowUpLevelOrUpgrade(Game.Data.MilitaryKind.Turret, "1,5", "2,5");
            // The soldier's popup is still open under the same name, so Open would throw; the
            // newest popup is last in the list.
            var awaken = PopupManager.OpenPopups.Last();
            Assert.False(awaken.GetComponentInChildren<UpLevelOrUpGradeView>()!.IsSoldier);
            Assert.Equal("觉醒成功", awaken.Labels[0].Value);
        }
    }

    [Fact]
    public void Ad_overlay_opens_and_goes_while_the_game_clock_stands_still()
    {
        using var f = new UiFixture();
        var host = DialogAlert.CreateHost();
        // Time scale is global, hence the finally block that sets it back to 1. At 0 the overlay
        // and dim can only finish if they run on unscaled time.
        Time.TimeScale = 0;
        try
        {
            host.ShowAdLoading();
            var overlay = host.AdLoading!;
            f.Run(0.4);
            Assert.InRange(host.dimBackground!.Color.A, 0.69f, 0.71f);
            host.HideAdLoading();
            f.Run(0.4);
            Assert.True(overlay.IsDestroyed);
            Assert.False(host.dimBackground.Enabled);
        }
        finally { Time.TimeScale = 1; }
    }
}
