/*
 * Sends events and property maps to a ThinkingData instance that Init creates from the vendor
 * entry. CustomEvent turns its texts into properties with ToProperties, while the two update
 * methods collect values in maps and send the whole map on each change. Until Init has finished,
 * events are logged as errors and dropped, but property values are kept and go out with the next
 * update.
 */
using Engine;
using Game.Platform.ThinkingData;

namespace QM.Hub.Internal.Analytics;

/// <summary>The ThinkingData adapter: events carry their info texts as properties; property maps are sent whole.</summary>
public sealed class ThinkingDataAnalytics : IAnalytics
{
    readonly Dictionary<string, object?> _commonProps = new();
    readonly Dictionary<string, object?> _userProps = new();
    ThinkingDataInstance? _analyticsWrapper;

    public AnalyticsVendor Vendor => AnalyticsVendor.ThinkingData;

    public void Init(AnalyticsConfig.ConfigItem? config)
    {
        if (config == null || string.IsNullOrEmpty(config.appId)) throw new ArgumentException("参数错误，必须有appId");
        var url = config.GetExtra("url");
        if (string.IsNullOrEmpty(url)) throw new ArgumentException("参数错误，必须有url");
        ThinkingDataSdk.EnableLog(config.debug);
        ThinkingDataSdk.SetLibraryInfo("DUVez", DUVez.Version);
        // Built by hand with a fixed offset of eight hours, so it does not depend on the device's
        // time zone data.
        var shanghai = TimeZoneInfo.CreateCustomTimeZone("Asia/Shanghai", TimeSpan.FromHours(8), "Asia/Shanghai", "Asia/Shanghai");
        var instance = ThinkingDataSdk.CreateInstance(config.appId, url, config.debug ? TDMode.Debug : TDMode.Normal, shanghai);
        instance.SetNetworkTypeAll();
        instance.EnableAutoTrackAll();
        // Assigned last, so the field stays null if any step above throws.
        _analyticsWrapper = instance;
    }

    /// <summary>"name:value" texts as a property map; the value is everything after the first colon.</summary>
    internal static List<KeyValuePair<string, object?>>? ToProperties(string?[]? info)
    {
        // A null array drops the whole event, whereas an empty one gives an empty list and the
        // event is still sent.
        if (info == null) { Log.Error("info = null!"); return null; }
        var props = new List<KeyValuePair<string, object?>>();
        foreach (var text in info)
        {
            if (text == null) { Log.Error("null string in info"); continue; }
            int colon = text.IndexOf(':');
            if (colon < 0) continue;
            var name = text[..colon];
            var value = text[(colon + 1)..];
            // A repeated name keeps its first place but takes the last value: "a:1", "b:2", "a:3"
            // gives a=3, b=2. Texts without a colon are skipped, and "t:10:30" gives t the value
            // "10:30".
            int at = props.FindIndex(p => p.Key == name);
            if (at >= 0) props[at] = new(name, value);
            else props.Add(new(name, value));
        }
        return props;
    }

    public void CustomEvent(string eventId, string?[]? info)
    {
        var props = ToProperties(info);
        if (props == null) return;
        if (_analyticsWrapper == null) { Log.Error("_analyticsWrapper = null!"); return; }
        _analyticsWrapper.Track(eventId, props);
    }

    public void UpdateCommonProperty(string key, string value)
    {
        _commonProps[key] = value;
        _analyticsWrapper?.SetSuperProperties(_commonProps);
    }

    public void UpdateUserProperty(string key, string value, bool once)
    {
        _userProps[key] = value;
        if (_analyticsWrapper == null) return;
        // Either call carries all user properties collected so far, not just this key.
        if (once) _analyticsWrapper.UserSetOnce(_userProps);
        else _analyticsWrapper.UserSet(_userProps);
    }
}
