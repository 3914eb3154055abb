/*
 * Provides the surroundings and the recording doubles for the hub tests. HubTestEnv creates a
 * headless host over a data folder, collects the log, and feeds the hub its configuration as JSON
 * text, so that the normal loading path runs. StartWithFake serves settings and then calls
 * DUVez.Init with FakeAds and whatever adapters the test supplies. The doubles write down the
 * calls they receive for the test to inspect afterwards. Dispose undoes the log subscription and
 * the host, and deletes the folder if the environment made it.
 */
using Engine;
using Engine.Hosting;
using QM.Hub;
using QM.Hub.Internal;
using QM.Hub.Internal.Ads;

namespace Game.Tests.Ads;

/// <summary>A fresh engine, data folder and hub for one test, with the log captured.</summary>
public sealed class HubTestEnv : IDisposable
{
    public readonly string Dir;
    public readonly HeadlessHost Host;
    /// <summary>
    /// Guarded by a lock on the list itself, since log messages may come from other threads. Code
    /// that reads it directly must take the same lock.
    /// </summary>
    public readonly List<string> Lines = new();
    /// <summary>
    /// Kept in a field so that Dispose removes the same delegate that was added.
    /// </summary>
    readonly Action<LogLevel, string> _sink;

    /// <summary>
    /// True when no folder was passed in; Dispose deletes the folder just in that case.
    /// </summary>
    readonly bool _ownsDir;

    /// <summary>A new launch; pass the data folder of an earlier one to launch the same installation again.</summary>
    public HubTestEnv(string? dir = null)
    {
        _ownsDir = dir == null;
        Dir = dir ?? Path.Combine(Path.GetTempPath(), "hubtest-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Dir);
        Host = new HeadlessHost(dataDir: Dir);
        // Audio state is static and would otherwise leak from one test into the next, so it is
        // reset here and again in Dispose.
        Audio.ResetForTests();
        _sink = (_, m) => { lock (Lines) Lines.Add(m); };
        // Subscribed after the host is built, so messages logged while building it are not in
        // Lines.
        Log.Written += _sink;
    }

    /// <summary>
    /// Matches any part of a line, case included, so a fragment of a message is enough.
    /// </summary>
    public bool Logged(string text) { lock (Lines) return Lines.Any(l => l.Contains(text)); }
    /// <summary>
    /// Counts matching lines, not occurrences: a line that holds the text twice counts once.
    /// </summary>
    public int Count(string text) { lock (Lines) return Lines.Count(l => l.Contains(text)); }

    /// <summary>Serves this text as the hub's configuration asset.</summary>
    public void UseLoaderText(string? text) => DUVezBehaviour.LoaderText = () => text;

    /// <summary>
    /// Serializes right away with the loader's own options, so changes made to the object
    /// afterwards have no effect.
    /// </summary>
    public void UseSettings(DUVezSettings settings) =>
        UseLoaderText(System.Text.Json.JsonSerializer.Serialize(new DUVezLoader { settings = settings }, DUVezLoader.JsonOptions));

    /// <summary>
    /// Fills the Android sections and one reward slot, so index 0 is the valid reward index. The
    /// analytics and report sections default to empty ones, not null, since null is logged as an
    /// error.
    /// </summary>
    public static DUVezSettings Settings(Providers provider = Providers.TouTiao, string rewardId = "r1",
        string interstitial = "i1", string fullscreen = "f1", string banner = "b1", string splash = "s1",
        bool bypassFirstLaunch = true, AnalyticsConfig? analytics = null, AnalyticsConfig? adReport = null) => new()
    {
        AndroidAdSlots = new AdSlots
        {
            Provider = provider, AdsAppId = "app1",
            RewardVideoAdIds = new[] { new AdSlots.RewardAd { adId = rewardId } },
            InterstitialAdId = interstitial, FullscreenVideoAdId = fullscreen, BannerAdId = banner, SplashAdId = splash,
            BypassOnFirstLaunch = bypassFirstLaunch,
        },
        AndroidAnalytics = analytics ?? new AnalyticsConfig(),
        AndroidAdReport = adReport ?? new AnalyticsConfig(),
    };

    /// <summary>Starts the hub with a scripted provider and the given adapters.</summary>
    public FakeAds StartWithFake(DUVezSettings? settings = null, bool autoFill = false, List<IAnalytics>? analytics = null, List<IAdReport>? reports = null)
    {
        UseSettings(settings ?? Settings());
        var ads = new FakeAds { AutoFill = autoFill };
        DUVez.Init(analytics ?? new List<IAnalytics>(), ads, reports ?? new List<IAdReport>(), null);
        return ads;
    }

    public void Dispose()
    {
        // Detached first, so messages from the host's tear-down do not reach Lines.
        Log.Written -= _sink;
        try { Host.Dispose(); }
        finally
        {
            // In a finally block, so the audio reset and the folder clean-up happen even if the
            // host fails to dispose.
            Audio.ResetForTests();
            if (_ownsDir) DeleteDir(Dir);
        }
    }

    public static void DeleteDir(string dir)
    {
        // Tolerates a folder that is already gone or has files still in use, as both raise an
        // IOException. Other exceptions still reach the caller.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }
}

/// <summary>A provider whose events the test raises by hand.</summary>
public sealed class FakeAds : INativeAds
{
    public bool AutoFill;
    /// <summary>
    /// Read afresh at every GetConfig call, so a test can change it after the start.
    /// </summary>
    public bool LoadWhenNotReady = true;
    /// <summary>
    /// Holds the method name and its arguments, separated by spaces, in call order.
    /// </summary>
    public readonly List<string> Calls = new();
    public readonly Dictionary<string, string> Props = new();

    public void Init(AdSlots adSlots) => Calls.Add("Init");
    public AdConfig GetConfig() => new() { LoadAdWhenNotReady = LoadWhenNotReady };
    public string GetProvider() => "TouTiao";
    public bool EnableAutoFill() => AutoFill;
    public void LoadRewardAd(string adId, bool express) => Calls.Add("LoadRewardAd " + adId);
    public void ShowRewardAd(string adId, string position) => Calls.Add("ShowRewardAd " + adId + " " + position);
    public void LoadInterstitialAd(string adId) => Calls.Add("LoadInterstitialAd " + adId);
    public void ShowInterstitialAd(string adId) => Calls.Add("ShowInterstitialAd " + adId);
    public void LoadFullscreenAd(string adId) => Calls.Add("LoadFullscreenAd " + adId);
    public void ShowFullscreenAd(string adId) => Calls.Add("ShowFullscreenAd " + adId);
    public void DisplayBannerAd(string adId, BannerAdPosition adPosition) => Calls.Add("DisplayBannerAd " + adId + " " + adPosition);
    public void RemoveBannerAd() => Calls.Add("RemoveBannerAd");
    public void ShowSplashAd(string adId) => Calls.Add("ShowSplashAd " + adId);
    /// <summary>
    /// Looks up by name alone and ignores adId, so one value serves every ad; an unknown name gives
    /// an empty string.
    /// </summary>
    public string GetProperty(string adId, string name) => Props.TryGetValue(name, out var v) ? v : "";
    public void FillProperty(string adId, Dictionary<string, string> properties) { }
    /// <summary>
    /// Matches prefixes: "LoadRewardAd" counts loads for every id, and "LoadRewardAd r1" would also
    /// count r10.
    /// </summary>
    public int CountOf(string prefix) => Calls.Count(c => c.StartsWith(prefix));
}

/// <summary>
/// Stores what the hub passes on, in order, and accepts a null configuration entry. Vendor decides
/// which entry the hub hands over.
/// </summary>
public sealed class RecordingAnalytics : IAnalytics
{
    public AnalyticsVendor Vendor { get; init; } = AnalyticsVendor.DataRangers;
    public AnalyticsConfig.ConfigItem? Config;
    /// <summary>
    /// Affects CustomEvent alone, and throws before recording, so a failed event does not appear in
    /// Events.
    /// </summary>
    public bool Throw;
    public readonly List<(string id, string?[]? info)> Events = new();
    public readonly List<(string key, string value, bool once)> UserProps = new();
    public readonly List<(string key, string value)> CommonProps = new();

    public void Init(AnalyticsConfig.ConfigItem? config) => Config = config;
    public void CustomEvent(string eventId, string?[]? info)
    {
        if (Throw) throw new InvalidOperationException("坏掉的统计");
        Events.Add((eventId, info));
    }
    public void UpdateCommonProperty(string key, string value) => CommonProps.Add((key, value));
    public void UpdateUserProperty(string key, string value, bool once) => UserProps.Add((key, value, once));
    /// <summary>
    /// Gives null both when the event never came and when its info was null, because a missing
    /// match yields a default tuple.
    /// </summary>
    public string?[]? Last(string id) => Events.LastOrDefault(e => e.id == id).info;
}

/// <summary>
/// Keeps the action, ad id and success flag of each report, leaves out the provider and ignores the
/// other notifications.
/// </summary>
public sealed class RecordingAdReport : IAdReport
{
    public AnalyticsVendor Vendor => AnalyticsVendor.TrackingIO;
    public readonly List<(ReportAction action, string adId, bool success)> Reports = new();
    public void Init(AnalyticsConfig.ConfigItem? config) { }
    public void OnUserGuideComplete() { }
    public void OnApplicationFocusChanged(bool focus) { }
    public void ReportAd(ReportAction action, string provider, string adId, bool success) => Reports.Add((action, adId, success));
}

/// <summary>Records every outcome a show reports.</summary>
public sealed class AdOutcomes
{
    public readonly List<(bool ok, string adId, string pos)> Calls = new();
    /// <summary>
    /// Every read makes a new delegate, but they append to the same list, so several shows can be
    /// followed in order.
    /// </summary>
    public DUVez.ShowAdCallback Callback => (ok, id, pos) => Calls.Add((ok, id, pos));
}
