namespace Game.Sidemodes;

/// <summary>The challenge mode's process-wide settings that other subsystems read.</summary>
public static partial class CombatValue
{
    /// <summary>Factor on the turning speed of spinning obstacle parts.</summary>
    public static float ObstacleSpeed = 1f;

    /// <summary>Message announcing the battle result (one bool, true for a win) on the global message bus.</summary>
    public const string GameOverBroadcast = "GameOver_Soldier";

    /// <summary>Message announcing the obstacle type on the global message bus.</summary>
    public const string SetGameObstacleType = "GameObstacleType";
}

public static partial class GameType
{
    public enum Game { Main = 0, HuaweiAR = 1 }

    public static Game Type = Game.Main;
}
