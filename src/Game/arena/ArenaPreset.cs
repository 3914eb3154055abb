using Game.Data;
using Plugins.PrefUtils.Scripts;

namespace Game.Arena;

/// <summary>
/// A developer's setting ("TIEBI_ARENA_PRESET" = "1"): a new account's save starts one level past the arena's unlock,
/// as a player stands who has just passed it, so the arena's road can be walked at once. Nothing else is given.
/// Given once per save; a save that already has it is left as it is.
/// </summary>
public static class ArenaPreset
{
    public const string Setting = "TIEBI_ARENA_PRESET";
    const string GivenKey = "ArenaPresetGiven";

    public static bool Wanted => Environment.GetEnvironmentVariable(Setting) == "1";

    /// <summary>The main level reached: the arena opens above its unlock level.</summary>
    public static int MainLevel => ValueControl.LevelUnlockArena + 1;

    public static void ApplyOnce()
    {
        if (ServerPlayerPrefs.GetInt(GivenKey, 0) == 1) return;
        ServerPlayerPrefs.SetInt(GivenKey, 1);
        if (ValueControl.GameLevel < MainLevel) ServerPlayerPrefs.SetInt("GameLevel", MainLevel);
        Engine.Log.Info("开发预设存档已发放：竞技场开放的主线关卡");
    }
}
