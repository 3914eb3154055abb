namespace Window.Tests;

/// <summary>
/// The arena in the real game through the X server, with the pointer and the back key, from a fresh data folder whose
/// new account has the hero preset's line-up ("TIEBI_HERO_PRESET") and one main level past the arena's unlock
/// ("TIEBI_ARENA_PRESET"), a save a player reaches by playing: the arena tab, the match list and a refresh, a matching
/// put away with the back key, a challenge through the matching popup into the auto-battle and back to the arena tab
/// with the settled dan score; started again on the same folder, the season's counts are where the fight left them.
/// </summary>
public class ArenaXTests
{
    internal const string Hub = "merge", Page = Game.Screens.MainEntranceUI.PageProbe + "Arena", Camp = Game.Screens.MainEntranceUI.PageProbe + "Camp";
    const string List = Game.Arena.Views.PvpMatchListView.Template, Matching = Game.Arena.Views.MatchingPopup.Template, Battle = "TestYaBiao";
    const string Surrender = Game.Arena.Views.ArenaSurrenderedPopup.Template;
    const string Rename = Game.Arena.Views.ArenaChangeNameManager.Template, DanChange = Game.Arena.Views.ArenaGameOverDanDisplay.Template, Defeat = "YTTXDefeatPop", Won = Game.BattleHeroes.Views.ExpeditionResultView.ArenaTemplate;

    internal sealed class Walk : XWalk
    {
        public readonly List<string> Found = new();

        /// <summary>Notes each text of <paramref name="owner"/>'s last texts line that covers another or is cut.</summary>
        public void Check(string owner)
        {
            Expect(() => Log.Texts.ContainsKey(owner), $"no texts line of {owner}");
            Found.AddRange(HubLayoutXTests.Faults(Log.Texts[owner]).Select(f => $"{owner}: {f}"));
        }

        public string Text(string owner, Func<string, bool> which, string what)
        {
            Expect(() => Log.Texts.GetValueOrDefault(owner)?.Any(t => which(t.Text)) == true, $"no {what} on {owner}");
            return Log.Texts[owner].First(t => which(t.Text)).Text;
        }

        public List<string> Texts(string owner)
        {
            Expect(() => Log.Texts.ContainsKey(owner), $"no texts line of {owner}");
            return Log.Texts[owner].Select(t => t.Text).ToList();
        }

        /// <summary>Opens a popup from the arena tab afresh, so its buttons and texts lines are the ones it shows now.</summary>
        public void Open(Func<string, bool> button, string what, string popup)
        {
            Log.Texts.Remove(popup);
            Log.Buttons.Remove(popup);
            X.Tap(Find(Page, button, what).Centre);
            Thread.Sleep(400);
            Log.Poll();
            OnTop(popup);
        }

        /// <summary>The popup over <paramref name="under"/> is put away with the back key.</summary>
        public void BackTo(string? under, string what)
        {
            Back();
            Expect(() => Log.Top == under, $"the back key did not close {what} (top: {Log.Top ?? "none"})");
        }
    }

    internal static void Run(string data, string prefix, Action<Walk> walk)
    {
        var w = new Walk { Log = new GameLogProbe(data, fromEnd: true), Prefix = prefix };
        Desktop.Walk(data, prefix, TimeSpan.FromSeconds(240),
            new Dictionary<string, string?>
            {
                ["TIEBI_ANTI_ADDICTION"] = "0", [Hero.HeroPreset.Setting] = "1", [Game.Arena.ArenaPreset.Setting] = "1",
                [Game.GameStartup.FirstSceneSetting] = null,
            },
            x => { w.X = x; walk(w); });
        // No text of the arena's screens covers another or is cut.
        Assert.True(w.Found.Count == 0, string.Join("\n", w.Found));
    }

    /// <summary>
    /// From the arena tab to the match list through the arena's first-visit guide, as a player does: a step that points
    /// (at the name; on a later start, at the match list) is pressed through its hole, and the nickname popup it opens
    /// is put away with the back key. The guide's last words then sit over the page and the player goes on himself.
    /// Each move waits for what the game logs, since the next step may show seconds later on a loaded machine.
    /// </summary>
    internal static void ToMatchList(XWalk w)
    {
        bool named = false;
        for (int i = 0; i < 6 && w.Log.Top != List; i++)
        {
            w.Expect(() => named || w.Log.Top is Rename or List || (w.Log.GuideStep != null && w.Log.GuideAt != null),
                $"the arena guide pointed at nothing (step on {w.Log.GuideStep ?? "nothing"}, top: {w.Log.Top ?? "none"})", 20);
            if (w.Log.Top == Rename)
            {
                w.Shot("rename");
                w.Back();
                w.Expect(() => w.Log.Top == null, "the back key did not close the nickname popup");
                named = true;
            }
            else if (w.Log.Top == List) break;
            else if (w.Log.GuideAt is { } at)
            {
                w.Shot("guide-" + w.Log.GuideStep);
                w.X.Tap(at.Centre);
                w.Log.WaitFor(() => w.Log.Top is Rename or List, TimeSpan.FromSeconds(3));
            }
            else w.Tap(Page, "挑战");
        }
        w.OnTop(List);
    }

    internal static void ToArenaTab(Walk w)
    {
        w.Expect(() => w.Log.Scene == Hub && w.Log.Buttons.ContainsKey(Camp), "the hub never showed its tabs", 30);
        w.PutAwayOpeningPopups();
        w.Log.Texts.Remove(Page);
        w.Tap(Camp, "竞技");
        w.Expect(() => w.Log.Texts.ContainsKey(Page), "the arena tab never settled");
    }

    [GLFact(RenderFixture.FontPath)]
    public void The_arena_is_played_from_its_tab_through_a_match_into_a_fight_and_back()
    {
        if (!XRoad.Available) return;
        var data = Repo.TempDir();
        Run(data, "arena-x-a", w =>
        {
            ToArenaTab(w);
            w.Shot("tab");
            ToMatchList(w);
            w.Check(List);
            w.Shot("list");
            var before = w.Log.Texts[List].Select(t => t.Text).ToList();
            w.Log.Texts.Remove(List);
            w.Tap(List, "刷新");
            w.OnTop(List);
            Assert.Contains("免费刷新剩余:2/3", w.Text(List, t => t.StartsWith("免费刷新"), "the refresh count"));
            w.Shot("refreshed");
            // The list keeps its one buttons line while a popup is over it: the row is tapped again where it was.
            var row = w.Find(List, "挑战");
            w.Tap(List, "挑战");
            w.OnTop(Matching);
            w.Find(Matching, "开始战斗");
            w.Check(Matching);
            w.Shot("matched");
            w.Back();
            w.Expect(() => w.Log.Top == List, "the back key did not put the matching away");
            w.Log.Buttons.Remove(Matching);
            w.X.Tap(row.Centre);
            w.OnTop(Matching);
            w.Tap(Matching, "开始战斗");
            w.Expect(() => w.Log.Scene == Battle, "the fight never started", 20);
            w.Shot("fight");
            // Won or lost, the settlement's popup leads home, and the hub opens on the arena tab by itself.
            w.Expect(() => w.Log.Top is Defeat or Won && w.Log.Buttons.ContainsKey(w.Log.Top), "the fight never ended", 150);
            var result = w.Log.Top!;
            w.Shot("result");
            w.Log.Texts.Remove(Page);
            w.Tap(result, w.Log.Buttons[result].First(b => b.Enabled && b.Label is "返回" or "领取" or "确定").Label);
            w.Expect(() => w.Log.Scene == Hub && w.Log.Texts.ContainsKey(Page), "not back on the arena tab", 30);
            Assert.Equal("段位积分 " + ServerScore(data), w.Text(Page, t => t.StartsWith("段位积分"), "the dan score"));
            // The dan's progress opens over the tab (the day's sign-in may open by itself over it); the back key puts each away.
            w.Expect(() => w.Log.Popups.Contains(DanChange) && w.Log.Texts.ContainsKey(DanChange), "the dan's progress never showed", 15);
            Assert.Contains(w.Log.Texts[DanChange], t => t.Text == (ServerScore(data) > 0 ? "+" : "") + ServerScore(data));
            // The sign-in may open by itself a moment after the hub's entry: once the hub has said, whatever opens by itself
            // is up (the seven-day goals decide only once the camp shows).
            w.Expect(() => w.Log.EntryPopups != null, "the hub never said which popups its entry opened");
            for (int i = 0; i < 4 && w.Log.Top != null; i++)
            {
                if (w.Log.Top == DanChange)
                {
                    w.Check(DanChange);
                    w.Shot("dan-progress");
                }
                w.Back();
            }
            w.Expect(() => w.Log.Top == null, "the popups over the tab did not close");
            w.Shot("back-on-tab");
        });

        // Started again: the season's counts are the server's, one challenge and one refresh spent.
        Run(data, "arena-x-b", w =>
        {
            ToArenaTab(w);
            // The page logs its buttons once as it slides in.
            var (rules, camp) = (w.Find(Page, "规则"), w.Find(Page, "营地"));
            w.Tap(Page, "挑战");
            w.OnTop(List);
            Assert.Equal("免费挑战剩余:4/5", w.Text(List, t => t.StartsWith("免费挑战"), "the challenge count"));
            Assert.Equal("免费刷新剩余:2/3", w.Text(List, t => t.StartsWith("免费刷新"), "the refresh count"));
            w.Shot("counts-kept");
            w.Back();
            w.Expect(() => w.Log.Top == null, "the back key did not close the match list");
            w.X.Tap(rules.Centre);
            w.Expect(() => w.Log.Top != null && w.Log.Texts.ContainsKey(w.Log.Top), "no rules dialog");
            Assert.Contains(w.Log.Texts[w.Log.Top!], t => t.Text.StartsWith("1.竞技场模式"));
            w.Shot("rules");
            w.Back();
            w.Expect(() => w.Log.Top == null, "the back key did not close the rules");
            // The guide's last words sat over the page; with the match list opened they are done, and the page
            // shown again is the page alone.
            // The camp logs its buttons again as it slides in: the line of the hub's start is dropped.
            w.Log.Buttons.Remove(Camp);
            w.X.Tap(camp.Centre);
            w.Expect(() => w.Log.Buttons.ContainsKey(Camp), "the camp tab never settled");
            ToArenaTab(w);
            w.Check(Page);
        });
    }

    /// <summary>
    /// An arena fight given up: its screen shows both camps and the 投降 button; the popup is cancelled, then put away
    /// with the back key, each time the fight goes on (no defeat); confirmed, the fight is lost and its result leads back to the
    /// arena tab. The preset only raises the main level past the arena's unlock (a save a player reaches by playing).
    /// </summary>
    [GLFact(RenderFixture.FontPath)]
    public void An_arena_fight_is_given_up_through_the_surrender_popup_after_a_cancel()
    {
        if (!XRoad.Available) return;
        Run(Repo.TempDir(), "arena-x-s", w =>
        {
            ToArenaTab(w);
            ToMatchList(w);
            w.Tap(List, "挑战");
            w.OnTop(Matching);
            w.Tap(Matching, "开始战斗");
            w.Expect(() => w.Log.Scene == Battle, "the fight never started", 20);
            // From the scene's start; the popup holds the fight while it asks, so the weak preset line-up is still standing.
            var surrender = w.Find(Battle, "投降");
            w.Check(Battle);
            w.Shot("fight-camps");
            foreach (var put in new Action[] { () => w.Tap(Surrender, "取消"), w.Back })
            {
                w.Log.Buttons.Remove(Surrender);
                w.X.Tap(surrender.Centre);
                w.OnTop(Surrender);
                w.Check(Surrender);
                w.Shot("surrender");
                put();
                w.Expect(() => w.Log.Top == null, "the surrender popup did not close");
                Assert.NotEqual(Defeat, w.Log.Top);
            }
            w.Log.Buttons.Remove(Surrender);
            w.X.Tap(surrender.Centre);
            w.OnTop(Surrender);
            w.Tap(Surrender, "确定");
            w.Expect(() => w.Log.Top == Defeat && w.Log.Buttons.ContainsKey(Defeat), "the surrender did not lose the fight", 20);
            w.Shot("surrendered");
            w.Log.Texts.Remove(Page);
            w.Tap(Defeat, w.Log.Buttons[Defeat].First(b => b.Enabled && b.Label is "返回" or "领取" or "确定").Label);
            w.Expect(() => w.Log.Scene == Hub && w.Log.Texts.ContainsKey(Page), "not back on the arena tab", 30);
            w.Shot("back-on-tab");
        });
    }

    /// <summary>The player's arena score as the server settled it (the one player who is no bot).</summary>
    static int ServerScore(string data)
    {
        using var db = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Path.Combine(data, "server", "game.db")};Mode=ReadOnly;Pooling=False");
        db.Open();
        using var cmd = db.CreateCommand();
        cmd.CommandText = "SELECT pvp_score FROM arena_players WHERE is_bot = 0";
        return Convert.ToInt32(cmd.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
    }
}
