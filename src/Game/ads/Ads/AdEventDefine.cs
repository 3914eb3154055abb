/*
 * Carries ad results from the code that receives them to the code that reacts, so neither side
 * refers to the other. Each outcome is a static event paired with a raise method, which calls the
 * current listeners one after another, on the caller's thread, before it returns. The ad id comes
 * first in every event, and because all slots share these events, a listener has to compare it
 * with its own id, as AdSlotEvents does. The listeners are the only state held here; they stay
 * attached until they are removed or the engine reset clears them all.
 */
namespace QM.Hub.Internal.Ads;

/// <summary>
/// Every ad outcome, raised on the main thread. Subscribing is lock-free (the compiler's
/// compare-and-swap add and remove), so listeners may attach from any thread.
/// </summary>
public static class AdEventDefine
{
    /// <summary>
    /// Being an explicit static constructor, it runs once, before the first subscription or raise
    /// takes effect, so no listener can be attached before the reset hook is registered.
    /// </summary>
    static AdEventDefine()
    {
        // The engine reset drops every listener together with the objects that held them.
        Engine.StaticState.OnReset(Clear);
    }

    /// <summary>
    /// Each event has to be listed here by hand. One that is added below but left out would keep
    /// its listeners, and the objects they hold, across a reset.
    /// </summary>
    static void Clear()
    {
        // Setting an event to null drops all its listeners at once, which only this class may do.
        // A slot that unsubscribes afterwards does no harm, since removing a handler from an empty
        // event leaves it empty.
        OnRewardedVideoStartLoadEvent = null;
        OnRewardedVideoLoadedEvent = null;
        OnRewardedVideoGotRewardEvent = null;
        OnRewardedVideoClosedEvent = null;
        OnRewardedVideoExpiredEvent = null;
        OnRewardedVideoShownEvent = null;
        OnRewardedVideoFailedToLoadEvent = null;
        OnRewardedVideoFailedToPlayEvent = null;
        OnInterstitialStartLoadEvent = null;
        OnInterstitialLoadedEvent = null;
        OnInterstitialShownEvent = null;
        OnInterstitialClickedEvent = null;
        OnInterstitialClosedEvent = null;
        OnInterstitialExpiredEvent = null;
        OnInterstitialFailedEvent = null;
        OnFullscreenVideoStartLoadEvent = null;
        OnFullscreenVideoLoadedEvent = null;
        OnFullscreenVideoClosedEvent = null;
        OnFullscreenVideoExpiredEvent = null;
        OnFullscreenVideoShownEvent = null;
        OnFullscreenVideoFailedToLoadEvent = null;
        OnFullscreenVideoFailedToPlayEvent = null;
        OnBannerStartLoadEvent = null;
        OnBannerLoadedEvent = null;
        OnBannerShownEvent = null;
        OnBannerClickedEvent = null;
        OnBannerFailedEvent = null;
        OnSplashVideoStartLoadEvent = null;
        OnSplashVideoLoadedEvent = null;
        OnSplashShowEvent = null;
        OnSplashCompletedEvent = null;
        OnSplashFailedEvent = null;
    }

    /// <summary>
    /// Outside code can only add or remove handlers, so the raise method is the one way to fire the
    /// event. A handler added twice runs twice per raise and has to be removed twice.
    /// </summary>
    public static event Action<string>? OnRewardedVideoStartLoadEvent;
    /// <summary>
    /// With no listeners the event is null and the raise does nothing. An exception thrown by a
    /// listener reaches the caller, and the listeners after it are not called. The same holds for
    /// the other raise methods.
    /// </summary>
    public static void RaiseRewardedVideoStartLoadEvent(string adId) => OnRewardedVideoStartLoadEvent?.Invoke(adId);

    public static event Action<string>? OnRewardedVideoLoadedEvent;
    public static void RaiseRewardedVideoLoadedEvent(string adId) => OnRewardedVideoLoadedEvent?.Invoke(adId);

    /// <summary>
    /// Separate from the closed event, which carries the same two values and does not say whether a
    /// reward was earned.
    /// </summary>
    public static event Action<string, string>? OnRewardedVideoGotRewardEvent;
    public static void RaiseRewardedVideoGotRewardEvent(string adId, string position) => OnRewardedVideoGotRewardEvent?.Invoke(adId, position);

    public static event Action<string, string>? OnRewardedVideoClosedEvent;
    public static void RaiseRewardedVideoClosedEvent(string adId, string position) => OnRewardedVideoClosedEvent?.Invoke(adId, position);

    public static event Action<string>? OnRewardedVideoExpiredEvent;
    public static void RaiseRewardedVideoExpiredEvent(string adId) => OnRewardedVideoExpiredEvent?.Invoke(adId);

    /// <summary>
    /// The second string makes this event unfit for AdSlotEvents.On, which takes events with an ad
    /// id alone; OnError would accept it but log the position as error text.
    /// </summary>
    public static event Action<string, string>? OnRewardedVideoShownEvent;
    public static void RaiseRewardedVideoShownEvent(string adId, string position) => OnRewardedVideoShownEvent?.Invoke(adId, position);

    /// <summary>
    /// Here the second string is the error, though the delegate type is the same as for the events
    /// that pass a position, so the compiler won't notice a handler attached to the wrong one.
    /// </summary>
    public static event Action<string, string>? OnRewardedVideoFailedToLoadEvent;
    public static void RaiseRewardedVideoFailedToLoadEvent(string adId, string error) => OnRewardedVideoFailedToLoadEvent?.Invoke(adId, error);

    /// <summary>
    /// The error comes before the position, so the position is third here but second in the other
    /// rewarded events that carry it. All three are strings, and swapped arguments would still
    /// compile.
    /// </summary>
    public static event Action<string, string, string>? OnRewardedVideoFailedToPlayEvent;
    public static void RaiseRewardedVideoFailedToPlayEvent(string adId, string error, string position) => OnRewardedVideoFailedToPlayEvent?.Invoke(adId, error, position);

    public static event Action<string>? OnInterstitialStartLoadEvent;
    public static void RaiseInterstitialStartLoadEvent(string adId) => OnInterstitialStartLoadEvent?.Invoke(adId);

    public static event Action<string>? OnInterstitialLoadedEvent;
    public static void RaiseInterstitialLoadedEvent(string adId) => OnInterstitialLoadedEvent?.Invoke(adId);

    public static event Action<string>? OnInterstitialShownEvent;
    public static void RaiseInterstitialShownEvent(string adId) => OnInterstitialShownEvent?.Invoke(adId);

    public static event Action<string>? OnInterstitialClickedEvent;
    public static void RaiseInterstitialClickedEvent(string adId) => OnInterstitialClickedEvent?.Invoke(adId);

    public static event Action<string>? OnInterstitialClosedEvent;
    public static void RaiseInterstitialClosedEvent(string adId) => OnInterstitialClosedEvent?.Invoke(adId);

    public static event Action<string>? OnInterstitialExpiredEvent;
    public static void RaiseInterstitialExpiredEvent(string adId) => OnInterstitialExpiredEvent?.Invoke(adId);

    /// <summary>
    /// Interstitials have a single failure event, so a listener can tell a failed load from a
    /// failed showing only by the error text, if at all.
    /// </summary>
    public static event Action<string, string>? OnInterstitialFailedEvent;
    public static void RaiseInterstitialFailedEvent(string adId, string error) => OnInterstitialFailedEvent?.Invoke(adId, error);

    public static event Action<string>? OnFullscreenVideoStartLoadEvent;
    public static void RaiseFullscreenVideoStartLoadEvent(string adId) => OnFullscreenVideoStartLoadEvent?.Invoke(adId);

    public static event Action<string>? OnFullscreenVideoLoadedEvent;
    public static void RaiseFullscreenVideoLoadedEvent(string adId) => OnFullscreenVideoLoadedEvent?.Invoke(adId);

    /// <summary>
    /// Unlike the rewarded counterpart, this passes no position, so a handler written for one does
    /// not fit the other.
    /// </summary>
    public static event Action<string>? OnFullscreenVideoClosedEvent;
    public static void RaiseFullscreenVideoClosedEvent(string adId) => OnFullscreenVideoClosedEvent?.Invoke(adId);

    public static event Action<string>? OnFullscreenVideoExpiredEvent;
    public static void RaiseFullscreenVideoExpiredEvent(string adId) => OnFullscreenVideoExpiredEvent?.Invoke(adId);

    public static event Action<string>? OnFullscreenVideoShownEvent;
    public static void RaiseFullscreenVideoShownEvent(string adId) => OnFullscreenVideoShownEvent?.Invoke(adId);

    public static event Action<string, string>? OnFullscreenVideoFailedToLoadEvent;
    public static void RaiseFullscreenVideoFailedToLoadEvent(string adId, string error) => OnFullscreenVideoFailedToLoadEvent?.Invoke(adId, error);

    public static event Action<string, string>? OnFullscreenVideoFailedToPlayEvent;
    public static void RaiseFullscreenVideoFailedToPlayEvent(string adId, string error) => OnFullscreenVideoFailedToPlayEvent?.Invoke(adId, error);

    public static event Action<string>? OnBannerStartLoadEvent;
    public static void RaiseBannerStartLoadEvent(string adId) => OnBannerStartLoadEvent?.Invoke(adId);

    public static event Action<string>? OnBannerLoadedEvent;
    public static void RaiseBannerLoadedEvent(string adId) => OnBannerLoadedEvent?.Invoke(adId);

    public static event Action<string>? OnBannerShownEvent;
    public static void RaiseBannerShownEvent(string adId) => OnBannerShownEvent?.Invoke(adId);

    public static event Action<string>? OnBannerClickedEvent;
    public static void RaiseBannerClickedEvent(string adId) => OnBannerClickedEvent?.Invoke(adId);

    /// <summary>
    /// The two strings match what AdSlotEvents.OnError expects: the id is used for filtering and
    /// the error goes to the log.
    /// </summary>
    public static event Action<string, string>? OnBannerFailedEvent;
    public static void RaiseBannerFailedEvent(string adId, string error) => OnBannerFailedEvent?.Invoke(adId, error);

    public static event Action<string>? OnSplashVideoStartLoadEvent;
    /// <summary>
    /// The splash raise methods for loading leave out the "Video" that their events have in their
    /// names, so a search for the event's name finds this method only through its body.
    /// </summary>
    public static void RaiseSplashStartLoadEvent(string adId) => OnSplashVideoStartLoadEvent?.Invoke(adId);

    public static event Action<string>? OnSplashVideoLoadedEvent;
    public static void RaiseSplashLoadedEvent(string adId) => OnSplashVideoLoadedEvent?.Invoke(adId);

    public static event Action<string>? OnSplashShowEvent;
    public static void RaiseSplashShowEvent(string adId) => OnSplashShowEvent?.Invoke(adId);

    public static event Action<string>? OnSplashCompletedEvent;
    public static void RaiseSplashCompletedEvent(string adId) => OnSplashCompletedEvent?.Invoke(adId);

    public static event Action<string, string>? OnSplashFailedEvent;
    public static void RaiseSplashFailedEvent(string adId, string error) => OnSplashFailedEvent?.Invoke(adId, error);
}
