using Assets.Scripts.Arena;
using Engine;
using Engine.Rendering;
using Engine.UI;
using Entity;
using Game.Arena;
using Game.Battle;
using Game.BattleHeroes;
using Game.BattleHeroes.Views;
using Game.Shop;
using Game.Tests.Battle;
using Game.Tests.Data.Economy;
using Game.Tests.Support;
using Player;
using Plugins.PrefUtils.Scripts;

namespace Game.Tests.BattleHeroes;

/// <summary>
/// The arena's road through the result screen against the real server (the report, its rewards, a failed report
/// and its retry), the first-purchase count of defeats and the reward cell.
/// </summary>
public sealed class ArenaSettlementTests : IDisposable, IClassFixture<ServerFixture>
{
    readonly ServerFixture _server;
    readonly EconomyFixture _f = new(shippedTables: true);

    public ArenaSettlementTests(ServerFixture server)
    {
        _server = server;
        GameServices.Compose();
        PVPArenaManager.GameBase = server.Gate;
    }

    public void Dispose()
    {
        UniHttp.UniHttp.Interceptors.Clear();
        _f.Dispose();
    }

    static int Balance(BonusType t) => PlayerAssetsManager.Instance.GetFinancial(t);

    void WaitFor(Func<bool> done) => Assert.True(_f.Host.RunUntilReal(done, TimeSpan.FromSeconds(10)), "没有在时限内结束");

    async Task<TestTokens> Login(string device)
    {
        var tokens = new TestTokens();
        UniHttp.UniHttp.AddInterceptor(tokens);
        await tokens.LoginAsync(_server.Gate, device);
        return tokens;
    }

    [Fact]
    public void A_won_arena_fight_is_reported_once_and_the_servers_rewards_are_granted_once()
    {
        var login = Login("arena-a");
        WaitFor(() => login.IsCompleted);
        Assert.True(login.IsCompletedSuccessfully);
        var (key, score) = _server.IssueChallenge("arena-a");
        PVPArenaManager.Instance.CurrentChallengePlayers.Add(new GetArenaPVPDateResp { challenge_key = key });
        int gold = Balance(BonusType.Gold);
        var s = new UIGameOverExpedition();

        var road = s.PVPGameOver(ArenaRanking.第一, false);
        Assert.True(s.isEnd && s.gameOverPanel && s.胜利面板 && s.普通领取Shown && !s.双倍领取Shown);
        Assert.Equal("您的奖励", s.PVP奖励Title);
        Assert.True(s.PVPDanShown);
        Assert.Equal(0, s.beforeScore);
        Assert.Equal(1, ArenaMatchingInfoManager.winTime);
        WaitFor(() => road.IsCompleted);

        Assert.True(s.PVPGranted);
        Assert.Equal(new[] { BonusType.DanScore, BonusType.Gold }, s.expeditionRewardItem.Select(e => e.rewardType));
        Assert.Equal(score, Balance(BonusType.DanScore));
        Assert.Equal(gold + 500, Balance(BonusType.Gold));
        Assert.Equal(1, Balance(BonusType.PassCardScore)); // the arena pass point of a win

        // A second call is the settled screen's: nothing is reported or granted again.
        var again = s.PVPGameOver(ArenaRanking.第一, false);
        Assert.True(again.IsCompleted);
        Assert.Equal(score, Balance(BonusType.DanScore));
        Assert.Equal(1, ArenaMatchingInfoManager.winTime);
    }

    [Fact]
    public async Task A_fight_settled_again_grants_its_rewards_once_also_when_the_first_reply_was_lost()
    {
        var (key, score) = _server.IssueChallenge("arena-c");
        var login = Login("arena-c");
        WaitFor(() => login.IsCompleted);
        var tokens = await login;
        // The first report reached the server, but its reply never came back.
        using (var http = new HttpClient())
        {
            var lost = new HttpRequestMessage(HttpMethod.Post, _server.Gate + PVPArenaManager.SettlementPath)
            {
                Content = new FormUrlEncodedContent(new Dictionary<string, string> { ["challenge_key"] = key, ["result_state"] = "1" }),
            };
            lost.Headers.Add("USER-TOKEN", tokens.UserToken);
            var sent = Task.Run(() => http.SendAsync(lost));
            WaitFor(() => sent.IsCompleted);
            Assert.True((await sent).IsSuccessStatusCode);
        }
        PVPArenaManager.Instance.CurrentChallengePlayers.Add(new GetArenaPVPDateResp { challenge_key = key });
        int gold = Balance(BonusType.Gold);

        // The report again: "already settled", and this client has not granted it yet.
        var s = new UIGameOverExpedition();
        var road = s.PVPGameOver(ArenaRanking.第一, false);
        WaitFor(() => road.IsCompleted);
        Assert.Equal((score, gold + 500, 1), (Balance(BonusType.DanScore), Balance(BonusType.Gold), Balance(BonusType.PassCardScore)));

        // The same fight settled once more (a second screen, a reply delivered twice): nothing more.
        var twice = new UIGameOverExpedition();
        road = twice.PVPGameOver(ArenaRanking.第一, false);
        WaitFor(() => road.IsCompleted);
        Assert.True(twice.PVPGranted);
        Assert.Empty(twice.expeditionRewardItem);
        Assert.Equal((score, gold + 500, 1), (Balance(BonusType.DanScore), Balance(BonusType.Gold), Balance(BonusType.PassCardScore)));
    }

    [Fact]
    public void A_failed_report_logs_offers_a_retry_and_the_retry_settles_the_same_fight()
    {
        using var expected = LogExpect.Errors("上传结果失败", "缺少user_token");
        var (key, score) = _server.IssueChallenge("arena-b");
        PVPArenaManager.Instance.CurrentChallengePlayers.Add(new GetArenaPVPDateResp { challenge_key = key });
        var s = new UIGameOverExpedition();
        (string title, string text, string button, Action<bool> done)? dialog = null;
        s.ShowRetryDialog = (title, text, button, done) => dialog = (title, text, button, done);

        // No login: the server refuses the report.
        var road = s.PVPGameOver(ArenaRanking.第一, false);
        WaitFor(() => road.IsCompleted);
        Assert.NotNull(dialog);
        Assert.Equal("结算失败", dialog!.Value.title);
        Assert.Contains("缺少user_token", dialog.Value.text);
        Assert.Equal("重试", dialog.Value.button);
        Assert.False(s.PVPGranted);
        Assert.Contains(expected.Logged, e => e.Contains("上传结果失败"));
        Assert.Equal(0, Balance(BonusType.DanScore));

        var login = Login("arena-b");
        WaitFor(() => login.IsCompleted);
        dialog.Value.done(true);
        WaitFor(() => s.PVPGranted);
        Assert.Equal(score, Balance(BonusType.DanScore));
        // The once-only steps ran once: the streak counts one win.
        Assert.Equal(1, ArenaMatchingInfoManager.winTime);
    }

    [Theory]
    [InlineData("", 0)]
    [InlineData("4,0", 0)]          // an entry of count 0 is left out
    [InlineData("no reward", 0)]    // unreadable: nothing, not part of it
    [InlineData("1,300|4,5", 2)]
    public void The_servers_reward_text_grants_what_it_lists_and_nothing_when_it_lists_nothing(string text, int entries)
    {
        var s = new UIGameOverExpedition();
        UIGameOverExpedition.Hooks = new UIGameOverExpedition.Services { ReportCombatCompleted = _ => Task.FromResult(text) };
        int gold = Balance(BonusType.Gold);
        var road = s.PVPGameOver(ArenaRanking.第二, true);
        WaitFor(() => road.IsCompleted);
        Assert.Equal("惩罚", s.PVP奖励Title);
        Assert.Equal(entries, s.expeditionRewardItem.Count);
        Assert.True(s.PVPGranted);
        Assert.Equal(entries == 2 ? gold + 300 : gold, Balance(BonusType.Gold));
    }

    [Theory]
    [InlineData(true, 1, 0)]
    [InlineData(false, -1, 0)]
    [InlineData(true, 3, 2)]
    [InlineData(false, -3, -2)]
    [InlineData(true, 1, -4)]  // a change of sign starts again
    [InlineData(false, -1, 5)]
    public void The_win_streak_grows_on_its_own_side_and_restarts_on_a_change(bool win, int after, int before)
    {
        ServerPlayerPrefs.SetInt(ArenaMatchingInfoManager.PREFSKEY_RANK_WIN_TIME, before);
        ArenaMatchingInfoManager.SetWinTime(win);
        Assert.Equal(after, ArenaMatchingInfoManager.winTime);
    }

    [Theory]
    // main level, results in order → offer shown, defeats counted after (for the run only)
    [InlineData(15, new[] { false, false, false }, true, 0)]
    [InlineData(15, new[] { false, true, false }, false, 2)] // a win changes nothing
    [InlineData(14, new[] { false, false, false }, false, 0)] // below level 15 nothing counts
    [InlineData(20, new[] { false, false, false, false }, true, 1)]
    public void Every_third_defeat_from_level_15_asks_for_the_first_purchase_offer(int level, bool[] results, bool shown, int count)
    {
        ServerPlayerPrefs.SetInt("GameLevel", level);
        foreach (bool win in results)
        {
            // Each battle's screen counts, even when an earlier call already settled it.
            var battle = new ExpeditionBattle(BattleFixture.Setup(BattleFixture.Section(level: 3)));
            var s = new UIGameOverExpedition { BuyCard = (_, _) => Empty() };
            s.GameOver(win, battle);
        }
        Assert.Equal(shown, FirstPayUtil.ShouldShow);
        Assert.Equal(count, FirstPayUtil.failCountInWindow);
    }

    static System.Collections.IEnumerator Empty() { yield break; }

    public static TheoryData<string, string, Func<Sprite>> Cells => new()
    {
        // a hero fragment: the hero's picture (the set has none named by the id)
        { "3,203,7", "7", () => PlayerAssetsManager.Instance.GetHeroIcon(203, PlayerAssetsManager.HeroIconType.Fragment) },
        // equipment: its row's icon
        { "14,1001,1", "1", () => PlayerAssetsManager.Instance.GetIcon("equip_1_1") },
        // gold: the currency's icon and the plain amount, never shortened
        { "1,123456", "123456", () => PlayerAssetsManager.Instance.GetIcon(BonusType.Gold) },
    };

    [Theory, MemberData(nameof(Cells))]
    public void A_reward_cell_shows_the_amount_plainly_and_the_icon_of_its_kind(string reward, string amount, Func<Sprite> icon)
    {
        var go = GameObject.CreateUI("奖励");
        var cell = go.AddComponent<ArenaRewardComponent>();
        cell.icon = go.AddComponent<Image>();
        cell.text = GameObject.CreateUI("数量", go.Transform).AddComponent<Text>();
        cell.SetItem(new ArenaRewardItem(reward));
        Assert.Equal(amount, cell.text.Value);
        Assert.Same(icon(), cell.icon.Sprite);
        Assert.NotSame(PlayerAssetsManager.Instance.DefaultIcon, cell.icon.Sprite);
        if (reward.StartsWith("3,")) Assert.Equal(203, cell.heroId);
        else Assert.Equal(0, cell.heroId);
    }
}
