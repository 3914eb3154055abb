/*
 * Triggers one expression or effect at a time on units and bare nodes, then reads back positions,
 * scales, tints, parents and pool counts. Time moves through Run, inherited from TessraTest, so
 * lifetime checks stop once just short of a deadline and once just past it. Expressions that
 * create nodes draw them from the pool registered under Pools.CombatPoolName, which is why the
 * tests that count nodes register their own pool before executing anything. Where chance plays a
 * part, in remains and splats, RandomSource is seeded first.
 */
using System.Numerics;
using Engine.Core;
using Engine.Pooling;
using Engine.Spatial;
using Tessra.Scripts.Combat.Arena;
using Tessra.Scripts.Combat.Character;
using Tessra.Scripts.Combat.Character.Expression;
using Tessra.Scripts.Combat.Effect;
using Tessra.Scripts.Framework.Config;
using Tessra.Scripts.Framework.Pooling;
using Tessra.Scripts.Utils;

namespace Game.Tests.Tessra;

/// <summary>The reactions played on units (death clip, remains, blood, swing effects, bursts) and the small hit effects.</summary>
public class ReactionAndHitEffectTests : TessraTest
{
    /// <summary>
    /// Group 0 gets one colour and any other group the second, so the group 1 unit in the blood
    /// test must leave a "蓝" stain.
    /// </summary>
    sealed class SideColours : ITessraConfig
    {
        public object? GetColor(int group) => group == 0 ? "红" : "蓝";
        public object? GetMaterial(int group) => null;
    }

    /// <summary>
    /// The factory names each node after its key. Call this before an expression executes, because
    /// the expression looks the pool up by its registered name; the returned pool is kept to read
    /// CountActive.
    /// </summary>
    static KeyedPool<string, Node3D> CombatPool()
    {
        var pool = new KeyedPool<string, Node3D>(k => new Node3D(k));
        PoolRegistry.Register(Pools.CombatPoolName, pool);
        return pool;
    }

    [Fact]
    public void A_unit_with_a_death_clip_stays_on_the_field_until_the_clip_ends_then_goes_back_to_its_pool()
    {
        var pool = CharacterPool.Install();
        var unit = Spawn("枪兵", 1, 10, Vector3.Zero);
        unit.thirdPersonController.SetAnimator(new Animator3D());
        var die = new DeathAnimatorExpression { dieAnimation = new AnimationClip3D("die", 1f) };
        CharacterExpression.Of(unit).AddDeath(die);
        // 50 damage against 10 blood kills at once, but the clip lasts 1 s: at 0.5 s the unit is
        // dead and still out of the pool, at 1.1 s it is free again.
        unit.TakeDamage(50, null);
        Run(0.5f);
        Assert.True(unit.Dead);
        Assert.False(pool.IsFree(unit));
        Assert.Equal(DeathAnimatorExpression.DieState, unit.thirdPersonController.animator!.PlayingState);
        Run(0.6f);
        Assert.True(pool.IsFree(unit));
    }

    [Fact]
    public void Remains_blood_and_swing_effects_appear_where_the_unit_stands()
    {
        RandomSource.Seed(11);
        var pool = CombatPool();
        TessraConfig.Init(new SideColours());
        var unit = Spawn("刀客", 1, 100, new Vector3(4, 0, 2));
        unit.model.LocalYaw = 90;
        var residue = new DeathResidueExpression();
        residue.theResidues.AddRange(["骨头", "盾"]);
        residue.Execute(unit);
        Assert.Equal(2, pool.CountActive);

        var blood = new LeaveBloodExpression { prefab = "血", bloodSize = 2 };
        blood.Execute(unit);
        Assert.Equal("蓝", blood.Last!.tintColor);
        Assert.Equal(new Vector3(4, 0, 2), blood.Last.gameObject.Position);

        var spawn = new MeleeAttackEffectExpressionBySpawn();
        spawn.effects.Add("刀光");
        spawn.Execute(unit);
        // Two residues, one blood stain and one swing effect: all four came from the same pool and
        // none has gone back yet.
        Assert.Equal(4, pool.CountActive);
    }

    [Theory]
    [InlineData(2f, 1f, 2f)]  // attacks twice as often as the reference: twice as fast
    [InlineData(1f, 0f, 1f)]  // no reference speed: as made
    public void Swing_effects_run_at_the_attack_frequency_over_the_reference_and_a_cancel_stops_them(float frequency, float reference, float speed)
    {
        var field = new Skirmish();
        var unit = field.Spawn("刀客", 0, ranged: false, Vector3.Zero);
        // The cast relies on a unit spawned with ranged: false having a MeleeAttack as its first
        // behaviour.
        var swing = (MeleeAttack)unit.combatContext.AttackBehaviours[0];
        swing.attackFrequency = frequency;
        var root = new ParticleEffect(new Node3D("光"));
        root.children.Add(new ParticleEffect(new Node3D("火花")));
        var fx = new MeleeAttackEffectExpression { attackBehaviour = swing, attackSpeed = reference };
        fx.effects.Add(root);
        fx.Execute(unit);
        // Root and child are checked together, since speed and play state must reach the whole
        // tree and not just the listed effect. The check after Cancel reads the child for the same
        // reason.
        Assert.All(root.SelfAndChildren(), p => Assert.Equal((speed, true), (p.simulationSpeed, p.isPlaying)));
        fx.Cancel();
        Assert.False(root.children[0].isPlaying);
    }

    [Fact]
    public void A_burst_plays_at_most_once_per_cooldown_and_not_for_a_side_without_a_template()
    {
        var made = new List<Node3D>();
        // The list grows when the factory runs, not when a burst plays, so a reused node would go
        // uncounted. The expected two therefore also means the first node was still out of the
        // pool at 1.2 s.
        PoolRegistry.Register(Pools.CombatPoolName, new KeyedPool<string, Node3D>(k => { var n = new Node3D(k); made.Add(n); return n; }));
        var unit = Spawn("刀客", 0, 100, new Vector3(1, 0, 1));
        var burst = new PlayParticleExpression { splitPrefab = ["红血"], cd = 1, scale = 0.5f };
        burst.Execute(unit);          // 0 s
        Run(0.5f);
        burst.Execute(unit);          // 0.5 s: cooling down
        Run(0.7f);
        burst.Execute(unit);          // 1.2 s
        Assert.Equal(2, made.Count);
        Assert.Equal((new Vector3(1, 0, 1), new Vector3(0.5f)), (made[0].Position, made[0].LocalScale));
        var enemy = Spawn("敌", 1, 100, Vector3.Zero);
        // Waiting 1.1 s, longer than the 1 s cooldown, rules the cooldown out as the reason
        // nothing plays. What stops it is the group: splitPrefab has an entry at index 0 and none
        // at index 1.
        Run(1.1f);
        burst.Execute(enemy);
        Assert.Equal(2, made.Count);
    }

    [Fact]
    public void A_splat_of_size_one_grows_to_between_0_7_and_1_2_flat_and_picks_an_atlas_image()
    {
        // Size and image are drawn at random, so twenty seeds are tried rather than trusting one
        // draw.
        for (int seed = 0; seed < 20; seed++)
        {
            RandomSource.Seed(seed);
            var splat = new BloodSplit(new Node3D("血")) { atlasColumns = 4, color = "红" };
            splat.Start();
            Assert.Equal(Vector3.Zero, splat.gameObject.LocalScale);
            Run(0.3f);
            var s = splat.gameObject.LocalScale;
            Assert.InRange(s.X, 0.7f, 1.2f);
            Assert.Equal((s.X, 1f), (s.Z, s.Y));
            // With four columns an image starts at a multiple of 1/4 of the atlas width, hence the
            // four permitted offsets.
            Assert.Contains(splat.mainTexST.X, new[] { 0f, 0.25f, 0.5f, 0.75f });
            Assert.Equal("红", splat.tintColor);
        }
    }

    [Fact]
    public void A_hit_effect_uses_the_other_template_on_a_unit_without_a_character_one_and_one_only_when_auto_disabled()
    {
        var unit = Spawn("盾兵", 1, 100, Vector3.Zero);
        var made = new List<string>();
        var vfx = new HitVfx(new Node3D("箭")) { hitOther = () => { made.Add("other"); return new Node3D("尘"); }, autoDisable = true };
        var fx = vfx.OnHit(unit.model, new Vector3(1, 0, 0));
        Assert.Equal(new[] { "other" }, made);
        Assert.Equal(new Vector3(1, 0, 0), fx!.Position);
        // With autoDisable the first hit uses the effect up, so a second one returns null and
        // calls no template.
        Assert.Null(vfx.OnHit(unit.model, Vector3.Zero));

        var vfx2 = new HitVfx(new Node3D("箭2")) { hitCharacter = () => { made.Add("character"); return new Node3D("血"); }, hitOther = () => { made.Add("other"); return new Node3D("尘"); } };
        vfx2.OnHit(unit.model, Vector3.Zero);
        vfx2.OnHit(new Node3D("墙"), Vector3.Zero);
        // The list still holds the "other" from the first HitVfx. The second one has no
        // autoDisable, so both its hits count: the unit takes the character template, the wall the
        // other one.
        Assert.Equal(new[] { "other", "character", "other" }, made);
    }

    [Fact]
    public void An_effect_left_by_a_hit_is_destroyed_once_its_children_are_gone_and_a_timed_one_after_its_time()
    {
        var fx = new Node3D("fx");
        var spark = new Node3D("spark", fx);
        AutoDestroy.Attach(fx);
        Run(1);
        Assert.False(fx.IsDestroyed);
        spark.Destroy();
        // Removal need not follow at once when the last child goes; the test allows 0.52 s for it
        // to be noticed.
        Run(0.52f);
        Assert.True(fx.IsDestroyed);

        var timed = new Node3D("timed");
        AutoDestroyByTime.Attach(timed, 0.4f);
        Run(0.3f);
        Assert.False(timed.IsDestroyed);
        Run(0.12f);
        Assert.True(timed.IsDestroyed);
    }

    [Fact]
    public void An_arrow_sticks_into_what_it_struck_or_what_lies_ahead_and_stays_loose_when_nothing_does()
    {
        const int wallLayer = 9, groundLayer = 10;
        var wall = new Node3D("墙") { Layer = wallLayer, Position = new Vector3(0, 0, 5) };
        VolumeSpace.Shared.Add(new TriggerVolume(wall, VolumeShape.Sphere) { Radius = 1 });
        var target = new Node3D("靶") { Layer = wallLayer, Position = new Vector3(3, 0, 0) };
        var ground = new Node3D("地") { Layer = groundLayer, Position = new Vector3(-3, 0, 0) };
        // The wall was placed before this call, so the search ahead finds it at z = 5. Target and
        // ground have no volume and can be stuck to only by being passed to StickTo.
        VolumeSpace.Shared.SyncTransforms();

        Sticky Arrow(Vector3 at, float yaw, out RigidBody3D body)
        {
            var node = new Node3D("箭") { Position = at, Yaw = yaw };
            body = new RigidBody3D(node) { Velocity = Vector3.UnitZ };
            // stickLayer is a bit mask, so layer 9 goes in as 1 << 9; the ground's layer 10 is
            // outside it.
            var s = new Sticky(node) { stickLayer = 1 << wallLayer, body = body };
            s.colliders.Add(new TriggerVolume(node, VolumeShape.Sphere, isTrigger: true));
            return s;
        }

        var a = Arrow(new Vector3(3, 0, -0.2f), 0, out var bodyA);
        a.StickTo(target);
        Assert.Same(target, a.gameObject.Parent);
        // Changing parent must leave the arrow where it hit in the world, not shift it by the
        // target's own position.
        Assert.Equal(new Vector3(3, 0, -0.2f), a.gameObject.Position);
        Assert.True(bodyA.IsKinematic && !bodyA.UseGravity);
        Assert.False(a.colliders[0].Enabled);
        Assert.True(ColliderIgnore.Ignored(a.gameObject, target));

        // The ground is no surface to stick into: the wall straight ahead is.
        var b = Arrow(Vector3.Zero, 0, out _);
        b.StickTo(ground);
        Assert.Same(wall, b.gameObject.Parent);
        // The wall's centre is at z = 5 with radius 1, so the near surface the arrow stops at is z
        // = 4. Turned by 180 degrees, the next arrow has nothing ahead and keeps its moving body.
        Assert.Equal(4, b.gameObject.Position.Z, 3);

        var c = Arrow(Vector3.Zero, 180, out var bodyC);
        c.StickTo(ground);
        Assert.Null(c.gameObject.Parent);
        Assert.False(bodyC.IsKinematic);
    }
}
