/*
 * Plays the splash ad and calls AdComplete once, whether the ad finished, failed or was skipped.
 * QMAds.ShowSplash sets AdComplete and then calls Show; the completed and failed events both lead
 * to Done.
 */
using Engine;

namespace QM.Hub.Internal.Ads;

/// <summary>The splash slot; acts on every splash event, whatever its ad id.</summary>
public sealed class SplashAd
{
    public Action? AdComplete;

    readonly string _adId;
    readonly bool _dontShowOnFirstLaunch;
    INativeAds? _nativeAds;
    readonly AdSlotEvents _events;

    public SplashAd(INativeAds nativeAds, string adId, bool dontDisplayOnFirstLaunch)
    {
        _nativeAds = nativeAds;
        _adId = adId;
        _dontShowOnFirstLaunch = dontDisplayOnFirstLaunch;
        Log.Info("[DUVez] 闪屏创建 " + adId);
        _events = new AdSlotEvents(adId, "闪屏", anyId: true);
        _events.On(h => AdEventDefine.OnSplashCompletedEvent += h, h => AdEventDefine.OnSplashCompletedEvent -= h, "完成", Done);
        _events.OnError(h => AdEventDefine.OnSplashFailedEvent += h, h => AdEventDefine.OnSplashFailedEvent -= h, "失败", Done);
    }

    public string AdId => _adId;

    public void Show()
    {
        // A launch count of 1 skips the splash, 2 shows it. The skip goes through Done so that a
        // caller waiting for the splash can carry on.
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
        // Cleared first, because the callback may call Destroy and a later event must not run it
        // again.
        AdComplete = null;
        cb?.Invoke();
    }

    public void Destroy()
    {
        Log.Info("[DUVez] 闪屏销毁 " + _adId);
        _events.Clear();
        _nativeAds = null;
        AdComplete = null;
    }
}
