/*
 * Casts hero skills in a started battle and checks what they do to units and buildings. A test
 * usually spawns player soldiers with Units, places the enemy's detector with Aim, fetches an
 * executor through Script and calls SkillExecute on it; skills that work on one building take it
 * through SetBuild instead. Effects that come at once are asserted straight after the cast,
 * delayed ones after b.Run has moved the battle on. The battle, the panel and the list of
 * confirmed casts are shared by the helpers of one test.
 */
using System.Numerics;
using Game.Battle;
using Game.BattleHeroes;
using Game.Data;
using Game.Tests.Battle;
using Hero;

namespace Game.Tests.BattleHeroes;

/// <summary>The hero skill scripts as the shipped executors perform them, cast by the enemy over the lane map.</summary>
public class SkillScriptTests : IDisposable
{
    /// <summary>
    /// Field initialisers run in the order they are written, so the host exists before the battle
    /// below is built. xUnit makes a new instance of the class for each test, so no battle state
    /// carries over.
    /// </summary>
    readonly Engine.Hosting.HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    // Level 2: no computer decisions. The enemy's infantry soldier is worth 10, so para1 n is a budget of 10·n.
    readonly ExpeditionBattle b = BattleFixture.Started(BattleFixture.Setup(BattleFixture.Section(level: 2)));
    ExpeditionHeroSkillPanel? _panel;
    /// <summary>
    /// Skill ids in the order SkillConfirmed reported them. An empty list after SkillExecute means
    /// the cast was refused or found nothing to do.
    /// </summary>
    readonly List<int> _casts = new();

    ExpeditionHeroSkillPanel Panel
    {
        // Built on first use and then kept. The handler is attached in the same step, so casts
        // made through this panel reach _casts, and each is recorded once; a second subscription
        // would list the id twice.
        get
        {
            if (_panel != null) return _panel;
            _panel = new ExpeditionHeroSkillPanel(b);
            _panel.SkillConfirmed += (id, _) => _casts.Add(id);
            return _panel;
        }
    }

    /// <summary>
    /// Single throws when the camp's list holds no executor of the type, or more than one, so a
    /// wrong registration fails here and not in a later assertion.
    /// </summary>
    T Script<T>(BuildBelong camp = BuildBelong.Enemy) where T : BaseSkillExecute =>
        (camp == BuildBelong.Enemy ? Panel.enemySkillExecutes : Panel.baseSkillExecutes).OfType<T>().Single();

    static SkillPropertyData Data(SkillType type, int para1) => new((int)type, 1) { para1 = para1, Cd = 10, dataCount = 2 };

    /// <summary>Player units just out of P1 towards E1, one team each, of the given strengths.</summary>
    List<ISoldierPathFinding> Units(params float[] strengths)
    {
        // The soldiers get the first road out of P1 and E1 as their target. Each has its own team
        // name (t0, t1 and so on), so they don't form one group.
        var p1 = b.Build("P1");
        var roads = new List<Engine.Paths.PathCurve> { p1.m_NearbyBuild[0].m_Path };
        for (int i = 0; i < strengths.Length; i++)
            b.SpawnSoldier(SoldierTypeNew.InfantrySoldier, b.Build("E1"), roads, BuildBelong.Player, p1, 0, OperationType.Attack, strengths[i], "t" + i, 1);
        // Returns a snapshot of the units on the field, so a test can still inspect a soldier
        // after it is removed from the battle. Units spawned earlier would be included too, so
        // call this before anything else is on the field. Tests that index the list rely on spawn
        // order.
        return b.Units.ToList();
    }

    void Aim(SkillType type, Vector3 at)
    {
        // The detector is switched on for the skill and camp first, then moved to the point. An
        // area skill cast afterwards works on what lies around that point.
        Panel.DetectorEnabled(true, type, BuildBelong.Enemy);
        Panel.DetectorPos(at, type, BuildBelong.Enemy);
    }

    static readonly Vector3 Empty = new(25, 0, 40);

    [Theory]
    [InlineData(SkillType.落雷)]
    [InlineData(SkillType.美丽冻人)]
    [InlineData(SkillType.魅惑)]
    [InlineData(SkillType.威震长坂)]
    public void An_area_skill_with_nothing_hostile_in_its_area_does_nothing_and_announces_nothing(SkillType type)
    {
        // The point is away from the lanes' troops and buildings, so this cast has a valid aim but
        // no victim. The executor is looked up by enum value because the type changes with each
        // row.
        Aim(type, Empty);
        var e = Panel.GetEnemySkillExecute(type, BuildBelong.Enemy)!;
        e.SkillExecute(Data(type, 5));
        Assert.Empty(_casts);
    }

    [Fact]
    public void Lightning_whose_first_unit_is_stronger_than_its_budget_spends_it_all_on_nothing()
    {
        // The budget is 10·1 = 10. The first unit needs 25, and the second is spared too although
        // its 5 would fit. The run of 0.5 s outlasts the 0.3 s delay of the building strike, so
        // unchanged health means no strike came. The cast is still confirmed.
        var units = Units(25, 5);
        var p1 = b.Build("P1");
        float before = p1.buildHp;
        Aim(SkillType.落雷, b.Build("P1").Position);
        Script<落雷技能>().SkillExecute(Data(SkillType.落雷, 1));
        b.Run(0.5f);
        Assert.Equal(new[] { 25f, 5f }, units.Select(u => u.power));
        Assert.Equal(before, p1.buildHp, 3);
        Assert.Equal(new[] { 1001 }, _casts);
    }

    [Fact]
    public void Lightning_kills_units_within_its_budget_and_strikes_the_building_with_what_is_left()
    {
        var units = Units(10, 5);
        var p1 = b.Build("P1");
        float before = p1.buildHp;
        Aim(SkillType.落雷, p1.Position);
        Script<落雷技能>().SkillExecute(Data(SkillType.落雷, 3)); // 30: 10 and 5 die, 15 strike P1 0.3 s later
        Assert.All(units, u => Assert.True(u.IsRemoved));
        // The units are already gone before any time passes; only the strike on the building is
        // delayed, so the run goes just beyond 0.3 s.
        b.Run(0.34f);
        Assert.Equal(before - 15, p1.buildHp, 3);
        Assert.Contains(SkillVisuals.For(b).Live, v => v.Kind == "天雷");
    }

    [Fact]
    public void Ice_with_too_small_a_budget_freezes_every_unit_and_the_building_without_damage()
    {
        // A budget of 10 is below the first unit's 25, yet freezing doesn't depend on it: both
        // units and P1 freeze, and only the damage is missing.
        var units = Units(25, 5);
        var p1 = b.Build("P1");
        float before = p1.buildHp;
        Aim(SkillType.美丽冻人, p1.Position);
        Script<美丽冻人技能>().SkillExecute(Data(SkillType.美丽冻人, 1));
        Assert.All(units, u => Assert.True(u.isFrozen));
        Assert.Equal(new[] { 25f, 5f }, units.Select(u => u.power));
        Assert.True(p1.skillMgr.isFrozen);
        Assert.False(p1.IsCanDispatch);
        Assert.Equal(before, p1.buildHp, 3);
        Assert.Contains(SkillVisuals.For(b).Live, v => v.Kind == "冰原");
        // The building's freeze must have run out by 5.1 s.
        b.Run(5.1f);
        Assert.False(p1.skillMgr.isFrozen);
    }

    [Fact]
    public void Charm_turns_the_first_para1_units_in_the_area()
    {
        // Here para1 is a head count, not a power budget: with 2, two of the five units change
        // camp though their powers add up to only 10.
        var units = Units(5, 5, 5, 5, 5);
        Aim(SkillType.魅惑, b.Build("P1").Position);
        Script<魅惑技能>().SkillExecute(Data(SkillType.魅惑, 2));
        Assert.Equal(new[] { BuildBelong.Enemy, BuildBelong.Enemy, BuildBelong.Player, BuildBelong.Player, BuildBelong.Player },
            units.Select(u => u.m_BelongType));
        // Changing the camp on the unit is not enough; the registry must list it among the enemy's
        // soldiers as well.
        Assert.Equal(2, b.Registry.m_EnemySoldiers.Count);
    }

    [Fact]
    public void The_shockwave_kills_what_its_budget_covers_and_turns_the_rest_back()
    {
        // The budget of 10 pays for the first unit exactly. The other two survive, and their
        // target becomes P1, the building they came from.
        var units = Units(10, 10, 10);
        Aim(SkillType.威震长坂, b.Build("P1").Position);
        Script<威震长坂>().SkillExecute(Data(SkillType.威震长坂, 1));
        Assert.True(units[0].IsRemoved);
        Assert.All(units.Skip(1), u => Assert.Same(b.Build("P1"), u.m_Target));
    }

    [Fact]
    public void Demotion_of_a_level_one_building_is_refused_and_of_a_higher_one_comes_after_two_seconds()
    {
        // The same executor is used twice. The refused cast on E1 leaves _casts empty, so the
        // single 3009 can only come from P1. The demotion works with para1 at 0, and it shows only
        // after the two-second wait.
        var s = Script<江东霸主技能>();
        s.SetBuild(b.Build("E1"));
        s.SkillExecute(Data(SkillType.江东霸主, 0));
        Assert.Empty(_casts);
        s.SetBuild(b.Build("P1"));
        s.SkillExecute(Data(SkillType.江东霸主, 0));
        Assert.Equal(new[] { 3009 }, _casts);
        b.Run(2.05f);
        Assert.Equal(2, b.Build("P1").startLevel);
    }

    [Fact]
    public void The_enemys_spear_sweeps_to_minus_sixty_in_a_second_hurting_the_player_and_neutral_never_its_own()
    {
        var units = Units(100, 100);
        Aim(SkillType.枪出如龙, new Vector3(0, 5, -30)); // the band through P1
        var s = Script<枪出如龙技能>();
        float p1 = b.Build("P1").buildHp, e1 = b.Build("E1").buildHp;
        s.SkillExecute(Data(SkillType.枪出如龙, 2)); // 20 to everything it touches
        b.Run(0.5f);
        Assert.True(s.枪出如龙!.Position.X < 60);
        // 1.1 s have passed in total, more than the one-second sweep, so the spear has to stand at
        // its end point and be hidden.
        b.Run(0.6f);
        Assert.Equal(-60, s.枪出如龙!.Position.X, 2);
        Assert.True(s.枪出如龙.Hidden);
        Assert.True(b.Build("P1").buildHp < p1); // 20 off, less the soldier its growth wait already under way adds
        Assert.Equal(e1, b.Build("E1").buildHp, 3);
        Assert.All(units, u => Assert.Equal(80, u.power, 3));
        Assert.Equal(-90, s.龙特效!.Position.X, 2); // the dragon leads by 30 and stays
        Assert.False(s.龙特效.Hidden);
    }

    [Theory]
    [InlineData(50, 12)]  // drains 20 % of 120 = 24, × 0.5
    [InlineData(150, 36)]
    public void The_charge_drains_a_fifth_of_every_own_building_and_lands_its_fraction_of_it_on_the_target(int para1, float landed)
    {
        // A fifth of E1's 120 is 24. With para1 at 50 the target loses 12, with 150 it loses 36,
        // so more can land than was drained.
        var s = Script<残暴技能>();
        var p1 = b.Build("P1");
        float before = p1.buildHp;
        s.SetBuild(p1);
        s.SkillExecute(Data(SkillType.残暴, para1));
        // No time has run yet: the drain is taken at the cast, while the damage lands between 1.1
        // s and 1.3 s later.
        Assert.Equal(96, b.Build("E1").buildHp, 3);
        b.Run(1.1f);
        Assert.Equal(before, p1.buildHp, 3);
        b.Run(0.2f);
        Assert.Equal(before - landed, p1.buildHp, 3);
    }

    [Fact]
    public void A_charge_of_a_camp_left_without_a_building_launches_from_the_target()
    {
        var s = Script<残暴技能>();
        var p1 = b.Build("P1");
        s.SetBuild(p1);
        s.SkillExecute(Data(SkillType.残暴, 100));
        // The enemy loses its only building before the launch; its troops still march, so the battle goes on.
        b.Build("E1").ResetBuildInfo(BuildBelong.Neutrality, 10, 1);
        // The starting point is chosen at launch, not at the cast, which is why a building lost in
        // between matters. With none left, the flight's From equals the target's own position.
        b.Run(1.3f);
        Assert.Equal(p1.Position.X, s.残暴飞行!.From.X, 3);
        Assert.Equal(p1.Position.Z, s.残暴飞行.From.Z, 3);
    }

    [Fact]
    public void The_empty_city_turns_back_hostile_troops_already_marching_on_it()
    {
        var e1 = b.Build("E1");
        var units = Units(10, 10);
        var s = Script<空城计技能>();
        s.SetBuild(e1);
        // The 4 is a duration in seconds: the state is on at once and gone after 4.05 s. The
        // turn-back also happens at the cast, before any run.
        s.SkillExecute(Data(SkillType.空城计, 4));
        Assert.True(e1.skillMgr.isEmptyCityState);
        Assert.All(units, u => Assert.Same(b.Build("P1"), u.m_Target));
        b.Run(4.05f);
        Assert.False(e1.skillMgr.isEmptyCityState);
    }
}
