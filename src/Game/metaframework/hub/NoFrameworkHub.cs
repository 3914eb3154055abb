/*
 * Serves as FrameworkHub's hub until another is set, and again after null is set or the static
 * state resets. It keeps nothing, and callbacks run inside the call that receives them.
 */
namespace Plugins.ConsumerFramework.Scripts;

/// <summary>No hub: no ad is ever available, analytics are off, the start completes at once.</summary>
public sealed class NoFrameworkHub : IFrameworkHub
{
    public void Init(IReadOnlyList<object> analytics, object? ad, IReadOnlyList<object> adReports, Action onInitComplete) => onInitComplete();
    /// <summary>
    /// With false, StatData.Report logs and returns before it builds the arguments.
    /// </summary>
    public bool IsAnalyticsEnabled() => false;
    public void TrackCustomEvents(string key, string[] args) { }
    public void UpdateUserProperty(string key, string value, bool once) { }
    public bool PrepareToShowRewardAd(int index) => false;
    /// <summary>
    /// Answers with failure and the caller's own position, so code waiting for the callback still
    /// goes on.
    /// </summary>
    public void ShowRewardedVideoAd(int index, string position, Action<bool, string, string> onComplete) => onComplete(false, "", position);
    public bool IsInterstitialAdAvailable() => false;
    public void ShowInterstitialAd(string position) { }
    public bool IsFullscreenVideoAdAvailable() => false;
    public void ShowFullscreenVideoAd(string position) { }
    public bool IsSplashAdAvailable() => false;
    public void ShowSplashAd(bool autoCleanup) { }
    public string GetProperty(string adId, string name) => "";
    public void FillProperty(string adId, Dictionary<string, string> properties) { }
    public void SubscribeAdEvents(IAdEventSink sink) { }
}
