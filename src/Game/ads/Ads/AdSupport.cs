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
