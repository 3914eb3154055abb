/*
 * Checks rag dolls and the smash that can set them off. Doll gives a unit two bodies and one limb
 * volume; the tests then enable the doll directly or go through Smashable.TrySmash, which takes
 * the attacker's Smash, lowers the victim's blood and the smasher's stamina, and turns the doll on
 * when the body is thrown. Skirmish units start with 400 blood, which the expected values count
 * from.
 */
using System.Numerics;
using Engine;
using Engine.Core;
using Engine.Spatial;
using Tessra.Scripts;
using Tessra.Scripts.Combat;
using Tessra.Scripts.Combat.Arena;
using Tessra.Scripts.Combat.Character;
using Tessra.Scripts.Combat.Logic.Combat;
using Unit = Tessra.Scripts.Combat.Character.Character;

namespace Game.Tests.Tessra;

public class SmashTests : TessraTest
{
    static (RagDoll doll, List<RigidBody3D> parts, TriggerVolume limb) Doll(Unit u)
    {
        var parts = new List<RigidBody3D>();
        TriggerVolume? limb = null;
        foreach (var name in new[] { "躯干", "头" })
        {
            var n = new Node3D(name, u.model);
            var b = BodyWorld.Shared.Add(n);
            b.Mass = 2;
            parts.Add(b);
            // Each pass overwrites limb, so the doll is given the volume of the last part only,
            // while both bodies go in.
            limb = new TriggerVolume(n, VolumeShape.Sphere);
        }
        return (new RagDoll(parts, [limb!], u.thirdPersonController.animator), parts, limb!);
    }

    [Fact]
    public void A_rag_doll_starts_animated_and_turns_physical_when_enabled()
    {
        var field = new Skirmish();
        var u = field.Spawn("兵", 1, false, Vector3.Zero);
        var (doll, parts, limb) = Doll(u);
        // Building the doll has already made its bodies kinematic and its limb a trigger; enabling
        // it flips both and switches the animator off.
        Assert.All(parts, p => Assert.True(p.IsKinematic));
        Assert.True(limb.IsTrigger);
        doll.SetRagDollEnable(true);
        Assert.All(parts, p => Assert.False(p.IsKinematic));
        Assert.False(limb.IsTrigger);
        Assert.False(u.thirdPersonController.animator!.Enabled);
        // Two parts of mass 2 each.
        Assert.Equal(4, doll.TotalMass());
        doll.AddForce(new Vector3(0, 8, 0), ForceMode3D.Impulse);
        // Each part gets the full impulse, not a share of it: 8 / 2 = 4, where splitting by the
        // total mass would give 2.
        Assert.All(parts, p => Assert.Equal(4, p.Velocity.Y));
    }

    [Fact]
    public void A_model_doll_takes_its_childrens_bodies_and_volumes_but_not_its_own_nor_the_excluded_ones()
    {
        var field = new Skirmish();
        var u = field.Spawn("兵", 1, false, Vector3.Zero);
        var own = BodyWorld.Shared.Add(u.model);
        var ownVolume = new TriggerVolume(u.model, VolumeShape.Sphere);
        var torso = new Node3D("躯干", u.model);
        // The weapon hangs two levels below the torso, so the search has to go deeper than direct
        // children, and the exclusion has to hold there too.
        var weapon = new Node3D("武器", new Node3D("手", torso));
        var torsoBody = BodyWorld.Shared.Add(torso);
        var weaponBody = BodyWorld.Shared.Add(weapon);
        var torsoVolume = new TriggerVolume(torso, VolumeShape.Sphere);
        var weaponVolume = new TriggerVolume(weapon, VolumeShape.Box);
        // Made kinematic by hand, because enabling a doll clears this flag on its own parts. If
        // the doll took one of these two, the check at the end would see it.
        foreach (var b in new[] { own, weaponBody }) b.IsKinematic = true;
        // All three volumes are offered, but only the torso's is kept: one sits on the model
        // itself and one is excluded.
        var doll = RagDoll.Of(u.model, [ownVolume, torsoVolume, weaponVolume], null, excludeRigidBodies: [weaponBody], excludeColliders: [weaponVolume]);
        Assert.Equal([torsoBody], doll.Parts);
        doll.SetRagDollEnable(true);
        Assert.False(torsoBody.IsKinematic);
        Assert.False(torsoVolume.IsTrigger);
        // What the doll does not own keeps its state.
        Assert.True(own.IsKinematic && weaponBody.IsKinematic);
        Assert.False(ownVolume.IsTrigger || weaponVolume.IsTrigger);
    }

    /// <summary>
    /// In the first case 50 - 20 = 30 leaves 370 and costs 1 of 5 stamina. In the second 500 - 20 =
    /// 480 exceeds 400, blood stops at 0, all 5 stamina goes, and the body is thrown although it
    /// was pinned.
    /// </summary>
    [Theory]
    // attack, victim's defence, fixed in place: blood left, smasher's stamina left, thrown
    [InlineData(50, 20, false, 370, 4f, false)]
    [InlineData(500, 20, true, 0, 0f, true)]
    public void A_smash_deals_attack_minus_defence_pays_stamina_and_throws_a_body_it_kills(long attack, long defence, bool pinned, long blood, float stamina, bool thrown)
    {
        RandomSource.Seed(5);
        var field = new Skirmish();
        var smasher = field.Spawn("象", 0, false, Vector3.Zero);
        smasher.stamina = new Property<float>(5, 5);
        // The smasher moves along z only, so the upward speed checked at the end comes from the
        // throw and not from this motion.
        smasher.thirdPersonController.Velocity = new Vector3(0, 0, 6);
        smasher.thirdPersonController.SetMoveStrategy(null);
        var victim = field.Spawn("兵", 1, false, new Vector3(0, 0, 1));
        var (doll, parts, _) = Doll(victim);
        var smash = new Smash(smasher, new Smasher(smasher.thirdPersonController)) { smashAttack = attack };
        var target = new Smashable(victim, doll) { smash = new Smash(victim, null) { smashDefence = defence }, fixPosition = pinned ? new FixPosition(victim.model) : null };
        target.TrySmash(smasher.model, null, smash);
        Assert.Equal(blood, victim.Blood);
        Assert.Equal(stamina, smasher.Stamina);
        Assert.Equal(thrown, victim.beingSmash);
        Assert.Equal(thrown, doll.Enabled);
        if (thrown) Assert.All(parts, p => Assert.True(p.Velocity.Y > 0));
    }

    [Fact]
    public void Units_of_one_side_never_smash_each_other_and_a_smasher_without_stamina_cannot()
    {
        var field = new Skirmish();
        var a = field.Spawn("象", 0, false, Vector3.Zero);
        var b = field.Spawn("兵", 0, false, new Vector3(0, 0, 1));
        var c = field.Spawn("敌", 1, false, new Vector3(0, 0, 1));
        var smash = new Smash(a, null) { smashAttack = 50 };
        new Smashable(b, null).TrySmash(a.model, null, smash);
        Assert.Equal(400, b.Blood);
        a.stamina = new Property<float>(0, 5);
        // This victim is on the other side, so the empty stamina is what stops the blow. Stamina
        // is emptied only after the check on the friend, which keeps the two refusals apart.
        new Smashable(c, null).TrySmash(a.model, null, smash);
        Assert.Equal(400, c.Blood);
    }

    [Fact]
    public void A_collision_smash_without_its_collision_is_reported_and_still_counts()
    {
        // Opened before the smash so that the error is caught as expected; the last check wants
        // exactly one.
        using var expected = LogExpect.Errors("SmashType.Collision需要collision参数");
        var field = new Skirmish();
        var a = field.Spawn("象", 0, false, Vector3.Zero);
        var b = field.Spawn("兵", 1, false, Vector3.One);
        var (doll, _, _) = Doll(b);
        // The smash still returns true with a null collision, but the doll stays off.
        Assert.True(new Smasher(a.thirdPersonController) { smashType = Smasher.SmashType.Collision }.Smash(doll, null));
        Assert.False(doll.Enabled);
        Assert.Single(expected.Logged);
    }
}
