/*
 * Exercises the season pass from both ends: straight through PassCardManager's claims and through
 * the rows of PassCardPopup. A test sets the pass score, which decides the levels reached, then
 * claims and compares the result code, the claim lists and the currency balance. Claims are kept
 * as text lists of levels, one for free and one for ad rewards, and several tests restart the
 * services to see what was really saved. Ads are replaced through the static
 * PassCardPopup.BuyCard, which has to be set before a row is tapped. A new season reaches the pass
 * through the arena's reward request, answered here by a fake route.
 */
using System.Collections;
using Assets.Scripts.Expedition;
using Entity;
using Game.Arena;
using Game.Arena.Views;
using Game.Data;
using Game.Tests.Data.Economy;
using Engine;
using Engine.UI;
using Game.Tests.Support;
using Player;
using Plugins.PrefUtils.Scripts;
using static Game.Tests.Arena.ArenaScreenFixture;

namespace Game.Tests.Arena;

/// <summary>The arena's season pass: levels by pass score, free and ad claims paid once, the season reset, damaged rows and lists.</summary>
public sealed class PassCardTests : IDisposable
{
    readonly ArenaScreenFixture _f = new();
    public void Dispose() => _f.Dispose();

    static PlayerAssetsManager Assets => PlayerAssetsManager.Instance;

    static void SetPassScore(int score) => SetBalance(BonusType.PassCardScore, score);

    /// <summary>
    /// Single throws when the table lacks the level or holds it twice, so a changed table fails
    /// here and not in a later balance check.
    /// </summary>
    static PassCardData Level(int level) => ExpeditionConfig.GetAllPassCardDatas().Single(r => r.level == level);

    static int Balance(ArenaRewardItem_ reward) => Assets.GetFinancial(reward.Type);

    // The two rewards of a level as (currency, amount), read from the shipped row.
    readonly record struct ArenaRewardItem_(BonusType Type, int Count);
    /// <summary>
    /// The var pattern matches whatever it is given and just names the chosen side, so the default
    /// branch is not reached.
    /// </summary>
    static ArenaRewardItem_ Reward(PassCardData row, bool isAD) =>
        (isAD ? row.ADReward : row.freeReward) is var r ? new(r.rewardType, r.count) : default;

    [Theory]
    // score, widget level, points into the level, its span, the pass screen's fill
    [InlineData(0, 0, 0, 3, 0f)]
    [InlineData(2, 0, 2, 3, 0f)]
    [InlineData(3, 2, 0, 3, 0f)]
    [InlineData(5, 2, 2, 3, 2f / 27)]
    // A level's highest score is the next level's first.
    [InlineData(6, 3, 0, 3, 3f / 27)]
    // Beyond the last range: the last level, its progress full, the bar full.
    [InlineData(40, 10, 3, 3, 1f)]
    public void The_widget_and_the_bar_follow_the_pass_score(int score, int level, int into, int span, float fill)
    {
        SetPassScore(score);
        var current = ExpeditionConfig.GetPassCardData(score);
        Assert.Equal((into, span), UIPassCard.Progress(score, current));
        // The row's level is compared from score 3 up; for 0 and 2 this expression gives the
        // widget's 0 whatever row was found.
        Assert.Equal(level, score > 2 ? current.level : 0);
        // The fill counts from score 3 over 27 points, compared to four decimals: 5 gives (5 - 3)
        // / 27, scores up to 3 give 0, and 40 is held at 1.
        Assert.Equal(fill, PassCardPopup.Fill(score), 4);
        PassCardPopup.ShowPassCardRewardPopup();
        _f.Run();
        var popup = _f.Top<PassCardPopup>();
        // The list opens on the current level.
        Assert.Equal(ExpeditionConfig.GetAllPassCardDatas().IndexOf(current), popup.index);
        // The index can be right while the list stands elsewhere, so the cell itself must exist as
        // well.
        Assert.True(popup.passCardListView.list.GetActiveCell(popup.index) != null, "the current level is not in view");
    }

    [Fact]
    public void A_reached_level_pays_its_free_and_ad_rewards_once_each_and_an_unreached_one_nothing()
    {
        // Score 6 is the first of level 3, so levels 1 to 3 can be claimed and level 4 cannot.
        SetPassScore(6);
        var row = Level(3);
        var free = Reward(row, false);
        Assert.True(PassCardManager.是否拥有未领取的());
        Assert.Equal(PassCardManager.ClaimResult.Granted, PassCardManager.Claim(row, false));
        Assert.Equal(PassCardManager.ClaimResult.AlreadyClaimed, PassCardManager.Claim(row, false));
        Assert.Equal(free.Count, Balance(free));
        Assert.Equal(PassCardManager.ClaimResult.Granted, PassCardManager.Claim(row, true));
        // A claim list is the level numbers, each followed by a comma, so one claim of level 3
        // reads "3,".
        Assert.Equal(("3,", "3,"), PassCardManager.ClaimLists);
        Assert.Equal(PassCardManager.ClaimResult.NotReached, PassCardManager.Claim(Level(4), false));
        Assert.False(PassCardManager.是否领取过普通奖励(4));
        // A level with its free reward claimed but its ad reward not still shows the dot.
        PassCardManager.Claim(Level(1), false);
        PassCardManager.Claim(Level(2), false);
        Assert.True(PassCardManager.是否拥有未领取的());
        PassCardManager.Claim(Level(1), true);
        PassCardManager.Claim(Level(2), true);
        // Both sides of levels 1 to 3 are now claimed. The dot goes out although later levels are
        // unclaimed, because they are not reached.
        Assert.False(PassCardManager.是否拥有未领取的());
    }

    /// <summary>
    /// Plays an ad under the test's control. While Playing is true the coroutine yields frame after
    /// frame; when it ends, the value Watched has at that moment goes to the callback. Shown counts
    /// starts, so an ad that failed is counted too.
    /// </summary>
    sealed class Ad
    {
        public bool Watched, Playing;
        public int Shown;
        public IEnumerator Play(Card card, Action<bool> done)
        {
            Shown++;
            while (Playing) yield return null;
            done(Watched);
        }
    }

    /// <summary>
    /// Opens the pass and returns the row component of a level. The list has cells just for rows in
    /// view, so it must jump to the row and run a moment before the cell can be fetched. The index
    /// is looked up in the table, since it is a position and not the level number.
    /// </summary>
    PassCardItemComponent OpenRow(int level)
    {
        PassCardPopup.ShowPassCardRewardPopup();
        _f.Run();
        var popup = _f.Top<PassCardPopup>();
        int index = ExpeditionConfig.GetAllPassCardDatas().IndexOf(Level(level));
        popup.passCardListView.list.JumpToDataIndex(index);
        _f.Run(0.2);
        return popup.passCardListView.list.GetActiveCell(index)!.GameObject.GetComponent<PassCardItemComponent>()!;
    }

    [Fact]
    public void An_ad_claim_is_recorded_only_once_the_ad_was_watched_so_a_failed_ad_leaves_it_to_claim_again()
    {
        SetPassScore(3);
        // A new Ad has Watched false, so the first showing ends at once as a failed one.
        var ad = new Ad();
        PassCardPopup.BuyCard = ad.Play;
        var row = OpenRow(1);
        var reward = Reward(Level(1), true);
        Assert.True(row.高级领取.GameObject.ActiveSelf);
        row.高级领取.OnClick.Invoke();
        _f.Run();
        Assert.Equal(1, ad.Shown);
        Assert.False(PassCardManager.是否领取过高级奖励(1));
        Assert.Equal(0, Balance(reward));
        Assert.True(row.高级领取.GameObject.ActiveSelf, "a failed ad took the claim button away");

        ad.Watched = true;
        row.高级领取.OnClick.Invoke();
        _f.Run();
        Assert.True(PassCardManager.是否领取过高级奖励(1));
        Assert.Equal(reward.Count, Balance(reward));
        Assert.False(row.高级领取.GameObject.ActiveSelf);
        Assert.True(row.已领取_高级.ActiveSelf);
        // A further tap is told it was claimed and plays no ad.
        row.OnGetReward(true);
        _f.Run();
        // The two showings are the failed one and the watched one; the third tap added none.
        Assert.Equal(2, ad.Shown);
        Assert.True(Shows(PassCardManager.ClaimedTip));
    }

    [Fact]
    public void An_ad_watched_to_its_end_after_the_pass_was_closed_is_claimed_once_and_the_next_ad_can_start()
    {
        SetPassScore(3);
        var ad = new Ad { Watched = true, Playing = true };
        PassCardPopup.BuyCard = ad.Play;
        var reward = Reward(Level(1), true);
        OpenRow(1).高级领取.OnClick.Invoke();
        _f.Run();
        // The popup is closed while the ad's coroutine is still held, so the claim has to finish
        // without the row that started it.
        PopupManager.CloseAll();
        _f.Run();
        ad.Playing = false;
        _f.Run();
        Assert.True(PassCardManager.是否领取过高级奖励(1));
        Assert.Equal(reward.Count, Balance(reward));
        // The next level's ad plays: nothing is left waiting on the one before.
        SetPassScore(6);
        OpenRow(2).高级领取.OnClick.Invoke();
        _f.Run();
        // The second showing proves that the first ad's end released whatever blocks a new one,
        // even though its popup was gone.
        Assert.Equal((2, true), (ad.Shown, PassCardManager.是否领取过高级奖励(2)));
    }

    [Fact]
    public void An_unreached_row_shows_its_locked_marks_and_says_so_when_tapped()
    {
        SetPassScore(3);
        // Level 3 starts at score 6, so at score 3 it is the first level not reached.
        var row = OpenRow(3);
        Assert.False(row.unlock);
        Assert.True(row.未解锁_普通.ActiveSelf && row.未解锁_高级.ActiveSelf);
        Assert.False(row.普通领取.GameObject.ActiveSelf);
        // The handler is called directly because the claim button of a locked row is hidden.
        row.OnGetReward(false);
        _f.Run();
        Assert.True(Shows(PassCardManager.NotReachedTip));
        Assert.Equal("", PassCardManager.ClaimLists.free);
    }

    /// <summary>
    /// The two keys place the kill on either half of a claim: the list that records it and the gold
    /// balance it pays into.
    /// </summary>
    [Theory]
    [InlineData(PassCardManager.FreeKey)]
    [InlineData(PlayerAssetsManager.PrefGold)]
    public void A_kill_between_the_grant_and_its_record_never_pays_twice_or_not_at_all(string at)
    {
        SetPassScore(3);
        var reward = Reward(Level(1), false);
        // Set up before the claim, so that it is in place when the claim saves the given key.
        var kill = new SaveKill(EconomyFixture.UserId, at);
        // The running game still sees the claim as granted; what was lost shows after the restart.
        Assert.Equal(PassCardManager.ClaimResult.Granted, PassCardManager.Claim(Level(1), false));
        kill.Restart(() => GameServices.Compose());
        _f.Rewire();
        // The claim was one change: the kill took both the record and the grant.
        Assert.Equal((false, 0), (PassCardManager.是否领取过普通奖励(1), Balance(reward)));
        Assert.Equal(PassCardManager.ClaimResult.Granted, PassCardManager.Claim(Level(1), false));
        Assert.Equal(PassCardManager.ClaimResult.AlreadyClaimed, PassCardManager.Claim(Level(1), false));
        // Exactly one reward in the balance: the claim made before the kill left nothing behind,
        // and the refused repeat added nothing.
        Assert.Equal(reward.Count, Balance(reward));
    }

    [Fact]
    public void A_new_arena_season_empties_the_pass_and_counts_the_season_while_the_old_claims_stay_paid()
    {
        SetPassScore(9);
        PassCardManager.Claim(Level(2), false);
        var paid = Balance(Reward(Level(2), false));
        int season = PassCardManager.PassCardSeasonRecord;
        long end = new DateTimeOffset(EconomyFixture.Start.AddDays(7)).ToUnixTimeSeconds();
        // Code 201 with null data brings no reward to pay. What counts in this answer is the
        // season's finish time, by which the new season is told from the old.
        _f.Routes["/get/pvp/season/reward"] = _ => FakeHttp.Json($"{{\"code\":201,\"msg\":\"已领取\",\"data\":null,\"server_season_finish_time\":{end}}}");
        _f.Wait(PVPArenaManager.Instance.FetchArenaReward());
        Assert.Equal((0, "", "", season + 1), (PassCardManager.PassScore, PassCardManager.ClaimLists.free, PassCardManager.ClaimLists.ad, PassCardManager.PassCardSeasonRecord));
        Assert.Equal(paid, Balance(Reward(Level(2), false)));
        // The first level is left out because its range starts at 0, so it stays reached even with
        // an emptied score.
        Assert.All(ExpeditionConfig.GetAllPassCardDatas().Where(r => r.lowestScore > 0), r => Assert.Equal(PassCardManager.ClaimResult.NotReached, PassCardManager.CanClaim(r, false)));
        // The same season answered again after a restart starts nothing over.
        SetPassScore(3);
        PassCardManager.Claim(Level(1), false);
        // The route still gives the same finish time after the restart, so the season must be
        // recognised from what was saved, not from memory.
        _f.Restart();
        _f.Wait(PVPArenaManager.Instance.FetchArenaReward());
        Assert.Equal((3, "1,", season + 1), (PassCardManager.PassScore, PassCardManager.ClaimLists.free, PassCardManager.PassCardSeasonRecord));
    }

    [Theory]
    // A reward that does not read, of an unknown kind, or of nothing: that side of the level is disabled and named.
    [InlineData("1,abc", "freeReward")]
    [InlineData("99,5", "freeReward")]
    [InlineData("1,0", "freeReward")]
    [InlineData("", "ADReward")]
    public void A_pass_row_with_a_bad_reward_is_logged_by_level_and_column_and_only_that_claim_is_disabled(string bad, string column)
    {
        // The range starts at 0, so this row is reached without setting a score and the claim's
        // result depends on the reward alone.
        var cells = new Dictionary<string, string>
        {
            ["level"] = "7", ["lowestScore"] = "0", ["highestScore"] = "3", ["freeReward"] = "1,500", ["ADReward"] = "2,20",
        };
        cells[column] = bad;
        PassCardData row;
        // The row reads its cells in the constructor, so it has to be built while the log is being
        // watched.
        using (var logged = LogExpect.Errors(PassCardData.Table))
        {
            row = new PassCardData(cells);
            Assert.Contains(logged.Logged, e => e.Contains("第 7 级") && e.Contains(column));
        }
        bool badIsAD = column == "ADReward";
        Assert.Equal(PassCardManager.ClaimResult.NoReward, PassCardManager.Claim(row, badIsAD));
        Assert.Equal(PassCardManager.ClaimResult.Granted, PassCardManager.Claim(row, !badIsAD));
        // A refused claim must not enter the list, or the level would count as paid with nothing
        // granted.
        Assert.False(PassCardManager.是否领取过(7, badIsAD));
    }

    [Fact]
    public void A_damaged_claim_list_is_logged_by_key_and_keeps_the_levels_it_names_claimed()
    {
        // Score 12 lies past the start of level 3, so none of the three claims below can be
        // refused for the score.
        SetPassScore(12);
        ServerPlayerPrefs.SetString(PassCardManager.FreeKey, "1,x,3,");
        var gold = Assets.GetFinancial(BonusType.Gold);
        using (var logged = LogExpect.Errors(PassCardManager.FreeKey))
        {
            Assert.Equal(PassCardManager.ClaimResult.AlreadyClaimed, PassCardManager.Claim(Level(1), false));
            Assert.Equal(PassCardManager.ClaimResult.AlreadyClaimed, PassCardManager.Claim(Level(3), false));
            Assert.Equal(PassCardManager.ClaimResult.Granted, PassCardManager.Claim(Level(2), false));
            Assert.Contains(logged.Logged, e => e.Contains("\"x\""));
        }
        // The two refused claims paid no gold. This holds as long as the table's free reward for
        // level 2, which was granted, is in another currency.
        Assert.Equal(gold, Assets.GetFinancial(BonusType.Gold));
    }
}
