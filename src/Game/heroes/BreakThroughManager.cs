using System.Globalization;
using Game.Data;
using UI.Hero;
using Utils;

namespace BreakThrough;

/// <summary>
/// Every fifth level a hero, soldier or building kind waits before it may level on. The waits run on
/// while the game is closed; heroes and military kinds share the one store the economy keeps.
/// </summary>
public static class BreakThroughManager
{
    public const string KeyHeroLevelHasBrokenThrough = BreakThroughStore.KeyHeroLevelHasBrokenThrough;

    static IBreakThroughs Store => MilitaryManager.BreakThroughs;

    public static string GetIdFromHeroId(int heroId) => "hr" + heroId.ToString(CultureInfo.InvariantCulture);

    /// <summary>clamp(level ÷ 5 × 300 − 600, 180, 1800) seconds, from the level just reached.</summary>
    public static int GetBreakThroughNeedTime(HeroLevel level) => BreakThroughStore.NeedTime(level.Level);

    public static void MarkBreakThroughStart(string unitId, int seconds) => Store.MarkBreakThroughStart(unitId, seconds);

    /// <summary>Seconds left (0 or negative once over); a unit never started is over at once.</summary>
    public static int GetRemainingTime(string unitId, int needTime) => Store.GetRemainingTime(unitId, needTime);

    public static bool HasBrokenThrough(string unitId, int level) => Store.HasBrokenThrough(unitId, level);

    public static void MarkBreakThroughDone(string unitId, int level) => Store.MarkBreakThroughDone(unitId, level);

    public static PersistCdTimer GetOrNewTimer(string unitId, int seconds) => Store.GetOrNewTimer(unitId, seconds);
}
