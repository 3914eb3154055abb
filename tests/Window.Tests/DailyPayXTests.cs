namespace Window.Tests;

/// <summary>
/// The daily-pay hero gifts in the real game through the X server with the mouse and the back key: a developer build on
/// the hero preset's account (its heroes, stones and main level stand in for the play before). The developer panel sets
/// the heroes to level 49 (standing in for levelling them there); the hero detail's level-up to 50 then opens the daily
/// recharge popup with the hero's gift page selected first. 白起's pack is bought through the stand-in payment sheet and
/// its page goes; 韩信's is left unbought. After a restart the hub's entry opens the popup: 白起's page stays gone and
/// 韩信's counts down from where it was; the daily recharge row that the purchase reached is claimed.
/// </summary>
public class DailyPayXTests
{
    const string Hub = "merge", Gm = "开发者面板", List = "武将", Detail = "武将详情", Popup = "每日充值弹窗", Sheet = "模拟微信支付",
        Cultivation = "武将培养礼包";

    sealed class Walk : XWalk
    {
        public bool Shows(string owner, string label) => Log.Buttons.GetValueOrDefault(owner)?.Any(b => b.Label == label) == true;

        /// <summary>The detail's level-up of one hero from the hero list, which opens the popup at level 50.</summary>
        public void LevelUpTo50(string hero)
        {
            Tap(List, hero);
            Tap(List, "查看");
            Tap(Detail, "升级");
            OnTop(Popup);
        }

        /// <summary>Back keys until the popup is on top again (the rewards, the bind reminder).</summary>
        public void BackTo(string popup)
        {
            // A popup still sliding in may let a back key pass, so a few more than the popups above it.
            for (int i = 0; i < 8 && Log.Top != popup; i++) Back();
            Expect(() => Log.Top == popup, $"{popup} is not on top again");
        }
    }

    static void Run(string data, string prefix, int seconds, Action<Walk> walk)
    {
        var w = new Walk { Log = new GameLogProbe(data, fromEnd: true), Prefix = prefix };
        Desktop.Walk(data, prefix, TimeSpan.FromSeconds(seconds), new Dictionary<string, string?>
        {
            ["TIEBI_ANTI_ADDICTION"] = "0", ["TIEBI_DEVELOPER"] = "1", [Hero.HeroPreset.Setting] = "1", ["TIEBI_WECHAT_PAY"] = "ask",
            [Game.GameStartup.FirstSceneSetting] = null,
        }, x =>
        {
            w.X = x;
            w.Expect(() => w.Log.Scene == Hub && w.Log.Find(Hub, "第14关") != null, "the hub never showed its level plate", 30);
            w.PutAwaySignIn();
            walk(w);
        });
    }

    [GLFact(RenderFixture.FontPath)]
    public void A_hero_at_level_50_opens_its_gift_page_first_a_purchase_takes_it_away_and_a_restart_keeps_it()
    {
        if (!XRoad.Available) return;
        var data = Repo.TempDir();
        Run(data, "dailypay-x-a", 150, w =>
        {
            w.Tap(Hub, "第14关");
            var close = w.Find(Gm, "关闭");
            w.X.Tap(w.Find(Gm, l => l.StartsWith("输入框"), "输入框").Centre);
            w.X.Type("49");
            w.Tap(Gm, "设置全部武将等级");
            w.Shot("levels-set");
            w.X.Tap(close.Centre);
            w.Tap(Hub, "武将");
            w.Expect(() => w.Log.Texts.GetValueOrDefault("merge Hero")?.Count(t => t.Text == "Lv49") >= 2, "the panel did not set the heroes to level 49");

            w.LevelUpTo50("白起");
            // The gift page is the one shown: its price, not the daily recharge rows.
            w.Find(Popup, "￥30");
            Assert.False(w.Shows(Popup, "未完成"), "the daily recharge page shows instead of the gift");
            w.Shot("gift-first");
            w.Tap(Popup, "￥30");
            w.OnTop(Sheet);
            w.Shot("sheet");
            w.Tap(Sheet, "确认支付");
            w.Expect(() => w.Log.Lines.Any(l => l.Contains("支付结束 [每日充值礼包1201]: 支付成功")), "the purchase was not confirmed", 20);
            w.Shot("rewards");
            w.BackTo(Popup);
            w.Expect(() => w.Shows(Popup, "领取") && !w.Shows(Popup, "￥30"), "the bought page is still there");
            w.Shot("bought-gone");
            w.Back();
            // The same level-up made a breakthrough due: the hero's cultivation gift waited for this popup and comes now.
            w.OnTop(Cultivation);
            w.Back();
            w.Expect(() => w.Log.Top == null, "the back key did not close the popup");

            // 韩信's gift is opened and left unbought.
            w.Back();
            w.LevelUpTo50("韩信");
            w.Find(Popup, "韩信成长礼包");
            Assert.False(w.Shows(Popup, "白起成长礼包"));
            w.Shot("second-gift");
            w.Tap(Popup, "关闭");
            w.OnTop(Cultivation);
            w.Back();
            w.Expect(() => w.Log.Top == null, "the close button did not close the popup");
        });
        var first = Repo.ServerSave(data);
        Assert.Equal("-1", first["dphgm1201"]);
        long end = long.Parse(first["dphgm1202"]);

        Run(data, "dailypay-x-b", 90, w =>
        {
            w.Tap(Hub, "每日充值");
            w.OnTop(Popup);
            Assert.False(w.Shows(Popup, "白起成长礼包"), "the bought gift is offered again after the restart");
            w.Tap(Popup, "韩信成长礼包");
            w.Find(Popup, "￥30");
            w.Expect(() => w.Log.Texts.GetValueOrDefault(Popup)?.Any(t => t.Text.StartsWith("倒计时:")) == true, "the gift shows no countdown");
            w.Shot("restarted");
            w.Tap(Popup, "每日充值");
            w.Expect(() => !w.Shows(Popup, "￥30"), "the first tab did not bring its page back");
            // Today's 30 yuan reach the second threshold: its row is claimed once and stays, greyed.
            w.Tap(Popup, "30元");
            w.Tap(Popup, "领取");
            w.Expect(() => w.Log.Find(Popup, "已领取") is { Enabled: false }, "the claimed row does not read 已领取");
            w.Shot("claim-rewards");
            w.BackTo(Popup);
            w.Shot("claimed");
            w.Back();
            w.Expect(() => w.Log.Top == null, "the back key did not close the popup");
        });
        Assert.Equal(end, long.Parse(Repo.ServerSave(data)["dphgm1202"]));
    }
}
