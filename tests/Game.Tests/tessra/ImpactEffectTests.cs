/*
 * Checks what an impact does to units: explosions, rag dolls, projectiles that carry an explosive,
 * blast visuals and knock-backs. Blast builds an explosive that belongs to an owner's combat
 * context, and Perform, OnContact or a projectile's OnHit then sets it off. Units are spawned in
 * group 0 or 1, and the expected blood shows which side was hit. Movement that takes time is
 * played out with Run before positions are read, so those durations must outlast the m_Time of the
 * knock-back.
 */
using System.Numerics;
using Engine;
using Engine.Physics;
using Engine.Spatial;
using Tessra.Scripts;
using Tessra.Scripts.Combat;
using Tessra.Scripts.Combat.Character;
using Tessra.Scripts.Combat.Character.Expression;
using Tessra.Scripts.Combat.Effect;
using Tessra.Scripts.Framework.Utils;
using Unit = Tessra.Scripts.Combat.Character.Character;

namespace Game.Tests.Tessra;

public class ImpactEffectTests : TessraTest
{
    /// <summary>
    /// The owner's context is set before the explosive is returned, because the sides are judged
    /// from it: a blast spares the owner's group. The caller chooses radius and power; forcePower
    /// stays at 10.
    /// </summary>
    static Explosive Blast(Unit owner, Vector3 at, float radius, float power)
    {
        var e = new Explosive(new Node3D("炸药") { Position = at }) { radius = radius, power = power, forcePower = 10 };
        e.SetCombatContext(owner.combatContext);
        return e;
    }

    /// <summary>
    /// 9.5 and 10.5 both give 10, which plain rounding up of halves would not. Owner, friend and
    /// near enemy all lie within the radius of 2, so only their group separates them, while the far
    /// enemy at 10 is spared by distance.
    /// </summary>
    [Theory]
    // power: damage to each enemy in range (halves to the even number)
    [InlineData(9.5f, 10)]
    [InlineData(10.5f, 10)]
    [InlineData(11.5f, 12)]
    [InlineData(7.4f, 7)]
    public void A_blast_deals_its_rounded_power_to_enemies_in_range_only(float power, long dealt)
    {
        var owner = Spawn("炮手", 0, 100, new Vector3(0, 0, 0));
        var friend = Spawn("友军", 0, 100, new Vector3(1, 0, 0));
        var near = Spawn("敌近", 1, 100, new Vector3(-1, 0, 0));
        var far = Spawn("敌远", 1, 100, new Vector3(10, 0, 0));
        TessraWorld.Step(0.02f);
        Blast(owner, Vector3.Zero, 2, power).Perform();
        Assert.Equal(100 - dealt, near.Blood);
        Assert.Equal(100, friend.Blood);
        Assert.Equal(100, owner.Blood);
        Assert.Equal(100, far.Blood);
    }

    /// <summary>
    /// With a power of 20 the unit with 5 blood dies and turns into a rag doll, while the one with
    /// 500 keeps 480 and gets the hitFly reaction instead.
    /// </summary>
    [Fact]
    public void A_killed_enemy_flies_as_a_rag_doll_away_from_the_blast_and_a_survivor_gets_the_reaction()
    {
        var owner = Spawn("炮手", 0, 100, new Vector3(-5, 0, 0));
        var weak = Spawn("弱", 1, 5, new Vector3(1, 0, 0));
        var strong = Spawn("强", 1, 500, new Vector3(0, 0, 1));
        var part = BodyWorld.Shared.Add(new Node3D("躯干", weak.model));
        var doll = new RagDoll([part], []);
        TessraWorld.Step(0.02f);
        var blast = Blast(owner, Vector3.Zero, 3, 20);
        // Only the weak unit has a Smashable; for the other the lookup returns null, which the
        // blast must accept.
        blast.smashableOf = u => u == weak ? new Smashable(u, doll) : null;
        blast.hitFly = new BeRepelledBySkillExpression { m_Distance = 2, m_Time = 0.2f };
        blast.Perform();

        Assert.True(weak.beingSmash);
        Assert.True(doll.Enabled);
        // The weak unit stands at x = 1 from a blast at the origin, so its body part must move
        // towards +X.
        Assert.True(part.Velocity.X > 0);
        Assert.False(strong.beingSmash);
        Assert.Equal(480, strong.Blood);
        Assert.Same(owner, blast.hitFly.from);
        // Runs past the push's 0.2 s. The line from (−5,0,0) to (0,0,1) has an X share of 5/√26 ≈
        // 0.98, so a push of 2 ends near x = 1.96. A push away from the blast itself would have
        // left x at 0.
        Run(0.3f);
        // Pushed along the line from the owner (x −5) through it.
        Assert.True(strong.gameObject.Position.X > 1.5f, strong.gameObject.Position.ToString());
    }

    /// <summary>
    /// hitTriggerLayer is a bit mask: 1 &lt;&lt; 3 accepts layer 3, so the contact on layer 4 does
    /// nothing. The second contact on layer 3 must not hurt again, which would leave 40 instead of
    /// 70.
    /// </summary>
    [Fact]
    public void A_contact_explosion_goes_off_once_for_its_trigger_layers_and_removes_the_explosive()
    {
        var owner = Spawn("炮手", 0, 100, new Vector3(-5, 0, 0));
        var enemy = Spawn("敌", 1, 100, new Vector3(0.5f, 0, 0));
        TessraWorld.Step(0.02f);
        var blast = Blast(owner, Vector3.Zero, 2, 30);
        blast.autoExplode = true;
        blast.hitTriggerLayer = 1 << 3;
        blast.OnContact(new Node3D("别的") { Layer = 4 });
        Assert.Equal(100, enemy.Blood);
        blast.OnContact(new Node3D("地面") { Layer = 3 });
        blast.OnContact(new Node3D("地面") { Layer = 3 });
        Assert.Equal(70, enemy.Blood);
        Assert.True(blast.gameObject.IsDestroyed);
    }

    /// <summary>
    /// Shoot hands the launcher's combat context to the explosive, and this is what spares the
    /// friend although it stands as close to the blast as the enemy. OnHit is called directly, so
    /// the flight itself is not played.
    /// </summary>
    [Fact]
    public void A_projectiles_explosive_is_credited_to_its_launcher_and_goes_off_on_arrival()
    {
        var archer = Spawn("炮手", 0, 100, new Vector3(-5, 0, 0));
        var enemy = Spawn("敌", 1, 100, new Vector3(0.5f, 0, 0));
        var friend = Spawn("友", 0, 100, new Vector3(-0.5f, 0, 0));
        TessraWorld.Step(0.02f);
        var shell = new Node3D("炮弹");
        var flyable = new Flyable(shell, path: new StraightLineExpression(shell) { defaultVelocity = 10 });
        flyable.explosive = new Explosive(shell) { radius = 2, power = 25 };
        flyable.Shoot(enemy.gameObject, archer.gameObject, Vector3.Zero);
        Assert.Same(archer.combatContext, flyable.explosive.CombatContext);
        flyable.OnHit(enemy.gameObject);
        Assert.Equal(75, enemy.Blood);
        Assert.Equal(100, friend.Blood);
    }

    /// <summary>
    /// Without a launcher's context the explosive could not tell friend from enemy, so Shoot logs
    /// an error and leaves before starting the path. The log expectation is opened ahead of the
    /// call that writes the error.
    /// </summary>
    [Fact]
    public void A_projectile_with_an_explosive_is_not_shot_from_something_without_a_combat_context()
    {
        using var expected = LogExpect.Errors("需要来自ContextContext");
        var shell = new Node3D("炮弹");
        var path = new StraightLineExpression(shell) { defaultVelocity = 10 };
        var flyable = new Flyable(shell, path: path) { explosive = new Explosive(shell) };
        flyable.Shoot(new Node3D("靶") { Position = new Vector3(0, 0, 5) }, new Node3D("无主"), Vector3.Zero);
        Assert.Null(flyable.explosive.CombatContext);
        Assert.False(path.Running);
    }

    /// <summary>
    /// The owner is in group 1, so the enemy prefab must be the one used. The visual is scaled to
    /// the radius of 2.5 on all three axes.
    /// </summary>
    [Fact]
    public void A_blast_visual_is_the_players_for_group_0_and_scaled_to_the_radius()
    {
        var owner = Spawn("炮手", 1, 100, new Vector3(-5, 0, 0));
        var blast = Blast(owner, Vector3.Zero, 2.5f, 1);
        string? made = null;
        ExplosiveVfx? vfx = null;
        blast.vfxPrefabPlayer = n => { made = "player"; return vfx = new ExplosiveVfx(n); };
        blast.vfxPrefabEnemy = n => { made = "enemy"; return vfx = new ExplosiveVfx(n); };
        blast.Perform();
        Assert.Equal("enemy", made);
        Assert.Equal(new Vector3(2.5f), vfx!.gameObject.LocalScale);
        // With no prefab for its side the blast must still go off, and it must not fall back to
        // the other side's visual.
        blast.vfxPrefabEnemy = null;
        made = null;
        blast.Perform();
        Assert.Null(made);
    }

    /// <summary>
    /// The two single tags each block one part of the movement and leave the other. The immunity
    /// tag blocks both and also keeps the guard tags from being added.
    /// </summary>
    [Theory]
    // tag on the unit, height: pushed, lifted, guard tags while moving
    [InlineData("", 0f, true, false, true)]
    [InlineData("", 2f, true, true, true)]
    [InlineData("不可击退", 2f, false, true, true)]
    [InlineData("不可击飞", 2f, true, false, true)]
    [InlineData("技能免疫", 2f, false, false, false)]
    public void A_knock_back_respects_the_units_tags_and_guards_it_while_it_moves(string tag, float height, bool pushed, bool lifted, bool guarded)
    {
        // The attacker stands at x = −1 and the unit at 0, so a push of 4 along that line ends at
        // x = 4.
        var from = Spawn("攻", 0, 100, new Vector3(-1, 0, 0));
        var to = Spawn("受", 1, 100, Vector3.Zero);
        if (tag != "") NodeTags.Of(to.gameObject).AddTags(tag);
        var knock = new BeRepelledBySkillExpression { m_Distance = 4, m_Time = 0.6f, m_Hight = height, from = from };
        knock.TryExecute(to);
        // Half of the 0.6 s flight, where a lift of 2 is near its top; hence the check for more
        // than 1.5.
        Run(0.3f);
        Assert.Equal(lifted, to.gameObject.Position.Y > 1.5f);
        Assert.Equal(guarded, NodeTags.ContainsTag(to.gameObject, BeRepelledBySkillExpression.NoRepelTag) && NodeTags.ContainsTag(to.gameObject, BeRepelledBySkillExpression.NoFlyTag));
        // A second hit while guarded moves nothing more.
        knock.TryExecute(to);
        // Together with the first 0.3 s this outlasts the first flight. Had the second hit taken
        // hold, the unit would end somewhere other than 4 on X or 0 on Y.
        Run(0.4f);
        Assert.Equal(pushed ? 4f : 0f, to.gameObject.Position.X, 3);
        Assert.Equal(0f, to.gameObject.Position.Y, 3);
        // The guard ends taking off only its own tags: one the unit had before stays.
        Assert.Equal(tag == "不可击退", NodeTags.ContainsTag(to.gameObject, BeRepelledBySkillExpression.NoRepelTag));
        Assert.Equal(tag == "不可击飞", NodeTags.ContainsTag(to.gameObject, BeRepelledBySkillExpression.NoFlyTag));
    }
}
