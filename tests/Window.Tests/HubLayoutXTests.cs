namespace Window.Tests;

/// <summary>
/// Every text a player sees on the hub's pages and the popups its map opens, read from the screen probe's lines of the
/// real game: no two texts may cover each other (unless the probe marks one as meant to sit on the other) and none may
/// run past the box it is laid in. Walked from a fresh data folder whose new account is given the campaign's preset
/// ("TIEBI_CAMPAIGN_PRESET"): main level 11 with what the first ten levels give, a save a player reaches, with the red
/// dots, the level strip and the feature buttons all come. The new account's own hub after the guided battles is
/// checked on the first hour's road (<see cref="RoadWalkTests"/>).
/// </summary>
public class HubLayoutXTests
{
    const string Hub = "merge", StoryMap = "主线剧情";
    static readonly string[] Tabs = { "商城", "武将", "军事", "竞技", "营地" };
    /// <summary>The chapter map's buttons that open a popup over the hub.</summary>
    static readonly string[] MapPopups = { "活动中心", "邮件", "设置", "挂机收益", "签到送白起", "每日任务", "超值活动", "每日充值", "转盘", "战令", "七日目标" };

    /// <summary>What is wrong with one screen's texts: each overlap of two and each cut text, by text and box.</summary>
    internal static List<string> Faults(IReadOnlyList<GameLogProbe.Label> texts)
    {
        var faults = texts.Where(t => t.Cut).Select(t => $"cut: {t}").ToList();
        for (int i = 0; i < texts.Count; i++)
            for (int j = i + 1; j < texts.Count; j++)
            {
                var (a, b) = (texts[i], texts[j]);
                if (a.Over || b.Over) continue;
                // Side by side on a line, boxes less than two pixels apart run into each other ("等级 1通关10关后解锁");
                // one line over the next may touch, as leading is part of the box.
                int w = Math.Min(a.X + a.W, b.X + b.W) - Math.Max(a.X, b.X), h = Math.Min(a.Y + a.H, b.Y + b.H) - Math.Max(a.Y, b.Y);
                if (w > -2 && h > 1) faults.Add($"overlap: {a} and {b}");
            }
        return faults;
    }

    [Fact]
    public void The_check_finds_overlaps_and_cut_texts_and_lets_marked_ones_sit_on_others()
    {
        GameLogProbe.Label L(string t, int x, int y, int w, int h, bool cut = false, bool over = false) => new(t, x, y, w, h, cut, over);
        Assert.Empty(Faults(new[] { L("第6关", 80, 380, 30, 12), L("第7关", 80, 393, 30, 12), L("超值活动", 114, 380, 40, 12) }));
        Assert.Equal(new[] { "overlap: \"等级 1\"@10,10,40,12 and \"通关10关后解锁\"@45,15,80,12" },
            Faults(new[] { L("等级 1", 10, 10, 40, 12), L("通关10关后解锁", 45, 15, 80, 12) }));
        Assert.Single(Faults(new[] { L("等级 1", 10, 10, 40, 12), L("通关10关后解锁", 51, 10, 80, 12) })); // a pixel apart on a line
        Assert.Equal(new[] { "cut: \"13.4 K\"@5,5,20,24" }, Faults(new[] { L("13.4 K", 5, 5, 20, 24, cut: true) }));
        Assert.Empty(Faults(new[] { L("邮件", 20, 480, 22, 12), L("3", 38, 476, 8, 10, over: true) }));
    }

    sealed class Walk : XWalk
    {
        public readonly List<string> Found = new();

        /// <summary>Waits for the texts line of <paramref name="owner"/> and notes its faults.</summary>
        public void Check(string owner, string where)
        {
            Expect(() => Log.Texts.ContainsKey(owner), $"no texts line of {owner}");
            Found.AddRange(Faults(Log.Texts[owner]).Select(f => $"{where} {owner}: {f}"));
            Log.Texts.Remove(owner);
        }
    }

    static void Run(string prefix, Dictionary<string, string?> settings)
    {
        if (!XRoad.Available) return;
        var data = Repo.TempDir();
        var w = new Walk { Log = new GameLogProbe(data, fromEnd: true), Prefix = prefix };
        settings["TIEBI_ANTI_ADDICTION"] = "0";
        settings[Game.GameStartup.FirstSceneSetting] = null;
        Desktop.Walk(data, prefix, TimeSpan.FromSeconds(150), settings, x =>
        {
            w.X = x;
            w.Expect(() => w.Log.Texts.ContainsKey(Hub) && w.Log.Find(Hub, "商城") != null, "the hub never showed its tabs", 30);
            w.Check(Hub, "map");
            w.PutAwayWeekGoals();
            w.Expect(() => w.Log.EntryPopups != null, "the hub never said which popups its entry opened");
            if (w.Log.EntryPopups!.Contains(XWalk.SignIn))
            {
                w.Check(XWalk.SignIn, "by itself");
                w.Back();
                w.Expect(() => w.Log.Top == null, "the back key did not close the sign-in");
            }
            w.Shot("map");
            // The story map is kept with the hub, not opened as a popup; it logs its texts all the same.
            w.X.Tap(w.Find(Hub, StoryMap).Centre);
            w.Check(UI.Plot.MainPlotManager.PopupName, StoryMap);
            w.Shot(StoryMap);
            w.Back();
            foreach (var label in MapPopups)
            {
                if (w.Log.Find(Hub, label) is not { Enabled: true } button) continue;
                w.X.Tap(button.Centre);
                if (!w.Log.WaitFor(() => w.Log.Top != null, TimeSpan.FromSeconds(3))) continue; // a tip, not a popup
                var popup = w.Log.Top!;
                w.Check(popup, label);
                w.Shot(label);
                // A tip goes by itself and takes no back key.
                for (int i = 0; i < 3 && w.Log.Top != null && !w.Log.WaitFor(() => w.Log.Top == null, TimeSpan.FromSeconds(0.5)); i++) w.Back();
                w.Expect(() => w.Log.Top == null, $"{popup} did not close");
            }
            // The bar's tabs move as the selected one widens: each page logs the buttons once it has slid in.
            var page = Game.Screens.MainEntranceUI.PageProbe + TabOf("营地");
            foreach (var tab in Tabs)
            {
                w.X.Tap(w.Find(page, tab).Centre);
                page = Game.Screens.MainEntranceUI.PageProbe + TabOf(tab);
                // A shut tab shows its lock card on its page too.
                w.Check(page, "tab");
                w.Shot(tab);
            }
        });
        Assert.True(w.Found.Count == 0, string.Join("\n", w.Found));
    }

    static string TabOf(string label) => label switch
    {
        "商城" => "Shop", "武将" => "Hero", "军事" => "Military", "竞技" => "Arena", _ => "Camp",
    };

    [GLFact(RenderFixture.FontPath)]
    public void The_hub_at_main_level_11_shows_no_text_over_another_or_cut() =>
        Run("layout-11", new Dictionary<string, string?> { [Quarry.Scripts.Combat.CampaignPreset.Setting] = "1" });
}
