using System.Globalization;
using Game.Core;
using Plugins.PrefUtils.Scripts;
using Utils;

namespace Game.Data;

/// <summary>Breakthrough bookkeeping per unit id: the level broken through and a persistent wait.</summary>
public interface IBreakThroughs
{
    bool HasBrokenThrough(string unitId, int level);
    void MarkBreakThroughStart(string unitId, int seconds);
    /// <summary>Seconds left: duration + start − now (0 or negative once over).</summary>
    int GetRemainingTime(string unitId, int needTime);
    void MarkBreakThroughDone(string unitId, int level);
    PersistCdTimer GetOrNewTimer(string unitId, int seconds);
}

/// <summary>
/// The one store of breakthrough waits that heroes and military kinds share: the level broken through
/// under "brm.hlhbt_" + unit id, the wait under "ppk.bttime_" + unit id + "_pcd"/"_pcds", one pooled
/// timer per unit for the life of the process.
/// </summary>
public sealed class BreakThroughStore : IBreakThroughs
{
    public const string KeyHeroLevelHasBrokenThrough = "brm.hlhbt";
    const string TimerPrefix = "ppk.bttime_";

    // The waits belong to the player's record, not to the device.
    static readonly IPrefStore Save = new SavePrefStore();
    readonly Dictionary<string, PersistCdTimer> _pool = new();

    static string DoneKey(string unitId) => KeyHeroLevelHasBrokenThrough + "_" + unitId;

    /// <summary>clamp(level ÷ 5 × 300 − 600, 180, 1800) seconds, from the level just reached.</summary>
    public static int NeedTime(int level) => Math.Clamp(level / 5 * 300 - 600, 180, 1800);

    public bool HasBrokenThrough(string unitId, int level) => ServerPlayerPrefs.GetInt(DoneKey(unitId), 0) >= level;

    public void MarkBreakThroughStart(string unitId, int seconds)
    {
        ServerPlayerPrefs.SetInt(DoneKey(unitId), 0);
        GetOrNewTimer(unitId, seconds).MarkStart(false);
    }

    public int GetRemainingTime(string unitId, int needTime) => GetOrNewTimer(unitId, needTime).GetRemaining();

    public void MarkBreakThroughDone(string unitId, int level)
    {
        ServerPlayerPrefs.SetInt(DoneKey(unitId), level);
        if (_pool.TryGetValue(unitId, out var timer)) timer.Delete();
    }

    public PersistCdTimer GetOrNewTimer(string unitId, int seconds)
    {
        if (!_pool.TryGetValue(unitId, out var timer)) _pool[unitId] = timer = new PersistCdTimer(TimerPrefix + unitId, Save);
        timer.SetCd(seconds);
        return timer;
    }

    public IReadOnlyDictionary<string, PersistCdTimer> BreakThroughTimerPool => _pool;
}
