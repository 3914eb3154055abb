namespace Plugins.ConsumerFramework.Scripts;

/// <summary>
/// What the framework asks of the ads and analytics hub. The hub sits in a folder the framework may not use,
/// so the composition hands one in (<see cref="FrameworkHub.Hub"/>); the adapter types the hub starts with are
/// passed through as objects and checked there.
/// </summary>
public interface IFrameworkHub
{
    void Init(IReadOnlyList<object> analytics, object? ad, IReadOnlyList<object> adReports, Action onInitComplete);
    bool IsAnalyticsEnabled();
    void TrackCustomEvents(string key, string[] args);
    void UpdateUserProperty(string key, string value, bool once);

    bool PrepareToShowRewardAd(int index);
    /// <summary>The callback gets (success, ad id, position).</summary>
    void ShowRewardedVideoAd(int index, string position, Action<bool, string, string> onComplete);
    bool IsInterstitialAdAvailable();
    void ShowInterstitialAd(string position);
    bool IsFullscreenVideoAdAvailable();
    void ShowFullscreenVideoAd(string position);
    bool IsSplashAdAvailable();
    void ShowSplashAd(bool autoCleanup);

    string GetProperty(string adId, string name);
    void FillProperty(string adId, Dictionary<string, string> properties);

    /// <summary>Subscribes the sink to the hub's ad events; the subscription is never removed.</summary>
    void SubscribeAdEvents(IAdEventSink sink);
}
