/*
 * Tests the saved player record: what an upload stores, what it refuses, and how the record comes
 * back. An upload is a form in which up_insert_data holds a JSON object of keys to write,
 * delete_data a JSON array of keys to remove, and the leaderboard figures have fields of their
 * own. Results are read back through the info request, the login reply or a PlayerStore opened on
 * the server's database. Record values are compared as raw JSON text, so the number 1 and the
 * string "1" count as different.
 */
using System.Text.Json;
using GameServer;
using static Server.Tests.TestServer;

namespace Server.Tests;

public class SaveTests
{
    // Keys and values the record must carry through unchanged, as (key, raw JSON value).
    public static TheoryData<string, string> Entries => new()
    {
        { "a\"quoted\"key", "1" },
        { "关卡.进度", "\"第三章\"" },
        { "line\nbreak\r\nkey", "\"two\\nlines\"" },
        { "back\\slash", "\"C:\\\\path\"" },
        { "tab\tand emoji 😀", "true" },
        { "big", "9007199254740993" },
        { "fraction", "0.5" },
        { "negative", "-2147483649" },
        { "nothing", "null" },
        { "nested", """{"list":[1,"二",{"x":null}],"empty":{}}""" },
        { "'; DROP TABLE player_data; --", "\"x'); DELETE FROM players; --\"" },
        { "\" OR 1=1 --", "\"$id\"" },
    };

    /// <summary>
    /// Each entry goes up from one player and is read back by both roads, the info request and the
    /// login.
    /// </summary>
    [Theory]
    [MemberData(nameof(Entries))]
    public async Task Upsert_ThenDownloadAndLogin_GiveTheValueBackExactly(string key, string raw)
    {
        await using var s = await StartAsync();
        var (_, a) = await s.LoginDeviceAsync("device-a");
        var (_, b) = await s.LoginDeviceAsync("device-b");
        // The second player gets a record before the upload, so that the last check can show both
        // a stray write and a stray delete.
        Assert.Equal(200, Code(await s.UpdateAsync(b.UserToken, ("up_insert_data", """{"b-only":7}"""))));
        // The writer escapes the key, while WriteRawValue puts the value in untouched. That
        // matters for 9007199254740993, which is 2^53 + 1: a server that passed it through a
        // double would give back a different number.
        var upload = Reply.Build(w => { w.WriteStartObject(); w.WritePropertyName(key); w.WriteRawValue(raw); w.WriteEndObject(); });

        Assert.Equal(200, Code(await s.UpdateAsync(a.UserToken, ("up_insert_data", System.Text.Encoding.UTF8.GetString(upload)))));

        var record = await s.RecordAsync(a.UserToken);
        // Single also fails when the key is missing, for instance because its line breaks or
        // quotes were altered on the way.
        Assert.Equal(raw, Assert.Single(record, e => e.Key == key).Value);
        // In the login reply `data` is a string that itself contains JSON, so it needs a second
        // parse; in the info reply it is an object.
        using var login = JsonDocument.Parse((await s.RestoreAsync(a)).GetProperty("data").GetString()!);
        Assert.Equal(raw, login.RootElement.GetProperty(key).GetRawText());
        // Whatever the text, it stays data: the other player's record is untouched.
        Assert.Equal(new Dictionary<string, string> { ["b-only"] = "7" }, await s.RecordAsync(b.UserToken));
    }

    [Fact]
    public async Task Update_DeletesFirstThenUpserts_InOneRequest()
    {
        await using var s = await StartAsync();
        var (_, a) = await s.LoginDeviceAsync("device-a");
        Assert.Equal(200, Code(await s.UpdateAsync(a.UserToken, ("up_insert_data", """{"a":1,"b":1,"c":1}"""))));

        // `b` stands in both fields to show the order: deleted first and then written it ends as
        // 2, the other way round it would be gone. A key that does not exist is no error, and `c`,
        // named in neither field, stays.
        var reply = await s.UpdateAsync(a.UserToken,
            ("delete_data", """["a","b","never-there"]"""),
            ("up_insert_data", """{"b":2,"d":"新"}"""));

        Assert.Equal(200, Code(reply));
        Assert.Equal(new Dictionary<string, string> { ["b"] = "2", ["c"] = "1", ["d"] = "\"新\"" }, await s.RecordAsync(a.UserToken));
    }

    [Fact]
    public async Task Upload_OfServerOwnedKeys_IsNotStored_SoTheLoginRecordNeverClashesWithServerData()
    {
        // Gives the server a non-empty value for server_block_city, so the empty one uploaded
        // below can be told from it.
        await using var s = await StartAsync(o => o.BlockedCities = "合肥市");
        var (_, a) = await s.LoginDeviceAsync("device-a");

        Assert.Equal(200, Code(await s.UpdateAsync(a.UserToken, ("up_insert_data", """{"server_block_city":"","mine":1}"""))));

        var data = (await s.GetInfoAsync(a.UserToken)).GetProperty("data");
        // The info reply joins server values and the player's record in one object, so an uploaded
        // key of the same name would clash here.
        Assert.Equal("合肥市", data.GetProperty("server_block_city").GetString());
        Assert.Equal(1, data.GetProperty("mine").GetInt32());
        using var login = JsonDocument.Parse((await s.RestoreAsync(a)).GetProperty("data").GetString()!);
        // The login record holds the player's own keys only, so the uploaded server key must be
        // missing from it.
        Assert.Equal(["mine"], login.RootElement.EnumerateObject().Select(p => p.Name));
    }

    [Fact]
    public async Task LeaderboardFields_AreStoredInTheirOwnColumns_NotInTheRecord()
    {
        await using var s = await StartAsync();
        var (_, a) = await s.LoginDeviceAsync("device-a");

        // The hero figures arrive as JSON inside one form field, with the power as text: "9876" is
        // stored as the number 9876, while the type "1003" stays a string.
        var reply = await s.UpdateAsync(a.UserToken,
            ("up_insert_data", """{"x":1}"""),
            ("total_power", "123456"),
            ("general_highest_data", """{"general_highest_power":"9876","general_type":"1003"}"""),
            ("user_avatar_id", "0"),
            ("pvp_power", "4321"));
        Assert.Equal(200, Code(reply));
        // A later upload without them keeps the figures.
        Assert.Equal(200, Code(await s.UpdateAsync(a.UserToken, ("up_insert_data", """{"x":2}"""), ("pvp_power", "5000"))));

        // Read from the store directly, with the login's user id turned from text into a number.
        var board = new PlayerStore(s.Host.Database, s.Options).ReadBoard(long.Parse(a.UserId));
        // The first four figures come from the first upload, and 5000 from the second, which
        // replaced 4321. The avatar id 0 has to come back as 0 and not as a missing value.
        Assert.Equal(new BoardFigures(123456, 9876, "1003", 0, 5000), board);
        Assert.Equal(new Dictionary<string, string> { ["x"] = "2" }, await s.RecordAsync(a.UserToken));
    }

    /// <summary>
    /// Several cases join a valid part to a broken one, to catch an upload applied piece by piece:
    /// with total_power "12x" beside {"kept":2}, a server that wrote the record before checking the
    /// figure would leave 2 behind. "field twice" sends two valid values under one name, which is
    /// refused as well.
    /// </summary>
    public static TheoryData<string, (string, string)[]> MalformedUploads => new()
    {
        { "upsert not JSON", [("up_insert_data", "{\"a\":")] },
        { "upsert an array", [("up_insert_data", "[1,2]")] },
        { "upsert a string", [("up_insert_data", "\"a\"")] },
        { "upsert empty", [("up_insert_data", "")] },
        { "delete not JSON", [("delete_data", "[a]"), ("up_insert_data", """{"kept":2}""")] },
        { "delete an object", [("delete_data", """{"kept":1}""")] },
        { "delete of numbers", [("delete_data", "[1]")] },
        { "power not a number", [("up_insert_data", """{"kept":2}"""), ("total_power", "12x")] },
        { "pvp power a fraction", [("delete_data", """["kept"]"""), ("pvp_power", "1.5")] },
        { "hero figures not JSON", [("delete_data", """["kept"]"""), ("general_highest_data", "{")] },
        { "hero power not a number", [("delete_data", """["kept"]"""), ("general_highest_data", """{"general_highest_power":"强"}""")] },
        { "field twice", [("up_insert_data", """{"kept":2}"""), ("up_insert_data", """{"kept":3}""")] },
    };

    [Theory]
    [MemberData(nameof(MalformedUploads))]
    public async Task MalformedUpload_Answers405WithAChineseMessage_AndChangesNothing(string why, (string, string)[] fields)
    {
        await using var s = await StartAsync();
        var (_, a) = await s.LoginDeviceAsync("device-a");
        // Gives the record a known value that the cases try to overwrite or delete.
        Assert.Equal(200, Code(await s.UpdateAsync(a.UserToken, ("up_insert_data", """{"kept":1}"""))));

        var reply = await s.UpdateAsync(a.UserToken, fields);

        // Assert.True is used because it takes a message, so a failure names its case.
        Assert.True(Code(reply) == 405, why);
        Assert.StartsWith("请求数据格式错误", reply.GetProperty("msg").GetString());
        Assert.Equal(new Dictionary<string, string> { ["kept"] = "1" }, await s.RecordAsync(a.UserToken));
        // The player's board row has to exist, but its TotalPower must still be null, as no valid
        // figure was ever sent.
        Assert.Null(new PlayerStore(s.Host.Database, s.Options).ReadBoard(long.Parse(a.UserId))!.TotalPower);
    }

    [Fact]
    public async Task Upload_ThatIsNotAForm_Answers405()
    {
        await using var s = await StartAsync();
        var (_, a) = await s.LoginDeviceAsync("device-a");
        // The JSON would be a plausible upload if its content type were ignored; the empty record
        // below shows that nothing was taken from it.
        using var req = new HttpRequestMessage(HttpMethod.Post, "moss_gate/update/user/info")
        {
            Content = new StringContent("""{"up_insert_data":{"a":1}}""", System.Text.Encoding.UTF8, "application/json"),
        };

        Assert.Equal(405, Code(await s.SendAsync(req, a.UserToken)));
        Assert.Empty(await s.RecordAsync(a.UserToken));
    }

    [Fact]
    public async Task EmptyUpload_IsAcceptedAndChangesNothing()
    {
        await using var s = await StartAsync();
        var (_, a) = await s.LoginDeviceAsync("device-a");
        Assert.Equal(200, Code(await s.UpdateAsync(a.UserToken, ("up_insert_data", """{"a":1}"""))));

        // An empty list sends a form body without fields, while the null below sends no body at
        // all; both must be accepted.
        Assert.Equal(200, Code(await s.PostAsync("moss_gate/update/user/info", [], a.UserToken)));
        Assert.Equal(200, Code(await s.PostAsync("moss_gate/update/user/info", form: null, a.UserToken)));

        Assert.Equal(new Dictionary<string, string> { ["a"] = "1" }, await s.RecordAsync(a.UserToken));
    }

    [Fact]
    public async Task LargeUpload_BeyondTheFrameworksDefaultFieldLimit_IsStored()
    {
        await using var s = await StartAsync();
        var (_, a) = await s.LoginDeviceAsync("device-a");
        // 5 MiB, or 5242880 characters, is above the 4 MiB that ASP.NET Core allows for one form
        // value by default.
        var big = new string('x', 5 * 1024 * 1024);

        Assert.Equal(200, Code(await s.UpdateAsync(a.UserToken, ("up_insert_data", $$"""{"big":"{{big}}"}"""))));

        // The raw text includes the two quotation marks around the string, hence the 2.
        Assert.Equal(big.Length + 2, (await s.RecordAsync(a.UserToken))["big"].Length);
    }

    [Fact]
    public async Task ParallelUploads_OfOnePlayer_EachApplyWhole()
    {
        await using var s = await StartAsync();
        var (_, a) = await s.LoginDeviceAsync("device-a");
        const int n = 24;

        // The uploads are started together without waiting for one another. Each writes its own
        // number to the shared keys `left` and `right`, and to a `k` key of its own.
        var replies = await Task.WhenAll(Enumerable.Range(0, n).Select(i =>
            s.UpdateAsync(a.UserToken,
                ("delete_data", $"""["gone{i}"]"""),
                ("up_insert_data", $$"""{"left":{{i}},"right":{{i}},"k{{i}}":{{i}},"gone{{i}}":1}"""))));

        Assert.All(replies, r => Assert.Equal(200, Code(r)));
        var record = await s.RecordAsync(a.UserToken);
        // Which upload came last is not fixed, but both keys must come from the same one; a mix
        // such as 3 and 7 would mean two uploads had interleaved.
        Assert.Equal(record["left"], record["right"]);
        for (var i = 0; i < n; i++)
        {
            Assert.Equal(i.ToString(), record[$"k{i}"]);
            // The same request deletes and writes this key, so it survives only if the delete ran
            // first, under load too.
            Assert.Equal("1", record[$"gone{i}"]);
        }
    }
}
