/*
 * Checks the records the hub reads back from preferences: the interrupted spin, the rewarded-ad
 * counter and the branch-line list, plus the clock reading in seconds. The spin tests open a
 * HubFixture, store a raw record, then add a MergeMain component and call BackReward, comparing
 * balances, the spend counter and the record left behind. Those members of MergeMain are static,
 * so a test sets its own starting value before it acts. The membership and clock tests need no
 * fixture.
 */
using Entity;
using Game.BranchLine;
using Game.Screens;
using Player;
using Plugins.PrefUtils.Scripts;

namespace Game.Tests.Screens;

public class HubRecordsTests
{
    // record, diamonds back, keys back, spend counter after (from 2000), parts kept
    public static TheoryData<string, int, int, int, int> Spins => new()
    {
        { "", 0, 0, 2000, 0 },
        { "-1", 0, 0, 2000, 0 },
        { "Key", 0, 1, 2000, 0 },
        { "Diamond+101", 300, 0, 1700, 2 },
        // A five-spin for diamonds writes no kind: the plain "-1" and its five draws.
        { "-1+101+102+103+104+105", 1500, 0, 500, 6 },
        // A five-spin for keys writes "Diamond" and five draws: its five keys come back.
        { "Diamond+101+102+103+104+105", 0, 5, 2000, 6 },
        { "Advert+101", 0, 0, 2000, 2 },
    };

    [Theory, MemberData(nameof(Spins))]
    public void An_interrupted_spin_gives_back_what_it_cost(string record, int diamonds, int keys, int spendAfter, int kept)
    {
        using var f = new HubFixture();
        ServerPlayerPrefs.SetString(MergeMain.SaveQuitGameKey, record);
        // A starting value above the dearest refund makes the subtraction visible: "Diamond+101"
        // gives back 300 and leaves 1700, the five-spin gives back 1500 and leaves 500.
        MergeMain.currentExpendDiamond = 2000;
        var main = new Engine.GameObject("MergeMain").AddComponent<MergeMain>();
        var parts = main.BackReward();
        Assert.Equal(diamonds, PlayerAssetsManager.Instance.GetFinancial(BonusType.Diamond));
        Assert.Equal(keys, PlayerAssetsManager.Instance.GetFinancial(BonusType.TurntableKey));
        Assert.Equal(spendAfter, MergeMain.currentExpendDiamond);
        // The parts are the pieces between plus signs, the kind included, so a kind with five
        // draws counts 6; a record without a plus gives an empty list.
        Assert.Equal(kept, parts.Count);
        // An empty record stays empty, while any other is replaced by the no-spin mark, which is
        // what stops a second refund.
        Assert.Equal(record.Length == 0 ? "" : MergeMain.NoSpin, MergeMain.SaveQuitGame);
        // A second hub entry refunds nothing more.
        main.BackReward();
        Assert.Equal(diamonds, PlayerAssetsManager.Instance.GetFinancial(BonusType.Diamond));
        Assert.Equal(keys, PlayerAssetsManager.Instance.GetFinancial(BonusType.TurntableKey));
    }

    [Theory]
    [InlineData("Gold+1+2")]
    [InlineData("Key+101")]
    [InlineData("Advert+101+102+103")]
    [InlineData("-1+101+102")]
    public void A_spin_record_the_wheel_cannot_write_is_logged_and_cleared_without_a_refund(string record)
    {
        // Declared before the fixture and so disposed after it, which keeps the expectation open
        // for the whole test.
        using var errors = Engine.LogExpect.Errors("转盘记录无法识别");
        using var f = new HubFixture();
        ServerPlayerPrefs.SetString(MergeMain.SaveQuitGameKey, record);
        new Engine.GameObject("MergeMain").AddComponent<MergeMain>().BackReward();
        Assert.Equal(MergeMain.NoSpin, MergeMain.SaveQuitGame);
        Assert.Equal(0, PlayerAssetsManager.Instance.GetFinancial(BonusType.Diamond));
        Assert.Equal(0, PlayerAssetsManager.Instance.GetFinancial(BonusType.TurntableKey));
    }

    [Fact]
    public void GetTimes_is_the_local_clock_in_whole_seconds_since_1970()
    {
        // Bracketing the reading with two clock samples keeps the test steady when a second ticks
        // over in between.
        long before = (long)(DateTime.Now - new DateTime(1970, 1, 1)).TotalSeconds;
        long read = long.Parse(MergeMain.getTimes());
        long after = (long)(DateTime.Now - new DateTime(1970, 1, 1)).TotalSeconds;
        Assert.InRange(read, before, after);
    }

    [Fact]
    public void Each_rewarded_ad_adds_one_and_tells_only_listeners()
    {
        using var f = new HubFixture();
        int heard = 0;
        Game.Core.Callback listener = () => heard++;
        // The messenger is static, so the listener is removed in a finally block; otherwise a
        // throw would leave it counting in later tests.
        Game.Core.Messenger.AddListener("mgm.ane", listener);
        try
        {
            MergeMain.SetAdsAdd();
            MergeMain.SetAdsAdd();
        }
        finally { Game.Core.Messenger.RemoveListener("mgm.ane", listener); }
        Assert.Equal(2, ServerPlayerPrefs.GetInt(MergeMain.AdCounterKey, 0));
        Assert.Equal(2, heard);
    }

    /// <summary>
    /// Whole pieces are compared, not substrings: "12," does not contain 1, while " 4 " still
    /// matches 4.
    /// </summary>
    [Theory]
    [InlineData("1,", 1, true)]
    [InlineData("1,", 2, false)]
    [InlineData("", 1, false)]
    [InlineData(",,3,,5,", 5, true)]
    [InlineData("2,,", 2, true)]
    [InlineData(" 4 ,x,6,", 4, true)]
    [InlineData("x,6,", 6, true)]
    [InlineData("12,", 1, false)]
    public void Branch_records_answer_membership_past_empty_and_unreadable_pieces(string record, int level, bool expected) =>
        Assert.Equal(expected, BranchLineManager.Contains(record, level));

    [Fact]
    public void Branch_records_grow_by_appending_and_a_new_player_has_section_1_unlocked()
    {
        using var f = new HubFixture();
        Assert.True(BranchLineManager.是否有关卡广告记录(1));
        Assert.False(BranchLineManager.是否有关卡广告记录(2));
        BranchLineManager.设置关卡广告记录(2);
        // The new player's record must already read "1," for appending 2 to give this text.
        Assert.Equal("1,2,", BranchLineManager.获取关卡广告记录);
        Assert.True(BranchLineManager.是否有关卡广告记录(2));
    }
}
