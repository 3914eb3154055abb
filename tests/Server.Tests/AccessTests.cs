/*
 * Checks that the server refuses requests without a live user token, that a token leads to its own
 * player's record, and that tokens are stored as hashes. Each test starts its own server. The two
 * refusal tests run once per BadToken kind: they prepare real data with a good token, get the bad
 * one from TokenFor, expect 401 with null data, and log the same device in again to see that
 * nothing changed. That second login is needed because the Expired kind moves the server's clock
 * past the first token.
 */
using static Server.Tests.TestServer;
using static Server.Tests.ArenaClient;

namespace Server.Tests;

public class AccessTests
{
    /// <summary>
    /// EveryBadToken picks up a new value by itself, but TokenFor throws for it until it gets a
    /// case there.
    /// </summary>
    public enum BadToken { Missing, Empty, Zero, Unknown, RefreshTokenInstead, Expired, OtherServers }

    /// <summary>Every kind of token this server did not issue as a live one, for the endpoints' refusal tests.</summary>
    public static TheoryData<BadToken> EveryBadToken => new(Enum.GetValues<BadToken>());

    /// <summary>The request token of that kind for <paramref name="a"/>'s device (an expired one moves the clock past it).</summary>
    internal static async Task<string?> TokenFor(TestServer s, BadToken kind, Session a) => kind switch
    {
        BadToken.Missing => null,
        BadToken.Empty => "",
        BadToken.Zero => "0",
        BadToken.Unknown => "AAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAA",
        BadToken.RefreshTokenInstead => a.RefreshToken,
        BadToken.Expired => await Expire(s, a),
        BadToken.OtherServers => await OtherServersToken(),
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };

    /// <summary>
    /// Advances by exactly the user token's lifetime, so a token must already be refused at the
    /// moment it runs out. The clock belongs to the whole server: other user tokens issued up to
    /// now with that lifetime expire as well.
    /// </summary>
    private static Task<string?> Expire(TestServer s, Session a)
    {
        s.Clock.Advance(UserLifetime);
        return Task.FromResult<string?>(a.UserToken);
    }

    // A live token of another server (its own database) is a token this one never issued.
    private static async Task<string?> OtherServersToken()
    {
        // The other server is shut down on return, but the token is just a string and outlives it.
        // It uses the same device name, so the refusal cannot be put down to an unknown device.
        await using var other = await StartAsync();
        return (await other.LoginDeviceAsync("device-a")).Session.UserToken;
    }

    [Theory]
    [MemberData(nameof(EveryBadToken))]
    public async Task WithoutALiveUserToken_DownloadAndUploadAnswer401_AndTouchNoData(BadToken kind)
    {
        await using var s = await StartAsync();
        var (_, a) = await s.LoginDeviceAsync("device-a");
        Assert.Equal(200, Code(await s.UpdateAsync(a.UserToken, ("up_insert_data", """{"secret":1}"""))));
        // Must come after the baseline upload, because the Expired kind makes a's token useless
        // from here on.
        var token = await TokenFor(s, kind, a);

        var get = await s.GetInfoAsync(token);
        // Tries both an overwrite and a delete of the stored key. The final check for "1" would
        // catch either: 2 after a write, a missing key after a delete.
        var update = await s.UpdateAsync(token, ("up_insert_data", """{"secret":2}"""), ("delete_data", """["secret"]"""));

        Assert.Equal(401, Code(get));
        Assert.Equal(System.Text.Json.JsonValueKind.Null, get.GetProperty("data").ValueKind);
        Assert.Equal(401, Code(update));
        var (_, again) = await s.LoginDeviceAsync("device-a");
        Assert.Equal("1", (await s.RecordAsync(again.UserToken))["secret"]);
    }

    /// <summary>
    /// The endpoints covered by the refusal test below; one left out of this list is not checked
    /// there. GET entries carry their query in the path, while POST entries share one form.
    /// </summary>
    static readonly (string Method, string Path)[] ArenaEndpoints =
    [
        ("GET", "get/common/used/info?times_type=1"), ("POST", "add/flush/times"), ("POST", "add/challenge/times"),
        ("POST", "deplete/flush/times"), ("POST", "deplete/challenge/times"), ("POST", "unlock/user/pvp"),
        ("GET", "get/challenge/pvp/rank/info?refresh_type=1&ranking=-1"), ("GET", "check/pvp/rank/info?ranking=1&rank_user_id=1"),
        ("POST", "challenge/pvp/player"), ("POST", "settlement/pvp/fight"), ("GET", "get/pvp/season/reward"),
        ("POST", "draw/pvp/season/reward"), ("GET", "get/pvp/rank/info"),
    ];

    [Theory]
    [MemberData(nameof(EveryBadToken))]
    public async Task WithoutALiveUserToken_EveryArenaEndpointAnswers401_AndChangesNothing(BadToken kind)
    {
        await using var s = await StartAsync();
        var a = await s.ArenaPlayerAsync("device-a");
        // Opens a real challenge while the token is still good, so the settlement request below
        // has something it could settle if it were let through.
        var key = await s.KeyAsync(a.UserToken);
        var token = await TokenFor(s, kind, a);
        // The union of the fields the POST endpoints take, sent to each of them.
        var form = new Dictionary<string, string> { ["challenge_key"] = key, ["result_state"] = "1", ["challenge_id"] = "1", ["gear_id"] = "1" };
        foreach (var (method, path) in ArenaEndpoints)
        {
            using var req = new HttpRequestMessage(new HttpMethod(method), "moss_gate/" + path);
            if (method == "POST") req.Content = new FormUrlEncodedContent(form);
            var reply = await s.SendAsync(req, token);
            // Assert.True with a message instead of Assert.Equal, so that a failure inside the
            // loop names the endpoint.
            Assert.True(Code(reply) == 401, $"{path}: {Code(reply)}");
            Assert.Equal(System.Text.Json.JsonValueKind.Null, reply.GetProperty("data").ValueKind);
        }
        // Reads the state back through a fresh token: the score and both counters must still be 0
        // after the whole round of refused requests.
        var (_, again) = await s.LoginDeviceAsync("device-a");
        Assert.Equal(0, await s.ScoreAsync(again));
        Assert.Equal((0, 0), ((await s.CountsAsync(again.UserToken, 2)).GetProperty("data").GetProperty("total_times").GetInt32(),
            (await s.CountsAsync(again.UserToken, 1)).GetProperty("data").GetProperty("buy_times").GetInt32()));
        // The key is still the caller's, unspent and unsettled, when the clock has not moved past it.
        if (kind != BadToken.Expired)
            Assert.Equal(200, Code(await s.PostFormAsync(ArenaClient.Settle, again.UserToken, ("challenge_key", key), ("result_state", "2"))));
    }

    /// <summary>
    /// The extra key "only-b" would show up in a's record if the two were mixed. RecordAsync gives
    /// values as raw JSON, which is why the expected strings keep their quotes.
    /// </summary>
    [Fact]
    public async Task EachToken_ReachesOnlyItsOwnPlayersRecord()
    {
        await using var s = await StartAsync();
        var (_, a) = await s.LoginDeviceAsync("device-a");
        var (_, b) = await s.LoginDeviceAsync("device-b");

        Assert.Equal(200, Code(await s.UpdateAsync(a.UserToken, ("up_insert_data", """{"who":"a"}"""))));
        Assert.Equal(200, Code(await s.UpdateAsync(b.UserToken, ("up_insert_data", """{"who":"b","only-b":1}"""))));

        Assert.Equal(new Dictionary<string, string> { ["who"] = "\"a\"" }, await s.RecordAsync(a.UserToken));
        Assert.Equal(new Dictionary<string, string> { ["who"] = "\"b\"", ["only-b"] = "1" }, await s.RecordAsync(b.UserToken));
    }

    [Fact]
    public async Task Tokens_AreKeptOnlyAsDigests()
    {
        await using var s = await StartAsync();
        var (_, a) = await s.LoginDeviceAsync("device-a");

        // Reads the table directly, past the server's API, to see what is really stored.
        using var c = s.Host.Database.Connect();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT hash FROM tokens";
        using var r = cmd.ExecuteReader();
        var stored = new List<byte[]>();
        while (r.Read()) stored.Add((byte[])r[0]);

        // Compares the contents, because == on byte arrays compares references.
        Assert.Contains(stored, h => h.AsSpan().SequenceEqual(GameServer.TokenStore.Hash(a.UserToken)));
        Assert.Contains(stored, h => h.AsSpan().SequenceEqual(GameServer.TokenStore.Hash(a.RefreshToken)));
        // SQLite may still hold recent rows in the -wal file, so both files are searched. A failed
        // read of that file, for instance when it is absent, counts as empty text.
        var file = await File.ReadAllTextAsync(s.Options.DatabasePath + "-wal").ContinueWith(t => t.IsCompletedSuccessfully ? t.Result : "")
            + await File.ReadAllTextAsync(s.Options.DatabasePath);
        Assert.DoesNotContain(a.UserToken, file);
        Assert.DoesNotContain(a.RefreshToken, file);
    }
}
