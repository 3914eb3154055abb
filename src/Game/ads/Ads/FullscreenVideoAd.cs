using Engine;

namespace QM.Hub.Internal.Ads;

/// <summary>The full-screen video slot; reloads after a failed load, later while the network is down.</summary>
public sealed class FullscreenVideoAd
{
    public Action? AdLoaded;
    public DUVez.ShowAdCallback? AdCompleted;

    readonly string _adId;
    readonly float _retryWait = 3f;
    INativeAds? _nativeAds;
    bool _loaded;
    string _position = "";

    public FullscreenVideoAd(INativeAds nativeAds, string adId)
    {
        _nativeAds = nativeAds;
        _adId = adId;
        Log.Info("[DUVez] 创建全屏 " + adId);
        AdEventDefine.OnFullscreenVideoLoadedEvent += OnLoaded;
        AdEventDefine.OnFullscreenVideoClosedEvent += OnClosed;
        AdEventDefine.OnFullscreenVideoExpiredEvent += OnExpired;
        AdEventDefine.OnFullscreenVideoFailedToLoadEvent += OnFailedToLoad;
        AdEventDefine.OnFullscreenVideoFailedToPlayEvent += OnFailedToPlay;
    }

    public string AdId => _adId;

    public bool IsLoaded() => _loaded;

    public void LoadAd()
    {
        Log.Info("[DUVez] 载入全屏 " + _adId);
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
        var cb = AdCompleted;
        AdCompleted = null;
        cb?.Invoke(success, _adId, _position);
        if (QMAds.AutoLoad) LoadAd();
    }

    void OnLoaded(string adId)
    {
        if (adId != _adId) return;
        Log.Info("[DUVez] 全屏已加载" + _adId);
        _loaded = true;
        AdLoaded?.Invoke();
    }

    void OnClosed(string adId)
    {
        if (adId != _adId) return;
        Log.Info("[DUVez] 全屏已关闭" + _adId);
        Complete(true);
    }

    void OnExpired(string adId)
    {
        if (adId != _adId) return;
        Log.Info("[DUVez] 全屏已过期" + _adId);
        if (QMAds.AutoLoad) LoadAd();
    }

    void OnFailedToLoad(string adId, string error)
    {
        if (adId != _adId) return;
        Log.Info("[DUVez] 全屏载入失败" + _adId);
        Log.Info(error ?? "");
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

    void OnFailedToPlay(string adId, string error)
    {
        if (adId != _adId) return;
        Log.Info("[DUVez] 全屏播放失败" + _adId);
        Log.Info(error ?? "");
        // A video that did not play was not watched.
        Complete(false);
    }

    public void Destroy()
    {
        Log.Info("[DUVez] 销毁全屏 " + _adId);
        AdEventDefine.OnFullscreenVideoLoadedEvent -= OnLoaded;
        AdEventDefine.OnFullscreenVideoClosedEvent -= OnClosed;
        AdEventDefine.OnFullscreenVideoExpiredEvent -= OnExpired;
        AdEventDefine.OnFullscreenVideoFailedToLoadEvent -= OnFailedToLoad;
        AdEventDefine.OnFullscreenVideoFailedToPlayEvent -= OnFailedToPlay;
        _nativeAds = null;
        AdCompleted = null;
        AdLoaded = null;
    }
}
