namespace Game.Sidemodes;

/// <summary>The challenge mode's process-wide settings that other subsystems read.</summary>
public static partial class CombatValue
{
    static CombatValue() => Engine.StaticState.OnReset(() => ObstacleSpeed = 1f);

    /// <summary>Factor on the turning speed of spinning obstacle parts.</summary>
    public static float ObstacleSpeed
    {
        get => RotateSelf.SpeedFactor;
        set => RotateSelf.SpeedFactor = value;
    }

    /// <summary>Message announcing the battle result (one bool, true for a win) on the global message bus.</summary>
    public const string GameOverBroadcast = "GameOver_Soldier";

    /// <summary>Message announcing the obstacle type on the global message bus.</summary>
    public const string SetGameObstacleType = "GameObstacleType";
}

public static partial class GameType
{
    public enum Game { Main = 0, HuaweiAR = 1 }

    static Game _type = Game.Main;

    static GameType() => Engine.StaticState.OnReset(() => Type = Game.Main);

    /// <summary>The scene variant; the toolkit's variant switch follows it.</summary>
    public static Game Type
    {
        get => _type;
        set { _type = value; SetModelSize.MainVariant = value == Game.Main; }
    }
}
