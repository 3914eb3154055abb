using System.Globalization;
using UI.Guide.GameGuides;

namespace Window.Tests;

/// <summary>
/// The first guided battle's drag lessons in the real game through the X server, from a fresh data folder: the story
/// panels read with the mouse, then the pointing hand moves the lesson's drag over the real map (from our camp onto the
/// grey one; later from it over the camp just taken onto the one ahead), and the player's own drag along the hand's way
/// does what the lesson asks.
/// </summary>
public class DragGuideXTests
{
    const string Battle = "Expedition";

    /// <summary>The camps the hand's tip goes over, in turn, from the game's last line on it.</summary>
    static List<(string Camp, int X, int Y)> HandWay(GameLogProbe log) =>
        log.Lines.Last(l => l.StartsWith(FightGuideView.HandLine))[FightGuideView.HandLine.Length..].Split(' ').Select(p =>
        {
            var (name, at) = (p[..p.IndexOf('@')], p[(p.IndexOf('@') + 1)..].Split(',').Select(v => int.Parse(v, CultureInfo.InvariantCulture)).ToArray());
            return (name, at[0], at[1]);
        }).ToList();

    static void ExpectWay(XWalk w, int panel, params string[] camps)
    {
        w.Expect(() => w.Log.GuidePanel?.StartsWith(panel + " ") == true, $"panel {panel} never showed (panel {w.Log.GuidePanel ?? "none"})", 30);
        w.Expect(() => w.Log.Lines.Any(l => l.StartsWith(FightGuideView.HandLine + camps[0])) && HandWay(w.Log).Select(s => s.Camp).SequenceEqual(camps),
            $"the hand of panel {panel} did not go {string.Join(" → ", camps)}");
        foreach (var (camp, x, y) in HandWay(w.Log))
        {
            var b = w.Log.Builds[camp];
            Assert.True(Math.Abs(b.X - x) <= 24 && Math.Abs(b.Y - y) <= 24, $"panel {panel}: the hand goes to {x},{y}, {camp} is at {b.X},{b.Y}");
        }
        // On its way: the first shot on the camp to drag from, the next a leg further.
        Thread.Sleep((int)(FightGuideView.DragRest * 1000));
        w.Shot($"panel{panel}-hand");
        Thread.Sleep((int)(FightGuideView.DragLeg * 500));
        w.Shot($"panel{panel}-hand-moving");
    }

    [GLFact(RenderFixture.FontPath)]
    public void The_first_battles_drag_lessons_show_their_drag_with_the_hand_and_the_players_drag_follows_it()
    {
        if (!XRoad.Available) return;
        var data = Repo.TempDir();
        var w = new XWalk { Log = new GameLogProbe(data, fromEnd: true), Prefix = "drag-guide" };
        Desktop.Walk(data, w.Prefix, TimeSpan.FromSeconds(150),
            new Dictionary<string, string?> { ["TIEBI_ANTI_ADDICTION"] = "0", [Game.GameStartup.FirstSceneSetting] = null },
            x =>
            {
                w.X = x;
                w.Expect(() => w.Log.Scene == Battle && w.Log.BattleLevel == 1 && w.Log.Builds.Count > 0, "the first guided battle never started", 40);
                // The story panels, each read and moved on with its button, up to the first drag lesson.
                while (w.Log.GuidePanel is not { } p || !p.StartsWith("15 "))
                {
                    var next = w.Find(GameLogProbe.FightGuide, "继续");
                    w.Log.Buttons.Remove(GameLogProbe.FightGuide);
                    w.X.Tap(next.Centre);
                    w.Log.WaitFor(() => w.Log.GuidePanel?.StartsWith("15 ") == true || w.Log.Buttons.ContainsKey(GameLogProbe.FightGuide), TimeSpan.FromSeconds(5));
                }
                ExpectWay(w, 15, "P1", "N1");
                // The player drags as the hand does, as often as the grey camp takes.
                for (int i = 0; i < 4 && w.Log.GuidePanel?.StartsWith("16 ") != true; i++)
                {
                    w.X.Drag(w.Log.Builds["P1"].At, w.Log.Builds["N1"].At, steps: 16, stepMs: 30);
                    w.Log.WaitFor(() => w.Log.GuidePanel?.StartsWith("16 ") == true, TimeSpan.FromSeconds(12));
                }
                w.Tap(GameLogProbe.FightGuide, "继续");
                ExpectWay(w, 17, "P1", "N1", "N3");
                var way = HandWay(w.Log);
                w.X.DragThrough(way.Select(s => (s.X, s.Y)).ToList(), steps: 16, stepMs: 30);
                w.Expect(() => w.Log.GuidePanel?.StartsWith("17 ") != true, "the drag along the hand's way did not end the sweep lesson");
                w.Shot("swept");
            });
    }
}
