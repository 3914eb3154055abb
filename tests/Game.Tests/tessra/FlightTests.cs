/*
 * Checks projectile flight and the code around it: paths that move a node, the parabola maths
 * under them, physics throws, a skill trail and effect templates. Path tests build a target and a
 * path and pass both to Fly, which shoots, steps the shared world until the path stops running,
 * and returns the step count and reported hits. Throw tests go another way: Flyable gives a body
 * its velocity and BodyWorld.Shared is stepped to follow the arc. The trail and effect tests need
 * their pool or template source set before the object under test asks for it.
 */
using System.Numerics;
using Engine;
using Engine.Core;
using Engine.Pooling;
using Engine.Spatial;
using Engine.Testing;
using Tessra.Scripts.Combat.Character;
using Tessra.Scripts.Combat.Character.Expression;
using Tessra.Scripts.Combat.Character.Expression.Parabola;
using Tessra.Scripts.Combat.Effect;
using Tessra.Scripts.Framework.Pooling;

namespace Game.Tests.Tessra;

public class FlightTests : TessraTest
{
    /// <summary>
    /// Seconds per world step. At speed 10 a projectile covers 0.2 a step, which is why landing
    /// checks allow about 0.21.
    /// </summary>
    const float Step = 0.02f;

    // Flies a path until it arrives (or gives up), returning the steps taken and what the projectile reported.
    static (int steps, List<Node3D?> hits) Fly(MovePath path, Node3D target, Vector3 from, Vector3 targetPos = default, int max = 2000, Action<int>? each = null)
    {
        // The flyable wraps the path's own node, so moving the path moves the projectile.
        var flyable = new Flyable(path.gameObject, path: path);
        var hits = new List<Node3D?>();
        // Null targets are recorded too: one null entry means an arrival that hit nobody, while an
        // empty list means no arrival was reported.
        flyable.HitEvent += (_, t) => hits.Add(t);
        // Placed before Shoot, because the flight starts from where the node stands at launch.
        path.gameObject.Position = from;
        flyable.Shoot(target, new Node3D("from"), targetPos);
        int steps = 0;
        // The callback runs after the step with a count starting at 1, so a change made at s == 5
        // is first seen by step 6. The cap ends a flight that never arrives, and the caller then
        // gets steps equal to max.
        while (path.Running && steps < max) { TessraWorld.Step(Step); steps++; each?.Invoke(steps); }
        return (steps, hits);
    }

    /// <summary>
    /// Compares by straight-line distance, so the tolerance is a radius around the expected point
    /// and not a limit per axis.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void A_straight_flight_at_speed_10_toward_a_point_5_away_arrives_after_half_a_second_at_the_point()
    {
        var target = new Node3D("target") { Position = new Vector3(0, 0, 5) };
        var path = new StraightLineExpression(new Node3D("arrow")) { defaultVelocity = 10 };
        var (steps, hits) = Fly(path, target, Vector3.Zero);
        // 5 units at 10 a second take 0.5 s, or 25 steps of 0.02. Rounding to two decimals leaves
        // no slack: 24 steps would give 0.48 and fail.
        Assert.Equal(0.5f, steps * Step, 2);
        // It stops a step short, where going on would take it past the point.
        Near(new Vector3(0, 0, 5), path.gameObject.Position, 0.21f);
        Assert.Equal(new Node3D?[] { target }, hits);
    }

    [Fact]
    public void A_tracked_target_that_moves_shifts_the_landing_point_and_one_that_dies_in_flight_is_given_up_with_a_warning()
    {
        var target = new Node3D("target") { Position = new Vector3(0, 0, 8) };
        var path = new StraightLineExpression(new Node3D("arrow")) { defaultVelocity = 10 };
        // The target shifts 2 sideways after 1 unit of flight, so landing near x = 2 shows the aim
        // is renewed in flight and not fixed at launch.
        var (_, hits) = Fly(path, target, Vector3.Zero, each: s => { if (s == 5) target.Position = new Vector3(2, 0, 8); });
        Near(new Vector3(2, 0, 8), path.gameObject.Position, 0.21f);
        Assert.Equal(new Node3D?[] { target }, hits);

        // The target goes back to its pool half way: the arrow lands where it was last seen and hits nobody.
        target.Position = new Vector3(0, 0, 8);
        // After 20 steps the arrow has flown 4 of roughly 8.5 units, so the target is switched off
        // while the arrow is still in the air.
        var second = new StraightLineExpression(new Node3D("arrow2")) { defaultVelocity = 10 };
        (_, hits) = Fly(second, target, Vector3.Zero, each: s => { if (s == 3) target.Position = new Vector3(3, 0, 8); if (s == 20) target.SetActive(false); });
        Near(new Vector3(3, 0, 8), second.gameObject.Position, 0.21f);
        // The arrival is still reported once, but with null in place of the inactive target.
        Assert.Equal(new Node3D?[] { null }, hits);
    }

    [Fact]
    public void Without_auto_tracking_the_arrival_reports_no_target()
    {
        var target = new Node3D("target") { Position = new Vector3(4, 0, 0) };
        // With 自动跟踪 off the path flies to a point, so even a target standing still on that point
        // is not named in the hit.
        var path = new StraightLineExpression(new Node3D("boulder")) { defaultVelocity = 8, 自动跟踪 = false };
        var (_, hits) = Fly(path, target, Vector3.Zero);
        Assert.Equal(new Node3D?[] { null }, hits);
    }

    [Fact]
    public void A_parabola_between_points_9_apart_peaks_3_above_the_midpoint_and_lands_on_the_target()
    {
        var target = new Node3D("target") { Position = new Vector3(9, 0, 0) };
        var path = new ParabolaExpression(new Node3D("stone")) { defaultVelocity = 10 };
        float top = 0;
        var (_, hits) = Fly(path, target, Vector3.Zero, each: _ => top = MathF.Max(top, path.gameObject.Position.Y));
        // The height is sampled once a step, so the highest sample can fall slightly under the
        // true peak of 3. The lower bound leaves room for that.
        Assert.InRange(top, 2.9f, 3.0001f);
        Near(new Vector3(9, 0, 0), path.gameObject.Position, 0.25f);
        Assert.Single(hits);
        // A second flight of the same path reuses its holder of the three points.
        Fly(path, target, new Vector3(0, 0, 3));
        // The list starts with the stone itself, so a single entry means neither flight left
        // helper nodes beneath it.
        Assert.Single(path.gameObject.SelfAndDescendants());
    }

    [Fact]
    public void The_parabola_and_line_path_lands_then_runs_5_beyond_the_aim_on_the_ground()
    {
        var target = new Node3D("target") { Position = new Vector3(0, 0, 6) };
        var path = new ParabolaAndLineExpression(new Node3D("ball")) { defaultVelocity = 8, defaultLineVelocity = 8, 自动跟踪 = false };
        // Stays at -1 unless the path is seen in mode 1 after some step, so the later check proves
        // that the ground run was entered.
        int modeAtAim = -1;
        var (steps, hits) = Fly(path, target, Vector3.Zero, each: _ => { if (modeAtAim < 0 && path.mode == 1) modeAtAim = path.mode; });
        Assert.Equal(1, modeAtAim);
        Assert.True(steps < 2000, "the run ends");
        // The aim at z = 6 has been moved 5 further along the flight direction, to 11.
        Near(new Vector3(0, 0, 11), path.targetPos);
        Assert.Equal(0, path.gameObject.Position.Y, 3);
        Assert.InRange(path.gameObject.Position.Z, 10.7f, 11.3f);
        // Landing and the end of the run together raise one hit report, not one each.
        Assert.Single(hits);
    }

    [Fact]
    public void The_weapon_arc_samples_20_points_over_4_units_and_never_rises_above_half_the_chord()
    {
        var target = new Node3D("target") { Position = new Vector3(0, 3, 4) };
        var path = new WeaponFlightPathExpression(new Node3D("axe")) { defaultVelocity = 10 };
        var (steps, hits) = Fly(path, target, new Vector3(0, 1, 0));
        // 4 units divided by 0.2 a step gives 20 points, and the flight uses one step for each.
        Assert.Equal(20, path.PointCount);
        Assert.Equal(20, steps);
        Near(new Vector3(0, 1, 0), path.Points[0]);
        // The arc ends above the target's ground position but at the launch height of 1, not at
        // the target's height of 3. The chord is therefore 4 long, and half of it on top of 1
        // gives the ceiling of 3.
        Near(new Vector3(0, 1, 4), path.Points[^1]);
        Assert.All(path.Points, p => Assert.InRange(p.Y, 1, 3.0001f));
        Assert.Single(hits);
    }

    [Theory]
    // from, to, velocity: points handed out (0: arrives at its first step; 1: the launch point alone)
    [InlineData(0.1f, 10f, 0)]
    [InlineData(0.3f, 10f, 1)]
    public void A_weapon_arc_shorter_than_two_steps_still_ends(float distance, float velocity, int points)
    {
        var target = new Node3D("target") { Position = new Vector3(distance, 0, 0) };
        var path = new WeaponFlightPathExpression(new Node3D("axe")) { defaultVelocity = velocity };
        var (steps, _) = Fly(path, target, Vector3.Zero);
        // At 0.2 a step, 0.1 / 0.2 rounds down to 0 points and 0.3 / 0.2 to 1. Both flights must
        // still end at their first step.
        Assert.Equal(points, path.PointCount);
        Assert.Equal(1, steps);
        if (points == 1) Near(Vector3.Zero, path.Points[0]);
    }

    [Fact]
    public void The_three_point_parabola_through_0_5_10_is_the_formula_and_passes_B_at_half_its_length()
    {
        var p = new ParabolaController.Parabola3D(Vector3.Zero, new Vector3(5, 3, 0), new Vector3(10, 0, 0));
        // For y = ax² + bx + c with zeros at 0 and 10 and height 3 at x = 5: -0.12 * 25 + 1.2 * 5
        // = 3. The curve is symmetric, so half its length falls on B.
        Assert.Equal(-0.12f, p.parabola2D.a, 4);
        Assert.Equal(1.2f, p.parabola2D.b, 4);
        Assert.Equal(0, p.parabola2D.c, 4);
        Near(new Vector3(5, 3, 0), p.GetPositionAtLength(p.Length / 2));
        Near(Vector3.Zero, p.GetPositionAtLength(0));
        Near(new Vector3(10, 0, 0), p.GetPositionAtLength(p.Length));
    }

    // Points on one vertical line at x = z = 1: the parabola climbs (or drops along) that line from A to C.
    [Theory]
    [InlineData(0, 2, 4, 2)]
    [InlineData(4, 2, 0, 2)]
    [InlineData(0, 3, 4, 3)]
    public void A_vertical_three_point_parabola_stays_on_its_line_and_ends_at_its_third_point(float a, float b, float c, float midY)
    {
        var p = new ParabolaController.Parabola3D(new Vector3(1, a, 1), new Vector3(1, b, 1), new Vector3(1, c, 1));
        // With x and z equal there is no horizontal span to fit a parabola over, and this flag
        // marks that case.
        Assert.True(p.tooClose);
        Near(new Vector3(1, a, 1), p.GetPositionAtLength(0));
        // Half the length maps to B's height, not to the middle of A and C: heights 0, 3, 4 give
        // 3, not 2.
        Near(new Vector3(1, midY, 1), p.GetPositionAtLength(p.Length / 2));
        Near(new Vector3(1, c, 1), p.GetPositionAtLength(p.Length));
    }

    [Fact]
    public void A_fly_of_5_points_has_2_parabolas_a_time_past_the_end_stays_on_the_last_and_an_even_count_is_refused()
    {
        var root = new Node3D("root");
        // Five children at x = 0, 2, 4, 6, 8 with heights alternating 0 and 2. Neighbouring
        // parabolas share an end point (0-1-2, then 2-3-4), so n points make (n - 1) / 2 curves
        // and n must be odd.
        for (int i = 0; i < 5; i++) _ = new Node3D("p" + i, root) { Position = new Vector3(i * 2, i % 2 == 1 ? 2 : 0, 0) };
        var fly = new ParabolaController.ParabolaFly(root);
        fly.RefreshTransforms(2);
        Assert.Equal(2, fly.parabolas.Length);
        Assert.Equal(fly.partDuration.Sum(), fly.GetDuration(), 4);
        Near(new Vector3(8, 0, 0), fly.GetPositionAtTime(fly.GetDuration()));
        // A time past the end is not clamped: the last parabola is carried on beyond its end at x
        // = 8.
        Assert.True(fly.GetPositionAtTime(fly.GetDuration() + 1).X > 8);
        // A sixth child makes the count even, which the constructor must reject.
        _ = new Node3D("p5", root);
        var e = Assert.Throws<InvalidOperationException>(() => new ParabolaController.ParabolaFly(root));
        Assert.Equal("ParabolaRoot needs odd number of points", e.Message);
    }

    // The ballistic aim: the angle rises a degree at a time until the arc reaches; the horizontal distance counts x as well as z.
    [Theory]
    [InlineData(0, 0, 10, 45f)]
    [InlineData(10, 0, 0, 45f)]
    [InlineData(6, 0, 8, 45f)]
    [InlineData(0, 6, 10, 45f)]
    [InlineData(0, 10, 10, 45f)]   // on the 45-degree line: a steeper throw
    [InlineData(6, 10, 8, 45f)]
    public void A_thrown_projectile_is_aimed_so_that_its_arc_lands_on_the_target(float x, float y, float z, float angle)
    {
        var node = new Node3D("shell");
        var body = BodyWorld.Shared.Add(node);
        var target = new Node3D("target") { Position = new Vector3(x, y, z) };
        var flyable = new Flyable(node, body) { settings = { maxShootAngleDegree = angle } };
        flyable.ShootTarget(target, new Node3D("from"));
        // Checked first, since a zero or non-finite velocity would make the arc check below fail
        // with a less helpful message.
        Assert.True(float.IsFinite(body.Velocity.Length()) && body.Velocity != Vector3.Zero, $"velocity {body.Velocity}");
        // For a level throw of 10 at 45 degrees, the upward speed is gravity times the time to the
        // top: about 0.714 s * 9.81 = 7.0.
        if (y == 0 && x == 0)
            Assert.Equal(10 / (Flyable.sqrtG * 1.414f * MathF.Sqrt(10)) * 9.81f, body.Velocity.Y, 3);
        // Follow the arc until it is as far out as the target: it is at the target's height there, on its bearing.
        float horizontal = MathF.Sqrt(x * x + z * z);
        // Steps of a millisecond keep the overshoot past the target small against the 0.05 height
        // tolerance. The cap of 10000 steps allows ten seconds of flight.
        for (int i = 0; i < 10000 && new Vector2(node.Position.X, node.Position.Z).Length() < horizontal; i++) BodyWorld.Shared.Step(0.001f);
        Assert.InRange(node.Position.Y, y - 0.05f, y + 0.05f);
        // The bearing is checked apart from the distance, so a throw of the right length in the
        // wrong direction fails.
        Assert.InRange(MathF.Atan2(node.Position.X, node.Position.Z), MathF.Atan2(x, z) - 0.01f, MathF.Atan2(x, z) + 0.01f);
    }

    [Fact]
    public void A_target_out_of_reach_leaves_the_projectile_still_and_logs_it()
    {
        using var expected = LogExpect.Errors("射不到了");
        var node = new Node3D("shell");
        var body = BodyWorld.Shared.Add(node);
        var flyable = new Flyable(node, body) { settings = { maxShootAngleDegree = 45 } };
        // 500 up and 1 out would need an almost vertical throw. The body must keep zero velocity
        // instead of getting a partial or non-finite one.
        flyable.ShootTarget(new Node3D("tower") { Position = new Vector3(0, 500, 1) }, new Node3D("from"));
        Assert.Equal(Vector3.Zero, body.Velocity);
        Assert.Single(expected.Logged);
    }

    [Fact]
    public void The_skill_trail_travels_its_distance_scaled_to_its_size_then_goes_back_to_the_combat_pool()
    {
        var pool = new KeyedPool<string, Node3D>(k => new Node3D(k));
        PoolRegistry.Register(Pools.CombatPoolName, pool);
        var node = pool.Get("trail");
        // Size 2 times coefficient 0.5 gives a scale of 1, so the distance stays 6. At 12 a second
        // that is 0.24 a step, or 25 steps.
        var motion = new UniformLinearMotion(node) { Distance = 6, speed = 12, Size = 2, sizeCoefficient = 0.5f };
        motion.Play();
        int steps = 0;
        while (motion.playing && steps < 100) { TessraWorld.Step(Step); steps++; }
        // 25 steps cover the distance, and the motion is expected to stop on the one after.
        Assert.Equal(26, steps);
        Assert.Equal(6, node.Position.Z, 2);
        Assert.Equal(Vector3.One, node.LocalScale);
        Assert.True(pool.IsFree(node));
    }

    [Fact]
    public void The_effect_manager_hands_out_copies_of_loaded_templates_and_logs_a_missing_name()
    {
        using var expected = LogExpect.Errors("特效资源丢失");
        // Two templates share the name 火球. The later one replaces the earlier, as the copy named
        // 火球2 shows, while the name keeps its first place in the register.
        EffectManager.Source = folder => folder == "Effects"
            ? [new EffectTemplate("火球", () => new Node3D("火球")), new EffectTemplate("冰", () => new Node3D("冰")), new EffectTemplate("火球", () => new Node3D("火球2"))]
            : [];
        var fx = EffectManager.Instance;
        // Before Initialize no template is loaded, so this lookup misses. It accounts for one of
        // the two logged errors, and the unknown name 雷 for the other.
        Assert.Null(fx.GetEffect("冰"));
        fx.Initialize();
        Assert.Equal(new[] { "火球", "冰" }, fx.GetEffectRegister());
        var a = fx.GetEffect("火球");
        Assert.Equal("火球2", a!.Name);
        Assert.NotSame(a, fx.GetEffect("火球"));
        Assert.Null(fx.GetEffectPre("雷"));
        Assert.Equal(2, expected.Logged.Count);
    }
}
