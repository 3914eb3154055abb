/*
 * Forwards the framework's ad and analytics calls to the static DUVez hub and keeps no state of
 * its own. Init narrows the loosely typed objects it receives to the hub's interfaces, and
 * SubscribeAdEvents connects a sink to the hub's events, which is how the framework hears about
 * ads shown without a callback.
 */
using Engine;
using Plugins.ConsumerFramework.Scripts;
using QM.Hub;
using QM.Hub.Internal.Ads;

namespace Game;

/// <summary>The framework's view of the game's ads and analytics hub.</summary>
public sealed class FrameworkHubAdapter : IFrameworkHub
{
    // The framework cannot name the hub's adapter types; anything else it was handed is dropped, loudly.
    static List<T> Only<T>(IReadOnlyList<object> items, string what)
    {
        var kept = new List<T>();
        foreach (var item in items)
        {
            // A null item fails this test too and is logged as "null". Kept items stay in their
            // given order.
            if (item is T t) kept.Add(t);
            else Log.Error("广告工厂给出的" + what + "类型不对: " + (item?.GetType().Name ?? "null"));
        }
        return kept;
    }

    public void Init(IReadOnlyList<object> analytics, object? ad, IReadOnlyList<object> adReports, Action onInitComplete)
    {
        // A null ad is accepted silently. One of the wrong type is logged and becomes null, and
        // the hub is still initialised with the rest.
        var provider = ad as INativeAds;
        if (ad != null && provider == null) Log.Error("广告工厂给出的广告提供方类型不对: " + ad.GetType().Name);
        DUVez.Init(Only<IAnalytics>(analytics, "统计"), provider, Only<IAdReport>(adReports, "广告报告"), onInitComplete);
    }

    public bool IsAnalyticsEnabled() => DUVez.IsAnalyticsEnabled();
    public void TrackCustomEvents(string key, string[] args) => DUVez.TrackCustomEvents(key, args);
    public void UpdateUserProperty(string key, string value, bool once) => DUVez.UpdateUserProperty(key, value, once);
    public bool PrepareToShowRewardAd(int index) => DUVez.PrepareToShowRewardAd(index);

    /// <summary>
    /// Passes the hub's three results on in the same order. onComplete is invoked without a null
    /// check, so callers must supply it.
    /// </summary>
    public void ShowRewardedVideoAd(int index, string position, Action<bool, string, string> onComplete) =>
        DUVez.ShowRewardedVideoAd(index, position, (ok, adId, pos) => onComplete(ok, adId, pos));

    public bool IsInterstitialAdAvailable() => DUVez.IsInterstitialAdAvailable();
    /// <summary>
    /// No callback is given; closing is reported through the sink's OnInterstitialClosed.
    /// </summary>
    public void ShowInterstitialAd(string position) => DUVez.ShowInterstitialAd(position, null);
    public bool IsFullscreenVideoAdAvailable() => DUVez.IsFullscreenVideoAdAvailable();
    public void ShowFullscreenVideoAd(string position) => DUVez.ShowFullscreenVideoAd(position, null);
    public bool IsSplashAdAvailable() => DUVez.IsSplashAdAvailable();
    /// <summary>
    /// The hub takes its callback first, so the null precedes autoCleanup. Completion arrives
    /// through OnSplashCompleted.
    /// </summary>
    public void ShowSplashAd(bool autoCleanup) => DUVez.ShowSplashAd(null, autoCleanup);
    public string GetProperty(string adId, string name) => DUVez.GetProperty(adId, name);
    public void FillProperty(string adId, Dictionary<string, string> properties) => DUVez.FillProperty(adId, properties);

    /// <summary>
    /// Call once per sink: each call adds the handlers again, so a second one would deliver each
    /// event twice. The events keep the sink alive while its handlers are attached.
    /// </summary>
    public void SubscribeAdEvents(IAdEventSink sink)
    {
        AdEventDefine.OnRewardedVideoShownEvent += sink.OnRewardedVideoShown;
        AdEventDefine.OnInterstitialShownEvent += sink.OnInterstitialShown;
        AdEventDefine.OnFullscreenVideoShownEvent += sink.OnFullscreenVideoShown;
        AdEventDefine.OnSplashShowEvent += sink.OnSplashShown;
        AdEventDefine.OnBannerShownEvent += sink.OnBannerShown;
        AdEventDefine.OnRewardedVideoGotRewardEvent += sink.OnRewardedVideoGotReward;
        AdEventDefine.OnInterstitialClosedEvent += sink.OnInterstitialClosed;
        AdEventDefine.OnFullscreenVideoClosedEvent += sink.OnFullscreenVideoClosed;
        AdEventDefine.OnSplashCompletedEvent += sink.OnSplashCompleted;
        AdEventDefine.OnRewardedVideoFailedToLoadEvent += sink.OnRewardedVideoFailedToLoad;
        AdEventDefine.OnRewardedVideoFailedToPlayEvent += sink.OnRewardedVideoFailedToPlay;
    }
}
