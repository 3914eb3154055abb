/*
 * Fans events and property updates out to the listed adapters through Each, which logs an
 * adapter's exception and goes on. Init does not start the adapters; DUVezAnalytics starts each
 * one before adding it.
 */
using Engine;

namespace QM.Hub.Internal.Analytics;

/// <summary>Hands every call to each adapter in turn; one adapter failing does not silence the others.</summary>
public sealed class CompositeAnalytics : IAnalytics
{
    readonly List<IAnalytics> _list = new();

    public AnalyticsVendor Vendor => AnalyticsVendor.None;
    public IReadOnlyList<IAnalytics> Adapters => _list;

    public void Add(IAnalytics impl)
    {
        _list.Add(impl);
        Log.Info("CompositeAnalytics.Add: " + impl.GetType().Name);
    }

    public void Init(AnalyticsConfig.ConfigItem? config) { }

    public void CustomEvent(string eventId, string?[]? info) => Each(a => a.CustomEvent(eventId, info), eventId);
    public void UpdateCommonProperty(string key, string value) => Each(a => a.UpdateCommonProperty(key, value), key);
    public void UpdateUserProperty(string key, string value, bool once) => Each(a => a.UpdateUserProperty(key, value, once), key);

    /// <summary>
    /// The text in what is only for the log: the event ID or the property key, so a failure can be
    /// traced to its call.
    /// </summary>
    void Each(Action<IAnalytics> call, string what)
    {
        foreach (var a in _list)
        {
            try { call(a); }
            catch (Exception e) { Log.Error($"[DUVez] {a.Vendor} 统计失败 ({what}): {e.Message}"); }
        }
    }
}
