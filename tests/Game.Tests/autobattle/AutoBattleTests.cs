/*
 * Fights whole battles straight from a setup, with no scene or host, and compares their
 * fingerprints: the same seed must give the same text, another seed a different one.
 */
using Game.Tests.Tessra;
using Quarry.Scripts.Combat;
using Tessra.Scripts.PlayLogic.Defend;
using Xunit.Abstractions;

namespace Game.Tests.AutoBattle;

public class AutoBattleTests(ITestOutputHelper output) : TessraTest
{
    static string Fight(AutoBattleSetup setup, out int winner, out float time)
    {
        // Static state outlives a battle, so it is cleared before each one; otherwise the second
        // run of seed 7 could start from what the first left behind.
        Engine.StaticState.ResetAll();
        var battle = new Quarry.Scripts.Combat.AutoBattle(setup);
        winner = battle.RunToEnd();
        time = battle.Time;
        return battle.Fingerprint();
    }

    [Fact]
    public void Four_heroes_with_squads_against_four_reach_a_winner_and_replay_from_the_seed()
    {
        var first = Fight(AutoBattleSetup.FourAgainstFour(seed: 7), out int winner, out float time);
        output.WriteLine($"winner {winner} after {time:0.0} s");
        Assert.InRange(winner, 0, 1);
        Assert.True(time < 120, "the battle ends before the clock");
        var again = Fight(AutoBattleSetup.FourAgainstFour(seed: 7), out _, out _);
        Assert.Equal(first, again);
        var other = Fight(AutoBattleSetup.FourAgainstFour(seed: 8), out _, out _);
        Assert.NotEqual(first, other);
    }
}

