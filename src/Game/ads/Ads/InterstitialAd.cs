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

    public InterstitialAd(INativeAds nativeAds, string adId)
    {
        _nativeAds = nativeAds;
        _adId = adId;
        Log.Info("[DUVez] 插屏创建 " + adId);
        AdEventDefine.OnInterstitialLoadedEvent += OnLoaded;
        AdEventDefine.OnInterstitialShownEvent += OnShown;
        AdEventDefine.OnInterstitialClickedEvent += OnClicked;
        AdEventDefine.OnInterstitialClosedEvent += OnClosed;
        AdEventDefine.OnInterstitialExpiredEvent += OnExpired;
        AdEventDefine.OnInterstitialFailedEvent += OnFailed;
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
        if (_shown) return;
        Log.Info("[DUVez] 插屏超时强制完成 " + _adId);
        // Never shown means never seen: the caller learns it failed.
        Complete(false);
    }

    public void Complete() => Complete(true);

    void Complete(bool success)
    {
        var cb = AdCompleted;
        AdCompleted = null;
        cb?.Invoke(success, _adId, _position);
        if (QMAds.AutoLoad) LoadAd();
        else _loaded = false;
    }

    void OnLoaded(string adId)
    {
        if (adId != _adId) return;
        Log.Info("[DUVez] 插屏已加载 " + _adId);
        _loaded = true;
        _retry.Reset();
        AdLoaded?.Invoke();
    }

    void OnShown(string adId)
    {
        if (adId != _adId) return;
        Log.Info("[DUVez] 插屏已展示 " + _adId);
        _shown = true;
    }

    void OnClicked(string adId)
    {
        if (adId != _adId) return;
        Log.Info("[DUVez] 插屏点击 " + _adId);
        AdClicked?.Invoke();
    }

    void OnClosed(string adId)
    {
        if (adId != _adId) return;
        Log.Info("[DUVez] 插屏关闭 " + _adId);
        Complete(true);
    }

    void OnExpired(string adId)
    {
        if (adId != _adId) return;
        Log.Info("[DUVez] 插屏过期 " + _adId);
        if (QMAds.AutoLoad) LoadAd();
    }

    void OnFailed(string adId, string error)
    {
        if (adId != _adId) return;
        Log.Info("[DUVez] 插屏失败 " + _adId + ". " + error);
        Log.Info(error ?? "");
        _retry.Schedule(LoadAd);
        AdFailed?.Invoke();
    }

    public void Destroy()
    {
        Log.Info("[DUVez] 插屏销毁 " + _adId);
        AdEventDefine.OnInterstitialLoadedEvent -= OnLoaded;
        AdEventDefine.OnInterstitialShownEvent -= OnShown;
        AdEventDefine.OnInterstitialClickedEvent -= OnClicked;
        AdEventDefine.OnInterstitialClosedEvent -= OnClosed;
        AdEventDefine.OnInterstitialExpiredEvent -= OnExpired;
        AdEventDefine.OnInterstitialFailedEvent -= OnFailed;
        _retry.Cancel();
        _nativeAds = null;
        AdCompleted = null;
        AdLoaded = AdClicked = AdFailed = null;
    }
}
