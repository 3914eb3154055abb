using UniHttp;

namespace Game.Arena;

/// <summary>The settlement's reply: the reward text and the player's place after the fight.</summary>
public sealed class SettleFightResp : RespData<string?>
{
    [System.Text.Json.Serialization.JsonInclude] public int self_ranking;
}
