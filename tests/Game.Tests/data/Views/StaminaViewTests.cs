/*
 * Runs the stamina pill and the offer behind its "+" against stored records and a test clock, then
 * checks the shown texts, balances and popups. A test creates a RewardFixture first, writes the
 * records through Stored where it needs a known state, and only then builds the pill with Pill, so
 * the view starts from those records. Offer finds the popup that a press has opened. The records,
 * the open popups and the two ExpeditionStaminaMgr hooks are static, so the order of fixture,
 * records and pill matters.
 */
using Engine;
using Engine.UI;
using Entity;
using Game.Core;
using Game.Data;
using Plugins.PrefUtils.Scripts;
using Strategy;
using UI.Bonus;
using UI.Stamina;

namespace Game.Tests.Data.Views;

/// <summary>The stamina pill on a canvas, its "+" opening the stamina offer, and what the offer buys.</summary>
public class StaminaViewTests
{
    static long Now => TimeManager.GetTimeStamp();

    /// <summary>
    /// Writes the three records that describe stamina: the amount, the time recovery started and
    /// the end time. A null start is stored as an empty text.
    /// </summary>
    static void Stored(int stamina, long? start)
    {
        ExpeditionStaminaMgr.SetStamina(stamina);
        ServerPlayerPrefs.SetString(ExpeditionStaminaMgr.consumeRecord, start?.ToString() ?? "");
        ServerPlayerPrefs.SetString(ExpeditionStaminaMgr.endTimeRecord, TimeManager.OnGetTwentyFourTime().ToString());
    }

    static (ExpeditionStaminaMgr mgr, StaminaView view) Pill(RewardFixture f)
    {
        // Both hooks must be in place before the "+" is pressed, since they join the manager to
        // the offer popup and to the tip dialog.
        ExpeditionStaminaMgr.ShowStaminaAdPopup = () => 看广告获取资源弹窗.ShowStamina();
        ExpeditionStaminaMgr.ShowTip = (text, seconds) => KVRN.DialogAlert.Instance.ShowMainText(text, seconds);
        var canvas = GameObject.CreateUI("画布");
        canvas.AddComponent<Canvas>();
        var mgr = StaminaPill.Build(canvas.Transform);
        f.Eco.Host.Step(1);
        return (mgr, mgr.GameObject.GetComponent<StaminaView>()!);
    }

    /// <summary>
    /// Needs both the name and IsOpen to match, so a popup that is listed but no longer open counts
    /// as no offer.
    /// </summary>
    static Popup? Offer() => PopupManager.OpenPopups.FirstOrDefault(p => p.PopupName == BonusUtils.AdResourcePopup && p.IsOpen);

    [Fact]
    public void The_pill_shows_count_countdown_and_bar_and_its_button_works_only_while_enabled()
    {
        using var f = new RewardFixture();
        Stored(12, Now - 75);
        var (mgr, view) = Pill(f);
        Assert.Equal("12/30", view.count!.Value);
        // A point takes 300 seconds; 75 have passed, so 225 remain, shown as 3:45. The bar is 12 /
        // 30 = 0.4.
        Assert.Equal("3:45", view.countdown!.Value);
        Assert.Equal(0.4f, view.fill!.FillAmount, 3);

        mgr.m_AddStaminaBtn!.Press();
        var offer = Offer();
        Assert.NotNull(offer);
        Assert.Equal("领取体力", offer!.Labels[0].Value);
        // Closed here so that the null check after the next press can only be about that press.
        offer.HideNow();

        mgr.GameObject.SetActive(false);
        mgr.m_AddStaminaBtn.Press();
        Assert.Null(Offer());
        mgr.GameObject.SetActive(true);
        f.Eco.Host.Step(1);

        // A point comes in while the pill shows: the count, bar and countdown follow.
        f.Eco.Advance(225);
        // The start lay 75 seconds back, and 225 more complete the 300 for one point. The
        // countdown then starts again near 5:00, and the prefix accepts 4:50 to 4:59, so the exact
        // second does not matter.
        f.Eco.Host.Run(1.1);
        Assert.Equal("13/30", view.count.Value);
        Assert.StartsWith("4:5", view.countdown.Value);
    }

    [Fact]
    public void At_the_maximum_the_button_says_so_and_the_countdown_hides()
    {
        using var f = new RewardFixture();
        // Stored is not called, so the pill shows what a fresh fixture holds: the full 30.
        var (mgr, view) = Pill(f);
        Assert.Equal("30/30", view.count!.Value);
        Assert.False(view.countdown!.GameObject.ActiveSelf);
        mgr.m_AddStaminaBtn!.Press();
        Assert.Null(Offer());
        Assert.Contains(PopupManager.OpenPopups, p => p.Labels.Any(l => l.Value == "体力已满！"));
    }

    /// <summary>Ten stamina, and the offer opened from the pill's "+".</summary>
    static (StaminaView view, 看广告获取资源弹窗 offer) OfferAtTen(RewardFixture f)
    {
        Stored(10, Now);
        var (mgr, view) = Pill(f);
        mgr.m_AddStaminaBtn!.Press();
        var offer = Offer()!.GameObject.GetComponentInChildren<看广告获取资源弹窗>()!;
        f.Eco.Host.Step(1);
        return (view, offer);
    }

    [Fact]
    public void Diamonds_buy_stamina_once_however_often_the_button_is_pressed_and_it_survives_a_restart()
    {
        using var f = new RewardFixture();
        f.SetBalance(BonusType.Diamond, 120);
        var (view, offer) = OfferAtTen(f);
        offer.CostGet();
        offer.CostGet();
        // One purchase costs 50 diamonds and gives 15 stamina: 120 - 50 = 70 and 10 + 15 = 25. A
        // second one would leave 20 diamonds.
        Assert.Equal(70, f.Balance(BonusType.Diamond));
        Assert.Equal(25, ExpeditionStaminaMgr.OnGetStamina());
        Assert.Equal("25/30", view.count!.Value);

        f.Eco.Restart();
        Assert.Equal(70, f.Balance(BonusType.Diamond));
        Assert.Equal(25, ExpeditionStaminaMgr.OnGetStamina());
    }

    [Fact]
    public void A_watched_ad_gives_stamina_once_even_when_pressed_twice()
    {
        using var f = new RewardFixture();
        BypassAdManager.Instance.MarkBought();
        var (_, offer) = OfferAtTen(f);
        offer.Get();
        offer.Get();
        // Two presses come before the host steps and a third after the reward has arrived, so both
        // a pending and a finished ad are covered. One reward makes 10 + 15 = 25.
        f.Eco.Host.Step(3);
        offer.Get();
        f.Eco.Host.Step(3);
        Assert.Equal(25, ExpeditionStaminaMgr.OnGetStamina());
        f.Eco.Restart();
        Assert.Equal(25, ExpeditionStaminaMgr.OnGetStamina());
    }

    /// <summary>
    /// A bad amount or end time falls back to full stamina with no countdown. A bad recovery start
    /// keeps the stored 12 and begins a whole 300-second wait; "-40" is a number, yet it is refused
    /// in the same way.
    /// </summary>
    public static TheoryData<string, string, string, int, string> Corrupt => new()
    {
        // record, stored text, the error, the stamina shown, the countdown
        { ExpeditionStaminaMgr.StaminaRecord, "十二", "体力记录", 30, "" },
        { ExpeditionStaminaMgr.consumeRecord, "昨天", "体力恢复记录", 12, "5:00" },
        { ExpeditionStaminaMgr.consumeRecord, "-40", "体力恢复记录", 12, "5:00" },
        { ExpeditionStaminaMgr.endTimeRecord, "x1", "体力刷新记录", 30, "" },
    };

    [Theory, MemberData(nameof(Corrupt))]
    public void An_unreadable_stamina_record_is_reported_once_and_the_pill_shows_a_safe_value(string record, string text, string error, int stamina, string countdown)
    {
        // Declared before the fixture and therefore disposed after it, so the log is still watched
        // while the fixture shuts down.
        using var expected = LogExpect.Errors(error);
        using var f = new RewardFixture();
        Stored(12, Now);
        // Replaces one of the three valid records just written, which leaves the other two
        // readable.
        ServerPlayerPrefs.SetString(record, text);
        var (mgr, view) = Pill(f);
        Assert.Equal(stamina + "/30", view.count!.Value);
        Assert.Equal(countdown, view.countdown!.Value);
        // Keeps the pill running for a while, so an error repeated on refresh would break the
        // single-entry check below.
        f.Eco.Host.Run(2.1);
        Assert.Single(expected.Logged);
        Assert.True(mgr.IsCanEnterSection());
    }
}
