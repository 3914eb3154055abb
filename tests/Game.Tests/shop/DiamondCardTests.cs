/*
 * Runs the weekly and lifetime diamond cards through purchases, claims and clock changes, and
 * checks diamonds, texts, buttons and privileges. A test sets the fixture's clock, pays through
 * the card's payStrategy or calls Claim, calls Update where the texts must catch up with the new
 * time, and then reads the card. Balances are read before the step under test, so the checks hold
 * for differences and not for totals. Some tests write the card's end straight into the save
 * instead, to show that privileges come from there and not from a live card object. The badge and
 * the hero type panel are real components, stepped through the host.
 */
using Engine;
using Game.Data;
using Game.Shop;
using Game.Shop.Views;
using Game.Tests.Support;
using Plugins.PrefUtils.Scripts;
using Statistics;

namespace Game.Tests.Shop;

/// <summary>
/// The weekly and lifetime diamond cards on a China-time clock: the card's end across purchases, the daily claim of
/// up to ten missed days, a weekly card that ran out, the privileges the rest of the game reads, and the badge.
/// </summary>
public sealed class DiamondCardTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each case, so clock, save and reports start
    /// afresh and Dispose closes them after the case.
    /// </summary>
    readonly PaidOfferFixture _s = new();

    public void Dispose() => _s.Dispose();

    /// <summary>
    /// Start and Update are called by hand here, in that order, so the texts and buttons are
    /// already worked out when a test reads them.
    /// </summary>
    static ShopDiamondCard Started(ShopDiamondCard card)
    {
        card.Start();
        card.Update();
        return card;
    }

    /// <summary>
    /// The clock must stand at the wanted purchase time before this call, since the card's end and
    /// its first claim day are counted from it. The Update after the payment brings the claim text
    /// and buttons up to date.
    /// </summary>
    ShopDiamondCard Bought(ShopDiamondCard card)
    {
        PaidOfferFixture.Paid(Started(card).payStrategy);
        card.Update();
        return card;
    }

    [Fact]
    public void A_weekly_card_ends_seven_china_midnights_after_its_day_and_each_purchase_moves_the_end()
    {
        var card = Started(ShopDiamondCard.Weekly());
        Assert.True(card.BuyShown);
        Assert.Equal("1000", card.总价值);
        Assert.Equal("未激活", card.text_DescriptionTimer);
        // day and hour of each purchase → the day whose midnight ends the card
        var purchases = new (int Day, double Hour, int EndDay)[]
        {
            (0, 15, 7),   // from the start of the day it was bought
            (3, 10, 14),  // still running: added to the old end
            (13, 23.9, 21),
            (30, 8, 37),  // ran out: from the start of that day again
        };
        // The card's counter is expected to read 2 after the first purchase, so count starts at 1
        // and is raised before each comparison.
        int diamonds = PaidOfferFixture.Diamonds, count = 1;
        foreach (var (day, hour, endDay) in purchases)
        {
            // Day 13 at 23.9 hours is still before the end at midnight 14, so the new end is 14 +
            // 7 = 21. By day 30 that end has passed, so counting restarts: 30 + 7 = 37.
            _s.At(day, hour);
            PaidOfferFixture.Paid(card.payStrategy);
            Assert.Equal(PaidOfferFixture.Midnight(endDay), card.可以领取到的那天24点);
            Assert.Equal(diamonds += 300, PaidOfferFixture.Diamonds);
            Assert.Equal(++count, card.领取钻石卡的次数);
        }
        Assert.False(card.BuyShown);
    }

    [Theory]
    // card, days after the day of the last claim → days the claim offers
    [InlineData(DiamondCardType.月卡, 1, 1)]
    [InlineData(DiamondCardType.月卡, 3, 3)]
    [InlineData(DiamondCardType.月卡, 6, 6)]
    [InlineData(DiamondCardType.终身卡, 3, 3)]
    [InlineData(DiamondCardType.终身卡, 10, 10)]
    [InlineData(DiamondCardType.终身卡, 20, 10)]
    public void The_claim_pays_every_day_since_the_last_one_up_to_ten(DiamondCardType type, int later, int days)
    {
        // The weekly cases stop at 6 days because a card bought on day 0 ends at midnight 7. The
        // lifetime card has no such end, so its 20 day case shows the cap of 10.
        _s.At(0, 9);
        var card = Bought(type == DiamondCardType.月卡 ? ShopDiamondCard.Weekly() : ShopDiamondCard.Lifetime());
        // Not claimed since the purchase: one day.
        Assert.True(card.ClaimShown);
        Assert.Equal("领取1天", card.text_领取);
        // This claim makes day 0 the last claimed day, from which the later count runs: on day 3
        // the text offers 3 days. It also swaps the claim button for the renew button.
        card.Claim();
        Assert.False(card.ClaimShown);
        Assert.True(card.RenewShown);

        _s.At(later, 20);
        card.Update();
        Assert.Equal($"领取{days}天", card.text_领取);
        int before = PaidOfferFixture.Diamonds;
        card.Claim();
        Assert.Equal(before + days * card.dailyAddDiamond, PaidOfferFixture.Diamonds);
        // Claimed today: a second tap pays nothing.
        card.Claim();
        Assert.Equal(before + days * card.dailyAddDiamond, PaidOfferFixture.Diamonds);
    }

    [Fact]
    public void An_expired_weekly_card_offers_no_claim_and_loses_its_privilege()
    {
        _s.At(0, 12);
        var card = Bought(ShopDiamondCard.Weekly());
        card.Claim();
        // The last second of its last day: six days to claim and 0 days left.
        _s.F.Clock.UtcNow = DateTimeOffset.FromUnixTimeSeconds(PaidOfferFixture.Midnight(7) - 1).UtcDateTime;
        card.Update();
        // One second remains, and the days left are rounded down to 0 although the card still runs
        // and its privilege holds.
        Assert.Equal("周卡剩余<color=white>0</color>天", card.text_DescriptionTimer);
        Assert.Equal("领取6天", card.text_领取);
        Assert.True(ShopDiamondCard.有月卡特权);

        // The clock stood one second before the end, so two seconds put it one second past.
        _s.F.Advance(2);
        card.Update();
        Assert.False(card.ClaimShown);
        Assert.True(card.RenewShown && card.RenewEnabled);
        Assert.Equal("未激活", card.text_DescriptionTimer);
        Assert.False(ShopDiamondCard.有月卡特权);
        // One balance serves for both claims below, the one just after the end and the one on day
        // 40. The six days left unclaimed when the card ran out are therefore lost, not kept for
        // later.
        int before = PaidOfferFixture.Diamonds;
        card.Claim();
        _s.At(40, 12);
        card.Update();
        card.Claim();
        Assert.Equal(before, PaidOfferFixture.Diamonds);
    }

    [Fact]
    public void A_weekly_card_bought_again_after_it_ran_out_claims_only_from_that_day()
    {
        _s.At(0, 12);
        var card = Bought(ShopDiamondCard.Weekly());
        card.Claim();
        // The first term ended at midnight 7, so this purchase opens a new one. The claim offers 1
        // day, not a count reaching back to the claim on day 0, and the next count runs from day
        // 20: on day 23 it is 3.
        _s.At(20, 12);
        PaidOfferFixture.Paid(card.payStrategy);
        card.Update();
        Assert.Equal("领取1天", card.text_领取);
        int before = PaidOfferFixture.Diamonds;
        card.Claim();
        Assert.Equal(before + card.dailyAddDiamond, PaidOfferFixture.Diamonds);
        _s.At(23, 12);
        card.Update();
        Assert.Equal("领取3天", card.text_领取);
    }

    [Fact]
    public void The_lifetime_card_never_ends_and_is_sold_once()
    {
        var card = Started(ShopDiamondCard.Lifetime());
        Assert.Equal("无限钻", card.总价值);
        PaidOfferFixture.Paid(card.payStrategy);
        card.Update();
        // Here -1 marks a card without an end, where a weekly card holds a timestamp. It is lower
        // than any current time, so a plain comparison with the clock would take it for expired.
        Assert.Equal(-1, card.可以领取到的那天24点);
        Assert.Equal("", card.text_DescriptionTimer);
        Assert.True(ShopDiamondCard.有终身卡特权);
        card.Claim();
        Assert.True(card.RenewShown);
        Assert.False(card.RenewEnabled);

        // Neither the grey renew button nor a stale buy button orders it again.
        int before = PaidOfferFixture.Diamonds;
        card.Renew();
        // Calling the strategy directly goes past the button's state, so the refusal has to come
        // from the payment path itself. Running being false shows that no order was left waiting.
        card.payStrategy.ExecutePay();
        Assert.True(_s.F.Logged("已售罄"));
        Assert.False(((PayByWeChatStrategy)card.payStrategy).Running);
        Assert.Equal(before, PaidOfferFixture.Diamonds);
    }

    [Fact]
    public void At_the_midnight_after_a_claim_the_claim_comes_back_within_a_frame()
    {
        _s.At(0, 12);
        var card = Bought(ShopDiamondCard.Weekly());
        // The claim falls 10 seconds before midnight 1. Advancing 9 seconds stays on day 0, with
        // renew shown; 2 more pass midnight by one second, and a single Update must bring the
        // claim back.
        _s.F.Clock.UtcNow = DateTimeOffset.FromUnixTimeSeconds(PaidOfferFixture.Midnight(1) - 10).UtcDateTime;
        card.Claim();
        _s.F.Advance(9);
        card.Update();
        Assert.True(card.RenewShown);
        _s.F.Advance(2);
        card.Update();
        Assert.True(card.ClaimShown);
        Assert.Equal("领取1天", card.text_领取);
    }

    [Fact]
    public void A_kill_inside_the_claim_leaves_it_unpaid_and_claimable_once()
    {
        _s.At(0, 12);
        Bought(ShopDiamondCard.Weekly());
        int before = PaidOfferFixture.Diamonds;
        // Made after the purchase and before the claim, so the interrupted write belongs to the
        // claim. The key is the weekly card's claim cell, not the one that holds its end.
        var kill = new SaveKill(Game.Tests.Data.Economy.EconomyFixture.UserId, ShopDiamondCard.ShopDiamondCardKey + "7TwentyFourClock");
        var card = Started(ShopDiamondCard.Weekly());
        card.Claim();
        kill.Restart();
        Assert.Equal(before, PaidOfferFixture.Diamonds);
        // A new card object reads its state from the restarted save. The claim being open again
        // with the balance unchanged shows that the payment and the claimed mark are kept or lost
        // together.
        card = Started(ShopDiamondCard.Weekly());
        Assert.True(card.ClaimShown);
        card.Claim();
        Assert.Equal(before + card.dailyAddDiamond, PaidOfferFixture.Diamonds);
    }

    [Fact]
    public void The_reports_name_the_card_and_only_its_first_purchase_as_first()
    {
        var card = Started(ShopDiamondCard.Weekly());
        PaidOfferFixture.Paid(card.payStrategy);
        PaidOfferFixture.Paid(card.payStrategy);
        var r = _s.Reports;
        // Each purchase makes two reports, first under 微信渠道 and then under 微信支付, so entries 0 and
        // 1 belong to the first purchase and 2 and 3 to the second.
        Assert.Equal(4, r.Count);
        Assert.Equal(new PayRecord("月卡", "超值钻石卡", 30, true, "微信渠道"), r[0].Record);
        Assert.Equal((new PayRecord("月卡", "超值钻石卡", 30, true, "微信支付"), (bool?)true), r[1]);
        Assert.False(r[2].Record.IsFirstTime);
        Assert.False(r[3].Record.IsFirstTime);
    }

    [Theory]
    // weekly end (days from now; 0 never bought), lifetime held → the privileges
    [InlineData(0, false, false, false)]
    [InlineData(3, false, true, false)]
    [InlineData(-3, false, false, false)]
    [InlineData(0, true, false, true)]
    [InlineData(3, true, true, true)]
    public void The_privileges_follow_the_save_before_any_card_was_shown(int weeklyDays, bool lifetime, bool month, bool life)
    {
        GameServices.Compose();
        ShopPaidOffers.Register();
        // Ends are stored in seconds: 3 days ahead is now + 259200, and -3 gives an end already
        // passed. With 0 the weekly key is not written, which is how a card never bought looks.
        long now = Game.Core.TimeManager.GetTimeStamp();
        // A save as the login restores it: no diamond card cell has run in this process.
        if (weeklyDays != 0) ServerPlayerPrefs.SetInt("ShopDiamondCardKey7DestinationTwentyFourClock", (int)(now + weeklyDays * 86400L));
        if (lifetime) ServerPlayerPrefs.SetInt("ShopDiamondCardKey0DestinationTwentyFourClock", -1);
        Assert.Equal((month, life), (EconomyServices.HasMonthCard(), EconomyServices.HasLifetimeCard()));
    }

    [Fact]
    public void The_badge_shows_the_card_held_within_a_second_of_a_purchase()
    {
        var badge = new GameObject("徽章", null, ui: true).AddComponent<DiamondCardDisplay>();
        badge.text_Desription = new GameObject("文字", badge.Transform, ui: true).AddComponent<Engine.UI.Text>();
        _s.F.Host.Step(2);
        Assert.Equal("未激活", badge.text_Desription.Value);
        Bought(ShopDiamondCard.Weekly());
        _s.F.Host.Step(62);
        Assert.Equal("月卡", badge.text_Desription.Value);
        // The weekly card is still running at this point, so the badge must prefer the lifetime
        // name when both are held.
        Bought(ShopDiamondCard.Lifetime());
        _s.F.Host.Step(62);
        Assert.Equal("终身卡", badge.text_Desription.Value);
        GameObject.Destroy(badge.GameObject);
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(4, true)]
    [InlineData(5, false)]
    public void The_hero_type_panel_shows_a_picture_only_for_types_one_to_four(int index, bool shown)
    {
        bool opened = false;
        // Set before the panel is created, because the panel is expected to have called it by the
        // end of the first host step.
        FreeAdsUp.MarkSecondLevelOpen = () => opened = true;
        var panel = new GameObject("面板", null, ui: true).AddComponent<FreeAdsUp>();
        panel.image = new GameObject("图", panel.Transform, ui: true).AddComponent<Engine.UI.Image>();
        // Each picture gets its own width, 16 to 19, so the width tells which one was chosen:
        // index 3 takes herotypes[2], 18 wide. Indexes 0 and 5 lie just outside the range and
        // leave no sprite.
        for (int i = 0; i < 4; i++) panel.herotypes[i] = Engine.Graphics.SpriteFactory.Circle(16 + i, Engine.Color.White, Engine.Color.White, 1);
        _s.F.Host.Step();
        Assert.True(opened);
        panel.OnSetCard(index, null);
        Assert.Equal(shown, panel.image.Sprite != null);
        if (shown) Assert.Equal((System.Numerics.Vector2.Zero, 16 + index - 1), (panel.image.Sprite!.Pivot, panel.image.Sprite.Width));
        GameObject.Destroy(panel.GameObject);
    }
}

/// <summary>The battle reads the cards from the save when it is set up, whether or not the shop was opened.</summary>
public sealed class DiamondCardBattleTests
{
    [Fact]
    public void A_battle_started_with_a_card_in_the_save_raises_the_soldiers()
    {
        using var save = new SaveFixture();
        GameServices.Compose();
        // The save holds only the lifetime key, and no card object is created, so the setup's
        // flags must be month false and lifetime true.
        ServerPlayerPrefs.InitData(new Dictionary<string, object?> { ["ShopDiamondCardKey0DestinationTwentyFourClock"] = -1 }, "u1");
        var setup = Game.Battle.BattleSetup.FromGame(5, SectionType.Main, seed: 1);
        Assert.Equal((false, true), (setup.MonthCard, setup.LifetimeCard));
    }
}
