using Engine;
using Entity;
using Game.Platform;
using Game.Platform.Java;
using Game.Shop;
using Game.Tests.Data.Economy;
using Game.Tests.Support;
using Player;
using Plugins.PrefUtils.Scripts;

namespace Game.Tests.Shop;

/// <summary>
/// The game's own tables and composition with the WeChat road on a scripted server (every order paid for the
/// offer it was made for) and a scripted Java class: what the real-money offers need to be bought headless.
/// </summary>
sealed class OfferPayRig : IDisposable
{
    public readonly EconomyFixture F;
    public readonly FakeHttp Http;
    readonly List<object?[]> _java = new();
    readonly Dictionary<string, string> _offers = new();
    int _orders;

    /// <summary>The body of the order query's reply instead of "paid" (a refusal, an unreadable reply); null: paid.</summary>
    public string? QueryReply;

    /// <param name="tables">writes the tables a test changes; the game's own fill in the rest</param>
    public OfferPayRig(DateTime? utcStart = null, Action<EconomyFixture>? tables = null)
    {
        F = new EconomyFixture(utcStart, shippedTables: tables == null);
        if (tables != null)
        {
            tables(F);
            PaidOfferFixture.ShippedBeside(F);
        }
        Http = new FakeHttp(s =>
        {
            if (s.Url.Contains("/unified/order"))
            {
                var no = "order" + ++_orders;
                lock (_offers) _offers[no] = s.Form["offer"];
                return FakeHttp.Json($$$"""{"code":200,"data":{"appid":"wx1","partnerid":"19","prepayid":"wxp","package":"Sign=WXPay","noncestr":"n","timestamp":1,"sign":"s","out_trade_no":"{{{no}}}"}}""");
            }
            if (QueryReply is { } reply) return FakeHttp.Json(reply);
            var asked = s.Url[(s.Url.IndexOf('=') + 1)..];
            string offer;
            lock (_offers) offer = _offers.GetValueOrDefault(asked, "");
            return FakeHttp.Json($$"""{"code":200,"msg":"支付成功","data":"","offer":"{{offer}}"}""");
        });
        Wire();
    }

    /// <summary>What a start wires: the composition, the server, its token and the Java class.</summary>
    public void Wire()
    {
        GameServices.Compose();
        Game.Shop.PayServices.GameBase = "http://game.test/moss_gate";
        UniHttp.UniHttp.AddInterceptor(new TestTokens { UserToken = "t" });
        UniHttp.UniHttp.UseHandler(Http);
        JavaBridge.InstallDefaults();
        JavaBridge.RegisterClass(PayByWeChatStrategy.WXPayClassName, null, (_, args) => { lock (_java) _java.Add(args); return null; });
    }

    public int Orders => Http.Uploads.Count(u => u.Url.Contains("/unified/order"));

    /// <summary>Pays with a strategy on screen: ordered, WeChat answers paid, confirmed and granted; false when nothing was ordered.</summary>
    /// <param name="steps">how long the road may take to end (a refused order is queried for 15 s)</param>
    public bool Pay(IPayStrategy strategy, int steps = 600)
    {
        int calls;
        lock (_java) calls = _java.Count;
        strategy.ExecutePay();
        if (!F.Host.RunUntil(() => { lock (_java) return _java.Count > calls; }, 300)) return false;
        var s = (PayByWeChatStrategy)strategy;
        NativeMessages.Send(s.respObjName, "OnWeChatPayResponse", "0|" + s.key);
        Assert.True(F.Host.RunUntil(() => !s.Running, steps), "the payment never ended");
        return true;
    }

    /// <summary>The start-up's recovery of pending orders, run to its end.</summary>
    public void Resume()
    {
        var resume = WeChatPayAndroidResponse.ResumePendingOrders();
        if (resume != null) Assert.True(F.Host.RunUntil(() => resume.IsDone, 600));
    }

    public static int Balance(BonusType type) => PlayerAssetsManager.Instance.GetFinancial(type);

    public void Dispose()
    {
        JavaBridge.InstallDefaults();
        UniHttp.UniHttp.UseHandler(null);
        UniHttp.UniHttp.Interceptors.Clear();
        F.Dispose();
    }
}
