/*
 * Loads and plays one rewarded video, holding the game while a show is pending and calling
 * AdCompleted with its outcome. A load moves _loadState from Idle to Loading and, on the loaded
 * event, to Loaded; playing returns it to Idle. Show may be called in any state: when nothing is
 * loaded it sets _playWhenReady, and OnLoaded calls Show again. Outcomes go through Complete,
 * which checks the watching time, or straight to Finish when the load failed or the watchdog
 * fired. AdCompleted must be set before Show.
 */
using System.Globalization;
using Engine;

namespace QM.Hub.Internal.Ads;

/// <summary>One rewarded-video slot: load state machine, play-when-ready, minimum watching time, bounded retries.</summary>
public sealed class RewardAd
{
    /// <summary>
    /// Seconds from the start of play to the outcome; 20 counts as watched, 14.9 as a failure even
    /// after a reward event.
    /// </summary>
    public const float AD_MIN_TIME = 15f;

    /// <summary>
    /// Real seconds a show may go without an outcome before the game is given back and the show counts as failed.
    /// Covers a provider that never answers a load or a show.
    /// </summary>
    public static float WatchdogSeconds = 90f;

    public DUVez.ShowAdCallback? AdCompleted;
    public string AdId { get; }

    INativeAds? _nativeAds;
    readonly bool _express;
    AdLoadState _loadState = AdLoadState.Idle;
    bool _playWhenReady;
    string? _showingPosition;
    readonly LoadRetry _retry = new();
    double _showStartTime;
    readonly GamePause _pause = new();
    Coroutine? _watchdog;

    public RewardAd(INativeAds nativeAds, string adId, bool express)
    {
        _nativeAds = nativeAds;
        AdId = adId;
        _express = express;
        Log.Info("[DUVez] 激励初始化 " + adId);
        AdEventDefine.OnRewardedVideoLoadedEvent += OnLoaded;
        AdEventDefine.OnRewardedVideoGotRewardEvent += OnGotReward;
        AdEventDefine.OnRewardedVideoClosedEvent += OnClosed;
        AdEventDefine.OnRewardedVideoFailedToLoadEvent += OnFailedToLoad;
        AdEventDefine.OnRewardedVideoFailedToPlayEvent += OnFailedToPlay;
        AdEventDefine.OnRewardedVideoExpiredEvent += OnExpired;
        AdEventDefine.OnRewardedVideoShownEvent += OnShown;
    }

    public AdLoadState LoadState => _loadState;
    public int RetryCount => _retry.Count;
    /// <summary>Whether the game is being held still for a show of this slot.</summary>
    public bool Holding => _pause.Active;

    /// <summary>
    /// Real time, since the game clock can stand still while a show holds the game.
    /// </summary>
    static double UnscaledNow => Time.RealtimeSinceStartup;

    public bool IsLoaded() => _loadState == AdLoadState.Loaded || (_nativeAds?.GetConfig().LoadAdWhenNotReady ?? false);

    public void LoadAd()
    {
        Log.Info("[DUVez] 激励加载 " + AdId);
        // A slot that is loading or loaded ignores the call, so auto-load, retries and Show can
        // overlap without a second request.
        if (_loadState != AdLoadState.Idle || _nativeAds == null) return;
        _loadState = AdLoadState.Loading;
        AdEventDefine.RaiseRewardedVideoStartLoadEvent(AdId);
        _nativeAds.LoadRewardAd(AdId, _express);
    }

    public void Show(string position)
    {
        Log.Info("[DUVez] 激励展示 " + AdId + ". 当前载入状态 : " + _loadState);
        _showingPosition = position;
        _pause.Begin();
        switch (_loadState)
        {
            case AdLoadState.Loaded:
                _playWhenReady = false;
                // Spent before the provider is called, so the load that follows the outcome is not
                // refused by LoadAd.
                _loadState = AdLoadState.Idle;
                // Set only here, so time spent waiting for a load does not count as watching.
                _showStartTime = UnscaledNow;
                StartWatchdog();
                _nativeAds?.ShowRewardAd(AdId, position);
                break;
            case AdLoadState.Loading:
                _playWhenReady = true;
                StartWatchdog();
                break;
            default:
                // Set before LoadAd, so that even an answer given during that call starts the
                // show. The path is Idle, Loading, Loaded, then Show again through OnLoaded.
                _playWhenReady = true;
                StartWatchdog();
                LoadAd();
                break;
        }
    }

    public void Complete(bool success, string extra)
    {
        double elapsed = UnscaledNow - _showStartTime;
        bool valid = elapsed >= AD_MIN_TIME;
        // The reporters hear the real outcome: a show that failed or was cut short is not a success.
        QMAds.ReportAd(ReportAction.Complete, _nativeAds?.GetProvider() ?? "", AdId, success && valid);
        Log.Info(string.Format(CultureInfo.InvariantCulture, "[DUVez] 观看时长: {0}s", elapsed));
        if (!valid)
        {
            Log.Info("[DUVez] 无效观看，视为失败");
            success = false;
        }
        Finish(success, extra);
        if (QMAds.AutoLoad) LoadAd();
    }

    /// <summary>Gives the game back and calls the show's callback once.</summary>
    void Finish(bool success, string? position)
    {
        // Timer and pause end before the callback, which therefore runs after this slot has
        // released the game.
        StopWatchdog();
        _pause.End();
        var cb = AdCompleted;
        // A close after a reward comes through here again and finds null, so the first outcome
        // stands.
        AdCompleted = null;
        cb?.Invoke(success, AdId, position ?? "");
    }

    void StartWatchdog()
    {
        // A waiting show starts the timer twice, once when asked and once when it plays; stopping
        // the old one gives playback its full 90 seconds.
        StopWatchdog();
        _watchdog = DUVezBehaviour.Instance.InvokeAfterRealtime(OnWatchdog, WatchdogSeconds);
    }

    void StopWatchdog()
    {
        if (_watchdog != null && Component.Alive(DUVezBehaviour.Instance)) DUVezBehaviour.Instance.Cancel(_watchdog);
        _watchdog = null;
    }

    void OnWatchdog()
    {
        _watchdog = null;
        Log.Error("[DUVez] 激励广告无响应，恢复游戏并视为失败 " + AdId);
        // Without this, a load that answers late would start a show whose caller was already told
        // it failed.
        _playWhenReady = false;
        // Back to Idle, or LoadAd would refuse further loads after one unanswered request.
        if (_loadState == AdLoadState.Loading) _loadState = AdLoadState.Idle;
        Finish(false, _showingPosition);
    }

    void OnLoaded(string adId)
    {
        // The events are shared by all rewarded slots, so each handler drops other ids.
        if (adId != AdId) return;
        Log.Info("[DUVez] 激励加载完成 " + AdId);
        _retry.Reset();
        _loadState = AdLoadState.Loaded;
        if (_playWhenReady) Show(_showingPosition ?? "未知");
    }

    void OnShown(string adId, string position)
    {
        if (adId != AdId) return;
        Log.Info("[DUVez] 激励已展示 " + AdId);
        QMAds.ReportAd(ReportAction.Shown, _nativeAds?.GetProvider() ?? "", AdId, true);
    }

    void OnGotReward(string adId, string extra)
    {
        if (adId != AdId) return;
        Log.Info("[DUVez] 激励发放 " + AdId);
        Complete(true, extra);
    }

    void OnClosed(string adId, string extra)
    {
        if (adId != AdId) return;
        Log.Info("[DUVez] 激励关闭 " + AdId);
        Complete(false, extra);
    }

    void OnExpired(string adId)
    {
        if (adId != AdId) return;
        Log.Info("[DUVez] 激励过期 " + AdId);
        _loadState = AdLoadState.Idle;
        if (QMAds.AutoLoad) LoadAd();
    }

    void OnFailedToLoad(string adId, string error)
    {
        if (adId != AdId) return;
        _loadState = AdLoadState.Idle;
        Log.Info("[DUVez] 激励载入失败 " + AdId + ". " + error);
        Log.Info(error ?? "");
        if (_playWhenReady)
        {
            _playWhenReady = false;
            // Finish rather than Complete: nothing played, so there is no watching time to judge
            // and no completion to report.
            Finish(false, _showingPosition);
        }
        _retry.Schedule(LoadAd);
    }

    void OnFailedToPlay(string adId, string error, string extra)
    {
        if (adId != AdId) return;
        Log.Info("[DUVez] 激励播放失败 " + AdId + ". " + error);
        Log.Info(error ?? "");
        Complete(false, extra);
    }

    public void Destroy()
    {
        Log.Info("[DUVez] 激励销毁 " + AdId);
        AdEventDefine.OnRewardedVideoLoadedEvent -= OnLoaded;
        AdEventDefine.OnRewardedVideoGotRewardEvent -= OnGotReward;
        AdEventDefine.OnRewardedVideoClosedEvent -= OnClosed;
        AdEventDefine.OnRewardedVideoFailedToLoadEvent -= OnFailedToLoad;
        AdEventDefine.OnRewardedVideoFailedToPlayEvent -= OnFailedToPlay;
        AdEventDefine.OnRewardedVideoExpiredEvent -= OnExpired;
        AdEventDefine.OnRewardedVideoShownEvent -= OnShown;
        _retry.Cancel();
        StopWatchdog();
        // A slot destroyed in mid-show must still let the game go; its callback is dropped
        // uncalled.
        _pause.End();
        _nativeAds = null;
        AdCompleted = null;
    }
}
