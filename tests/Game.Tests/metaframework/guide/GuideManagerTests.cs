/*
 * Covers the manager's choice of step and the record it keeps. Triggers register with the manager
 * in the order they start, and while Running is set the scan shows the step named by the first
 * ready one. ManualShow bypasses both the scan and the Running flag. A finished step is stored in
 * ServerPlayerPrefs under a key made from its id, which decides whether it shows again, also after
 * a restart. The tests read showingGuideId, Triggers, HasShown and the stage's Reports list to see
 * each of these.
 */
using ConsumerFramework.UI.Guide;
using Engine;
using Engine.Hosting;
using Plugins.ConsumerFramework.Scripts.Event;
using Plugins.PrefUtils.Scripts;

namespace Game.Tests.Metaframework.Guide;

/// <summary>The framework guide's manager: which trigger's step shows, when, and what it keeps in the save.</summary>
public class GuideManagerTests
{
    /// <summary>
    /// In the second case "b" is ready and still does not start: a disabled trigger at the head of
    /// the order blocks those behind it instead of being skipped.
    /// </summary>
    public static TheoryData<string, bool, bool, bool, string?> Scans => new()
    {
        // case, running, no-guide, first trigger enabled, the step that starts
        { "the first registered wins", true, false, true, "a" },
        { "a disabled first trigger holds the frame", true, false, false, null },
        { "stopped", false, false, true, null },
        { "no guide on the template", true, true, true, null },
    };

    [Theory, MemberData(nameof(Scans))]
    public void The_scan_starts_the_first_ready_trigger_in_registration_order(string @case, bool running, bool noGuide, bool firstEnabled, string? shown)
    {
        using var s = new GuideStage(running: false);
        s.Manager.NoGuide = noGuide;
        s.Focus("a"); s.Focus("b");
        var (_, first) = s.Control("甲", "a", 0, 300);
        s.Control("乙", "b", 0, -300);
        // One frame with the scan stopped lets both triggers start and register in order. Only
        // then is the first one disabled, so the case tests a registered but disabled trigger.
        s.Host.Step();
        first.Enabled = firstEnabled;
        s.Manager.Running = running;
        s.Host.Run(0.3);
        Assert.True(shown == s.Manager.showingGuideId, @case);
    }

    [Fact]
    public void A_shown_step_drops_its_trigger_and_a_trigger_naming_no_step_stays_and_is_passed_over()
    {
        using var s = new GuideStage();
        s.Focus("b");
        // No step is registered under "none". This trigger comes first in the order, yet it does
        // not block "b" as a disabled one would.
        var (_, stray) = s.Control("无", "none", 0, 300);
        var (button, done) = s.Control("乙", "b", 0, -300);
        s.Host.Run(0.3);
        Assert.Equal("b", s.Manager.showingGuideId);
        s.Host.Run(1.1);
        s.Host.Click(button.GameObject);
        s.Host.Run(0.2);
        Assert.True(s.Manager.HasShown("b"));
        Assert.Equal(new[] { stray }, s.Manager.Triggers);
        Assert.False(done.Enabled);
    }

    [Fact]
    public void A_step_reports_once_until_reset_and_a_reset_leaves_its_record()
    {
        using var s = new GuideStage(running: false);
        s.Focus("a");
        s.Manager.SetShown("a", true);
        s.Manager.SetShown("a", true);
        // The second SetShown call adds nothing, because a step reports only the first time.
        Assert.Equal(new[] { ("a", "a") }, s.Reports);
        // Resetting clears the memory of having reported, not the saved record: HasShown stays
        // true and the next SetShown reports again, giving 2.
        s.Manager.ResetGuide("a");
        Assert.True(s.Manager.HasShown("a"));
        s.Manager.SetShown("a", true);
        Assert.Equal(2, s.Reports.Count);
        // Clearing the records with false reports nothing, so the count stays at 2.
        s.Manager.SetShownAll(false);
        Assert.False(s.Manager.HasShown("a"));
        Assert.Equal(2, s.Reports.Count);
    }

    [Fact]
    public void A_record_written_before_its_step_exists_counts_once_the_step_is_registered()
    {
        using var s = new GuideStage(running: false);
        GuideManager.SetShownStatic("later", true);
        Assert.Equal(1, ServerPlayerPrefs.GetInt("GuideManager.GuideShown_GuideStep_later"));
        Assert.False(s.Manager.HasShown("later"));
        // NeedShow is false both times for different reasons: here no step is registered under the
        // id, further down the step exists but its record already counts.
        Assert.False(s.Manager.NeedShow("later"));
        s.Focus("later");
        Assert.True(s.Manager.HasShown("later"));
        Assert.False(s.Manager.NeedShow("later"));
    }

    [Fact]
    public void On_demand_a_step_shows_while_the_scan_is_stopped_and_needs_no_trigger_when_it_dims()
    {
        using var s = new GuideStage(running: false);
        var step = s.Focus("dim");
        step.onlyDim = true;
        s.Start(s.Manager.ManualShow("dim"));
        // An id without a step must not disturb the one already requested: "dim" is still showing
        // afterwards.
        s.Start(s.Manager.ManualShow("nothing"));
        s.Host.Run(0.3);
        Assert.Equal("dim", s.Manager.showingGuideId);
        Assert.False(s.Presenter.Focuser.clickThrough.GameObject.ActiveSelf);
        // Brings the showing past its first second. The press that follows lands on no particular
        // control and still ends the step, as a dimming step has no hole.
        s.Host.Run(1);
        s.Host.Click(new System.Numerics.Vector2(270, 900));
        s.Host.Run(0.2);
        Assert.Null(s.Manager.showingGuideId);
        Assert.True(s.Manager.HasShown("dim"));
        Assert.False(step.onlyClickFocus);
    }

    [Fact]
    public void A_finished_step_places_the_next_trigger_once_through_the_event_trigger()
    {
        using var s = new GuideStage();
        s.Focus("next");
        var holder = s.Button("链").GameObject;
        var chain = holder.AddComponent<EventGuideTrigger>();
        chain.afterGuideId = "first";
        chain.triggerGuideId = "next";
        s.Host.Step();
        Assert.Null(holder.GetComponent<GuideTrigger>());
        GuideManager.NotifyGuideFinished("first");
        // The second notice must not add another trigger, which the Single check on the holder
        // confirms.
        GuideManager.NotifyGuideFinished("first");
        Assert.Single(holder.GetComponents<GuideTrigger>());
        s.Host.Run(0.3);
        Assert.Equal("next", s.Manager.showingGuideId);
        GameObject.DestroyImmediate(holder);
        // Destroying the holder has already removed its listener, and with it the event's entry in
        // the table.
        GuideManager.NotifyGuideFinished("first"); // no listener left to call, none removed twice
        Assert.False(Messenger.eventTable.ContainsKey(GuideManager.GetEventName("first")));
    }

    [Fact]
    public void A_trigger_that_starts_before_the_manager_is_never_registered()
    {
        using var s = new GuideStage();
        GameObject.DestroyImmediate(s.Manager.GameObject);
        var (_, early) = s.Control("早", "a");
        // The trigger starts in this frame, while no manager exists, and does not register itself
        // later.
        s.Host.Step();
        var manager = new GameObject("GuideManager").AddComponent<GuideManager>();
        // The new manager is running and knows step "a", so the missing registration is the only
        // reason left for nothing to show.
        manager.Running = true;
        manager.AddGuide(new ConsumerFramework.UI.Guide.Steps.FocusAndTextStep("a", "甲") { presenterId = "main" });
        s.Host.Run(0.3);
        Assert.Same(manager, GuideManager.Instance);
        Assert.DoesNotContain(early, manager.Triggers);
        Assert.Null(manager.showingGuideId);
    }

    [Fact]
    public void A_second_manager_removes_itself_while_the_first_lives()
    {
        using var s = new GuideStage();
        var second = new GameObject("另一个").AddComponent<GuideManager>();
        s.Host.Step();
        Assert.Same(s.Manager, GuideManager.Instance);
        Assert.True(second.IsDestroyed);
    }

    [Theory]
    [InlineData("shown", 1, false)]
    [InlineData("never", 0, true)]
    [InlineData("damaged", 7, true)]
    public void After_a_restart_a_shown_step_stays_shown_and_one_left_midway_or_damaged_starts_afresh(string @case, int stored, bool showsAgain)
    {
        // Each case gets its own directory, which lets Restart read back the file the first run
        // wrote. The stage is declared inside the try, so it is disposed before the finally block
        // deletes the directory.
        var dir = Path.Combine(Path.GetTempPath(), "tiebi-guide-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            using var s = new GuideStage(dir: dir);
            s.Focus("a");
            s.Control("甲", "a");
            s.Host.Run(0.5);
            Assert.Equal("a", s.Manager.showingGuideId); // the player leaves midway
            // Written while the step is showing and before the restart. Only 1 counts as shown: 7
            // is treated like no record, and for 0 nothing is written at all.
            if (stored != 0) ServerPlayerPrefs.SetInt("GuideManager.GuideShown_GuideStep_a", stored);
            s.Restart();
            // Restart builds a new manager, so the step and its trigger have to be added again.
            s.Focus("a");
            s.Control("甲", "a");
            s.Host.Run(0.5);
            Assert.True(showsAgain == (s.Manager.showingGuideId == "a"), @case);
        }
        finally { if (Directory.Exists(dir)) Directory.Delete(dir, true); }
    }
}
