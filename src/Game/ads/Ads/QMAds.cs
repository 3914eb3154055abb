/*
 * Builds the ad slots from the settings and routes show requests to them. Init prepares the
 * reporters, then the provider, then the slots, and schedules the first loads; a show method then
 * hands its callback to the slot, or calls it at once when there is no usable slot. The slots read
 * AutoLoad, and RewardAd reports back through ReportAd, so the static state here is shared with
 * them. Until Init has run, the availability queries answer false.
 */
using Engine;
using QM.Hub.Internal;
using QM.Hub.Internal.Ads;
using QM.Hub.Internal.Analytics;

namespace QM.Hub;

/// <summary>The ads core: one object per configured slot, serving the facade's queries and shows.</summary>
public static class QMAds
{
    /// <summary>
    /// Overwritten by CreateNativeAds with the provider's EnableAutoFill; a value set before Init
    /// is lost once a provider is used.
    /// </summary>
    public static bool AutoLoad = true;
    static bool initiated;
    static INativeAds? nativeAd;
    static IAdReport? adReport;
    static AdSlots? adSlots;
    /// <summary>
    /// Indexed as in the settings; an entry without an ad id stays null, so later slots keep their
    /// index.
    /// </summary>
    static RewardAd?[] rewardAds = Array.Empty<RewardAd?>();
    static FullscreenVideoAd? fullscreenVideoAd;
    static InterstitialAd? interstitialAd;
    static BannerAd? bannerAd;
    static SplashAd? splashAd;

    static QMAds()
    {
        Engine.StaticState.OnReset(() =>
        {
            // Slots are destroyed before the references go, because their handlers sit on static
            // events and would otherwise keep answering after the reset.
            foreach (var r in rewardAds) r?.Destroy();
            interstitialAd?.Destroy();
            fullscreenVideoAd?.Destroy();
            bannerAd?.Destroy();
            splashAd?.Destroy();
            AutoLoad = true;
            initiated = false;
            nativeAd = null;
            adReport = null;
            adSlots = null;
            rewardAds = Array.Empty<RewardAd?>();
            fullscreenVideoAd = null;
            interstitialAd = null;
            bannerAd = null;
            splashAd = null;
        });
    }

    public static void Init(INativeAds? ad, List<IAdReport>? adReport, DUVezSettings settings, Action? onInited)
    {
        adSlots = settings.AndroidAdSlots ?? throw new HubStartException("AdSlots is null!");
        if (adSlots.Provider == Providers.None || ad == null)
        {
            if (ad == null && adSlots.Provider != Providers.None) Log.Error("[DUVez] 没有广告提供者，广告关闭");
            // Running without ads counts as a finished start: IsInitiated turns true, while
            // nativeAd stays null and IsEnabled false.
            initiated = true;
            onInited?.Invoke();
            return;
        }

        var composite = new CompositeAdReport();
        foreach (var report in adReport ?? new List<IAdReport>())
        {
            if (report == null) continue;
            var entry = settings.AndroidAdReport?.entries?.FirstOrDefault(e => e != null && e.vendor == report.Vendor);
            if (entry == null)
            {
                // One reporter without its entry loses only itself; the ads still run.
                Log.Error("[DUVez] 广告上报缺少配置: " + report.Vendor);
                continue;
            }
            try
            {
                report.Init(entry);
                // Added only after Init succeeded, so a reporter that threw gets no later reports.
                composite.Add(report);
            }
            catch (Exception e)
            {
                Log.Error("[DUVez] 广告上报初始化失败 " + report.Vendor + ": " + e.Message);
            }
        }
        QMAds.adReport = composite;

        // Must come before the slots are built: the InterstitialAd constructor reads AutoLoad and
        // may load at once, which needs an initialised provider.
        CreateNativeAds(ad, adSlots);

        var ids = adSlots.RewardVideoAdIds ?? Array.Empty<AdSlots.RewardAd>();
        // The first id decides for the whole list. Ids "a", "", "c" give slots 0 and 2 with null
        // at 1; an empty first id gives no rewarded slots.
        if (ids.Length > 0 && !string.IsNullOrEmpty(ids[0]?.adId))
        {
            rewardAds = new RewardAd?[ids.Length];
            for (int i = 0; i < ids.Length; i++)
                if (!string.IsNullOrEmpty(ids[i]?.adId))
                    rewardAds[i] = new RewardAd(ad, ids[i].adId, ids[i].express);
        }
        if (!string.IsNullOrEmpty(adSlots.InterstitialAdId)) interstitialAd = new InterstitialAd(ad, adSlots.InterstitialAdId);
        if (!string.IsNullOrEmpty(adSlots.FullscreenVideoAdId)) fullscreenVideoAd = new FullscreenVideoAd(ad, adSlots.FullscreenVideoAdId);
        if (!string.IsNullOrEmpty(adSlots.BannerAdId)) bannerAd = new BannerAd(ad, adSlots.BannerAdId);
        if (!string.IsNullOrEmpty(adSlots.SplashAdId)) splashAd = new SplashAd(ad, adSlots.SplashAdId, adSlots.BypassOnFirstLaunch);

        initiated = true;
        // StartAutoLoad runs a second later, so onInited is called before it.
        if (AutoLoad) DUVezBehaviour.Instance.InvokeAfter(StartAutoLoad, 1f);
        onInited?.Invoke();
    }

    public static void CreateNativeAds(INativeAds ad, AdSlots slots)
    {
        // May throw, as TTAbuAndroidNativeAds does for the wrong provider; nativeAd is then still
        // unset, so ads stay disabled.
        ad.Init(slots);
        nativeAd = ad;
        AutoLoad = ad.EnableAutoFill();
        Log.Info("[DUVez] Init ads " + ad.GetProvider() + ", autoload: " + (AutoLoad ? "True" : "False"));
    }

    public static void StartAutoLoad()
    {
        foreach (var r in rewardAds) r?.LoadAd();
        interstitialAd?.LoadAd();
        fullscreenVideoAd?.LoadAd();
    }

    public static bool IsInitiated() => initiated;
    public static bool IsEnabled() => nativeAd != null;
    public static INativeAds? GetNativeAds() => nativeAd;

    /// <summary>
    /// An index of -1 or one past the end gives null like an unconfigured slot, so callers need a
    /// single check.
    /// </summary>
    static RewardAd? Reward(int index) => index >= 0 && index < rewardAds.Length ? rewardAds[index] : null;

    /// <summary>The rewarded slot at <paramref name="index"/>, for tests and tools.</summary>
    internal static RewardAd? GetRewardAd(int index) => Reward(index);
    internal static InterstitialAd? Interstitial => interstitialAd;

    public static bool IsRewardedVideoAvailable(int index) => Reward(index)?.IsLoaded() ?? false;

    public static void ShowRewardedVideo(int index, string extra, DUVez.ShowAdCallback? onComplete)
    {
        var slot = Reward(index);
        if (slot == null) Log.Info("[DUVez] 没有注册激励广告. Index: " + index);
        else if (!slot.IsLoaded()) Log.Info("[DUVez] 激励广告未加载. Index: " + index);
        else
        {
            Log.Info("[DUVez] 展示激励广告. Index: " + index);
            slot.AdCompleted = onComplete;
            slot.Show(extra);
            return;
        }
        // Reached only by the two refusals, since a started show has returned; the ad id is empty
        // because no ad was played.
        onComplete?.Invoke(false, "", extra);
    }

    public static bool IsInterstitialAvailable() => interstitialAd?.IsLoaded() ?? false;

    public static void ShowInterstitial(string position, DUVez.ShowAdCallback? onComplete)
    {
        if (interstitialAd != null && interstitialAd.IsLoaded())
        {
            interstitialAd.AdCompleted = onComplete;
            interstitialAd.Show(position);
            return;
        }
        Log.Info(interstitialAd != null ? "[DUVez] 插屏广告未加载" : "[DUVez] 没有注册插屏广告");
        onComplete?.Invoke(false, "", position);
    }

    public static bool IsFullscreenVideoAvailable() => fullscreenVideoAd?.IsLoaded() ?? false;

    public static void ShowFullscreenVideo(string position, DUVez.ShowAdCallback? onComplete)
    {
        if (fullscreenVideoAd != null && fullscreenVideoAd.IsLoaded())
        {
            fullscreenVideoAd.AdCompleted = onComplete;
            fullscreenVideoAd.Show(position);
            return;
        }
        Log.Info(fullscreenVideoAd != null ? "[DUVez] Fullscreen ad is not loaded yet." : "[DUVez] No registered fullscreen ad slot.");
        onComplete?.Invoke(false, "", position);
    }

    public static bool IsBannerAvailable() => bannerAd != null;

    public static void ShowBanner(bool isAtBottom, Action? onAdDisplayed, Action? onAdFailed)
    {
        if (bannerAd == null) { Log.Info("[DUVez] 没有注册Banner广告"); onAdFailed?.Invoke(); return; }
        bannerAd.AdShown = onAdDisplayed;
        bannerAd.AdFail = onAdFailed;
        bannerAd.Show(isAtBottom ? BannerAdPosition.Bottom : BannerAdPosition.Top);
    }

    public static void HideBanner() => bannerAd?.Hide();

    public static bool IsSplashAvailable() => splashAd != null;

    public static void ShowSplash(Action? onComplete, bool autoCleanup)
    {
        if (splashAd == null) { onComplete?.Invoke(); return; }
        // Set before Show, which completes on the spot when the first launch is skipped. SplashAd
        // clears AdComplete before calling it, so the slot can be destroyed from inside the
        // callback.
        splashAd.AdComplete = autoCleanup ? () => { onComplete?.Invoke(); DestroySplash(); } : onComplete;
        splashAd.Show();
    }

    /// <summary>
    /// Afterwards IsSplashAvailable is false and a further ShowSplash goes straight to its
    /// callback.
    /// </summary>
    public static void DestroySplash()
    {
        if (splashAd == null) return;
        splashAd.Destroy();
        splashAd = null;
    }

    /// <summary>
    /// Does nothing while adReport is null, as before Init or without a provider.
    /// </summary>
    public static void OnUserGuideComplete() => adReport?.OnUserGuideComplete();

    public static void ReportAd(ReportAction action, string provider, string adId, bool success) =>
        adReport?.ReportAd(action, provider, adId, success);

    public static void OnAdButtonClick(int index)
    {
        var slot = Reward(index);
        if (slot == null || adReport == null || adSlots == null) return;
        adReport.ReportAd(ReportAction.Click, adSlots.Provider.ToString(), slot.AdId, true);
    }
}
