/*
 * Tests how computer-controlled heroes choose, time and stop their casts. Driver starts a fixture
 * battle and gives it a skill panel and a SkillAIManager; the tests then call an AI directly or
 * let the battle clock run its loop. Rows replaces an AI's table of modes so that the outcome of a
 * roll is known. HeroBattle and Play go further: they run a shipped section with heroes on both
 * sides twice from one seed, and compare the cast logs and the final states.
 */
using Assets.Scripts.Expedition;
using Engine;
using Game.Battle;
using Game.Battle.Maps;
using Game.BattleHeroes;
using Game.Data;
using Game.Tests.Battle;
using Hero;
using UI.Hero;

namespace Game.Tests.BattleHeroes;

/// <summary>The computer heroes' skill AI: rolls, waits, cooldowns and its end; and a whole battle with skills on both sides replaying.</summary>
public class SkillAITests : IDisposable
{
    /// <summary>
    /// Created with the test instance, so the headless host exists before a battle is built, and it
    /// is disposed after each case.
    /// </summary>
    readonly Engine.Hosting.HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    /// <summary>An AI that records the modes its rolls pick and casts when told to.</summary>
    sealed class Probe : BaseSkillAI
    {
        public readonly List<int> Picked = new();
        /// <summary>
        /// The result Execute reports back to the caller, so a test can keep the AI rolling without
        /// a successful cast.
        /// </summary>
        public bool Answer = true;
        public Probe(SkillAIManager m, int hero) : base(m, BuildBelong.Enemy, hero, HeroLevel.Create(1, 1), m.Battle.Setup.Section) { }
        /// <summary>
        /// Only a roll that selects a mode gets here, so a roll above the last sum leaves Picked
        /// unchanged.
        /// </summary>
        public override bool Execute(int mode, BuildBelong camp) { Picked.Add(mode); return Answer; }
    }

    /// <summary>
    /// The battle is already started when it is returned, so tests measure times from b.Now and not
    /// from zero.
    /// </summary>
    static (ExpeditionBattle b, SkillAIManager mgr) Driver(int level = 2)
    {
        var b = BattleFixture.Started(BattleFixture.Setup(BattleFixture.Section(level: level)));
        var panel = new ExpeditionHeroSkillPanel(b);
        return (b, new SkillAIManager(panel));
    }

    /// <summary>
    /// Modes and sums are parallel lists matched by index, and the sums are cumulative, so they
    /// must rise. With (17, 0.3) and (21, 0.6), mode 17 covers rolls up to 0.3, mode 21 those above
    /// it up to 0.6, and anything higher casts nothing.
    /// </summary>
    static void Rows(BaseSkillAI ai, params (int mode, float sum)[] rows)
    {
        ai.aiModes.Clear();
        ai.aiPercents.Clear();
        foreach (var (m, s) in rows) { ai.aiModes.Add(m); ai.aiPercents.Add(s); }
    }

    [Fact]
    public void A_roll_picks_the_first_running_sum_at_least_it_and_none_above_the_last()
    {
        var (_, mgr) = Driver();
        var ai = new Probe(mgr, 104);
        Rows(ai, (17, 0.3f), (21, 0.6f));
        // 0.3 equals the first sum and still picks 17; 0.45 passes it and picks 21; 0.7 exceeds
        // the last sum, so the call returns false and nothing is recorded.
        Assert.True(ai.ExecuteSkill(0.3f));
        Assert.True(ai.ExecuteSkill(0.45f));
        Assert.False(ai.ExecuteSkill(0.7f));
        Assert.Equal(new[] { 17, 21 }, ai.Picked);
    }

    [Fact]
    public void Mode_nine_never_casts_and_an_immediate_skill_casts_only_on_sixteen()
    {
        var (b, mgr) = Driver();
        // The three heroes are chosen to give one AI of each cast kind, which the type checks
        // below confirm before any mode is tried.
        var range = mgr.AddSkillAI(BuildBelong.Enemy, 101, HeroLevel.Create(1, 1), b.Setup.Section, mgr.selector)!;
        var build = mgr.AddSkillAI(BuildBelong.Enemy, 104, HeroLevel.Create(1, 1), b.Setup.Section, mgr.selector)!;
        var now = mgr.AddSkillAI(BuildBelong.Enemy, 209, HeroLevel.Create(1, 1), b.Setup.Section, mgr.selector)!;
        Assert.IsType<RangeSkillAI>(range);
        Assert.IsType<BuildSkillAI>(build);
        Assert.IsType<ImmediateSkillAI>(now);
        Assert.False(range.Execute(9, BuildBelong.Enemy));
        Assert.False(build.Execute(9, BuildBelong.Enemy));
        Assert.False(now.Execute(17, BuildBelong.Enemy));
        Assert.True(now.Execute(16, BuildBelong.Enemy));
        Assert.True(build.Execute(17, BuildBelong.Enemy)); // the player's weakest building
    }

    [Fact]
    public void Casts_come_after_the_wait_plus_up_to_two_seconds_then_after_the_cooldown_steps_plus_the_wait()
    {
        var (b, mgr) = Driver();
        var ai = mgr.AddSkillAI(BuildBelong.Enemy, 209, HeroLevel.Create(1, 1), b.Setup.Section, mgr.selector)!;
        // A single mode with a sum of 1 is picked by each roll, and 16 is the mode an immediate
        // skill casts on. No roll is lost, so the gaps between casts show the timing alone.
        Rows(ai, (16, 1f));
        var casts = new List<double>();
        mgr.skillPanel.SkillConfirmed += (id, camp) => { if (camp == BuildBelong.Enemy) casts.Add(b.Now); };
        double start = b.Now;
        mgr.OnGameStart();
        // Long enough for three cycles at their slowest: the wait, the full two seconds of random
        // delay, the cooldown and a small margin.
        b.Run(3 * (ai.waitTime + 2 + ai.data!.Cd + 0.2f));
        Assert.True(casts.Count >= 2);
        // The 0.02 on either side allows for the cast landing on a clock step and not exactly on
        // the limit.
        Assert.InRange(casts[0] - start, ai.waitTime - 0.02, ai.waitTime + 2 + 0.02);
        // The cooldown is counted in whole steps of 0.1 seconds. The random delay applies only
        // before the first cast, so later gaps are fixed and can be compared to one decimal place.
        float gap = SkillAIKinds.CooldownSteps(ai.data.Cd) * 0.1f + ai.waitTime;
        for (int i = 1; i < casts.Count; i++) Assert.Equal(gap, casts[i] - casts[i - 1], 1);
    }

    [Fact]
    public void The_loop_ends_for_good_once_its_camp_holds_nothing_and_has_nobody_marching()
    {
        var (b, mgr) = Driver();
        // With Answer false no roll succeeds, yet the loop goes on rolling, and the number of
        // picks shows whether it is still alive.
        var ai = new Probe(mgr, 104) { Answer = false };
        Rows(ai, (17, 1f));
        ai.StartLoop();
        // The first roll comes at most two seconds after the wait, so the extra 0.1 makes sure
        // that at least one has happened.
        b.Run(ai.waitTime + 2.1f);
        int rolls = ai.Picked.Count;
        Assert.True(rolls >= 1);
        // Turning E1 neutral takes away the last building of the enemy camp. Three further waits
        // would be time for more rolls if the loop were still running, so an unchanged count means
        // it has ended.
        b.Build("E1").ResetBuildInfo(BuildBelong.Neutrality, 10, 1);
        b.Run(ai.waitTime * 3 + 0.1f);
        Assert.Equal(rolls, ai.Picked.Count);
    }

    [Theory]
    // hero → how the computer casts its skill, from the skill's catalogue row (null: never, or no such hero)
    [InlineData(101, SkillAIKind.Range)] [InlineData(202, SkillAIKind.Range)] [InlineData(203, SkillAIKind.Range)]
    [InlineData(204, SkillAIKind.Range)] [InlineData(308, SkillAIKind.Range)]
    [InlineData(209, SkillAIKind.Immediate)] [InlineData(301, SkillAIKind.Immediate)] [InlineData(303, SkillAIKind.Immediate)]
    [InlineData(102, SkillAIKind.Build)] [InlineData(103, SkillAIKind.Build)] [InlineData(104, SkillAIKind.Build)]
    [InlineData(201, SkillAIKind.Build)] [InlineData(205, SkillAIKind.Build)] [InlineData(302, SkillAIKind.Build)]
    [InlineData(304, SkillAIKind.Build)] [InlineData(309, SkillAIKind.Build)]
    [InlineData(999, null)] // the ad skill's hero: the player's alone
    [InlineData(206, null)] // not in the hero table
    public void Each_heros_cast_kind_comes_from_its_skills_row(int hero, SkillAIKind? kind) => Assert.Equal(kind, SkillAIKinds.Of(hero));

    [Fact]
    public void A_hero_without_a_cast_kind_or_without_its_table_row_gets_no_AI_and_says_why()
    {
        var (b, mgr) = Driver();
        // Each using covers only the statement below it, which ties the expected error texts to
        // that one call.
        using (LogExpect.Errors("没有为该技能配置释放方式"))
            Assert.Null(mgr.AddSkillAI(BuildBelong.Enemy, 206, HeroLevel.Create(1, 1), b.Setup.Section, mgr.selector));
        var section = BattleFixture.Section(level: 2);
        // Replaces the first AI entry with a copy whose level has no table rows. Both lookups, for
        // weights and for modes, then fail and log, and no AI is returned.
        section.enemyAIDatas[0] = section.enemyAIDatas[0] with { wujiang_kill_AIaction_level = 99 };
        using (LogExpect.Errors("没有找到技能AI权重AILevel：99，SkillID：1001", "没有找到技能AI模式AILevel：99，SkillID：1001"))
            Assert.Null(mgr.AddSkillAI(BuildBelong.Enemy, 101, HeroLevel.Create(1, 1), section, mgr.selector));
        // A normal hero with the battle's own section still gets an AI after the two refusals.
        Assert.NotNull(mgr.AddSkillAI(BuildBelong.Enemy, 102, HeroLevel.Create(1, 1), b.Setup.Section, mgr.selector));
    }

    // ---- a whole battle ----

    /// <summary>A shipped main section with enemy heroes, played by the computer on both sides, with the player's line-up.</summary>
    static BattleSetup HeroBattle(int seed)
    {
        // Picks the section with the most buildings among those with at least two enemy heroes.
        // The sort is stable, so ties keep table order and each run plays the same section. First
        // throws if no section qualifies.
        var section = ExpeditionConfig.csvSectionDatas.Where(s => s.EnemyHeros.Count >= 2)
            .OrderByDescending(s => MapTemplates.Load(s.prefab).builds.Count).First();
        // Kind and level together form the key; ToDictionary throws if two rows share the same
        // pair.
        var rows = ExpeditionConfig.csvBuildDatas.ToDictionary(r => ((BuildKind)r.buildid, r.level));
        var player = new[] { 101, 202, 303, 304 }.Select(id => HeroConfig.GetHeroPropertyData(id, HeroLevel.Create(3, 10), true)!).ToList();
        var enemy = section.EnemyHeros.Select(e => (e.BuildBelong, HeroConfig.GetHeroPropertyData(e.HeroId, e.HeroLevel, false)!)).ToList();
        return BattleSetup.Create(section, SoldierConfig.Shared, rows, seed: seed, autoPlayer: true, mainLevel: section.levelid,
            playerHeroes: player, enemyHeroes: enemy);
    }

    static (string state, List<string> casts) Play(int seed)
    {
        var b = new ExpeditionBattle(HeroBattle(seed));
        var panel = new ExpeditionHeroSkillPanel(b);
        // A manager is created only when the battle has none yet, so that a second one is not
        // added on top.
        if (SkillAIManager.Of(b) == null) SkillAIManager.Create(panel, b.Setup.Section);
        var casts = new List<string>();
        // Subscribed before Begin so that no cast is missed. Times are logged to two decimals,
        // which is the precision at which two runs are compared.
        panel.SkillConfirmed += (id, camp) => casts.Add($"{b.Now:F2} {camp} {id}");
        b.Begin();
        b.Run(90);
        return (b.StateText(), casts);
    }

    [Fact]
    public void A_seeded_battle_with_heroes_and_skills_on_both_sides_replays_identically()
    {
        var first = Play(11);
        var again = Play(11);
        // Two empty logs would also be equal, so both camps must have cast before the comparison
        // means anything. The spaces match the log format of time, camp and skill id.
        Assert.Contains(first.casts, c => c.Contains(" Player "));
        Assert.Contains(first.casts, c => c.Contains(" Enemy "));
        Assert.Equal(first.casts, again.casts);
        Assert.Equal(first.state, again.state);
    }
}
