using UniHttp;

namespace Game.Arena;

/// <summary>The season reward state: the last finished season's result (while unclaimed) and the current season's end.</summary>
public sealed class FetchArenaRewardResp : RespData<ComercialLeaderBoardEntity>
{
    /// <summary>The current season's end, Unix seconds.</summary>
    [System.Text.Json.Serialization.JsonInclude] public int server_season_finish_time;
}
