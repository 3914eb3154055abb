/*
 * Steps the boss, a line-up hero, their blood bars and the army bars by hand, and checks states,
 * blood, bars and events after a known time. Boss and LineUpHero build a fighter and call
 * StartOnce, which leaves it waiting in its queue. A test must then call SendSoldierCombat and
 * SetCombatParent, in that order, before the fighter is free to cast. Casts start from a trigger,
 * but only the fighter's own Update carries them through to the blow and the end of the skill.
 */
using System.Numerics;
using Engine;
using Engine.Hosting;
using Engine.Spatial;
using Game.Sidemodes;
using UI.Hero;
using Xunit;
using static Game.Sidemodes.CountryType;

namespace Game.Tests.Sidemodes;

/// <summary>The boss's cast clock, blow and fall; a line-up hero's cast; the heroes' bars; the army bars' totals; the death animation's hook.</summary>
public class HeroAndBossTests
{
    /// <summary>
    /// Seconds in one step; the frame counts and time margins below are worked out from it.
    /// </summary>
    const float Frame = 0.02f;

    /// <summary>
    /// The fixture wraps the models' own soldier list, so the boss, its foes and the HUD share one
    /// field. The HUD is set before StartOnce, and the boss's bar comes out of that HUD.
    /// </summary>
    static (SoldierFixture F, SoldierBoss Boss, CombatModels Models) Boss(long blood = 1000, long attack = 50)
    {
        var models = new CombatModels(GameValue.Empty, 1);
        var f = new SoldierFixture(models.SoldierList);
        var boss = new SoldierBoss(f.List)
        {
            m_CountryType = Deity, Hud = models.UI, MilitaryStrength = new MilitaryStrength(SoldierFixture.U(blood), SoldierFixture.U(attack)),
        };
        boss.StartOnce();
        return (f, boss, models);
    }

    /// <summary>
    /// The clock runs from the start and isn't reset by a lost try. The boss is sent just after 4
    /// s, yet its first cast comes at 8 s, not four seconds after it was sent.
    /// </summary>
    [Fact]
    public void TheBoss_CastsEveryFourSeconds_NotBefore_AndATryWhileItWaitsIsLost()
    {
        var (f, boss, _) = Boss();
        var trigger = new HeroSkillBossTrigger(boss);
        var casts = new List<float>();
        float time = 0;
        boss.SkillCast += (_, _) => casts.Add(time);
        // Takes an absolute time, not a length. The small margin stops rounding in the summed
        // steps from adding an extra frame. Time moves on before the trigger steps, so a cast is
        // noted with the time at the end of its frame.
        void Run(float until)
        {
            while (time < until - 1e-4f) { time += Frame; trigger.Step(Frame); boss.Update(Frame); }
        }
        // One frame short of the first try.
        Run(3.98f);
        Assert.Equal(Soldier.SoldierState.Prepare, boss.CurrentSoldierState);
        Run(4.02f);
        // The try at 4 s found it waiting: nothing started.
        Assert.Empty(casts);
        Assert.Equal(Soldier.SoldierState.Prepare, boss.CurrentSoldierState);
        boss.SendSoldierCombat();
        boss.SetCombatParent();
        var foe = f.Add(Human, 1.5f, blood: 500);
        Run(7.98f);
        Assert.Empty(casts);
        Run(12.02f);
        // Rounded to hundredths because the times are sums of 0.02. That is still fine enough to
        // tell 8.00 from 8.02, a clock restarted when the boss was sent.
        Assert.Equal(new[] { 8f, 12f }, casts.Select(t => MathF.Round(t, 2)));
        Assert.True(foe.Blood < SoldierFixture.U(500));
    }

    /// <summary>
    /// Starts the skill directly, with no trigger in play, so only one cast can happen. The two
    /// foes stand half a unit inside and outside BlowRange, and a friend stands well within it to
    /// show that side matters as well as distance.
    /// </summary>
    [Fact]
    public void TheBossesBlow_HurtsFoesWithinItsReach_AndItsSkillEndsItself()
    {
        var (f, boss, _) = Boss(attack: 50);
        boss.SendSoldierCombat();
        boss.SetCombatParent();
        var near = f.Add(Human, SoldierBoss.BlowRange - 0.5f, blood: 500, join: true);
        var far = f.Add(Human, SoldierBoss.BlowRange + 0.5f, blood: 500);
        var friend = f.Add(Deity, 1f, blood: 500);
        boss.AddTarget(near);
        boss.MagicSkillStart(Magic.BeatBack);
        Assert.Equal(Soldier.SoldierState.CombatSkill, boss.CurrentSoldierState);
        // 60 frames make 1.2 s, enough for the blow to land and the skill to finish without
        // outside help.
        for (int i = 0; i < 60; i++) boss.Update(Frame);
        // Exactly one attack's worth is lost: 500 less 50 leaves 450.
        Assert.Equal(SoldierFixture.U(500 - 50), near.Blood);
        Assert.Equal(SoldierFixture.U(500), far.Blood);
        Assert.Equal(SoldierFixture.U(500), friend.Blood);
        Assert.NotEqual(Soldier.SoldierState.CombatSkill, boss.CurrentSoldierState);
    }

    /// <summary>
    /// A player's hero with id 101, 1000 blood and 40 attack, still in its queue. The returned list
    /// fills with the index of each skill it casts, so an empty list means a request was let pass.
    /// </summary>
    static (SoldierFixture F, SoldierHero Hero, HeroSkillManualTrigger Trigger, List<int> Casts) LineUpHero()
    {
        var f = new SoldierFixture();
        var hero = new SoldierHero(f.List)
        {
            m_CountryType = Human, HeroId = 101, MilitaryStrength = new MilitaryStrength(SoldierFixture.U(1000), SoldierFixture.U(40)),
        };
        hero.StartOnce();
        var casts = new List<int>();
        hero.SkillCast += (_, skill) => casts.Add(skill);
        return (f, hero, new HeroSkillManualTrigger(hero), casts);
    }

    [Fact]
    public void ALineUpHero_AskedByItsIdThroughItsTrigger_BlowsBackTheFoesAroundIt_AndItsCastEndsItself()
    {
        var (f, hero, trigger, casts) = LineUpHero();
        hero.SendSoldierCombat();
        hero.SetCombatParent();
        var near = f.Add(Deity, BlowCast.Range - 0.5f, blood: 500);
        var far = f.Add(Demon, BlowCast.Range + 0.5f, blood: 500);
        var friend = f.Add(Human, 1f, blood: 500);
        // Another hero's id: the trigger compares it with its own hero's and stays silent.
        trigger.OnRequestCastSkill(102, 0);
        Assert.Empty(casts);
        trigger.OnRequestCastSkill(101, 0);
        Assert.Equal(new[] { 0 }, casts);
        Assert.Equal(Soldier.SoldierState.CombatSkill, hero.CurrentSoldierState);
        // Mid-cast a second request starts nothing.
        trigger.OnRequestCastSkill(101, 0);
        Assert.Single(casts);
        for (int i = 0; i < 60; i++) hero.Update(Frame);
        // One blow of 40, although two requests with the right id were made; the one sent mid-cast
        // was dropped, not queued.
        Assert.Equal(SoldierFixture.U(500 - 40), near.Blood);
        // Pushed one unit straight away from the hero, from Range - 0.5 to Range + 0.5.
        Assert.Equal(new Vector3(BlowCast.Range + 0.5f, 0, 0), near.Position);
        Assert.Equal(SoldierFixture.U(500), far.Blood);
        Assert.Equal(SoldierFixture.U(500), friend.Blood);
        Assert.NotEqual(Soldier.SoldierState.CombatSkill, hero.CurrentSoldierState);
        // The hero can be asked again once the cast has ended by itself.
        Assert.True(hero.CanCast);
    }

    /// <summary>
    /// Each action takes a hero fresh from LineUpHero to one state in which it may not cast. The
    /// first does nothing, since StartOnce already leaves the hero waiting; the last deals 5000 to
    /// a hero with 1000 blood.
    /// </summary>
    public static TheoryData<string, Action<SoldierHero>> NotFree => new()
    {
        { "waiting in its side's hero queue", _ => { } },
        { "walking its lane", h => h.SendSoldierCombat() },
        { "frozen by the ice", h => { h.SendSoldierCombat(); h.SetCombatParent(); h.IceFreeze(); } },
        { "fallen", h => { h.SendSoldierCombat(); h.SetCombatParent(); h.BeAssaulted(SoldierFixture.U(5000), null); } },
    };

    /// <summary>
    /// A refused request must leave no trace: no cast is reported and the state is the one from
    /// before. The checks use Assert.True because it takes a message, and so a failure names the
    /// case.
    /// </summary>
    [Theory, MemberData(nameof(NotFree))]
    public void AHeroNotFreeToAct_LetsACastRequestPass(string why, Action<SoldierHero> put)
    {
        var (_, hero, trigger, casts) = LineUpHero();
        put(hero);
        var state = hero.CurrentSoldierState;
        Assert.False(hero.CanCast, why);
        trigger.OnRequestCastSkill(hero.HeroId, 0);
        Assert.True(casts.Count == 0, why);
        Assert.True(state == hero.CurrentSoldierState, why);
    }

    /// <summary>
    /// Two deadly hits and a direct Demise give the boss three chances to die; the death event and
    /// the death sound must still come once.
    /// </summary>
    [Fact]
    public void AKilledBoss_LiesFallenWithItsBarRemoved_PlaysItsSoundOnce_AndDiesOnce()
    {
        var (f, boss, models) = Boss(blood: 10);
        var sounds = new List<string>();
        int deaths = 0;
        boss.Sound += sounds.Add;
        boss.Died += _ => deaths++;
        boss.SendSoldierCombat();
        boss.SetCombatParent();
        // Held here because the test looks at the same bar again after the death, to see that it
        // was destroyed.
        var bar = boss._heroBloodUi!;
        Assert.True(bar.isBoss);
        Assert.Same(bar, models.UI.m_Blood.deity_HeroBloodUI);
        boss.BeAssaulted(SoldierFixture.U(4), null);
        boss.Update(Frame);
        // 4 of 10 blood lost leaves the bar at 0.6.
        Assert.Equal(0.6f, bar.ImageBlood, 2);
        boss.BeAssaulted(SoldierFixture.U(100), null);
        boss.BeAssaulted(SoldierFixture.U(100), null);
        boss.Demise();
        Assert.True(boss.Fallen);
        Assert.True(bar.Destroyed);
        Assert.Equal(1, deaths);
        // Filtered by name, so sounds made by the hits don't upset the count.
        Assert.Equal(new[] { boss.DieSoundName }, sounds.Where(s => s == boss.DieSoundName));
        Assert.DoesNotContain(boss, f.List.SoldierDeityMatchingList);
    }

    /// <summary>
    /// The kind of soldier, not its class or side, picks the bar: the last case is a SoldierHero
    /// too, but of kind Boss.
    /// </summary>
    public static TheoryData<string, CountryType, SoldierType, bool> Bars => new()
    {
        // why, side, kind, a boss bar
        { "a player's hero wears its side's colour", Human, SoldierType.Hero, false },
        { "a computer side's hero wears its side's colour", Demon, SoldierType.Hero, false },
        { "a boss-kind hero gets the boss bar, which keeps its own colours", Deity, SoldierType.Boss, true },
    };

    /// <summary>
    /// Follows one bar from StartOnce to the hero's death. No host runs here, so the test calls the
    /// hero's Update and then the bar's LateUpdate itself.
    /// </summary>
    [Theory, MemberData(nameof(Bars))]
    public void AHerosBar_FollowsIt_ShowsItsLevelAndBlood_AndGoesWithIt(string why, CountryType side, SoldierType kind, bool boss)
    {
        var models = new CombatModels(GameValue.Empty, 2);
        var hero = new SoldierHero(models.SoldierList)
        {
            m_CountryType = side, m_SoldierType = kind, Hud = models.UI, AttackDistanceHero = 2.5f,
            MilitaryStrength = new MilitaryStrength(SoldierFixture.U(100), SoldierFixture.U(10)),
        };
        hero.SetSoldierLevel(HeroLevel.Create(1, 7));
        hero.StartOnce();
        var bar = hero._heroBloodUi!;
        Assert.True(boss == bar.isBoss, why);
        var sideColour = side switch { Human => bar.colorHuman, Deity => bar.colorDeity, _ => bar.colorDemon };
        // Reads two ways: for a hero both the blood and the level background must have the side's
        // colour, and for a boss they must not both have it.
        Assert.True(boss != (bar.ImageBloodColor == sideColour && bar.image_LevelBg == sideColour), why);
        Assert.Equal("1,7", bar.text_HeroLv);
        Assert.Equal(2.5f, hero.AttackDistance);
        hero.SendSoldierCombat();
        hero.SetCombatParent();
        hero.Position = new Vector3(3, 0, 4);
        hero.BeAssaulted(SoldierFixture.U(25), null);
        hero.Update(Frame);
        bar.LateUpdate();
        Assert.Equal(new Vector3(3, 0, 4), bar.Position);
        // 25 of 100 blood lost.
        Assert.Equal(0.75f, bar.ImageBlood, 2);
        var sounds = new List<string>();
        // Attached only after the first hit, so the list should hold nothing but the death sound.
        hero.Sound += sounds.Add;
        hero.BeAssaulted(SoldierFixture.U(500), null);
        Assert.True(bar.Destroyed);
        // A death after its object is gone plays nothing more.
        hero.Demise();
        Assert.Equal(new[] { hero.DieSoundName }, sounds);
    }

    /// <summary>
    /// The bars refresh every half second: 0.48 s leaves them untouched, and the 0.04 s that
    /// follows crosses the first mark.
    /// </summary>
    [Fact]
    public void TheArmyBars_AreFullAndBlankUntilTheFirstRefresh_ThenShowEachSidesTotalOnOneShared()
    {
        var models = new CombatModels(GameValue.Empty, 2);
        var f = new SoldierFixture(models.SoldierList);
        var bars = models.UI.m_Blood;
        bars.IsUpdateBloodUI(true);
        bars.Update(0.48f);
        Assert.Equal(("", 1f, 1f, 1f), (bars.TextHumanMilitaryStrength, bars.ImageHumanBlood, bars.ImageDeityBlood, bars.ImageDemonBlood));
        // Nothing registered yet: nothing over nothing reads full.
        bars.Update(0.04f);
        Assert.Equal((1f, 1f, 1f), (bars.ImageHumanBlood, bars.ImageDeityBlood, bars.ImageDemonBlood));
        f.Add(Human, 0, blood: 12345);
        f.Add(Deity, 5, blood: 6000);
        var gone = f.Add(Demon, 9, blood: 3000);
        // More than the 3000 it has, so the demon side is registered but its total is 0. Its bar
        // must now read empty, unlike the full bar of a side before anyone was registered.
        gone.BeAssaulted(SoldierFixture.U(5000), null);
        bars.Update(0.5f);
        Assert.Equal(("12.345K", "6K", "0"), (bars.TextHumanMilitaryStrength, bars.TextDeityMilitaryStrength, bars.TextDemonMilitaryStrength));
        Assert.Equal(1f, bars.ImageHumanBlood);
        // All bars share one scale. The human total, the largest here, fills its bar, and 6000 of
        // 12345 fills a little under half.
        Assert.Equal(6000f / 12345f, bars.ImageDeityBlood, 2);
        Assert.Equal(0f, bars.ImageDemonBlood);
        // Stopped, the next wake ends the refresh.
        bars.IsUpdateBloodUI(false);
        f.Add(Demon, 9, blood: 3000);
        bars.Update(1.0f);
        // The text is cleared, not left at "0" nor brought up to the new soldier's 3000.
        Assert.Equal("", bars.TextDemonMilitaryStrength);
    }

    /// <summary>
    /// The action is set on the root, while the hook sits on a child as a soldier's model does, so
    /// the hook has to reach up to find it. The bare hook has nothing above it and must let its
    /// clip end without throwing.
    /// </summary>
    [Fact]
    public void TheDeathAnimationsEnd_RunsTheDeathActionOnce_AndWithoutOneNothingHappens()
    {
        using var host = new HeadlessHost { FrameDelta = Frame };
        int runs = 0;
        var root = new GameObject("Soldier");
        var chooser = root.AddComponent<SetSoldierAnimatorController>();
        chooser.SetDeadAction(() => runs++);
        var animator = new Animator3D();
        animator.AddState("Die", new AnimationClip3D("Die", 0.1f));
        var hook = new GameObject("Model", root.Transform).AddComponent<SoldierDeadEvent>();
        hook.Animator = animator;
        var bare = new GameObject("Bare").AddComponent<SoldierDeadEvent>();
        var bareAnimator = new Animator3D();
        bareAnimator.AddState("Die", new AnimationClip3D("Die", 0.1f));
        bare.Animator = bareAnimator;
        // One host step before the clips play, so the hooks are running when the animation starts.
        host.Step();
        animator.Play("Die");
        bareAnimator.Play("Die");
        // 20 frames make 0.4 s, four times the clip's length, so an action that ran again after
        // the end would be counted. The animators are stepped by hand beside the host.
        for (int i = 0; i < 20; i++)
        {
            host.Step();
            animator.Step(Frame);
            bareAnimator.Step(Frame);
        }
        Assert.Equal(1, runs);
    }
}
