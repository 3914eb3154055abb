using Engine;
using QM.Hub.Internal;

namespace QM.Hub.Internal.Ads;

/// <summary>Bounded load retries after failed loads, 30 s of game time apart.</summary>
internal sealed class LoadRetry
{
    public const float Wait = 30f;
    public const int MaxRetries = 9;

    Coroutine? _retry;
    int _retryCount;

    public int Count => _retryCount;
    public bool Pending => _retry != null;

    public void Reset() => _retryCount = 0;

    /// <summary>After a failed load: schedules one more load unless one is pending or the count is spent.</summary>
    public void Schedule(Action load)
    {
        if (!QMAds.AutoLoad || _retry != null) return;
        Log.Info(string.Format("[DUVez] {0}s后重试", 30));
        _retry = DUVezBehaviour.Instance.InvokeAfter(() =>
        {
            _retry = null;
            _retryCount++;
            if (_retryCount <= MaxRetries) load();
        }, Wait);
    }

    public void Cancel()
    {
        if (_retry != null && Component.Alive(DUVezBehaviour.Instance)) DUVezBehaviour.Instance.Cancel(_retry);
        _retry = null;
    }
}

/// <summary>
/// Holds the game still while a rewarded ad plays: time scale and global volume go to 0 and come back
/// to what they were, whatever the outcome.
/// </summary>
internal sealed class GamePause
{
    float _timeScale = 1f, _volume = 1f;
    public bool Active { get; private set; }

    public void Begin()
    {
        if (Active) return;
        _timeScale = Time.TimeScale;
        _volume = Audio.MasterVolume;
        Active = true;
        Time.TimeScale = 0;
        Audio.MasterVolume = 0;
    }

    public void End()
    {
        if (!Active) return;
        Active = false;
        Time.TimeScale = _timeScale;
        Audio.MasterVolume = _volume;
    }
}

/// <summary>
/// The event wiring every ad slot repeats: each handler acts only on the slot's own ad id (or on any,
/// for the splash), logs the event with the slot's name, and is dropped again when the slot is destroyed.
/// </summary>
internal sealed class AdSlotEvents
{
    readonly string _adId, _name;
    readonly bool _anyId;
    readonly List<Action> _unsubscribe = new();

    public AdSlotEvents(string adId, string name, bool anyId = false)
    {
        _adId = adId;
        _name = name;
        _anyId = anyId;
    }

    bool Mine(string adId) => _anyId || adId == _adId;

    public void On(Action<Action<string>> add, Action<Action<string>> remove, string what, Action act)
    {
        Action<string> handler = adId =>
        {
            if (!Mine(adId)) return;
            Log.Info($"[DUVez] {_name}{what} {_adId}");
            act();
        };
        add(handler);
        _unsubscribe.Add(() => remove(handler));
    }

    /// <summary>A failure event: its error text goes to the log too.</summary>
    public void OnError(Action<Action<string, string>> add, Action<Action<string, string>> remove, string what, Action act)
    {
        Action<string, string> handler = (adId, error) =>
        {
            if (!Mine(adId)) return;
            Log.Info($"[DUVez] {_name}{what} {_adId}. {error}");
            act();
        };
        add(handler);
        _unsubscribe.Add(() => remove(handler));
    }

    public void Clear()
    {
        foreach (var u in _unsubscribe) u();
        _unsubscribe.Clear();
    }
}
