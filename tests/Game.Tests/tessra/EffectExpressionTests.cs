/*
 * Tests the visual effects that units and scenery play: popped items, an explosion, weapon trails,
 * a closing hook, fading lines and a bounce. Each effect is executed or started directly, and Run
 * then moves time so that its motion can be read part way and at the end. Item pops take their
 * nodes from the pool registered by CombatPool, so that call comes before Execute. Tests that
 * depend on chance or scatter seed RandomSource first, which makes their results repeat.
 */
using System.Numerics;
using Engine;
using Engine.Core;
using Engine.Pooling;
using Engine.Spatial;
using Engine.Testing;
using Tessra.Scripts.Combat.Character;
using Tessra.Scripts.Combat.Character.Expression;
using Tessra.Scripts.Combat.Effect;
using Tessra.Scripts.Framework.Pooling;

namespace Game.Tests.Tessra;

public class EffectExpressionTests : TessraTest
{
    /// <summary>
    /// Registers a pool that makes a node named after its key, and returns it so that a test can
    /// ask whether a node came back.
    /// </summary>
    static KeyedPool<string, Node3D> CombatPool()
    {
        var pool = new KeyedPool<string, Node3D>(k => new Node3D(k));
        PoolRegistry.Register(Pools.CombatPoolName, pool);
        return pool;
    }

    [Theory]
    [InlineData(1, 30, 45)]   // a lone item pops four times in ten
    [InlineData(5, 100, 100)] // several always pop, all of them
    public void An_item_pop_of_one_pops_about_four_times_in_ten_and_of_several_always(int num, int minPct, int maxPct)
    {
        RandomSource.Seed(7);
        CombatPool();
        var unit = Spawn("财主", 1, 100, Vector3.Zero);
        var pop = new ItemPopExpression { itemPre = "coin", num = num };
        int plays = 100;
        for (int i = 0; i < plays; i++) pop.Execute(unit);
        // The share of items that could have popped: five per play over 100 plays gives 500, or
        // 100 percent. No time is run, so the popped items are still listed in Coins.
        int pct = pop.Coins.Count * 100 / (plays * num);
        Assert.InRange(pct, minPct, maxPct);
    }

    [Fact]
    public void Popped_items_land_between_the_two_ranges_at_the_landing_height_and_are_collected_back_to_the_pool()
    {
        RandomSource.Seed(3);
        var pool = CombatPool();
        var unit = Spawn("财主", 1, 100, new Vector3(2, 5, -1));
        var pop = new ItemPopExpression { itemPre = "coin", num = 8, minRange = 1, maxRange = 2, height = 0.25f, power = 1, inertia = 0 };
        pop.Execute(unit);
        Run(1);
        var origin = unit.model.Position;
        foreach (var c in pop.Coins)
        {
            float d = Vector2.Distance(new Vector2(c.Position.X, c.Position.Z), new Vector2(origin.X, origin.Z));
            // maxRange is added to minRange, not measured from the unit: 1 and 2 allow distances
            // from 1 to 3. With inertia 0 an item stays where it lands, at 0.25 although the unit
            // stands at 5.
            Assert.InRange(d, 1 - 1e-3f, 3 + 1e-3f);
            Assert.Equal(0.25f, c.Position.Y, 3);
        }
        var first = pop.Coins[0];
        // Collecting an item takes it off the list, 8 down to 7, and frees its node in the pool.
        pop.DestroyCoin(first);
        Assert.Equal(7, pop.Coins.Count);
        Assert.True(pool.IsFree(first));
    }

    [Fact]
    public void An_item_slides_on_by_its_inertia_after_landing()
    {
        RandomSource.Seed(5);
        CombatPool();
        var unit = Spawn("财主", 1, 100, Vector3.Zero);
        var pop = new ItemPopExpression { itemPre = "coin", num = 5, minRange = 1, maxRange = 1, inertia = 1.5f };
        pop.Execute(unit);
        Run(1.5f);
        // Landing at 1 to 2 and sliding on by 1.5 ends between 2.5 and 3.5. The run is 1.5 seconds
        // so that the slide after the landing is over too.
        foreach (var c in pop.Coins)
            Assert.InRange(new Vector2(c.Position.X, c.Position.Z).Length(), 2.5f - 1e-3f, 3.5f + 1e-3f);
    }

    [Fact]
    public void A_unit_that_explodes_is_replaced_by_the_shell_blast_and_stays_when_the_effect_is_missing()
    {
        var unit = Spawn("炮弹兵", 1, 100, new Vector3(3, 0, 4));
        // No effect is loaded yet, so the expression logs one error and leaves the model showing;
        // hiding it with no blast to take its place would make the unit just vanish.
        using (var expected = LogExpect.Errors("特效资源丢失"))
        {
            new ExplodeExpression().Execute(unit);
            Assert.True(unit.model.ActiveSelf);
            Assert.Single(expected.Logged);
        }
        // The source has to be set before Initialize, which loads the templates from it.
        EffectManager.Source = _ => [new EffectTemplate(ExplodeExpression.EffectName, () => new Node3D("blast"))];
        EffectManager.Instance.Initialize();
        var at = new Node3D("muzzle") { Position = new Vector3(3, 1, 5) };
        new ExplodeExpression { gameObject = at }.Execute(unit);
        Assert.False(unit.model.ActiveSelf);
    }

    [Fact]
    public void Weapon_trails_play_every_system()
    {
        var unit = Spawn("刀客", 0, 100, Vector3.Zero);
        var trails = new KnifeTrailExpressions();
        // Two systems, because one alone would not show that the whole list is played.
        trails.m_parSystem.Add(new ParticleEffect(new Node3D("a")));
        trails.m_parSystem.Add(new ParticleEffect(new Node3D("b")));
        trails.Execute(unit);
        Assert.All(trails.m_parSystem, p => Assert.True(p.isPlaying));
    }

    [Fact]
    public void A_hook_closes_from_its_start_angles_and_opens_back_over_its_times()
    {
        var claw = new HookClawAnim
        {
            leftClaw = new Node3D("l"), rightClaw = new Node3D("r"),
            leftLocalStartAngle = new Vector3(0, 30, 0), leftLocalEndAngle = new Vector3(0, 0, 0),
            rightLocalStartAngle = new Vector3(0, -30, 0), rightLocalEndAngle = new Vector3(0, 0, 0),
            clawCloseTime = 0.2f, clawOpenTime = 0.4f,
        };
        claw.Start();
        Assert.Equal(30, claw.leftClaw.LocalYaw);
        claw.StartAnim();
        Run(0.1f);
        // Closing from 30 to 0 takes 0.2 seconds, so 0.1 is half way. Opening takes 0.4, so the
        // same 15 is reached only after 0.2.
        Assert.Equal(15, claw.leftClaw.LocalYaw, 1);
        Assert.Equal(-15, claw.rightClaw.LocalYaw, 1);
        Run(0.1f);
        Assert.Equal(0, claw.leftClaw.LocalYaw, 3);
        claw.EndAnim();
        Run(0.2f);
        Assert.Equal(15, claw.leftClaw.LocalYaw, 1);
        Run(0.2f);
        Assert.Equal(claw.leftLocalStartAngle, claw.LeftAngles);
        // Jumps straight to the end angles, with no time run.
        claw.SetFinishRotation();
        Assert.Equal(claw.rightLocalEndAngle, claw.RightAngles);
    }

    [Fact]
    public void A_faded_line_is_reused_and_one_still_fading_is_not()
    {
        var lines = new LinesEffect(new Node3D("lines")) { defaultStartWidth = 0.3f, defaultEndWidth = 0.1f, defaultColors = (new Vector4(1, 0, 0, 1), new Vector4(0, 0, 1, 1)) };
        var a = lines.CreateLine();
        var b = lines.CreateLine();
        lines.CreateLine();
        b.points.Add(Vector3.One);
        lines.OverLine(b);
        Run(2);
        // Alpha falls from 1 to 0.5 in 2 seconds, so the fade lasts 4. Until then the line is not
        // free, and the fourth request has to make a new one.
        Assert.Equal(0.5f, b.startColor.W, 2);
        var fourth = lines.CreateLine();
        Assert.Equal(4, lines.linePool.Count);
        Assert.NotSame(b, fourth);
        Run(2.1f);
        Assert.False(b.gameObject.ActiveSelf);
        var reused = lines.CreateLine();
        Assert.Same(b, reused);
        // The point added before the fade is gone, and colour and widths are back at the defaults,
        // so nothing of the old line shows in the new one.
        Assert.Empty(reused.points);
        Assert.Equal((new Vector4(1, 0, 0, 1), 0.3f, 0.1f), (reused.startColor, reused.startWidth, reused.endWidth));
        Assert.NotSame(a, reused);
    }

    [Fact]
    public void A_unit_armed_once_bounces_once_on_two_obstacle_contacts_and_comes_back_to_rest()
    {
        // The scale of 2 shows that the bounce comes back to the unit's own size and not to 1.
        var unit = new Node3D("unit") { LocalScale = new Vector3(2, 2, 2) };
        var body = new TriggerVolume(unit, VolumeShape.Sphere, isTrigger: true);
        var q = new QResilience(unit);
        TessraWorld.AddFixed(q);
        q.OpenQScale();
        var wall = new TriggerVolume(new Node3D("wall") { Layer = QResilience.ObstacleLayer }, VolumeShape.Box);
        var other = new TriggerVolume(new Node3D("grass"), VolumeShape.Box);
        // The grass is not on the obstacle layer, so it causes no bounce and leaves the unit armed
        // for the wall.
        q.OnTriggerEnter(body, other);
        Run(0.1f);
        Assert.Equal(0, q.bounces);
        q.OnTriggerEnter(body, wall);
        Run(0.1f);
        q.OnTriggerExit(body, wall);
        // The first bounce used up the arming, so this second contact adds none.
        q.OnTriggerEnter(body, wall);
        Run(0.5f);
        Assert.Equal(1, q.bounces);
        Assert.Equal(new Vector3(2, 2, 2), unit.LocalScale);
        // Arming again bounces without a new contact, because the wall entered last has not been
        // left.
        q.OpenQScale();
        Run(0.05f);
        Assert.Equal(2, q.bounces);
    }
}
