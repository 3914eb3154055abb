using Engine;

namespace Game.Core;

/// <summary>
/// The framework's timer service. Its timer operations are empty: nothing in the game keeps timers here,
/// but its two saved maps (timer name to seconds) stay in the save so a later version can read them back.
/// </summary>
public sealed class TimerManager : Behaviour
{
    static TimerManager() => Engine.StaticState.OnReset(ResetForTests);
    public enum Mode { Remaining = 0, Cumulative = 1 }

    public const string RemainingKey = "TimerManager._remainingTimers", CumulativeKey = "TimerManager._cumulativeTimers";

    static TimerManager? _instance;
    readonly DateTime _stopTime = default;
    readonly PrefLitJson<Dictionary<string, float>> _remainingTimers = new(RemainingKey, new Dictionary<string, float>());
    readonly PrefLitJson<Dictionary<string, float>> _cumulativeTimers = new(CumulativeKey, new Dictionary<string, float>());

    /// <summary>The saved countdowns, timer name to seconds left.</summary>
    public PrefLitJson<Dictionary<string, float>> RemainingTimers => _remainingTimers;

    /// <summary>The saved stopwatches, timer name to seconds counted.</summary>
    public PrefLitJson<Dictionary<string, float>> CumulativeTimers => _cumulativeTimers;

    public static TimerManager Instance
    {
        get
        {
            if (_instance != null && Alive(_instance)) return _instance;
            var go = new GameObject(nameof(TimerManager));
            GameObject.DontDestroyOnLoad(go);
            return _instance = go.AddComponent<TimerManager>();
        }
    }

    internal static void ResetForTests() => _instance = null;

    protected override void Awake() => Log.Info("计时器管理器启动");

    public void LoadTimer() { }
    public void SaveTimer() { }
    public void AddTimer(string key, bool startTiming, Mode mode) { }
    public void RemoveTimer(string key) { }
    public void ClearAll() { }
    public void ChangeTime(string key, float seconds) { }
    public float GetTiming(string key) => -1;
    public TimeSpan GetStopTimeDistance() => Engine.Time.Now - _stopTime;
    public bool StopIsToday() => TimeManager.IsToday(_stopTime);
}
