/*
 * Checks the arena obstacles: a saw that cuts whoever is in range and a springboard that throws
 * them. Each obstacle is a pair, a skill that owns a range sensor and an arming flag, and a run
 * object that moves the visible part and arms the skill again on its own schedule. An armed skill
 * waits for something in range, acts on it and disarms. Most tests let simulated time pass and
 * read blood, positions or canSkillDetection; landing spots are random, so those tests seed
 * RandomSource first.
 */
using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Engine.Spatial;
using Tessra.Scripts.Combat;
using Tessra.Scripts.Combat.Character;
using Tessra.Scripts.Combat.Obstacle;

namespace Game.Tests.Tessra;

public class ObstacleTests : TessraTest
{
    // An obstacle's range sensor: a trigger sphere on "Sensor" at a place.
    static SkillAttackRange Sensor(Vector3 at, float radius)
    {
        // Sensors share one layer, so collisions within it are switched off to keep them from
        // detecting each other.
        PhysicsLayers.IgnoreLayerCollision(SensorLayer, SensorLayer);
        var node = new Node3D("障碍感应") { Layer = SensorLayer, Position = at };
        var sphere = new TriggerVolume(node, VolumeShape.Sphere) { Radius = radius };
        VolumeSpace.Shared.Add(sphere);
        return new SkillAttackRange(node, sphere, null);
    }

    /// <summary>
    /// The sensor stays at the origin while the blade slides on a node of its own, so the blade's
    /// movement does not change who is cut. Start is called here, so the saw a test receives is
    /// already running.
    /// </summary>
    static (SawRun run, SawObstacleSkill skill) Saw(float damageNum = 10, float period = 1)
    {
        var skill = new SawObstacleSkill(Sensor(Vector3.Zero, 1)) { damageNum = damageNum };
        var run = new SawRun(new Node3D("锯片"), skill) { damagePeriod = period, min = -2, max = 2, movePeriod = 1, rotationSpeed = 90 };
        run.Start();
        return (run, skill);
    }

    /// <summary>
    /// Damage is a share of maximum blood: 10% of 95 is 9.5, rounded up to 10, and 10% of 200 is
    /// 20. The second cut takes the same amounts again; a share of the blood left would have taken
    /// 9 and 18.
    /// </summary>
    [Fact]
    public void An_armed_saw_cuts_everything_in_range_once_by_the_share_of_its_maximum_blood_rounded_up_then_waits()
    {
        var a = Spawn("甲", 0, 95, new Vector3(0.3f, 0, 0));
        var b = Spawn("乙", 1, 200, new Vector3(-0.3f, 0, 0));
        Saw(damageNum: 10, period: 1);
        TessraWorld.Step(0.02f);
        TessraWorld.Step(0.02f);
        // 9.5 rounded up, and both sides in the same step.
        Assert.Equal(85, a.Blood);
        Assert.Equal(180, b.Blood);
        // Still inside the 1 s period, so no second cut may have happened yet.
        Run(0.5f);
        Assert.Equal(85, a.Blood);
        Run(0.5f);
        Assert.Equal(75, a.Blood);
        Assert.Equal(160, b.Blood);
    }

    /// <summary>
    /// A period of 100 s rules out re-arming during the test, so the cut can only come from the
    /// first arming, kept while the range was empty.
    /// </summary>
    [Fact]
    public void A_saw_that_found_nobody_stays_armed_until_somebody_enters()
    {
        var (_, skill) = Saw(period: 100);
        Run(0.5f);
        Assert.True(skill.canSkillDetection);
        var late = Spawn("迟到", 1, 100, new Vector3(0.1f, 0, 0));
        Run(0.1f);
        Assert.False(skill.canSkillDetection);
        Assert.Equal(90, late.Blood);
    }

    /// <summary>
    /// The crate has a volume the sensor can detect but is no unit, so the skill must cope with a
    /// hit that has no blood to take.
    /// </summary>
    [Fact]
    public void A_saw_spends_its_arming_on_a_prop_in_range_without_hurting_it_or_failing()
    {
        var (_, skill) = Saw(period: 100);
        var prop = new Node3D("木箱") { Layer = RagDollLayer, Position = new Vector3(0.2f, 0, 0) };
        VolumeSpace.Shared.Add(new TriggerVolume(prop, VolumeShape.Sphere) { Radius = 0.3f });
        Run(0.1f);
        Assert.False(skill.canSkillDetection);
    }

    /// <summary>
    /// One pass from −2 to 2 takes 1 s, so at 1.5 s the blade is halfway back at 0. In the same
    /// time it has turned 1.5 × 90 = 135°, in the negative direction.
    /// </summary>
    [Fact]
    public void A_saw_slides_between_its_bounds_and_spins()
    {
        var (run, _) = Saw();
        Assert.Equal(-2, run.operateObj.LocalPosition.X);
        Run(1);
        Assert.Equal(2, run.operateObj.LocalPosition.X, 3);
        Run(0.5f);
        Assert.Equal(0, run.operateObj.LocalPosition.X, 3);
        Assert.Equal(-135, run.operateObj.LocalYaw, 2);
    }

    /// <summary>
    /// Height, distance and direction of the throw are random, so several seeds are run and the
    /// landing is checked against ranges.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void A_springboard_lands_inside_its_x_bounds_within_the_throw_distance_on_z_and_back_at_the_starting_height(int seed)
    {
        RandomSource.Seed(seed);
        var u = Spawn("兵", 0, 100, new Vector3(0.5f, 0, 0));
        var agent = NavAgent(u);
        var skill = new SpringBoardObstacleSkill(Sensor(new Vector3(0.5f, 0, 0), 1))
        { minX = 0, maxX = 10, rangeMinY = 2, rangeMaxY = 3, rangeMinXZ = 2, rangeMaxXZ = 4, runTime = 1 };
        skill.Start();
        // Arms the skill by hand, since no SpringBoardRun does it here.
        skill.OpenSkillDetection();
        TessraWorld.Step(0.02f);
        TessraWorld.Step(0.02f);
        Assert.False(skill.canSkillDetection);
        Assert.False(agent.Enabled);
        // About the middle of the 1 s flight. The top is at least 2, and the bound of 1.8 leaves
        // room for not being exactly there.
        Run(0.5f);
        Assert.True(u.gameObject.Position.Y >= 1.8f, u.gameObject.Position.ToString());
        Run(0.56f);
        var p = u.gameObject.Position;
        Assert.InRange(p.X, 0, 10);
        // tempX is the landing X as drawn, which may lie outside the bounds; the unit must land on
        // its clamped value. On Z the throw may go either way, hence the absolute value.
        Assert.Equal(Math.Clamp(skill.tempX, 0, 10), p.X, 3);
        Assert.InRange(MathF.Abs(p.Z), 2 - 1e-3f, 4 + 1e-3f);
        Assert.Equal(0, p.Y, 3);
        Assert.True(agent.Enabled);
    }

    /// <summary>
    /// Gives the unit a navigation agent, so that the test can see it switched off during the
    /// flight and back on after the landing.
    /// </summary>
    static Engine.Spatial.NavAgent NavAgent(Character u)
    {
        var agent = new Engine.Spatial.NavAgent(u.gameObject);
        u.thirdPersonController.navMeshAgent = agent;
        return agent;
    }

    /// <summary>
    /// A distance of 0 and narrow X bounds bring the crate down inside the sensor again, and the
    /// 0.2 s flight ends before the next rise, so each rise finds it there. The crate has no agent
    /// to switch off.
    /// </summary>
    [Fact]
    public void A_springboard_arms_at_each_rise_and_throws_what_is_on_it_once_per_rise_even_without_navigation()
    {
        RandomSource.Seed(3);
        var skill = new SpringBoardObstacleSkill(Sensor(Vector3.Zero, 1)) { minX = -0.2f, maxX = 0.2f, rangeMinXZ = 0, rangeMaxXZ = 0, runTime = 0.2f };
        var throws = 0;
        var board = new SpringBoardRun(new Node3D("跳板"), skill) { upIntervalTime = 0.5f, upTime = 0.2f, downIntervalTime = 0.3f, downTime = 0.5f, minScale = 0.2f, maxScale = 1 };
        var box = new Node3D("木箱") { Layer = RagDollLayer };
        VolumeSpace.Shared.Add(new TriggerVolume(box, VolumeShape.Sphere) { Radius = 0.3f });
        float lastY = 0;
        board.Start();
        Assert.Equal(0.2f, board.operateObj.LocalScale.Y);
        for (int i = 0; i < 150; i++)
        {
            TessraWorld.Step(0.02f);
            // Counts a throw when the crate leaves the ground, not on each step it spends in the
            // air.
            if (box.Position.Y > 0.01f && lastY <= 0.01f) throws++;
            lastY = box.Position.Y;
        }
        // Thrown at the start, then at the rises at 0.5 s, 1.5 s and 2.5 s.
        Assert.Equal(4, throws);
        Assert.Equal(0, box.Position.Y, 3);
    }

    /// <summary>
    /// After 0.5 s the board is fully up and would wait another second. ImmediateBack skips that
    /// wait: the board is down 0.2 s later, and no sequence exists during the pause of
    /// upIntervalTime. Then a new one starts and lifts it again.
    /// </summary>
    [Fact]
    public void A_board_sent_back_lowers_at_once_and_rises_again_after_its_pause()
    {
        var skill = new SpringBoardObstacleSkill(Sensor(Vector3.Zero, 1));
        var board = new SpringBoardRun(new Node3D("跳板"), skill) { upIntervalTime = 0.2f, upTime = 0.2f, downIntervalTime = 1, downTime = 0.2f };
        board.Start();
        Run(0.5f);
        Assert.Equal(1, board.operateObj.LocalScale.Y, 3);
        board.ImmediateBack();
        Run(0.22f);
        Assert.Equal(0.2f, board.operateObj.LocalScale.Y, 3);
        Assert.Null(board.sequence);
        Run(0.2f);
        Assert.NotNull(board.sequence);
        Run(0.4f);
        Assert.Equal(1, board.operateObj.LocalScale.Y, 3);
    }
}
