/*
 * Runs one interstitial slot: load, show, outcome, and load again while QMAds.AutoLoad is on.
 * Provider events arrive through AdSlotEvents; loaded makes the slot available, closed completes
 * the show as a success, and a failure goes to LoadRetry for another attempt. Show also starts a
 * timer, which reads _shown to decide whether the show must be ended as failed. AdCompleted must
 * be set before Show, since Complete hands the outcome to it.
 */
using Engine;

namespace QM.Hub.Internal.Ads;

/// <summary>The interstitial slot; a show that never reports itself shown is ended by a time-out.</summary>
public sealed class InterstitialAd
{
    public Action? AdLoaded, AdClicked, AdFailed;
    public DUVez.ShowAdCallback? AdCompleted;

    readonly string _adId;
    readonly float _timeoutWait = 5f;
    INativeAds? _nativeAds;
    bool _loaded, _shown;
    string _position = "";
    readonly LoadRetry _retry = new();
    readonly AdSlotEvents _events;

    public InterstitialAd(INativeAds nativeAds, string adId)
    {
        _nativeAds = nativeAds;
        _adId = adId;
        Log.Info("[DUVez] 插屏创建 " + adId);
        _events = new AdSlotEvents(adId, "插屏");
        _events.On(h => AdEventDefine.OnInterstitialLoadedEvent += h, h => AdEventDefine.OnInterstitialLoadedEvent -= h, "已加载", () =>
        {
            _loaded = true;
            // A successful load ends the run of failures, so the next failure starts counting
            // afresh.
            _retry.Reset();
            AdLoaded?.Invoke();
        });
        _events.On(h => AdEventDefine.OnInterstitialShownEvent += h, h => AdEventDefine.OnInterstitialShownEvent -= h, "已展示", () => _shown = true);
        _events.On(h => AdEventDefine.OnInterstitialClickedEvent += h, h => AdEventDefine.OnInterstitialClickedEvent -= h, "点击", () => AdClicked?.Invoke());
        _events.On(h => AdEventDefine.OnInterstitialClosedEvent += h, h => AdEventDefine.OnInterstitialClosedEvent -= h, "关闭", () => Complete(true));
        _events.On(h => AdEventDefine.OnInterstitialExpiredEvent += h, h => AdEventDefine.OnInterstitialExpiredEvent -= h, "过期", () =>
        {
            if (QMAds.AutoLoad) LoadAd();
        });
        _events.OnError(h => AdEventDefine.OnInterstitialFailedEvent += h, h => AdEventDefine.OnInterstitialFailedEvent -= h, "失败", () =>
        {
            _retry.Schedule(LoadAd);
            AdFailed?.Invoke();
        });
        // Comes after the subscriptions so that the load's answer is heard; QMAds.CreateNativeAds
        // has by then set AutoLoad from the provider.
        if (QMAds.AutoLoad) LoadAd();
    }

    public string AdId => _adId;
    public int RetryCount => _retry.Count;

    public bool IsLoaded() => _loaded;

    public void LoadAd()
    {
        Log.Info("[DUVez] 插屏加载 " + _adId);
        _loaded = false;
        AdEventDefine.RaiseInterstitialStartLoadEvent(_adId);
        _nativeAds?.LoadInterstitialAd(_adId);
    }

    public void Show(string position)
    {
        Log.Info("[DUVez] 插屏展示 " + _adId);
        _shown = false;
        _position = position;
        _nativeAds?.ShowInterstitialAd(_adId);
        DUVezBehaviour.Instance.InvokeAfter(ShowTimeoutCheck, _timeoutWait);
    }

    public void ShowTimeoutCheck()
    {
        // Shown after 1 second, the check at 5 seconds leaves the show to its closed event,
        // however long the ad runs; not shown by then, it completes as failed.
        if (_shown) return;
        Log.Info("[DUVez] 插屏超时强制完成 " + _adId);
        // Never shown means never seen: the caller learns it failed.
        Complete(false);
    }

    public void Complete() => Complete(true);

    void Complete(bool success)
    {
        var cb = AdCompleted;
        // Cleared before the call, so one show reports one outcome even if closed arrives after
        // the time-out.
        AdCompleted = null;
        cb?.Invoke(success, _adId, _position);
        if (QMAds.AutoLoad) LoadAd();
        else _loaded = false;
    }

    public void Destroy()
    {
        Log.Info("[DUVez] 插屏销毁 " + _adId);
        _events.Clear();
        _retry.Cancel();
        _nativeAds = null;
        AdCompleted = null;
        AdLoaded = AdClicked = AdFailed = null;
    }
}
