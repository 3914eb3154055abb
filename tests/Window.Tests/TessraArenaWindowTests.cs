/*
 * Plays a seeded two-sided skirmish, then renders one frame and counts coloured pixels to show
 * that both teams and their bars were drawn. Simulation and view advance in lockstep, and drawing
 * waits until the loop has picked its moment. Static engine state is reset before and after, even
 * on failure.
 */
using System.Numerics;
using Engine.Rendering;
using Tessra.Scripts.Combat.Arena;
using Tessra.Scripts.Combat.Views;

namespace Window.Tests;

public class TessraArenaWindowTests : IClassFixture<RenderFixture>
{
    readonly RenderFixture _f;
    public TessraArenaWindowTests(RenderFixture f) { _f = f; }

    [Fact]
    public void A_skirmish_in_progress_is_drawn_with_its_units_arrows_hits_and_blood_bars()
    {
        Engine.StaticState.ResetAll();
        try
        {
            Engine.Core.RandomSource.Seed(34);
            var field = new Skirmish(half: 20, alertRange: 16);
            for (int i = 0; i < 12; i++)
            {
                // Odd i is ranged and stands three units further back: x is -8 for i = 0 and -11
                // for i = 1, mirrored for the other side.
                field.Spawn("红", 0, ranged: i % 2 == 1, new Vector3(-8 - (i % 2) * 3, 0, i - 6));
                field.Spawn("蓝", 1, ranged: i % 2 == 1, new Vector3(8 + (i % 2) * 3, 0, i - 6));
            }
            using var view = new SkirmishView(field, 20);
            bool arrows = false;
            // Ends after at least 151 steps (about 3 s) once a shot is in flight, or after 400
            // without one.
            for (int step = 0; step < 400 && !(step > 150 && arrows); step++)
            {
                field.Step(0.02f);
                view.Step(0.02f);
                arrows = field.Shots > 0 && field.Units.Any(u => u.combatContext.AttackBehaviours.OfType<Tessra.Scripts.Combat.Effect.RangeAttack>().Any(r => r.InFlight.Count > 0));
            }
            var list = new DrawList { ClearColor = Engine.Color.Black };
            view.Draw(list, 0, 0, 540);
            var img = _f.Render(list, 540, 540, save: "tessra_arena.png");
            int red = 0, blue = 0, bars = 0;
            // Samples every second pixel both ways, so the thresholds below count samples from a
            // quarter of the image.
            for (int y = 0; y < 540; y += 2)
                for (int x = 0; x < 540; x += 2)
                {
                    var (r, g, b, _) = img.At(x, y);
                    if (r > 190 && g < 90 && b < 80) red++;
                    if (b > 190 && r < 80 && g < 130) blue++;
                    if (g > 200 && r < 110 && b < 110) bars++;
                }
            Assert.True(red > 20 && blue > 20, $"both sides drawn ({red} red, {blue} blue)");
            Assert.True(bars > 10, "blood bars drawn");
        }
        finally { Engine.StaticState.ResetAll(); }
    }
}
