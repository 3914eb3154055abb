/*
 * Checks the registry of soldiers on the battlefield: whom it picks as a target, how its blood and
 * attack sums follow joins, hits and kills, and how whole fights end. Each test makes its own
 * SoldierFixture, whose Add arms a soldier and registers it, so sums and lists are filled before
 * the first assertion. The fixture wires CheckGameOver to a counter, which lets tests see when the
 * registry asks for the result. Only the fight test steps frames; the others call the registry or
 * hit a soldier directly.
 */
using Game.Sidemodes;
using Xunit;
using static Game.Sidemodes.CountryType;

namespace Game.Tests.Sidemodes;

public class SoldierListTests
{
    public record Placed(CountryType Side, float X, SoldierType Kind = SoldierType.SoldierTypeA, bool Grounded = true);

    /// <summary>
    /// Read together, the rows give the order of choice for a Human: non-heroes before heroes, and
    /// among non-heroes Deity before Demon whatever the distance, so Deity at 900 beats Demon at 5.
    /// Between heroes only distance counts, so Demon at 20 beats Deity at 50. A soldier at 900 is
    /// found, one at 1000 is not.
    /// </summary>
    public static TheoryData<string, Placed[], int?> Matches => new()
    {
        // The focus is always a Human at x = 0; the answer is an index into the placed soldiers, or none.
        { "nobody else", Array.Empty<Placed>(), null },
        { "only soldiers in the air", new[] { new Placed(Deity, 5, Grounded: false) }, null },
        { "only soldiers 1000 away", new[] { new Placed(Deity, 1000), new Placed(Demon, 1200) }, null },
        { "a tie goes to the earlier", new[] { new Placed(Deity, 7), new Placed(Deity, -7) }, 0 },
        { "the first searched side wins though farther", new[] { new Placed(Demon, 5), new Placed(Deity, 900) }, 1 },
        { "a near hero yields to a far non-hero", new[] { new Placed(Deity, 5, SoldierType.Hero), new Placed(Demon, 500) }, 1 },
        { "only heroes: the nearest of either side", new[] { new Placed(Deity, 50, SoldierType.Hero), new Placed(Demon, 20, SoldierType.Hero) }, 1 },
        { "a hero in the air is not chosen", new[] { new Placed(Demon, 5, SoldierType.Hero, false), new Placed(Deity, 50, SoldierType.Hero) }, 1 },
        { "its own side is never a target", new[] { new Placed(Human, 1), new Placed(Demon, 60) }, 1 },
    };

    [Theory, MemberData(nameof(Matches))]
    public void MatchingTarget_PicksByTheSearchOrder(string why, Placed[] placed, int? expected)
    {
        var f = new SoldierFixture();
        var focus = f.Add(Human, 0);
        // ToArray matters: Select is lazy, and without it nobody would be registered when
        // MatchingTarget runs. Taking heroId from X gives the heroes of a row different ids, as
        // two under one id on the same side would share one entry.
        var others = placed.Select(p => f.Add(p.Side, p.X, kind: p.Kind, grounded: p.Grounded, heroId: (int)p.X)).ToArray();
        var got = f.List.MatchingTarget(focus);
        Assert.True(expected == null ? got == null : got == others[expected.Value], why);
    }

    [Fact]
    public void Sums_FollowRegistrationHitsAndKills()
    {
        var f = new SoldierFixture();
        var a = f.Add(Deity, 0, blood: 10, attack: 4);
        f.Add(Deity, 1, blood: 5, attack: 2);
        Assert.Equal(SoldierFixture.U(15), f.List.DeityBlood);
        Assert.Equal(SoldierFixture.U(6), f.List.DeityAttack);

        a.BeAssaulted(SoldierFixture.U(3), null);       // a hit leaves the attack sum
        Assert.Equal(SoldierFixture.U(12), f.List.DeityBlood);
        Assert.Equal(SoldierFixture.U(6), f.List.DeityAttack);

        // The soldier has 10 - 3 = 7 blood left, so a hit of 100 lowers the side's sum by 7, from
        // 12 to 5, and its attack of 4 leaves the sum as well, 6 to 2.
        a.BeAssaulted(SoldierFixture.U(100), null);     // a kill takes only the blood left, and the attack
        Assert.Equal(SoldierFixture.U(5), f.List.DeityBlood);
        Assert.Equal(SoldierFixture.U(2), f.List.DeityAttack);
        // The maximum stays at the 15 that was registered; hits and kills do not lower it.
        Assert.Equal(SoldierFixture.U(15), f.List.GetMaxBloodDeity());
        Assert.False(a.Exists);
        Assert.DoesNotContain(a, f.List.SoldierDeityMatchingList);
        // One check for each of the two hits, the one that did not kill included; registering adds
        // none.
        Assert.Equal(2, f.GameOverChecks);
    }

    [Fact]
    public void UnknownSide_IsInNoListOrSum_ButStillChecksTheGame()
    {
        // 7 lies outside the three sides, so the soldier is armed and can be hit, but there is no
        // list or sum to hold it.
        var f = new SoldierFixture();
        var s = f.Add((CountryType)7, 0, blood: 10);
        Assert.Equal(Unit.zero, f.List.GetMaxBlood());
        Assert.Null(f.List.GetSoldierMatchingList(7));
        s.BeAssaulted(SoldierFixture.U(1), null);
        Assert.Equal(1, f.GameOverChecks);
        // Nothing is asserted afterwards: the call passes if removing a soldier of an unknown side
        // does not throw.
        f.List.RemoveMatching(s);
    }

    [Fact]
    public void HeroRegisteredTwiceUnderOneId_HoldsOneEntry()
    {
        var f = new SoldierFixture();
        f.Add(Human, 0, kind: SoldierType.Hero, heroId: 3);
        var later = f.Add(Human, 1, kind: SoldierType.Hero, heroId: 3);
        // The later hero replaces the earlier one under id 3, while the matching list, which is
        // not keyed by id, keeps both.
        Assert.Same(later, Assert.Single(f.List.SoldierHumanHero).Value);
        Assert.Equal(2, f.List.SoldierHumanMatchingList.Count);
    }

    [Theory]
    [InlineData(0, 2.0f)]
    [InlineData(1, 1.0f)]
    public void StopSend_DoublesDamageOnlyWhenThePlayerHasNoBlood(long humanBlood, float rating)
    {
        var f = new SoldierFixture();
        // With 0 no Human is added at all, so the side's sum is empty when StopSend reads it.
        if (humanBlood > 0) f.Add(Human, 0, blood: humanBlood);
        f.List.StopSend();
        Assert.True(f.List.CheckGameState);
        Assert.Equal(rating, f.List.MitigationRating);
        Assert.Equal(1, f.GameOverChecks);
    }

    [Fact]
    public void BloodReadouts_FloorAtZero_ExceptTheArenaDeityReadout()
    {
        var f = new SoldierFixture();
        // Taking 5 from a side that has nothing puts its sum below zero; the readouts show zero
        // until IsArena is set, when the Deity readout shows the 5 taken from Demon as a negative.
        f.List.MinusMilitaryStrength(Demon, new MilitaryStrength(SoldierFixture.U(5), Unit.zero));
        Assert.Equal(Unit.zero, f.List.DemonBlood);
        Assert.Equal(Unit.zero, f.List.DeityBlood);
        f.List.IsArena = true;
        Assert.Equal(Unit.zero - SoldierFixture.U(5), f.List.DeityBlood);
    }

    [Fact]
    public void GetMaxBlood_IsTheLargestSide()
    {
        var f = new SoldierFixture();
        f.Add(Human, 0, blood: 5);
        f.Add(Deity, 0, blood: 9);
        f.Add(Demon, 0, blood: 7);
        Assert.Equal(SoldierFixture.U(9), f.List.GetMaxBlood());
    }

    public record Side(CountryType Country, int Count, long Blood, long Attack);

    /// <summary>
    /// Placing order can decide a fight. In the last row Demon strikes first, leaving Human
    /// 500,000; Human's 2,000,000 leaves Demon 500,000, and Demon's second blow kills. Had Human
    /// struck first, Demon would have lost. In the second row the Deity falls from 3 to 1, kills
    /// one Human, then loses its last blood to the other, whose 4 remain.
    /// </summary>
    public static TheoryData<string, Side, Side, CountryType, long, long> Fights => new()
    {
        // Each pair stands within reach; soldiers step in the order they were placed (the first side first).
        { "one on one, the stronger hitter wins", new Side(Human, 1, 10, 3), new Side(Deity, 1, 5, 2), Human, 8, 0 },
        { "two weak against one strong: one falls, one wins", new Side(Human, 2, 4, 1), new Side(Deity, 1, 3, 5), Human, 4, 0 },
        { "a tank outlasts a weak hitter", new Side(Human, 1, 2, 1), new Side(Deity, 1, 10, 5), Deity, 0, 9 },
        { "big numbers: the first to strike wins a close race", new Side(Demon, 1, 2_500_000, 1_000_000), new Side(Human, 1, 1_500_000, 2_000_000), Demon, 500_000, 0 },
    };

    [Theory, MemberData(nameof(Fights))]
    public void Fight_BetweenTwoLists_EndsByTheSums(string why, Side a, Side b, CountryType winner, long bloodA, long bloodB)
    {
        var f = new SoldierFixture();
        // Side a is added first and so steps first. Spacing of 0.1 keeps the soldiers of both
        // sides within reach, so no walking disturbs the sums.
        foreach (var side in new[] { a, b })
            for (int i = 0; i < side.Count; i++) f.Add(side.Country, i * 0.1f, side.Blood, side.Attack);
        f.Fight();
        Assert.True(f.List.IsSoldierLive(winner), why);
        // Fight also returns when its 400 frames run out, so the loser being gone is checked as
        // well as the winner being alive.
        Assert.False(f.List.IsSoldierLive(winner == a.Country ? b.Country : a.Country), why);
        Unit Blood(CountryType c) => c switch { Human => f.List.HumanBlood, Deity => f.List.DeityBlood, _ => f.List.DemonBlood };
        Assert.Equal(SoldierFixture.U(bloodA), Blood(a.Country));
        Assert.Equal(SoldierFixture.U(bloodB), Blood(b.Country));
    }
}
