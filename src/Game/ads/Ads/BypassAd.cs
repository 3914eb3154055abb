/*
 * Stands in for an ad SDK by raising the AdEventDefine events a real one would cause. GetInstance
 * creates a single persistent object, which is needed because the answers are timed by coroutines
 * running on it. A load is answered at the end of the frame, and a video or interstitial show by
 * two events a few hundredths of a second apart.
 */
using Engine;

namespace QM.Hub.Internal.Ads;

/// <summary>A provider without any SDK that answers every request itself; the fallback when no provider exists.</summary>
public sealed class BypassAd : Behaviour, INativeAds
{
    public const string ObjectName = "BypassAd";
    static BypassAd? _instance;
    string _providerName = "";

    static BypassAd() => Engine.StaticState.OnReset(() => _instance = null);

    public static BypassAd GetInstance()
    {
        // Also true when the object was destroyed while the static field still pointed at it, so a
        // new one is made.
        if (!Alive(_instance))
        {
            var go = new GameObject(ObjectName);
            GameObject.DontDestroyOnLoad(go);
            _instance = go.AddComponent<BypassAd>();
        }
        return _instance!;
    }

    public void Init(AdSlots adSlots) => _providerName = adSlots.Provider.ToString();
    /// <summary>
    /// Lets RewardAd.IsLoaded answer true before a load has finished.
    /// </summary>
    public AdConfig GetConfig() => new() { LoadAdWhenNotReady = true };
    public string GetProvider() => _providerName;
    public bool EnableAutoFill() => true;

    /// <summary>
    /// A delay of 0 still waits for the end of the frame, so the slot has finished its own LoadAd
    /// before the loaded event reaches it.
    /// </summary>
    public void LoadRewardAd(string adId, bool express) => Delay(() => AdEventDefine.RaiseRewardedVideoLoadedEvent(adId), 0);

    public void ShowRewardAd(string adId, string position)
    {
        Delay(() => AdEventDefine.RaiseRewardedVideoShownEvent(adId, position), 0.01f);
        Delay(() => AdEventDefine.RaiseRewardedVideoGotRewardEvent(adId, position), 0.02f);
    }

    public void LoadInterstitialAd(string adId) => Delay(() => AdEventDefine.RaiseInterstitialLoadedEvent(adId), 0);

    public void ShowInterstitialAd(string adId)
    {
        // 0.01 before 0.02 keeps shown ahead of closed; InterstitialAd needs shown to silence its
        // time-out, and closed to complete the show.
        Delay(() => AdEventDefine.RaiseInterstitialShownEvent(adId), 0.01f);
        Delay(() => AdEventDefine.RaiseInterstitialClosedEvent(adId), 0.02f);
    }

    public void LoadFullscreenAd(string adId) => Delay(() => AdEventDefine.RaiseFullscreenVideoLoadedEvent(adId), 0);

    public void ShowFullscreenAd(string adId)
    {
        Delay(() => AdEventDefine.RaiseFullscreenVideoShownEvent(adId), 0.01f);
        Delay(() => AdEventDefine.RaiseFullscreenVideoClosedEvent(adId), 0.02f);
    }

    public void DisplayBannerAd(string adId, BannerAdPosition adPosition) { }
    public void RemoveBannerAd() { }
    public void ShowSplashAd(string adId) { }
    public string GetProperty(string adId, string name) => "";
    public void FillProperty(string adId, Dictionary<string, string> properties) { }

    public void Delay(Action action, float time) => StartCoroutine(CallAction(action, time));

    System.Collections.IEnumerator CallAction(Action action, float time)
    {
        // Real time: a rewarded show holds the game at time scale 0, and scaled waits would never end.
        if (time <= 0.001f) yield return new WaitForEndOfFrame();
        else yield return new WaitForSecondsRealtime(time);
        action();
    }
}
