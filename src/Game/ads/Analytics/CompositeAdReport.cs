/*
 * Fans each ad report out to the listed reporters through Each, which keeps one reporter's
 * exception from ending the loop. Init does not start the reporters, so whoever adds one has to
 * start it too.
 */
using Engine;

namespace QM.Hub.Internal.Analytics;

/// <summary>Hands every ad report to each reporter once, in the order they were added.</summary>
public sealed class CompositeAdReport : IAdReport
{
    readonly List<IAdReport> _reports = new();

    public AnalyticsVendor Vendor => AnalyticsVendor.None;
    public IReadOnlyList<IAdReport> Reports => _reports;

    public void Add(IAdReport report)
    {
        // A reporter listed twice would send each ad event twice.
        if (_reports.Contains(report)) return;
        _reports.Add(report);
        Log.Info("CompositeAdReport add: " + report.GetType().Name);
    }

    public void Init(AnalyticsConfig.ConfigItem? config) { }

    public void OnUserGuideComplete() => Each(r => r.OnUserGuideComplete());
    public void OnApplicationFocusChanged(bool focus) => Each(r => r.OnApplicationFocusChanged(focus));
    public void ReportAd(ReportAction action, string provider, string adId, bool success) => Each(r => r.ReportAd(action, provider, adId, success));

    void Each(Action<IAdReport> call)
    {
        foreach (var r in _reports)
        {
            // The catch sits inside the loop, so the reporters after a failing one still get the
            // call.
            try { call(r); }
            catch (Exception e) { Log.Error($"[DUVez] {r.Vendor} 广告上报失败: {e.Message}"); }
        }
    }
}
