/*
 * Carries the results of ad loads and shows from Java into the static events of AdEventDefine.
 * TTAbuAndroidNativeAds.Init creates an instance and passes it to the Java wrapper; from then on
 * each callback wraps its arguments in a closure and hands it to Post, and the matching Raise
 * method runs later. Slot classes such as RewardAd and InterstitialAd subscribe to those events
 * and pick out their own ad id. The class keeps no state of its own.
 */
using Game.Platform.Java;

namespace QM.Hub.Internal.Ads;

/// <summary>
/// The Java callback interface handed to the ad SDK's wrapper. Called on the SDK's threads; it only queues
/// each callback, so every ad event is raised on the main thread, in arrival order.
/// </summary>
public sealed class AdsAndroidCallbacks : JavaProxy
{
    /// <summary>
    /// Given to the JavaProxy constructor as the name of the Java interface to implement, so it has
    /// to match the Java side exactly.
    /// </summary>
    public const string InterfaceName = "com.quillmark.hub.opensdk.HubCallbacks";

    public AdsAndroidCallbacks() : base(InterfaceName) { }

    /// <summary>
    /// Returns before the action has run. Slot fields such as _loadState and _playWhenReady are
    /// changed without locks, which holds only as long as SDK callbacks come through here.
    /// </summary>
    static void Post(Action a) => MainThreadDispatcher.DispatchOnMainThread(a);

    public void OnPluginRewardedVideoLoaded(string adId) => Post(() => AdEventDefine.RaiseRewardedVideoLoadedEvent(adId));
    public void OnPluginRewardedVideoShown(string adId, string extra) => Post(() => AdEventDefine.RaiseRewardedVideoShownEvent(adId, extra));
    /// <summary>
    /// Leads to RewardAd.Complete with true, while the closed callback leads to it with false. The
    /// first one handled takes the show's callback, so a reward followed by a close still succeeds
    /// if it was watched long enough; the reverse order would make it a failure.
    /// </summary>
    public void OnPluginRewardedVideoDidGetReward(string adId, string extra) => Post(() => AdEventDefine.RaiseRewardedVideoGotRewardEvent(adId, extra));
    public void OnPluginRewardedVideoClosed(string adId, string extra) => Post(() => AdEventDefine.RaiseRewardedVideoClosedEvent(adId, extra));
    public void OnPluginRewardedVideoExpired(string adId) => Post(() => AdEventDefine.RaiseRewardedVideoExpiredEvent(adId));
    public void OnPluginRewardedVideoFailedToLoad(string adId, string error) => Post(() => AdEventDefine.RaiseRewardedVideoFailedToLoadEvent(adId, error));
    public void OnPluginRewardedVideoFailedToPlay(string adId, string error, string extra) => Post(() => AdEventDefine.RaiseRewardedVideoFailedToPlayEvent(adId, error, extra));

    public void OnPluginInterstitialLoaded(string adId) => Post(() => AdEventDefine.RaiseInterstitialLoadedEvent(adId));
    public void OnPluginInterstitialShown(string adId) => Post(() => AdEventDefine.RaiseInterstitialShownEvent(adId));
    public void OnPluginInterstitialClicked(string adId) => Post(() => AdEventDefine.RaiseInterstitialClickedEvent(adId));
    public void OnPluginInterstitialClosed(string adId) => Post(() => AdEventDefine.RaiseInterstitialClosedEvent(adId));
    public void OnPluginInterstitialExpired(string adId) => Post(() => AdEventDefine.RaiseInterstitialExpiredEvent(adId));
    /// <summary>
    /// One failure event serves this format, where rewarded and full-screen video separate a failed
    /// load from a failed play; InterstitialAd answers it by scheduling another load.
    /// </summary>
    public void OnPluginInterstitialFailed(string adId, string error) => Post(() => AdEventDefine.RaiseInterstitialFailedEvent(adId, error));

    public void OnPluginFullscreenVideoLoaded(string adId) => Post(() => AdEventDefine.RaiseFullscreenVideoLoadedEvent(adId));
    public void OnPluginFullscreenVideoShown(string adId) => Post(() => AdEventDefine.RaiseFullscreenVideoShownEvent(adId));
    public void OnPluginFullscreenVideoClosed(string adId) => Post(() => AdEventDefine.RaiseFullscreenVideoClosedEvent(adId));
    public void OnPluginFullscreenVideoExpired(string adId) => Post(() => AdEventDefine.RaiseFullscreenVideoExpiredEvent(adId));
    public void OnPluginFullscreenVideoFailedToLoad(string adId, string error) => Post(() => AdEventDefine.RaiseFullscreenVideoFailedToLoadEvent(adId, error));
    public void OnPluginFullscreenVideoFailedToPlay(string adId, string error) => Post(() => AdEventDefine.RaiseFullscreenVideoFailedToPlayEvent(adId, error));

    public void OnPluginBannerStartLoad(string adId) => Post(() => AdEventDefine.RaiseBannerStartLoadEvent(adId));
    public void OnPluginBannerLoaded(string adId) => Post(() => AdEventDefine.RaiseBannerLoadedEvent(adId));
    public void OnPluginBannerShown(string adId) => Post(() => AdEventDefine.RaiseBannerShownEvent(adId));
    public void OnPluginBannerClicked(string adId) => Post(() => AdEventDefine.RaiseBannerClickedEvent(adId));
    public void OnPluginBannerFailed(string adId, string error) => Post(() => AdEventDefine.RaiseBannerFailedEvent(adId, error));

    /// <summary>
    /// Of the splash events, SplashAd acts on completed and failed, and either one ends its show.
    /// </summary>
    public void OnPluginSplashStartLoad(string adId) => Post(() => AdEventDefine.RaiseSplashStartLoadEvent(adId));
    public void OnPluginSplashLoaded(string adId) => Post(() => AdEventDefine.RaiseSplashLoadedEvent(adId));
    public void OnPluginSplashShow(string adId) => Post(() => AdEventDefine.RaiseSplashShowEvent(adId));
    public void OnPluginSplashCompleted(string adId) => Post(() => AdEventDefine.RaiseSplashCompletedEvent(adId));
    public void OnPluginSplashFailed(string adId, string error) => Post(() => AdEventDefine.RaiseSplashFailedEvent(adId, error));
}
