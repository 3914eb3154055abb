/*
 * Shows and hides one banner slot through the provider and relays its events. The constructor
 * hooks the static banner events through AdSlotEvents; QMAds.ShowBanner sets the callbacks and
 * then calls Show. Destroy unhooks the events and drops the provider, after which Show and Hide
 * only log.
 */
using Engine;

namespace QM.Hub.Internal.Ads;

public sealed class BannerAd
{
    public Action? AdClicked, AdShown, AdFail;

    readonly string _adId;
    INativeAds? _nativeAds;
    readonly AdSlotEvents _events;

    public BannerAd(INativeAds nativeAds, string adId)
    {
        _nativeAds = nativeAds;
        _adId = adId;
        Log.Info("[DUVez] Banner创建 " + adId);
        _events = new AdSlotEvents(adId, "Banner");
        _events.On(h => AdEventDefine.OnBannerShownEvent += h, h => AdEventDefine.OnBannerShownEvent -= h, "已展示", () =>
        {
            // Cleared before the call, so each ShowBanner hears of its first display only;
            // AdClicked and AdFail stay set and may fire repeatedly.
            var cb = AdShown;
            AdShown = null;
            cb?.Invoke();
        });
        _events.On(h => AdEventDefine.OnBannerClickedEvent += h, h => AdEventDefine.OnBannerClickedEvent -= h, "点击", () => AdClicked?.Invoke());
        _events.OnError(h => AdEventDefine.OnBannerFailedEvent += h, h => AdEventDefine.OnBannerFailedEvent -= h, "失败", () => AdFail?.Invoke());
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

    public void Destroy()
    {
        Log.Info("[DUVez] Banner销毁 " + _adId);
        _events.Clear();
        _nativeAds = null;
        AdClicked = AdShown = AdFail = null;
    }
}
