using Plugins.PrefUtils.Scripts;
using System.Globalization;
using Game.Core;
using UI.Hero;
using Utils;

namespace BreakThrough;

/// <summary>
/// Every fifth level a hero, soldier or building kind waits before it may level on. The wait and the
/// level broken through are kept in the save store, so they run on while the game is closed.
/// </summary>
public static class BreakThroughManager
{
    public const string KeyHeroLevelHasBrokenThrough = "brm.hlhbt";
    const string TimerPrefix = "ppk.bttime_";

    /// <summary>One timer object per unit for the life of the process.</summary>
    internal static readonly Dictionary<string, PersistCdTimer> BreakThroughTimerPool = new();

    // The timers belong to the player's record, not to the device.
    static readonly IPrefStore Save = new SavePrefStore();

    static string DoneKey(string unitId) => KeyHeroLevelHasBrokenThrough + "_" + unitId;

    public static string GetIdFromHeroId(int heroId) => "hr" + heroId.ToString(CultureInfo.InvariantCulture);

    /// <summary>clamp(level ÷ 5 × 300 − 600, 180, 1800) seconds, from the level just reached.</summary>
    public static int GetBreakThroughNeedTime(HeroLevel level) => Math.Clamp(level.Level / 5 * 300 - 600, 180, 1800);

    public static void MarkBreakThroughStart(string unitId, int seconds)
    {
        ServerPlayerPrefs.SetInt(DoneKey(unitId), 0);
        var timer = GetOrNewTimer(unitId, seconds);
        timer.MarkStart(false);
    }

    /// <summary>Seconds left (0 or negative once over); a unit never started is over at once.</summary>
    public static int GetRemainingTime(string unitId, int needTime) => GetOrNewTimer(unitId, needTime).GetRemaining();

    public static bool HasBrokenThrough(string unitId, int level) => ReadDone(unitId) >= level;

    public static void MarkBreakThroughDone(string unitId, int level)
    {
        ServerPlayerPrefs.SetInt(DoneKey(unitId), level);
        if (BreakThroughTimerPool.TryGetValue(unitId, out var timer)) timer.Delete();
    }

    public static PersistCdTimer GetOrNewTimer(string unitId, int seconds)
    {
        if (!BreakThroughTimerPool.TryGetValue(unitId, out var timer))
            BreakThroughTimerPool[unitId] = timer = new PersistCdTimer(TimerPrefix + unitId, Save);
        timer.SetCd(seconds);
        return timer;
    }

    static int ReadDone(string unitId)
    {
        string key = DoneKey(unitId);
        if (!ServerPlayerPrefs.TryGet(key, out var raw) || raw is int) return ServerPlayerPrefs.GetInt(key, 0);
        // A value that is no number must not wave a breakthrough through, nor block one for good.
        if (raw is string s && int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int v)) return v;
        if (raw is long l) return (int)Math.Clamp(l, int.MinValue, int.MaxValue);
        Engine.Log.Error($"突破记录 {key} 的值 \"{raw}\" 无法读取，按未突破处理");
        return 0;
    }

    internal static void ResetForTests() => BreakThroughTimerPool.Clear();
}
