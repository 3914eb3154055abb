/*
 * Checks how offline income is timed, priced, shown and claimed. The constructor lays out an
 * hourly rate table and the prestige rows, and tests then move the fixture's clock with Advance
 * instead of waiting. Tests that need elapsed time read OfflineManager.OfflineTime first, since
 * that read starts the count. OfflineIncome.Compute turns the elapsed seconds into amounts, and
 * Claim pays them out and restarts the count. The start and leaving times are kept in
 * ServerPlayerPrefs.
 */
using Engine;
using Entity;
using Game.Core;
using Game.Data;
using OffLine;
using Player;
using Plugins.PrefUtils.Scripts;

namespace Game.Tests.Data.Economy;

public class OfflineIncomeTests : IDisposable
{
    readonly EconomyFixture _f = new();

    public OfflineIncomeTests()
    {
        // The first column is a range of prestige levels with both ends included, and the speeds
        // are hourly amounts before any bonus.
        _f.Table(OfflineConfig.TableName, "stage_id,coin_speed,wood_speed,stone_speed",
            "\"1,1\",100,60,30", "\"2,3\",200,0,50", "\"4,4\",400,100,80");
        PrestigeRows.Install();
        EconomyServices.Heroes = new FakeHeroes();
    }

    public void Dispose() => _f.Dispose();

    static int Balance(BonusType t) => PlayerAssetsManager.Instance.GetFinancial(t);

    [Fact]
    public void The_first_ask_starts_the_count_and_income_accrues_while_the_game_is_closed()
    {
        // This read returns 0 and stores the current time under olbmgr.grt. It has to come before
        // Sync, so that the copy handed to Restart holds the start of the count.
        Assert.Equal(0, OfflineManager.OfflineTime);
        Assert.Equal((int)TimeManager.GetTimeStamp(), ServerPlayerPrefs.GetInt("olbmgr.grt", 0));
        var server = _f.Sync();

        _f.Advance(2 * 3600 + 30 * 60);
        _f.Restart(server);
        PrestigeRows.Install();
        // Stones come to 33 × 2.5 = 82.5, which rounds to the even 82.
        var income = OfflineIncome.Compute();
        Assert.Equal(9000, income.Seconds);
        Assert.Equal("2:30:00", income.TimeText);
        // Level 1 pays 10 % more: 110 gold, 66 wood, 33 stones an hour, for two and a half hours.
        Assert.Equal((275, 165, 82), (income.Gold, income.Wood, income.Exp));
    }

    /// <summary>
    /// Ten hours pass but only 28800 seconds count, so gold is 110 × 8 = 880 and not 1100.
    /// </summary>
    [Fact]
    public void Income_stops_growing_at_eight_hours()
    {
        _ = OfflineManager.OfflineTime;
        _f.Advance(10 * 3600);
        var income = OfflineIncome.Compute();
        Assert.Equal(28800, income.Seconds);
        Assert.Equal("8:00:00", income.TimeText);
        Assert.Equal((880, 528, 264), (income.Gold, income.Wood, income.Exp));
    }

    /// <summary>
    /// The prestige level picks both the row and the bonus: level 3 falls in the range 2,3 and
    /// gives 200 × 1.3 = 260. The cards multiply on top of that, 1.1 for the month and 1.15 for the
    /// lifetime: 100 × 1.1 × 1.1 × 1.15 = 139.15.
    /// </summary>
    [Theory]
    [InlineData(1, false, false, 110f)]
    [InlineData(1, true, false, 121f)]
    [InlineData(1, true, true, 139.15f)]
    [InlineData(1, false, true, 126.5f)]
    [InlineData(3, false, false, 260f)]
    [InlineData(5, false, false, 600f)] // above every range: the last row, raised by 50 %
    public void Rates_rise_by_the_prestige_bonus_then_the_month_card_then_the_lifetime_card(int level, bool month, bool lifetime, float gold)
    {
        ServerPlayerPrefs.SetInt("PlayerLevelManager._level", level);
        EconomyServices.HasMonthCard = () => month;
        EconomyServices.HasLifetimeCard = () => lifetime;
        var income = OfflineIncome.Compute();
        Assert.Equal(gold, income.GoldRate, 3);
        Assert.Equal(OfflineIncome.Round(gold) + "/小时", OfflineIncome.RateText(income.GoldRate));
    }

    [Fact]
    public void Amounts_round_halves_to_even()
    {
        Assert.Equal((2, 4, 139), (OfflineIncome.Round(2.5), OfflineIncome.Round(3.5), OfflineIncome.Round(139.15)));
    }

    /// <summary>
    /// Reading the time after the clock went back moves the start to the new, earlier now. Without
    /// that move the last read would give 3600 − 5000, a negative time.
    /// </summary>
    [Fact]
    public void A_clock_set_back_gives_no_income_and_restarts_the_count()
    {
        _ = OfflineManager.OfflineTime;
        _f.Advance(-5000);
        Assert.Equal(0, OfflineManager.OfflineTime);
        Assert.Equal(0, OfflineIncome.Compute().Gold);
        _f.Advance(3600);
        Assert.Equal(3600, OfflineManager.OfflineTime);
    }

    /// <summary>
    /// The multiplier applies to all three amounts, and the income's Exp is paid as
    /// ExperienceStone. The closing read of 0 shows that the same hours can't be claimed twice.
    /// </summary>
    [Theory]
    [InlineData(1, 880)]
    [InlineData(2, 1760)]
    public void A_claim_grants_the_income_once_and_starts_over(int multiplier, int gold)
    {
        _ = OfflineManager.OfflineTime;
        _f.Advance(8 * 3600);
        var income = OfflineIncome.Compute();
        OfflineBonusManager.Instance.Claim(income.Rewards, multiplier);
        Assert.Equal(gold, Balance(BonusType.Gold));
        Assert.Equal(528 * multiplier, Balance(BonusType.Wood));
        Assert.Equal(264 * multiplier, Balance(BonusType.ExperienceStone));
        Assert.All(_f.Events, e => Assert.Contains("method:离线", e.Args));
        Assert.Equal(0, OfflineManager.OfflineTime);
    }

    /// <summary>
    /// The fractions given to CanShow are shares of the eight-hour cap: 0.03 × 28800 = 864 seconds
    /// and 0.2 × 28800 = 5760.
    /// </summary>
    [Fact]
    public void The_popup_opens_from_the_button_after_a_little_and_by_itself_after_more()
    {
        var opened = new List<GameObject>();
        OfflineManager.OpenPopup = name =>
        {
            var go = new GameObject(name);
            opened.Add(go);
            // The manager judges whether the popup is still open by the component returned here,
            // so destroying its object counts as closing it.
            return go.AddComponent<Marker>();
        };
        var tips = new List<string>();
        OfflineManager.ShowTextTips = tips.Add;
        var manager = new GameObject("offline").AddComponent<OfflineManager>();
        ValueControl.GMGameLevel(6);
        _ = OfflineManager.OfflineTime;

        _f.Advance(863);
        Assert.False(manager.TryShow());
        Assert.Equal(new[] { "现在还没有收益，请等会再来吧" }, tips);
        _f.Advance(1);
        Assert.True(manager.TryShow());
        Assert.False(manager.TryShow()); // still open
        GameObject.DestroyImmediate(opened[0]);

        // Coming back: needs 5760 seconds accrued and two hours since the popup was last opened.
        _f.Advance(5760 - 864);
        // Exactly 5760 seconds have accrued, but only 4896 have passed since the popup opened, so
        // the two-hour spacing still refuses.
        Assert.False(manager.CanShow(0.2f, false));
        _f.Advance(2 * 3600 - (5760 - 864));
        Assert.True(manager.CanShow(0.2f, false));

        ValueControl.GMGameLevel(5);
        // Enough time has accrued by now, so this refusal comes from main level 5 alone, and the
        // next one from the guide being on screen.
        Assert.False(manager.CanShow(0.03f, true));
        ValueControl.GMGameLevel(6);
        EconomyServices.GuideShowing = () => true;
        Assert.False(manager.CanShow(0.03f, true));
    }

    [Fact]
    public void Focus_loss_stamps_the_leaving_time_and_return_tries_the_popup_shortly_after()
    {
        int opened = 0;
        OfflineManager.OpenPopup = name => { opened++; return null; };
        new GameObject("offline").AddComponent<OfflineManager>();
        ValueControl.GMGameLevel(10);
        _ = OfflineManager.OfflineTime;
        _f.Advance(6000);
        GameLoop.SetFocus(false);
        Assert.Equal((int)TimeManager.GetTimeStamp(), ServerPlayerPrefs.GetInt("olbmgr.alt", 0));
        GameLoop.SetFocus(true);
        // The popup is tried with a delay: nothing after 0.2 seconds, once by 0.5. The 6000
        // seconds accrued are above the 5760 needed.
        _f.Host.Run(0.2);
        Assert.Equal(0, opened);
        _f.Host.Run(0.3);
        Assert.Equal(1, opened);
    }

    sealed class Marker : Behaviour { }
}
