/*
 * Tests the area detectors and the knock-up that follows an area kill, on the battle and panel
 * from SkillFixture. A detector has to be enabled to list anything; its position may be set before
 * or after that. Units killed by an area cast are queued on panel.HitFly, and the next battle step
 * turns the queue into flying bodies, so the tests step once between a kill and a look at Flying.
 */
using System.Numerics;
using Game.Battle;
using Game.BattleHeroes;
using Game.Data;
using Game.Tests.Battle;
using Hero;

namespace Game.Tests.BattleHeroes;

/// <summary>Area detectors: what they list while shown, what they forget; and the knock-up of units killed together.</summary>
public class SkillRangeTests
{
    static RangeSkillDetector Detector(ExpeditionHeroSkillPanel panel, BuildBelong camp = BuildBelong.Player) =>
        panel.GetDetector(SkillType.落雷, camp)!;

    /// <summary>
    /// The names are compared as one joined string, so their order counts too. The two rows at x -5
    /// mark the edge: at z -9 the disc touches P1, which counts as inside, and 0.1 further away it
    /// lists nothing.
    /// </summary>
    [Theory]
    [InlineData(10, 0, "N1")]       // the junction X is no building
    [InlineData(0, 16, "E1")]
    [InlineData(0, -9, "P1,N1")]
    [InlineData(-5, -9, "P1")]      // P1's footprint just touches the disc's edge
    [InlineData(-5, -8.9f, "")]
    [InlineData(-40, 0, "")]
    public void A_shown_detector_lists_the_buildings_its_disc_touches(float x, float z, string listed)
    {
        var (_, panel, _) = SkillFixture.Battle(10, 101);
        var d = Detector(panel);
        // Positioned while hidden, then shown: the list must be right at once, without a battle
        // step in between.
        d.SetDetrctorPos(new Vector3(x, 5, z));
        Assert.Empty(d.GetTriggerBuilds()); // hidden: collects nothing
        d.SetEnabled(true);
        Assert.Equal(listed, string.Join(",", d.GetTriggerBuilds().Select(b => b.Name)));
        d.SetEnabled(false);
        Assert.Empty(d.GetTriggerBuilds());
    }

    [Fact]
    public void Marching_units_are_listed_while_inside_and_dropped_when_they_leave()
    {
        var (b, panel, _) = SkillFixture.Battle(10, 101);
        var d = Detector(panel);
        panel.DetectorEnabled(true, SkillType.落雷, BuildBelong.Player);
        panel.DetectorPos(new Vector3(0, 5, -8), SkillType.落雷, BuildBelong.Player);
        b.Paths.SetBuildPos(BuildBelong.Player, OperationType.Attack, b.Build("P1"), b.Build("E1"), true);
        ISoldierPathFinding? first = null;
        // The cap of 200 steps makes a column that never arrives fail the null check below instead
        // of looping forever.
        for (int i = 0; i < 200 && first == null; i++)
        {
            b.Step(ExpeditionBattle.FixedStep);
            // Checked after each step, so a unit that died or walked out may not linger in the
            // list even for one step.
            foreach (var u in d.GetTriggerSoldiers())
                Assert.True(d.Volume.Touches(u) && !u.IsRemoved);
            first = d.GetTriggerSoldiers().FirstOrDefault();
        }
        Assert.NotNull(first);
        // Ends when the unit is removed or walks out of the volume; either way the detector must
        // have dropped it by then.
        while (!first.IsRemoved && d.Volume.Touches(first))
        {
            Assert.Contains(first, d.GetTriggerSoldiers());
            b.Step(ExpeditionBattle.FixedStep);
        }
        Assert.DoesNotContain(first, d.GetTriggerSoldiers());
        Assert.NotEmpty(d.GetTriggerSoldiers()); // the rest of the column is still inside
        panel.DetectorEnabled(false, SkillType.落雷, BuildBelong.Player);
        Assert.Empty(d.GetTriggerSoldiers());
    }

    [Fact]
    public void A_camp_or_type_without_a_detector_finds_none_and_the_panel_does_nothing_with_it()
    {
        var (_, panel, _) = SkillFixture.Battle(10, 101);
        Assert.Null(panel.GetDetector(SkillType.火攻, BuildBelong.Player));
        Assert.Null(panel.GetDetector(SkillType.落雷, BuildBelong.Neutrality));
        // Both calls look up a detector that does not exist. They must neither throw nor fall back
        // on another one, so every detector is still hidden afterwards.
        panel.DetectorEnabled(true, SkillType.火攻, BuildBelong.Player);
        panel.DetectorPos(Vector3.One, SkillType.火攻, BuildBelong.Player);
        Assert.All(panel.detectorMgr.All, x => Assert.False(x.Enabled));
    }

    [Fact]
    public void The_sweep_band_spans_the_map_across_x()
    {
        var (_, panel, _) = SkillFixture.Battle(10, 101);
        // The band's centre stays at x 0 and only z moves. Moving it while shown replaces the
        // list: N1 is gone once the band lies at z 30.
        var band = panel.GetDetector(SkillType.枪出如龙, BuildBelong.Enemy)!;
        band.SetEnabled(true);
        band.SetDetrctorPos(new Vector3(0, 5, 0));
        Assert.Equal(new[] { "N1" }, band.GetTriggerBuilds().Select(b => b.Name));
        band.SetDetrctorPos(new Vector3(0, 5, 30));
        Assert.Equal(new[] { "E1" }, band.GetTriggerBuilds().Select(b => b.Name));
    }

    /// <summary>
    /// A bare unit with only a place and a camp, not registered with the battle, so stepping does
    /// not march it away.
    /// </summary>
    static InfantrySoldierPathFinding Unit(float x, float z) => new() { Position = new Vector3(x, 0, z), m_BelongType = BuildBelong.Enemy };

    [Fact]
    public void Units_killed_together_fly_apart_along_the_line_between_them_and_one_alone_is_not_pushed()
    {
        var (b, panel, _) = SkillFixture.Battle(10, 101);
        var fly = panel.HitFly;
        fly.AddBeHitFlyObj(Unit(0, 0));
        fly.AddBeHitFlyObj(Unit(4, 0));
        // Adding a unit only queues it and raises canFly; the step launches the whole queue as one
        // group, then clears both.
        Assert.True(fly.canFly);
        b.Step(ExpeditionBattle.FixedStep);
        Assert.False(fly.canFly);
        Assert.Empty(fly.beHitFlyObjs);
        var (left, right) = (fly.Flying[0], fly.Flying[1]);
        // The units stand at x 0 and 4, so the push runs along x: the left one gets minus Force /
        // BodyMass, the right one plus the same.
        Assert.Equal(-SkillHitFlyEffect.Force / SkillHitFlyEffect.BodyMass, left.Velocity.X, 3);
        Assert.Equal(SkillHitFlyEffect.Force / SkillHitFlyEffect.BodyMass, right.Velocity.X, 3);
        b.Run(0.5f);
        // The gap began at 4 and must exceed 12, so between them the bodies cover more than 8 in
        // half a second.
        Assert.True(right.Position.X - left.Position.X > 4 + 8, $"{left.Position} {right.Position}");
        Assert.Equal(0, left.Position.Y, 3);

        // Queued after the first pair was launched, so it forms a group of its own: with no second
        // unit there is no line to push along.
        fly.AddBeHitFlyObj(Unit(10, 10));
        b.Step(ExpeditionBattle.FixedStep);
        var alone = fly.Flying[^1];
        Assert.Equal(Vector2.Zero, alone.Velocity);
        b.Run(0.5f);
        Assert.Equal(new Vector2(10, 10), alone.Position);
        b.Run(SkillHitFlyEffect.BodySeconds);
        Assert.Empty(fly.Flying); // bodies fade
    }

    [Fact]
    public void An_aimed_area_cast_knocks_up_the_units_it_kills_and_a_turret_shot_does_not()
    {
        var (b, panel, _) = SkillFixture.Battle(10, 101);
        b.Paths.SetBuildPos(BuildBelong.Player, OperationType.Attack, b.Build("P1"), b.Build("E1"), true);
        b.Run(1.2f);
        var units = b.Registry.m_PlayerSoldiers.ToList();
        Assert.NotEmpty(units);
        // The enemy's detector over the player's column: the enemy casts on the player's units.
        var enemy = panel.GetEnemySkillExecute(SkillType.落雷, BuildBelong.Enemy)!;
        var d = panel.GetDetector(SkillType.落雷, BuildBelong.Enemy)!;
        d.SetEnabled(true);
        d.SetDetrctorPos(new Vector3(0, 5, units[0].Position.Z));
        // At least two are needed, because a lone unit would fly with zero velocity and the check
        // for a moving body would fail.
        int inside = d.GetTriggerSoldiers().Count;
        Assert.True(inside > 1);
        // Cast directly on the executor, so the test shows and places the detector itself.
        enemy.SkillExecute(Hero.SkillConfig.GetSkillPropertyData(1001, 1)!);
        b.Step(ExpeditionBattle.FixedStep);
        Assert.Equal(inside, panel.HitFly.Flying.Count);
        Assert.Contains(panel.HitFly.Flying, f => f.Velocity != Vector2.Zero);

        var other = b.Registry.m_PlayerSoldiers.FirstOrDefault(u => !u.IsRemoved);
        // If the cast killed the whole column there is nobody left to shoot, and the second half
        // is skipped.
        if (other == null) return;
        int before = panel.HitFly.Flying.Count;
        // Damage equal to the unit's power kills it, but by this route it is not queued, so the
        // number of bodies stays as it was after one more step.
        other.OnApplyDamage(other.power, true);
        b.Step(ExpeditionBattle.FixedStep);
        Assert.Equal(before, panel.HitFly.Flying.Count);
    }
}
