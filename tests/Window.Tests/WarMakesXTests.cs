namespace Window.Tests;

/// <summary>
/// The battle pass in the real game through the X server with the real mouse, from a fresh data folder: the hub's 战令
/// button, the window, a free claim, the premium pass bought on the stand-in WeChat sheet, claim-all over both kinds,
/// the rules, the daily gift, Escape; the game started again on the same folder keeps the claims and the pass. The
/// main level comes from the hero preset ("TIEBI_HERO_PRESET": level 14; the pass opens above 8), nothing else of it
/// is used; the first level is reached with no score, so no battle is needed.
/// </summary>
public class WarMakesXTests
{
    const string Hub = "merge", Window = "WarMakesPopup", Buy = "BuyWarMakesPopup", Sheet = "模拟微信支付",
        Rules = "WarMakesRulePopup", Gift = "每日赫岚礼包弹窗", Paid = "支付结束 [解锁战令]: 支付成功";

    static void Run(string data, string prefix, Action<XWalk> walk)
    {
        var w = new XWalk { Log = new GameLogProbe(data, fromEnd: true), Prefix = prefix };
        Desktop.Walk(data, prefix, TimeSpan.FromSeconds(90),
            new Dictionary<string, string?>
            {
                ["TIEBI_ANTI_ADDICTION"] = "0", [Hero.HeroPreset.Setting] = "1", ["TIEBI_WECHAT_PAY"] = "ask",
                [Game.GameStartup.FirstSceneSetting] = null,
            },
            x => { w.X = x; walk(w); });
    }

    static void Open(XWalk w)
    {
        w.Expect(() => w.Log.Buttons.ContainsKey(Hub), "the hub never opened", 30);
        w.PutAwaySignIn();
        w.Tap(Hub, "战令");
        w.OnTop(Window);
    }

    /// <summary>A display-only reward popup follows a claim; the back key puts it away onto the window.</summary>
    static void PutAwayReward(XWalk w, string what)
    {
        w.Expect(() => w.Log.Top != null && w.Log.Top != Window, $"no reward popup after {what}");
        w.Shot(what);
        w.Back();
        w.OnTop(Window);
    }

    /// <summary>A press that opens a popup over the window and changes nothing in it: its buttons line stays good for the way back.</summary>
    static void Press(XWalk w, string label)
    {
        var b = w.Find(Window, label);
        Assert.True(b.Enabled, $"\"{label}\" on the window is off");
        w.X.Tap(b.Centre);
        Thread.Sleep(400);
        w.Log.Poll();
    }

    [GLFact(RenderFixture.FontPath)]
    public void The_pass_is_claimed_bought_on_the_sheet_and_kept_after_a_restart()
    {
        if (!XRoad.Available) return;
        var data = Repo.TempDir();
        Run(data, "warmakes-a", w =>
        {
            Open(w);
            w.Shot("window");
            // Level 1 is reached at no score: its free reward is the one claimable entry, so claim-all reads 领取 too.
            Assert.Null(w.Log.Find(Window, "一键领取"));
            w.Tap(Window, "领取");
            PutAwayReward(w, "free-claim");
            w.Find(Window, "已领取");
            Assert.False(w.Find(Window, "已领取").Enabled);

            // The premium pass on the sheet: the window then offers level 1's premium reward, claimed by claim-all.
            w.Tap(Window, "解锁高级战令");
            w.OnTop(Buy);
            w.Shot("buy");
            w.Tap(Buy, "30元");
            w.OnTop(Sheet);
            w.Shot("sheet");
            w.Tap(Sheet, "确认支付");
            w.Expect(() => w.Log.Lines.Count(l => l.Contains(Paid)) == 1, "the payment was not confirmed");
            w.OnTop(Window);
            w.Find(Window, "广告领取");
            w.Find(Window, "每日礼包");
            Assert.Null(w.Log.Find(Window, "解锁高级战令"));
            w.Shot("bought");
            w.Tap(Window, "领取");
            PutAwayReward(w, "claim-all");
            Assert.False(w.Find(Window, "已领取").Enabled);
            Assert.Null(w.Log.Find(Window, "广告领取"));

            Press(w, "规则");
            w.OnTop(Rules);
            w.Shot("rules");
            w.Back();
            w.OnTop(Window);
            Press(w, "每日礼包");
            w.OnTop(Gift);
            w.Find(Gift, "6元");
            w.Shot("daily-gift");
            w.Back();
            w.OnTop(Window);
            w.Back();
            w.Expect(() => w.Log.Top == null, "the back key did not close the window");
        });

        Run(data, "warmakes-b", w =>
        {
            Open(w);
            w.Shot("after-restart");
            Assert.False(w.Find(Window, "已领取").Enabled);
            w.Find(Window, "每日礼包");
            Assert.Null(w.Log.Find(Window, "解锁高级战令"));
            Assert.Null(w.Log.Find(Window, "领取"));
            w.Tap(Window, "关闭");
            w.Expect(() => w.Log.Top == null, "关闭 did not close the window");
            // The activity centre lists the pass with its countdown and leads into the window.
            w.Tap(Hub, "活动中心");
            w.OnTop(Game.Activities.ActivityManager.ActivityCenterPopup);
            w.Shot("activity-centre");
            w.Tap(Game.Activities.ActivityManager.ActivityCenterPopup, "前往");
            w.OnTop(Window);
            w.Back();
            w.Expect(() => w.Log.Top == null, "the back key did not close the window");
        });
    }
}
