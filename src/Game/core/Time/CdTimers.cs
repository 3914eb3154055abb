using Game.Core;

namespace Utils;

/// <summary>An in-memory cooldown on scaled game time.</summary>
public class CdTimer
{
    float _cd;
    float _startTime;

    static float Now => (float)Engine.Time.GameTime;

    public void SetCd(float cd) => _cd = cd;
    public float GetCd() => _cd;
    public void MarkStart() => _startTime = Now;
    public void SetStartTime(float time) => _startTime = time;
    public void Reset() => _startTime = 0;
    public float GetRemaining() => _cd - (Now - _startTime);
    public float GetWhen() => _startTime + _cd;
    public bool UnderCd() => _startTime != 0 && GetRemaining() > 0;
}

/// <summary>A cooldown on Unix time kept in the save store under the key + "_pcd" (length) and + "_pcds" (start).</summary>
public class PersistCdTimer
{
    int _cd;
    int _startTime;
    readonly string? _prefKey;
    readonly IPrefStore? _store;

    // Keys written to the device settings before the save opened: the login carries them into the save.
    static readonly HashSet<string> OnDevice = new();

    static PersistCdTimer()
    {
        PrefStore.Switched += CarryOver;
        Engine.StaticState.OnReset(() => { lock (OnDevice) OnDevice.Clear(); });
    }

    static void CarryOver(IPrefStore from, IPrefStore to)
    {
        if (from is not LocalPrefsStore || to is LocalPrefsStore) return;
        string[] keys;
        lock (OnDevice) { keys = OnDevice.ToArray(); OnDevice.Clear(); }
        foreach (var key in keys)
        {
            if (!from.HasKey(key)) continue;
            // The player's record wins over what this device started before the login.
            if (!to.HasKey(key)) to.SetInt(key, from.GetInt(key, 0));
            from.DeleteKey(key);
        }
    }

    void Write(string key, int value)
    {
        var store = Store;
        store.SetInt(key, value);
        if (store is LocalPrefsStore) lock (OnDevice) OnDevice.Add(key);
    }

    /// <param name="store">where the timer lives; the current store when not given</param>
    public PersistCdTimer(string? prefKey, IPrefStore? store = null)
    {
        _prefKey = prefKey;
        _store = store;
        if (string.IsNullOrEmpty(prefKey)) return;
        _cd = Store.GetInt(prefKey + "_pcd", 0);
        _startTime = Store.GetInt(prefKey + "_pcds", 0);
    }

    IPrefStore Store => _store ?? PrefStore.Current;

    bool HasKey => !string.IsNullOrEmpty(_prefKey);

    public void SetCd(int cd)
    {
        if (cd == _cd) return;
        _cd = cd;
        if (HasKey) Write(_prefKey + "_pcd", cd);
    }

    public float GetCd() => _cd;

    public void MarkStart(bool resume) => SetStartTime((int)TimeManager.GetTimeStamp(), resume);

    public void SetStartTime(int time, bool resume)
    {
        if (resume && _startTime != 0) return;
        _startTime = time;
        if (HasKey) Write(_prefKey + "_pcds", time);
    }

    public void Reset() => SetStartTime(0, false);

    public void Delete()
    {
        _startTime = 0;
        if (HasKey) Store.DeleteKey(_prefKey + "_pcds");
    }

    public int GetRemaining() => (int)(_cd + (long)_startTime - TimeManager.GetTimeStamp());
    public float GetWhen() => _cd + (float)_startTime;
    public bool UnderCd() => Math.Abs((long)_startTime) >= 1 && GetRemaining() > 0;
}

/// <summary>In-memory cooldowns by key, created on first ask.</summary>
public class CdTimerPool<T> : Dictionary<T, CdTimer> where T : notnull
{
    public CdTimer GetOrCreate(T key)
    {
        if (!TryGetValue(key, out var timer)) this[key] = timer = new CdTimer();
        return timer;
    }
}
