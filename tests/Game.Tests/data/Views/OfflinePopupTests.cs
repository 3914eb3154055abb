/*
 * Drives the offline reward popup from accrued time to granted currency, with the economy
 * fixture's clock standing in for real waiting. Most tests go through Open, which starts the
 * count, advances the clock and lets OfflineManager show the popup; they then press the claim
 * button and compare balances, the popup's state or the saved values. The red dot and queue tests
 * build the manager by hand because they need to look at it before the popup opens. The game level
 * and the OpenPopup hook must be set before TryShow.
 */
using System.Collections;
using Engine;
using Engine.UI;
using Entity;
using Game.Core;
using Game.Data;
using OffLine;
using Plugins.PrefUtils.Scripts;
using RedDot;
using ClaimRewardView = Tessra.Scripts.UI.Bonus.ClaimRewardView;

namespace Game.Tests.Data.Views;

/// <summary>The offline popup opened through its manager with the shipped idle and prestige tables: 600 gold, 200 wood, 60 stones an hour at prestige level 1.</summary>
public class OfflinePopupTests
{
    /// <summary>
    /// A coroutine that ends at once, for the ad stub, which has already called its callback by the
    /// time it returns this.
    /// </summary>
    static IEnumerator Done() { yield break; }

    static (OfflineManager manager, Popup popup, OfflineRewardView view) Open(RewardFixture f, double accrued)
    {
        ServerPlayerPrefs.SetInt("GameLevel", 14);
        OfflineManager.OpenPopup = _ => OfflineRewardTemplate.Open();
        var manager = new GameObject("OfflineManager").AddComponent<OfflineManager>();
        // The read matters, not its value: the first read stamps the current time as the start of
        // the count. Without it before Advance, the accrued seconds would have no start to be
        // measured from.
        _ = OfflineManager.OfflineTime;
        f.Eco.Advance(accrued);
        Assert.True(manager.TryShow());
        var popup = PopupManager.Topmost!;
        Assert.Equal(OfflineManager.PopupName, popup.PopupName);
        var view = popup.GameObject.GetComponentInChildren<OfflineRewardView>()!;
        // Gives the new view a few frames to fill its labels before a test reads them.
        f.Eco.Host.Run(0.1);
        return (manager, popup, view);
    }

    /// <summary>
    /// Reads in the order gold, wood, stones, which the expected tuples follow.
    /// </summary>
    static (int gold, int wood, int stones) Balances(RewardFixture f) =>
        (f.Balance(BonusType.Gold), f.Balance(BonusType.Wood), f.Balance(BonusType.ExperienceStone));

    [Fact]
    public void The_popup_shows_the_time_rates_and_amounts_and_follows_the_clock()
    {
        using var f = new RewardFixture();
        var (_, _, view) = Open(f, 2 * 3600);
        Assert.Equal("2:00:00", view.挂机时长!.Value);
        Assert.Equal(("1200", "400", "120"), (view.金币展示!.Value, view.木材展示!.Value, view.经验展示!.Value));
        Assert.Equal(("600/小时", "200/小时", "60/小时"), (view.金币速率!.Value, view.木材速率!.Value, view.经验速率!.Value));
        Assert.Equal("双倍领取", view.看视频双倍领取文字!.Value);
        view.看视频双倍!.IsOn = false;
        f.Eco.Advance(1800);
        // Waits just over a second so that the running view refreshes. Half an hour more makes 2.5
        // hours, and 2.5 × 600 is the 1500 gold expected below.
        f.Eco.Host.Run(1.1);
        Assert.StartsWith("2:30:0", view.挂机时长.Value); // the host's own second runs too
        Assert.Equal("1500", view.金币展示.Value);
        Assert.Equal("领取", view.看视频双倍领取文字.Value);
    }

    [Fact]
    public void A_plain_claim_grants_once_restarts_the_count_and_survives_a_restart()
    {
        using var f = new RewardFixture();
        var (_, popup, view) = Open(f, 3 * 3600);
        // Listens for the event that starts the collect animation and keeps type and amount of
        // what it carries, so a second animation would show up as extra entries.
        var flown = new List<(BonusType, int)>();
        Action<IEnumerable<Strategy.bonus.BonusResult>> collect = r => flown.AddRange(r.Select(b => (b.GetBonusType(), BonusAmounts.Of(b))));
        GameEvent.Base.EventHandler.RegisterEvent(EventName.event_rewardPopupClose, collect);
        view.看视频双倍!.IsOn = false;
        view.领取();
        // The second press comes before the popup has closed, so the claim itself must refuse it:
        // three hours stay at 1800 gold, 600 wood and 180 stones.
        view.领取();
        Assert.Equal((1800, 600, 180), Balances(f));
        // The collect animation plays once, with the amounts doubled.
        Assert.Equal(new[] { (BonusType.Gold, 3600), (BonusType.Wood, 1200), (BonusType.ExperienceStone, 360) }, flown);
        GameEvent.Base.EventHandler.UnregisterEvent(EventName.event_rewardPopupClose, collect);
        Assert.Equal(0, OfflineManager.OfflineTime);
        f.Eco.Host.Run(1);
        Assert.False(Component.Alive(popup));
        // Each press counts toward the daily task, as the task asks.
        Assert.Equal(2, ServerPlayerPrefs.GetInt("DailyTaskReward11Stage", 0));

        f.Eco.Restart();
        Assert.Equal((1800, 600, 180), Balances(f));
        // The claim also reset the saved stamp; had it been lost, the three hours could be claimed
        // again after the restart. The small range allows for seconds that pass while restarting.
        Assert.InRange(OfflineManager.OfflineTime, 0, 2);
    }

    [Fact]
    public void The_doubled_claim_grants_twice_the_amounts_once_after_the_ad_and_nothing_when_it_is_skipped()
    {
        using var f = new RewardFixture();
        var (_, popup, view) = Open(f, 3600);
        var asked = new List<string>();
        bool watched = false;
        // Stands in for the ad: it records the card asked for and answers at once with watched,
        // read at the time of the press, so flipping the variable later changes the next answer.
        view.BuyCard = (card, done) => { asked.Add(card.id); done(watched); return Done(); };
        view.领取();
        Assert.Equal((0, 0, 0), Balances(f));
        Assert.True(Component.Alive(popup));

        watched = true;
        view.领取();
        view.领取();
        // Three presses but two requests: the skipped ad leaves the claim open for another try,
        // while the granted one closes it, so the last press never reaches the ad.
        Assert.Equal(new[] { Cards.挂机奖励.id, Cards.挂机奖励.id }, asked);
        // One hour is worth 600, 200 and 60, granted twice over.
        Assert.Equal((1200, 400, 120), Balances(f));
        // The claim popup only shows the doubled amounts: claiming it grants nothing more.
        var shown = PopupManager.OpenPopups.Single(p => p.PopupName == UI.Bonus.BonusUtils.BonusPopupReward);
        var claim = shown.GameObject.GetComponentInChildren<ClaimRewardView>()!;
        var list = claim.bonusListView!.BonusList!;
        Assert.Equal(new[] { 1200, 400, 120 }, new[] { list[0].GetGold(), list[1].GetWood(), list[2].GetExperienceStone() });
        claim.领取();
        Assert.Equal((1200, 400, 120), Balances(f));
        f.Eco.Restart();
        Assert.Equal((1200, 400, 120), Balances(f));
    }

    /// <summary>
    /// Covers a text, a negative number and a fraction; the value is put straight into PlayerData
    /// because a typed setter could not store such a mix.
    /// </summary>
    [Theory]
    [InlineData("abc")]
    [InlineData(-5)]
    [InlineData(1.5f)]
    public void An_unreadable_claim_stamp_is_reported_and_counts_from_now(object stored)
    {
        using var expected = LogExpect.Errors("挂机收益记录");
        using var f = new RewardFixture();
        ServerPlayerPrefs.SetInt("GameLevel", 14);
        ServerPlayerPrefs.PlayerData["olbmgr.grt"] = stored;
        Assert.Equal(0, OfflineManager.OfflineTime);
        // The bad stamp is replaced on the first read, so later reads count on from there and the
        // error is logged once.
        Assert.Single(expected.Logged);
        f.Eco.Advance(900);
        Assert.Equal(900, OfflineManager.OfflineTime);
        // Nothing more is accrued here: the popup shows the 900 seconds already counted, a quarter
        // of an hour, which is 150 gold at 600 an hour.
        var (_, _, view) = Open(f, 0);
        Assert.Equal("15:00", view.挂机时长!.Value);
        Assert.Equal("150", view.金币展示!.Value);
    }

    [Fact]
    public void The_red_dot_follows_what_the_button_would_open()
    {
        using var f = new RewardFixture();
        ServerPlayerPrefs.SetInt("GameLevel", 14);
        OfflineManager.OpenPopup = _ => OfflineRewardTemplate.Open();
        var manager = new GameObject("OfflineManager").AddComponent<OfflineManager>();
        _ = OfflineManager.OfflineTime;
        var button = new GameObject("挂机收益");
        var dot = new GameObject("红点");
        dot.Transform.SetParent(button.Transform);
        var view = button.AddComponent<RedDotView>();
        view.dot = RedDots.挂机收益;
        view.dotObj = dot;
        // The dot is refreshed as the host runs, so each change is followed by a short run before
        // it is checked.
        f.Eco.Host.Run(0.3);
        Assert.False(dot.ActiveSelf);
        f.Eco.Advance(864);
        f.Eco.Host.Run(0.3);
        Assert.True(dot.ActiveSelf);
        manager.TryShow();
        f.Eco.Host.Run(0.3);
        Assert.False(dot.ActiveSelf); // the popup is open
        var offline = PopupManager.Topmost!.GameObject.GetComponentInChildren<OfflineRewardView>()!;
        offline.看视频双倍!.IsOn = false;
        offline.领取();
        f.Eco.Host.Run(1);
        // Claiming restarted the count, so the dot stays off although the popup is gone.
        Assert.False(dot.ActiveSelf);
    }

    [Fact]
    public void The_popup_waits_its_turn_behind_another_queued_popup_and_is_queued_once()
    {
        using var f = new RewardFixture();
        ServerPlayerPrefs.SetInt("GameLevel", 14);
        OfflineManager.OpenPopup = _ => OfflineRewardTemplate.Open();
        // The queue opens popups by name, so the blocking one needs a registered template first.
        Resources.RegisterTemplate("排队弹窗", p => UI.Common.CommonPopups.FramedPopup(p, "排队弹窗", "排队", 600, 400, out _, out _).GameObject);
        var first = UI.Common.PopupQueue.Requeue("排队弹窗")!;
        var manager = new GameObject("OfflineManager").AddComponent<OfflineManager>();
        _ = OfflineManager.OfflineTime;
        f.Eco.Advance(3600);
        Assert.True(manager.TryShow());
        // True means the popup was accepted, not that it is open: both calls succeed, yet it waits
        // in the queue a single time.
        Assert.True(manager.TryShow());
        Assert.DoesNotContain(PopupManager.OpenPopups, p => p.PopupName == OfflineManager.PopupName);
        Assert.Equal(new[] { OfflineManager.PopupName }, UI.Common.PopupQueue.Pending);

        first.Hide();
        f.Eco.Host.Run(1);
        Assert.Single(PopupManager.OpenPopups, p => p.PopupName == OfflineManager.PopupName && p.IsOpen);
        Assert.Empty(UI.Common.PopupQueue.Pending);
    }
}
