/*
 * Checks the order endpoints under the /payserver/moss_gate prefix, chiefly which code a query
 * returns after each way an order can end. OrderAsync places a valid order and hands back its
 * reply data and trade number, NoticeAsync posts the prepayid to the notify, close or fail path,
 * and QueryAsync reads the outcome with the player's token. The first notice to arrive settles the
 * order; later ones are answered but do not change what the query says.
 */
using System.Text.Json;
using static Server.Tests.TestServer;

namespace Server.Tests;

/// <summary>
/// The payment server's gate: orders priced by their offer, the query's answer codes as the client reads them
/// (200 paid, 511 not paid, 512 closed, 513 failed), and one confirmation per order.
/// </summary>
public class PaymentServerTests
{
    private const string Gate = "/payserver/moss_gate";

    private static KeyValuePair<string, string>[] OrderForm(string fee, string offer) => [new("total_fee", fee), new("offer", offer)];

    /// <summary>
    /// The 200 is asserted here, so a refused order fails at once instead of as a missing property
    /// in the caller. The returned element stays readable because SendAsync clones it.
    /// </summary>
    private static async Task<(JsonElement Data, string TradeNo)> OrderAsync(TestServer s, string token)
    {
        var reply = await s.PostAsync(Gate + "/unified/order", OrderForm("1200", "直充120个钻石"), token);
        Assert.Equal(200, Code(reply));
        var data = reply.GetProperty("data");
        return (data, data.GetProperty("out_trade_no").GetString()!);
    }

    private static Task<JsonElement> QueryAsync(TestServer s, string tradeNo, string? token) =>
        s.SendAsync(new HttpRequestMessage(HttpMethod.Get, Gate + "/query/order?out_trade_no=" + tradeNo), token);

    /// <summary>
    /// The path alone decides how the order ends; the form is the same for all three, and no user
    /// token is sent.
    /// </summary>
    private static Task<JsonElement> NoticeAsync(TestServer s, string path, JsonElement data) =>
        s.PostAsync(Gate + path, [new("prepayid", data.GetProperty("prepayid").GetString()!)]);

    /// <summary>
    /// A null notice queries the order straight after it is placed, which gives the unpaid answer.
    /// </summary>
    [Theory]
    [InlineData(null, 511, "订单未支付")]
    [InlineData("/pay/notify", 200, "支付成功")]
    [InlineData("/pay/close", 512, "订单已关闭")]
    [InlineData("/pay/fail", 513, "订单支付失败")]
    public async Task The_query_answers_how_the_order_ended(string? notice, int code, string msg)
    {
        await using var s = await StartAsync();
        var (_, a) = await s.LoginDeviceAsync("device-a");
        var (data, tradeNo) = await OrderAsync(s, a.UserToken);
        // Checked before the query, so that a refused notice is not mistaken for a wrong query
        // answer.
        if (notice != null) Assert.Equal(200, Code(await NoticeAsync(s, notice, data)));
        var reply = await QueryAsync(s, tradeNo, a.UserToken);
        Assert.Equal((code, msg), (Code(reply), reply.GetProperty("msg").GetString()));
        // An order that ended unpaid takes no payment after.
        if (code is 512 or 513)
        {
            // The late payment gets 512 for both endings, but the query keeps the order's own
            // code: after /pay/fail the notice answers 512 and the query still 513.
            Assert.Equal(512, Code(await NoticeAsync(s, "/pay/notify", data)));
            Assert.Equal(code, Code(await QueryAsync(s, tradeNo, a.UserToken)));
        }
    }

    [Fact]
    public async Task A_paid_order_answers_200_once_and_a_paid_order_cannot_be_closed()
    {
        await using var s = await StartAsync();
        var (_, a) = await s.LoginDeviceAsync("device-a");
        var (data, tradeNo) = await OrderAsync(s, a.UserToken);
        Assert.Equal(200, Code(await NoticeAsync(s, "/pay/notify", data)));
        // 201 means the close had no effect; the 200 from the next query proves the order is still
        // paid.
        Assert.Equal(201, Code(await NoticeAsync(s, "/pay/close", data)));
        Assert.Equal(200, Code(await QueryAsync(s, tradeNo, a.UserToken)));
        // Consumed by the first answer: asked again it never says 200, so a client cannot be paid out twice.
        Assert.Equal(201, Code(await QueryAsync(s, tradeNo, a.UserToken)));
        // A third query shows that 201 is lasting and does not flip back to 200.
        Assert.Equal(201, Code(await QueryAsync(s, tradeNo, a.UserToken)));
    }

    /// <summary>
    /// 1200 is the price of the 120-diamond offer, as OrderAsync shows, so the third case fails by
    /// its unknown offer alone. An empty offer or a fee with a decimal point is malformed and gets
    /// 405 instead.
    /// </summary>
    [Theory]
    [InlineData("1", "直充120个钻石", 508)]       // the client's fee is never the price: one that differs is refused
    [InlineData("600", "直充120个钻石", 508)]
    [InlineData("1200", "直充999个钻石", 508)]
    [InlineData("1200", "", 405)]
    [InlineData("12.00", "直充120个钻石", 405)]
    public async Task An_order_is_priced_by_its_offer_and_a_fee_that_differs_is_refused(string fee, string offer, int code)
    {
        await using var s = await StartAsync();
        var (_, a) = await s.LoginDeviceAsync("device-a");
        var reply = await s.PostAsync(Gate + "/unified/order", OrderForm(fee, offer), a.UserToken);
        Assert.Equal(code, Code(reply));
        Assert.Equal(JsonValueKind.Null, reply.GetProperty("data").ValueKind);
    }

    [Fact]
    public async Task Orders_and_queries_need_the_players_own_token()
    {
        await using var s = await StartAsync();
        var (_, a) = await s.LoginDeviceAsync("device-a");
        var (_, b) = await s.LoginDeviceAsync("device-b");
        Assert.Equal(401, Code(await s.PostAsync(Gate + "/unified/order", OrderForm("1200", "直充120个钻石"))));
        Assert.Equal(401, Code(await s.PostAsync(Gate + "/unified/order", OrderForm("1200", "直充120个钻石"), new string('A', 43))));
        var (data, tradeNo) = await OrderAsync(s, a.UserToken);
        // The order has to be paid first, or the closing query could not answer 200.
        Assert.Equal(200, Code(await NoticeAsync(s, "/pay/notify", data)));
        Assert.Equal(401, Code(await QueryAsync(s, tradeNo, null)));
        // A valid token of another player gets 411, as if the order did not exist, and not the 401
        // of a missing token.
        Assert.Equal(411, Code(await QueryAsync(s, tradeNo, b.UserToken)));
        // Here the token is right and the trade number is malformed, hence 405.
        Assert.Equal(405, Code(await QueryAsync(s, "1' OR '1'='1", a.UserToken)));
        // Neither a stranger's query nor the refusals consumed it.
        Assert.Equal(200, Code(await QueryAsync(s, tradeNo, a.UserToken)));
    }
}
