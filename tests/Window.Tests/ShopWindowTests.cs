namespace Window.Tests;

/// <summary>
/// The hub's shop tab in the real game through the X server, with real taps and drags from a fresh data folder: the
/// window's page tabs, the no-ads purchase (approved by the stand-in WeChat), an ad claim of diamonds, one of the day's
/// free boxes, the boxes' draws in "十连抽弹窗" (the equipment box's free first draw and its "再抽一次" for diamonds, the
/// hero box's ten-draw by keys), the back key to the camp; then the game is started again on the same folder, the
/// balances are on screen and in the save, and the offers page is one tab away. The developer presets give the
/// level that opens the shop tab ("TIEBI_HERO_PRESET") and ten box keys ("TIEBI_SHOP_PRESET").
/// </summary>
public class ShopWindowTests
{
    const string Hub = "merge", Shop = ShopWalk.Shop, Results = "十连抽弹窗";
    const uint Escape = 0xff1b;

    static void Run(string data, string prefix, Action<ShopWalk> walk)
    {
        var w = new ShopWalk { Log = new GameLogProbe(data, fromEnd: true), Prefix = prefix };
        Desktop.Walk(data, prefix, TimeSpan.FromSeconds(60),
            new Dictionary<string, string?>
            {
                ["TIEBI_ANTI_ADDICTION"] = "0", [Hero.HeroPreset.Setting] = "1", [Game.Shop.ShopPreset.Setting] = "1",
                ["TIEBI_WECHAT_PAY"] = "approve", [Game.GameStartup.FirstSceneSetting] = null,
            },
            x => { w.X = x; walk(w); });
    }

    [GLFact(RenderFixture.FontPath)]
    public void The_shop_tab_is_walked_with_the_mouse_and_its_balances_are_there_after_a_restart()
    {
        if (!XRoad.Available) return;
        var data = Repo.TempDir();
        Run(data, "shop-x-a", w =>
        {
            w.Expect(() => w.Log.Find(Hub, Shop) != null, "the hub never showed its tabs", 30);
            w.PutAwaySignIn();
            w.X.Tap(w.Log.Find(Hub, Shop)!.Centre);
            w.Find("免费");
            Assert.NotNull(w.Visible("钥匙×10 十连"));
            w.Shot("page");

            // The no-ads purchase on the offers page, approved by the stand-in WeChat: the ad buttons go free.
            w.Page("礼包");
            w.Tap(w.ScrollTo("￥98", down: true));
            w.Expect(() => w.Log.Buttons.ContainsKey(Shop) && w.Log.Find(Shop, "￥98") == null, "the no-ads purchase was not made");
            w.Shot("no-ads-bought");
            // The diamond cell's, the first on the resources page.
            w.Page("资源");
            var claim = w.Find("免费领取");
            Assert.Null(w.Log.Find(Shop, "看广告领取"));

            // An ad claim of diamonds: granted at once, shown display-only, closed by the back key.
            w.Tap(claim);
            w.Expect(() => w.Log.Top != null, "the diamond claim showed nothing");
            w.Shot("ad-claim");
            w.X.Key(Escape);
            w.Expect(() => w.Log.Top == null, "the back key did not close the claim");

            // The equipment box's first draw is free (the keys are the hero box's): one card in "十连抽弹窗".
            w.Page("宝箱");
            w.Tap(w.Find("免费"));
            w.OnTop(Results);
            // The close and draw-again buttons show once the card has started turning.
            w.Expect(() => w.Log.Find(Results, "确定") != null, "the results never offered 确定");
            Thread.Sleep(800);
            w.Shot("free-draw");
            // 再抽一次 draws the equipment box again: its free draw now cooling, for 200 diamonds, in a fresh popup.
            var again = w.Log.Find(Results, "再抽一次");
            Assert.NotNull(again);
            w.Log.Buttons.Remove(Results);
            w.X.Tap(again!.Centre);
            w.OnTop(Results);
            w.Expect(() => w.Log.Find(Results, "确定") != null, "the draw again never offered 确定");
            Thread.Sleep(900);
            w.Shot("draw-again");
            w.X.Tap(w.Log.Find(Results, "确定")!.Centre);
            w.Expect(() => w.Log.Top == null, "确定 did not close the results");

            // The ten-draw by the preset's ten keys: ten cards, closed by the back key.
            w.Log.Buttons.Remove(Results);
            w.Tap(w.Find("钥匙×10 十连"));
            w.OnTop(Results);
            Thread.Sleep(700);
            w.Shot("ten-draw-turning");
            w.Expect(() => w.Log.Find(Results, "确定") != null, "the ten-draw never offered 确定");
            Thread.Sleep(900);
            w.Shot("ten-draw");
            Assert.NotNull(w.Log.Find(Results, "再抽十次"));
            w.X.Key(Escape);
            w.Expect(() => w.Log.Top == null, "the back key did not close the results");
            // Without keys the ten-draw is paid in diamonds.
            w.Find("1800钻石 十连");
            // The first draws' guide then points at the 武将 tab; once it may end, a tap beside it puts it away.
            w.Expect(() => w.Log.GuideAt != null, "the draws' guide never pointed at its tab");
            w.X.Tap((20, 100));
            w.Expect(() => w.Log.GuideStep == null, "a tap beside the guide did not put it away");

            // A free box of a box card, one of the day's ten: the hero box card's (the equipment box card shares its
            // placement with the equipment box's free draw, cooling now).
            w.Tap(w.ScrollTo("免费领取", down: true));
            w.Expect(() => w.Log.Top != null, "the free box showed nothing");
            w.Shot("free-box");
            w.X.Key(Escape);
            w.Expect(() => w.Log.Top == null, "the back key did not close the free box");

            // With nothing on top the back key closes the shop window to the camp.
            w.Log.Buttons.Remove(Hub + " Camp");
            w.X.Key(Escape);
            w.Expect(() => w.Log.Buttons.ContainsKey(Hub + " Camp"), "the back key did not close the shop to the camp");
            w.Shot("camp");
        });
        Run(data, "shop-x-b", w =>
        {
            w.Expect(() => w.Log.Find(Hub, Shop) != null, "the hub never showed its tabs after the restart", 30);
            // The drawn fragments may unlock a hero: the hub's guide then leads to the heroes first, as it does a player.
            for (int i = 0; i < 6 && w.Log.WaitFor(() => w.Log.GuideAt != null, TimeSpan.FromSeconds(i == 0 ? 3 : 1.5)); i++)
            {
                w.Shot("guide-" + w.Log.GuideStep);
                w.X.Tap(w.Log.GuideAt!.Centre);
                Thread.Sleep(800);
                w.Log.Poll();
            }
            // The day's sign-in opens by itself, and over it, at this level, the seven-day goals' popup.
            w.PutAwayOpeningPopups();
            w.X.Tap(w.Log.Find(Hub, Shop)!.Centre);
            // No keys left: the hero box offers its own first draw free and its ten-draw for diamonds; the equipment
            // box's free draw is used; the ad cells stay free.
            w.Find("1800钻石 十连");
            Assert.Single(w.Log.Buttons[Shop], b => b.Label == "免费");
            w.Page("资源");
            w.Find("免费领取");
            w.Shot("page-restarted");

            // The banner offers the battle pass (its premium is not bought); the offers page is its own tab's.
            w.Find("前往");
            w.Page("礼包");
            w.Expect(() => w.Log.Find("商城页签", "礼包") is { Enabled: false }, "the tab did not show the offers page");
            w.ScrollTo("开通 ￥30", down: true);
            w.Shot("banner-offers");
        });

        var save = Repo.ServerSave(data);
        Assert.Equal("0", save["miracleBoxKeyNumberData"]);
        Assert.Equal("10", save["heroBX.Counter"]);
        Assert.Equal("2", save["FirstGiveEQ2001"]);
        Assert.Equal("9", save["ShopGetDiamondCurrentTime"]);
        Assert.Equal("9", save[Game.Shop.Views.ShopUI.FreeBoxTimes]);
        // The preset's 2,000 and the claimed diamonds, less the 200 of the second equipment draw.
        Assert.True(int.Parse(save["diamondNumberData"]) > 1800, "the claimed diamonds are not in the save: " + save["diamondNumberData"]);
    }
}
