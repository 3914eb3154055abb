using Game.Data;
using Plugins.PrefUtils.Scripts;

namespace Game.Shop;

/// <summary>
/// The first-purchase offer's trigger: from main level 15 on, every third lost battle asks the hub to offer the
/// first-purchase gift; wins change nothing.
/// </summary>
public static class FirstPayUtil
{
    public const string DefeatCountKey = "fpu.dc";
    public const int FromLevel = 15, Defeats = 3;

    /// <summary>The hub offers the first-purchase gift while this is set.</summary>
    public static bool ShouldShow { get; set; }

    static FirstPayUtil() => Engine.StaticState.OnReset(() => ShouldShow = false);

    public static void OnGameOver(bool playerWin)
    {
        if (playerWin || ValueControl.GameLevel < FromLevel) return;
        int n = ServerPlayerPrefs.GetInt(DefeatCountKey, 0) + 1;
        if (n >= Defeats)
        {
            ShouldShow = true;
            n = 0;
        }
        ServerPlayerPrefs.SetInt(DefeatCountKey, n);
    }
}
