/*
 * Connects the INativeAds interface to the mediation SDK. TTAbuAds forwards to
 * TTAbuAndroidNativeAds, which turns requests into calls on one Java object. Init has to come
 * first, as it creates that object and hands over the callbacks; load and show results come back
 * later through AdsAndroidCallbacks as AdEventDefine events, not as return values. GetProperty is
 * different and answers directly.
 */
using Engine;
using Game.Platform.Java;

namespace QM.Hub.Internal.Ads;

/// <summary>The ad provider the game uses: the mediation SDK reached through its Java wrapper.</summary>
public sealed class TTAbuAds : INativeAds
{
    readonly INativeAds _nativeAd = new TTAbuAndroidNativeAds();

    public void Init(AdSlots adSlots) => _nativeAd.Init(adSlots);
    /// <summary>
    /// Answered here rather than forwarded, so a change in the inner provider's config alone has no
    /// effect on the slots.
    /// </summary>
    public AdConfig GetConfig() => new() { LoadAdWhenNotReady = true };
    public string GetProvider() => _nativeAd.GetProvider();
    public bool EnableAutoFill() => _nativeAd.EnableAutoFill();
    public void LoadRewardAd(string adId, bool express) => _nativeAd.LoadRewardAd(adId, express);
    public void ShowRewardAd(string adId, string position) => _nativeAd.ShowRewardAd(adId, position);
    public void LoadInterstitialAd(string adId) => _nativeAd.LoadInterstitialAd(adId);
    public void ShowInterstitialAd(string adId) => _nativeAd.ShowInterstitialAd(adId);
    public void LoadFullscreenAd(string adId) => _nativeAd.LoadFullscreenAd(adId);
    public void ShowFullscreenAd(string adId) => _nativeAd.ShowFullscreenAd(adId);
    public void DisplayBannerAd(string adId, BannerAdPosition adPosition) => _nativeAd.DisplayBannerAd(adId, adPosition);
    public void RemoveBannerAd() => _nativeAd.RemoveBannerAd();
    public void ShowSplashAd(string adId) => _nativeAd.ShowSplashAd(adId);
    public string GetProperty(string adId, string name) => _nativeAd.GetProperty(adId, name);
    public void FillProperty(string adId, Dictionary<string, string> properties) => _nativeAd.FillProperty(adId, properties);
}

/// <summary>Drives "com.quillmark.hub.panglemediator.SdkWrapperPangleMediator" over the Java bridge.</summary>
public sealed class TTAbuAndroidNativeAds : INativeAds
{
    public const string WrapperClass = "com.quillmark.hub.panglemediator.SdkWrapperPangleMediator";

    string _providerName = "";
    JavaObject? _ttAds;
    AdsAndroidCallbacks? _callbacks;

    public void Init(AdSlots adSlots)
    {
        // Checked before any Java object exists, so after a mismatch _ttAds stays null and further
        // requests throw.
        if (adSlots.Provider != Providers.TouTiao)
            throw new HubStartException("The provider type of AdSlots is not matched! Expecting TouTiao.");
        _providerName = adSlots.Provider.ToString();
        // Held in a field, so the proxy stays referenced as long as this provider does.
        _callbacks = new AdsAndroidCallbacks();
        _ttAds = new JavaObject(WrapperClass);
        _ttAds.Call("Init", adSlots.AdsAppId ?? "", Game.Core.Product.Name, false, _callbacks);
    }

    public AdConfig GetConfig() => new() { LoadAdWhenNotReady = true };
    public string GetProvider() => _providerName;
    public bool EnableAutoFill() => true;

    /// <summary>
    /// Turns a call made before Init into a clear error instead of a null reference.
    /// </summary>
    JavaObject Wrapper => _ttAds ?? throw new InvalidOperationException("广告SDK尚未初始化");

    /// <summary>
    /// The Java call takes only the id; express has no effect here.
    /// </summary>
    public void LoadRewardAd(string adId, bool express) => Wrapper.Call("LoadRewardAd", adId);
    public void ShowRewardAd(string adId, string position) => Wrapper.Call("ShowRewardAd", adId, position ?? "");
    public void LoadInterstitialAd(string adId) => Wrapper.Call("LoadInterstitialAd", adId);
    public void ShowInterstitialAd(string adId) => Wrapper.Call("ShowInterstitialAd", adId);
    public void LoadFullscreenAd(string adId) => Wrapper.Call("LoadFullscreenAd", adId);
    public void ShowFullscreenAd(string adId) => Wrapper.Call("ShowFullscreenAd", adId);
    /// <summary>
    /// The enum crosses as its number, so renumbering BannerAdPosition changes what the Java side
    /// receives.
    /// </summary>
    public void DisplayBannerAd(string adId, BannerAdPosition adPosition) => Wrapper.Call("DisplayBannerAd", adId, (int)adPosition);
    public void RemoveBannerAd() => Wrapper.Call("RemoveBannerAd");
    public void ShowSplashAd(string adId) => Wrapper.Call("ShowSplashAd", adId);
    /// <summary>
    /// A null answer from Java becomes an empty string, so callers get no null.
    /// </summary>
    public string GetProperty(string adId, string name) => Wrapper.Call<string>("GetProperty", adId, name) ?? "";
    /// <summary>
    /// Leaves the dictionary as it was.
    /// </summary>
    public void FillProperty(string adId, Dictionary<string, string> properties) { }
}
