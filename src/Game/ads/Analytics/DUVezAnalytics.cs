/*
 * Holds the process-wide analytics state and sends events and properties to the adapters that
 * started. Init builds a CompositeAnalytics from the adapters and their config entries; until then
 * events are dropped with a warning and property updates go nowhere. OnAppStarted sends the launch
 * data, so it has to run after Init to have any effect on the vendors. The launch count, register
 * time, last enter time and once-only markers live in LocalPrefs and so outlast the process.
 */
using System.Globalization;
using Engine;
using QM.Hub.Internal;
using QM.Hub.Internal.Analytics;

namespace QM.Hub;

/// <summary>The analytics core: fans events and properties out, counts launches, keeps once-only properties once.</summary>
public static class DUVezAnalytics
{
    public const string KEY_LAUNCH_COUNT = "DUVez_AppLaunchCount";
    const string RegisterTimeKey = "DUVezAnalytics.register_time";
    const string LastEnterKey = "DUVezAnalytics.last_enter";
    const string OnceMarkerPrefix = "DUVezAnalytics.HasUserProperty.";
    public const string DateTimePattern = "yyyy-MM-dd HH:mm:ss";

    static bool initiated;
    static IAnalytics? implementation;

    static DUVezAnalytics()
    {
        // Static fields would otherwise carry adapters over a reset; the stored preferences are
        // not touched here.
        Engine.StaticState.OnReset(() => { initiated = false; implementation = null; });
    }

    public static void Init(List<IAnalytics>? analytics, AnalyticsConfig? config)
    {
        // Thrown before any state changes, so an earlier implementation stays in place.
        if (config == null) throw new HubStartException("analytics is null!");
        CreateImplementation(analytics, config);
        initiated = true;
    }

    /// <summary>Every adapter gets the first entry of its vendor; one that cannot start is left out and logged.</summary>
    public static void CreateImplementation(List<IAnalytics>? analytics, AnalyticsConfig config)
    {
        var composite = new CompositeAnalytics();
        foreach (var adapter in analytics ?? new List<IAnalytics>())
        {
            if (adapter == null) continue;
            // Null when the vendor has no entry; the adapter's own Init decides whether that is an
            // error.
            var entry = config.entries?.FirstOrDefault(e => e != null && e.vendor == adapter.Vendor);
            try
            {
                adapter.Init(entry);
                // Added only after Init returned, so an adapter that threw gets no events.
                composite.Add(adapter);
            }
            catch (Exception e)
            {
                Log.Error("[DUVez] 统计初始化失败 " + adapter.Vendor + ": " + e.Message);
            }
        }
        implementation = composite;
    }

    public static bool IsInitiated() => initiated;
    /// <summary>
    /// True as soon as a composite exists, even one with no adapters, because each of them failed
    /// or none was given.
    /// </summary>
    public static bool IsEnabled() => implementation != null;

    public static void TrackCustomEvent(string eventId, string?[]? info)
    {
        Log.Info(string.Format("统计-自定义：{0} - ({1})", eventId, info == null ? "null" : string.Join(",", info)));
        if (implementation == null)
        {
            Log.Warning("[DUVez] 统计未初始化，丢弃事件 " + eventId);
            return;
        }
        implementation.CustomEvent(eventId, info);
    }

    public static void OnAppStarted()
    {
        // Counted before anything is sent and saved at once, so the launch counts even if a later
        // step throws.
        LocalPrefs.SetInt(KEY_LAUNCH_COUNT, GetAppLaunchCount() + 1);
        LocalPrefs.Save();
        UpdateCommonProperty("AppName", Game.Core.Product.Name);
        UpdateCommonProperty("package_name", PackageName);
        UpdateCommonProperty("game_version", Application.Version);
        string now = GetDateTimeString();
        // Only the first launch finds this empty; later launches send the stored time again.
        if (string.IsNullOrEmpty(RegisterTime)) RegisterTime = now;
        UpdateUserProperty("register_time", RegisterTime, false);
        UpdateUserProperty("recent_enter", now, false);
        // Sends the time of the previous launch, which is empty on the first one. LastEnter must
        // be overwritten only after this line, or it would equal recent_enter.
        UpdateUserProperty("last_enter", LastEnter, false);
        TrackCustomEvent("app_enter", Array.Empty<string>());
        LastEnter = now;
        LocalPrefs.Save();
    }

    /// <summary>The app's package identifier.</summary>
    public static string PackageName { get; set; } = "com.quillmark.tiebi";

    public static void UpdateCommonProperty(string key, string value) => implementation?.UpdateCommonProperty(key, value);

    public static void UpdateUserProperty(string key, string value, bool once)
    {
        // The once rule is kept here with a stored marker, which is why the adapters are passed
        // false.
        if (once && HasUserProperty(key)) return;
        implementation?.UpdateUserProperty(key, value, false);
        if (once) MarkUserProperty(key);
    }

    public static int GetAppLaunchCount() => LocalPrefs.GetInt(KEY_LAUNCH_COUNT, 0);

    public static bool HasUserProperty(string key) => LocalPrefs.GetInt(OnceMarkerPrefix + key, 0) == 1;

    public static void MarkUserProperty(string key)
    {
        LocalPrefs.SetInt(OnceMarkerPrefix + key, 1);
        // Written at once: a crash before the next save must not send a once-only property again.
        LocalPrefs.Save();
    }

    /// <summary>
    /// The invariant culture keeps digits and separators the same on every device; in this pattern
    /// a colon stands for the culture's time separator.
    /// </summary>
    public static string GetDateTimeString() => Time.Now.ToString(DateTimePattern, CultureInfo.InvariantCulture);

    public static string RegisterTime
    {
        get => LocalPrefs.GetString(RegisterTimeKey, "");
        set => LocalPrefs.SetString(RegisterTimeKey, value ?? "");
    }

    public static string LastEnter
    {
        get => LocalPrefs.GetString(LastEnterKey, "");
        set => LocalPrefs.SetString(LastEnterKey, value ?? "");
    }
}
