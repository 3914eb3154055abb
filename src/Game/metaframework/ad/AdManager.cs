using Engine;
using Plugins.ConsumerFramework.Scripts.Statistics;
using Plugins.ConsumerFramework.Scripts.Utils;

namespace Plugins.ConsumerFramework.Scripts.Ad;

/// <summary>
/// Starts the hub with the host's adapters and shows the ads of named placements. Rewarded shows are counted on the
/// device ("ad_total", "first_ad", "last_ad") and sent as user properties.
/// </summary>
public sealed class AdManager : SingletonBase<AdManager>
{
    public enum ShowAdResult { Skipped = 0, ShowSucceed = 1, Failed = 2 }

    /// <summary>Skips every placement's rewarded ad.</summary>
    public sealed class SkipAdInterceptor : ShowAdInterceptor
    {
        public bool SkipAd(string position) => true;
    }

    const string NotAvailable = "广告不可用";

    readonly List<ShowAdInterceptor> _interceptors = new();
    public AdUiInterface? uiInterface;
    /// <summary>Needed before the first frame of the manager: without it the hub is not started.</summary>
    public IAdFactory? adFactory;
    bool _started;

    /// <summary>Raised after each rewarded ad of <see cref="ShowReward"/> that was watched to the end.</summary>
    public event Action? WatchAdSucceed;

    public static AdManager GetInstance() => Instance;

    public int ShowAdCount
    {
        get => LocalPrefs.GetInt("ad_total", 0);
        private set => LocalPrefs.SetInt("ad_total", value);
    }

    public string firstShowAdTime
    {
        get => LocalPrefs.GetString("first_ad", "");
        private set => LocalPrefs.SetString("first_ad", value);
    }

    public string lastShowAdTime
    {
        get => LocalPrefs.GetString("last_ad", "");
        private set => LocalPrefs.SetString("last_ad", value);
    }

    public bool Started => _started;

    protected override void Start()
    {
        if (_started) return;
        if (adFactory == null)
        {
            Log.Error("广告管理器没有 adFactory，不启动广告");
            return;
        }
        List<object> analytics, reports;
        object? ad;
        try
        {
            analytics = adFactory.GetAnalyticses() ?? new List<object>();
            ad = adFactory.GetAd();
            reports = adFactory.GetAdReport() ?? new List<object>();
        }
        catch (Exception e)
        {
            // A broken factory leaves the game without ads, not without a game.
            Log.Exception(e, "广告工厂出错，不启动广告");
            return;
        }
        _started = true;
        var factory = adFactory;
        FrameworkHub.Hub.Init(analytics, ad, reports, () => factory.OnInitiated());
        UpdateUserProperty();
        AdReportManager.Instance.Init();
    }

    public void RegisterInterceptor(ShowAdInterceptor interceptor)
    {
        if (!_interceptors.Contains(interceptor)) _interceptors.Add(interceptor);
    }

    public void UnregisterInterceptor(ShowAdInterceptor interceptor) => _interceptors.Remove(interceptor);

    public int GetRewardAdIndex() => 0;

    public void UpdateUserProperty()
    {
        var hub = FrameworkHub.Hub;
        hub.UpdateUserProperty("ad_total", ShowAdCount.ToString(System.Globalization.CultureInfo.InvariantCulture), false);
        if (firstShowAdTime.Length > 0) hub.UpdateUserProperty("first_ad", firstShowAdTime, false);
        if (lastShowAdTime.Length > 0) hub.UpdateUserProperty("last_ad", lastShowAdTime, false);
    }

    /// <summary>
    /// <see cref="ShowAdResult.ShowSucceed"/> means handed to the hub; whether it was watched comes through
    /// <paramref name="onComplete"/> (success, ad id, position), on the main thread.
    /// </summary>
    public ShowAdResult ShowReward(string position, Action<bool, string, string>? onComplete)
    {
        if (string.IsNullOrEmpty(position)) return ShowAdResult.Failed;
        foreach (var interceptor in _interceptors.ToArray())
        {
            if (!interceptor.SkipAd(position)) continue;
            onComplete?.Invoke(true, "", position);
            return ShowAdResult.Skipped;
        }
        new AdReportEvents.AdButtonClick { productId = position }.Report();
        var hub = FrameworkHub.Hub;
        int index = GetRewardAdIndex();
        if (!hub.PrepareToShowRewardAd(index))
        {
            Log.Info(NotAvailable);
            uiInterface?.AdNotLoaded();
            AdReportManager.Instance.OnAdNotLoadedWhenClick(position);
            return ShowAdResult.Failed;
        }
        float volume = Audio.MasterVolume;
        Audio.MasterVolume = 0;
        uiInterface?.ShowAdLoading();
        bool answered = false;
        hub.ShowRewardedVideoAd(index, position, (success, adId, pos) => FrameworkHub.OnMainThread(() =>
        {
            // One outcome per show: a provider that answers twice rewards once.
            if (answered) return;
            answered = true;
            uiInterface?.HideAdLoading();
            Audio.MasterVolume = volume;
            onComplete?.Invoke(success, adId, pos);
            if (success) WatchAdSucceed?.Invoke();
        }));
        ShowAdCount += 1;
        string now = TimeUtils.GetDateTimeString();
        if (firstShowAdTime.Length == 0) firstShowAdTime = now;
        lastShowAdTime = now;
        UpdateUserProperty();
        return ShowAdResult.ShowSucceed;
    }

    public void ShowIntersitial(string position)
    {
        if (FrameworkHub.Hub.IsInterstitialAdAvailable()) FrameworkHub.Hub.ShowInterstitialAd(position);
        else Log.Info(NotAvailable);
    }

    public void ShowFullscreenVideo(string position)
    {
        if (FrameworkHub.Hub.IsFullscreenVideoAdAvailable()) FrameworkHub.Hub.ShowFullscreenVideoAd(position);
        else Log.Info(NotAvailable);
    }

    public void ShowSplash()
    {
        if (FrameworkHub.Hub.IsSplashAdAvailable()) FrameworkHub.Hub.ShowSplashAd(true);
        else Log.Info(NotAvailable);
    }
}
