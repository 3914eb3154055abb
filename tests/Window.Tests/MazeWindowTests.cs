namespace Window.Tests;

/// <summary>
/// The maze in the real game through the X server, with real taps and drags from a fresh data folder: the hub's
/// 迷宫传奇 button, the entry panel's day count and free start, the first map played to a win by dragging (one
/// building to the gate, then both together to the enemy), the result popup's claim back to the hub; then the game is
/// started again on the same folder and the panel counts the try. The hero preset ("TIEBI_HERO_PRESET") stands in
/// for the guided first battles that lead to the hub; the road into the maze from there is the player's own.
/// </summary>
public class MazeWindowTests
{
    const string Hub = "merge", Entry = "迷宫弹窗", Result = "迷宫结算弹窗", City = "City";

    static void Run(string data, string prefix, Action<XWalk> walk)
    {
        var w = new XWalk { Log = new GameLogProbe(data, fromEnd: true), Prefix = prefix };
        Desktop.Walk(data, prefix, TimeSpan.FromSeconds(60),
            new Dictionary<string, string?>
            {
                ["TIEBI_ANTI_ADDICTION"] = "0", [Hero.HeroPreset.Setting] = "1", [Game.GameStartup.FirstSceneSetting] = null,
            },
            x => { w.X = x; walk(w); });
    }

    static void OpenEntry(XWalk w)
    {
        w.Expect(() => w.Log.Find(Hub, "迷宫传奇") != null, "the hub never showed its 迷宫传奇 button", 30);
        w.PutAwaySignIn();
        w.X.Tap(w.Log.Find(Hub, "迷宫传奇")!.Centre);
        w.OnTop(Entry);
        w.Expect(() => w.Log.Texts.ContainsKey(Entry), "the entry panel listed no texts");
    }

    static string Tries(XWalk w) => w.Log.Texts[Entry].Select(t => t.Text).FirstOrDefault(t => t.StartsWith("今日剩余挑战次数：")) ?? "";

    [GLFact(RenderFixture.FontPath)]
    public void The_first_maze_map_is_won_with_drags_and_the_day_count_holds_after_a_restart()
    {
        if (!XRoad.Available) return;
        var data = Repo.TempDir();
        Run(data, "maze-x-a", w =>
        {
            OpenEntry(w);
            Assert.Equal("今日剩余挑战次数：10", Tries(w));
            Assert.Null(w.Log.Find(Entry, "看广告开始"));
            w.Shot("entry");
            w.Tap(Entry, "免费开始");
            w.Expect(() => w.Log.Scene == City && w.Log.Builds.Count > 0, "the free start did not open the maze");
            Thread.Sleep(300);
            w.Shot("map");
            // The first map: the player's building at the foot, the gate above it, the enemy above the gate.
            var player = w.Log.Builds.Values.Single(b => b.Camp == "Player");
            var enemy = w.Log.Builds.Values.Single(b => b.Camp == "Enemy");
            var gate = w.Log.Builds.Values.Single(b => b.X == player.X && b.Y < player.Y && b.Y > enemy.Y);
            w.X.Drag(player.At, gate.At, steps: 12);
            w.Expect(() => gate.Camp == "Player", "the gate was not taken", 15);
            w.Shot("gate-taken");
            // One drag over both buildings sends both streams.
            w.X.DragThrough(new[] { player.At, gate.At, enemy.At }, steps: 12);
            w.Expect(() => enemy.Camp == "Player", "the enemy building was not taken", 15);
            w.OnTop(Result);
            Thread.Sleep(500);
            w.Shot("result");
            w.Tap(Result, "领取");
            w.Expect(() => w.Log.Scene == Hub, "the claim did not lead back to the hub");
        });
        Run(data, "maze-x-b", w =>
        {
            OpenEntry(w);
            Assert.Equal("今日剩余挑战次数：9", Tries(w));
            Assert.Null(w.Log.Find(Entry, "免费开始"));
            Assert.NotNull(w.Log.Find(Entry, "看广告开始"));
            w.Shot("entry-restarted");
            w.Back();
            w.Expect(() => w.Log.Top == null, "the back key did not close the entry panel");
        });
        var save = Repo.ServerSave(data);
        Assert.Equal("1", save["cmm.tc"]);
        Assert.True(int.Parse(save["diamondNumberData"]) >= 50, "the maze's diamonds are not in the save: " + save["diamondNumberData"]);
    }
}
