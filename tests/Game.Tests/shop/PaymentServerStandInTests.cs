using Engine;
using Engine.Hosting;
using Entity;
using Game.Platform;
using Game.Platform.Java;
using Game.Shop;
using Game.Tests.Support;
using Plugins.PrefUtils.Scripts;

namespace Game.Tests.Shop;

/// <summary>
/// The payment server's road against the real server's payment gate and the stand-in WeChat class answering from its
/// own thread: approved, the pack is granted once; cancelled or refused, nothing is, and the next query hears the order
/// closed or failed and drops it.
/// </summary>
public sealed class PaymentServerStandInTests : IClassFixture<ServerFixture>, IDisposable
{
    readonly ServerFixture _server;
    readonly string _dir = Path.Combine(Path.GetTempPath(), "tiebi-payserver-" + Guid.NewGuid().ToString("N")[..10]);
    readonly HeadlessHost _host;
    readonly List<string> _lines = new();

    public PaymentServerStandInTests(ServerFixture server)
    {
        _server = server;
        _host = new HeadlessHost(dataDir: _dir);
        ServerPlayerPrefs.Reset();
        UniHttp.UniHttp.Interceptors.Clear();
        UniHttp.UniHttp.UseHandler(null);
        Log.ToConsole = false;
        Log.Written += OnLog;
        GameServices.Compose();
        JavaBridge.InstallDefaults();
        // The bundled server's payment gate, as the start-up sets it.
        PayServices.PaymentBase = _server.Gate[..^"/moss_gate".Length] + "/payserver";
        SimulatedWeChatPay.PaymentServerGate = PayServices.PaymentBase + "/moss_gate";
        var tokens = new TestTokens();
        UniHttp.UniHttp.AddInterceptor(tokens);
        var login = tokens.LoginAsync(_server.Gate, "payserver-device-" + Guid.NewGuid().ToString("N")[..8]);
        Assert.True(_host.RunUntilReal(() => login.IsCompleted, TimeSpan.FromSeconds(10)));
        ServerPlayerPrefs.InitData(new Dictionary<string, object?>(), login.GetAwaiter().GetResult());
    }

    void OnLog(LogLevel level, string text) { lock (_lines) _lines.Add(text); }

    bool Logged(string text) { lock (_lines) return _lines.Any(l => l.Contains(text)); }

    public void Dispose()
    {
        Log.Written -= OnLog;
        try { _host.Dispose(); }
        finally
        {
            UniHttp.UniHttp.Interceptors.Clear();
            ServerPlayerPrefs.Reset();
            SaveFixture.DeleteDir(_dir);
        }
    }

    [Theory]
    [InlineData(SimulatedPayMode.Approve, "支付成功", null)]
    [InlineData(SimulatedPayMode.Cancel, "已取消", "订单已关闭")]
    [InlineData(SimulatedPayMode.Refuse, "支付发生错误：-1", "订单支付失败")]
    public void The_stand_in_answers_the_bare_code_and_the_server_says_how_the_order_ended(SimulatedPayMode mode, string told, string? later)
    {
        SimulatedWeChatPay.Settings = new SimulatedWeChatPaySettings { Mode = mode };
        var pack = new GameObject("钻石直充").AddComponent<GetDiamondByPay>();
        pack.cost = 1200;
        pack.diamondCount = 120;
        _host.Step(2);
        pack.PayButtonClick();
        Assert.True(_host.RunUntilReal(() => Logged("支付提示 [直充120个钻石]: " + told), TimeSpan.FromSeconds(15)));
        var session = SimulatedWeChatPay.PaymentServer!.Sessions.Single();
        Assert.Equal((1200, "直充120个钻石"), (session.TotalFee, session.Offer));
        Assert.Equal(later == null ? 240 : 0, Player.PlayerAssetsManager.Instance.GetFinancial(BonusType.Diamond));
        Assert.Equal(later != null, PendingPayOrders.IsPending(session.OutTradeNo, BasePay.PendingPrefix));
        if (later == null) return;

        // Shown again, the pack asks about the order it kept; the server says it can never be paid.
        pack.GameObject.SetActive(false);
        pack.GameObject.SetActive(true);
        Assert.True(_host.RunUntilReal(() => Logged($"[直充120个钻石]: {later}"), TimeSpan.FromSeconds(10)));
        Assert.False(PendingPayOrders.IsPending(session.OutTradeNo, BasePay.PendingPrefix));
        Assert.Equal(0, Player.PlayerAssetsManager.Instance.GetFinancial(BonusType.Diamond));
        Assert.True(GetDiamondByPay.isFirstGetDiamondByPay);
    }
}
