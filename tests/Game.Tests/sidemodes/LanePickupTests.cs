/*
 * Plays out what happens after a soldier takes a pickup from its lane: the arrow rain, the carried
 * bomb and the ice. Fire puts up a pickup of a chosen kind and lets a soldier take it through
 * BuffControl, which adds the effect to the field's FieldEffects. From there only Effects.Update
 * moves time, so the tests place soldiers just inside and outside each range and stop the clock
 * just before and after each moment. The last test lets a whole seeded battle do the taking.
 */
using System.Numerics;
using Engine;
using Engine.Core;
using Engine.Hosting;
using Game.Sidemodes;
using Game.Tests.AutoBattle;
using Xunit;
using static Game.Sidemodes.CountryType;
using static Game.Tests.Sidemodes.SoldierFixture;
using Phase = Game.Sidemodes.MainSceneUI.UIState;

namespace Game.Tests.Sidemodes;

/// <summary>The lane pickups once taken: the arrow rain, the carried bomb and the ice, headless and seeded.</summary>
public class LanePickupTests
{
    const float Dt = 0.02f;

    /// <summary>
    /// Stopping half a step early makes the loop run the nearest whole number of steps even when
    /// the summed floats drift: 0.06 s gives three.
    /// </summary>
    static void Run(FieldEffects effects, float seconds)
    {
        for (float t = 0; t < seconds - Dt / 2; t += Dt) effects.Update(Dt);
    }

    /// <summary>Still on the field just before <paramref name="seconds"/> more, gone just after.</summary>
    static void GoesAfter(FieldEffects effects, FieldEffect effect, float seconds)
    {
        // Two steps short of the end, then three steps on, so the effect must go within one step
        // of the stated time.
        Run(effects, seconds - 0.04f);
        Assert.Contains(effect, effects.Live);
        Run(effects, 0.06f);
        Assert.DoesNotContain(effect, effects.Live);
    }

    /// <summary>A field whose bases lie apart, so the rain's circle is each base's alone.</summary>
    static SoldierFixture Field()
    {
        var f = new SoldierFixture();
        f.List.Effects.PointBottom = new Vector3(0, 0, -16);
        f.List.Effects.PointTopLeft = new Vector3(-8, 0, 16);
        f.List.Effects.PointTopRight = new Vector3(8, 0, 16);
        return f;
    }

    /// <summary>
    /// Add only places a soldier along one line, so its position is overwritten with the full one.
    /// </summary>
    static Soldier At(SoldierFixture f, CountryType side, Vector3 at, long blood = 100, long attack = 5)
    {
        var s = f.Add(side, 0, blood, attack);
        s.Position = at;
        return s;
    }

    /// <summary>A pickup of <paramref name="kind"/> fired by <paramref name="by"/> as its lane's walk does it.</summary>
    static BuffEffect Fire(SoldierFixture f, Buff kind, Soldier by, HeadlessHost host)
    {
        var holder = new GameObject("ObstacleProperty");
        var property = holder.AddComponent<ObstacleProperty>();
        property.EffectParent = new GameObject("Effect", holder.Transform).Transform;
        // The dice are scripted to give the kind's own number, so the draw that normally picks a
        // pickup at random yields this one.
        property.Random = new ScriptedDice((int)kind);
        property.CreatBuffEffect();
        Assert.NotNull(property.Effect);
        var control = new BuffControl(f.List.Effects, () => property);
        var effect = control.CreatBuff(by)!;
        // Taking the pickup empties the spot at once, before any update runs.
        Assert.Null(property.Effect);
        // Taken: a second soldier over the same spot in the same step finds nothing to fire.
        Assert.Null(control.CreatBuff(by));
        Assert.Equal(BuffControl.TemplateOf(kind), effect.Template);
        return effect;
    }

    /// <summary>
    /// The deity's base is at (-8, 0, 16). The human stands 3 from it and the demon 2, both inside
    /// the circle; the other human at 3.6 is outside. The friend at the very centre is spared for
    /// its side, and the taker's place plays no part.
    /// </summary>
    [Fact]
    public void A_deity_arrow_rain_falls_on_its_own_base_and_hits_the_other_sides_there_four_times_with_the_takers_attack()
    {
        using var host = new HeadlessHost();
        var f = Field();
        var taker = At(f, Deity, new Vector3(-2, 0, 2), attack: 6);
        var human = At(f, Human, new Vector3(-8, 0, 13));
        var demon = At(f, Demon, new Vector3(-6, 0, 16));
        var friend = At(f, Deity, new Vector3(-8, 0, 16));
        var outside = At(f, Human, new Vector3(-8, 0, 12.4f));
        var rain = Assert.IsType<BuffEffectArrowRain>(Fire(f, Buff.ArrowRain, taker, host));
        Assert.Equal(f.List.Effects.PointTopLeft, rain.Position);
        Assert.Equal(U(6), rain.BasicAttack);
        var hits = new List<(float, Unit)>();
        for (float t = 0; t < 4.1f; t += Dt)
        {
            // Blood is compared around each step, so every loss is caught with the rain's age at
            // that moment and its size.
            var before = human.Blood;
            f.List.Effects.Update(Dt);
            if (human.Blood < before) hits.Add((rain.Age, before - human.Blood));
        }
        Assert.Equal(BuffEffectArrowRain.HitTimes, hits.Select(h => MathF.Round(h.Item1, 1)));
        Assert.All(hits, h => Assert.Equal(U(6), h.Item2));
        // Four hits of 6 from 100.
        Assert.Equal(U(76), demon.Blood);
        Assert.Equal(U(100), friend.Blood);
        Assert.Equal(U(100), outside.Blood);
        Assert.Equal(U(100), taker.Blood);
        Assert.DoesNotContain(rain, f.List.Effects.Live);
    }

    [Fact]
    public void The_rains_two_volleys_loose_each_arrow_in_turn_and_an_empty_volley_still_hits()
    {
        var f = Field();
        var taker = At(f, Human, Vector3.Zero);
        var foe = At(f, Deity, new Vector3(0, 0, -15));
        var rain = f.List.Effects.Add(new BuffEffectArrowRain { BasicAttack = U(1) }, "rain");
        // Cut to three arrows, so two full volleys are short enough to list.
        rain.Arrows.RemoveRange(3, rain.Arrows.Count - 3);
        rain.SetValue(taker);
        var loosed = new List<int>();
        for (float t = 0; t < 3.2f; t += Dt)
        {
            f.List.Effects.Update(Dt);
            // The last arrow stays in Falling over several steps. It is counted only in the step
            // in which it was loosed, when its start lies within half a step of the rain's age.
            if (rain.Falling.Count > 0 && rain.Falling[^1].At >= rain.Age - Dt / 2) loosed.Add(rain.Falling[^1].Index);
        }
        Assert.Equal(new[] { 0, 1, 2, 0, 1, 2 }, loosed);

        var bare = f.List.Effects.Add(new BuffEffectArrowRain { BasicAttack = U(1) }, "rain");
        bare.Arrows.Clear();
        // Read after the first rain has done its hits, so only the second rain's four hits of 1
        // are measured.
        var blood = foe.Blood;
        bare.SetValue(taker);
        Run(f.List.Effects, 3f);
        Assert.Empty(bare.Falling);
        Assert.Equal(blood - U(4), foe.Blood);
    }

    /// <summary>
    /// The carrier picks the bomb up at x = 1 and is moved to 0 before the blast. Measured from the
    /// pickup spot, the demon at 4.1 would be only 3.1 away and would be hit; that it is spared
    /// shows that the carrier's place at the blast counts.
    /// </summary>
    [Fact]
    public void A_carried_bomb_shields_its_carrier_shortens_its_reach_and_blasts_and_knocks_back_the_other_sides_within_four_after_three_seconds()
    {
        using var host = new HeadlessHost();
        var f = Field();
        var carrier = At(f, Human, new Vector3(1, 0, 0), attack: 9);
        carrier.AttackDistance = 5;
        // Measured from where the carrier stands at the blast.
        var near = At(f, Deity, new Vector3(3.9f, 0, 0));
        var far = At(f, Demon, new Vector3(4.1f, 0, 0));
        var ally = At(f, Human, new Vector3(2, 0, 0));
        var close = At(f, Demon, new Vector3(0, 0, 1.5f));
        var bomb = Assert.IsType<BuffEffectBomb>(Fire(f, Buff.Bomb, carrier, host));
        // The value works against its name: 0 while the carrier is shielded and 1 when it can be
        // hurt, as the hit of 50 just below shows.
        Assert.Equal(0f, carrier.invincible);
        carrier.BeAssaulted(U(50), null);
        Assert.Equal(U(100), carrier.Blood);
        Run(f.List.Effects, 0.52f);
        Assert.Equal(1f, carrier.AttackDistance);
        carrier.Position = new Vector3(0, 0, 0);
        // 3.02 s since the pickup, just past the blast.
        Run(f.List.Effects, 2.5f);
        Assert.True(bomb.BlastVisual.Active);
        Assert.False(bomb.IconVisual.Active);
        Assert.Equal(Vector3.Zero, bomb.BlastVisual.Position);
        Assert.Equal(U(91), near.Blood);
        Assert.Equal(U(91), close.Blood);
        Assert.Equal(U(100), far.Blood);
        Assert.Equal(U(100), ally.Blood);
        // Knocked back away from the carrier by 4 less the distance, a unit at the most; the others stay put.
        Assert.Equal(4f, near.Position.X, 3);
        Assert.Equal(new Vector3(0, 0, 2.5f), close.Position);
        Assert.Equal(new Vector3(4.1f, 0, 0), far.Position);
        Assert.Equal(new Vector3(2, 0, 0), ally.Position);
        // The shield outlasts the blast: still up at 3.38 s and gone by 3.44 s, when the reach of
        // 5 returns as well.
        Run(f.List.Effects, 0.36f);
        Assert.Equal(0f, carrier.invincible);
        Run(f.List.Effects, 0.06f);
        Assert.Equal(1f, carrier.invincible);
        Assert.Equal(5f, carrier.AttackDistance);
        // 7.4 s after the pickup: 3.96 from here.
        GoesAfter(f.List.Effects, bomb, 3.96f);
    }

    [Fact]
    public void A_bomb_whose_carrier_dies_goes_with_it_and_never_blasts()
    {
        using var host = new HeadlessHost();
        var f = Field();
        var carrier = At(f, Human, Vector3.Zero);
        var foe = At(f, Deity, new Vector3(1, 0, 0));
        var bomb = Fire(f, Buff.Bomb, carrier, host);
        Run(f.List.Effects, 1f);
        carrier.Demise();
        // Runs well past the three-second blast with a foe one unit away, who would have been hit.
        Run(f.List.Effects, 3f);
        Assert.DoesNotContain(bomb, f.List.Effects.Live);
        Assert.Equal(U(100), foe.Blood);
    }

    /// <summary>
    /// The circle lies around the field's centre, not the taker, who stands 7 away. The deity at
    /// (3, 0, 4) is 5 from it and freezes; the demon at exactly 6 doesn't, so the limit itself is
    /// outside.
    /// </summary>
    [Fact]
    public void The_ice_freezes_the_other_sides_within_six_of_the_centre_for_three_and_a_half_seconds_but_not_a_soldier_mid_skill()
    {
        using var host = new HeadlessHost();
        var f = Field();
        var taker = At(f, Human, new Vector3(0, 0, -7));
        var ally = At(f, Human, new Vector3(1, 0, 0));
        var near = At(f, Deity, new Vector3(3, 0, 4));
        var edge = At(f, Demon, new Vector3(6, 0, 0));
        var casting = At(f, Demon, new Vector3(-2, 0, 0));
        casting.MagicSkillStart(Magic.BeatBack);
        var doomed = At(f, Deity, new Vector3(0, 0, 2), blood: 1);
        var ice = Assert.IsType<BuffEffectIce>(Fire(f, Buff.Ice, taker, host));
        // Sorted by hash code only to compare the two lists without regard to order. The casting
        // soldier is in the ice's list although its state is left alone.
        Assert.Equal(new[] { near, casting, doomed }.OrderBy(s => s.GetHashCode()), ice.IceSoldier.OrderBy(s => s.GetHashCode()));
        Assert.Equal(Soldier.SoldierState.IceFreeze, near.CurrentSoldierState);
        Assert.Equal(Soldier.SoldierState.CombatSkill, casting.CurrentSoldierState);
        Assert.NotEqual(Soldier.SoldierState.IceFreeze, edge.CurrentSoldierState);
        Assert.NotEqual(Soldier.SoldierState.IceFreeze, ally.CurrentSoldierState);
        // Killed while frozen: the thaw must not bring it back to another state.
        doomed.BeAssaulted(U(5), null);
        // A soldier coming into the field later is not touched.
        var late = At(f, Deity, new Vector3(0, 0, 1));
        // 3.46 s and then 3.52 s, either side of the 3.5 s the ice lasts.
        Run(f.List.Effects, 3.46f);
        Assert.Equal(Soldier.SoldierState.IceFreeze, near.CurrentSoldierState);
        Run(f.List.Effects, 0.06f);
        Assert.NotEqual(Soldier.SoldierState.IceFreeze, near.CurrentSoldierState);
        Assert.Equal(Soldier.SoldierState.CombatSkill, casting.CurrentSoldierState);
        Assert.NotEqual(Soldier.SoldierState.IceFreeze, late.CurrentSoldierState);
        Assert.Equal(Soldier.SoldierState.Die, doomed.CurrentSoldierState);
        Assert.DoesNotContain(ice, f.List.Effects.Live);
    }

    /// <summary>
    /// The only foe is 10 from the centre. An empty list must not end the ice early.
    /// </summary>
    [Fact]
    public void An_ice_with_nobody_near_still_lasts_three_and_a_half_seconds()
    {
        using var host = new HeadlessHost();
        var f = Field();
        var taker = At(f, Deity, new Vector3(-2, 0, 7));
        At(f, Human, new Vector3(0, 0, -10));
        var ice = Assert.IsType<BuffEffectIce>(Fire(f, Buff.Ice, taker, host));
        Assert.Empty(ice.IceSoldier);
        GoesAfter(f.List.Effects, ice, BuffEffectIce.Life);
    }

    /// <summary>
    /// Nothing is placed by hand here; fixed seeds for the battle and its obstacles make the run
    /// repeat. The host's frame equals the battle's step, so stepping both in each turn keeps them
    /// at the same time.
    /// </summary>
    [Fact]
    public void In_a_battle_the_players_stream_takes_the_pickups_on_his_lane_and_each_acts_with_the_takers_attack()
    {
        using var host = new HeadlessHost { FrameDelta = ChallengeBattle.StepTime };
        var row = GameValue.Empty with { Gamelevel = 1, FoeCount = 1, ObstacleSkin = 1, SoldierLevelArray_A = "1", SoldierSkinArray_A = "1" };
        var b = new ChallengeBattle(row, 1, ChallengeLevel.PlayerStrength(1), new SeededRandom(7));
        b.AddObstacles(null, new SeededRandom(3));
        var taken = new List<BuffEffect>();
        // Attached before the sending phase starts, so no early pickup is missed.
        b.PickupTaken += taken.Add;
        b.UI.SetUIState(Phase.PlaySend);
        while (b.UI.CurrentGameState == Phase.PlaySend)
        {
            b.Step(hold: true);
            host.Step();
        }
        Assert.NotEmpty(taken);
        Assert.All(taken, e =>
        {
            Assert.Equal(Human, e.targetSoldier!.m_CountryType);
            // A soldier doubled at the wall takes it with its doubled attack.
            Assert.Equal(e.targetSoldier.MilitaryStrength.AttackDefault, e.BasicAttack);
            Assert.True(e.BasicAttack >= ChallengeLevel.PlayerStrength(1).AttackDefault);
        });
        // The battle's corpses lie where soldiers fell.
        while (b.Won == null && b.Time < 120) { b.Step(hold: false); host.Step(); if (b.Effects.Live.OfType<DeadObject>().Any()) break; }
        Assert.Contains(b.Effects.Live, e => e is DeadObject);
    }
}
