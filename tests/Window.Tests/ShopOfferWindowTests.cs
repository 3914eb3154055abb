namespace Window.Tests;

/// <summary>
/// The shop's offers for real money in the real game, with real taps from a fresh data folder: the first purchase and
/// the weekly diamond card bought on the stand-in WeChat sheet, the card claimed, a diamond pack (its first purchase doubled); then the game is
/// started again on the same folder with the device clock a day ahead ("TIEBI_CLOCK_SHIFT_HOURS", as a player who
/// moves the clock on), the card is claimed on that next day and a daily pack is bought up to its limit; the
/// balances are on screen and in the save. The developer presets
/// give the level that opens the shop tab ("TIEBI_HERO_PRESET") and 2,000 diamonds to start from ("TIEBI_SHOP_PRESET").
/// </summary>
public class ShopOfferWindowTests
{
    const string Hub = "merge", Sheet = "模拟微信支付", BindHint = Game.Shop.PayExtension.BindHintPopup, FirstPay = "首充礼包弹窗";
    const string Tip = UI.Common.CommonPopups.TextTips, Veil = UI.Common.CommonPopups.Blocking;

    internal static void Run(string data, string prefix, string clockShift, Action<ShopWalk> walk)
    {
        var w = new ShopWalk { Log = new GameLogProbe(data, fromEnd: true), Prefix = prefix };
        Desktop.Walk(data, prefix, TimeSpan.FromSeconds(90),
            new Dictionary<string, string?>
            {
                ["TIEBI_ANTI_ADDICTION"] = "0", [Hero.HeroPreset.Setting] = "1", [Game.Shop.ShopPreset.Setting] = "1",
                ["TIEBI_WECHAT_PAY"] = "ask", [Game.Core.ClockShift.Setting] = clockShift, [Game.GameStartup.FirstSceneSetting] = null,
            },
            x => { w.X = x; walk(w); });
    }

    /// <summary>Opens the shop tab over the day's sign-in, and there the offers' page.</summary>
    internal static void OpenShop(ShopWalk w)
    {
        w.Expect(() => w.Log.Find(Hub, ShopWalk.Shop) != null, "the hub never showed its tabs", 30);
        w.PutAwaySignIn();
        w.X.Tap(w.Log.Find(Hub, ShopWalk.Shop)!.Centre);
        w.Page("礼包");
    }

    /// <summary>Pays on the stand-in WeChat sheet, then waits for the reward popup of the grant.</summary>
    static void PayOnSheet(ShopWalk w, string offer, string shot)
    {
        w.OnTop(Sheet);
        w.Shot(shot + "-sheet");
        w.Tap(Sheet, "确认支付");
        w.Expect(() => w.Log.Lines.Any(l => l.Contains($"支付结束 [{offer}]: 支付成功")), $"the {offer} payment was not confirmed", 20);
        w.Expect(() => w.Log.Top != null && w.Log.Top != Sheet, "the purchase showed no rewards");
        w.Shot(shot);
    }

    /// <summary>
    /// Closes the reward popup by the back key, then what may follow it: the bind reminder by its "稍后再说", the
    /// first-purchase popup (which shows the gifts of the days to come) by its close button; the purchase's tip closes by
    /// itself. Each is put away once it is on top and laid out, and the next look waits for its close line: a back key
    /// sent while it still hides, or to a tip closing by itself, falls through to the page, whose back key leaves the shop.
    /// </summary>
    internal static void CloseRewards(ShopWalk w)
    {
        for (int i = 0; i < 8; i++)
        {
            // A bind reminder set on the rewards opens over the rest once they have hidden (later still on a busy
            // machine); the game says when it has set one, so nothing else is waited for.
            w.Expect(() => !HintComing(w), "the bind reminder never opened", 15);
            var top = w.Log.Top;
            if (top == null) return;
            if (top is Tip or Veil)
            {
                w.Expect(() => !w.Log.Popups.Contains(top), $"{top} did not close by itself");
                continue;
            }
            w.OnTop(top);
            if (top == BindHint) w.Tap(BindHint, "稍后再说");
            else if (top == FirstPay) w.Tap(FirstPay, "关闭");
            else w.X.Key(XRoad.Escape);
            w.Expect(() => !w.Log.Popups.Contains(top), $"{top} did not close");
        }
        throw new Xunit.Sdk.XunitException("the rewards did not close: " + string.Join(", ", w.Log.Popups));
    }

    /// <summary>A bind reminder was set on a popup that has closed, and has not opened yet.</summary>
    static bool HintComing(ShopWalk w)
    {
        var set = w.Log.Lines.Where(l => l.StartsWith(Game.Shop.PayExtension.HintLine)).ToList();
        return set.Count > w.Log.Lines.Count(l => l == Game.Ui.ScreenProbe.OpenPrefix + BindHint)
            && !w.Log.Popups.Contains(set[^1][Game.Shop.PayExtension.HintLine.Length..]);
    }

    [GLFact(RenderFixture.FontPath)]
    public void A_diamond_card_and_a_diamond_pack_are_bought_and_the_card_claimed_again_the_next_day()
    {
        if (!XRoad.Available) return;
        var data = Repo.TempDir();
        Run(data, "shop-offer-a", "", w =>
        {
            OpenShop(w);
            // The first purchase opens the daily packs for the next day's walk.
            w.Tap(w.ScrollTo("6", down: true));
            PayOnSheet(w, "首充礼包", "first-purchase");
            CloseRewards(w);
            w.Tap(w.ScrollTo("开通 ￥30", down: true));
            PayOnSheet(w, "周卡", "card-bought");
            CloseRewards(w);
            // Bought today and not yet claimed: one day to claim, then the renew button until midnight.
            w.Tap(w.Find("领取1天"));
            w.Expect(() => w.Log.Top != null, "the claim showed nothing");
            w.Shot("card-claimed");
            CloseRewards(w);
            w.Find("续费 ￥30");

            w.Tap(w.ScrollTo("￥6", down: true));
            PayOnSheet(w, "60个钻石", "pack-bought");
            CloseRewards(w);
            w.Shot("page-after");
            w.X.Tap(w.Log.Find(Hub, "营地")!.Centre);
        });
        Run(data, "shop-offer-b", "24", w =>
        {
            OpenShop(w);
            // The next day the card offers its claim again.
            w.Tap(w.ScrollTo("领取1天", down: true));
            w.Expect(() => w.Log.Top != null, "the next day's claim showed nothing");
            w.Shot("card-claimed-next-day");
            CloseRewards(w);
            w.Find("续费 ￥30");
            w.Shot("page-next-day");

            // A daily pack, once a day: bought, then its shade takes the taps on the greyed button.
            var pack = w.ScrollTo("购买 ￥6", down: true);
            w.Shot("daily-packs");
            w.Tap(pack);
            PayOnSheet(w, "每日限定礼包1", "daily-pack-bought");
            CloseRewards(w);
            w.Tap(w.Find("购买 ￥6"));
            Assert.False(w.Log.WaitFor(() => w.Log.Top != null, TimeSpan.FromSeconds(2)), "a sold-out pack opened " + w.Log.Top);
            w.Shot("daily-pack-sold-out");
        });

        var save = Repo.ServerSave(data);
        Assert.Equal("2", save["ShopDiamondCardKey7Count"]);
        Assert.Equal("1", save["IsFirstShopGetDiamondByWeChatPay600"]);
        // The preset's 2,000, the card's 300, two claims of 100 and the first 60-diamond pack doubled.
        Assert.Equal("2620", save["diamondNumberData"]);
        Assert.Equal("0", save["sgdr.ct1"]);
    }
}
