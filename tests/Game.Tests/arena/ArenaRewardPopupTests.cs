/*
 * Checks that a season reward is paid exactly once through lost replies, refusals and kills, and
 * that the dan list and the season ranking rewards show the right rows. Route plays the server's
 * side: the fetch offers the reward while _offered is true, and the claim clears that flag or
 * fails as _claim says. Check performs one look for a pending reward, and Paid reads the balances
 * that prove what was granted. The later tests open the two list popups through OpenDanList and
 * OpenRanking and compare their rows with the shipped tables.
 */
using Engine;
using Engine.UI;
using Entity;
using Game.Data;
using Http = UniHttp.UniHttp;
using Game.Arena;
using Game.Arena.Views;
using Game.Tests.Data.Economy;
using Game.Tests.Support;
using Player;
using Plugins.PrefUtils.Scripts;
using static Game.Tests.Arena.ArenaScreenFixture;

namespace Game.Tests.Arena;

/// <summary>The season reward: paid once whatever is lost or killed on the way; the dan reward list; the season ranking rewards.</summary>
public sealed class ArenaRewardPopupTests : IDisposable
{
    const string FetchPath = "/get/pvp/season/reward", ClaimPath = "/draw/pvp/season/reward";
    readonly ArenaScreenFixture _f = new();
    // The server's side of the season reward: offered until a claim reaches it.
    bool _offered = true;
    /// <summary>
    /// Entries are parted by a bar, and each holds a reward type and a count. This one pays 50
    /// diamonds (type 2) and 100 gold (type 1), which is why Paid is expected to read (100, 50).
    /// </summary>
    string _reward = "2,50|1,100";
    /// <summary>How a claim goes: recorded and answered, recorded and the reply lost, or lost on the way.</summary>
    Claim _claim = Claim.Answered;
    /// <summary>
    /// What matters is which side knows of the claim: after Answered and ReplyLost the server has
    /// recorded it and offers nothing more, after Lost and Refused the offer still stands.
    /// </summary>
    public enum Claim { Answered, ReplyLost, Lost, Refused }

    static long SeasonEnd => new DateTimeOffset(EconomyFixture.Start.AddDays(10)).ToUnixTimeSeconds();

    public ArenaRewardPopupTests()
    {
        Route();
    }

    void Route()
    {
        _f.Routes[FetchPath] = _ => _offered
            ? FakeHttp.Json($"{{\"code\":200,\"msg\":\"成功\",\"data\":{{\"ranking\":3,\"reward_data\":\"{_reward}\"}},\"server_season_finish_time\":{SeasonEnd}}}")
            : FakeHttp.Json($"{{\"code\":201,\"msg\":\"已领取\",\"data\":null,\"server_season_finish_time\":{SeasonEnd}}}");
        _f.Routes[ClaimPath] = _ =>
        {
            // The order decides what the server remembers. Lost and Refused leave before _offered
            // is cleared, ReplyLost throws after it, so the client sees the same broken connection
            // for Lost and ReplyLost while the server's state differs.
            if (_claim == Claim.Lost) throw new HttpRequestException("连接中断");
            if (_claim == Claim.Refused) return FakeHttp.Envelope(530, "领取失败");
            _offered = false;
            if (_claim == Claim.ReplyLost) throw new HttpRequestException("连接中断");
            return FakeHttp.Envelope(200, "成功", "{\"ranking\":3}");
        };
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The balances start at zero in these tests, so the totals are also the amounts the reward has
    /// paid.
    /// </summary>
    static (int gold, int diamond) Paid() =>
        (PlayerAssetsManager.Instance.GetFinancial(BonusType.Gold), PlayerAssetsManager.Instance.GetFinancial(BonusType.Diamond));

    bool Check()
    {
        // Reading Result does not block, because Wait has already stepped frames until the task
        // ended. The extra frames let the popup it opened settle.
        var shown = _f.Wait(DanUpgradeRewardPopup.CheckPvpReward()).Result;
        _f.Run();
        return shown;
    }

    [Fact]
    public void A_pending_season_reward_pops_up_with_its_place_and_rewards_and_is_paid_once_before_any_tap()
    {
        Assert.True(Check());
        var popup = _f.Top<DanUpgradeRewardPopup>();
        Assert.Equal(("您本赛季达到第3名", "第3名"), (popup.段位提升提示.Value, popup.段位名.Value));
        Assert.Equal(2, popup.奖励容器.Children.Count());
        Assert.Equal((100, 50), Paid());
        // Closed without the button: still paid, once; the next look finds nothing to claim.
        popup.GetComponentInParent<Popup>()!.Hide();
        _f.Run(1);
        Assert.False(Check());
        Assert.Equal((100, 50), Paid());
        Assert.Single(_f.To(ClaimPath));
    }

    [Fact]
    public void The_collect_button_closes_the_popup_without_paying_again()
    {
        Check();
        _f.Top<DanUpgradeRewardPopup>().领取按钮.OnClick.Invoke();
        _f.Run(1);
        Assert.False(IsOpen(DanUpgradeRewardPopup.Template));
        Assert.Equal((100, 50), Paid());
    }

    [Fact]
    public void A_reward_whose_only_entry_counts_0_shows_nothing_and_pays_nothing()
    {
        // The popup still opens for this reward, but the entry with count 0 gets no widget.
        _reward = "1,0";
        Check();
        Assert.Empty(_f.Top<DanUpgradeRewardPopup>().奖励容器.Children);
        Assert.Equal((0, 0), Paid());
    }

    // how the claim goes the first time → whether the first look pops up; after the second look it is paid exactly once
    [Theory]
    [InlineData(Claim.Answered, true)]
    [InlineData(Claim.ReplyLost, false)]
    [InlineData(Claim.Lost, false)]
    [InlineData(Claim.Refused, false)]
    public void However_the_claim_goes_the_reward_is_paid_exactly_once_by_the_next_look(Claim first, bool popsFirst)
    {
        _claim = first;
        // After ReplyLost the first look pays nothing and the server no longer offers the reward.
        // The second look must therefore pay from what the client itself kept, not from a new
        // offer.
        Assert.Equal(popsFirst, Check());
        Assert.Equal(popsFirst ? (100, 50) : (0, 0), Paid());
        PopupManager.CloseAll();
        _claim = Claim.Answered;
        Check();
        Assert.Equal((100, 50), Paid());
        // A third look catches a reward that would be paid again on each visit.
        Check();
        Assert.Equal((100, 50), Paid());
        Assert.False(_offered);
    }

    // a kill at the first write of this key → the server heard the claim before the kill
    [Theory]
    [InlineData(DanUpgradeRewardPopup.PendingKey, false)]
    [InlineData(PlayerAssetsManager.PrefGold, true)]
    [InlineData(DanUpgradeRewardPopup.GrantedKey, true)]
    public void A_kill_between_claim_grant_and_record_never_pays_twice_or_not_at_all(string at, bool serverHeard)
    {
        // The kill is set at the first write of the given key. In the first case that is the
        // pending note, which is written before the claim is sent, so the server has heard
        // nothing; in the other two the claim went out before the kill.
        var kill = new SaveKill(EconomyFixture.UserId, at);
        Check();
        Assert.Equal((100, 50), Paid());
        // What the server holds after the kill: the claim reached it only if it was sent before.
        _offered = !serverHeard;
        kill.Restart(() => { GameServices.Compose(); });
        // The addresses and the login token are set again as the fixture's constructor does, so
        // that the look after the restart reaches the fake server as a logged-in player.
        ComercialLeaderBoardManager.host = PVPArenaManager.GameBase = Gate;
        Http.AddInterceptor(new TestTokens { UserToken = "tok" });
        // The running game had shown (100, 50), but none of it survived the kill, even when that
        // fell on the granted record. Gold kept without its record would be paid a second time by
        // the next look.
        Assert.Equal((0, 0), Paid());
        Check();
        Assert.Equal((100, 50), Paid());
        Check();
        Assert.Equal((100, 50), Paid());
    }

    [Fact]
    public void An_unreadable_note_of_a_claimed_reward_is_logged_and_dropped_and_pays_nothing()
    {
        // With no offer on the server, the broken note is the one thing left that could lead to a
        // payment.
        _offered = false;
        ServerPlayerPrefs.SetString(DanUpgradeRewardPopup.PendingKey, "{不是记录");
        using (LogExpect.Errors("赛季奖励记录无法读取")) Assert.False(Check());
        Assert.Equal((0, 0), Paid());
        // The note has to go, or each later look would stumble over it again.
        Assert.False(ServerPlayerPrefs.HasKey(DanUpgradeRewardPopup.PendingKey));
    }

    /// <summary>
    /// ChangeFinancial adds an amount rather than setting one, so the difference to the present
    /// score is passed.
    /// </summary>
    static void SetDanScore(int score) =>
        PlayerAssetsManager.Instance.ChangeFinancial(BonusType.DanScore, score - PlayerAssetsManager.Instance.GetFinancial(BonusType.DanScore), Statistics.MoneyMethods.普通领取);

    RankRewardPopup OpenDanList()
    {
        RankRewardPopup.ShowRankRewardPopup();
        _f.Run();
        return _f.Top<RankRewardPopup>();
    }

    [Theory]
    [InlineData(0, RankDan.青铜1)]
    [InlineData(150, RankDan.青铜2)]
    [InlineData(999_999, RankDan.最强王者)]
    public void The_dan_list_runs_highest_first_over_the_current_dan_whose_rewards_fill_the_first_widgets(int score, RankDan current)
    {
        SetDanScore(score);
        var popup = OpenDanList();
        var rows = Assets.Scripts.Expedition.ExpeditionConfig.GetAllDanDatas();
        // The table runs from the lowest dan to the highest and the list shows it reversed.
        Assert.Equal(rows.AsEnumerable().Reverse().Select(r => r.RankDan), popup.rankRewardItemListView.Rows.Select(r => r.RankDan));
        Assert.Equal(current, popup.rankDanData!.RankDan);
        Assert.True(popup.内容.ActiveSelf);
        int rewards = popup.rankDanData.rankWard.Count;
        // The popup has a fixed number of reward widgets. A dan with two rewards, for example,
        // lights the first two and the rest must be inactive, not merely empty.
        Assert.Equal(Enumerable.Range(0, RankRewardPopup.RewardSlots).Select(i => i < rewards), popup.rewarditems.Select(w => w.GameObject.ActiveSelf));
        Assert.Equal(popup.rankDanData.rankWard.Select(r => r.count), popup.rewarditems.Take(rewards).Select(w => w.Reward!.count));
    }

    [Fact]
    public void A_dan_row_shows_its_badge_name_lowest_score_and_rewards()
    {
        var popup = OpenDanList();
        // The list runs highest first, so the first row belongs to the top dan whatever the
        // player's score is.
        var row = popup.GetComponentsInChildren<RankRewardItemComponent>(false).First();
        var data = row.RankDanData!;
        Assert.Equal(RankDan.最强王者, data.RankDan);
        Assert.Equal(("最强王者", "积分 " + data.lowestScore), (row.danName.Value, row.score.Value));
        Assert.Equal(data.rankWard.Count, row.rewarditems.Count(w => w.GameObject.ActiveSelf));
    }

    // score before → after, whether the list opens
    [Theory]
    [InlineData(90, 120, true)]
    [InlineData(0, 5, false)]
    [InlineData(120, 150, false)]
    [InlineData(150, 90, false)]
    public void The_dan_list_opens_after_a_fight_only_when_the_score_reached_a_higher_dan(int before, int after, bool opens)
    {
        // The gain itself does not count: 120 to 150 stays within one dan, while 90 to 120 crosses
        // into the next. A fall from 150 to 90 changes the dan too, but opens nothing. The return
        // value and the popup must agree.
        Assert.Equal(opens, RankRewardPopup.ShowIfDanRose(before, after));
        _f.Run();
        Assert.Equal(opens, IsOpen(RankRewardPopup.Template));
    }

    ScoreRankingRewardPop OpenRanking(int place)
    {
        // The board holds a single other player; the place passed here reaches the popup as the
        // server's self_ranking.
        _f.Board(place, Row("a", 1, score: 300));
        ScoreRankingRewardPop.ShowScoreRankingRewardPop();
        _f.Run();
        var pop = _f.Top<ScoreRankingRewardPop>();
        // The own row depends on the board's reply and reads Loading until then, so checking it
        // earlier would test the waiting text.
        _f.Until(() => pop.rankingRewardItem.score.Value != ComercialLeaderBoardDataSource.Loading);
        return pop;
    }

    [Fact]
    public void The_season_rewards_list_every_place_range_with_its_rewards_and_first_three_icons()
    {
        var pop = OpenRanking(0);
        var table = Assets.Scripts.Expedition.ExpeditionConfig.GetAllPVPRankingRewardDatas();
        Assert.Equal(table.Select(r => RankingItem.PlaceText(r.stageMin, r.stageMax)), pop.rankingItem.Rows.Select(r => r.score.Value));
        Assert.Equal(table.Select(r => r.reward.Count), pop.rankingItem.Rows.Select(r => r.rewardItemParent.Children.Count()));
        // The first three ranges have icons 0 to 2 and the ones after them share icon 3.
        Assert.Equal(new[] { 0, 1, 2, 3, 3 }, pop.rankingItem.Rows.Take(5).Select(r => r.IconIndex));
        Assert.Equal((("4-10"), "1"), (RankingItem.PlaceText(4, 10), RankingItem.PlaceText(1, 1)));
    }

    // the player's place → own row's text, its rewards shown, its icon
    [Theory]
    [InlineData(0, "未上榜", 0, -1)]
    [InlineData(1, "1", 2, 0)]
    [InlineData(7, "7", 2, 3)]
    [InlineData(120_000, "120000", 0, -1)]
    public void The_own_row_shows_the_players_place_and_the_reward_and_icon_of_its_range(int place, string text, int rewards, int icon)
    {
        // Place 0 means not on the board. Place 120,000 is a real place and is shown as such, but
        // it lies beyond the table's ranges and so earns nothing.
        var own = OpenRanking(place).rankingRewardItem;
        Assert.Equal((text, rewards), (own.score.Value, own.rewardItemParent.Children.Count()));
        // An icon of -1 in the cases above means that the row has no range and its icon is left
        // unchecked.
        if (icon >= 0) Assert.Equal(icon, own.IconIndex);
    }

    [Fact]
    public void A_board_that_fails_leaves_the_season_list_filled_and_the_own_row_saying_so()
    {
        foreach (var path in ComercialLeaderBoardManager.GetLeaderBoardApi.Values) _f.Routes[path] = _ => FakeHttp.Envelope(500, "服务器忙");
        ScoreRankingRewardPop.ShowScoreRankingRewardPop();
        _f.Run();
        var pop = _f.Top<ScoreRankingRewardPop>();
        _f.Until(() => pop.rankingRewardItem.score.Value == ComercialLeaderBoardDataSource.Failed);
        // The ranges come from the shipped table, so they are listed even though the board could
        // not be fetched.
        Assert.NotEmpty(pop.rankingItem.Rows);
    }
}
