using Plugins.PrefUtils.Scripts;

namespace Game.Arena;

/// <summary>The arena's fight count and the signed streak of wins (positive) or losses (negative), in the save store.</summary>
public static class ArenaMatchingInfoManager
{
    public const string PREFSKEY_RANK_WIN_TIME = "armi.rwt", ARENA_TIMES = "armi.at";

    public static int ArenaTimes
    {
        get => ServerPlayerPrefs.GetInt(ARENA_TIMES, 0);
        set => ServerPlayerPrefs.SetInt(ARENA_TIMES, value);
    }

    public static int WinTime => ServerPlayerPrefs.GetInt(PREFSKEY_RANK_WIN_TIME, 0);

    /// <summary>A win lengthens a streak of wins (or starts one at +1), a loss a streak of losses (or starts one at −1).</summary>
    public static void SetWinTime(bool isWin)
    {
        int t = WinTime;
        t = isWin ? (t > 0 ? t + 1 : 1) : (t < 0 ? t - 1 : -1);
        ServerPlayerPrefs.SetInt(PREFSKEY_RANK_WIN_TIME, t);
    }
}
