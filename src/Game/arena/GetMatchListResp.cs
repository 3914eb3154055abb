using System.Text.Json.Serialization;
using UniHttp;

namespace Game.Arena;

/// <summary>The match list's reply: one row per opponent (its slot in <c>gear_id</c>) and the player's place.</summary>
public sealed class GetMatchListResp : RespData<List<ComercialLeaderBoardEntity>>
{
    [JsonInclude] public int self_ranking;
}
