/*
 * Tracks one full-screen video slot from load to outcome. The constructor subscribes to the static
 * events; the loaded event sets _loaded, and QMAds then sets AdCompleted and calls Show, which
 * asks the provider to play. Closing or a failed play ends in Complete, which reports the outcome
 * and, with QMAds.AutoLoad on, starts the next load. Destroy detaches the slot from events,
 * provider and callbacks.
 */
using Engine;

namespace QM.Hub.Internal.Ads;

/// <summary>The full-screen video slot; reloads after a failed load, later while the network is down.</summary>
public sealed class FullscreenVideoAd
{
    public Action? AdLoaded;
    public DUVez.ShowAdCallback? AdCompleted;

    readonly string _adId;
    /// <summary>
    /// Seconds before another load while the network is unreachable; with a network the reload
    /// starts at once.
    /// </summary>
    readonly float _retryWait = 3f;
    INativeAds? _nativeAds;
    bool _loaded;
    string _position = "";
    readonly AdSlotEvents _events;

    public FullscreenVideoAd(INativeAds nativeAds, string adId)
    {
        _nativeAds = nativeAds;
        _adId = adId;
        Log.Info("[DUVez] 创建全屏 " + adId);
        _events = new AdSlotEvents(adId, "全屏");
        _events.On(h => AdEventDefine.OnFullscreenVideoLoadedEvent += h, h => AdEventDefine.OnFullscreenVideoLoadedEvent -= h, "已加载", () =>
        {
            _loaded = true;
            AdLoaded?.Invoke();
        });
        _events.On(h => AdEventDefine.OnFullscreenVideoClosedEvent += h, h => AdEventDefine.OnFullscreenVideoClosedEvent -= h, "已关闭", () => Complete(true));
        _events.On(h => AdEventDefine.OnFullscreenVideoExpiredEvent += h, h => AdEventDefine.OnFullscreenVideoExpiredEvent -= h, "已过期", () =>
        {
            if (QMAds.AutoLoad) LoadAd();
        });
        _events.OnError(h => AdEventDefine.OnFullscreenVideoFailedToLoadEvent += h, h => AdEventDefine.OnFullscreenVideoFailedToLoadEvent -= h, "载入失败", OnFailedToLoad);
        // A video that did not play was not watched.
        _events.OnError(h => AdEventDefine.OnFullscreenVideoFailedToPlayEvent += h, h => AdEventDefine.OnFullscreenVideoFailedToPlayEvent -= h, "播放失败", () => Complete(false));
    }

    public string AdId => _adId;

    public bool IsLoaded() => _loaded;

    public void LoadAd()
    {
        Log.Info("[DUVez] 载入全屏 " + _adId);
        // Cleared first, so the slot counts as unavailable until the new load has answered.
        _loaded = false;
        AdEventDefine.RaiseFullscreenVideoStartLoadEvent(_adId);
        _nativeAds?.LoadFullscreenAd(_adId);
    }

    public void Show(string position)
    {
        Log.Info("[DUVez] 已显示全屏" + _adId);
        _position = position;
        _nativeAds?.ShowFullscreenAd(_adId);
    }

    public void Complete() => Complete(true);

    void Complete(bool success)
    {
        _loaded = false;
        // Taken and cleared before the call, so a second outcome event for the same show finds
        // nothing to call.
        var cb = AdCompleted;
        AdCompleted = null;
        cb?.Invoke(success, _adId, _position);
        if (QMAds.AutoLoad) LoadAd();
    }

    void OnFailedToLoad()
    {
        if (QMAds.AutoLoad)
        {
            if (Application.NetworkReachable()) LoadAd();
            else
            {
                Log.Info("[DUVez] 网络不可用，将重试");
                DUVezBehaviour.Instance.InvokeAfter(LoadAd, _retryWait);
            }
        }
        AdCompleted?.Invoke(false, _adId, _position);
    }

    public void Destroy()
    {
        Log.Info("[DUVez] 销毁全屏 " + _adId);
        _events.Clear();
        // A LoadAd still waiting in InvokeAfter can run after this; the null provider keeps it
        // from loading anything.
        _nativeAds = null;
        AdCompleted = null;
        AdLoaded = null;
    }
}
