using System.Collections;
using System.Globalization;
using Engine;
using KVRN;
using Statistics;

namespace Game.Shop;

/// <summary>
/// The one receiver of WeChat's answers from Java, on its own object named like the class, which outlives scenes.
/// Each WeChat strategy registers here and gets the key that Java hands back with the result.
/// </summary>
public sealed class WeChatPayAndroidResponse : Behaviour
{
    public const string ObjectName = nameof(WeChatPayAndroidResponse);

    static WeChatPayAndroidResponse? instance;

    public readonly Dictionary<int, PayByWeChatStrategy> dic_PayByWeChatStrategy = new();
    public int index;

    public static WeChatPayAndroidResponse Instance
    {
        get
        {
            if (instance != null && Alive(instance)) return instance;
            var go = new GameObject(ObjectName);
            GameObject.DontDestroyOnLoad(go);
            return instance = go.AddComponent<WeChatPayAndroidResponse>();
        }
    }

    /// <summary>Keys run 1, 2, 3 … in order of registration and are never reused in a run.</summary>
    public int SetPayByWeChatStrategy(PayByWeChatStrategy strategy)
    {
        index++;
        dic_PayByWeChatStrategy[index] = strategy;
        return index;
    }

    /// <summary>"code|key" from Java: 0 paid (to be confirmed), -1 error, -2 cancelled.</summary>
    public void OnWeChatPayResponse(string text)
    {
        var parts = (text ?? "").Split('|');
        if (parts.Length == 1)
        {
            Log.Info("来自Android的信息" + text);
            return;
        }
        if (parts.Length != 2
            || !int.TryParse(parts[0], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var code)
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var key))
        {
            Log.Warning("无法解析的Android消息" + text);
            return;
        }
        if (!dic_PayByWeChatStrategy.TryGetValue(key, out var strategy))
        {
            Log.Warning($"支付结果的编号 {key} 没有对应的支付，忽略: {text}");
            return;
        }
        strategy.OnResult(code, parts[0]);
    }

    /// <summary>"true|…" or "false|…": whether WeChat could be called.</summary>
    public void PayCallReport(string text)
    {
        var parts = (text ?? "").Split('|');
        if (parts.Length != 2 || !bool.TryParse(parts[0], out var called))
        {
            Log.Warning("无法解析的Android消息" + text);
            return;
        }
        PayServices.Reports.Call(called);
    }

    /// <summary>Queries every pending order no payment on screen owns and grants the paid ones once (after a login); null when there is none.</summary>
    public static Coroutine? ResumePendingOrders()
    {
        var pending = PendingPayOrders.All().Where(p => !PendingPayOrders.Held(p.OutTradeNo)).ToList();
        return pending.Count > 0 ? Instance.StartCoroutine(Resume(pending)) : null;
    }

    static IEnumerator Resume(List<PendingPayOrders.Pending> pending)
    {
        foreach (var order in pending)
        {
            if (PendingPayOrders.Held(order.OutTradeNo) || !PendingPayOrders.IsPending(order.OutTradeNo)) continue;
            var query = PayByWeChatStrategy.QueryOrder(order.OutTradeNo);
            yield return new WaitForTask(query);
            var error = query.Exception?.GetBaseException();
            if (error is UniHttp.RequestException refusal)
            {
                long age = (long)(Time.UtcNow - DateTime.UnixEpoch).TotalSeconds - order.CreatedAt;
                // An order the server does not know, or one still unpaid long after, will never be paid.
                if (refusal.Code == 411 || age > PendingPayOrders.KeepUnpaidSeconds) PendingPayOrders.Remove(order.OutTradeNo);
                continue;
            }
            if (error != null)
            {
                Log.Warning($"待发放订单 {order.OutTradeNo} 查询失败，下次启动再查: {error.Message}");
                continue;
            }
            var reply = query.Result;
            var offer = reply.offer is { Length: > 0 } sold ? sold : order.Offer;
            if (offer != order.Offer || !PaidOffers.TryGet(offer, out var title, out var grant))
            {
                Log.Error($"待发放订单 {order.OutTradeNo} 的商品 {offer} 无法发放");
                continue;
            }
            // The price the order was made for; only a record of an older build, which kept none, takes the reply's.
            int fen = order.Fen > 0 ? order.Fen : reply.total_fee;
            if (!PayByWeChatStrategy.Grant(order.OutTradeNo, offer, fen, reply.data, () =>
                {
                    PayByWeChatStrategy.MarkBought(offer);
                    grant();
                }))
                continue;
            Log.Info($"补发已支付的订单 {order.OutTradeNo}: {offer}");
            DialogAlert.Instance.ShowMainText("已到账：" + title, 1.5f);
        }
    }
}
