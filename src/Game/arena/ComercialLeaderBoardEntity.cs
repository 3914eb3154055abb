namespace Game.Arena;

/// <summary>
/// One row of a leaderboard; also an arena opponent and a season result. Read and written as JSON with the
/// field names as keys, in this order; a member the server leaves out keeps the default here.
/// </summary>
public sealed class ComercialLeaderBoardEntity
{
    public string id = "";
    public int ranking;
    public int user_avatar_id;
    public int general_type;
    public int general_highest_power;
    public string server_user_nickname = "";
    public int total_power;
    public int game_level;
    public int unify_country_game_level;
    public bool isPlayer;
    public int pvp_score;
    public int pvp_power;
    public string? reward_data;
    public int gear_id;
}
