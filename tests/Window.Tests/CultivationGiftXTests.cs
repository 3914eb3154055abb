namespace Window.Tests;

/// <summary>
/// The hero cultivation gifts in the real game with the real mouse, from a fresh data folder: two heroes levelled up
/// on their details until a breakthrough is due, each pushing its gift's popup "武将培养礼包"; the game started again on
/// the same folder shows the hub's countdown icon and the gift centre's pages, and a gift is bought from the popup on
/// the stand-in WeChat sheet. The developer preset ("TIEBI_HERO_PRESET") gives the heroes and the stones to level them.
/// </summary>
public class CultivationGiftXTests
{
    const string Hub = "merge", List = "武将", Detail = "武将详情", Popup = "武将培养礼包", Centre = "礼包中心弹窗", Sheet = "模拟微信支付";

    static void Run(string data, string prefix, Action<XWalk> walk) => XWalk.RunWithHeroPreset(data, prefix, 90, walk, paySheet: true);

    /// <summary>Levels a hero up on its details until its gift's popup comes up over them.</summary>
    static void LevelUntilTheGiftPops(XWalk w, string hero, string shot)
    {
        w.Tap(List, hero);
        w.Tap(List, "查看");
        for (int i = 0; i < 8 && w.Log.Top != Popup; i++)
        {
            w.Tap(Detail, "升级");
            w.Log.WaitFor(() => w.Log.Top == Popup, TimeSpan.FromSeconds(1.6));
        }
        w.OnTop(Popup);
        Assert.Contains(w.Log.Texts[Popup], t => t.Text == hero + "礼包");
        w.Find(Popup, "￥30");
        w.Shot(shot);
        w.Tap(Popup, "关闭");
        w.Expect(() => w.Log.Top == null, "关闭 did not close the gift");
        w.Tap(Detail, "返回");
    }

    [GLFact(RenderFixture.FontPath)]
    public void A_developed_hero_pushes_its_gift_and_the_hub_counts_down_to_it_and_sells_it()
    {
        if (!XRoad.Available) return;
        var data = Repo.TempDir();
        Run(data, "cultivation-a", w =>
        {
            w.Expect(() => w.Log.Find(Hub, "武将") != null, "the hub never showed its tabs", 30);
            w.PutAwaySignIn();
            w.Tap(Hub, "武将");
            LevelUntilTheGiftPops(w, "韩信", "pushed");
            LevelUntilTheGiftPops(w, "白起", "pushed-second");
            w.Back();
        });
        Run(data, "cultivation-b", w =>
        {
            w.Expect(() => w.Log.Find(Hub, "武将培养") != null, "the hub shows no cultivation gift icon");
            w.PutAwaySignIn();
            w.Shot("hub-icon");
            // The icon's countdown: under the hour opened in the first run.
            Assert.Contains(w.Log.Texts[Hub], t => System.Text.RegularExpressions.Regex.IsMatch(t.Text, @"^[0-5]?\d:\d\d$"));

            // The gift centre: a page per gift behind its tab; the second tab slides its page in.
            w.Tap(Hub, "礼包中心");
            w.OnTop(Centre);
            var tabs = w.Log.Texts[Centre].Where(t => t.Text is "韩信" or "白起").ToList();
            Assert.Equal(2, tabs.Select(t => t.Text).Distinct().Count());
            w.Shot("centre");
            // The tab row sits above the page, whose cell names its hero too.
            var second = tabs.Where(t => t.Text == "韩信").OrderBy(t => t.Y).First();
            w.X.Tap((second.X + second.W / 2, second.Y + second.H / 2));
            Thread.Sleep(800);
            w.Shot("centre-second-page");
            w.Tap(Centre, "关闭");
            w.Expect(() => w.Log.Top == null, "关闭 did not close the gift centre");

            // The icon opens the gifts; the first is bought on the sheet.
            w.Tap(Hub, "武将培养");
            w.OnTop(Popup);
            w.Shot("popup");
            w.Tap(Popup, "￥30");
            w.OnTop(Sheet);
            w.Shot("sheet");
            w.Tap(Sheet, "确认支付");
            w.Expect(() => w.Log.Lines.Any(l => l.Contains("支付结束 [武将培养礼包") && l.Contains("支付成功")), "the payment was not confirmed", 20);
            w.Expect(() => w.Log.Top != null && w.Log.Top != Sheet && w.Log.Top != Popup, "the purchase showed no rewards");
            w.Shot("rewards");
            w.Back();
            // The payment's tip goes by itself; the other hero's gift stays in the popup.
            w.Expect(() => w.Log.Top == Popup, "the gifts' popup did not stay under the rewards");
            w.Shot("one-left");
            w.Back();
            w.Expect(() => w.Log.Top == null, "the back key did not close the gift");
        });
        var save = Repo.ServerSave(data);
        Assert.Equal(1, new[] { "cgb.SCGM201", "cgb.SCGM202" }.Count(k => save.GetValueOrDefault(k) == "0"));
    }
}
