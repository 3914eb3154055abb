using static Server.Tests.TestServer;

namespace Server.Tests;

public class AccessTests
{
    public enum BadToken { Missing, Empty, Zero, Unknown, RefreshTokenInstead, Expired }

    private static async Task<string?> TokenFor(TestServer s, BadToken kind, Session a) => kind switch
    {
        BadToken.Missing => null,
        BadToken.Empty => "",
        BadToken.Zero => "0",
        BadToken.Unknown => "AAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAA",
        BadToken.RefreshTokenInstead => a.RefreshToken,
        BadToken.Expired => await Expire(s, a),
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };

    private static Task<string?> Expire(TestServer s, Session a)
    {
        s.Clock.Advance(UserLifetime);
        return Task.FromResult<string?>(a.UserToken);
    }

    [Theory]
    [InlineData(BadToken.Missing)]
    [InlineData(BadToken.Empty)]
    [InlineData(BadToken.Zero)]
    [InlineData(BadToken.Unknown)]
    [InlineData(BadToken.RefreshTokenInstead)]
    [InlineData(BadToken.Expired)]
    public async Task WithoutALiveUserToken_DownloadAndUploadAnswer401_AndTouchNoData(BadToken kind)
    {
        await using var s = await StartAsync();
        var (_, a) = await s.LoginDeviceAsync("device-a");
        Assert.Equal(200, Code(await s.UpdateAsync(a.UserToken, ("up_insert_data", """{"secret":1}"""))));
        var token = await TokenFor(s, kind, a);

        var get = await s.GetInfoAsync(token);
        var update = await s.UpdateAsync(token, ("up_insert_data", """{"secret":2}"""), ("delete_data", """["secret"]"""));

        Assert.Equal(401, Code(get));
        Assert.Equal(System.Text.Json.JsonValueKind.Null, get.GetProperty("data").ValueKind);
        Assert.Equal(401, Code(update));
        var (_, again) = await s.LoginDeviceAsync("device-a");
        Assert.Equal("1", (await s.RecordAsync(again.UserToken))["secret"]);
    }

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

        using var c = s.Host.Database.Connect();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT hash FROM tokens";
        using var r = cmd.ExecuteReader();
        var stored = new List<byte[]>();
        while (r.Read()) stored.Add((byte[])r[0]);

        Assert.Contains(stored, h => h.AsSpan().SequenceEqual(GameServer.TokenStore.Hash(a.UserToken)));
        Assert.Contains(stored, h => h.AsSpan().SequenceEqual(GameServer.TokenStore.Hash(a.RefreshToken)));
        var file = await File.ReadAllTextAsync(s.Options.DatabasePath + "-wal").ContinueWith(t => t.IsCompletedSuccessfully ? t.Result : "")
            + await File.ReadAllTextAsync(s.Options.DatabasePath);
        Assert.DoesNotContain(a.UserToken, file);
        Assert.DoesNotContain(a.RefreshToken, file);
    }
}
