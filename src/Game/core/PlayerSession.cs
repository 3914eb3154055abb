namespace Game.Core;

/// <summary>The logged-in player of this run; null before (or without) a login. The start-up sets it.</summary>
public static class PlayerSession
{
    public static string? UserId { get; set; }
}
