using System.Net;
using System.Text;
using System.Text.Json;
using static Server.Tests.TestServer;

namespace Server.Tests;

/// <summary>What the server refuses so that no player can store what the client cannot read, or cost it without bound.</summary>
public class LimitTests
{
    static HttpRequestMessage RawUpload(string body, string contentType = "application/x-www-form-urlencoded") => new(HttpMethod.Post, "moss_gate/update/user/info")
    {
        Content = new ByteArrayContent(Encoding.ASCII.GetBytes(body)) { Headers = { { "Content-Type", contentType } } },
    };

    static string Field(string name, string value) => name + "=" + WebUtility.UrlEncode(value);

    // Raw bodies (ASCII, escapes as the client would send them), and the save key the refusal names.
    public static TheoryData<string, string, string?> Unreadable => new()
    {
        { "lone surrogate in a value", Field("up_insert_data", """{"a":"x\ud800"}"""), "a" },
        { "lone surrogate deep in a value", Field("up_insert_data", """{"a":{"b":["\udc00"]}}"""), "a" },
        { "lone surrogate in a key", Field("up_insert_data", """{"\ud800":1}"""), null },
        { "lone surrogate in a nested key", Field("up_insert_data", """{"a":{"\ud800":1}}"""), "a" },
        { "lone surrogate in delete_data", Field("delete_data", """["\ud800"]"""), null },
        { "lone surrogate in general_type", Field("general_highest_data", """{"general_type":"\ud800"}"""), null },
        { "invalid UTF-8 in a value", "up_insert_data=%7B%22a%22%3A%22%FF%22%7D", null },
        { "UTF-8 of a surrogate", "up_insert_data=%7B%22a%22%3A%22%ED%A0%80%22%7D", null },
        { "a cut % escape", "up_insert_data=%7B%22a%22%3A1%7D%E", null },
        { "a % escape that is not hex", "up_insert_data=%7B%22a%22%3A1%7D%ZZ", null },
        { "a number no float holds", Field("up_insert_data", """{"a":1e999}"""), "a" },
        { "a number past the float range", Field("up_insert_data", """{"a":[-3.5e38]}"""), "a" },
        { "negative total power", Field("total_power", "-1"), null },
        { "negative pvp power", Field("pvp_power", "-5"), null },
        { "negative avatar id", Field("user_avatar_id", "-1"), null },
        { "negative hero power", Field("general_highest_data", """{"general_highest_power":-3}"""), null },
    };

    [Theory]
    [MemberData(nameof(Unreadable))]
    public async Task Upload_TheClientCouldNotReadBack_Answers405AndChangesNothing(string why, string body, string? key)
    {
        await using var s = await StartAsync();
        var (_, a) = await s.LoginDeviceAsync("device-a");
        Assert.Equal(200, Code(await s.UpdateAsync(a.UserToken, ("up_insert_data", """{"kept":1}"""))));

        var reply = await s.SendAsync(RawUpload(body + "&" + Field("up_insert_data2", "x")), a.UserToken);

        Assert.True(Code(reply) == 405, why + ": " + reply);
        Assert.StartsWith("请求数据格式错误", reply.GetProperty("msg").GetString());
        Assert.Equal(key, reply.TryGetProperty("key", out var k) ? k.GetString() : null);
        Assert.Equal(new Dictionary<string, string> { ["kept"] = "1" }, await s.RecordAsync(a.UserToken));
        Assert.Null(new GameServer.PlayerStore(s.Host.Database, s.Options).ReadBoard(long.Parse(a.UserId))!.TotalPower);
        // The login still reads back.
        Assert.Equal(200, Code(await s.RestoreAsync(a)));
    }

    public static TheoryData<string> Readable => new()
    {
        """{"a":3.4e38}""",
        """{"a":99999999999999999999}""",
        """{"a":"\ud83d\ude00😀"}""",
        """{"a":-0.0,"b":1E-50}""",
    };

    [Theory]
    [MemberData(nameof(Readable))]
    public async Task Upload_OfValuesAtTheEdgeOfWhatTheClientReads_IsStored(string upsert)
    {
        await using var s = await StartAsync();
        var (_, a) = await s.LoginDeviceAsync("device-a");
        Assert.Equal(200, Code(await s.UpdateAsync(a.UserToken, ("up_insert_data", upsert), ("total_power", "0"))));
        Assert.Equal(JsonDocument.Parse(upsert).RootElement.EnumerateObject().Select(p => p.Name), (await s.RecordAsync(a.UserToken)).Keys);
    }

    [Theory]
    [InlineData("multipart/form-data; boundary=abc", "no boundary in here")]
    [InlineData("multipart/form-data", "--x\r\nContent-Disposition: form-data; name=\"a\"\r\n\r\n1\r\n--x--")]
    [InlineData("multipart/form-data; boundary=x", "--x\r\nContent-Disposition: form-data; name=\"up_insert_data\"\r\n\r\n{\"a\":1}")]
    public async Task MalformedMultipart_Answers405(string contentType, string body)
    {
        await using var s = await StartAsync();
        var (_, a) = await s.LoginDeviceAsync("device-a");
        Assert.Equal(405, Code(await s.SendAsync(RawUpload(body, contentType), a.UserToken)));
        Assert.Empty(await s.RecordAsync(a.UserToken));
    }

    [Fact]
    public async Task Body_OverTheLimit_Answers405_AndLaterUploadsGoThrough()
    {
        await using var s = await StartAsync(o => o.MaxRequestBytes = 64 * 1024);
        var (_, a) = await s.LoginDeviceAsync("device-a");

        var reply = await s.UpdateAsync(a.UserToken, ("up_insert_data", "{\"huge\":\"" + new string('x', 100_000) + "\"}"));

        Assert.Equal(405, Code(reply));
        Assert.Equal("body", reply.GetProperty("field").GetString());
        Assert.Equal(200, Code(await s.UpdateAsync(a.UserToken, ("up_insert_data", """{"small":1}"""))));
        Assert.Equal(new[] { "small" }, (await s.RecordAsync(a.UserToken)).Keys);
    }

    [Fact]
    public async Task Record_MayNotGrowPastItsCap_ButMayAlwaysShrink()
    {
        await using var s = await StartAsync(o => o.MaxRecordBytes = 1000);
        var (_, a) = await s.LoginDeviceAsync("device-a");
        string Value(int n) => "\"" + new string('v', n) + "\"";

        Assert.Equal(200, Code(await s.UpdateAsync(a.UserToken, ("up_insert_data", "{\"a\":" + Value(600) + "}"))));
        var refused = await s.UpdateAsync(a.UserToken, ("up_insert_data", "{\"b\":" + Value(600) + "}"));
        Assert.Equal(405, Code(refused));
        Assert.Contains("上限", refused.GetProperty("msg").GetString());
        // Replacing a value counts only the difference; deleting frees its room.
        Assert.Equal(200, Code(await s.UpdateAsync(a.UserToken, ("up_insert_data", "{\"a\":" + Value(900) + "}"))));
        Assert.Equal(200, Code(await s.UpdateAsync(a.UserToken, ("delete_data", "[\"a\"]"), ("up_insert_data", "{\"b\":" + Value(600) + "}"))));
        Assert.Equal(new[] { "b" }, (await s.RecordAsync(a.UserToken)).Keys);
    }

    static async Task<JsonElement> Ordered(TestServer s, Session a, string device, string seq, string upsert)
    {
        var req = new HttpRequestMessage(HttpMethod.Post, "moss_gate/update/user/info") { Content = new FormUrlEncodedContent([new("up_insert_data", upsert)]) };
        req.Headers.Add("SAVE-DEVICE", device);
        req.Headers.Add("SAVE-SEQ", seq);
        return await s.SendAsync(req, a.UserToken);
    }

    [Fact]
    public async Task Upload_OlderThanOneAlreadySavedFromTheSameDevice_IsRefused()
    {
        await using var s = await StartAsync();
        var (_, a) = await s.LoginDeviceAsync("device-a");

        Assert.Equal(200, Code(await Ordered(s, a, "dev1", "5", """{"k":"five"}""")));
        Assert.Equal(405, Code(await Ordered(s, a, "dev1", "4", """{"k":"four","extra":1}""")));
        Assert.Equal(405, Code(await Ordered(s, a, "dev1", "5", """{"k":"again"}""")));
        Assert.Equal(new Dictionary<string, string> { ["k"] = "\"five\"" }, await s.RecordAsync(a.UserToken));

        // Another device keeps its own order; uploads without one are applied as they come.
        Assert.Equal(200, Code(await Ordered(s, a, "dev2", "1", """{"j":1}""")));
        Assert.Equal(200, Code(await Ordered(s, a, "dev1", "6", """{"k":"six"}""")));
        Assert.Equal(200, Code(await s.UpdateAsync(a.UserToken, ("up_insert_data", """{"n":1}"""))));
        Assert.Equal(3, (await s.RecordAsync(a.UserToken)).Count);
        Assert.Equal(405, Code(await Ordered(s, a, "dev/../1", "7", "{}")));
        Assert.Equal(405, Code(await Ordered(s, a, "dev1", "-8", "{}")));
    }

    [Fact]
    public async Task Tokens_ArePerPlayerBounded_OldestRevoked_AlsoAfterARestart()
    {
        var dir = Directory.CreateTempSubdirectory("gs_test_").FullName;
        try
        {
            var sessions = new List<Session>();
            await using (var s = await StartAsync(dir, o => o.MaxLiveTokensPerPlayer = 3))
            {
                for (int i = 0; i < 5; i++) sessions.Add((await s.LoginDeviceAsync("device-a")).Session);
                Assert.Equal(new[] { 401, 401, 200, 200, 200 }, await Task.WhenAll(sessions.Select(async x => Code(await s.GetInfoAsync(x.UserToken)))));
            }
            await using var again = await StartAsync(dir, o => o.MaxLiveTokensPerPlayer = 3);
            Assert.Equal(new[] { 401, 401, 200, 200, 200 }, await Task.WhenAll(sessions.Select(async x => Code(await again.GetInfoAsync(x.UserToken)))));
            Assert.Equal(507, Code(await again.RestoreAsync(sessions[0] with { UserToken = "x" })));
        }
        finally
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public async Task NewAccounts_FromOneAddress_AreRateLimited_KnownDevicesAreNot()
    {
        await using var s = await StartAsync(o => { o.AccountBurst = 3; o.AccountsPerMinute = 6; });
        for (int i = 0; i < 3; i++) await s.LoginDeviceAsync("device-" + i);

        var refused = await s.PostAsync("moss_gate/login", Device("device-new"), "0", "0");
        Assert.Equal(429, Code(refused));
        Assert.Contains("过于频繁", refused.GetProperty("msg").GetString());
        await s.LoginDeviceAsync("device-1");

        s.Clock.Advance(TimeSpan.FromSeconds(10));
        await s.LoginDeviceAsync("device-new");
        Assert.Equal(429, Code(await s.PostAsync("moss_gate/login", Device("device-newer"), "0", "0")));
    }

    [Fact]
    public async Task Login_OfALargeRecord_GivesItBackWhole()
    {
        await using var s = await StartAsync();
        var (_, a) = await s.LoginDeviceAsync("device-a");
        var values = Enumerable.Range(0, 300).ToDictionary(i => "键\"" + i, i => new string('长', 1000 + i) + "\\\"");
        Assert.Equal(200, Code(await s.UpdateAsync(a.UserToken, ("up_insert_data", JsonSerializer.Serialize(values)))));

        var login = await s.RestoreAsync(a);
        var data = JsonSerializer.Deserialize<Dictionary<string, string>>(login.GetProperty("data").GetString()!);
        Assert.Equal(values, data);
        var info = (await s.RecordAsync(a.UserToken)).ToDictionary(kv => kv.Key, kv => JsonSerializer.Deserialize<string>(kv.Value)!);
        Assert.Equal(values, info);
    }
}
