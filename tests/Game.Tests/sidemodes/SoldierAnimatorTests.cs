/*
 * Checks how a soldier's action turns into animator parameters, clips and frames, and which
 * animation set a soldier kind receives. The playback tests build a Rig, drive it through Show,
 * which sets the action and then steps the headless host, and read the outcome from the driver,
 * the animator or the Rig's list of entered states. The parameter test sets actions without
 * stepping, so it sees what the driver wrote before another frame runs. The tests of sets and of
 * the state mapping work without a Rig.
 */
using Engine;
using Engine.Hosting;
using Engine.Spatial;
using Game.Sidemodes;
using Xunit;
using static Game.Sidemodes.SoldierAnimator.Action;

namespace Game.Tests.Sidemodes;

public class SoldierAnimatorTests
{
    /// <summary>A soldier's object with its animator given the swordsman's set, stepped at 50 frames a second.</summary>
    sealed class Rig : IDisposable
    {
        public readonly HeadlessHost Host = new() { FrameDelta = 0.02f };
        public readonly Animator3D Animator = new();
        public readonly SoldierAnimator Driver;
        public readonly List<string> Entered = new();

        public Rig(SoldierType kind = SoldierType.SoldierTypeA)
        {
            // The chooser and the driver get the same Animator, and both are filled in before the
            // first step, so that step already runs on a complete soldier.
            var go = new GameObject("Soldier");
            var chooser = go.AddComponent<SetSoldierAnimatorController>();
            chooser.SoldierType = kind;
            chooser.Animator = Animator;
            Driver = go.AddComponent<SoldierAnimator>();
            Driver.InitSoldierAnimator(Animator);
            Host.Step();
            // Subscribing after the first step keeps the start-up state out of the list, which is
            // why the row showing only Idle expects no entries.
            Animator.StateEntered += Entered.Add;
        }

        /// <summary>The soldier shows an action each frame, as its state asks.</summary>
        public void Show(SoldierAnimator.Action action, int frames = 1)
        {
            for (int i = 0; i < frames; i++)
            {
                // The action is set before the step so that this same frame plays it; setting it
                // again in later frames is what puts the start-once rule to the test.
                Driver.SetCurrentAction(action);
                Host.Step();
            }
        }

        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// The test holds each listed action for three frames: Attack, Run, Attack is nine frames and
    /// three entries, while four Attacks in a row are twelve frames, 0.24 s, and one entry.
    /// </summary>
    public static TheoryData<SoldierAnimator.Action[], string[]> Shown => new()
    {
        { new[] { Run, Run, Run }, new[] { "Run" } },
        { new[] { Attack, Attack, Attack, Attack }, new[] { "Attack" } },
        { new[] { Attack, Run, Attack }, new[] { "Attack", "Run", "Attack" } },
        { new[] { Win, Win, Win }, new[] { "Win" } },
        { new[] { Run, Die, Die }, new[] { "Run", "Die" } },
        { new[] { Idle, Idle }, new string[0] },
    };

    [Theory]
    [MemberData(nameof(Shown))]
    public void An_action_shown_every_frame_starts_its_clip_once(SoldierAnimator.Action[] actions, string[] entered)
    {
        using var rig = new Rig();
        foreach (var a in actions) rig.Show(a, 3);
        Assert.Equal(entered, rig.Entered);
        Assert.Equal(actions[^1], rig.Driver.CurrentAction);
    }

    [Fact]
    public void Parameters_change_only_when_their_value_does_and_attack_fires_only_on_entering_it()
    {
        using var rig = new Rig();
        rig.Driver.SetCurrentAction(Attack);
        Assert.Equal(2, rig.Animator.GetInteger(SoldierAnimator.Status));
        Assert.True(rig.Animator.IsTriggerSet(SoldierAnimator.AttackIndex));
        // The trigger is cleared by hand because no step runs between the two calls; the second
        // Attack must then leave it clear, since the action did not change.
        rig.Animator.ResetTrigger(SoldierAnimator.AttackIndex);
        rig.Driver.SetCurrentAction(Attack);
        Assert.False(rig.Animator.IsTriggerSet(SoldierAnimator.AttackIndex));
        // An action of 9 is recorded as the current one but leaves Status at the 2 that Attack
        // wrote.
        rig.Driver.SetCurrentAction((SoldierAnimator.Action)9);
        Assert.Equal(2, rig.Animator.GetInteger(SoldierAnimator.Status));
        Assert.Equal((SoldierAnimator.Action)9, rig.Driver.CurrentAction);
    }

    [Fact]
    public void Running_cycles_its_frames_and_dying_holds_the_last_one()
    {
        using var rig = new Rig();
        var frames = new HashSet<int>();
        // 60 frames of 0.02 s make 1.2 s, two full cycles of 0.6 s, so the set must hold indexes 0
        // to 5 and nothing beyond.
        for (int i = 0; i < 60; i++) { rig.Show(Run); frames.Add(rig.Driver.Frame); }
        Assert.Equal(Enumerable.Range(0, 6), frames.Order()); // the swordsman runs through 6 frames in 0.6 s
        Assert.Equal(Run, rig.Driver.ShownAction);
        rig.Show(Die, 60);
        Assert.Equal(Die, rig.Driver.ShownAction);
        Assert.Equal(4, rig.Driver.Frame);
    }

    [Fact]
    public void A_paused_soldier_keeps_its_pose_and_goes_on_when_resumed()
    {
        using var rig = new Rig();
        rig.Show(Run, 7);
        rig.Driver.Pause();
        // Both readings are taken after Pause, seven frames (0.14 s) into the run, so the 20
        // frames that follow must change neither, although Show goes on asking for Run.
        int frame = rig.Driver.Frame;
        float time = rig.Animator.PlayingTime;
        rig.Show(Run, 20);
        Assert.Equal(frame, rig.Driver.Frame);
        Assert.Equal(time, rig.Animator.PlayingTime);
        rig.Driver.Resume();
        rig.Show(Run, 5);
        // Five frames add 0.1 s, less than the 0.6 s cycle, so even a time that wraps could not
        // land on the old value.
        Assert.NotEqual(time, rig.Animator.PlayingTime);
    }

    [Theory]
    [InlineData(SoldierType.SoldierTypeA, "单手剑士")]
    [InlineData(SoldierType.SoldierTypeB, "模板")]
    [InlineData(SoldierType.SoldierTypeC, "骑兵长枪")]
    [InlineData(SoldierType.SoldierTypeD, "法师")]
    [InlineData(SoldierType.Hero, "模板")]
    [InlineData(SoldierType.Boss, "模板")]
    [InlineData(SoldierType.SoldierTypeE, "骷髅步兵")]
    [InlineData(SoldierType.SoldierTypeF, "骷髅弓手")]
    [InlineData(SoldierType.SoldierTypeG, "骷髅术士")]
    public void Each_kind_gets_its_animation_set_and_the_others_keep_their_templates_with_root_motion_off(SoldierType kind, string set)
    {
        using var host = new HeadlessHost();
        // The starting name is also the one expected for SoldierTypeB, Hero and Boss, so those
        // rows check that the name comes through unchanged.
        var animator = new Animator3D { ControllerName = "模板" };
        var go = new GameObject("Soldier");
        // The object stays inactive until the kind and the animator are set, so activation finds
        // both in place.
        go.SetActive(false);
        var chooser = go.AddComponent<SetSoldierAnimatorController>();
        chooser.SoldierType = kind;
        chooser.Animator = animator;
        go.SetActive(true);
        host.Step();
        Assert.Equal(set, animator.ControllerName);
        Assert.False(animator.ApplyRootMotion);
    }

    [Fact]
    public void The_shipped_sets_give_every_action_frames_and_time()
    {
        using var host = new HeadlessHost();
        var config = SoldierAnimatorConfig.Load()!;
        // 弓箭手 and 十字弓手 are checked here too, though no row of the kinds test above expects them.
        foreach (var name in new[] { "单手剑士", "弓箭手", "十字弓手", "骑兵长枪", "法师", "骷髅步兵", "骷髅弓手", "骷髅术士" })
            Assert.All(config.Controller(name)!.Clips(), c => Assert.True(c.Clip.frames > 0 && c.Clip.seconds > 0, name + " " + c.Action));
    }

    /// <summary>
    /// The mapping is static and needs no soldier: nine states fold onto six actions, with three
    /// sharing Run and two sharing Idle.
    /// </summary>
    [Theory]
    [InlineData(Soldier.SoldierState.Prepare, Idle)]
    [InlineData(Soldier.SoldierState.Sending, Run)]
    [InlineData(Soldier.SoldierState.CombatFindTarget, Run)]
    [InlineData(Soldier.SoldierState.CombatRunTarget, Run)]
    [InlineData(Soldier.SoldierState.CombatAttackTarget, Attack)]
    [InlineData(Soldier.SoldierState.CombatSkill, Skill)]
    [InlineData(Soldier.SoldierState.Complete, Win)]
    [InlineData(Soldier.SoldierState.Die, Die)]
    [InlineData(Soldier.SoldierState.IceFreeze, Idle)]
    public void Each_soldier_state_shows_its_action(Soldier.SoldierState state, SoldierAnimator.Action action) =>
        Assert.Equal(action, SoldierAnimator.ActionOf(state));
}
