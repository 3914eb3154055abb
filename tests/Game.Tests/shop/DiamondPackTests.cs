using Game.Shop;
using Statistics;

namespace Game.Tests.Shop;

/// <summary>The diamond packs: the first purchase at each price doubles, the label says so until then, and the reports tell.</summary>
public sealed class DiamondPackTests : IDisposable
{
    readonly PaidOfferFixture _s = new();

    public void Dispose() => _s.Dispose();

    static ShopGetDiamondByWeChatPay Pack(int fen, int diamonds)
    {
        var pack = new ShopGetDiamondByWeChatPay(fen, diamonds);
        pack.Start();
        return pack;
    }

    [Fact]
    public void The_first_purchase_at_each_price_doubles_and_hides_the_label_of_every_pack_of_that_price()
    {
        var sixty = Pack(600, 60);
        var sameprice = Pack(600, 60);
        var other = Pack(3000, 300);
        Assert.Equal(("额外", "+60", true), (sixty.shopExtraDescription.描述1, sixty.shopExtraDescription.描述2, sixty.shopExtraDescription.Shown));
        // pack bought → diamonds added; labels shown afterwards (sixty, the other sixty, the 300)
        var purchases = new (ShopGetDiamondByWeChatPay Pack, int Added, bool[] Labels)[]
        {
            (sixty, 120, new[] { false, false, true }),
            (sixty, 60, new[] { false, false, true }),
            (sameprice, 60, new[] { false, false, true }),
            (other, 600, new[] { false, false, false }),
            (other, 300, new[] { false, false, false }),
        };
        foreach (var (pack, added, labels) in purchases)
        {
            int before = PaidOfferFixture.Diamonds;
            PaidOfferFixture.Paid(pack.payStrategy);
            Assert.Equal(before + added, PaidOfferFixture.Diamonds);
            Assert.Equal(labels, new[] { sixty, sameprice, other }.Select(p => p.shopExtraDescription.Shown));
        }
        Assert.All(_s.F.Events, e => Assert.Contains("method:" + nameof(MoneyMethods.充值购买钻石), e.Args));

        // The flags are the save's: a new start keeps them.
        _s.F.Restart(_s.F.Sync());
        ShopPaidOffers.Register();
        Assert.False(Pack(600, 60).IsFirst);
        Assert.False(Pack(3000, 300).shopExtraDescription.Shown);
        Assert.True(Pack(6800, 680).shopExtraDescription.Shown);
    }

    [Fact]
    public void The_reports_show_the_price_in_whole_yuan_and_the_bonus_until_it_is_granted()
    {
        var pack = Pack(650, 65);
        PaidOffers.Register(pack.Offer, pack.Offer, pack.GrantPurchase);
        Assert.Equal("6", pack.ReduceText);
        PaidOfferFixture.Paid(pack.payStrategy);
        PaidOfferFixture.Paid(pack.payStrategy);
        Assert.Equal(new (PayRecord, bool?)[]
        {
            (new PayRecord("65个钻石", "钻石购买", 6, true, "微信渠道", ExtraProdName: "65钻石"), null),
            // The grant cleared the flag before the result was reported.
            (new PayRecord("65个钻石", "钻石购买", 6, true, "微信支付"), true),
            (new PayRecord("65个钻石", "钻石购买", 6, false, "微信渠道"), null),
            (new PayRecord("65个钻石", "钻石购买", 6, false, "微信支付"), true),
        }, _s.Reports);
    }
}

/// <summary>What the shop sells for money is what the server prices: an order at any other fee would be refused.</summary>
public sealed class ShopOfferPriceTests
{
    [Fact]
    public void Every_card_and_pack_is_priced_by_the_server_as_the_shop_shows_it_at_every_level()
    {
        using var f = new Game.Tests.Data.Economy.EconomyFixture(shippedTables: true);
        var server = new GameServer.ServerOptions().Offers;
        var sold = new List<(string Offer, int Fen)>();
        foreach (var card in new[] { ShopDiamondCard.Weekly(), ShopDiamondCard.Lifetime() }) sold.Add((card.Offer, card.m_ReduceCurrencyCount));
        foreach (var (fen, diamonds) in ShopGetDiamondByWeChatPay.Packs) sold.Add((new ShopGetDiamondByWeChatPay(fen, diamonds).Offer, fen));
        // Every row of the daily packs, the first pack's row of each range of main levels included.
        foreach (var row in Assets.Scripts.Expedition.ExpeditionConfig.csvFirstPayDatas.Where(r => r.type is >= 5 and <= 7))
            sold.Add((new ShopGetDailyReward((Game.Data.ShopGetDailyReward.每日限定礼包)(row.type - 5)).Offer, row.cost));
        Assert.Equal(11, sold.Select(s => s.Offer).Distinct().Count());
        Assert.All(sold, s => Assert.Equal((s.Offer, s.Fen), (s.Offer, server.GetValueOrDefault(s.Offer))));
    }
}
