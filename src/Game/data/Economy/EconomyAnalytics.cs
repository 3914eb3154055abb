using System.Globalization;
using Engine;

namespace Game.Data;

/// <summary>
/// The economy's analytics events, sent through the hub as field-name:value pairs in the order
/// the event records declare them. Kept in one place so the record classes can take over the
/// sending without touching the managers.
/// </summary>
internal static class EconomyAnalytics
{
    /// <summary>Every event sent, for tests and the developer panel: key and its pairs.</summary>
    internal static event Action<string, string[]>? Sent;

    static string Num(long n) => n.ToString(CultureInfo.InvariantCulture);

    public static void GetItems(string itemType, long itemNum, string method, long itemLeft) =>
        Send(itemNum < 0 ? "cost_items" : "get_items", itemType, itemNum, method, itemLeft);

    /// <summary>A gain reported as "get_items" whatever the sign (equipment and fragments).</summary>
    public static void Gained(string itemType, long itemNum, string method, long itemLeft) =>
        Send("get_items", itemType, itemNum, method, itemLeft);

    static void Send(string key, string itemType, long itemNum, string method, long itemLeft) =>
        Track(key, "item_type:" + itemType, "item_num:" + Num(itemNum), "method:" + method, "item_left:" + Num(itemLeft));

    public static void Identity(string title, int level) =>
        Track("identity", "identity_name:" + title, "identity_level:" + Num(level));

    public static void UserProperty(string key, string value, bool once = false)
    {
        if (DUVez.IsAnalyticsEnabled()) DUVez.UpdateUserProperty(key, value, once);
    }

    static void Track(string key, params string[] args)
    {
        Sent?.Invoke(key, args);
        if (!DUVez.IsAnalyticsEnabled())
        {
            Log.Info("没有开启埋点上报");
            return;
        }
        DUVez.TrackCustomEvents(key, args);
    }
}
