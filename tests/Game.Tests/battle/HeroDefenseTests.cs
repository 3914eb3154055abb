/*
 * Checks when a building's heroes come out against hostile troops, how long they stay engaged, and
 * how their models stand, die, run in and swing. Several tests begin with Defended, then either
 * report arrivals through SaveDirection or write direction and recordDirectionTime on the range by
 * hand. A battle step turns that engagement into models in heroDefenseManagers, so a Step or Run
 * has to come before the models are inspected. Each test builds its own battle; the animation
 * tests at the end work on a controller or model alone.
 */
using System.Numerics;
using Game.Battle;
using Game.BattleHeroes;
using Game.Data;
using HeroStats = Game.Battle.BattleHero;

namespace Game.Tests.Battle;

/// <summary>The defence range around a building with heroes, the hero models beside it and the run-up of a revived hero.</summary>
public class HeroDefenseTests
{
    /// <summary>
    /// Current and maximum health get the same value, so a test hero starts unhurt. The id comes
    /// back as heroID on the models.
    /// </summary>
    static HeroStats Hero(int id, float hp = 100) => new(1, id, 100, 100, 100, 10) { maxHp = hp, currentHp = hp };

    /// <summary>
    /// Heroes are numbered from 101, so Defended(2) puts 101 and 102 into P1. The range is read
    /// only after the heroes are placed, and the tests rely on it existing from then on.
    /// </summary>
    static (ExpeditionBattle b, BuildBaseMgr p1, HeroDefenseRange range) Defended(int heroes = 1)
    {
        var b = BattleFixture.Started();
        var p1 = b.Build("P1");
        for (int i = 0; i < heroes; i++) p1.SetHeroToBuild(Hero(101 + i), false, null);
        return (b, p1, p1.DefenseRange!);
    }

    /// <summary>Steps of (seconds later, arrival direction); the direction kept and whether the record time moved.</summary>
    public static TheoryData<(float wait, Vector3 from)[], Vector3, int> Arrivals => new()
    {
        // North, then south 0.5 s later: still north, engaged from the first arrival.
        { new[] { (0f, Vector3.UnitZ), (0.5f, -Vector3.UnitZ) }, Vector3.UnitZ, 0 },
        // South 1.3 s after the last northern arrival: the heroes turn south.
        { new[] { (0f, Vector3.UnitZ), (1.3f, -Vector3.UnitZ) }, -Vector3.UnitZ, 1 },
        // Within 30° of the side: renews the engagement, keeps the side.
        { new[] { (0f, Vector3.UnitZ), (1.0f, Vector3.Normalize(new Vector3(0.3f, 0, 1))) }, Vector3.UnitZ, 1 },
        // Beyond 30° within 1.2 s: nothing changes.
        { new[] { (0f, Vector3.UnitZ), (1.0f, Vector3.UnitX) }, Vector3.UnitZ, 0 },
    };

    /// <summary>
    /// recordAt is an index into the arrivals, not a time: 0 means the engagement still dates from
    /// the first arrival, 1 that the second one renewed it.
    /// </summary>
    [Theory, MemberData(nameof(Arrivals))]
    public void Heroes_keep_the_side_they_fight_on_and_turn_only_after_a_pause((float wait, Vector3 from)[] steps, Vector3 side, int recordAt)
    {
        var (b, p1, range) = Defended();
        var times = new List<double>();
        foreach (var (wait, from) in steps)
        {
            // Each wait counts from the previous arrival. In the second row the clock moves 1.3 s,
            // past the 1.2 s pause, so the southern arrival may turn the heroes.
            b.Run(wait);
            times.Add(b.Now);
            // Only the bearing from the building matters to the expected result; the distance of 5
            // just gives the arrival a position.
            range.SaveDirection(p1.Position + from * 5);
        }
        // The stored direction is normalised first, so the test does not depend on the length the
        // range keeps.
        Assert.Equal(side, Vector3.Normalize(range.direction), new Vector3Comparer());
        Assert.Equal(times[recordAt], range.recordDirectionTime, 3);
    }

    sealed class Vector3Comparer : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-3f;
        /// <summary>
        /// Vectors that count as equal must share a hash code. With a tolerance in Equals, a
        /// constant is the simple way to keep that rule.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }

    [Fact]
    public void A_range_that_never_saw_a_hostile_holds_no_engagement_even_at_the_start()
    {
        // The battle is created but not begun, so its clock is still near zero. A range with no
        // arrival must not mistake that early time for a recent engagement.
        var b = new ExpeditionBattle(BattleFixture.Setup());
        var p1 = b.Build("P1");
        p1.SetHeroToBuild(Hero(101), false, null);
        b.Step(ExpeditionBattle.FixedStep);
        Assert.False(p1.DefenseRange!.haveDefenseHero);
        Assert.False(p1.canSetDefense);
        // With no engagement there is no side to stand on, so the defence position falls back to
        // the building itself.
        Assert.Equal(p1.Position, p1.DefenseRange.GetHeroDefensePosition());
        Assert.Equal(ExpeditionLayer.PlayerHeroDefenseRange, p1.DefenseRange.Layer);
    }

    [Fact]
    public void Hostile_troops_reaching_the_building_bring_the_heroes_out_and_their_pause_sends_them_in()
    {
        var (b, p1, range) = Defended(2);
        var e1 = b.Build("E1");
        // Health is set along with the head count, at soldierPower per soldier, so that the two
        // figures agree for the 40 soldiers.
        e1.SoldierNum = 40; e1.buildHp = 40 * e1.soldierPower;
        Assert.True(b.Paths.SetBuildPos(BuildBelong.Enemy, OperationType.Attack, e1, p1, true));
        // The loop stops as soon as the heroes are out. The limit of 1000 steps keeps a march that
        // never arrives from hanging the test; the next assertion then fails instead.
        for (int i = 0; i < 50 * 20 && !p1.canSetDefense; i++) b.Step(ExpeditionBattle.FixedStep);
        Assert.True(p1.canSetDefense);
        Assert.Equal(2, p1.heroDefenseManagers.Count);
        Assert.All(p1.heroDefenseManagers, m => Assert.Equal(AIState.Attack, m.State));
        // Models are named after the hero id and keep the order in which the heroes were placed.
        Assert.Equal(new[] { "hero101", "hero102" }, p1.heroDefenseManagers.Select(m => m.Name));
        // The hostiles came down the road from the north: the heroes stand 5 out on that side, facing it.
        var first = p1.heroDefenseManagers[0];
        Assert.True(first.Front.Z > 0.9f, first.Front.ToString());
        Assert.Equal(1.7f, first.Scale);

        // No more arrivals: 1.2 s later they go back to the pool.
        e1.SoldierNum = 0;
        // Troops already on the road can still renew the engagement, so the wait is far longer
        // than the pause alone: up to 1500 steps.
        for (int i = 0; i < 50 * 30 && p1.canSetDefense; i++) b.Step(ExpeditionBattle.FixedStep);
        Assert.False(p1.canSetDefense);
        Assert.Empty(p1.heroDefenseManagers);
        // A lower bound is enough, since the pool may hold more models than the two just returned.
        Assert.True(b.PooledHeroModels >= 2);
    }

    [Theory]
    [InlineData(BuildBelong.Player, BuildBelong.Player, false)]
    [InlineData(BuildBelong.Player, BuildBelong.Enemy, true)]
    [InlineData(BuildBelong.Player, BuildBelong.YellowEnemy, true)]
    [InlineData(BuildBelong.Enemy, BuildBelong.Enemy, false)]
    [InlineData(BuildBelong.Enemy, BuildBelong.Player, true)]
    [InlineData(BuildBelong.YellowEnemy, BuildBelong.Enemy, true)]
    [InlineData(BuildBelong.Neutrality, BuildBelong.Player, true)]
    [InlineData(BuildBelong.Neutrality, BuildBelong.Neutrality, false)]
    public void A_range_notices_the_troops_of_the_other_camps_only(BuildBelong building, BuildBelong troops, bool noticed)
    {
        var b = new ExpeditionBattle(BattleFixture.Setup());
        var p1 = b.Build("P1");
        // The camp is overwritten on the same building, so one map serves all the rows. The
        // collider is added directly, which gives a range without placing a hero.
        p1.m_Type = building;
        var range = BuildHeroMgr.AddHeroDefenseCollider(p1);
        Assert.Equal(noticed, range.Notices(troops));
    }

    [Fact]
    public void Four_models_stand_in_pairs_three_apart_in_rows_three_apart_turned_to_the_sides()
    {
        var (b, p1, range) = Defended(4);
        // Writing direction and time together imitates an arrival at this very moment; the single
        // step that follows brings the models out.
        range.direction = Vector3.UnitZ;
        range.recordDirectionTime = b.Now;
        b.Step(ExpeditionBattle.FixedStep);
        var models = p1.heroDefenseManagers;
        Assert.Equal(4, models.Count);
        var at = p1.Position + Vector3.UnitZ * HeroDefenseRange.HeroDistance;
        // Facing north, the right hand is east: −3, +3, then the same one row further north.
        var expected = new[] { at + new Vector3(-3, 0, 0), at + new Vector3(3, 0, 0), at + new Vector3(-3, 0, 3), at + new Vector3(3, 0, 3) };
        for (int i = 0; i < 4; i++)
        {
            // Models 0 and 2 stand at x −3 and 1 and 3 at x +3. Even ones turn east and odd ones
            // west, so the two of each pair face each other.
            Assert.True(Vector3.Distance(expected[i], models[i].Position) < 1e-3f, $"{i}: {models[i].Position}");
            // +90° turns north to east, −90° to west.
            Assert.True(Vector3.Distance(i % 2 == 0 ? Vector3.UnitX : -Vector3.UnitX, models[i].Forward) < 1e-3f, $"{i}: {models[i].Forward}");
        }
    }

    [Fact]
    public void A_hero_falling_while_outside_plays_its_death_and_the_others_stand_again()
    {
        var (b, p1, range) = Defended(2);
        var sounds = new List<string>();
        b.Sound = sounds.Add;
        range.direction = Vector3.UnitZ;
        // A record time in the future keeps the engagement from running out while the death is
        // played.
        range.recordDirectionTime = b.Now + 100; // engaged for the whole test
        b.Step(ExpeditionBattle.FixedStep);
        Assert.Equal(2, p1.heroDefenseManagers.Count);
        // Removing the hero moves its model from heroDefenseManagers to DyingHeroModels, where it
        // stays until the death animation is over. Hero 101 must remain outside meanwhile.
        p1.ClearHeroFromBuildByHeroID(102);
        var dying = Assert.Single(p1.DyingHeroModels);
        Assert.Equal(102, dying.heroID);
        Assert.Equal(AIState.Die, dying.State);
        Assert.Contains(sounds, s => s.EndsWith("武将死亡"));
        Assert.Equal(101, Assert.Single(p1.heroDefenseManagers).heroID);
        // The extra 0.1 s carries the clock safely beyond the end of the death, so step rounding
        // cannot leave the model listed.
        b.Run(BuildBaseMgr.HeroDieSeconds + 0.1f);
        Assert.Empty(p1.DyingHeroModels);

        // A capture takes every model with the holder.
        p1.CancelHero();
        Assert.Empty(p1.heroDefenseManagers);
        Assert.False(p1.canSetDefense);
    }

    [Fact]
    public void A_revived_player_hero_runs_in_from_the_west_unless_the_heroes_already_fight()
    {
        var b = BattleFixture.Started();
        var revival = new HeroAIManager(b);
        var p1 = b.Build("P1");
        Assert.True(revival.CheckPlayerHeroRevive(Hero(101)));
        var runner = Assert.Single(p1.runUpBuildObjs);
        Assert.Equal(AIState.Run, runner.State);
        Assert.Equal(p1.Position.X - 10, runner.Position.X, 3);
        Assert.Equal(Vector3.UnitX, runner.Forward);
        // The run covers 10 units a second: after 0.3 s the runner has gone from 10 to 7 units
        // west.
        b.Run(0.3f);
        Assert.Equal(p1.Position.X - 7, runner.Position.X, 1);
        // At 0.62 s the run is over. The runner has stopped 4 units short of the building, after 6
        // units and not 6.2, and has left the list; the reference taken earlier still shows where
        // it ended.
        b.Run(0.32f);
        Assert.Empty(p1.runUpBuildObjs);
        Assert.Equal(p1.Position.X - 4, runner.Position.X, 1);

        // Heroes already outside: the runner is put away at once.
        p1.SetHeroUpBuildAnimator(101);
        p1.DefenseRange!.direction = Vector3.UnitZ;
        p1.DefenseRange.recordDirectionTime = b.Now + 100;
        b.Step(ExpeditionBattle.FixedStep);
        Assert.Empty(p1.runUpBuildObjs);
    }

    [Fact]
    public void Computer_camp_revivals_have_no_run_up()
    {
        var b = BattleFixture.Started();
        var revival = new HeroAIManager(b);
        // The call returns true, so the hero was revived; only the run-up is missing, and that is
        // checked on every building.
        Assert.True(revival.CheckEnemyHeroRevive(Hero(201), BuildBelong.Enemy));
        Assert.All(b.Builds, x => Assert.Empty(x.runUpBuildObjs));
    }

    [Theory]
    [InlineData("AttackOn", 1)]
    [InlineData("attackOn", 0)]
    [InlineData("AttackOff", 0)]
    [InlineData("", 0)]
    public void Only_the_animations_attack_moment_plays_the_controllers_attack_effect(string name, int effects)
    {
        var controller = new SoldierAnimatorController();
        int played = 0, died = 0;
        controller.攻击特效 = () => played++;
        controller.死亡特效 = () => died++;
        // The name is matched with its case, so "attackOn" plays nothing. The death counter shows
        // that the attack moment does not set off the other effect.
        new HeroAnimatorEffect(controller).OnEvent(name);
        Assert.Equal(effects, played);
        Assert.Equal(0, died);
        new HeroAnimatorEffect(null).OnEvent(name); // a model with no controller among its parents
    }

    [Fact]
    public void A_fighting_model_reports_one_attack_moment_per_swing_and_none_while_it_stands_or_runs()
    {
        var model = new HeroDefenseManager();
        var moments = new List<float>();
        // StateAge is noted at the moment of the effect. It counts from the last state change, so
        // the second spent running does not shift the attack times.
        model.soldierAnimatorController.攻击特效 += () => moments.Add(model.StateAge);
        model.SetAnimatorState(AIState.Run);
        for (int i = 0; i < 50; i++) model.Step(0.02f);
        Assert.Empty(moments);

        model.SetAnimatorState(AIState.Attack);
        for (int i = 0; i < 100; i++) model.Step(0.02f);
        // The swing peaks at π/18 s and then every 2π/9 s: two moments in the first 2 s... and a third at 1.57 s.
        float first = MathF.PI / 2 / HeroDefenseManager.SwingRate, period = MathF.Tau / HeroDefenseManager.SwingRate;
        Assert.Equal(3, moments.Count);
        // Peaks fall at about 0.175, 0.873 and 1.571 s; the next, at 2.27 s, lies beyond the 100
        // steps of 0.02 s. A moment is reported on the first step at or after its peak, hence a
        // window of one step plus a little rounding.
        for (int k = 0; k < moments.Count; k++) Assert.InRange(moments[k], first + k * period, first + k * period + 0.021f);
        Assert.Equal(moments[^1], model.AttackEffectAt, 4);
        // Leaving the attack state resets AttackEffectAt to a negative value, which means no
        // attack moment is held.
        model.SetAnimatorState(AIState.Idle);
        Assert.True(model.AttackEffectAt < 0);
    }
}
