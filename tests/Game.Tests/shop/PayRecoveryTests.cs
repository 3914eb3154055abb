/*
 * Runs payments against a test server and the simulated WeChat bridge, ending the client after
 * varying numbers of frames and starting it again on the same data folder. Process is one such
 * start: it clears static state, composes the game, logs in and loads the save, and its Dispose is
 * the kill. What a run leaves pending is settled by Recover in a later run. The main test compares
 * the grants it heard of with the server's own record of paid orders; the others check the answers
 * the bridge can give and the sheet a player taps.
 */
using System.Text.Json;
using Engine;
using Engine.Core;
using Engine.Hosting;
using Game.Platform;
using Game.Platform.Java;
using Game.Shop;
using Game.Shop.Views;
using Game.Tests.Support;
using Plugins.PrefUtils.Scripts;

namespace Game.Tests.Shop;

/// <summary>
/// The payment road against the real server and the stand-in WeChat bridge, with the client killed anywhere between
/// order, approval, query and grant: every approved order is granted exactly once, no cancelled one ever.
/// </summary>
public sealed class PayRecoveryTests : IClassFixture<ServerFixture>
{
    /// <summary>
    /// The default device of Process: the runs of the kill test share it, while the other tests
    /// pass names of their own.
    /// </summary>
    const string Device = "pay-device";
    readonly ServerFixture _server;

    public PayRecoveryTests(ServerFixture server) => _server = server;

    /// <summary>One start of the game on a data folder: logged in, the payment road wired to the real server.</summary>
    sealed class Process : IDisposable
    {
        public readonly HeadlessHost Host;
        public readonly TestTokens Tokens = new();
        public string UserId = "";

        /// <summary>
        /// The order matters: static state left by the previous start goes first, then the game is
        /// composed and pointed at the server, and the save can be loaded only once the login has
        /// given the user id.
        /// </summary>
        public Process(string dir, string gate, SimulatedPayMode mode, Action<string> granted, string device = Device)
        {
            Host = new HeadlessHost(dataDir: dir);
            ServerPlayerPrefs.Reset();
            UniHttp.UniHttp.Interceptors.Clear();
            UniHttp.UniHttp.UseHandler(null);
            Log.ToConsole = false;
            GameServices.Compose();
            JavaBridge.InstallDefaults();
            PayServices.GameBase = SimulatedWeChatPay.ServerGate = gate;
            SimulatedWeChatPay.Settings = new SimulatedWeChatPaySettings { Mode = mode };
            UniHttp.UniHttp.AddInterceptor(Tokens);
            var login = Tokens.LoginAsync(gate, device);
            // Server replies come in real time, so the host is run against the wall clock rather
            // than for a number of frames.
            Assert.True(Host.RunUntilReal(() => login.IsCompleted, TimeSpan.FromSeconds(10)));
            UserId = login.GetAwaiter().GetResult();
            ServerPlayerPrefs.InitData(new Dictionary<string, object?>(), UserId);
            PendingPayOrders.Granted += (no, _) => granted(no);
        }

        public void Recover()
        {
            var resume = WeChatPayAndroidResponse.ResumePendingOrders();
            if (resume != null) Assert.True(Host.RunUntilReal(() => resume.IsDone, TimeSpan.FromSeconds(10)));
        }

        public IEnumerable<string> Orders() => SimulatedWeChatPay.Current?.Sessions.Select(s => s.OutTradeNo) ?? [];

        /// <summary>The process dies: its memory goes, its save journal on disk stays, its bridge (WeChat) carries on.</summary>
        public void Dispose()
        {
            // The statics are cleared even when shutting down the host throws, so they do not
            // outlast this process.
            try { Host.Dispose(); }
            finally
            {
                UniHttp.UniHttp.Interceptors.Clear();
                ServerPlayerPrefs.Reset();
            }
        }
    }

    /// <summary>
    /// Asks the server directly, past the game's own road, so that the check does not rest on the
    /// client's view of the order.
    /// </summary>
    int ServerCode(string gate, TestTokens tokens, string tradeNo)
    {
        using var client = new HttpClient();
        var req = tokens.Chain(new HttpRequestMessage(HttpMethod.Get, gate + "/query/order?out_trade_no=" + tradeNo));
        using var doc = JsonDocument.Parse(client.Send(req).Content.ReadAsStringAsync().GetAwaiter().GetResult());
        return doc.RootElement.GetProperty("code").GetInt32();
    }

    [Fact]
    public void Every_approved_order_is_granted_exactly_once_whatever_the_kills()
    {
        var dir = Path.Combine(Path.GetTempPath(), "tiebi-pay-" + Guid.NewGuid().ToString("N")[..10]);
        Directory.CreateDirectory(dir);
        var granted = new List<string>();
        var orders = new HashSet<string>();
        var cancelled = new HashSet<string>();
        // A fixed seed repeats the same choices of approval, recovery and frame count; the timing
        // of server and bridge can still vary.
        var draws = new SeededRandom(36);
        var bridges = new List<(SimulatedWeChatPay bridge, bool approve)>();
        try
        {
            for (int run = 0; run < 24; run++)
            {
                bool approve = draws.Next(3) > 0;
                using var p = new Process(dir, _server.Gate, approve ? SimulatedPayMode.Approve : SimulatedPayMode.Cancel, granted.Add);
                // Each start first settles what the last one left, as the login does.
                if (draws.Next(2) == 0) p.Recover();
                new PayByWeChatStrategy(PayViews.NoAdsProduct(), "广告买断", null).ExecutePay();
                // Killed anywhere from before the order is answered to after the grant.
                int frames = draws.Next(0, 100);
                // Each frame sleeps a real millisecond so that the server and the bridge's thread
                // can move on between frames.
                for (int i = 0; i < frames; i++)
                {
                    p.Host.Step();
                    Thread.Sleep(1);
                }
                // Add returns false for an order already known, so an order keeps the verdict of
                // the run in which it was first seen. This has to be read before the iteration
                // ends, when p is disposed.
                foreach (var no in p.Orders())
                    if (orders.Add(no) && !approve) cancelled.Add(no);
                if (SimulatedWeChatPay.Current is { } bridge) bridges.Add((bridge, approve));
            }
            // Let the bridges of the dead runs finish what WeChat was doing, then start once more. A bridge may
            // still have been opening its sheet when its process died: its orders count once it is idle.
            foreach (var (b, approve) in bridges)
            {
                Assert.True(b.WaitIdle(TimeSpan.FromSeconds(15)));
                foreach (var no in b.Sessions.Select(s => s.OutTradeNo))
                    if (orders.Add(no) && !approve) cancelled.Add(no);
            }
            // This start places no order; it only recovers what the killed runs left, so that an
            // approved order still pending gets its grant before the comparison.
            using (var last = new Process(dir, _server.Gate, SimulatedPayMode.Cancel, granted.Add))
            {
                last.Recover();
                var paid = orders.Where(no => ServerCode(_server.Gate, last.Tokens, no) is 200 or 201).ToHashSet();
                // Equal counts mean that no order number was granted twice; the sets below then
                // have to match in both directions.
                Assert.Equal(granted.Count, granted.Distinct().Count());
                Assert.True(paid.SetEquals(granted), $"paid {string.Join(",", paid.Except(granted))} not granted; granted {string.Join(",", granted.Except(paid))} not paid");
                Assert.Empty(granted.Intersect(cancelled));
                // Without at least one order of each kind the checks above could pass on empty
                // sets.
                Assert.NotEmpty(paid);
                Assert.NotEmpty(cancelled);
                Assert.DoesNotContain(PendingPayOrders.All(), o => paid.Contains(o.OutTradeNo));
            }
        }
        finally { SaveFixture.DeleteDir(dir); }
    }

    [Theory]
    [InlineData(SimulatedPayMode.Approve, "支付成功", true)]
    [InlineData(SimulatedPayMode.Cancel, "已取消", false)]
    [InlineData(SimulatedPayMode.Refuse, "支付发生错误：-1", false)]
    public void The_stand_in_answers_as_its_setting_says_from_its_own_thread(SimulatedPayMode mode, string tip, bool bought)
    {
        var dir = Path.Combine(Path.GetTempPath(), "tiebi-pay-" + Guid.NewGuid().ToString("N")[..10]);
        var lines = new List<string>();
        // The lock is needed because log lines can arrive from a thread other than the one polling
        // the list.
        Action<LogLevel, string> sink = (_, t) => { lock (lines) lines.Add(t); };
        try
        {
            using var p = new Process(dir, _server.Gate, mode, _ => { }, "pay-setting-" + mode);
            Log.Written += sink;
            int mainThread = Environment.CurrentManagedThreadId;
            var calls = new List<bool>();
            PayServices.Reports = new CallReports(calls);
            new PayByWeChatStrategy(PayViews.NoAdsProduct(), "广告买断", () => Strategy.BypassAdManager.Instance.MarkBought()).ExecutePay();
            Assert.True(p.Host.RunUntilReal(() => { lock (lines) return lines.Any(l => l.Contains("支付结束")); }, TimeSpan.FromSeconds(15)));
            lock (lines) Assert.Contains(lines, l => l.Contains("支付结束 [广告买断]: " + tip));
            Assert.Equal(bought, Strategy.BypassAdManager.Instance.HasBought());
            // The call report is true even for a cancelled or refused payment: it tells that
            // WeChat was called, not that money was paid.
            Assert.Equal(new[] { true }, calls);
            Assert.NotEqual(mainThread, SimulatedWeChatPay.Current!.CallbackThreadId);
            var session = SimulatedWeChatPay.Current.Sessions.Single();
            // The fee of 9800 hundredths of a yuan is shown as ￥98.00.
            Assert.Equal((9800, "￥98.00", "广告买断"), (session.TotalFee, session.AmountText, session.Offer));
        }
        finally
        {
            Log.Written -= sink;
            SaveFixture.DeleteDir(dir);
        }
    }

    sealed class CallReports(List<bool> calls) : IPayReports
    {
        public void Click(PayRecord record) { }
        public void Result(PayRecord record, bool success, int stateCode) { }
        public void Call(bool called) => calls.Add(called);
    }

    [Fact]
    public void The_sheet_waits_for_the_player_and_a_second_tap_changes_nothing()
    {
        var dir = Path.Combine(Path.GetTempPath(), "tiebi-pay-" + Guid.NewGuid().ToString("N")[..10]);
        try
        {
            using var p = new Process(dir, _server.Gate, SimulatedPayMode.Ask, _ => { }, "pay-sheet");
            var sheet = new UiPaySheetView();
            SimulatedWeChatPay.Sheet = sheet;
            int grants = 0;
            new PayByWeChatStrategy(PayViews.NoAdsProduct(), "广告买断", () => grants++).ExecutePay();
            // Waits for both the open session and its sheet, so the taps below act on a sheet that
            // is up.
            Assert.True(p.Host.RunUntilReal(() => SimulatedWeChatPay.Current?.OpenSession is { } s && sheet.SheetOf(s) != null, TimeSpan.FromSeconds(10)));
            var session = SimulatedWeChatPay.Current!.OpenSession!;
            session.Approve();
            session.Cancel();
            Assert.True(p.Host.RunUntilReal(() => grants > 0, TimeSpan.FromSeconds(10)));
            // The extra 90 frames give a second grant time to show itself, should the late cancel
            // or a repeated reply cause one.
            p.Host.Step(90);
            Assert.Equal(1, grants);
            Assert.Null(sheet.SheetOf(session));
        }
        finally { SaveFixture.DeleteDir(dir); }
    }
}
