namespace Game.Arena;

/// <summary>
/// The current arena opponent for the screens that face it (the result header among them): its name, dan score and
/// line-up power once a challenge is matched, the row it was chosen from, and the player's own arena row.
/// </summary>
public static class CurEnemyDate
{
    public static string name = "";
    public static int score;
    public static int power;
    public static ComercialLeaderBoardEntity? comercialLeaderBoardEntity;
    public static ComercialLeaderBoardEntity? enemy;

    static CurEnemyDate() => Engine.StaticState.OnReset(() =>
    {
        name = "";
        score = power = 0;
        comercialLeaderBoardEntity = enemy = null;
    });
}
