using Engine;

namespace QM.Hub.Internal.Ads;

/// <summary>The splash slot; acts on every splash event, whatever its ad id.</summary>
public sealed class SplashAd
{
    public Action? AdComplete;

    readonly string _adId;
    readonly bool _dontShowOnFirstLaunch;
    INativeAds? _nativeAds;

    public SplashAd(INativeAds nativeAds, string adId, bool dontDisplayOnFirstLaunch)
    {
        _nativeAds = nativeAds;
        _adId = adId;
        _dontShowOnFirstLaunch = dontDisplayOnFirstLaunch;
        Log.Info("[DUVez] 闪屏创建 " + adId);
        AdEventDefine.OnSplashCompletedEvent += OnCompleted;
        AdEventDefine.OnSplashFailedEvent += OnFailed;
    }

    public string AdId => _adId;

    public void Show()
    {
        if (_dontShowOnFirstLaunch && DUVezAnalytics.GetAppLaunchCount() <= 1)
        {
            Log.Info("[DUVez] 闪屏首次启动跳过 " + _adId);
            Done();
            return;
        }
        Log.Info("[DUVez] 闪屏展示 " + _adId);
        _nativeAds?.ShowSplashAd(_adId);
    }

    void Done()
    {
        var cb = AdComplete;
        AdComplete = null;
        cb?.Invoke();
    }

    void OnCompleted(string adId)
    {
        Log.Info("[DUVez] 闪屏完成 " + _adId);
        Done();
    }

    void OnFailed(string adId, string error)
    {
        Log.Info("[DUVez] 闪屏失败 " + _adId + ". " + error);
        Log.Info(error ?? "");
        Done();
    }

    public void Destroy()
    {
        Log.Info("[DUVez] 闪屏销毁 " + _adId);
        AdEventDefine.OnSplashCompletedEvent -= OnCompleted;
        AdEventDefine.OnSplashFailedEvent -= OnFailed;
        _nativeAds = null;
        AdComplete = null;
    }
}
