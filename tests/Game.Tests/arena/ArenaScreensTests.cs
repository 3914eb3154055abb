/*
 * Exercises the arena tab, the opponent list, the matching popup and the dan progress display
 * without a screen, with the server's replies scripted by path. The constructor wires the game,
 * points both base addresses at the fake server and prepares a player who may enter the arena. Tab
 * and OpenList open a screen and step frames until it has loaded; the tests then tap, hold back or
 * fail replies, and read the requests, popups and balances. Replies have to be set through On
 * before the action that asks for them.
 */
using Engine;
using Engine.UI;
using Entity;
using Game.Arena;
using Game.Arena.Views;
using Game.Data;
using Game.Tests.Data.Economy;
using Game.Tests.Support;
using Player;
using Plugins.PrefUtils.Scripts;
using UI.Arena;

namespace Game.Tests.Arena;

/// <summary>
/// The arena tab, the match list and the matching popup against a fake server that records each request: the lock,
/// the countdown, the version check, the counts and prices, the taps while a purchase or a match is under way, the
/// purchase that fails or sticks, and the replies that cannot be used.
/// </summary>
public sealed class ArenaScreensTests : IDisposable
{
    const string Gate = "http://arena.test/moss_gate";
    readonly EconomyFixture _f = new(shippedTables: true);
    readonly FakeHttp _http;
    readonly RectTransform _area;
    /// <summary>Replies by path (after the base address, without the query); each call takes the next, the last repeats.</summary>
    readonly Dictionary<string, Queue<Func<Task<HttpResponseMessage>>>> _replies = new();
    readonly List<string> _opened = new();

    public ArenaScreensTests()
    {
        GameServices.Compose();
        UniHttp.UniHttp.Interceptors.Clear();
        _http = new FakeHttp();
        _http.Answer = (s, _) => Route(s);
        UniHttp.UniHttp.UseHandler(_http);
        PVPArenaManager.GameBase = Gate;
        ComercialLeaderBoardManager.host = Gate;
        // Addresses the tab would open are collected in a list instead of starting a browser.
        ArenaPanel.OpenUrl = _opened.Add;
        // Level 16 is the first at which the tab is open; at 15 it is still locked.
        ServerPlayerPrefs.SetInt("GameLevel", 16);
        // One hero in the line-up is enough for the match button to work; with an empty line-up it
        // shows a tip instead of the opponents.
        Hero.HeroManager.SetUpHeroId(101, 0);
        _area = GameObject.CreateUI("竞技场页").AddComponent<Canvas>().GameObject.RectTransform!;
        // The usual answers; a test replaces those it is about.
        On("/check/version", 200);
        On("/unlock/user/pvp", 200);
        // No season reward is waiting by default, so its popup does not turn up in tests about
        // something else.
        On("/get/pvp/season/reward", 404);
        On("/get/pvp/rank/info", 200, "[]", ",\"self_ranking\":0");
        On("/get/common/used/info", 200, Counts(3, 0, 0));
        On("/get/challenge/pvp/rank/info", 200, Rows(5), ",\"self_ranking\":40");
        On("/check/pvp/rank/info", 200, Row("p1", 1, 30));
        On("/challenge/pvp/player", 200, """{"heros":[{"id":101,"level":"1,1","equipments":[]}],"equipments":[]}""", ",\"challenge_key\":\"k1\",\"server_user_nickname\":\"对手p1\"");
    }

    public void Dispose()
    {
        UniHttp.UniHttp.UseHandler(null);
        UniHttp.UniHttp.Interceptors.Clear();
        _f.Dispose();
    }

    Task<HttpResponseMessage> Route(FakeHttp.Sent s)
    {
        var path = new Uri(s.Url).AbsolutePath["/moss_gate".Length..];
        // The same lock guards On, since a request may be answered on another thread while a test
        // changes the replies.
        lock (_replies)
        {
            if (!_replies.TryGetValue(path, out var q) || q.Count == 0) return Task.FromResult(FakeHttp.Envelope(404, "没有这个接口"));
            // Replies are used up in order until one is left, and that one is repeated. With a
            // reward followed by a 404, the first request gets the reward and all later ones the
            // 404. A reply that throws acts as a broken connection.
            return (q.Count > 1 ? q.Dequeue() : q.Peek())();
        }
    }

    void On(string path, params Func<Task<HttpResponseMessage>>[] replies)
    {
        // The whole queue is replaced, so the constructor's usual answer for this path is gone and
        // not merely preceded by the new ones.
        lock (_replies) _replies[path] = new Queue<Func<Task<HttpResponseMessage>>>(replies);
    }

    void On(string path, int code, string data = "null", string extra = "") => On(path, Reply(code, data, extra));

    /// <summary>
    /// data is put in as raw JSON, so a text value has to arrive already quoted. extra adds fields
    /// beside data and must begin with a comma.
    /// </summary>
    static Func<Task<HttpResponseMessage>> Reply(int code, string data = "null", string extra = "") =>
        () => Task.FromResult(FakeHttp.Json($"{{\"code\":{code},\"msg\":\"m{code}\",\"data\":{data}{extra}}}"));

    /// <summary>
    /// What is left is free plus bought minus spent: Counts(3, 2, 5) leaves none, Counts(3, 0, 2)
    /// leaves one.
    /// </summary>
    static string Counts(int free, int bought, int spent) =>
        $"{{\"free_times\":{free},\"total_times\":{spent},\"buy_times\":{bought},\"self_ranking\":40}}";

    static string Row(string id, int gear, int ranking) =>
        $"{{\"id\":\"{id}\",\"ranking\":{ranking},\"user_avatar_id\":101,\"server_user_nickname\":\"对手{id}\",\"pvp_score\":300,\"pvp_power\":{1000 + gear},\"gear_id\":{gear}}}";

    /// <summary>
    /// Makes opponents p1 to pn with gear 1 to n and places from 31 on, so a row can be recognised
    /// by its id, its gear or its place.
    /// </summary>
    static string Rows(int n) => "[" + string.Join(",", Enumerable.Range(1, n).Select(i => Row("p" + i, i, 30 + i))) + "]";

    List<string> Sent(string path) { lock (_http.Requests) return _http.Requests.Where(r => new Uri(r.Url).AbsolutePath.EndsWith(path)).Select(r => r.Url).ToList(); }

    void Run(double seconds) => _f.Host.Run(seconds);

    /// <summary>
    /// Steps frames until the condition holds, but for at most ten seconds of real time, so a
    /// screen that never gets ready fails with the given message instead of hanging the run.
    /// </summary>
    void RunUntil(Func<bool> done, string what) => Assert.True(_f.Host.RunUntilReal(done, TimeSpan.FromSeconds(10)), what);

    static int Diamonds
    {
        get => PlayerAssetsManager.Instance.GetFinancial(BonusType.Diamond);
        // The balance can only be changed by an amount, so the setter passes the difference
        // between the wanted and the present value.
        set => PlayerAssetsManager.Instance.ChangeFinancial(BonusType.Diamond, value - Diamonds, Statistics.MoneyMethods.GM);
    }

    static IEnumerable<string> OpenTexts() => PopupManager.OpenPopups.SelectMany(p => p.Labels.Select(l => l.Value));

    ArenaPanel Tab()
    {
        var panel = ArenaPanel.Build(_area);
        Run(0.2);
        // Showing is the tab's loading task. Waiting for it means that the version check and the
        // requests after it are over before a test looks at the panel.
        RunUntil(() => panel.Showing?.IsCompleted == true, "竞技场页面没有加载完");
        return panel;
    }

    PvpMatchListView OpenList()
    {
        var popup = PvpMatchListView.Open()!;
        var view = popup.GameObject.GetComponentInChildren<PvpMatchListView>(true)!;
        // A failed load ends the waiting too, recognised by its hint text, so the tests with
        // unusable replies can use this helper as well.
        RunUntil(() => view.shopView.Rows.Count > 0 || view.shopView.HintText?.StartsWith(Quarry.Scripts.ShopView.FailedPrefix) == true, "对手列表没有加载完");
        Run(0.3);
        return view;
    }

    // ---- the tab ----

    // main level → open?, the locked line
    [Theory]
    [InlineData(15, false, "通过15关后开放")]
    [InlineData(16, true, "")]
    public void The_tab_is_locked_through_the_unlock_level_and_asks_the_server_nothing_then(int level, bool open, string line)
    {
        ServerPlayerPrefs.SetInt("GameLevel", level);
        var panel = Tab();
        Assert.Equal((open, !open), (panel.解锁.ActiveSelf, panel.未解锁.ActiveSelf));
        if (!open) Assert.Equal(line, panel.未解锁文字.Value);
        // A locked tab must not even ask for the version.
        Assert.Equal(open ? 1 : 0, Sent("/check/version").Count);
        Assert.Equal(open, panel.pvpView.Shown);
    }

    // seconds to the season's end → the line (the clock runs on while the tab loads)
    [Theory]
    [InlineData(-60, "^当前赛季已结束，请稍后再来$")]
    [InlineData(30 * 3600 + 120, "^赛季倒计时 1天6小时[01]分钟$")]
    [InlineData(20 * 3600 + 120, "^赛季倒计时 20:0[12]:[0-5][0-9]$")]
    public void The_countdown_reads_ended_worded_beyond_a_day_and_as_a_clock_within_one(int seconds, string line)
    {
        long end = new DateTimeOffset(Time.UtcNow).ToUnixTimeSeconds() + seconds;
        // The season's end is stored under this key in Unix seconds, and is set before the tab is
        // built because the tab reads it for its countdown.
        ServerPlayerPrefs.SetInt("pvpam.nsetu", (int)end);
        var panel = Tab();
        // Thirty hours and two minutes read as 1 day, 6 hours and 1 minute as soon as a moment has
        // passed, and the patterns leave room for that. Within a day the line changes to hours,
        // minutes and seconds.
        Assert.Matches(line, panel.赛季时间.Value);
    }

    [Fact]
    public void The_rules_dialog_has_its_eight_lines_and_the_match_button_wants_a_line_up()
    {
        var panel = Tab();
        panel.OnShowRulePopup();
        Run(0.5);
        var rules = Assert.Single(OpenTexts(), t => t.StartsWith("1.竞技场模式"));
        Assert.Equal(ArenaPanel.RuleLines, rules.Split('\n'));
        Assert.Equal(8, ArenaPanel.RuleLines.Length);
        PopupManager.CloseAll();

        // Takes out the hero the constructor put in, which leaves the line-up empty.
        Hero.HeroManager.ClearUpHeroId(0);
        panel.MatchOnClick();
        Run(0.3);
        Assert.Contains(ArenaPanel.NoHeroesTip, OpenTexts());
        Assert.Equal(0, PvpMatchListView.OpenCount);
    }

    // the server's address → opened?
    [Theory]
    [InlineData("https://example.cn/tiebi.apk", true)]
    [InlineData("http://example.cn/new", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("tiebi://update", false)]
    [InlineData("", false)]
    public void An_old_client_is_led_only_to_a_web_address_and_the_check_runs_once_per_run(string url, bool opens)
    {
        // Code 520 tells the client that it is too old, with the download address as data.
        // Serializing the address gives the quotes and escapes that the raw JSON needs.
        On("/check/version", 520, System.Text.Json.JsonSerializer.Serialize(url));
        var panel = Tab();
        Assert.Equal((false, true), (panel.解锁.ActiveSelf, panel.更新块.ActiveSelf));
        panel.跳转到下载按钮.OnClick.Invoke();
        // Only http and https addresses are passed on. A file path, a script, an app's own scheme
        // or an empty text leaves the list empty, although the button can still be tapped.
        Assert.Equal(opens ? new[] { url } : Array.Empty<string>(), _opened);

        // Shown again, and on a panel made later: no second check, still the update block.
        panel.GameObject.SetActive(false);
        panel.GameObject.SetActive(true);
        // A second panel shows the update block without a request of its own, so the result is
        // shared between panels and not held by the first one.
        var later = Tab();
        Assert.True(later.更新块.ActiveSelf);
        Assert.False(later.解锁.ActiveSelf);
        Assert.Single(Sent("/check/version"));
    }

    [Fact]
    public void A_failed_version_check_is_asked_again_at_the_next_showing()
    {
        // The first request fails to connect and the one after it succeeds.
        On("/check/version", () => throw new HttpRequestException("连接被拒绝"), Reply(200));
        var panel = Tab();
        // Null means not known yet, as opposed to a version that was refused. Storing a failure as
        // a refusal would keep the player out for the rest of the run.
        Assert.Null(ArenaPanel.VersionMatched);
        Assert.False(panel.pvpView.Shown);
        panel.GameObject.SetActive(false);
        panel.GameObject.SetActive(true);
        RunUntil(() => panel.Showing?.IsCompleted == true, "第二次显示没有结束");
        Assert.True(ArenaPanel.VersionMatched);
        Assert.True(panel.pvpView.Shown);
    }

    [Fact]
    public void Each_showing_unlocks_the_arena_and_a_finished_seasons_reward_is_claimed_paid_and_shown_once()
    {
        long end = new DateTimeOffset(Time.UtcNow).ToUnixTimeSeconds() + 86400 * 3;
        // The reward is offered once and then no longer, as from a server that has recorded the
        // claim.
        On("/get/pvp/season/reward", Reply(200, "{\"ranking\":3,\"reward_data\":\"1,500\"}", $",\"server_season_finish_time\":{end}"), Reply(404));
        On("/draw/pvp/season/reward", 200, "{\"ranking\":3,\"reward_data\":\"1,500\"}");
        int gold = PlayerAssetsManager.Instance.GetFinancial(BonusType.Gold);
        var panel = Tab();
        Assert.Contains(PopupManager.OpenPopups, p => p.PopupName == DanUpgradeRewardPopup.Template);
        // The reward text 1,500 is type 1 with a count of 500, that is 500 gold, and it is in the
        // balance before anything is tapped.
        Assert.Equal(gold + 500, PlayerAssetsManager.Instance.GetFinancial(BonusType.Gold));
        PopupManager.CloseAll();
        panel.GameObject.SetActive(false);
        panel.GameObject.SetActive(true);
        RunUntil(() => panel.Showing?.IsCompleted == true, "第二次显示没有结束");
        // Two showings send two unlock requests, but the claim goes out only with the first.
        Assert.Equal((2, 1), (Sent("/unlock/user/pvp").Count, Sent("/draw/pvp/season/reward").Count));
        Assert.Equal(gold + 500, PlayerAssetsManager.Instance.GetFinancial(BonusType.Gold));
    }

    [Fact]
    public void The_ranking_pins_the_players_own_row_and_a_board_that_cannot_be_read_says_so()
    {
        On("/get/pvp/rank/info", 200, "[" + Row("a", 0, 1) + "," + Row("b", 0, 2) + "]", ",\"self_ranking\":0");
        var panel = Tab();
        var view = panel.pvpView;
        // Two rows came from the server; the third is the player's own, added because a
        // self_ranking of 0 means that the board does not hold them.
        RunUntil(() => view.host.Rows.Count == 3, "排行榜没有列出");
        // Off the board: the own row is the local one, numbered after the board and scored with the own balance.
        Assert.Equal((RankIcon.Unranked, ComercialLeaderBoardManager.Instance.PlayerName), (view.myRank.rankIcon.text.Value, view.myRank.nameTxtSmall.Value));
        Assert.True(CurEnemyDate.comercialLeaderBoardEntity!.isPlayer);

        using var expected = LogExpect.Errors("列表加载失败", "解析失败", "JsonException");
        // The reply breaks off in the middle of the JSON, so parsing fails although the request
        // itself went through.
        On("/get/pvp/rank/info", () => Task.FromResult(FakeHttp.Json("{\"code\":200,\"data\":")));
        var update = view.UpdateSelf(true);
        RunUntil(() => update.IsCompleted, "自己的排名没有更新");
        Assert.Equal(ArenaPVPView.Failed, view.myRank.nameTxtBig.Value);
    }

    // ---- the match list ----

    // free left, bought → each row's price
    [Theory]
    [InlineData(3, 0, 2, null)]
    [InlineData(3, 2, 5, 100)]
    [InlineData(3, 0, 3, 50)]
    public void Rows_show_the_challenge_price_only_when_no_free_challenge_is_left(int free, int bought, int spent, int? price)
    {
        On("/get/common/used/info", 200, Counts(free, bought, spent));
        var view = OpenList();
        Assert.Equal(5, view.shopView.Rows.Count);
        var items = view.shopView.GameObject.GetComponentsInChildren<PvpMatchPlayerItem>().Where(i => i.GameObject.ActiveInHierarchy).ToList();
        Assert.NotEmpty(items);
        Assert.All(items, i => Assert.Equal(price != null, i.currencyDisplay!.GameObject.ActiveSelf));
        // The price rises with the uses already bought: 50 when none has been bought, 100 after
        // two.
        if (price != null) Assert.All(items, i => Assert.Equal(price, (int)i.currencyDisplay!.count));
        // Worked through for free 3, bought 2, spent 5: 3 + 2 - 5 = 0, so the line reads 0/3. The
        // total stays at the free uses and does not grow with the bought ones.
        Assert.Equal($"免费挑战剩余:{Math.Max(0, free + bought - spent)}/{free}", view.免费挑战次数提示.Value);
    }

    [Fact]
    public void A_free_refresh_spends_one_on_the_server_and_a_second_tap_within_a_second_is_too_often()
    {
        var view = OpenList();
        Assert.Equal("免费刷新剩余:3/3", view.免费刷新次数提示.Value);
        // What the server counts once the refresh is spent.
        On("/get/common/used/info", 200, Counts(3, 0, 1));
        On("/deplete/flush/times", 200);
        var first = view.OnRefresh();
        RunUntil(() => first.IsCompleted, "刷新没有结束");
        // The label is filled from the counts the server sends, so 2/3 shows that they were asked
        // for again after the refresh was spent.
        RunUntil(() => Sent("/deplete/flush/times").Count == 1 && view.免费刷新次数提示.Value == "免费刷新剩余:2/3", "刷新没有花掉一次");
        Run(0.3);
        // About 0.3 seconds after the first refresh ended, which is still within the second in
        // which another tap is turned away.
        var second = view.OnRefresh();
        RunUntil(() => second.IsCompleted, "第二次刷新没有结束");
        Assert.Contains(PvpMatchListView.TooOften, OpenTexts());
        Assert.Single(Sent("/deplete/flush/times"));
        // Passive again: the refresh that was asked for has been carried out, and the next load is
        // an ordinary one.
        Assert.Equal(PVPArenaManager.MatchListRefreshType.Passive, view.dataSource.type);
    }

    [Fact]
    public void A_paid_refresh_with_too_few_diamonds_offers_diamonds_and_sends_nothing()
    {
        // Three of three free refreshes are spent, so the next one costs diamonds.
        On("/get/common/used/info", 200, Counts(3, 0, 3));
        var offered = new List<BonusType>();
        // Records which currency the player is sent to buy, without opening the shop popup.
        UI.Top.TopPanel.ShowCurrencyPopup = offered.Add;
        Diamonds = 10;
        var view = OpenList();
        Assert.True(view.付费刷新消耗.GameObject.ActiveSelf);
        var t = view.OnRefresh();
        RunUntil(() => t.IsCompleted, "刷新没有结束");
        Assert.Equal(new[] { BonusType.Diamond }, offered);
        // Neither the purchase nor the use of a refresh is sent, so the shortage is noticed before
        // the server hears of it and the balance stays as it was.
        Assert.Empty(Sent("/add/flush/times"));
        Assert.Empty(Sent("/deplete/flush/times"));
        Assert.Equal(10, Diamonds);
    }

    // the purchase's reply → diamonds after it, whether the opponent check was sent
    [Theory]
    [InlineData(500, 100, false)]
    [InlineData(200, 50, true)]
    public void A_paid_challenge_is_refunded_only_when_its_purchase_was_refused(int purchaseCode, int diamondsAfter, bool checks)
    {
        using var expected = LogExpect.Errors("购买竞技场次数被拒绝");
        // With the free challenges spent and none bought, a challenge costs 50.
        On("/get/common/used/info", 200, Counts(3, 0, 3));
        On("/add/challenge/times", purchaseCode);
        Diamonds = 100;
        var view = OpenList();
        var t = view.OnChallenge(view.dataSource.Shown[0]);
        RunUntil(() => t.IsCompleted, "挑战没有结束");
        // Both cases start from 100 and pay 50 for the use. Refused with 500, the 50 come back;
        // accepted with 200, they stay spent.
        Assert.Equal(diamondsAfter, Diamonds);
        // The opponent is checked only after the purchase went through, so a refused one must
        // leave this path without a request.
        Assert.Equal(checks, Sent("/check/pvp/rank/info").Count == 1);
    }

    [Fact]
    public void A_second_challenge_tap_while_the_first_is_under_way_pays_and_sends_nothing()
    {
        On("/get/common/used/info", 200, Counts(3, 0, 3));
        // Holds the purchase open, so the further taps fall in the middle of the first challenge.
        var purchase = new TaskCompletionSource<HttpResponseMessage>();
        On("/add/challenge/times", () => purchase.Task);
        Diamonds = 200;
        var view = OpenList();
        var row = view.dataSource.Shown[0];
        var first = view.OnChallenge(row);
        RunUntil(() => Sent("/add/challenge/times").Count == 1, "购买没有发出");
        Assert.True(view.Busy);
        var second = view.OnChallenge(row);
        // The row's own event is raised as well as the method being called, so a tap through the
        // list is covered too, and a refresh must not slip in between either.
        view.dataSource.onChallenge.Invoke(row);
        var refresh = view.OnRefresh();
        Run(0.3);
        // The extra taps end at once while the first is still waiting; they are dropped, not
        // queued for later.
        Assert.True(second.IsCompleted && refresh.IsCompleted);
        purchase.SetResult(FakeHttp.Envelope(200, "购买成功"));
        RunUntil(() => first.IsCompleted, "挑战没有结束");
        // One purchase and one check: 200 - 50 = 150 diamonds. A second tap that got through would
        // have left 100.
        Assert.Equal((1, 1, 150), (Sent("/add/challenge/times").Count, Sent("/check/pvp/rank/info").Count, Diamonds));
        Assert.Empty(Sent("/add/flush/times"));
    }

    // the check's code → the popup's line; give up → the stored row of slot 1
    [Theory]
    [InlineData(204, PvpMatchListView.RankingChangedText, "new")]
    [InlineData(205, PvpMatchListView.BusyText, "p1")]
    public void A_changed_or_busy_opponent_asks_first_and_giving_up_keeps_the_bought_use(int code, string line, string storedAfter)
    {
        On("/get/common/used/info", 200, Counts(3, 0, 3));
        On("/add/challenge/times", 200);
        // The reply names another opponent with gear 9, although the tapped row has gear 1. The
        // difference shows below which gear the stored row keeps.
        On("/check/pvp/rank/info", code, Row("new", 9, 31));
        Diamonds = 100;
        var view = OpenList();
        // The list is kept from here on, as the server answers while nothing changed.
        On("/get/challenge/pvp/rank/info", PVPArenaManager.ListUnchanged);
        var t = view.OnChallenge(view.dataSource.Shown[0]);
        RunUntil(() => t.IsCompleted, "挑战没有结束");
        Run(0.5);
        var popup = PopupManager.OpenPopups.Single(p => p.PopupName == PvpMatchListView.ChangedPopup);
        Assert.Equal(line, popup.Labels[1].Value);
        Assert.Equal("对手new", popup.GameObject.GetComponentInChildren<ComercialRankItem>()!.nameTxtSmall.Value);
        // Button 1 gives up; button 0 goes on with the opponent shown.
        popup.GetButton(1).OnClick.Invoke();
        Run(0.5);
        // Code 204 means that the opponent changed, so the new one takes the tapped row's place
        // under gear 1, not under the 9 from the reply. Code 205 means busy, and p1 stays stored.
        var stored = PVPArenaManager.Instance.StoredMatchList!.Single(r => r.gear_id == 1);
        Assert.Equal(storedAfter, stored.id);
        // The server recorded the purchase: the use stays bought, no diamonds come back.
        Assert.Equal(50, Diamonds);
        Assert.DoesNotContain(PopupManager.OpenPopups, p => p.PopupName == MatchingPopup.Template);
    }

    [Fact]
    public void Going_on_with_a_changed_opponent_checks_the_new_one_and_opens_the_matching()
    {
        // The first check reports a changed opponent and the second accepts the new one. The free
        // challenges from the constructor are still there, so no purchase comes into it.
        On("/check/pvp/rank/info", Reply(204, Row("new", 9, 31)), Reply(200, Row("new", 1, 31)));
        var view = OpenList();
        var t = view.OnChallenge(view.dataSource.Shown[0]);
        RunUntil(() => t.IsCompleted, "挑战没有结束");
        Run(0.5);
        PopupManager.OpenPopups.Single(p => p.PopupName == PvpMatchListView.ChangedPopup).GetButton(0).OnClick.Invoke();
        RunUntil(() => PopupManager.OpenPopups.Any(p => p.PopupName == MatchingPopup.Template), "匹配弹窗没有打开");
        // Going on does not trust the first reply: the new opponent is checked again before the
        // matching opens.
        Assert.Equal(2, Sent("/check/pvp/rank/info").Count);
        Assert.Equal("new", CurEnemyDate.enemy!.id);
        Assert.Equal(1, CurEnemyDate.enemy.gear_id);
    }

    /// <summary>
    /// Three ways in which a reply is of no use: readable but without data, broken off in the
    /// middle, and no connection at all. The first text names the case when an assertion fails.
    /// </summary>
    public static TheoryData<string, Func<Task<HttpResponseMessage>>> BadLists => new()
    {
        { "回复缺少 data", () => Task.FromResult(FakeHttp.Json("{\"code\":200,\"msg\":\"\"}")) },
        { "回复读不出", () => Task.FromResult(FakeHttp.Json("{\"code\":200,\"data\":[{\"id\":")) },
        { "服务器不在", () => throw new HttpRequestException("连接被拒绝") },
    };

    [Theory]
    [MemberData(nameof(BadLists))]
    public void A_match_list_that_cannot_be_used_shows_the_failure_and_the_popup_still_closes(string why, Func<Task<HttpResponseMessage>> reply)
    {
        using var expected = LogExpect.Errors("列表加载失败", "竞技场回复缺少字段", "解析失败", "JsonException");
        On("/get/challenge/pvp/rank/info", reply);
        Diamonds = 100;
        var view = OpenList();
        Assert.True(view.shopView.HintText!.StartsWith(Quarry.Scripts.ShopView.FailedPrefix), why);
        Assert.Empty(view.shopView.Rows);
        var popup = view.GameObject.GetComponentInParent<Popup>()!;
        popup.Hide();
        Run(1);
        // A failed load must not leave the popup stuck, so it has to be gone within a second of
        // being hidden.
        Assert.True(popup.IsDestroyed, why);
        Assert.Equal(100, Diamonds);
    }

    [Fact]
    public void Rows_without_an_id_are_left_out_and_the_seasons_end_hides_the_refresh()
    {
        using var expected = LogExpect.Errors("缺少 id 或 gear_id", "列表加载失败");
        On("/get/challenge/pvp/rank/info", 200, "[" + Row("", 1, 31) + "," + Row("p2", 2, 32) + "]", ",\"self_ranking\":40");
        var view = OpenList();
        Assert.Equal(new[] { "p2" }, view.dataSource.Shown.Select(r => r.id));

        // Code 527 says that the season is over, so there are no opponents to refresh and the
        // button has to go.
        On("/get/challenge/pvp/rank/info", 527);
        On("/deplete/flush/times", 200);
        view.dataSource.Reload();
        RunUntil(() => !view.刷新.GameObject.ActiveSelf, "赛季结束后刷新按钮还在");
        // The failed refresh keeps asking for one at the next load.
        Assert.Equal(PVPArenaManager.MatchListRefreshType.Active, view.dataSource.type);
    }

    // ---- the matching popup ----

    [Fact]
    public void A_match_shows_as_made_a_second_after_the_reply_and_going_in_counts_one_fight()
    {
        int entered = 0;
        // Counts the entries instead of starting a fight.
        MatchingPopup.EnterArenaFight = () => entered++;
        var row = new ComercialLeaderBoardEntity { id = "p1", gear_id = 1, ranking = 31, server_user_nickname = "对手p1", pvp_score = 300, pvp_power = 1001 };
        var popup = MatchingPopup.ShowMatchingPopup(row, null)!;
        RunUntil(() => popup._matched, "匹配没有成功");
        double repliedAt = Time.UnscaledTime;
        // The reply is in, but the popup still shows the search; success appears only after
        // SuccessDelay.
        Assert.False(popup.匹配成功特效.ActiveSelf);
        Assert.True(popup.playerInfos[0].匹配中.ActiveSelf);
        RunUntil(() => popup.匹配成功特效.ActiveSelf, "匹配成功没有显示");
        // The delay is measured in stepped frames, so the range allows a little less and up to 0.2
        // seconds more than SuccessDelay.
        Assert.InRange(Time.UnscaledTime - repliedAt, MatchingPopup.SuccessDelay - 0.05, MatchingPopup.SuccessDelay + 0.2);
        Assert.Equal(("对手p1", 300, 1001), (CurEnemyDate.name, CurEnemyDate.score, CurEnemyDate.power));
        Assert.Equal("k1", PVPArenaManager.Instance.CurrentChallengePlayers.Single().challenge_key);

        int fights = ArenaMatchingInfoManager.ArenaTimes;
        popup.开始战斗.OnClick.Invoke();
        // The button has already gone in, so this second call must count nothing: one entry and
        // one fight in all.
        popup.EnterGame();
        Assert.Equal((1, fights + 1), (entered, ArenaMatchingInfoManager.ArenaTimes));
    }

    public static TheoryData<string, Func<Task<HttpResponseMessage>>, string> BadChallenges => new()
    {
        { "赛季结束", () => Task.FromResult(FakeHttp.Envelope(527, "赛季已结束")), "匹配失败: 赛季已结束" },
        { "服务器不在", () => throw new HttpRequestException("连接被拒绝"), "匹配失败: 连接被拒绝" },
        { "阵容缺少", () => Task.FromResult(FakeHttp.Json("{\"code\":200,\"msg\":\"\",\"data\":{\"heros\":[]},\"challenge_key\":\"k2\"}")), "匹配失败: 对手 p1 的阵容没有可出战的武将" },
    };

    [Theory]
    [MemberData(nameof(BadChallenges))]
    public void A_failed_matching_says_why_grants_and_refunds_nothing_and_closes(string why, Func<Task<HttpResponseMessage>> reply, string tip)
    {
        using var expected = LogExpect.Errors("阵容没有可出战的武将");
        // The season's end and the dead connection fail at the request, while the third reply
        // arrives with code 200 and fails because its line-up has no heroes.
        On("/challenge/pvp/player", reply);
        int entered = 0;
        MatchingPopup.EnterArenaFight = () => entered++;
        Diamonds = 40;
        var row = new ComercialLeaderBoardEntity { id = "p1", gear_id = 1, ranking = 31 };
        // The price is above the 40 diamonds at hand, so either a charge or a refund at this point
        // would show in the balance.
        var popup = MatchingPopup.ShowMatchingPopup(row, new Price(100, BonusType.Diamond))!;
        RunUntil(() => popup.取消按钮.ActiveSelf, "失败后没有关闭按钮");
        Run(0.2);
        Assert.Contains(tip, OpenTexts());
        Assert.True(popup.匹配失败文本对象.ActiveSelf, why);
        Assert.False(popup.playerInfos[0].匹配中.ActiveSelf);
        Assert.Empty(PVPArenaManager.Instance.CurrentChallengePlayers);
        // Calling it directly goes past the buttons; after a failed match it must not lead into a
        // fight.
        popup.EnterGame();
        Assert.Equal(0, entered);
        popup.取消按钮.GetComponent<Button>()!.OnClick.Invoke();
        Run(1);
        Assert.True(popup.IsDestroyed, why);
        // The bought use is the server's now and waits for the next challenge: nothing comes back, nothing is paid.
        Assert.Equal(40, Diamonds);
    }

    // ---- the dan progress after a fight ----

    // score before and after, as offsets into 白银2 (a negative before lies in the dan below) → blue, green, red in
    // shares of the dan's span
    [Theory]
    [InlineData(10, 30, 10, 30, 0)]
    [InlineData(-5, 20, 0, 20, 0)]
    [InlineData(30, 10, 10, 0, 30)]
    [InlineData(20, 20, 20, 0, 20)]
    public void The_bar_shows_what_was_there_and_what_the_fight_added_or_took(int before, int after, int blue, int green, int red)
    {
        var row = Assets.Scripts.Expedition.ExpeditionConfig.GetDanData(RankDan.白银2)!;
        float span = row.highestScore - row.lowestScore;
        var (b, g, r) = ArenaGameOverDanDisplay.Fills(row.lowestScore + before, row.lowestScore + after);
        // The shares are ends of bars measured from the dan's lowest score, not sizes of the
        // change. From 10 to 30, green reaches to 30 with blue at 10 on the same scale; from 30 to
        // 10, red reaches to 30 and blue to 10. A start in the dan below gives blue 0, and an
        // unchanged score gives red the same length as blue.
        Assert.Equal((blue / span, green / span, red / span), (b, g, r));
    }

    [Fact]
    public void Coming_back_from_a_settled_fight_the_tab_shows_the_dans_progress_once()
    {
        On("/deplete/challenge/times", 200);
        // The score before the fight is kept apart from the balance. With 100 here and 122 paid in
        // as dan score, the popup has to show +22.
        ArenaGameOverDanDisplay.ScoreBeforeFight = 100;
        Diamonds = 0;
        PlayerAssetsManager.Instance.ChangeFinancial(BonusType.DanScore, 122, Statistics.MoneyMethods.竞技场结算);
        // Not yet fought: nothing to show.
        Assert.Null(ArenaGameOverDanDisplay.ShowAfterFight());
        var challenge = new GetArenaPVPDateResp { code = 200, challenge_key = "k1", data = new PVPArenaEntity() };
        PVPArenaManager.Instance.CurrentChallengePlayers.Add(challenge);
        // Reporting the start marks the challenge as fought, for which a current challenge with
        // its key has to be there first.
        var start = PVPArenaManager.Instance.ReportCombatStarted();
        RunUntil(() => start.IsCompleted, "开战没有上报");
        Tab();
        var popup = PopupManager.OpenPopups.Single(p => p.PopupName == ArenaGameOverDanDisplay.Template);
        var view = popup.GameObject.GetComponentInChildren<ArenaGameOverDanDisplay>()!;
        Assert.Equal(("+22", 100, 122), (view.addScore.Value, view.beforeScore, view.score));
        // The tab has already shown this fight's progress, so asking again gives nothing, and
        // coming back to the tab does not repeat it.
        Assert.Null(ArenaGameOverDanDisplay.ShowAfterFight());
    }
}
