/*
 * Defines the hub's configuration records, the readers that fill them from JSON, and the
 * interfaces that vendors implement. DUVezLoader.Parse first tries HubConfigPlain, which reads
 * member by member, and falls back to the source-generated serializer when that returns null. Both
 * readers must give the same result, so a change to a record needs a matching change in
 * HubConfigPlain. The adapters and reporters receive their ConfigItem through Init and find
 * vendor-specific settings with GetExtra.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using Game.Platform;

namespace QM.Hub;

// Member names travel as text to the reporters and vendors; keep them as they are.
public enum Providers { None = 0, GDT = 1, TouTiao = 2, OHayo = 3, FineBoost = 4, 快手融合 = 5, Vivo = 6, IronSource = 7 }

/// <summary>
/// Links configuration to code: DUVezAnalytics gives an adapter the first entry whose vendor equals
/// the adapter's Vendor. The config may hold these as names, so renaming a member breaks stored
/// files. The composites, which stand for no single vendor, return None.
/// </summary>
public enum AnalyticsVendor { None = 0, DataRangers = 1, OHayo = 2, Sensors = 3, TrackingIO = 4, FineBoost = 5, Dmp = 6, VivoUnion = 7, ThinkingData = 8 }

public enum BannerAdPosition { Bottom = 0, Top = 1 }

/// <summary>
/// TrackingIOAdReport maps each of these to an SDK event of its own; a new member would end in its
/// warning branch until it is given one.
/// </summary>
public enum ReportAction { Click = 0, Shown = 1, Complete = 2 }

public enum AdLoadState { Idle = 0, Loading = 1, Loaded = 2 }

public enum QMLogLevel { ERROR = 0, WARNING = 1, DEBUG = 2 }

/// <summary>What a provider tells the slots about its loading.</summary>
public sealed class AdConfig
{
    public bool LoadAdWhenNotReady;
}

/// <summary>The ad slots of one platform.</summary>
public sealed class AdSlots
{
    /// <summary>
    /// Lower-case member names here and below are the JSON names, so they must match the asset's
    /// text exactly.
    /// </summary>
    public sealed class RewardAd
    {
        public string adId { get; set; } = "";
        public bool express { get; set; }
    }

    public Providers Provider { get; set; }
    public string AdsAppId { get; set; } = "";
    /// <summary>
    /// Empty when the JSON leaves it out, but null when the JSON says null, so readers of this
    /// array have to expect both.
    /// </summary>
    public RewardAd[] RewardVideoAdIds { get; set; } = Array.Empty<RewardAd>();
    public string InterstitialAdId { get; set; } = "";
    public string FullscreenVideoAdId { get; set; } = "";
    public string BannerAdId { get; set; } = "";
    public string SplashAdId { get; set; } = "";
    /// <summary>
    /// Stays true unless the JSON sets it to false.
    /// </summary>
    public bool BypassOnFirstLaunch { get; set; } = true;
}

/// <summary>Vendor entries of the analytics adapters or of the ad reporters.</summary>
public sealed class AnalyticsConfig
{
    public sealed class Extra
    {
        public string key { get; set; } = "";
        public string value { get; set; } = "";
    }

    public sealed class ConfigItem
    {
        /// <summary>
        /// None when the entry names no vendor, so such an entry matches no real adapter.
        /// </summary>
        public AnalyticsVendor vendor { get; set; }
        public string appId { get; set; } = "";
        public string channel { get; set; } = "";
        public string appName { get; set; } = "";
        public bool debug { get; set; }
        /// <summary>
        /// JSON null is stored as null, which GetExtra allows for. With a repeated key the first
        /// one wins: x=1 followed by x=2 gives "1".
        /// </summary>
        public List<Extra> extra { get; set; } = new();

        /// <summary>The value of the first extra with this key, or null.</summary>
        public string? GetExtra(string key) => extra?.FirstOrDefault(e => e != null && e.key == key)?.value;
    }

    /// <summary>
    /// Can be null after JSON null; DUVezAnalytics checks for that. The order matters, as only the
    /// first entry of a vendor is used.
    /// </summary>
    public List<ConfigItem> entries { get; set; } = new();
}

/// <summary>
/// Keeps a separate section for each platform. A section is null when the JSON leaves it out or
/// sets it to null.
/// </summary>
public sealed class DUVezSettings
{
    public string Remarks { get; set; } = "";
    public AdSlots? AndroidAdSlots { get; set; }
    public AdSlots? iOSAdSlots { get; set; }
    public AnalyticsConfig? AndroidAdReport { get; set; }
    public AnalyticsConfig? iOSAdReport { get; set; }
    public AnalyticsConfig? AndroidAnalytics { get; set; }
    public AnalyticsConfig? iOSAnalytics { get; set; }
}

/// <summary>The shipped hub configuration, loaded by the name "DUVezLoader".</summary>
public sealed class DUVezLoader
{
    public DUVezSettings? settings { get; set; }

    public DUVezSettings? GetSettings() => settings;

    /// <summary>
    /// The options of the generated context, so code using them gets the same comment, trailing
    /// comma and enum handling as Parse.
    /// </summary>
    internal static System.Text.Json.JsonSerializerOptions JsonOptions => HubConfigJson.Default.Options;

    /// <summary>Parses the asset's text; throws on text that is not such a record.</summary>
    public static DUVezLoader Parse(string json) =>
        // Read before the first frame: plain text (see PlainJson) without the serializer's first run.
        HubConfigPlain.Read(json)
        ?? System.Text.Json.JsonSerializer.Deserialize(json, HubConfigJson.Default.DUVezLoader)
        ?? throw new System.Text.Json.JsonException("空的配置");
}

/// <summary>The hub's configuration read member by member when it is plain; null for the serializer to read.</summary>
internal static class HubConfigPlain
{
    /// <summary>
    /// Gives null as soon as any part is not plain enough. The half-filled loader is then thrown
    /// away and the serializer reads the text again from its start, so no partial result gets out.
    /// </summary>
    public static DUVezLoader? Read(string json)
    {
        var loader = new DUVezLoader();
        return PlainJson.Document(json, (ref Utf8JsonReader r, string name) => name switch
        {
            "settings" => PlainJson.IsNull(ref r) ? PlainJson.Set(() => loader.settings = null) : Settings(ref r, loader.settings = new()),
            _ => false,
        }) ? loader : null;
    }

    /// <summary>
    /// Each case returns whether its member was read, and a false travels up through all levels to
    /// Read. An unknown member therefore fails the plain read, while the serializer skips it by
    /// default; the result is still right, only slower. A new property without a case here has the
    /// same effect. Null is tested before a nested object is created, so JSON null stays different
    /// from an empty object.
    /// </summary>
    static bool Settings(ref Utf8JsonReader r, DUVezSettings s) => PlainJson.Object(ref r, (ref Utf8JsonReader r, string name) => name switch
    {
        nameof(DUVezSettings.Remarks) => PlainJson.Text(ref r, out var v) && PlainJson.Set(() => s.Remarks = v!),
        nameof(DUVezSettings.AndroidAdSlots) => PlainJson.IsNull(ref r) ? PlainJson.Set(() => s.AndroidAdSlots = null) : Slots(ref r, s.AndroidAdSlots = new()),
        nameof(DUVezSettings.iOSAdSlots) => PlainJson.IsNull(ref r) ? PlainJson.Set(() => s.iOSAdSlots = null) : Slots(ref r, s.iOSAdSlots = new()),
        nameof(DUVezSettings.AndroidAdReport) => PlainJson.IsNull(ref r) ? PlainJson.Set(() => s.AndroidAdReport = null) : Vendors(ref r, s.AndroidAdReport = new()),
        nameof(DUVezSettings.iOSAdReport) => PlainJson.IsNull(ref r) ? PlainJson.Set(() => s.iOSAdReport = null) : Vendors(ref r, s.iOSAdReport = new()),
        nameof(DUVezSettings.AndroidAnalytics) => PlainJson.IsNull(ref r) ? PlainJson.Set(() => s.AndroidAnalytics = null) : Vendors(ref r, s.AndroidAnalytics = new()),
        nameof(DUVezSettings.iOSAnalytics) => PlainJson.IsNull(ref r) ? PlainJson.Set(() => s.iOSAnalytics = null) : Vendors(ref r, s.iOSAnalytics = new()),
        _ => false,
    });

    /// <summary>
    /// A lambda cannot capture the ref reader, so each value is first read into v and the
    /// assignment then captures only v and s. PlainJson.Set lets that assignment stand where the
    /// switch needs a bool. The nameof labels follow a renamed property, just as the serializer's
    /// names do.
    /// </summary>
    static bool Slots(ref Utf8JsonReader r, AdSlots s) => PlainJson.Object(ref r, (ref Utf8JsonReader r, string name) => name switch
    {
        nameof(AdSlots.Provider) => PlainJson.Name(ref r, out Providers v) && PlainJson.Set(() => s.Provider = v),
        nameof(AdSlots.AdsAppId) => PlainJson.Text(ref r, out var v) && PlainJson.Set(() => s.AdsAppId = v!),
        nameof(AdSlots.RewardVideoAdIds) => PlainJson.IsNull(ref r) ? PlainJson.Set(() => s.RewardVideoAdIds = null!) : Rewards(ref r, s),
        nameof(AdSlots.InterstitialAdId) => PlainJson.Text(ref r, out var v) && PlainJson.Set(() => s.InterstitialAdId = v!),
        nameof(AdSlots.FullscreenVideoAdId) => PlainJson.Text(ref r, out var v) && PlainJson.Set(() => s.FullscreenVideoAdId = v!),
        nameof(AdSlots.BannerAdId) => PlainJson.Text(ref r, out var v) && PlainJson.Set(() => s.BannerAdId = v!),
        nameof(AdSlots.SplashAdId) => PlainJson.Text(ref r, out var v) && PlainJson.Set(() => s.SplashAdId = v!),
        nameof(AdSlots.BypassOnFirstLaunch) => PlainJson.Flag(ref r, out var v) && PlainJson.Set(() => s.BypassOnFirstLaunch = v),
        _ => false,
    });

    /// <summary>
    /// Collects into a list because the array's length is not known beforehand; the slots change
    /// only after all items were read.
    /// </summary>
    static bool Rewards(ref Utf8JsonReader r, AdSlots s)
    {
        var ads = new List<AdSlots.RewardAd>();
        if (!PlainJson.Items(ref r, ads, Reward)) return false;
        s.RewardVideoAdIds = ads.ToArray();
        return true;
    }

    /// <summary>
    /// Returns a member reader bound to one ad, so that Items can fill each element of the list
    /// through a reader of its own.
    /// </summary>
    static PlainJson.Member Reward(AdSlots.RewardAd ad) => (ref Utf8JsonReader r, string name) => name switch
    {
        nameof(ad.adId) => PlainJson.Text(ref r, out var v) && PlainJson.Set(() => ad.adId = v!),
        nameof(ad.express) => PlainJson.Flag(ref r, out var v) && PlainJson.Set(() => ad.express = v),
        _ => false,
    };

    /// <summary>
    /// Fills the list that the new AnalyticsConfig already holds, which is why callers pass a fresh
    /// object.
    /// </summary>
    static bool Vendors(ref Utf8JsonReader r, AnalyticsConfig c) => PlainJson.Object(ref r, (ref Utf8JsonReader r, string name) => name switch
    {
        nameof(c.entries) => PlainJson.IsNull(ref r) ? PlainJson.Set(() => c.entries = null!) : PlainJson.Items(ref r, c.entries, Vendor),
        _ => false,
    });

    /// <summary>
    /// Works like Reward for one vendor entry, and reads the nested extras with a second Items
    /// call. The entry's defaults stay for members the JSON leaves out, such as an empty channel.
    /// </summary>
    static PlainJson.Member Vendor(AnalyticsConfig.ConfigItem item) => (ref Utf8JsonReader r, string name) => name switch
    {
        nameof(item.vendor) => PlainJson.Name(ref r, out AnalyticsVendor v) && PlainJson.Set(() => item.vendor = v),
        nameof(item.appId) => PlainJson.Text(ref r, out var v) && PlainJson.Set(() => item.appId = v!),
        nameof(item.channel) => PlainJson.Text(ref r, out var v) && PlainJson.Set(() => item.channel = v!),
        nameof(item.appName) => PlainJson.Text(ref r, out var v) && PlainJson.Set(() => item.appName = v!),
        nameof(item.debug) => PlainJson.Flag(ref r, out var v) && PlainJson.Set(() => item.debug = v),
        nameof(item.extra) => PlainJson.IsNull(ref r) ? PlainJson.Set(() => item.extra = null!) : PlainJson.Items(ref r, item.extra, Extra),
        _ => false,
    };

    /// <summary>
    /// The innermost reader: a member other than key or value makes the whole configuration go to
    /// the serializer.
    /// </summary>
    static PlainJson.Member Extra(AnalyticsConfig.Extra extra) => (ref Utf8JsonReader r, string name) => name switch
    {
        nameof(extra.key) => PlainJson.Text(ref r, out var v) && PlainJson.Set(() => extra.key = v!),
        nameof(extra.value) => PlainJson.Text(ref r, out var v) && PlainJson.Set(() => extra.value = v!),
        _ => false,
    };
}

// Read before the first frame: the reflection reader costs about 50 ms of first-run code there.
[JsonSourceGenerationOptions(ReadCommentHandling = System.Text.Json.JsonCommentHandling.Skip, AllowTrailingCommas = true, UseStringEnumConverter = true)]
[JsonSerializable(typeof(DUVezLoader))]
internal sealed partial class HubConfigJson : JsonSerializerContext { }

/// <summary>The ad provider.</summary>
public interface INativeAds
{
    void Init(AdSlots adSlots);
    AdConfig GetConfig();
    string GetProvider();
    bool EnableAutoFill();
    void LoadRewardAd(string adId, bool express);
    void ShowRewardAd(string adId, string position);
    void LoadInterstitialAd(string adId);
    void ShowInterstitialAd(string adId);
    void LoadFullscreenAd(string adId);
    void ShowFullscreenAd(string adId);
    void DisplayBannerAd(string adId, BannerAdPosition adPosition);
    void RemoveBannerAd();
    void ShowSplashAd(string adId);
    string GetProperty(string adId, string name);
    /// <summary>
    /// The provider adds to the caller's dictionary instead of returning a new one.
    /// </summary>
    void FillProperty(string adId, Dictionary<string, string> properties);
}

/// <summary>An analytics vendor.</summary>
public interface IAnalytics
{
    AnalyticsVendor Vendor { get; }
    /// <summary>
    /// Gets null when the configuration has no entry for this vendor. An adapter that cannot work
    /// should throw: DUVezAnalytics then logs the message and leaves it out.
    /// </summary>
    void Init(AnalyticsConfig.ConfigItem? config);
    /// <summary>
    /// The texts in info have the form "name:value". Both the array and single texts may be null,
    /// so an implementation has to cope with that.
    /// </summary>
    void CustomEvent(string eventId, string?[]? info);
    void UpdateCommonProperty(string key, string value);
    /// <summary>
    /// DUVezAnalytics passes false for once, because it keeps that rule itself with stored markers.
    /// </summary>
    void UpdateUserProperty(string key, string value, bool once);
}

/// <summary>An ad-revenue reporter.</summary>
public interface IAdReport
{
    AnalyticsVendor Vendor { get; }
    /// <summary>
    /// CompositeAdReport does not pass this call on, so each reporter has to be started on its own.
    /// </summary>
    void Init(AnalyticsConfig.ConfigItem? config);
    void OnUserGuideComplete();
    void OnApplicationFocusChanged(bool focus);
    /// <summary>
    /// An exception thrown here is caught and logged by CompositeAdReport, so it does not stop the
    /// other reporters.
    /// </summary>
    void ReportAd(ReportAction action, string provider, string adId, bool success);
}
