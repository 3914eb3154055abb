/*
 * Tests the arena score shop through PvpScoreShopManager, and once through its view. Season()
 * makes the fake server announce a finish time and fetches it; from that the shop draws its six
 * slots, or keeps the draw it already has for that season. Purchases then lower a slot's remaining
 * count, take dan score and grant the slot's reward. The tests restart the services to check what
 * was saved, and move the finish time and the clock together to begin another season.
 */
using Entity;
using Game.Arena;
using Game.Arena.Views;
using Game.Tests.Data.Economy;
using Game.Tests.Support;
using Player;
using Plugins.PrefUtils.Scripts;
using Engine;
using static Game.Tests.Arena.ArenaScreenFixture;

namespace Game.Tests.Arena;

/// <summary>The arena score shop: six slots per season, limits, dan score as the price, the season's redraw, a damaged draw.</summary>
public sealed class PvpScoreShopTests : IDisposable
{
    readonly ArenaScreenFixture _f = new();
    public void Dispose() => _f.Dispose();

    static PlayerAssetsManager Assets => PlayerAssetsManager.Instance;
    static PvpScoreShopManager Shop => PvpScoreShopManager.Instance;

    static void SetDanScore(int score) => SetBalance(BonusType.DanScore, score);

    /// <summary>
    /// The finish time in Unix seconds marks the season. The route reads this field when it
    /// answers, so a test changes it and calls Season() again to start a new one.
    /// </summary>
    long _seasonEnd = new DateTimeOffset(EconomyFixture.Start.AddDays(7)).ToUnixTimeSeconds();

    /// <summary>The server tells of the season ending at <see cref="_seasonEnd"/>.</summary>
    void Season()
    {
        _f.Routes["/get/pvp/season/reward"] = _ => FakeHttp.Json($"{{\"code\":201,\"msg\":\"已领取\",\"data\":null,\"server_season_finish_time\":{_seasonEnd}}}");
        _f.Wait(PVPArenaManager.Instance.FetchArenaReward());
    }

    /// <summary>
    /// Writes each slot as kind, count and price, with "空" for an empty one, so two draws can be
    /// compared as plain lists of text.
    /// </summary>
    static List<string> Slots() => Enumerable.Range(0, PvpScoreShopManager.SlotCount)
        .Select(i => Shop.GetItem(i) is { } item ? $"{item.rewardType}x{item.count}#{PvpScoreShopManager.PriceOf(item)}" : "空").ToList();

    [Fact]
    public void Six_slots_are_drawn_from_their_own_positions_once_per_season_and_kept_over_a_restart()
    {
        Season();
        var first = Slots();
        Assert.Equal(6, first.Count);
        Assert.DoesNotContain("空", first);
        Shop.MarkBought(1);
        _f.Restart();
        Season();
        Assert.Equal(first, Slots());
        // GetCount gives what is left and the limit: slot 1 may be bought twice, and one purchase
        // leaves 1 of 2.
        Assert.Equal((1, 2), Shop.GetCount(1));
        // The next season draws again and its counts start at zero.
        _seasonEnd += 7 * 86400;
        // The clock moves by the same seven days, so the new finish time is again as far ahead as
        // the first one was.
        _f.F.Advance(7 * 86400);
        Season();
        Assert.Equal((2, 2), Shop.GetCount(1));
        // The new draw may repeat an old item, so the test checks that the slots are filled and
        // not that they differ.
        Assert.Equal(6, Slots().Count(s => s != "空"));
    }

    [Fact]
    public void The_season_stays_the_same_when_the_device_moves_to_another_zone()
    {
        Season();
        var first = Slots();
        Shop.MarkBought(0);
        _f.F.Clock.Zone = TimeZoneInfo.CreateCustomTimeZone("UTC-5", TimeSpan.FromHours(-5), "UTC-5", "UTC-5");
        _f.Restart();
        // Season() is not called after the restart, so the slots must come from the saved draw,
        // read under the new time zone.
        Assert.Equal(first, Slots());
        Assert.Equal((2, 3), Shop.GetCount(0));
    }

    [Fact]
    public void A_slot_bought_up_to_its_limit_is_sold_out_and_a_further_tap_charges_nothing()
    {
        Season();
        var item = Shop.GetItem(1)!;
        int price = PvpScoreShopManager.PriceOf(item);
        // Enough for three purchases, so the third is refused for the limit and not for want of
        // score; one price is left over.
        SetDanScore(price * 3);
        var before = Assets.GetFinancial(item.rewardType);
        Assert.Equal(PvpScoreShopManager.BuyResult.Bought, Shop.Buy(1));
        Assert.Equal(PvpScoreShopManager.BuyResult.Bought, Shop.Buy(1));
        Assert.Equal((0, 2), Shop.GetCount(1));
        Assert.Equal(PvpScoreShopManager.BuyResult.SoldOut, Shop.Buy(1));
        Assert.Equal(price, Assets.GetFinancial(BonusType.DanScore));
        Assert.Equal(before + 2 * item.count, Assets.GetFinancial(item.rewardType));
    }

    [Fact]
    public void Too_small_a_dan_score_says_so_and_changes_nothing()
    {
        Season();
        PvpScoreShopView.Show();
        _f.Run();
        var view = _f.Top<PvpScoreShopView>();
        var card = view.items.Single(c => c.index == 5);
        var item = Shop.GetItem(5)!;
        int price = PvpScoreShopManager.PriceOf(item);
        // One point short of the price, the closest case that must be refused.
        SetDanScore(price - 1);
        var before = Assets.GetFinancial(item.rewardType);
        card.购买.OnClick.Invoke();
        _f.Run();
        Assert.True(Shows(PvpScoreShopManager.NotEnoughTip));
        Assert.Equal((price - 1, before), (Assets.GetFinancial(BonusType.DanScore), Assets.GetFinancial(item.rewardType)));
        Assert.Equal("剩余次数:1/1", card.剩余次数.Value);

        SetDanScore(price);
        card.购买.OnClick.Invoke();
        _f.Run();
        Assert.Equal("剩余次数:0/1", card.剩余次数.Value);
        Assert.True(card.买完提示.ActiveSelf);
        Assert.Equal(0, Assets.GetFinancial(BonusType.DanScore));
        // Now the slot is sold out and the score is 0 as well. The sold-out tip shows that the
        // limit is checked before the price.
        card.购买.OnClick.Invoke();
        _f.Run();
        Assert.True(Shows(PvpScoreShopManager.SoldOutTip));
    }

    /// <summary>
    /// The kill strikes at the slot's saved count or at the dan score, the two sides of a purchase
    /// that must be saved together.
    /// </summary>
    [Theory]
    [InlineData(PvpScoreShopManager.CountKey + "_0")]
    [InlineData(PlayerAssetsManager.PrefDan)]
    public void A_kill_in_a_purchase_never_charges_without_granting_or_grants_twice(string at)
    {
        Season();
        var item = Shop.GetItem(0)!;
        SetDanScore(1000);
        var before = Assets.GetFinancial(item.rewardType);
        var kill = new SaveKill(EconomyFixture.UserId, at);
        Assert.Equal(PvpScoreShopManager.BuyResult.Bought, Shop.Buy(0));
        kill.Restart(() => GameServices.Compose());
        _f.Rewire();
        Season();
        // Score, reward and count are all as before the purchase, although Buy had answered
        // Bought: the whole purchase was lost, not a part of it.
        Assert.Equal((1000, before, (3, 3)), (Assets.GetFinancial(BonusType.DanScore), Assets.GetFinancial(item.rewardType), Shop.GetCount(0)));
    }

    /// <summary>
    /// The first text is not valid JSON; the second is a valid but empty list, which must count as
    /// damaged because it holds no slots.
    /// </summary>
    [Theory]
    [InlineData("{不是记录")]
    [InlineData("[]")]
    public void A_kept_draw_that_does_not_read_is_logged_and_drawn_again_keeping_the_seasons_counts(string kept)
    {
        Season();
        Assert.Equal(6, Slots().Count);
        Shop.MarkBought(0);
        ServerPlayerPrefs.SetString(PvpScoreShopManager.SlotsKey, kept);
        using (var logged = LogExpect.Errors(PvpScoreShopManager.SlotsKey))
        {
            // The restart drops the slots held in memory, so the next GetItem has to read the
            // damaged text, inside the watched log.
            _f.Restart();
            Assert.Equal(6, Slots().Count(s => s != "空"));
            Assert.NotEmpty(logged.Logged);
        }
        // Counts are saved under keys of their own, apart from the draw, so drawing again does not
        // give back spent purchases.
        Assert.Equal((2, 3), Shop.GetCount(0));
    }

    [Fact]
    public void A_slot_outside_the_six_is_refused()
    {
        // Valid slots are 0 to 5, so 6 and -1 are the nearest values outside on either side.
        Assert.Throws<ArgumentOutOfRangeException>(() => Shop.GetItem(6));
        Assert.Throws<ArgumentOutOfRangeException>(() => Shop.GetCount(-1));
    }
}
