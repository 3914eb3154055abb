using System.Drawing;
using Game.Battle;
using Game.Battle.Views;
using Game.Data;

namespace Window.Tests;

/// <summary>The real game's battle in a live 540x960 window under Xvfb, played with the mouse through the X server.</summary>
public class LiveBattleInputTests
{
    /// <summary>The window's drawn size, as the game logs it (a screen smaller than the window shrinks it).</summary>
    static int W = 540, H = 960;

    /// <summary>Where a building of the first playable section stands in the window, as the battle's camera shows it at the start.</summary>
    static Point ScreenOf(Game.Battle.Maps.MapTemplate map, Game.Battle.Maps.MapBuild b)
    {
        var bnd = map.bounds;
        float cx = (bnd.minX + bnd.maxX) / 2, cz = (bnd.minZ + bnd.maxZ) / 2 + 6;
        float ppu = H / (2f * ExpeditionScene.CameraSize);
        return new Point((int)MathF.Round((b.position.X - cx) * ppu + W / 2f), (int)MathF.Round(-(b.position.Z - cz) * ppu + H / 2f));
    }

    static bool Arrow((int r, int g, int b) c) => c.r > 220 && c.g > 190 && c.g < 240 && c.b < 140;
    static bool BlessingClose((int r, int g, int b) c) => c.b > 150 && c.g > 120 && c.r < 120;

    /// <summary>
    /// Starts the game in the first playable battle, gives up the blessing offer with its button, waits for the start,
    /// runs <paramref name="play"/> with the window and the battle's map, quits.
    /// </summary>
    static bool InBattle(Action<UIntPtr, Game.Battle.Maps.MapTemplate> play)
    {
        if (!XInput.Available) return false;
        var map = BattleSetup.FromGame(ExpeditionManager.FirstPlayableLevel, SectionType.Main, seed: 1).Map;
        var data = Repo.TempDir();
        var log = Path.Combine(data, "tiebi.log");
        bool done = false;
        DateTime? closed = null;
        var run = Desktop.RunUntil(() =>
        {
            if (!File.Exists(log)) return false;
            var size = System.Text.RegularExpressions.Regex.Match(File.ReadAllText(log), @"窗口 (\d+)x(\d+)");
            if (!size.Success) return false;
            (W, H) = (int.Parse(size.Groups[1].Value), int.Parse(size.Groups[2].Value));
            var window = X11Windows.Windows().FirstOrDefault(w => w.title == "铁壁远征").id;
            if (window == UIntPtr.Zero) return false;
            if (closed == null)
            {
                // "放弃祝福" shows in the middle of the offer after a few seconds.
                if (!BlessingClose(X11Windows.Pixel(window, 205 * W / 540, 650 * H / 960))) return false;
                X11Windows.Tap(window, W / 2, 665 * H / 960);
                closed = DateTime.UtcNow;
                return false;
            }
            if (DateTime.UtcNow - closed < TimeSpan.FromSeconds(3.5)) return false; // the start banner
            play(window, map);
            return done = true;
        }, TimeSpan.FromSeconds(60), new[] { "--data", data },
            new Dictionary<string, string?> { [Game.GameStartup.FirstSceneSetting] = ExpeditionManager.SceneName, ["TIEBI_ANTI_ADDICTION"] = "0" });
        Assert.True(done, "the battle never started\n" + run.Output);
        return true;
    }

    [GLTheory]
    [InlineData(10, 40)] // a hand's drag over a few frames
    [InlineData(3, 5)]   // a flick: the press and its first moves reach the game in one frame
    public void Dragging_from_an_own_building_draws_the_arrow_to_the_pointer(int steps, int msPerStep)
    {
        var seen = new List<(int r, int g, int b)>();
        Point from = default, to = default;
        bool ran = InBattle((window, map) =>
        {
            var own = map.builds.First(b => b.m_Type == BuildBelong.Player && b.m_Kind != BuildKind.EmptyPoint);
            var other = map.builds.Where(b => b.m_Type != BuildBelong.Player && b.m_Kind != BuildKind.EmptyPoint)
                .MinBy(b => Math.Abs(b.position.Z - own.position.Z) * 10 + Math.Abs(b.position.X - own.position.X))!;
            from = ScreenOf(map, own);
            to = ScreenOf(map, other);
            // Stop short of the target, over open ground, and look across the line halfway along it.
            var end = new Point((from.X + to.X) / 2 + (to.X - from.X) / 6, (from.Y + to.Y) / 2 + (to.Y - from.Y) / 6);
            XInput.Drag(window, from, end, steps, msPerStep, held: () =>
            {
                Thread.Sleep(300);
                var mid = new Point((from.X + end.X) / 2, (from.Y + end.Y) / 2);
                bool across = Math.Abs(to.X - from.X) > Math.Abs(to.Y - from.Y);
                for (int k = -8; k <= 8; k++)
                    seen.Add(across ? X11Windows.Pixel(window, mid.X, mid.Y + k) : X11Windows.Pixel(window, mid.X + k, mid.Y));
            });
        });
        if (!ran) return;
        Assert.True(seen.Any(Arrow), $"no arrow between {from} and {to}: {string.Join(" ", seen)}");
    }
    static bool RefusedWord((int r, int g, int b) c) => c.r > 245 && c.g is > 108 and < 132 && c.b is > 88 and < 112;

    [GLFact]
    public void Dragging_onto_a_camp_behind_one_not_ours_says_at_the_arrow_head_why_nothing_would_leave()
    {
        var seen = new List<(int r, int g, int b)>();
        Point to = default;
        bool ran = InBattle((window, map) =>
        {
            var own = map.builds.First(b => b.m_Type == BuildBelong.Player && b.m_Kind != BuildKind.EmptyPoint);
            // A camp of another side with no road from ours: the route finder has nothing to walk.
            var behind = map.builds.Where(b => b.m_Type != BuildBelong.Player && b.m_Kind != BuildKind.EmptyPoint
                                               && own.m_NearbyBuild.All(n => n.m_Pos != map.builds.IndexOf(b)))
                .MinBy(b => Math.Abs(b.position.Z - own.position.Z) + Math.Abs(b.position.X - own.position.X))!;
            var from = ScreenOf(map, own);
            to = ScreenOf(map, behind);
            XInput.Drag(window, from, to, 10, 40, held: () =>
            {
                Thread.Sleep(300);
                // The arrow head's word sits by the target (above its strength bar, or below it under the top bar).
                for (int y = Math.Max(0, to.Y - 130 * H / 960); y <= Math.Min(H - 1, to.Y + 100 * H / 960); y += 2)
                    for (int x = 0; x < W; x += 2)
                        seen.Add(X11Windows.Pixel(window, x, y));
            });
        });
        if (!ran) return;
        Assert.True(seen.Count(RefusedWord) >= 6, $"no refusal over {to}: {seen.Count(RefusedWord)} pixels");
    }
}
