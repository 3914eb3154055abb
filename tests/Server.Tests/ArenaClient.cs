using System.Text.Json;
using static Server.Tests.TestServer;

namespace Server.Tests;

/// <summary>The arena's requests as the game sends them, for the arena tests.</summary>
internal static class ArenaClient
{
    public const string Settle = "moss_gate/settlement/pvp/fight", Start = "moss_gate/deplete/challenge/times", Challenge = "moss_gate/challenge/pvp/player";

    /// <summary>Tokens that outlive the clock moves of the arena tests (days, a season).</summary>
    public static void LongTokens(GameServer.ServerOptions o)
    {
        o.UserTokenLifetime = TimeSpan.FromDays(60);
        o.RefreshTokenLifetime = TimeSpan.FromDays(90);
    }

    public static async Task<JsonElement> GetAsync(this TestServer s, string pathAndQuery, string? token)
    {
        using var req = new HttpRequestMessage(HttpMethod.Get, pathAndQuery);
        return await s.SendAsync(req, token);
    }

    public static Task<JsonElement> PostFormAsync(this TestServer s, string path, string? token, params (string Name, string Value)[] fields) =>
        s.PostAsync(path, fields.Select(f => new KeyValuePair<string, string>(f.Name, f.Value)), token);

    /// <summary>A logged-in player who unlocked the arena, with a stored line-up unless <paramref name="lineUp"/> is false.</summary>
    public static async Task<Session> ArenaPlayerAsync(this TestServer s, string device, bool lineUp = true)
    {
        var (_, a) = await s.LoginDeviceAsync(device);
        if (lineUp)
            Assert.Equal(200, Code(await s.UpdateAsync(a.UserToken, ("up_insert_data", """{"HeroUp":101,"HeroUp_1":"202","HeroLevel101":"2,5"}"""))));
        Assert.Equal(200, Code(await s.PostFormAsync("moss_gate/unlock/user/pvp", a.UserToken)));
        return a;
    }

    public static Task<JsonElement> ListAsync(this TestServer s, string token, int ranking) =>
        s.GetAsync($"moss_gate/get/challenge/pvp/rank/info?refresh_type=1&ranking={ranking}", token);

    public static Task<JsonElement> CountsAsync(this TestServer s, string token, int kind) =>
        s.GetAsync($"moss_gate/get/common/used/info?times_type={kind}", token);

    /// <summary>A new list and a challenge of its opponent at <paramref name="gear"/>: the reply of the challenge.</summary>
    public static async Task<JsonElement> ChallengeAsync(this TestServer s, string token, int gear = 1)
    {
        var list = await s.ListAsync(token, -1);
        Assert.Equal(200, Code(list));
        var row = list.GetProperty("data").EnumerateArray().Single(r => r.GetProperty("gear_id").GetInt32() == gear);
        var reply = await s.PostFormAsync(Challenge, token, ("challenge_id", row.GetProperty("id").GetString()!), ("gear_id", gear.ToString()));
        Assert.Equal(200, Code(reply));
        return reply;
    }

    public static async Task<string> KeyAsync(this TestServer s, string token, int gear = 1) =>
        (await s.ChallengeAsync(token, gear)).GetProperty("challenge_key").GetString()!;

    /// <summary>The player's arena score as the arena board shows it.</summary>
    public static async Task<long> ScoreAsync(this TestServer s, Session player)
    {
        var board = await s.GetAsync("moss_gate/get/pvp/rank/info", player.UserToken);
        Assert.Equal(200, Code(board));
        return board.GetProperty("data").EnumerateArray().Single(r => r.GetProperty("id").GetString() == player.UserId).GetProperty("pvp_score").GetInt64();
    }

    /// <summary>Sets an entrant's score in the database, to put it at a known place.</summary>
    public static void SetScore(this TestServer s, string entrant, long score)
    {
        using var c = s.Host.Database.Connect();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "UPDATE arena_players SET pvp_score = $s WHERE entrant_id = $id";
        cmd.Parameters.AddWithValue("$s", score);
        cmd.Parameters.AddWithValue("$id", long.Parse(entrant));
        Assert.Equal(1, cmd.ExecuteNonQuery());
    }
}
