/*
 * Offers the game static calls for ads and analytics and passes them on without keeping state of
 * its own. Init hands the vendors to DUVezBehaviour and turns any exception into a log line. After
 * that, ad calls go to QMAds and analytics calls to DUVezAnalytics. The analytics calls may come
 * before Init: events are then dropped and properties are not sent.
 */
using Engine;
using QM.Hub;
using QM.Hub.Internal;

/// <summary>The one door through which the game shows ads and sends analytics.</summary>
public static class DUVez
{
    /// <summary>
    /// Also sent to ThinkingData as the library version.
    /// </summary>
    public const string Version = "1.0.0";

    /// <summary>The outcome of one ad show.</summary>
    public delegate void ShowAdCallback(bool succeed, string adId, string position);

    /// <summary>
    /// Starts the hub. A configuration or vendor that cannot start is logged and left out;
    /// the game runs on without it.
    /// </summary>
    public static void Init(List<IAnalytics>? analytics, INativeAds? ad, List<IAdReport>? report, Action? onInitComplete)
    {
        try
        {
            DUVezBehaviour.Instance.Init(analytics, ad, report, onInitComplete);
        }
        catch (Exception e)
        {
            // The inner message is added because the outer one may only name the step: "outer
            // (inner)" shows both.
            Log.Error("[DUVez] " + e.Message + (e.InnerException != null ? " (" + e.InnerException.Message + ")" : ""));
        }
    }

    public static bool IsAdsServiceEnabled() => QMAds.IsEnabled();
    public static bool IsRewardAdAvailable(int index) => QMAds.IsRewardedVideoAvailable(index);

    public static bool PrepareToShowRewardAd(int index)
    {
        // The click is passed on first, so the returned availability is the state after it was
        // handled.
        QMAds.OnAdButtonClick(index);
        return IsRewardAdAvailable(index);
    }

    public static void ShowRewardedVideoAd(int index, string position, ShowAdCallback? onComplete) =>
        QMAds.ShowRewardedVideo(index, position, onComplete);

    public static bool IsInterstitialAdAvailable() => QMAds.IsInterstitialAvailable();
    public static void ShowInterstitialAd(string position, ShowAdCallback? onComplete) => QMAds.ShowInterstitial(position, onComplete);
    public static bool IsFullscreenVideoAdAvailable() => QMAds.IsFullscreenVideoAvailable();
    public static void ShowFullscreenVideoAd(string position, ShowAdCallback? onComplete) => QMAds.ShowFullscreenVideo(position, onComplete);
    public static bool IsBannerAdAvailable() => QMAds.IsBannerAvailable();
    public static void ShowBannerAd(bool isAtBottom, Action? onAdDisplay, Action? onAdFail) => QMAds.ShowBanner(isAtBottom, onAdDisplay, onAdFail);
    public static void HideBannerAd() => QMAds.HideBanner();
    public static bool IsSplashAdAvailable() => QMAds.IsSplashAvailable();
    public static void ShowSplashAd(Action? onComplete, bool autoCleanup) => QMAds.ShowSplash(onComplete, autoCleanup);
    public static void DestroySplashAd() => QMAds.DestroySplash();
    public static void OnUserGuideComplete() => QMAds.OnUserGuideComplete();

    /// <summary>
    /// Gives an empty text, not null, when there is no provider.
    /// </summary>
    public static string GetProperty(string adId, string name) => QMAds.GetNativeAds()?.GetProperty(adId, name) ?? "";

    /// <summary>
    /// Writes into the caller's dictionary, which stays as it was when there is no provider.
    /// </summary>
    public static void FillProperty(string adId, Dictionary<string, string> dict) => QMAds.GetNativeAds()?.FillProperty(adId, dict);

    /// <summary>
    /// Says that the fan-out exists, not that any vendor in it started.
    /// </summary>
    public static bool IsAnalyticsEnabled() => DUVezAnalytics.IsEnabled();
    /// <summary>
    /// A call with no further arguments passes an empty array and still counts as an event; an
    /// explicit null stays null, and the ThinkingData adapter drops such an event.
    /// </summary>
    public static void TrackCustomEvents(string eventId, params string?[]? info) => DUVezAnalytics.TrackCustomEvent(eventId, info);
    public static void UpdateCommonProperty(string key, string value) => DUVezAnalytics.UpdateCommonProperty(key, value);
    public static void UpdateUserProperty(string key, string value, bool once) => DUVezAnalytics.UpdateUserProperty(key, value, once);
}
