namespace Game.Sidemodes;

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
