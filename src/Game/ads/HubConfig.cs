using System.Text.Json.Serialization;

namespace QM.Hub;

// Member names travel as text to the reporters and vendors; keep them as they are.
public enum Providers { None = 0, GDT = 1, TouTiao = 2, OHayo = 3, FineBoost = 4, 快手融合 = 5, Vivo = 6, IronSource = 7 }

public enum AnalyticsVendor { None = 0, DataRangers = 1, OHayo = 2, Sensors = 3, TrackingIO = 4, FineBoost = 5, Dmp = 6, VivoUnion = 7, ThinkingData = 8 }

public enum BannerAdPosition { Bottom = 0, Top = 1 }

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
    public sealed class RewardAd
    {
        public string adId { get; set; } = "";
        public bool express { get; set; }
    }

    public Providers Provider { get; set; }
    public string AdsAppId { get; set; } = "";
    public RewardAd[] RewardVideoAdIds { get; set; } = Array.Empty<RewardAd>();
    public string InterstitialAdId { get; set; } = "";
    public string FullscreenVideoAdId { get; set; } = "";
    public string BannerAdId { get; set; } = "";
    public string SplashAdId { get; set; } = "";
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
        public AnalyticsVendor vendor { get; set; }
        public string appId { get; set; } = "";
        public string channel { get; set; } = "";
        public string appName { get; set; } = "";
        public bool debug { get; set; }
        public List<Extra> extra { get; set; } = new();

        /// <summary>The value of the first extra with this key, or null.</summary>
        public string? GetExtra(string key) => extra?.FirstOrDefault(e => e != null && e.key == key)?.value;
    }

    public List<ConfigItem> entries { get; set; } = new();
}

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

    internal static System.Text.Json.JsonSerializerOptions JsonOptions => HubConfigJson.Default.Options;

    /// <summary>Parses the asset's text; throws on text that is not such a record.</summary>
    public static DUVezLoader Parse(string json) =>
        System.Text.Json.JsonSerializer.Deserialize(json, HubConfigJson.Default.DUVezLoader)
        ?? throw new System.Text.Json.JsonException("空的配置");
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
    void FillProperty(string adId, Dictionary<string, string> properties);
}

/// <summary>An analytics vendor.</summary>
public interface IAnalytics
{
    AnalyticsVendor Vendor { get; }
    void Init(AnalyticsConfig.ConfigItem? config);
    void CustomEvent(string eventId, string?[]? info);
    void UpdateCommonProperty(string key, string value);
    void UpdateUserProperty(string key, string value, bool once);
}

/// <summary>An ad-revenue reporter.</summary>
public interface IAdReport
{
    AnalyticsVendor Vendor { get; }
    void Init(AnalyticsConfig.ConfigItem? config);
    void OnUserGuideComplete();
    void OnApplicationFocusChanged(bool focus);
    void ReportAd(ReportAction action, string provider, string adId, bool success);
}
