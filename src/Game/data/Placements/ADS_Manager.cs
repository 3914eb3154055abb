using Engine;
using Game.Core;
using QM.Hub;
using QM.Hub.Internal.Ads;
using Vexmoor.Scripts.Ads;

namespace Game.Data;

/// <summary>The analytics event names of the rewarded-video front end.</summary>
public static class NXDataRangers
{
    public const string total_number_ads_start = "total_number_ads_start";
    public const string total_number_ads_complete = "total_number_ads_complete";
    public const string init_ads_number = "init_ads_number";
    public const string init_analytics_number = "init_analytics_number";
}

/// <summary>
/// The rewarded-video front end: asks the hub for rewarded slot 0 with the placement id, keeps the
/// game still and silent while a show is really on screen, and reports every outcome once.
/// </summary>
public class ADS_Manager : Behaviour
{
    static ADS_Manager() => Engine.StaticState.OnReset(ResetForTests);
    public enum ShowAdResult { Intercepted = 0, ShowSucceed = 1, ShowFailed = 2 }

    public static ADS_Manager? instance { get; private set; }

    /// <summary>What the player sees around a show: the loading veil and the not-loaded tip (the reward views fill it in).</summary>
    public interface IShowFeedback
    {
        void ShowLoading();
        void HideLoading();
        void Tip(string text, float seconds);
    }

    sealed class NoFeedback : IShowFeedback
    {
        public void ShowLoading() { }
        public void HideLoading() { }
        public void Tip(string text, float seconds) { }
    }

    public static IShowFeedback Feedback { get; set; } = new NoFeedback();

    public const string NotWatchedTip = "广告未观看完毕，无法获得奖励";

    /// <summary>Counts a shown ad for the hub scene (installed by the hub's main object).</summary>
    public static Action? SetAdsAdd { get; set; }

    internal readonly List<ShowAdInterceptor> _interceptors = new();

    // What the show took from the game, given back when it ends; null while nothing is held.
    float? _heldTimeScale;

    public static ADS_Manager? GetInstance() => instance;

    /// <summary>The front end, made on first need when no scene template placed one.</summary>
    public static ADS_Manager GetOrCreate()
    {
        if (instance != null && Alive(instance)) return instance;
        return new GameObject("ADS_Manager").AddComponent<ADS_Manager>();
    }

    protected override void Awake()
    {
        if (instance != null && Alive(instance) && instance != this)
        {
            GameObject.Destroy(GameObject);
            return;
        }
        AdEventDefine.OnRewardedVideoFailedToPlayEvent += OnFailedToPlay;
        AdEventDefine.OnRewardedVideoClosedEvent += OnClosed;
        AdEventDefine.OnRewardedVideoGotRewardEvent += OnGotReward;
        instance = this;
        GameObject.DontDestroyOnLoad(GameObject);
        Log.Info("初始化<color=red>--------------------------------------------ads</color>");
    }

    protected override void OnDestroy()
    {
        if (instance != this) return;
        AdEventDefine.OnRewardedVideoFailedToPlayEvent -= OnFailedToPlay;
        AdEventDefine.OnRewardedVideoClosedEvent -= OnClosed;
        AdEventDefine.OnRewardedVideoGotRewardEvent -= OnGotReward;
        ResumeTime();
        instance = null;
    }

    void OnFailedToPlay(string adId, string error, string extra) => HideOverlay();
    void OnClosed(string adId, string extra) => HideOverlay();
    void OnGotReward(string adId, string extra) => HideOverlay();

    static void HideOverlay() => Feedback.HideLoading();

    public void RegisterInterceptor(ShowAdInterceptor interceptor)
    {
        if (!_interceptors.Contains(interceptor)) _interceptors.Add(interceptor);
    }

    public void UnregisterInterceptor(ShowAdInterceptor interceptor) => _interceptors.Remove(interceptor);

    public int GetRewardAdIndex() => 0;

    public string GetStateText(bool ready) => ready ? "已加载" : "未加载";
    public string GetStateColor(bool ready) => ready ? "已加载" : "未加载";

    /// <summary>Starts a rewarded ad for a placement id; false when none could be started.</summary>
    public bool UI_ShowRewardedVideo(string? position, Action<bool, string, string>? callback)
    {
        if (string.IsNullOrEmpty(position)) return false;
        foreach (var interceptor in _interceptors)
        {
            if (!interceptor.SkipAd(position)) continue;
            OnRewardedVideoComplete(ShowAdResult.Intercepted, null, position);
            callback?.Invoke(true, "", position);
            return true;
        }
        int index = GetRewardAdIndex();
        if (!DUVez.PrepareToShowRewardAd(index))
        {
            Feedback.Tip("广告尚未加载，请稍后重试", 1f);
            return false;
        }

        Feedback.ShowLoading();
        float volume = Audio.MasterVolume;
        float timeScale = Time.TimeScale;
        Audio.MasterVolume = 0;
        bool answered = false;
        DUVez.ShowRewardedVideoAd(index, position, (success, adId, extra) =>
        {
            answered = true;
            Audio.MasterVolume = volume;
            HideOverlay();
            // The outcome may carry no placement; the game is given back all the same.
            ResumeTime();
            OnRewardedVideoComplete(success ? ShowAdResult.ShowSucceed : ShowAdResult.ShowFailed, null, extra);
            // A closed or broken show pays nothing; the player is told why rather than left guessing.
            if (!success) Feedback.Tip(NotWatchedTip, 1.5f);
            callback?.Invoke(success, adId, extra);
        });
        SendTestEvent(NXDataRangers.total_number_ads_start, position, "start");
        Log.Info("播放广告==" + position);
        // A show the hub refused at once has already been answered: nothing is on screen to pause for.
        if (!answered)
        {
            _heldTimeScale = timeScale;
            Time.TimeScale = 0;
        }
        return true;
    }

    void ResumeTime()
    {
        if (_heldTimeScale is not { } scale) return;
        _heldTimeScale = null;
        Time.TimeScale = scale;
    }

    /// <summary>The common end of every ad request.</summary>
    public void OnRewardedVideoComplete(ShowAdResult result, string? adId, string? extra)
    {
        if (string.IsNullOrEmpty(extra)) return;
        ResumeTime();
        Log.Info("[激励]广告完成，领取奖励结果: " + result);
        Messenger.Broadcast(extra);
        switch (result)
        {
            case ShowAdResult.Intercepted:
                return;
            case ShowAdResult.ShowSucceed:
            case ShowAdResult.ShowFailed:
                if (SetAdsAdd != null) SetAdsAdd();
                return;
            default:
                throw new ArgumentOutOfRangeException(nameof(result), result, null);
        }
    }

    public static void SendTestEvent(string events)
    {
        if (DUVez.IsAnalyticsEnabled()) DUVez.TrackCustomEvents(events);
        else Log.Info("统计不可用");
    }

    public static void SendTestEvent(string events, string key, string value)
    {
        if (DUVez.IsAnalyticsEnabled()) DUVez.TrackCustomEvents(events, key + ":" + value);
        else Log.Info("统计不可用");
    }

    public void UI_SendTestEvent() => SendTestEvent("test_event");

    internal static void ResetForTests()
    {
        if (instance != null && Alive(instance)) GameObject.DestroyImmediate(instance.GameObject);
        instance = null;
        SetAdsAdd = null;
        Feedback = new NoFeedback();
    }
}
