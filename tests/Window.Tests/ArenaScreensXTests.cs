namespace Window.Tests;

/// <summary>
/// The leaderboards, the arena nickname and the arena's reward lists in the real game through the X server, with the
/// pointer, the keyboard and the back key, from a fresh data folder: at main level 14 the hub's entrance names the
/// level the boards open at; then, with only the main level raised past it in the server's save (what a player who
/// passed two more levels holds), the five boards, the dan and season ranking rewards, and a nickname change that the
/// boards and the player's badge show.
/// </summary>
public class ArenaScreensXTests
{
    const string Hub = "merge", Boards = "商业化排行榜", Rename = "竞技场改名弹窗", Info = "个人信息弹窗",
        DanRewards = "段位奖励弹窗", SeasonRewards = "赛季排名奖励弹窗";

    static void Run(string data, string prefix, Action<XWalk> walk)
    {
        var w = new XWalk { Log = new GameLogProbe(data, fromEnd: true), Prefix = prefix };
        Desktop.Walk(data, prefix, TimeSpan.FromSeconds(120),
            new Dictionary<string, string?> { ["TIEBI_ANTI_ADDICTION"] = "0", [Hero.HeroPreset.Setting] = "1", [Game.GameStartup.FirstSceneSetting] = null },
            x => { w.X = x; walk(w); });
    }

    /// <summary>The server's copy of the one player's main level, written while the game is closed.</summary>
    static void RaiseMainLevel(string data, int level)
    {
        using var db = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Path.Combine(data, "server", "game.db")};Pooling=False");
        db.Open();
        using var cmd = db.CreateCommand();
        cmd.CommandText = "UPDATE player_data SET value = $v WHERE key = 'GameLevel'";
        cmd.Parameters.AddWithValue("$v", level.ToString());
        Assert.Equal(1, cmd.ExecuteNonQuery());
    }

    [GLFact(RenderFixture.FontPath)]
    public void The_boards_the_rewards_and_the_nickname_are_played_with_the_mouse()
    {
        if (!XRoad.Available) return;
        var data = Repo.TempDir();
        Run(data, "arena-screens-a", w =>
        {
            w.PutAwaySignIn();
            w.Tap(Hub, "排行榜");
            w.Expect(() => w.Log.Lines.Any(l => l.Contains("排行榜在16关开启")), "the entrance did not name its level");
            Assert.DoesNotContain(Boards, w.Log.Popups);
            w.Shot("boards-locked");
        });
        Assert.Equal("14", Repo.ServerSave(data)["GameLevel"]);
        RaiseMainLevel(data, 16);

        Run(data, "arena-screens-b", w =>
        {
            // Past the arena's unlock the hub's guide first points at the arena tab; the player follows it and comes back.
            w.Expect(() => w.Log.Lines.Any(l => l.StartsWith("guide target: 竞技")), "the arena guide did not show");
            w.Tap(Hub, "竞技");
            w.Shot("arena-tab");
            // The arena's own guide goes on to the name and the match list: its steps are followed and each popup
            // put away with the back key, as a player would, before the camp's leaderboards.
            ArenaXTests.ToMatchList(w);
            w.Back();
            w.Expect(() => w.Log.Top == null, "the back key did not close the match list");
            w.Tap(Hub, "营地");
            w.Tap(Hub, "排行榜");
            w.OnTop(Boards);
            foreach (var tab in new[] { "武将战力", "今日闯关", "一统天下", "竞技场", "总战力" })
            {
                w.Tap(Boards, tab);
                w.Expect(() => w.Log.Texts.GetValueOrDefault(Boards)?.Any(t => t.Text.Contains("远征主公") || t.Text.Contains("玩家")) == true,
                    $"the {tab} board shows no player row");
                w.Shot("board-" + tab);
            }
            w.Tap(Boards, "竞技场");
            w.Tap(Boards, "段位奖励");
            w.OnTop(DanRewards);
            w.Shot("dan-rewards");
            w.Tap(DanRewards, "赛季排名奖励");
            w.OnTop(SeasonRewards);
            w.Shot("season-rewards");
            w.Back();
            w.Expect(() => w.Log.Top == DanRewards, "the back key did not close the season rewards");
            w.Back();
            w.Expect(() => w.Log.Top == Boards, "the back key did not close the dan rewards");
            w.Back();
            w.Expect(() => w.Log.Top == null, "the back key did not close the boards");

            // The nickname: the badge's rename, the name typed over the old one, free the first time.
            w.Tap(Hub, "头像");
            w.OnTop(Info);
            w.Tap(Info, "改名");
            w.OnTop(Rename);
            w.Shot("rename");
            // The popup stays put while a name is typed and refused, so its buttons stay where they were logged.
            var field = w.Find(Rename, l => l.StartsWith("输入框"), "the name field");
            var confirm = w.Find(Rename, "确认修改");
            void TypeName(string name)
            {
                w.X.Tap(field.Centre);
                Thread.Sleep(300);
                for (int i = 0; i < 12; i++) w.X.Key(XRoad.BackSpace);
                w.X.Type(name);
                Thread.Sleep(300);
                w.X.Tap(confirm.Centre);
                Thread.Sleep(500);
                w.Log.Poll();
            }
            TypeName("管理员");
            w.Expect(() => w.Log.Texts.GetValueOrDefault("简单文字提示")?.Any(t => t.Text == "不能包含敏感词") == true, "a blocked word was not refused");
            w.Shot("rename-refused");
            // The tip goes by itself; the popup is still there with the typed name.
            w.Expect(() => w.Log.Top == Rename, "the refusal closed the rename");
            TypeName("xiaobing7");
            w.Expect(() => w.Log.Top == Info, "the rename did not close on success");
            w.Shot("renamed");
            w.Back();
            w.Expect(() => w.Log.Top == null, "the back key did not close the player's popup");
            w.Log.Texts.Remove(Info);
            w.Tap(Hub, "头像");
            w.OnTop(Info);
            w.Expect(() => w.Log.Texts.GetValueOrDefault(Info)?.Any(t => t.Text.Contains("xiaobing7")) == true, "the badge's popup shows the old name");
            w.Back();
            w.Tap(Hub, "排行榜");
            w.OnTop(Boards);
            w.Expect(() => w.Log.Texts.GetValueOrDefault(Boards)?.Any(t => t.Text.Contains("xiaobing7")) == true, "the boards show the old name");
            w.Shot("boards-renamed");
            w.Back();
            w.Expect(() => w.Log.Top == null, "the back key did not close the boards");
        });
    }
}
