/*
 * Runs each elite's skill in a small field and measures when it fires, whom it hits and what state
 * it leaves behind. Field places the elite and its foes, and its Fight method advances the clock,
 * the elite, the target and the effects in a fixed order, calling back after each frame so a test
 * can watch. Due makes a skill ready at once, while Put leaves its timer as the setup made it.
 * Damage is read from foes that start with 10000 blood, and a skill's blow is three times the
 * attack of 10, so 30.
 */
using System.Numerics;
using Engine.Core;
using Game.Sidemodes;
using Xunit;
using static Game.Sidemodes.CountryType;

namespace Game.Tests.Sidemodes;

/// <summary>The four elite kinds' skills, seeded and without a scene: the leap, the volley, the spin and the bomb.</summary>
public class SuperSoldierTests
{
    const float Frame = 0.02f;

    sealed class Field
    {
        public readonly SoldierFixture F = new();
        public readonly SkillEffects Effects = new();
        /// <summary>
        /// Seconds fought so far. It runs on across several Fight calls, so each test or seed needs
        /// a new Field.
        /// </summary>
        public float Time;

        /// <summary>
        /// Strength is set before SendSoldierCombat, which arms the soldier from it, and
        /// SetCombatParent then joins it to the list.
        /// </summary>
        public T Put<T>(T s, float x, float z = 0, long attack = 10) where T : SoldierSuperBase
        {
            s.m_CountryType = Human;
            s.Position = new Vector3(x, 0, z);
            s.AttackDistance = 30f; // reaches anyone here, so it fights where it stands
            s.MilitaryStrength = new MilitaryStrength(SoldierFixture.U(1000), SoldierFixture.U(attack));
            s.Effects = Effects;
            s.SendSoldierCombat();
            s.SetCombatParent();
            s.StartOnce();
            return s;
        }

        /// <summary>An elite whose skill is due now.</summary>
        public T Due<T>(T s, long attack = 10) where T : SoldierSuperBase
        {
            Put(s, 0, attack: attack);
            // The timer counts up to SkillCD, so this makes the skill ready on the next step. It
            // is set after Put so that nothing in the setup can overwrite it.
            s.currentSkillCDTime = s.SkillCD;
            return s;
        }

        /// <summary>A foe that stands and takes hits (it has no attack).</summary>
        public Soldier Foe(float x, float z = 0, CountryType side = Deity)
        {
            var s = F.Add(side, x, blood: 10000, attack: 0);
            // The fixture places soldiers along x only, so the position is set again to include z.
            s.Position = new Vector3(x, 0, z);
            return s;
        }

        /// <summary>The elite fights <paramref name="target"/>: it alone is stepped, frame by frame.</summary>
        public void Fight(SoldierSuperBase s, Soldier target, float seconds, Action? each = null)
        {
            s.AddTarget(target);
            // The small margin absorbs float error in the running sum: 0.2 s gives ten steps, not
            // a possible eleventh.
            for (float t = 0; t < seconds - 1e-4f; t += Frame)
            {
                // The clock moves first, so the callback sees the time at the end of the frame.
                Time += Frame;
                s.FixedStep(Frame);
                s.Update(Frame);
                // Stored hits on the target land here. Other foes get no LateStep, so the losses
                // asserted for bystanders come from hits that land directly.
                target.LateStep();
                Effects.Update(Frame);
                each?.Invoke();
            }
        }
    }

    /// <summary>
    /// Valid only for soldiers that started with 10000 blood, as those made by Foe do.
    /// </summary>
    static Unit Lost(Soldier s) => SoldierFixture.U(10000) - s.Blood;

    [Fact]
    public void AWarrior_FirstLeapsAfterOneOrTwoSecondsOfFighting_ByItsDrawnHeadStart()
    {
        var firsts = new HashSet<float>();
        // Twelve seeds are enough for both head starts to be drawn; the set then keeps one entry
        // for each distinct time.
        for (int seed = 1; seed <= 12; seed++)
        {
            var field = new Field();
            var warrior = field.Put(new SoldierSuperTypeA(field.F.List, new SeededRandom(seed)), 0);
            var foe = field.Foe(7);
            float? first = null;
            // Keeps the time of the first frame seen in a leap; later frames leave it alone.
            field.Fight(warrior, foe, 2.5f, () => first ??= warrior.jumping ? field.Time : null);
            // Rounding removes the offset of a frame, and -1 marks a warrior that did not leap,
            // which would show up as an extra value in the set.
            firsts.Add(MathF.Round(first ?? -1, 1));
        }
        Assert.Equal(new[] { 1f, 2f }, firsts.Order());
    }

    [Fact]
    public void AWarriorsLeap_Of14Units_TakesTwoSeconds_PeaksThreeAndAHalfUp_ThenKnocksBackWhoStandsNearIt()
    {
        var field = new Field();
        var warrior = field.Due(new SoldierSuperTypeA(field.F.List, new SeededRandom(1)));
        var target = field.Foe(14);
        // Distances from the landing point at 14: this foe is 1.5 away, the next 3, and the friend
        // 1, so the friend is spared for its side and not for its distance.
        var beside = field.Foe(15.5f);
        var away = field.Foe(17f);
        var friend = field.F.Add(Human, 15f, blood: 10000);
        float peak = 0, peakAt = 0, landed = 0;
        field.Fight(warrior, target, 4f, () =>
        {
            if (warrior.Position.Y > peak) { peak = warrior.Position.Y; peakAt = field.Time; }
            // Takes the first frame after the leap in which the warrior is no longer jumping; the
            // first 0.1 s is skipped so that the moment before take-off is not taken for a
            // landing.
            if (landed == 0 && warrior.jumpTime > 0 && !warrior.jumping && field.Time > 0.1f) landed = field.Time;
            // An invincible value of 0 is immunity and 1 is the ordinary state it returns to after
            // the skill.
            if (warrior.jumping) Assert.Equal(0f, warrior.invincible);
        });
        Assert.Equal(2f, landed, 1);
        Assert.Equal(3.5f, peak, 1);
        Assert.Equal(1f, peakAt, 1);
        // An exact comparison: the leap ends on the target's own spot and back on the ground.
        Assert.Equal(new Vector3(14, 0, 0), warrior.Position);
        // Three times its attack on each foe within 2 units of where it landed; nobody else.
        Assert.True(Lost(beside) == SoldierFixture.U(30), "beside lost " + Lost(beside));
        Assert.Equal(Unit.zero, Lost(away));
        Assert.Equal(SoldierFixture.U(10000), friend.Blood);
        Assert.Equal(1f, warrior.invincible);
        Assert.NotEqual(Soldier.SoldierState.CombatSkill, warrior.CurrentSoldierState);
    }

    [Fact]
    public void AnArchersVolley_HitsWhoStandsNearTheArrowAtTheHit_NotNearTheArcher_AndNeverItsOwnSide()
    {
        var field = new Field();
        var archer = field.Due(new SoldierSuperTypeB(field.F.List, new SeededRandom(1)));
        var target = field.Foe(8);
        // About 1.1 units from the target but 9 from the archer; the foe below is the reverse, 1
        // from the archer and 7 from the target. Together they show which point the blast is
        // centred on.
        var byTarget = field.Foe(9, 0.5f, Demon);
        var byArcher = field.Foe(1);
        var friend = field.F.Add(Human, 8.5f, blood: 10000);
        bool flew = false;
        // The arrow has to be seen in mid-field, so a hit that landed without any flight would
        // fail.
        field.Fight(archer, target, 1.2f, () => flew |= field.Effects.Effects.Any(e => e.Kind == SkillEffects.Kind.Shot && e.Position.X is > 2 and < 6));
        Assert.True(flew, "no arrow crossed the field");
        Assert.Equal(SoldierFixture.U(30), Lost(byTarget));
        Assert.Equal(Unit.zero, Lost(byArcher));
        Assert.Equal(SoldierFixture.U(10000), friend.Blood);
        // Once it has hit, the arrow is gone both from the archer and from the list of effects.
        Assert.Null(archer._arrow);
        Assert.DoesNotContain(field.Effects.Effects, e => e.Kind == SkillEffects.Kind.Shot);
    }

    public static TheoryData<string, float, bool> Spins => new()
    {
        // why, distance to the target, spins
        { "a target within 2 units is spun at", 1.5f, true },
        { "at 2 units or more it never spins; its timer stays full", 2.5f, false },
    };

    [Theory, MemberData(nameof(Spins))]
    public void ACavalrySpin_NeedsATargetClose_AndKnocksBackTheFoesAroundAsItEnds(string why, float distance, bool spins)
    {
        var field = new Field();
        var cavalry = field.Due(new SoldierSuperTypeC(field.F.List, new SeededRandom(1)));
        var target = field.Foe(distance);
        // Stands on the other side from the target, so only a blow all around the rider reaches
        // it.
        var behind = field.Foe(-1.5f, 0, Demon);
        bool spun = false;
        // Spinning and immunity must hold in the same frame.
        field.Fight(cavalry, target, 0.8f, () => spun |= cavalry.Spinning && cavalry.invincible == 0);
        Assert.True(spins == spun, why);
        Assert.Equal(Unit.zero, Lost(behind)); // the blow comes 0.3 s after the spin's end
        // Goes on from the 0.8 s above to 2 s in all, long enough for the delayed blow to land.
        field.Fight(cavalry, target, 1.2f);
        Assert.True((spins ? SoldierFixture.U(30) : Unit.zero) == Lost(behind), why);
        // Checked only for the row without a spin: the skill was not used, so its timer was not
        // reset.
        Assert.True(spins || cavalry.currentSkillCDTime >= cavalry.SkillCD, why);
    }

    [Fact]
    public void AMagesBomb_BlastsEveryFoeWithinThreeUnitsOfWhereItLands_ASecondAfterTheThrow()
    {
        var field = new Field();
        var mage = field.Due(new SoldierSuperTypeD(field.F.List, new SeededRandom(1)));
        var target = field.Foe(6);
        // 2.5 units from the landing point at 6, so inside the blast; the next foe is 3.5 away and
        // outside.
        var near = field.Foe(8.5f, 0, Demon);
        var outside = field.Foe(9.5f);
        field.Fight(mage, target, 0.9f);
        Assert.Equal(Unit.zero, Lost(near));
        // At 0.9 s the bomb lies where the target stands but has not gone off; the next 0.2 s
        // crosses the one-second mark.
        Assert.Contains(field.Effects.Effects, e => e.Kind == SkillEffects.Kind.Bomb && e.Landed && e.Position == new Vector3(6, 0, 0));
        field.Fight(mage, target, 0.2f);
        Assert.Equal(SoldierFixture.U(30), Lost(near));
        Assert.Equal(Unit.zero, Lost(outside));
        field.Fight(mage, target, 0.6f);
        Assert.Equal(1f, mage.invincible);
        Assert.NotEqual(Soldier.SoldierState.CombatSkill, mage.CurrentSoldierState);
    }

    [Fact]
    public void ASkillDueWithoutATarget_WaitsFull_AndFiresTheFirstFrameATargetComes()
    {
        var field = new Field();
        var mage = field.Due(new SoldierSuperTypeD(field.F.List, new SeededRandom(1)));
        mage.Update(Frame);
        // The timer stops at SkillCD and does not run past it while there is no target.
        Assert.Equal(mage.SkillCD, mage.currentSkillCDTime);
        var foe = field.Foe(3);
        // A duration of one Frame gives exactly one step, so the skill has to fire on it.
        field.Fight(mage, foe, Frame);
        Assert.Equal(Soldier.SoldierState.CombatSkill, mage.CurrentSoldierState);
        Assert.Equal(0f, mage.currentSkillCDTime);
    }

    [Fact]
    public void ARowOfEliteStats_ReadsByItsColumns_AndABadCellNamesItsColumn()
    {
        var row = new Dictionary<string, string>
        {
            ["等级"] = "3", ["战士攻击"] = "12.5", ["战士血量"] = "100", ["弓箭攻击"] = "9", ["弓箭血量"] = "80",
            ["骑兵攻击"] = "11", ["骑兵血量"] = "120", ["法师攻击"] = "15", ["法师血量"] = "70",
        };
        var v = SoldierValue.CreateFromConf(row);
        // Takes attack for some kinds and blood for others, so a mix-up of columns would change a
        // value.
        Assert.Equal((3, 12.5f, 80f, 11f, 70f), (v.soldierLevel, v.soldierTypeA_Attack, v.soldierTypeB_Blood, v.soldierTypeC_Attack, v.soldierTypeD_Blood));
        row["骑兵血量"] = "多";
        Assert.Contains("骑兵血量", Assert.Throws<FormatException>(() => SoldierValue.CreateFromConf(row)).Message);
        // The bad cell is still in the row, yet the message has to name the missing level column.
        row.Remove("等级");
        Assert.Contains("等级", Assert.Throws<FormatException>(() => SoldierValue.CreateFromConf(row)).Message);
    }
}
