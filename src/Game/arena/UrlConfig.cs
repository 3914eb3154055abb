namespace Game.Arena;

/// <summary>Where the arena's requests go: the game server's address with its "/moss_gate" path, as the start-up set it.</summary>
public static class UrlConfig
{
    public static string Host => PVPArenaManager.GameBase;
}
