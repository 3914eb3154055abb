using Tessra.Scripts.Combat.Views;

namespace Window.Tests;

/// <summary>
/// The developer's drawing range in the real game through the X server: units drawn with the mouse until the ink runs
/// out, the marker green on a free spot and red on a taken one, the saw and the springboard moving; it is left once by
/// Escape and once by its "返回" button. Screenshots go to artifacts/screenshots/.
/// </summary>
public class DrawingRangeWindowTests
{
    const uint Escape = 0xff1b;
    const string Prefix = "drawing-range";
    static readonly Dictionary<string, string?> Env = new()
    {
        [Game.GameStartup.FirstSceneSetting] = DrawingRangeScene.Name, ["TIEBI_ANTI_ADDICTION"] = "0",
    };

    sealed class Range(XRoad x, GameLogProbe log)
    {
        public readonly XRoad X = x;
        public readonly GameLogProbe Log = log;
        int _shot;

        /// <summary>The window point of a field point (x, z): the field's camera spans 16 units of the window's height.</summary>
        public (int x, int y) At(float fx, float fz)
        {
            var (w, h) = X.Size;
            float ppu = h / (2 * DrawingRangeScene.CameraSize);
            return ((int)MathF.Round(w / 2f + fx * ppu), (int)MathF.Round(h / 2f - fz * ppu));
        }

        public int Ppu => (int)(X.Size.height / (2 * DrawingRangeScene.CameraSize));

        public Image Shot(string name) => X.Screenshot(Path.Combine(Repo.Screenshots, $"{Prefix}-{++_shot:00}-{name}.png"));

        public void Expect(Func<bool> done, string what)
        {
            if (!Log.WaitFor(done, TimeSpan.FromSeconds(8))) throw new Xunit.Sdk.XunitException(what + "\n" + Log.Tail());
        }

        public int Count(string start) => Log.Lines.Count(l => l.Contains(DrawingRangeScene.LogPrefix + start));
    }

    static void Open(string run, Action<Range> walk)
    {
        var data = Repo.TempDir();
        var log = new GameLogProbe(data, fromEnd: true);
        Desktop.Walk(data, $"{Prefix}-{run}", TimeSpan.FromSeconds(40), Env, x =>
        {
            var r = new Range(x, log);
            r.Expect(() => log.Scene == DrawingRangeScene.Name && log.Find(DrawingRangeScene.Name, "返回") != null, "the drawing range never opened");
            walk(r);
        });
    }

    static bool Green((int r, int g, int b, int a) c) => c.g > 150 && c.r < 90 && c.b < 90;
    static bool Red((int r, int g, int b, int a) c) => c.r > 170 && c.g < 80 && c.b < 80;

    [GLFact(RenderFixture.FontPath)]
    public void Units_are_drawn_with_the_mouse_while_the_ink_lasts_and_the_marker_shows_free_and_taken_spots()
    {
        if (!XRoad.Available) return;
        Open("draw", r =>
        {
            r.Shot("start");
            // One on the springboard, one in the saw's lane, then a stroke along the bottom row: a unit wherever the
            // spot is free, until the ink (60, 20 each) runs out.
            foreach (var (fx, fz) in new[] { (2.2f, -1.6f), (-1f, 2.4f) })
            {
                var p = r.At(fx, fz);
                r.X.Press(p.x, p.y);
                Thread.Sleep(150);
                r.X.Release();
            }
            r.X.DragThrough([r.At(-3.2f, -3), r.At(-0.5f, -3)], steps: 12, stepMs: 30);
            r.Expect(() => r.Count("放下") >= 3, "no three units placed");
            Thread.Sleep(700);
            r.Shot("drawn");

            // Held on a free spot with the pool short: the marker stays there, green.
            var free = r.At(-2, 0);
            r.X.Press(free.x, free.y);
            Thread.Sleep(400);
            var held = r.Shot("free-spot");
            var onUnit = r.At(-3.2f, -3);
            r.X.Move(onUnit.x, onUnit.y);
            Thread.Sleep(400);
            var taken = r.Shot("taken-spot");
            r.X.Release();
            int c = r.Ppu * 2 / 5 - 2;   // inside the marker's corner, off the unit's disc
            bool placedThere = r.Count("放下") > 3;
            Assert.True(placedThere || Green(held.At(free.x + c, free.y + c)), $"marker on a free spot: {held.At(free.x + c, free.y + c)}");
            Assert.True(Red(taken.At(onUnit.x + c, onUnit.y - c)), $"marker on a taken spot: {taken.At(onUnit.x + c, onUnit.y - c)}");
            r.Expect(() => r.Count("墨水不足") >= 1, "the shortage was not told");

            // By now the springboard has thrown its unit and the saw has cut through the lane.
            Thread.Sleep(2500);
            r.Shot("later");
            r.X.Key(Escape);
            r.Expect(() => r.Log.Scene != DrawingRangeScene.Name, "Escape did not leave the range");
        });
    }

    [GLFact(RenderFixture.FontPath)]
    public void The_back_button_leaves_the_range()
    {
        if (!XRoad.Available) return;
        Open("back", r =>
        {
            r.X.Tap(r.Log.Find(DrawingRangeScene.Name, "返回")!.Centre);
            r.Expect(() => r.Log.Scene != DrawingRangeScene.Name, "the back button did not leave the range");
        });
    }
}
