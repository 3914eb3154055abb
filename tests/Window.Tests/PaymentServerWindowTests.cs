namespace Window.Tests;

/// <summary>
/// The payment server's diamond pack and the 精兵 page in the real game, with real taps from a fresh data folder: the
/// pack cancelled on the stand-in WeChat sheet, bought (its first purchase doubled) and bought again (not doubled), the
/// balance on screen and in the save; the resources page's 精兵 entry opens its popup, which closes by its button; back
/// on the offers page the cancelled order is asked about once more and dropped as closed.
/// The developer presets give the level that opens the shop tab and 2,000 diamonds to start from, as the shop's other
/// window tests do.
/// </summary>
public class PaymentServerWindowTests
{
    const string Sheet = "模拟微信支付", Offer = "直充120个钻石", Buffs = Game.Shop.Views.SoldierBuffPopup.Template;

    static int Told(ShopWalk w, string message) => w.Log.Lines.Count(l => l.Contains($"支付提示 [{Offer}]: {message}"));

    static void Buy(ShopWalk w, string shot, int paidBefore)
    {
        w.Tap(w.ScrollTo("￥12", down: true));
        w.OnTop(Sheet);
        w.Tap(Sheet, "确认支付");
        w.Expect(() => Told(w, "支付成功") > paidBefore, "the pack's payment was not confirmed", 20);
        w.Expect(() => w.Log.Top != null && w.Log.Top != Sheet, "the purchase showed no rewards");
        w.Shot(shot);
        ShopOfferWindowTests.CloseRewards(w);
    }

    [GLFact(RenderFixture.FontPath)]
    public void The_payment_servers_pack_doubles_its_first_purchase_and_the_buff_page_opens_from_the_shop()
    {
        if (!XRoad.Available) return;
        var data = Repo.TempDir();
        ShopOfferWindowTests.Run(data, "payserver", "", w =>
        {
            ShopOfferWindowTests.OpenShop(w);
            w.Tap(w.ScrollTo("￥12", down: true));
            w.OnTop(Sheet);
            w.Shot("pack-sheet");
            w.Tap(Sheet, "取消");
            w.Expect(() => Told(w, "已取消") == 1, "cancelling did not end the payment");
            Buy(w, "pack-doubled", 0);
            Buy(w, "pack-again", 1);
            w.Shot("page-after");

            w.Page("资源");
            w.Tap(w.ScrollTo("查看", down: true));
            w.OnTop(Buffs);
            w.Shot("buffs");
            w.Tap(Buffs, "关闭");
            w.Expect(() => w.Log.Top == null, "the buff page did not close");
            // Back on the offers page the pack asks about the order cancelled before: closed, it leaves the save.
            w.Page("礼包");
            w.Expect(() => w.Log.Lines.Any(l => l.Contains($"[{Offer}]: 订单已关闭")), "the cancelled order was not asked about again");
            w.X.Tap(w.Log.Find("merge", "营地")!.Centre);
        });

        var save = Repo.ServerSave(data);
        Assert.Equal("1", save["IsFirstGetDiamondByPay"]);
        // The preset's 2,000, the first pack doubled, the second not.
        Assert.Equal("2360", save["diamondNumberData"]);
        Assert.DoesNotContain(save.Keys, k => k.StartsWith(Game.Shop.BasePay.PendingPrefix, StringComparison.Ordinal));
    }
}
