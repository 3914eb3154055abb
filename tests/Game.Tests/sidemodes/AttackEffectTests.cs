/*
 * Checks when hits land on the field, what they cost the target and when the effect or corpse
 * leaves the live list. Each test builds its own SoldierFixture, asks its FieldEffects for an
 * effect, and then moves the effects' clock by calling Run with a number of seconds. Many checks
 * come in pairs, one just before a deadline and one just after it, so an effect that comes too
 * early fails as surely as one that comes too late.
 */
using System.Numerics;
using Engine;
using Game.Sidemodes;
using Xunit;
using static Game.Sidemodes.CountryType;
using static Game.Tests.Sidemodes.SoldierFixture;

namespace Game.Tests.Sidemodes;

/// <summary>The attack effects that carry hits across the field, and the corpses, stepped by hand.</summary>
public class AttackEffectTests
{
    /// <summary>
    /// One frame in seconds. The 0.04 and 0.06 margins in the tests are two and three of these
    /// frames.
    /// </summary>
    const float Dt = 0.02f;

    /// <summary>
    /// Updates the effects alone, so no soldier is stepped while time passes. Half a frame is taken
    /// off the limit so that rounding in the summed time neither adds nor drops a step: 0.06
    /// seconds gives three updates, at t = 0, 0.02 and 0.04.
    /// </summary>
    static void Run(FieldEffects effects, float seconds)
    {
        for (float t = 0; t < seconds - Dt / 2; t += Dt) effects.Update(Dt);
    }

    /// <summary>
    /// Flight time is distance ÷ (7 × scale): 14 ÷ 7 = 2 seconds at scale 1, 14 ÷ 14 = 1 at scale
    /// 2, and 3.5 ÷ 7 = 0.5.
    /// </summary>
    [Theory]
    [InlineData(14f, 1f, 2f)]
    [InlineData(14f, 2f, 1f)]
    [InlineData(3.5f, 1f, 0.5f)]
    public void A_lobbed_shot_lands_after_its_distance_over_seven_times_the_world_scale(float distance, float scale, float flight)
    {
        var f = new SoldierFixture();
        f.List.WorldScale = scale;
        var archer = f.Add(Human, 0, attack: 3);
        var target = f.Add(Deity, distance, blood: 10);
        var lob = f.List.Effects.Lob(archer, target, archer.Attack);
        Assert.Equal(flight, lob.jumpTime, 3);
        // Stops two frames before the landing, when the blood must be untouched. The next run of
        // three frames ends one frame past it.
        Run(f.List.Effects, flight - 0.04f);
        Assert.Equal(U(10), target.Blood);
        Run(f.List.Effects, 0.06f);
        Assert.Equal(U(7), target.Blood);
        Assert.DoesNotContain(lob, f.List.Effects.Live);
    }

    [Fact]
    public void A_lob_over_14_peaks_three_and_a_half_above_the_straight_line_at_one_second_and_a_faster_clock_keeps_the_landing()
    {
        var f = new SoldierFixture();
        var archer = f.Add(Human, 0);
        var target = f.Add(Deity, 14, blood: 10, attack: 0);
        var lob = f.List.Effects.Lob(archer, target, U(1));
        Run(f.List.Effects, 1f);
        // The line runs from the attack point (1 up) to 0.5 above the target's: 1.25 halfway.
        Assert.Equal(1.25f + 3.5f, lob.Position.Y, 1);
        Assert.Equal(7f, lob.Position.X, 1);

        // Made one second after the first lob, so the two landings are a second apart and each can
        // be read from the target's blood.
        var fast = f.List.Effects.Lob(archer, target, U(1));
        fast.moveSpeed = 4f;
        Run(f.List.Effects, 1f);
        // Twice the flight clock: at the far end by one second, but the hit waits for the landing.
        Assert.Equal(14f, fast.Position.X, 0);
        // The one blood lost is the first lob's, which lands now after its two seconds. The fast
        // shot has already arrived to the eye but has cost nothing yet.
        Assert.Equal(U(9), target.Blood);
        Run(f.List.Effects, 1f);
        Assert.Equal(U(8), target.Blood);
    }

    /// <summary>
    /// A shot of 5 kills a target with 2 blood but not one with 10. The last row kills too, yet
    /// shows nothing because the shooter is no hero.
    /// </summary>
    [Theory]
    [InlineData(SoldierType.Hero, 2L, "1")]
    [InlineData(SoldierType.Hero, 10L, null)]
    [InlineData(SoldierType.SoldierTypeB, 2L, null)]
    public void A_heros_killing_shot_shows_one_kill_and_no_other_shot_does(SoldierType kind, long blood, string? shown)
    {
        var f = new SoldierFixture();
        var from = f.Add(Human, 0, kind: kind);
        var target = f.Add(Deity, 3.5f, blood: blood);
        var texts = new List<string>();
        from.FloatText += (_, t) => texts.Add(t);
        f.List.Effects.Lob(from, target, U(5));
        // The flight over 3.5 takes half a second, so 0.6 is enough for the hit and its text.
        Run(f.List.Effects, 0.6f);
        Assert.Equal(shown == null ? Array.Empty<string>() : new[] { shown }, texts);
    }

    [Fact]
    public void A_shots_damage_is_fixed_when_made_a_dead_shooter_is_still_named_and_a_gone_target_takes_nothing_and_leaves_no_burst()
    {
        var f = new SoldierFixture();
        var mage = f.Add(Human, 0, attack: 4);
        var a = f.Add(Deity, 3.5f, blood: 10);
        var b = f.Add(Deity, -3.5f, blood: 10);
        f.List.Effects.Lob(mage, a, mage.Attack, FieldEffects.MagicBurst);
        f.List.Effects.Lob(mage, b, mage.Attack, FieldEffects.MagicBurst);
        // Both deaths come after the shots are made and before they land. The shooter's death must
        // not cancel the hit on the first target (10 − 4 = 6), while the second target's death
        // must cancel both its damage and its burst.
        mage.Demise();
        b.Demise();
        Run(f.List.Effects, 0.6f);
        Assert.Equal(U(6), a.Blood);
        var burst = Assert.Single(f.List.Effects.Live.OfType<FieldMark>());
        Assert.Equal("MagicBomb_Main", burst.Template);
        Assert.Equal(a.Position.X, burst.Position.X);
    }

    /// <summary>
    /// The two strikes take 2 + 3 = 5 from the target within the calls themselves, before any
    /// update. The neighbour stands only 0.2 away, so a strike that spread over an area would show
    /// in its blood.
    /// </summary>
    [Fact]
    public void Strikes_hit_their_target_alone_at_once_with_the_hit_sound()
    {
        var f = new SoldierFixture();
        var from = f.Add(Human, 0);
        var target = f.Add(Deity, 1, blood: 10);
        var beside = f.Add(Deity, 1.2f, blood: 10);
        var sounds = new List<string>();
        f.List.Effects.Sound += sounds.Add;
        var hit = f.List.Effects.Hit(from, target, U(2));
        var range = f.List.Effects.RangeHit(from, target, U(3));
        Assert.Equal(U(5), target.Blood);
        Assert.Equal(U(10), beside.Blood);
        Assert.Equal(new[] { "Hit", "Hit" }, sounds);
        Assert.Equal(f.List.Effects.AttackPoint(target), hit.Position);
        Assert.Equal(new[] { "AttackNormal_Main", "AttackNormalRange_Main" }, new[] { hit.Template, range.Template });
        // One frame past the show time, both strike effects must have removed themselves.
        Run(f.List.Effects, AttackEffectNormalAttack.ShowTime + Dt);
        Assert.Empty(f.List.Effects.Live);
    }

    [Theory]
    [InlineData(SoldierType.SoldierTypeB, FieldEffects.Arrow, "Arrow")]
    [InlineData(SoldierType.SoldierTypeD, FieldEffects.Magic, "Fire")]
    [InlineData(SoldierType.SoldierTypeF, FieldEffects.Arrow, null)]
    public void A_ranged_soldiers_attack_is_a_shot_that_lands_later_with_its_kinds_sound(SoldierType kind, string effect, string? sound)
    {
        var f = new SoldierFixture();
        var shooter = f.Add(Human, 0, attack: 2, kind: kind);
        shooter.AttackEffectName = ChallengeLevel.AttackEffectOf(kind);
        Assert.Equal(effect, shooter.AttackEffectName);
        shooter.AttackDistance = 5;
        var target = f.Add(Deity, 3.5f, blood: 10, attack: 0);
        var sounds = new List<string>();
        f.List.Effects.Sound += sounds.Add;
        // Steps the whole fixture until the soldier attacks by itself, at most 12 frames. Stopping
        // at the first live effect catches the shot in flight, before it has cost any blood.
        for (int i = 0; i < 12 && !f.List.Effects.Live.Any(); i++) f.Frame();
        var shot = Assert.IsType<AttackEffectLongDistance>(Assert.Single(f.List.Effects.Live));
        Assert.Equal(U(10), target.Blood);
        Assert.Equal(sound == null ? Array.Empty<string>() : new[] { sound }, sounds);
        // From here only the effects advance, so the shooter can't attack again and the loss is
        // one shot's 2.
        Run(f.List.Effects, shot.jumpTime + Dt);
        Assert.Equal(U(8), target.Blood);
    }

    [Fact]
    public void An_unknown_effect_name_is_logged_and_hits_nobody_and_no_target_means_no_effect()
    {
        using var expected = LogExpect.Errors("未知的攻击特效");
        var f = new SoldierFixture();
        var from = f.Add(Human, 0);
        // Without a target the call returns null and logs nothing. The single logged error counted
        // below therefore belongs to the unknown name.
        Assert.Null(f.List.Effects.Attack(from, FieldEffects.Arrow));
        var target = f.Add(Deity, 1, blood: 10);
        from.AddTarget(target);
        Assert.Null(f.List.Effects.Attack(from, "Nothing"));
        Assert.Single(expected.Logged);
        Assert.Equal(U(10), target.Blood);
        Assert.Empty(f.List.Effects.Live);
    }

    [Fact]
    public void The_cavalry_ring_shows_after_a_tenth_and_the_mage_bomb_lands_after_half_its_flight_then_goes_three_seconds_later()
    {
        var f = new SoldierFixture();
        var rider = f.Add(Human, 0);
        var spin = f.List.Effects.Spin(rider);
        // Four frames, 0.08 seconds, leave the ring hidden. Two more bring it to 0.12, past the
        // tenth.
        Run(f.List.Effects, 0.08f);
        Assert.False(spin.EffectVisual.Active);
        Run(f.List.Effects, 0.04f);
        Assert.True(spin.EffectVisual.Active);

        var mage = f.Add(Human, 0);
        var target = f.Add(Deity, 7, blood: 10);
        var bomb = f.List.Effects.MageBomb(mage, target);
        // The bomb's visual is placed at the target from the start and only switched on at the
        // landing, when the path visual is dropped.
        Assert.Equal(new Vector3(7, 0, 0), bomb.BombVisual.Position);
        // 7 away: 7 ÷ 7 × 0.5 = half a second.
        Run(f.List.Effects, 0.48f);
        Assert.False(bomb.BombVisual.Active);
        Assert.NotNull(bomb.PathVisual);
        Run(f.List.Effects, 0.04f);
        Assert.True(bomb.BombVisual.Active);
        Assert.Null(bomb.PathVisual);
        // The landing itself takes no blood from the target.
        Assert.Equal(U(10), target.Blood);
        // 0.52 seconds have passed, so this reaches 3.42, short of the end at 0.5 + 3 = 3.5. The
        // next 0.12 goes beyond it.
        Run(f.List.Effects, 2.9f);
        Assert.Contains(bomb, f.List.Effects.Live);
        Run(f.List.Effects, 0.12f);
        Assert.DoesNotContain(bomb, f.List.Effects.Live);
    }

    /// <summary>
    /// The limit is exclusive: a corpse at exactly 8 still lies its full time, and one at 8.5
    /// doesn't lie at all.
    /// </summary>
    [Theory]
    [InlineData(8.5f, 0f)]
    [InlineData(8f, DeadObject.LieTime)]
    [InlineData(0f, DeadObject.LieTime)]
    public void A_corpse_lies_three_seconds_unless_it_fell_more_than_eight_from_the_centre(float x, float lies)
    {
        var f = new SoldierFixture();
        var s = f.Add(Demon, x);
        var dead = f.List.Effects.Dead(s);
        Assert.Equal("DeadObjectDemon", dead.Template);
        // A corpse that doesn't lie may be missing from the live list or still in it but marked
        // destroyed; either passes.
        Assert.Equal(lies > 0, f.List.Effects.Live.Contains(dead) && !dead.Destroyed);
        if (lies == 0) return;
        Run(f.List.Effects, lies - 0.04f);
        Assert.Contains(dead, f.List.Effects.Live);
        Run(f.List.Effects, 0.06f);
        Assert.DoesNotContain(dead, f.List.Effects.Live);
    }
}
