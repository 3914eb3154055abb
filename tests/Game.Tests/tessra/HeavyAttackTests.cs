/*
 * Checks three ranged attacks: an arrow volley, a rolling boulder and a shooter with two launch
 * points. The Shooter helper builds a skirmish, registers a projectile pool, gives the shooter a
 * range sensor, starts the attack and sets its target; tests then call Perform and step the world.
 * Results are read from the attack's pool, its InFlight list, a recording damage cause or the
 * damage event. The pool is in place before the attack is created and started.
 */
using System.Numerics;
using Engine.Pooling;
using Engine.Spatial;
using Tessra.Scripts.Combat;
using Tessra.Scripts.Combat.Arena;
using Tessra.Scripts.Combat.Character;
using Tessra.Scripts.Combat.Character.Expression;
using Tessra.Scripts.Combat.Effect;
using Tessra.Scripts.Combat.Logic.Combat;
using Tessra.Scripts.Framework.Event;
using Tessra.Scripts.Framework.Pooling;
using Tessra.Scripts.Framework.Utils;
using Unit = Tessra.Scripts.Combat.Character.Character;

namespace Game.Tests.Tessra;

public class HeavyAttackTests : TessraTest
{
    /// <summary>
    /// Records the hit point in place of dealing damage, so the list's length is the number of
    /// times the attack applied its damage.
    /// </summary>
    sealed class Count(List<Vector3> at) : AttackDamageCause
    {
        public override void CauseDamage(Unit from, Unit? to, Damage damage, Vector3 hitPoint) => at.Add(hitPoint);
    }

    // A shooter of the given kind with its own range sensor, facing a target 6 ahead.
    static (Skirmish field, Unit shooter, Unit target, T attack) Shooter<T>(Func<CombatContext, SkillAttackRange, T> make, bool trackless = false) where T : RangeAttack
    {
        var field = new Skirmish();
        // The pool builds a complete projectile on demand: the key becomes the node's name, and a
        // Flyable with a straight path is attached to it.
        var pool = new KeyedPool<string, Node3D>(key =>
        {
            var node = new Node3D(key);
            _ = new Flyable(node, path: new StraightLineExpression(node) { defaultVelocity = 10, 自动跟踪 = !trackless });
            // Without tracking, an arrival names no target, so a trigger sphere on the projectile
            // has to find the units it passes through.
            if (trackless)
            {
                var v = new TriggerVolume(node, VolumeShape.Sphere) { Radius = 0.6f };
                VolumeSpace.Shared.Add(v);
                ((Flyable)node.Owner!).AttachTrigger(v);
                _ = new Node3D("ball", new Node3D("holder", node));
            }
            return node;
        });
        PoolRegistry.Register(Pools.CombatPoolName, pool);
        // A shooter without an animator: its shots are timed, not clip-driven.
        var shooter = field.Spawn("射手", 0, ranged: true, Vector3.Zero);
        var target = field.Spawn("靶", 1, ranged: false, new Vector3(0, 0, 6));
        var reach = new Node3D("heavy reach", shooter.gameObject) { Layer = SensorLayer };
        var sphere = shooter.AddVolume(reach, VolumeShape.Sphere, isTrigger: true);
        // A reach of 8 covers the target placed 6 ahead.
        sphere.Radius = 8;
        var attack = make(shooter.combatContext, new SkillAttackRange(reach, sphere, null));
        // This name is the key the attack asks the pool for.
        attack.bulletPrefabs.Add("弹");
        attack.Start();
        // One step lets the sensor register the units already in range before a test fires.
        TessraWorld.Step(0.02f);
        shooter.combatContext.target = target.model;
        return (field, shooter, target, attack);
    }

    [Fact]
    public void A_volley_leaves_in_bursts_of_1_3_3_and_2_and_deals_its_damage_once()
    {
        var (_, _, _, volley) = Shooter((c, r) => new ArrowRangeAreaAttack(c, r));
        var hits = new List<Vector3>();
        volley.attackDamageCause.Add(new Count(hits));
        volley.Perform();
        // 80 steps are 1.6 s: the last burst leaves at 0.3 s and flies about 0.6 s, so every arrow
        // has landed by the end.
        for (int i = 0; i < 80; i++) TessraWorld.Step(0.02f);
        // Nine arrows fly, but the volley as a whole applies its damage once.
        Assert.Single(hits);
        Assert.Empty(volley.InFlight);
        Assert.True(volley.haveAttack);
        // Offsets form a 3 by 3 square spaced 0.1 around the centre, with x changing fastest:
        // index 1 is (0, -0.1) and index 8 the far corner.
        var offsets = ArrowRangeAreaAttack.GetOffsetPos(3);
        Assert.Equal(new Vector3(-0.1f, 0, -0.1f), offsets[0]);
        Assert.Equal(new Vector3(0, 0, -0.1f), offsets[1]);
        Assert.Equal(new Vector3(0.1f, 0, 0.1f), offsets[8]);
    }

    [Fact]
    public void The_volley_launches_one_then_three_then_three_then_two_arrows_a_tenth_of_a_second_apart()
    {
        var (_, _, _, volley) = Shooter((c, r) => new ArrowRangeAreaAttack(c, r));
        var launched = new List<int>();
        volley.Perform();
        launched.Add(volley.pool!.CountActive);
        // Index i holds the count after i steps, so five entries are a tenth of a second. CountAll
        // only grows when the pool has to make a new arrow, and none lands within 0.3 s to be
        // reused.
        for (int i = 0; i < 15; i++) { TessraWorld.Step(0.02f); launched.Add(volley.pool!.CountAll); }
        // All nine made (and none back yet) over 0.3 s: 1 at once, 4 after 0.1 s, 7 after 0.2 s, 9 after 0.3 s.
        Assert.Equal(1, launched[0]);
        Assert.Equal(4, launched[5]);
        Assert.Equal(7, launched[10]);
        Assert.Equal(9, launched[15]);
    }

    [Fact]
    public void A_boulder_hits_each_unit_it_rolls_through_once_never_its_thrower_and_cannot_be_thrown_again_while_rolling()
    {
        var (field, shooter, target, boulder) = Shooter((c, r) => new BoulderRangeAttack(c, r), trackless: true);
        var hits = new List<Unit>();
        // A second enemy stands halfway to the target, so one roll passes through two units.
        var other = field.Spawn("路人", 1, ranged: false, new Vector3(0, 0, 3));
        TessraEvents.event_PersonTakeDamage.Register((_, d) => hits.Add(TessraEvents.event_PersonTakeDamage.GetArg1(d)));
        boulder.Perform();
        Assert.False(boulder.hasAttack);
        int made = boulder.InFlight.Count;
        // The animator's firing event arrives while the boulder is rolling; the number in flight
        // must not change.
        boulder.OnAnimatorEvent("AttackOn");
        Assert.Equal(made, boulder.InFlight.Count);
        for (int i = 0; i < 60 && !boulder.hasAttack; i++) TessraWorld.Step(0.02f);
        // The extra steps give a late second hit the chance to show up before the hits are
        // counted.
        for (int i = 0; i < 5; i++) TessraWorld.Step(0.02f);
        Assert.True(boulder.hasAttack);
        // Sorted by distance, because the order of hits is not what is tested: 3 ahead, then 6.
        Assert.Equal(new[] { other, target }, hits.Distinct().OrderBy(u => u.gameObject.Position.Z).ToArray());
        Assert.Equal(hits.Count, hits.Distinct().Count());
        Assert.DoesNotContain(shooter, hits);
        // The boulder is back in the pool, ready to be handed out again.
        Assert.Equal(1, boulder.pool!.CountInactive);
    }

    [Fact]
    public void Manta_ray_shots_alternate_their_launch_points_the_second_first()
    {
        var (_, shooter, _, manta) = Shooter((c, r) => new MantaRayRangeAttack(c, r));
        manta.shootPoint = new Node3D("左", shooter.gameObject) { LocalPosition = new Vector3(-1, 0, 0) };
        manta.shootPoint2 = new Node3D("右", shooter.gameObject) { LocalPosition = new Vector3(1, 0, 0) };
        manta.Perform();
        var first = manta.InFlight.Last().gameObject.Position;
        // Moves the skill clock on by 5 without stepping the world between the two shots.
        TimerTool.Instance.FixedStep(5);
        manta.Perform();
        var second = manta.InFlight.Last().gameObject.Position;
        // The first shot starts at x = 1, which is shootPoint2, and the next at -1, which is
        // shootPoint.
        Assert.Equal(1, first.X, 3);
        Assert.Equal(-1, second.X, 3);
    }
}
