namespace DartsModule;

/// <summary>The auto-battle's one manager object, made on first use; it holds nothing.</summary>
public sealed class DartsGameManager
{
    static DartsGameManager? dartsGameManager;

    static DartsGameManager() => Engine.StaticState.OnReset(() => dartsGameManager = null);

    DartsGameManager() { }

    public static DartsGameManager Instance => dartsGameManager ??= new DartsGameManager();
}
