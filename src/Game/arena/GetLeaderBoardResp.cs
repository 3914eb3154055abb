using System.Text.Json.Serialization;
using UniHttp;

namespace Game.Arena;

/// <summary>A board's reply: the rows in server order and the player's own place on it (0 when not ranked).</summary>
public sealed class GetLeaderBoardResp : RespData<List<ComercialLeaderBoardEntity>>
{
    [JsonInclude] public int self_ranking;
}
