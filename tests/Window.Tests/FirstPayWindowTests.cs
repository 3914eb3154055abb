using System.Diagnostics;

namespace Window.Tests;

/// <summary>
/// The first purchase in the real game through the X server with the real mouse, from a fresh data folder: the hub's
/// 首充 button, its popup, the price paid on the stand-in WeChat sheet, the day gifts after; the game started again
/// on the same folder shows it bought and the save holds the day-1 rewards once. A second folder is killed between
/// the payment and its grant: the next start grants the order once. The developer preset gives the level that
/// opens the offer ("TIEBI_HERO_PRESET": main level 14); screenshots go to artifacts/screenshots/.
/// </summary>
public class FirstPayWindowTests
{
    const string Hub = "merge", Popup = "首充礼包弹窗", Sheet = "模拟微信支付", BindHint = "提示绑定弹窗", Growth = "武将成长礼包弹窗";
    const string Paid = "支付结束 [首充礼包]: 支付成功";

    static void Run(string data, string prefix, Action<XWalk> walk)
    {
        var w = new XWalk { Log = new GameLogProbe(data, fromEnd: true), Prefix = prefix };
        Desktop.Walk(data, prefix, TimeSpan.FromSeconds(60),
            new Dictionary<string, string?>
            {
                ["TIEBI_ANTI_ADDICTION"] = "0", [Hero.HeroPreset.Setting] = "1", ["TIEBI_WECHAT_PAY"] = "ask",
                [Game.GameStartup.FirstSceneSetting] = null,
            },
            x => { w.X = x; walk(w); });
    }

    /// <summary>From the hub, the 首充 button opens the offer's popup.</summary>
    static void OpenOffer(XWalk w)
    {
        w.Expect(() => w.Log.Buttons.ContainsKey(Hub), "the hub never opened", 30);
        w.PutAwaySignIn();
        w.Tap(Hub, "首充");
        w.OnTop(Popup);
    }

    /// <summary>The price button of the popup sends the player to the stand-in sheet, where the payment is confirmed.</summary>
    static void PayOnSheet(XWalk w)
    {
        w.Tap(Popup, "￥6");
        w.OnTop(Sheet);
        w.Shot("sheet");
        w.Tap(Sheet, "确认支付");
    }

    static int Count(XWalk w, string text) => w.Log.Lines.Count(l => l.Contains(text));

    [GLFact(RenderFixture.FontPath)]
    public void The_first_purchase_is_bought_on_the_sheet_and_holds_after_a_restart()
    {
        if (!XRoad.Available) return;
        var data = Repo.TempDir();
        Run(data, "firstpay-a", w =>
        {
            OpenOffer(w);
            w.Shot("offer");
            // Closed once and opened again: nothing bought meanwhile.
            w.Back();
            w.Expect(() => w.Log.Top == null, "the back key did not close the offer");
            w.Tap(Hub, "首充");
            w.OnTop(Popup);
            PayOnSheet(w);
            w.Expect(() => Count(w, Paid) == 1, "the payment was not confirmed");
            // The day-1 rewards, shown display-only, then the once-a-day reminder to bind WeChat.
            w.Expect(() => w.Log.Top != null && w.Log.Top != Popup && w.Log.Top != Sheet, "no reward popup followed the payment");
            w.Shot("rewards");
            w.Back();
            w.OnTop(BindHint);
            w.Tap(BindHint, "稍后再说");
            w.OnTop(Popup);
            Assert.Null(w.Log.Find(Popup, "￥6"));
            w.Shot("bought");
            w.Back();
            w.Expect(() => w.Log.Top == null, "the back key did not close the offer");
        });
        Run(data, "firstpay-b", w =>
        {
            OpenOffer(w);
            Assert.Null(w.Log.Find(Popup, "￥6"));
            Assert.Equal(0, Count(w, "补发已支付的订单"));
            w.Shot("after-restart");
            w.Back();
            w.Expect(() => w.Log.Top == null, "the back key did not close the offer");
            // Bought: the growth ladder's button is there, its first tier on offer; its close button leads back.
            w.Tap(Hub, "成长礼包");
            w.OnTop(Growth);
            w.Find(Growth, "￥12");
            w.Shot("growth");
            w.Tap(Growth, "关闭");
            w.Expect(() => w.Log.Top == null, "the close button did not close the growth gift");
        });
        var save = Repo.ServerSave(data);
        Assert.Equal(("1", "1"), (save["FirstPayDayNum"], save["FirstPayFreeRewardReceive0"]));
        Assert.Equal(20000, int.Parse(save["goldNumberData"]));
    }

    /// <summary>The game's process on this data folder (the one whose command line names it).</summary>
    static int GamePid(string data) =>
        Directory.GetDirectories("/proc").Select(d => Path.GetFileName(d)).Where(n => n.All(char.IsAsciiDigit)).Select(int.Parse)
            .First(pid =>
            {
                try { return File.ReadAllText($"/proc/{pid}/cmdline").Contains(data); }
                catch (IOException) { return false; }
                catch (UnauthorizedAccessException) { return false; }
            });

    /// <summary>Whether the bundled server holds an order paid and not yet confirmed by the game.</summary>
    static bool PaidUnconfirmed(string data)
    {
        using var db = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Path.Combine(data, "server", "game.db")};Mode=ReadOnly;Pooling=False");
        db.Open();
        using var cmd = db.CreateCommand();
        cmd.CommandText = "SELECT COUNT(*) FROM pay_orders WHERE state = 1";
        return (long)cmd.ExecuteScalar()! > 0;
    }

    [GLFact(RenderFixture.FontPath)]
    public void Killed_between_the_payment_and_its_grant_the_next_start_grants_it_once()
    {
        if (!XRoad.Available) return;
        var data = Repo.TempDir();
        Run(data, "firstpay-kill", w =>
        {
            OpenOffer(w);
            PayOnSheet(w);
            // Paid at the server; the game asks about it a second later: it dies before it can.
            var sw = Stopwatch.StartNew();
            while (!PaidUnconfirmed(data) && sw.ElapsedMilliseconds < 10_000) Thread.Sleep(10);
            Assert.True(PaidUnconfirmed(data), "the sheet's payment never reached the server");
            Posix.Kill(GamePid(data), 9);
            Thread.Sleep(500);
            Assert.Equal(0, Count(w, Paid));
        });
        Run(data, "firstpay-kill-b", w =>
        {
            w.Expect(() => Count(w, "补发已支付的订单") == 1, "the paid order was not granted at the next start");
            w.Expect(() => w.Log.Buttons.ContainsKey(Hub), "the hub never opened", 30);
            w.PutAwaySignIn();
            w.Tap(Hub, "首充");
            w.OnTop(Popup);
            Assert.Null(w.Log.Find(Popup, "￥6"));
            w.Shot("granted");
            w.Back();
        });
        Run(data, "firstpay-kill-c", w =>
        {
            w.Expect(() => w.Log.Buttons.ContainsKey(Hub), "the hub never opened", 30);
            Assert.Equal(0, Count(w, "补发已支付的订单"));
        });
        var save = Repo.ServerSave(data);
        Assert.Equal(("1", 20000), (save["FirstPayDayNum"], int.Parse(save["goldNumberData"])));
        Assert.False(PaidUnconfirmed(data));
    }
}
