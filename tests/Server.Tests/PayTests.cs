/*
 * Drives the order endpoints over HTTP and asserts on the `code` field of the JSON replies, since
 * TestServer already requires HTTP status 200 for them. The usual path is a device login for a
 * user token, an order POST that returns a prepayid and an out_trade_no, a notice carrying the
 * prepayid, then a query carrying the trade number and the token. The order of calls matters: a
 * query before the notice gets 511, the first one after it 200, and a later one 201. Each case
 * starts its own server, so no order carries over.
 */
using System.Text.Json;
using static Server.Tests.TestServer;

namespace Server.Tests;

/// <summary>The WeChat Pay order road: orders priced by their offer, the payment notice, and one confirmation per order.</summary>
public class PayTests
{
    private const string Order = "/moss_gate/unified/order", Notice = "/moss_gate/pay/notify";

    /// <summary>
    /// The fee is a string so that values no integer could hold, such as "98.00", can be posted as
    /// they stand.
    /// </summary>
    private static KeyValuePair<string, string>[] OrderForm(string fee, string offer) => [new("total_fee", fee), new("offer", offer)];

    /// <summary>
    /// A null token leaves the USER-TOKEN header out, which is how the missing-token case is made.
    /// </summary>
    private static Task<JsonElement> QueryAsync(TestServer s, string tradeNo, string? token) =>
        s.SendAsync(new HttpRequestMessage(HttpMethod.Get, "/moss_gate/query/order?out_trade_no=" + tradeNo), token);

    /// <summary>
    /// No user token goes with a notice: the prepayid alone picks the order. `prepay` replaces the
    /// order's own id when a test wants a wrong one.
    /// </summary>
    private static Task<JsonElement> NotifyAsync(TestServer s, JsonElement data, string? prepay = null) =>
        s.PostAsync(Notice, [new("prepayid", prepay ?? data.GetProperty("prepayid").GetString()!)]);

    [Fact]
    public async Task An_order_is_paid_by_its_notice_and_confirmed_once()
    {
        await using var s = await StartAsync();
        var (_, a) = await s.LoginDeviceAsync("device-a");
        var order = await s.PostAsync(Order, OrderForm("9800", "广告买断"), a.UserToken);
        Assert.Equal(200, Code(order));
        var data = order.GetProperty("data");
        // GetProperty throws when a field is absent and GetString when it is not a string, so a
        // timestamp sent as a number fails here too.
        foreach (var field in new[] { "appid", "partnerid", "prepayid", "package", "noncestr", "timestamp", "sign", "out_trade_no" })
            Assert.False(string.IsNullOrEmpty(data.GetProperty(field).GetString()), field);
        var tradeNo = data.GetProperty("out_trade_no").GetString()!;

        // The payment service shows what the prepay id is for.
        using (var req = new HttpRequestMessage(HttpMethod.Get, "/moss_gate/pay/prepay?prepayid=" + Uri.EscapeDataString(data.GetProperty("prepayid").GetString()!)))
        {
            var prepay = (await s.SendAsync(req)).GetProperty("data");
            // The fee was posted as text but comes back as a JSON number, and `paid` is false
            // because no notice has been sent yet.
            Assert.Equal((tradeNo, "广告买断", 9800, false),
                (prepay.GetProperty("out_trade_no").GetString(), prepay.GetProperty("offer").GetString(), prepay.GetProperty("total_fee").GetInt32(), prepay.GetProperty("paid").GetBoolean()));
        }
        // Not paid yet: the query refuses, and keeps refusing until the notice comes.
        Assert.Equal(511, Code(await QueryAsync(s, tradeNo, a.UserToken)));
        Assert.Equal(200, Code(await NotifyAsync(s, data)));
        // A repeated notice changes nothing.
        Assert.Equal(201, Code(await NotifyAsync(s, data)));

        var first = await QueryAsync(s, tradeNo, a.UserToken);
        Assert.Equal((200, "广告买断", 9800), (Code(first), first.GetProperty("offer").GetString(), first.GetProperty("total_fee").GetInt32()));
        // In a query reply `data` is a plain string, not an object as in the order reply. It is
        // kept to compare with the second answer.
        var transaction = first.GetProperty("data").GetString();
        Assert.StartsWith("4200", transaction);
        // The first confirmation consumed the order: asked again it answers as already confirmed, with the same payment.
        var again = await QueryAsync(s, tradeNo, a.UserToken);
        Assert.Equal((201, transaction), (Code(again), again.GetProperty("data").GetString()));
    }

    /// <summary>
    /// 508 answers a well-formed order whose fee is not the offer's or whose offer is unknown; 405
    /// answers input that is malformed: a fee of zero or below, one with a decimal point,
    /// 99999999999, which is above the int maximum of 2147483647, or an empty offer.
    /// </summary>
    [Theory]
    [InlineData("1", "广告买断", 508)]          // a client-chosen price that is not the offer's
    [InlineData("3000", "广告买断", 508)]
    [InlineData("9800", "没有的商品", 508)]
    [InlineData("-9800", "广告买断", 405)]
    [InlineData("0", "广告买断", 405)]
    [InlineData("99999999999", "广告买断", 405)]
    [InlineData("98.00", "广告买断", 405)]
    [InlineData("9800", "", 405)]
    public async Task An_order_at_a_price_other_than_its_offers_or_a_malformed_one_is_refused(string fee, string offer, int code)
    {
        await using var s = await StartAsync();
        var (_, a) = await s.LoginDeviceAsync("device-a");
        var reply = await s.PostAsync(Order, OrderForm(fee, offer), a.UserToken);
        Assert.Equal(code, Code(reply));
        // A refusal still carries `data`, as JSON null; were it left out, GetProperty would throw.
        Assert.Equal(JsonValueKind.Null, reply.GetProperty("data").ValueKind);
    }

    [Fact]
    public async Task Orders_and_queries_refuse_missing_forged_and_foreign_tokens()
    {
        await using var s = await StartAsync();
        var (_, a) = await s.LoginDeviceAsync("device-a");
        var (_, b) = await s.LoginDeviceAsync("device-b");
        var forged = "AAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAA";
        Assert.Equal(401, Code(await s.PostAsync(Order, OrderForm("9800", "广告买断"))));
        Assert.Equal(401, Code(await s.PostAsync(Order, OrderForm("9800", "广告买断"), forged)));
        var data = (await s.PostAsync(Order, OrderForm("9800", "广告买断"), a.UserToken)).GetProperty("data");
        var tradeNo = data.GetProperty("out_trade_no").GetString()!;
        // Paid before the queries below, so that their refusals come from the token and not from
        // an unpaid order.
        Assert.Equal(200, Code(await NotifyAsync(s, data)));

        Assert.Equal(401, Code(await QueryAsync(s, tradeNo, null)));
        Assert.Equal(401, Code(await QueryAsync(s, tradeNo, forged)));
        // Another player's token finds no such order, and does not consume it.
        var foreign = await QueryAsync(s, tradeNo, b.UserToken);
        Assert.Equal(411, Code(foreign));
        Assert.False(foreign.TryGetProperty("offer", out _));
        // 200 and not 201: had one of the refused queries consumed the order, this would be a
        // second confirmation.
        Assert.Equal(200, Code(await QueryAsync(s, tradeNo, a.UserToken)));
    }

    [Fact]
    public async Task A_forged_notice_pays_nothing()
    {
        await using var s = await StartAsync();
        var (_, a) = await s.LoginDeviceAsync("device-a");
        var data = (await s.PostAsync(Order, OrderForm("9800", "广告买断"), a.UserToken)).GetProperty("data");
        var tradeNo = data.GetProperty("out_trade_no").GetString()!;
        // Two ids that belong to no order get 513, while the form without a prepayid below gets
        // 405.
        Assert.Equal(513, Code(await NotifyAsync(s, data, prepay: "wx" + new string('A', 43))));
        Assert.Equal(513, Code(await NotifyAsync(s, data, prepay: "' OR 1=1 --")));
        Assert.Equal(405, Code(await s.PostAsync(Notice, [])));
        // Still 511, so none of the refused notices marked the real order as paid.
        Assert.Equal(511, Code(await QueryAsync(s, tradeNo, a.UserToken)));
        Assert.Equal(405, Code(await QueryAsync(s, "../x", a.UserToken)));
    }

    [Fact]
    public async Task The_prepay_id_is_kept_only_as_a_digest()
    {
        // The test keeps the folder itself, because the files are read after the server is gone; a
        // server that owned the folder would delete it on disposal.
        var dir = System.IO.Directory.CreateTempSubdirectory("gs_pay_").FullName;
        try
        {
            string prepay;
            await using (var s = await StartAsync(dir, null))
            {
                var (_, a) = await s.LoginDeviceAsync("device-a");
                prepay = (await s.PostAsync(Order, OrderForm("3000", "七日活动BP"), a.UserToken)).GetProperty("data").GetProperty("prepayid").GetString()!;
            }
            // The pattern also takes in files SQLite may leave beside the database, such as a
            // write-ahead log. Without the NotEmpty check the loop could pass by reading nothing.
            var files = System.IO.Directory.GetFiles(dir, "server.db*");
            Assert.NotEmpty(files);
            // Latin-1 turns each byte into one character, so binary pages decode without loss and
            // an ASCII id would be found wherever it stood.
            foreach (var file in files)
                Assert.DoesNotContain(prepay, System.Text.Encoding.Latin1.GetString(File.ReadAllBytes(file)));
        }
        finally { System.IO.Directory.Delete(dir, true); }
    }
}
