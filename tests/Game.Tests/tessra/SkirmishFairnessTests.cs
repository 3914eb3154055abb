/*
 * Checks that neither the side of the field nor the group decides a fight between equal armies. It
 * plays 12 seeded fights to the end and counts wins by side and by group.
 */
using Engine.Core;
using Tessra.Scripts.Combat.Arena;
using Xunit.Abstractions;

namespace Game.Tests.Tessra;

public class SkirmishFairnessTests(ITestOutputHelper output) : TessraTest
{
    [Fact]
    public void Equal_mirrored_sides_each_win_a_fair_share_of_seeded_fights()
    {
        // Half the fights with the red group on the left, half with the blue one; the list order follows the side.
        int leftWins = 0, redWins = 0, fights = 0;
        var log = new List<string>();
        for (int seed = 0; seed < 12; seed++)
        {
            Engine.StaticState.ResetAll();
            RandomSource.Seed(28 + seed);
            var field = new Skirmish(half: 40, alertRange: 12);
            // Over four seeds these two settings give all pairings of left group and list order,
            // so each pairing is fought three times.
            int leftGroup = seed % 2;
            field.LineUp(100, leftFirst: seed % 4 < 2, leftGroup: leftGroup);
            int steps = 0;
            while (field.Alive(0) > 0 && field.Alive(1) > 0 && steps < 30000) { field.Step(); steps++; }
            Assert.True(field.Alive(0) == 0 || field.Alive(1) == 0, $"seed {seed}: the fight ends");
            int winner = field.Alive(0) > 0 ? 0 : 1;
            if (winner == leftGroup) leftWins++;
            if (winner == 0) redWins++;
            fights++;
            log.Add($"seed {seed}: group {winner} won ({(winner == leftGroup ? "left" : "right")}) after {steps * 0.02f:0} s");
        }
        output.WriteLine(string.Join("\n", log));
        // Each count must lie from 3 to 9 of 12.
        Assert.InRange(leftWins, 3, fights - 3);
        Assert.InRange(redWins, 3, fights - 3);
    }
}
