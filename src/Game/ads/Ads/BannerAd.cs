using Engine;

namespace QM.Hub.Internal.Ads;

public sealed class BannerAd
{
    public Action? AdClicked, AdShown, AdFail;

    readonly string _adId;
    INativeAds? _nativeAds;

    public BannerAd(INativeAds nativeAds, string adId)
    {
        _nativeAds = nativeAds;
        _adId = adId;
        Log.Info("[DUVez] Banner创建 " + adId);
        AdEventDefine.OnBannerShownEvent += OnShown;
        AdEventDefine.OnBannerClickedEvent += OnClicked;
        AdEventDefine.OnBannerFailedEvent += OnFailed;
    }

    public string AdId => _adId;

    public void Show(BannerAdPosition position)
    {
        Log.Info("[DUVez] Banner展示 " + _adId);
        _nativeAds?.DisplayBannerAd(_adId, position);
    }

    public void Hide()
    {
        Log.Info("[DUVez] Banner隐藏 " + _adId);
        _nativeAds?.RemoveBannerAd();
    }

    void OnShown(string adId)
    {
        if (adId != _adId) return;
        Log.Info("[DUVez] Banner已展示 " + _adId);
        var cb = AdShown;
        AdShown = null;
        cb?.Invoke();
    }

    void OnClicked(string adId)
    {
        if (adId != _adId) return;
        Log.Info("[DUVez] Banner点击 " + _adId);
        AdClicked?.Invoke();
    }

    void OnFailed(string adId, string error)
    {
        if (adId != _adId) return;
        Log.Info("[DUVez] Banner失败 " + _adId + ". " + error);
        Log.Info(error ?? "");
        AdFail?.Invoke();
    }

    public void Destroy()
    {
        Log.Info("[DUVez] Banner销毁 " + _adId);
        AdEventDefine.OnBannerShownEvent -= OnShown;
        AdEventDefine.OnBannerClickedEvent -= OnClicked;
        AdEventDefine.OnBannerFailedEvent -= OnFailed;
        _nativeAds = null;
        AdClicked = AdShown = AdFail = null;
    }
}
