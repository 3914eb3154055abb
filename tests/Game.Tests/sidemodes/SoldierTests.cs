/*
 * Checks the state machine and damage rules of a single soldier: arming, joining the battle,
 * changing state, choosing and chasing targets, and taking hits. SoldierFixture makes the soldiers
 * and holds the shared list whose side totals are asserted. Some tests let the fixture run whole
 * frames through Frame or Fight, while others call Update or LateStep on one soldier to pin down a
 * single step. A soldier is armed by SendSoldierCombat and counted in the list by SetCombatParent,
 * in that order.
 */
using Game.Sidemodes;
using Xunit;
using static Game.Sidemodes.CountryType;
using State = Game.Sidemodes.Soldier.SoldierState;

namespace Game.Tests.Sidemodes;

public class SoldierTests
{
    [Fact]
    public void Arming_UsesRecordedBloodWhenSet_AndJoiningRegistersTheDefaultStrength()
    {
        var f = new SoldierFixture();
        // With join: false the soldier stops at Sending, so the test can make the later calls
        // itself.
        var s = f.Add(Human, 0, blood: 10, attack: 3, join: false);
        Assert.Equal(State.Sending, s.CurrentSoldierState);
        Assert.Equal(SoldierFixture.U(10), s.Blood);
        // Recorded blood replaces the starting blood only when the soldier is armed again by the
        // next call.
        s.recordBlood = SoldierFixture.U(4);
        s.SendSoldierCombat();
        Assert.Equal(SoldierFixture.U(4), s.Blood);
        s.SetCombatParent();
        Assert.Equal(State.CombatFindTarget, s.CurrentSoldierState);
        // The list counts the default 10, not the 4 the soldier has left, so the side's total is
        // its full strength.
        Assert.Equal(SoldierFixture.U(10), f.List.HumanBlood);
    }

    [Fact]
    public void SuperSoldier_DoublesBloodAttackAndStrength()
    {
        var f = new SoldierFixture();
        var s = f.Add(Human, 0, blood: 10, attack: 3, join: false);
        // Doubling has to come before SetCombatParent, which is when the list takes the strength:
        // 10 and 3 become 20 and 6 in both places.
        s.SuperSoldier();
        s.SetCombatParent();
        Assert.Equal((SoldierFixture.U(20), SoldierFixture.U(6)), (s.Blood, s.Attack));
        Assert.Equal(SoldierFixture.U(20), f.List.HumanBlood);
        Assert.Equal(SoldierFixture.U(6), f.List.HumanAttack);
    }

    /// <summary>
    /// Complete and Die refuse the change. IceFreeze refuses only the move to CombatSkill of the
    /// two tried, and the last row shows that an unfrozen soldier may make that same move.
    /// </summary>
    [Theory]
    [InlineData(State.Complete, State.CombatFindTarget, State.Complete)]
    [InlineData(State.Die, State.Sending, State.Die)]
    [InlineData(State.IceFreeze, State.CombatSkill, State.IceFreeze)]
    [InlineData(State.IceFreeze, State.CombatFindTarget, State.CombatFindTarget)]
    [InlineData(State.CombatAttackTarget, State.CombatSkill, State.CombatSkill)]
    public void SetSoldierState_KeepsFinalStates_AndAFrozenSoldierCannotCast(State from, State to, State expected)
    {
        var s = new SoldierFixture().Add(Human, 0);
        s.SetSoldierState(from);
        s.SetSoldierState(to);
        Assert.Equal(expected, s.CurrentSoldierState);
    }

    [Fact]
    public void ImmuneSoldier_KeepsItsBlood_WhileTheAttackerStillCountsTheDamage()
    {
        var f = new SoldierFixture();
        var target = f.Add(Deity, 0, blood: 5);
        var by = f.Add(Human, 0);
        // An argument of 0 makes the soldier immune. The hit of 9 would otherwise kill it, as it
        // has 5 blood.
        target.Invincible(0);
        target.BeAssaulted(SoldierFixture.U(9), by);
        Assert.Equal(SoldierFixture.U(5), target.Blood);
        Assert.Equal(SoldierFixture.U(9), by.TotalDamage);
        Assert.True(target.Exists);
    }

    [Fact]
    public void HumanHeroKill_CountsAHead_AndShowsIt()
    {
        var f = new SoldierFixture();
        var hero = f.Add(Human, 0, blood: 100, attack: 50, kind: SoldierType.Hero);
        f.Add(Deity, 0.1f, blood: 10, attack: 1);
        var texts = new List<string>();
        // Subscribed before the fight, as a text raised earlier would be missed.
        hero.FloatText += (_, t) => texts.Add(t);
        f.Fight();
        Assert.Equal(1, hero.HeadCount);
        Assert.Equal(new[] { "1" }, texts);
    }

    [Fact]
    public void AttackerOfAHero_DropsItOnTheFirstFrame()
    {
        var f = new SoldierFixture();
        var s = f.Add(Deity, 0);
        var hero = f.Add(Human, 0.1f, kind: SoldierType.Hero);
        // The target is added before the attack state is set, so the single Update below starts
        // with a hero to drop.
        s.AddTarget(hero);
        s.SetSoldierState(State.CombatAttackTarget);
        s.Update(0.25f);
        Assert.Null(s.Target);
        // The hero must leave the candidate list as well as Target, or it could be picked again at
        // once.
        Assert.DoesNotContain(hero, s.TargetTemp);
        Assert.Equal(State.CombatFindTarget, s.CurrentSoldierState);
    }

    [Fact]
    public void FarTarget_IsChased_ThenHitOnArrival()
    {
        var f = new SoldierFixture();
        var runner = f.Add(Human, 0, attack: 2);
        // With no attack the foe cannot kill the runner before it arrives.
        var foe = f.Add(Deity, 10, attack: 0);
        f.Frame();
        Assert.Equal(State.CombatRunTarget, runner.CurrentSoldierState);
        Assert.True(runner.Position.X > 0);
        // Stops at the first loss of blood; the limit of 100 frames turns a runner that never
        // arrives into a failed assertion instead of an endless loop.
        for (int i = 0; i < 100 && foe.Blood == SoldierFixture.U(10); i++) f.Frame();
        Assert.True(foe.Blood < SoldierFixture.U(10));
    }

    /// <summary>
    /// Writes its name to a shared log on each hit, so the log shows both the number and the order
    /// of the calls.
    /// </summary>
    sealed class Heard(List<string> log, string name) : ISoldierAttackAware
    {
        public void AfterAttack() => log.Add(name);
    }

    [Fact]
    public void AttackAwareParts_HearEachHitOnce_InTheOrderAdded()
    {
        var f = new SoldierFixture();
        var s = f.Add(Human, 0, attack: 1);
        var foe = f.Add(Deity, 0.1f, blood: 100, attack: 0);
        var log = new List<string>();
        s.AttackAware.Add(new Heard(log, "a"));
        s.AttackAware.Add(new Heard(log, "b"));
        for (int i = 0; i < 20; i++) f.Frame();
        // Each hit takes 1 of the foe's 100 blood, so the blood lost is the number of hits: 97
        // left means 3 hits and a log of a, b, a, b, a, b.
        int hits = 100 - foe.Blood.basic;
        // With a single hit the test could not show that the parts are called again for each one.
        Assert.True(hits > 1);
        Assert.Equal(Enumerable.Range(0, hits).SelectMany(_ => new[] { "a", "b" }), log);
    }

    [Fact]
    public void LaterHits_LandAtTheEndOfTheFrame()
    {
        var f = new SoldierFixture();
        var s = f.Add(Demon, 0, blood: 5);
        s.BeAssaultedLater(SoldierFixture.U(2), null);
        // The hit is only stored at this point; LateStep takes it off the blood. The attacker may
        // be null.
        Assert.Equal(SoldierFixture.U(5), s.Blood);
        s.LateStep();
        Assert.Equal(SoldierFixture.U(3), s.Blood);
    }
}
