using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace GameServer;

/// <summary>
/// The WeChat Pay order road: order and query for the player, and the stand-in payment service's notices. The game
/// server's gate carries it, and so does the payment server's (<see cref="PaymentServerPrefix"/>), which shares the
/// orders, the price list and the player's token with it.
/// </summary>
internal static class PayRoutes
{
    public const string OrderPath = "/unified/order", QueryPath = "/query/order", NoticePath = "/pay/notify", PrepayPath = "/pay/prepay",
        ClosePath = "/pay/close", FailPath = "/pay/fail";

    /// <summary>Where the stand-in payment server answers, before its own "/moss_gate".</summary>
    public const string PaymentServerPrefix = "/payserver";

    public static void Map(WebApplication app, PayStore pay, TokenStore tokens, ServerOptions options)
    {
        MapGate(app.MapGroup(Routes.Base), pay, tokens, options);
        MapGate(app.MapGroup(PaymentServerPrefix + Routes.Base), pay, tokens, options);
    }

    private static void MapGate(RouteGroupBuilder gate, PayStore pay, TokenStore tokens, ServerOptions options)
    {
        gate.MapPost(OrderPath, async ctx =>
        {
            var player = Routes.Authenticate(ctx, tokens);
            var form = await Routes.ReadForm(ctx, options);
            var fee = PayStore.ReadFee(form["total_fee"].ToString());
            var order = await pay.CreateAsync(player, form["offer"].ToString(), fee);
            await Reply.Send(ctx, Codes.Ok, "下单成功", w =>
            {
                w.WriteStartObject("data");
                w.WriteString("appid", options.WeChatAppId);
                w.WriteString("partnerid", options.WeChatPartnerId);
                w.WriteString("prepayid", order.PrepayId);
                w.WriteString("package", "Sign=WXPay");
                w.WriteString("noncestr", order.NonceStr);
                w.WriteString("timestamp", order.Timestamp.ToString(System.Globalization.CultureInfo.InvariantCulture));
                w.WriteString("sign", order.Sign);
                w.WriteString("out_trade_no", order.OutTradeNo);
                w.WriteEndObject();
            });
        });
        gate.MapGet(QueryPath, async ctx =>
        {
            var player = Routes.Authenticate(ctx, tokens);
            var tradeNo = PayStore.ReadTradeNo(ctx.Request.Query["out_trade_no"].ToString());
            var q = await pay.QueryAsync(player, tradeNo);
            var (code, msg) = q.State switch
            {
                PayStore.QueryState.Missing => (Codes.NoSuchOrder, "订单不存在"),
                PayStore.QueryState.NotPaid => (Codes.NotPaid, "订单未支付"),
                PayStore.QueryState.Confirmed => (Codes.Ok, "支付成功"),
                PayStore.QueryState.Closed => (Codes.OrderClosed, "订单已关闭"),
                PayStore.QueryState.Failed => (Codes.PayFailed, "订单支付失败"),
                _ => (Codes.AlreadyDone, "订单已确认"),
            };
            await Reply.Send(ctx, code, msg, w =>
            {
                if (q.TransactionId.Length > 0) w.WriteString("data", q.TransactionId);
                else w.WriteNull("data");
                if (q.State != PayStore.QueryState.Missing)
                {
                    w.WriteString("out_trade_no", tradeNo);
                    w.WriteString("offer", q.Offer);
                    w.WriteNumber("total_fee", q.TotalFee);
                }
            });
        });
        // The stand-in payment service's side: what a prepay id is for (shown on the payment sheet), and its notice
        // that the payer paid. The prepay id, handed only to the order's player, is the proof.
        gate.MapGet(PrepayPath, async ctx =>
        {
            var prepay = await pay.FindPrepayAsync(ReadPrepayId(ctx.Request.Query["prepayid"].ToString()));
            if (prepay is null)
            {
                await Reply.Send(ctx, Codes.NoSuchOrder, "订单不存在", w => w.WriteNull("data"));
                return;
            }
            await Reply.Send(ctx, Codes.Ok, "成功", w =>
            {
                w.WriteStartObject("data");
                w.WriteString("out_trade_no", prepay.OutTradeNo);
                w.WriteString("offer", prepay.Offer);
                w.WriteNumber("total_fee", prepay.TotalFee);
                w.WriteBoolean("paid", prepay.Paid);
                w.WriteEndObject();
            });
        });
        gate.MapPost(NoticePath, async ctx =>
        {
            var form = await Routes.ReadForm(ctx, options);
            var result = await pay.NotifyPaidAsync(ReadPrepayId(form["prepayid"].ToString()));
            var (code, msg) = result switch
            {
                PayStore.NoticeResult.Paid => (Codes.Ok, "通知成功"),
                PayStore.NoticeResult.AlreadyPaid => (Codes.AlreadyDone, "已经通知"),
                PayStore.NoticeResult.Closed => (Codes.OrderClosed, "订单已关闭"),
                _ => (Codes.PayFailed, "支付通知校验失败"),
            };
            await Reply.Send(ctx, code, msg, w => w.WriteNull("data"));
        });
        // The payer left the payment (closed) or the payment service turned it down (failed): the order can no longer be paid.
        foreach (var (path, failed) in new[] { (ClosePath, false), (FailPath, true) })
            gate.MapPost(path, async ctx =>
            {
                var form = await Routes.ReadForm(ctx, options);
                var result = await pay.EndUnpaidAsync(ReadPrepayId(form["prepayid"].ToString()), failed);
                var (code, msg) = result switch
                {
                    PayStore.NoticeResult.Closed => (Codes.Ok, "通知成功"),
                    PayStore.NoticeResult.AlreadyPaid => (Codes.AlreadyDone, "订单已结束"),
                    _ => (Codes.NoSuchOrder, "订单不存在"),
                };
                await Reply.Send(ctx, code, msg, w => w.WriteNull("data"));
            });
    }

    private static string ReadPrepayId(string text) =>
        text.Length is > 0 and <= 128 ? text : throw RequestError.Malformed("prepayid", "prepayid");
}
