/*
 * Receives the ad events of a hub once passed to IFrameworkHub.SubscribeAdEvents; AdReportManager
 * implements it and turns them into ad records.
 */
namespace Plugins.ConsumerFramework.Scripts;

/// <summary>The hub's ad events the framework reports on.</summary>
public interface IAdEventSink
{
    /// <summary>
    /// AdReportManager takes extra as the record's product id here.
    /// </summary>
    void OnRewardedVideoShown(string adId, string extra);
    void OnInterstitialShown(string adId);
    void OnFullscreenVideoShown(string adId);
    void OnSplashShown(string adId);
    void OnBannerShown(string adId);
    void OnRewardedVideoGotReward(string adId, string extra);
    void OnInterstitialClosed(string adId);
    void OnFullscreenVideoClosed(string adId);
    void OnSplashCompleted(string adId);
    void OnRewardedVideoFailedToLoad(string adId, string error);
    void OnRewardedVideoFailedToPlay(string adId, string error, string extra);
}
