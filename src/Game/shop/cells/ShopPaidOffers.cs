namespace Game.Shop;

/// <summary>
/// The shop's cards and packs as the pay road sells them: each offer's grant (save writes only, the same on screen
/// and for an order recovered after a restart) and how many are left.
/// </summary>
public static class ShopPaidOffers
{
    public static void Register()
    {
        foreach (var make in new Func<ShopDiamondCard>[] { ShopDiamondCard.Weekly, ShopDiamondCard.Lifetime })
        {
            var card = make();
            PaidOffers.Register(card.Offer, card.Offer, card.GrantPurchase, () => card.CountLeft);
        }
        foreach (var (fen, diamonds) in ShopGetDiamondByWeChatPay.Packs)
        {
            var pack = new ShopGetDiamondByWeChatPay(fen, diamonds);
            PaidOffers.Register(pack.Offer, pack.Offer, pack.GrantPurchase);
        }
        foreach (var type in ShopGetDailyReward.Packs)
        {
            var pack = new ShopGetDailyReward(type);
            PaidOffers.Register(pack.Offer, pack.Offer, pack.GrantPurchase, () => ShopGetDailyReward.Left(type, pack.maxTime));
        }
    }
}
