/*
 * Checks device login, restoring a session from its tokens, and the refusals of the login route,
 * each test on its own server. Most tests log a device in through LoginDeviceAsync, keep the
 * returned session, and then replay its tokens or move the server's clock past a lifetime. The
 * certificate_type field chooses the login road, and a request without it is a restore that relies
 * on the two tokens alone. Refusals are checked for their code and also for the absence of
 * user_token, so that no refused request hands out a session.
 */
using System.Text.Json;
using static Server.Tests.TestServer;

namespace Server.Tests;

public class LoginTests
{
    [Fact]
    public async Task DeviceLogin_CreatesPlayerOncePerDevice_AndServesServerValuesApart()
    {
        await using var s = await StartAsync();
        var (reply, first) = await s.LoginDeviceAsync("device-a");

        // The client parses "data" as JSON text and adds "serverData" to it; a key in both fails its login.
        Assert.Equal(JsonValueKind.String, reply.GetProperty("data").ValueKind);
        // A new player's record is empty; the city list and nickname come only in serverData.
        Assert.Equal("{}", reply.GetProperty("data").GetString());
        var server = reply.GetProperty("serverData");
        Assert.Equal("北京市,合肥市,西安市,成都市", server.GetProperty("server_block_city").GetString());
        Assert.Equal("玩家" + first.UserId, server.GetProperty("server_user_nickname").GetString());
        Assert.Equal(3, reply.GetProperty("certificate_type").GetInt32());
        Assert.Equal(first.RefreshToken, reply.GetProperty("refresh_token").GetString());
        Assert.NotEqual(first.UserToken, first.RefreshToken);

        var (_, again) = await s.LoginDeviceAsync("device-a");
        var (_, other) = await s.LoginDeviceAsync("device-b");
        Assert.Equal(first.UserId, again.UserId);
        Assert.NotEqual(first.UserId, other.UserId);
        // A second login on the same device issues a new user token, yet the first one must go on
        // working, as the next assertion shows.
        Assert.NotEqual(first.UserToken, again.UserToken);
        Assert.Equal(200, Code(await s.GetInfoAsync(first.UserToken)));
    }

    /// <summary>
    /// A refresh token belonging to player a must not log device-b in, neither as a nor as a new
    /// player. The reply is 507 with a different refresh token and no user token, so the client has
    /// to go through the exchange again with the new one.
    /// </summary>
    [Fact]
    public async Task DeviceLogin_WithAnotherPlayersRefreshToken_IsSentThroughAFreshExchange()
    {
        await using var s = await StartAsync();
        var (_, a) = await s.LoginDeviceAsync("device-a");

        var reply = await s.PostAsync("moss_gate/login", Device("device-b"), "", a.RefreshToken);

        Assert.Equal(507, Code(reply));
        Assert.NotEqual(a.RefreshToken, reply.GetProperty("refresh_token").GetString());
        Assert.False(reply.TryGetProperty("user_token", out _));
    }

    [Fact]
    public async Task Restore_WithLiveTokens_GivesTheSavedRecord()
    {
        await using var s = await StartAsync();
        var (_, a) = await s.LoginDeviceAsync("device-a");
        Assert.Equal(200, Code(await s.UpdateAsync(a.UserToken, ("up_insert_data", """{"level":12,"名字":"张三"}"""))));

        var reply = await s.RestoreAsync(a);

        Assert.Equal(200, Code(reply));
        Assert.Equal(a.UserId, reply.GetProperty("user_id").GetString());
        // While the user token is still live, restore hands back the same one and does not issue
        // another.
        Assert.Equal(a.UserToken, reply.GetProperty("user_token").GetString());
        // The data field is JSON inside a string, so it has to be parsed a second time before its
        // values can be read.
        using var data = JsonDocument.Parse(reply.GetProperty("data").GetString()!);
        Assert.Equal(12, data.RootElement.GetProperty("level").GetInt32());
        Assert.Equal("张三", data.RootElement.GetProperty("名字").GetString());
        // Server values must stay out of the saved record here as well, since a key in both places
        // fails the client's login.
        Assert.False(data.RootElement.TryGetProperty("server_block_city", out _));
    }

    [Fact]
    public async Task ExpiredUserToken_IsRefused_ThenRestoreExchangesTheRefreshTokenForANewOne()
    {
        await using var s = await StartAsync();
        var (_, a) = await s.LoginDeviceAsync("device-a");
        // One second past the user token's lifetime, while the refresh token is still live; the
        // test relies on the refresh lifetime being the longer one.
        s.Clock.Advance(UserLifetime + TimeSpan.FromSeconds(1));

        Assert.Equal(401, Code(await s.GetInfoAsync(a.UserToken)));
        var reply = await s.RestoreAsync(a);

        Assert.Equal(200, Code(reply));
        Assert.Equal(a.UserId, reply.GetProperty("user_id").GetString());
        var renewed = reply.GetProperty("user_token").GetString()!;
        Assert.NotEqual(a.UserToken, renewed);
        Assert.Equal(200, Code(await s.GetInfoAsync(renewed)));
        // The exchange must not revive the expired token: only the renewed one is accepted.
        Assert.Equal(401, Code(await s.GetInfoAsync(a.UserToken)));
    }

    [Fact]
    public async Task ExpiredRefreshToken_RestoreAnswers507_AndTheDeviceRoadGetsTheSameAccountBack()
    {
        await using var s = await StartAsync();
        var (_, a) = await s.LoginDeviceAsync("device-a");
        Assert.Equal(200, Code(await s.UpdateAsync(a.UserToken, ("up_insert_data", """{"gold":5}"""))));
        // Now the refresh token has run out, so restore has nothing left to exchange and must
        // answer 507 without a user token.
        s.Clock.Advance(RefreshLifetime + TimeSpan.FromSeconds(1));

        var restore = await s.RestoreAsync(a);
        Assert.Equal(507, Code(restore));
        Assert.False(restore.TryGetProperty("user_token", out _));
        // The stale refresh token no longer completes the device exchange either.
        Assert.Equal(507, Code(await s.PostAsync("moss_gate/login", Device("device-a"), "", a.RefreshToken)));

        // The device id alone leads back to the account. Both the user id and the gold saved
        // before the expiry must be unchanged.
        var (_, again) = await s.LoginDeviceAsync("device-a");
        Assert.Equal(a.UserId, again.UserId);
        Assert.Equal("5", (await s.RecordAsync(again.UserToken))["gold"]);
    }

    /// <summary>
    /// Each row holds a label, the form as alternating names and values, the user token, the
    /// refresh token and the expected code. An empty form makes the row a restore. Neighbouring
    /// rows separate similar cases: a well-formed phone with no code sent gives 502, but a
    /// malformed one 503; a missing refresh token gives 400, a missing user token 401, and two
    /// unknown tokens 507.
    /// </summary>
    public static TheoryData<string, string[], string?, string?, int> Refusals => new()
    {
        { "device road without a device id", ["certificate_type", "3"], "0", "0", 403 },
        { "device id out of all proportion", ["certificate_type", "3", "device_id", new string('x', 500)], "0", "0", 404 },
        { "phone with no code sent", ["certificate_type", "1", "account", "13800000000", "code", "1234"], "0", "0", 502 },
        { "phone of the wrong shape", ["certificate_type", "1", "account", "1380000", "code", "1234"], "0", "0", 503 },
        { "one-key without its token", ["certificate_type", "2"], "0", "0", 402 },
        { "WeChat with a code it never issued", ["certificate_type", "4", "vx_code", "abc"], "0", "0", 501 },
        { "account", ["certificate_type", "5"], "0", "0", 514 },
        { "unknown type", ["certificate_type", "9"], "0", "0", 404 },
        { "unknown type text", ["certificate_type", "三"], "0", "0", 404 },
        { "restore without refresh token", [], "some-user-token", null, 400 },
        { "restore with empty tokens", [], "", "", 400 },
        { "restore without user token", [], null, "some-refresh-token", 401 },
        { "restore with unknown tokens", [], "no-such-user", "no-such-refresh", 507 },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task Login_Refusals_AnswerTheClientsCodes_AndIssueNoUserToken(string why, string[] form, string? user, string? refresh, int code)
    {
        await using var s = await StartAsync();
        var fields = form.Chunk(2).Select(p => new KeyValuePair<string, string>(p[0], p[1]));

        var reply = await s.PostAsync("moss_gate/login", fields, user, refresh);

        // Uses Assert.True with the label as its message, so a failure names the row that broke.
        Assert.True(code == Code(reply), why);
        Assert.False(string.IsNullOrEmpty(reply.GetProperty("msg").GetString()), why);
        Assert.False(reply.TryGetProperty("user_token", out _), why);
    }

    [Fact]
    public async Task Restore_WithNoBodyAtAll_IsReadAsAnEmptyForm()
    {
        await using var s = await StartAsync();
        var (_, a) = await s.LoginDeviceAsync("device-a");

        // Passes null, so there is no form at all, where other restores may send an empty one. The
        // tokens are live, so the missing body is the only thing that could make this fail.
        var reply = await s.PostAsync("moss_gate/login", form: null, a.UserToken, a.RefreshToken);

        Assert.Equal(200, Code(reply));
    }

    /// <summary>
    /// Twelve logins of an unknown device race to create its player. If looking up and creating
    /// were not one atomic step, two of them could each find no player and make their own, and the
    /// ids would differ.
    /// </summary>
    [Fact]
    public async Task FirstLogins_OfOneDeviceInParallel_MakeOnePlayer()
    {
        await using var s = await StartAsync();

        var ids = await Task.WhenAll(Enumerable.Range(0, 12).Select(async _ => (await s.LoginDeviceAsync("same-device")).Session.UserId));

        Assert.Single(ids.Distinct());
    }
}
