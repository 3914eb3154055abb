/*
 * Exercises turrets from their formulas to the bullets in flight. Most tests use one map with a
 * player turret and an enemy barracks at the two ends of a single road: the barracks is told to
 * send soldiers, the battle is stepped until a shot is fired, and the turret, its range circle or
 * the bullets are examined. Dispatches are made by the tests themselves through Paths.SetBuildPos.
 * RunUntilShot, at the end, is the shared way to reach a moment with a bullet in the air.
 */
using System.Numerics;
using Game.Battle;
using Game.Data;

namespace Game.Tests.Battle;

/// <summary>Turrets: their numbers per level, the shots at the nearest hostile unit, overflow and the battle's end.</summary>
public class TurretTests
{
    /// <summary>The player's turret T at the origin; the enemy's E1 40 up the road. Range 2 × 17 = 34.</summary>
    const string Road = """
    {
      "name": "t", "shape": "lanes", "bounds": [-30, -50, 30, 50],
      "builds": [
        { "name": "T", "position": [0, 0], "m_Kind": "Turret", "m_Type": "Player", "startLevel": 1,
          "m_NearbyBuild": [ { "m_Pos": "E1", "m_Path": "T-E1" } ] },
        { "name": "E1", "position": [0, 40], "m_Kind": "InfantryBarracks", "m_Type": "Enemy", "startLevel": 3,
          "m_NearbyBuild": [ { "m_Pos": "T", "m_Path": "T-E1" } ] }
      ],
      "roads": [ { "name": "T-E1", "points": [[0, 0], [0, 40]] } ]
    }
    """;

    /// <summary>
    /// The start level is put in by text replacement, which changes only the turret because E1
    /// starts at 3. All six turret rows get an attack radius of 2, so the range stays 34 at
    /// whatever level a test picks.
    /// </summary>
    static ExpeditionBattle Battle(int level = 1)
    {
        var rows = BattleFixture.Rows(levels: 6);
        for (int lv = 1; lv <= 6; lv++) rows[(BuildKind.Turret, lv)] = BattleFixture.Row(BuildKind.Turret, lv, attackRadius: 2);
        // Level 2 on: the computer camp stays still, the test sends.
        var b = BattleFixture.Started(BattleFixture.Setup(BattleFixture.Section(level: 2), json: Road.Replace("\"startLevel\": 1", $"\"startLevel\": {level}"), rows: rows));
        return b;
    }

    /// <summary>
    /// The rows fit damage = power × (0.45 + 0.05 × level + bonus) and interval = 1 - 0.15 × level.
    /// For power 10, bonus 0.2 and level 2 that is 10 × 0.75 = 7.5 every 0.7 s. The bonus is added
    /// to the factor, not multiplied with it.
    /// </summary>
    [Theory]
    [InlineData(10f, 0f, 1, 5f, 0.85f)]
    [InlineData(10f, 0f, 3, 6f, 0.55f)]
    [InlineData(10f, 0.2f, 2, 7.5f, 0.7f)]
    [InlineData(12f, 0f, 6, 9f, 0.1f)]
    public void Damage_and_interval_grow_with_the_level(float power, float bonus, int level, float damage, float interval)
    {
        Assert.Equal(damage, ExpeditionTurretMgr.Damage(power, bonus, level), 4);
        Assert.Equal(interval, ExpeditionTurretMgr.Interval(level), 4);
        Assert.Equal(34f, ExpeditionTurretMgr.Range(2));
    }

    [Theory]
    [InlineData(1, 0.85)]
    [InlineData(3, 0.55)]
    public void A_turret_shoots_the_units_in_range_at_its_interval(int level, double interval)
    {
        var b = Battle(level);
        var t = Assert.Single(b.Turrets);
        Assert.Equal(34f, t.radius);
        b.Run(3);
        Assert.Equal(0, t.Shots); // nobody in range
        Assert.False(t.RangeShown);
        var e1 = b.Build("E1");
        // Count and hit points are set together, since the garrison's hit points are its soldiers
        // times their strength. 200 soldiers keep targets coming for the whole measurement.
        e1.SoldierNum = 200; e1.buildHp = 200 * e1.soldierPower;
        Assert.True(b.Paths.SetBuildPos(BuildBelong.Enemy, OperationType.Attack, e1, b.Build("T"), true));
        // The first units enter the range 6 units down the road; from then on one shot per interval.
        int first = -1;
        for (int i = 0; i < 50 * 6 && !b.isEnd; i++)
        {
            b.Step(ExpeditionBattle.FixedStep);
            if (first < 0 && t.Shots > 0) first = i;
        }
        Assert.True(first >= 0, "never shot");
        double seconds = (50 * 6 - first) * ExpeditionBattle.FixedStep;
        // Allows for where the first and last shots fall within the time measured. With 5.2 s at
        // an interval of 0.85 s, the quotient is cut to 6 and 5 to 8 shots pass.
        Assert.InRange(t.Shots, (int)(seconds / interval) - 1, (int)(seconds / interval) + 2);
        Assert.True(t.RangeShown);
    }

    /// <summary>
    /// The circle has a fixed radius but appears only once the turret has a target. Its sprite
    /// depends on the owner, so the test captures the turret midway, and ending the battle must
    /// hide the circle again.
    /// </summary>
    [Fact]
    public void The_range_circle_covers_the_range_shows_with_a_target_and_follows_the_camp()
    {
        var b = Battle();
        var t = b.Turrets[0];
        var look = b.Build("T").m_ModeMgr;
        Assert.Equal(t.radius, look.AttackRangeRadius);
        Assert.False(look.m_BigAttackRange);
        var e1 = b.Build("E1");
        e1.SoldierNum = 200; e1.buildHp = 200 * e1.soldierPower;
        b.Paths.SetBuildPos(BuildBelong.Enemy, OperationType.Attack, e1, b.Build("T"), true);
        Assert.True(b.RunUntilShot(t));
        Assert.True(look.m_BigAttackRange);
        Assert.True(look.AttackSpritePlayer);

        // Taken by the enemy: the circle takes the others' sprite at the next start of the shooting.
        b.Build("T").OnApplyDamage(BuildBelong.Enemy, b.Build("T").buildHp + 1000, null);
        Assert.Equal(BuildBelong.Enemy, b.Build("T").m_Type);
        // Capture alone does not change the sprite; the turret picks it anew when it next runs,
        // which takes a step.
        b.Step(ExpeditionBattle.FixedStep);
        Assert.False(look.AttackSpritePlayer);

        b.OnCompleteGame(false);
        Assert.False(look.m_BigAttackRange); // no more tests after the end, so no circle
    }

    [Fact]
    public void An_upgrade_sharpens_the_turret_when_its_construction_ends_not_when_it_starts()
    {
        var b = Battle();
        var t = b.Turrets[0];
        var turret = b.Build("T");
        float damage1 = t.damage;
        // Gives the turret soldiers enough for the upgrade to start, which isUpGrade confirms
        // below.
        turret.SoldierNum = 30; turret.buildHp = 30 * turret.soldierPower;
        turret.OnUpGradeLevel();
        b.Step(ExpeditionBattle.FixedStep);
        Assert.True(turret.isUpGrade);
        // During construction the turret still shoots with the numbers of level 1.
        Assert.Equal((ExpeditionTurretMgr.Interval(1), damage1), (t.time, t.damage));
        // The step limit turns a construction that never ends into a failed assertion instead of
        // an endless loop.
        for (int i = 0; i < 50 * 10 && turret.isUpGrade; i++) b.Step(ExpeditionBattle.FixedStep);
        Assert.False(turret.isUpGrade);
        // The new level's numbers are compared only after one more step, in which the turret can
        // take them up.
        b.Step(ExpeditionBattle.FixedStep);
        Assert.Equal(ExpeditionTurretMgr.Interval(2), t.time, 4);
        Assert.Equal(ExpeditionTurretMgr.Damage(turret.soldierPower, turret.buildPropertyData.Value1, 2), t.damage, 4);
    }

    [Theory]
    [InlineData(BuildBelong.Player, "P_B")]
    [InlineData(BuildBelong.Enemy, "E_B")]
    [InlineData(BuildBelong.YellowEnemy, "Y_B")]
    [InlineData(BuildBelong.Neutrality, "N_B")]
    public void Bullets_take_the_look_of_the_camp_that_shot_them(BuildBelong camp, string icon)
    {
        var b = Battle();
        var turret = b.Build("T");
        if (camp != BuildBelong.Player) turret.ResetBuildInfo(camp, turret.buildHp, 1);
        // The other building sends at the turret, for the enemy when the turret is not the enemy's, else for the player.
        var e1 = b.Build("E1");
        // The sender must be hostile to the turret, or there would be nothing to shoot at: the
        // player sends at an enemy turret, the enemy at any other.
        var sender = camp == BuildBelong.Enemy ? BuildBelong.Player : BuildBelong.Enemy;
        e1.ResetBuildInfo(sender, 200 * e1.soldierPower, 3);
        Assert.True(b.Paths.SetBuildPos(sender, OperationType.Attack, e1, turret, true));
        Assert.True(b.RunUntilShot(b.Turrets[0]));
        // Not an empty check, because RunUntilShot returns true only while a bullet is in flight.
        Assert.All(b.Bullets, x => Assert.Equal(icon, x.IconName));
        var looks = new[] { "P_B", "E_B", "Y_B", "N_B" }.Select(Game.Battle.Views.BattleMapView.BulletSprite).Distinct().Count();
        Assert.Equal(4, looks);
    }

    /// <summary>
    /// The bullet starts at its target's position and so strikes within one step. It carries 4 more
    /// than the target's strength; the target is used up, and another unit of the same dispatch
    /// must be exactly 4 weaker.
    /// </summary>
    [Fact]
    public void A_shot_beyond_its_units_strength_passes_to_another_unit_of_the_dispatch()
    {
        var b = Battle();
        var e1 = b.Build("E1");
        b.Paths.SetBuildPos(BuildBelong.Enemy, OperationType.Attack, e1, b.Build("T"), true);
        b.Step(ExpeditionBattle.FixedStep);
        var team = b.Units.Where(u => u.m_BelongType == BuildBelong.Enemy).ToList();
        Assert.True(team.Count >= 2);
        var target = team[0];
        float each = target.power;
        b.Fire(new TurretBullet(b, target.Position, BuildBelong.Player, target, each + 4, 50));
        b.Step(ExpeditionBattle.FixedStep);
        Assert.True(target.IsRemoved || target.power <= 0);
        Assert.Contains(team, u => u != target && Math.Abs(u.power - (each - 4)) < 1e-3);
        Assert.Empty(b.Bullets);
    }

    /// <summary>
    /// The battle ends with a bullet still in flight, so both halves are covered: the shot count
    /// must not rise, and the bullet must disappear.
    /// </summary>
    [Fact]
    public void Turrets_stop_shooting_and_bullets_stop_hurting_once_the_battle_has_ended()
    {
        var b = Battle();
        var e1 = b.Build("E1");
        e1.SoldierNum = 200; e1.buildHp = 200 * e1.soldierPower;
        b.Paths.SetBuildPos(BuildBelong.Enemy, OperationType.Attack, e1, b.Build("T"), true);
        var t = b.Turrets[0];
        Assert.True(b.RunUntilShot(t));
        b.OnCompleteGame(false);
        int shots = t.Shots;
        b.Run(3);
        Assert.Equal(shots, t.Shots);
        Assert.Empty(b.Bullets);
    }

    [Fact]
    public void At_the_end_a_turret_takes_no_presses_and_stops_deciding_but_still_sheds_soldiers_above_its_limit()
    {
        var b = Battle();
        var t = Assert.IsType<TurretBuildMgr>(b.Build("T"));
        Assert.Same(t.Turret, Assert.Single(b.Turrets));
        var e1 = b.Build("E1");
        t.SoldierNum = t.maxSoldierNum + 5; t.buildHp = t.SoldierNum * t.soldierPower;
        e1.SoldierNum = e1.maxSoldierNum + 5; e1.buildHp = e1.SoldierNum * e1.soldierPower;
        b.OnCompleteGame(true);
        // In 1.2 s, at half a second a soldier, two of the five surplus soldiers leave and three
        // remain; the range checked below allows one either way.
        b.Run(1.2f);
        Assert.False(t.PickEnabled);
        Assert.False(e1.PickEnabled);
        // Its decay goes on past the end (0.5 s a soldier); a barracks' routines stop there.
        Assert.InRange(t.SoldierNum, t.maxSoldierNum + 2, t.maxSoldierNum + 4);
        Assert.Equal(e1.maxSoldierNum + 5, e1.SoldierNum);
    }
}

static class TurretRun
{
    /// <summary>
    /// Steps the battle until the turret has fired and a bullet is still flying, for at most 500
    /// steps. Returns false if that never happens, so callers assert the result. Shots counts from
    /// the start of the battle, so after an earlier shot only the bullet in flight is a real
    /// condition.
    /// </summary>
    public static bool RunUntilShot(this ExpeditionBattle b, ExpeditionTurretMgr t)
    {
        for (int i = 0; i < 50 * 10; i++)
        {
            b.Step(ExpeditionBattle.FixedStep);
            if (t.Shots > 0 && b.Bullets.Count > 0) return true;
        }
        return false;
    }
}
