using UniHttp;

namespace Game.Arena;

/// <summary>
/// The reply of a challenge: the opponent's battle data, nickname and the key that identifies the fight. A stand-in
/// opponent drawn from the dan opponent table is a local challenge: it has no key and is settled here.
/// </summary>
public sealed class GetArenaPVPDateResp : RespData<PVPArenaEntity>
{
    [System.Text.Json.Serialization.JsonInclude] public string server_user_nickname = "";
    [System.Text.Json.Serialization.JsonInclude] public string challenge_key = "";
    /// <summary>The opponent's place as the match list showed it (0: none).</summary>
    [System.Text.Json.Serialization.JsonIgnore] public int ranking;
    /// <summary>The table row of a local challenge; none for a server one.</summary>
    [System.Text.Json.Serialization.JsonIgnore] public Game.Data.PVPEnemyData? local;
    [System.Text.Json.Serialization.JsonIgnore] internal bool settled;
    /// <summary>Whether its fight has started (a server challenge is fought once).</summary>
    [System.Text.Json.Serialization.JsonIgnore] internal bool started;

    public bool IsLocal => local != null;
}
