namespace Window.Tests;

/// <summary>
/// The random shop in the real game through the X server from a fresh data folder, with real taps and drags: the shop
/// page's 神秘商店 cell opens "随机商店弹窗", an item is bought for diamonds and shown claimed, the back key closes the
/// claim and then the shop, and after a restart the same list is there with the bought slot counted. The developer
/// presets give the level that opens the shop ("TIEBI_HERO_PRESET") and 2000 diamonds ("TIEBI_SHOP_PRESET").
/// </summary>
public class RandomShopWindowTests
{
    const string Hub = "merge", Popup = "随机商店弹窗";

    static void Run(string data, string prefix, Action<ShopWalk> walk)
    {
        var w = new ShopWalk { Log = new GameLogProbe(data, fromEnd: true), Prefix = prefix };
        Desktop.Walk(data, prefix, TimeSpan.FromSeconds(60),
            new Dictionary<string, string?>
            {
                ["TIEBI_ANTI_ADDICTION"] = "0", [Hero.HeroPreset.Setting] = "1", [Game.Shop.ShopPreset.Setting] = "1",
                [Game.GameStartup.FirstSceneSetting] = null,
            },
            x => { w.X = x; walk(w); });
    }

    static void OpenShop(ShopWalk w)
    {
        w.Expect(() => w.Log.Find(Hub, ShopWalk.Shop) != null, "the hub never showed its tabs", 30);
        w.PutAwaySignIn();
        w.X.Tap(w.Log.Find(Hub, ShopWalk.Shop)!.Centre);
        // The page's first line (what it offers depends on what the random shop sold before).
        w.Find("1800钻石 十连");
        w.Tap(w.ScrollTo("进入商店", down: true));
        w.OnTop(Popup);
        w.Expect(() => w.Log.Buttons.ContainsKey(Popup), "the random shop never said where its buttons are");
    }

    static bool Price(string label) => label.EndsWith(" 钻石", StringComparison.Ordinal);

    [GLFact(RenderFixture.FontPath)]
    public void The_random_shop_is_reached_from_the_shop_page_an_item_is_bought_and_the_list_is_kept_after_a_restart()
    {
        if (!XRoad.Available) return;
        var data = Repo.TempDir();
        string[] list = [];
        Run(data, "random-shop-a", w =>
        {
            OpenShop(w);
            var buttons = w.Log.Buttons[Popup];
            // No key and ads left: the ad refresh is offered with its count.
            Assert.Contains(buttons, b => b.Label == "看广告刷新");
            list = buttons.Where(b => Price(b.Label)).Select(b => b.Label).ToArray();
            Assert.Equal(6, list.Length);
            w.Shot("random-shop");

            w.Log.Buttons.Remove(Popup);
            w.X.Tap(buttons.First(b => Price(b.Label) && b.Enabled).Centre);
            w.Expect(() => w.Log.Top != Popup && w.Log.Top != null, "the purchase showed no claim");
            w.Shot("random-shop-claim");
            w.Back();
            w.Expect(() => w.Log.Top == Popup, "the back key did not close the claim");
            w.Back();
            w.Expect(() => w.Log.Top == null, "the back key did not close the random shop");
        });
        Run(data, "random-shop-b", w =>
        {
            OpenShop(w);
            Assert.Equal(list, w.Log.Buttons[Popup].Where(b => Price(b.Label)).Select(b => b.Label).ToArray());
            w.Shot("random-shop-restarted");
        });

        var save = Repo.ServerSave(data);
        Assert.Equal(1, Enumerable.Range(0, 6).Sum(i => int.Parse(save.GetValueOrDefault("rsm.bc_" + i, "0"))));
        Assert.True(int.Parse(save["diamondNumberData"]) < 2000, "the purchase charged nothing: " + save["diamondNumberData"]);
    }
}
