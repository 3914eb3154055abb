using Plugins.PrefUtils.Scripts;

namespace Game.Arena;

/// <summary>One row of a leaderboard; also an arena opponent and a season result.</summary>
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

/// <summary>The game server's five leaderboards and the player's name on them.</summary>
public sealed class ComercialLeaderBoardManager
{
    public enum LeaderBoardType { TotalCe = 0, HeroCe = 1, MainLevelDaily = 2, YttxLevelTotal = 3, ArenaPVP = 4 }

    static ComercialLeaderBoardManager? _instance;
    public static ComercialLeaderBoardManager Instance => _instance ??= new ComercialLeaderBoardManager();
    static ComercialLeaderBoardManager() => Engine.StaticState.OnReset(() => _instance = null);

    static readonly ReadOnlyString _playerNickName = new("server_user_nickname", "");
    string? _localChangedName = null;

    public string PlayerName => _localChangedName ?? _playerNickName.Get();

    public void MarkLeaderBoardDirty(LeaderBoardType type) { }
}
