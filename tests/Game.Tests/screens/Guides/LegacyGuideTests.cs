/*
 * Checks the numbered tutorial at three levels. The first tests drive GuideManger alone and read
 * its progress from ServerPlayerPrefs, where a step's KeyOf entry holds 1 once it is done. The
 * next ones use Stage to join a manager to a Guide view, then advance time and click through the
 * save's Host. The last opens the whole hub and goes in through MergeUI. A fixture is created
 * before the manager or view in each test that stores progress.
 */
using Engine;
using Engine.Hosting;
using Engine.UI;
using Game.Screens;
using Game.Tests.Support;
using Game.Ui;
using Plugins.PrefUtils.Scripts;
using UI.Guide.Legacy;

namespace Game.Tests.Screens.Guides;

/// <summary>The hub's older numbered tutorial: its order, its never-shown steps and its event names.</summary>
public class LegacyGuideTests
{
    [Fact]
    public void Step_9_needs_no_predecessor_and_blocks_a_second_offer_while_it_shows()
    {
        using var save = new SaveFixture();
        var m = new GuideManger();
        // The fallback of -1 tells a stored 0 from a missing entry, so this also proves that the
        // entry was written before the first offer.
        Assert.Equal(0, ServerPlayerPrefs.GetInt(GuideManger.KeyOf(-10), -1)); // every step starts as not done
        m.isCheckGuide(9);
        Assert.Equal(9, m.Showing);
        m.isCheckGuide(8);
        Assert.Equal(9, m.Showing);
        m.Continue();
        Assert.Null(m.Showing);
        Assert.Equal(1, ServerPlayerPrefs.GetInt(GuideManger.KeyOf(9)));
    }

    [Fact]
    public void The_first_merge_while_step_3_waits_ends_the_step_shown_and_stops_the_hand_only_then()
    {
        using var save = new SaveFixture();
        var m = new GuideManger();
        int stopped = 0;
        m.StopHand = () => stopped++;
        // Step 2 is offered only once step 1 is done, so its flag is stored directly instead of
        // playing step 1.
        ServerPlayerPrefs.SetInt(GuideManger.KeyOf(1), 1);
        m.isCheckGuide(2);
        Assert.Equal(2, m.Showing);
        Assert.False(m.OnGetTwoPos());
        Assert.Equal(1, stopped);
        // Ends whichever step is showing, here 2, and stores it as done; the flag of step 3
        // decides whether this happens at all.
        m.OnSetIndex();
        Assert.Null(m.Showing);
        Assert.Equal(1, ServerPlayerPrefs.GetInt(GuideManger.KeyOf(2)));
        Assert.True(save.Logged("第一次合成哇"));

        // Once step 3 is done the merge does nothing and the hand is left alone.
        ServerPlayerPrefs.SetInt(GuideManger.KeyOf(3), 1);
        // Step 4 can show because step 3 was just stored as done, and that same flag now makes
        // OnSetIndex leave it on screen.
        m.isCheckGuide(4);
        m.OnSetIndex();
        Assert.Equal(4, m.Showing);
        Assert.False(m.OnGetTwoPos());
        Assert.Equal(1, stopped);
    }

    /// <summary>
    /// The rows for 7 and 3 store the previous step as done, so their refusal can't come from the
    /// order rule. For 4, storing step 3 is what turns the result from false to true.
    /// </summary>
    [Theory]
    [InlineData(4, false, false)]
    [InlineData(4, true, true)]
    [InlineData(7, true, false)] // never offered
    [InlineData(3, true, false)] // never shown
    public void A_step_shows_only_after_the_one_before(int index, bool previousDone, bool shown)
    {
        using var save = new SaveFixture();
        var m = new GuideManger();
        if (previousDone) ServerPlayerPrefs.SetInt(GuideManger.KeyOf(index - 1), 1);
        m.isCheckGuide(index);
        // Showing is null when the offer is refused, and null == index is false, so one comparison
        // covers both outcomes.
        Assert.Equal(shown, m.Showing == index);
    }

    /// <summary>
    /// Event numbers don't follow step numbers: 2 gives guide3 and 108 gives guide8. An empty
    /// action adds no underscore or suffix, and step 9 yields null.
    /// </summary>
    [Theory]
    [InlineData(2, "skip", "guide3_skip")]
    [InlineData(9, "enter", null)]
    [InlineData(108, "", "guide8")]
    [InlineData(8, "continue", "guide_jinjie_continue")]
    public void Each_step_has_its_event_name(int index, string action, string? name) =>
        Assert.Equal(name, GuideManger.EventName(index, action));

    /// <summary>
    /// Only step 9 gets a button, so any other step runs without a target. The caller takes over
    /// the SaveFixture and must dispose it.
    /// </summary>
    static (SaveFixture Save, GuideManger Manager, Guide View, Button Target) Stage()
    {
        var save = new SaveFixture();
        Screen.Width = 540; Screen.Height = 960;
        Engine.Input.InputSystem.EnsureRegistered();
        var root = GameObject.CreateUI("界面").AddComponent<Canvas>().Transform;
        var target = UiStyle.Button("发兵", root, "发兵", primary: true, 300, 120, 0, 200);
        var m = new GuideManger(new[] { new GuideManger.GuideData { guide_index = 9, btn_guid = target.GameObject } });
        return (save, m, Guide.Build(m), target);
    }

    [Fact]
    public void A_step_over_its_button_continues_by_the_press_through_the_hole_and_the_dim_takes_other_presses()
    {
        var (save, m, view, target) = Stage();
        using var _ = save;
        int pressed = 0;
        target.OnClick.AddListener(() => pressed++);
        m.isCheckGuide(9);
        save.Host.Run(0.5);
        Assert.True(view.GameObject.ActiveSelf);
        Assert.Same(target.GameObject, view.hole.Target);
        Assert.True(view.panels[9].ActiveSelf);
        Assert.False(view.panels[8].ActiveSelf);
        Assert.False(view.btn_continue.GameObject.ActiveInHierarchy); // the hole is the way on
        // One click has to do two things: reach the target's own listener and complete the step.
        save.Host.Click(target.GameObject);
        save.Host.Run(0.2);
        Assert.Equal(1, pressed);
        Assert.Null(m.Showing);
        Assert.False(view.GameObject.ActiveSelf);
        Assert.False(view.hole.GameObject.ActiveSelf);
        Assert.Equal(1, ServerPlayerPrefs.GetInt(GuideManger.KeyOf(9)));
    }

    [Fact]
    public void A_step_whose_button_is_missing_dims_the_hub_and_offers_continue_and_skip()
    {
        var (save, m, view, _) = Stage();
        using var __ = save;
        ServerPlayerPrefs.SetInt(GuideManger.KeyOf(7), 1);
        m.isCheckGuide(8); // no button named for step 8
        save.Host.Run(0.3);
        Assert.True(view.panels[8].ActiveSelf);
        Assert.False(view.hole.GameObject.ActiveSelf);
        // Leaving by this button also stores 1, so the step counts as done for the one after it.
        save.Host.Click(view.btn_skill.GameObject);
        Assert.Null(m.Showing);
        Assert.Equal(1, ServerPlayerPrefs.GetInt(GuideManger.KeyOf(8)));
        Assert.False(view.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_intro_fades_in_and_out_before_the_first_panel()
    {
        var (save, m, view, _) = Stage();
        using var __ = save;
        m.isCheckGuide(-1);
        // The two runs sample the intro at 2 s, when it is nearly opaque and the panel is held
        // back, and at 4.2 s, when the panel has replaced it. Changed fade times must still fit
        // both points.
        save.Host.Run(2);
        Assert.True(view.action_Game.ActiveSelf);
        Assert.False(view.panels[-1].ActiveSelf);
        Assert.True(view.guide0_image.Color.A > 0.9f);
        save.Host.Run(2.2);
        Assert.False(view.action_Game.ActiveSelf);
        Assert.True(view.panels[-1].ActiveSelf);
        save.Host.Click(view.btn_continue.GameObject);
        Assert.Equal(1, ServerPlayerPrefs.GetInt(GuideManger.KeyOf(-1)));
    }

    [Fact]
    public void The_hub_installs_it_for_the_T_key_the_new_troop_card_hides_it_and_continue_frees_the_hub()
    {
        using var hub = new Game.Tests.Screens.HubFixture(level: 3, guidesDone: true);
        hub.Open(0.3);
        var view = Guide.GetInstance()!;
        MergeUI.CheckLegacyGuide(9);
        hub.Host.Run(0.3);
        Assert.True(view.panels[9].ActiveSelf);
        Assert.True(MergeUI.instance!.isOpenTwoUI);
        // Scaling to 0 hides the view without ending the step: once the scale is back at 1, the
        // continue click below still completes it.
        NewCard.SetLegacyGuideScale(0);
        Assert.Equal(0, view.Transform.LocalScale.X);
        NewCard.SetLegacyGuideScale(1);
        Assert.Equal(1, view.Transform.LocalScale.X);
        hub.Host.Click(view.btn_continue.GameObject);
        Assert.Null(GuideManger.GetInstance()!.Showing);
        Assert.False(MergeUI.instance.isOpenTwoUI); // continue frees the hub as skip does

    }
}
