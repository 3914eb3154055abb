/*
 * Subscribes to the hub's ad events and reports each as an ad record. Init subscribes to whichever
 * hub is set at that moment, so the hub has to be installed first. Reporting a record leads back
 * here: AdStatData calls ProcessChains, where the registered chains may alter the extras before
 * the record goes to the hub. A static reset drops the instance along with its chains and throttle
 * time.
 */
using Engine;

namespace Plugins.ConsumerFramework.Scripts.Statistics;

/// <summary>Turns the hub's ad events into the framework's ad records; report chains may add to each record.</summary>
public sealed class AdReportManager : IAdEventSink
{
    /// <summary>May add or change the extras of an ad record about to be sent.</summary>
    public interface IAdReportChain
    {
        void OnAdReport(string? productId, StatData data);
    }

    const float NotReadyInterval = 3f;

    static AdReportManager? _instance;

    static AdReportManager() => StaticState.OnReset(() => _instance = null);

    public static AdReportManager Instance => _instance ??= new AdReportManager();

    float _lastReportNotReadyTime;
    bool _initiated;
    readonly List<IAdReportChain> _chains = new();

    public void Init()
    {
        // Subscriptions are never removed, so subscribing again could report the same event twice.
        if (_initiated) return;
        _initiated = true;
        FrameworkHub.Hub.SubscribeAdEvents(this);
    }

    public void Register(IAdReportChain chain)
    {
        // A chain registered twice still runs once per record, and one Unregister removes it.
        if (!_chains.Contains(chain)) _chains.Add(chain);
    }

    public void Unregister(IAdReportChain chain) => _chains.Remove(chain);

    public void ProcessChains(string? productId, StatData data)
    {
        // Loops over a copy, so a chain may register or unregister chains while it runs; the
        // change counts from the next call.
        foreach (var chain in _chains.ToArray()) chain.OnAdReport(productId, data);
    }

    /// <summary>At most one record per 3 seconds of game time, however often the player clicks.</summary>
    public void OnAdNotLoadedWhenClick(string rewardAdId)
    {
        float now = (float)Time.GameTime;
        if (now - _lastReportNotReadyTime < NotReadyInterval) return;
        // Moved only by a reported click, so steady clicking can't hold reports back: after one at
        // 10 s, a click at 12.5 s is dropped and one at 13 s is sent.
        _lastReportNotReadyTime = now;
        new AdReportEvents.AdNotReady { ad_type = "Reward", productId = rewardAdId }.Report();
    }

    /// <summary>
    /// No product id is known here, so the chains get null and ad_position goes out with an empty
    /// value.
    /// </summary>
    static void Shown(string type, string adId) => new AdReportEvents.AdShown { ad_type = type, code_id = adId }.Report();

    static void Completed(string type, string adId) =>
        new AdReportEvents.AdShownComplete { ad_type = type, code_id = adId, result = "Success" }.Report();

    // The SDK raises "shown" on its own thread; the record, its provider queries and the chains run on the main one.
    void IAdEventSink.OnRewardedVideoShown(string adId, string extra) => FrameworkHub.OnMainThread(() =>
        AdReportManagerExt.AddMonetizeData(new AdReportEvents.AdShown { productId = extra, ad_type = "Reward", code_id = adId }, adId).Report());

    void IAdEventSink.OnInterstitialShown(string adId) => Shown("Interstitial", adId);
    void IAdEventSink.OnFullscreenVideoShown(string adId) => Shown("Fullscreen", adId);
    void IAdEventSink.OnSplashShown(string adId) => Shown("Splash", adId);
    void IAdEventSink.OnBannerShown(string adId) => Shown("Banner", adId);

    /// <summary>
    /// The extra becomes the product id and so the ad_position. AddMonetizeData returns the same
    /// record, with the provider's codeId replacing the code_id set here.
    /// </summary>
    void IAdEventSink.OnRewardedVideoGotReward(string adId, string extra) =>
        AdReportManagerExt.AddMonetizeData(
            new AdReportEvents.AdShownComplete { productId = extra, ad_type = "RewardedVideo", result = "Success", code_id = adId }, adId).Report();

    void IAdEventSink.OnInterstitialClosed(string adId) => Completed("Interstitial", adId);
    void IAdEventSink.OnFullscreenVideoClosed(string adId) => Completed("FullScreen", adId);
    void IAdEventSink.OnSplashCompleted(string adId) => Completed("Splash", adId);

    void IAdEventSink.OnRewardedVideoFailedToLoad(string adId, string error) =>
        new AdReportEvents.AdFail { ad_type = "RewardedVideo", code_id = adId, ad_code = "载入失败: " + error }.Report();

    /// <summary>
    /// The extra goes only into the error text; productId stays unset.
    /// </summary>
    void IAdEventSink.OnRewardedVideoFailedToPlay(string adId, string error, string extra) =>
        new AdReportEvents.AdFail { ad_type = "RewardedVideo", code_id = adId, ad_code = "播放失败: " + error + ". extra: " + extra }.Report();
}
