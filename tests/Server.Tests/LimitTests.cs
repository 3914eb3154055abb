/*
 * Sends save uploads, logins and version headers at and past the server's limits, and checks that
 * a refusal names its fault and leaves the stored record as it was. Tests start their own server,
 * often with lowered options, upload as one device and read the record back; RawUpload carries
 * bodies that a form encoder would not write, and VersionedUpload adds the SAVE-VERSION header.
 * Where the kept record size matters, tests query the SQLite database directly. Tests of a restart
 * run two servers in turn on one temporary directory and clear the connection pools before
 * deleting it.
 */
using System.Net;
using System.Text;
using System.Text.Json;
using GameServer;
using static Server.Tests.TestServer;

namespace Server.Tests;

/// <summary>What the server refuses so that no player can store what the client cannot read, or cost it without bound.</summary>
[Collection(PoolClearing.Name)]
public class LimitTests
{
    /// <summary>
    /// Sends the body byte for byte. ASCII encoding turns any other character into a question mark,
    /// so a body must already carry its escapes.
    /// </summary>
    static HttpRequestMessage RawUpload(string body, string contentType = "application/x-www-form-urlencoded") => new(HttpMethod.Post, "moss_gate/update/user/info")
    {
        Content = new ByteArrayContent(Encoding.ASCII.GetBytes(body)) { Headers = { { "Content-Type", contentType } } },
    };

    static string Field(string name, string value) => name + "=" + WebUtility.UrlEncode(value);

    // Raw bodies (ASCII, escapes as the client would send them), and the field and save key the refusal names.
    public static TheoryData<string, string, string, string?> Unreadable => new()
    {
        { "lone surrogate in a value", Field("up_insert_data", """{"a":"x\ud800"}"""), "up_insert_data", "a" },
        { "lone surrogate deep in a value", Field("up_insert_data", """{"a":{"b":["\udc00"]}}"""), "up_insert_data", "a" },
        { "lone surrogate in a key", Field("up_insert_data", """{"\ud800":1}"""), "up_insert_data", null },
        { "lone surrogate in a nested key", Field("up_insert_data", """{"a":{"\ud800":1}}"""), "up_insert_data", "a" },
        { "lone surrogate in delete_data", Field("delete_data", """["\ud800"]"""), "delete_data", null },
        { "lone surrogate in general_type", Field("general_highest_data", """{"general_type":"\ud800"}"""), "general_highest_data", null },
        { "invalid UTF-8 in a value", "up_insert_data=%7B%22a%22%3A%22%FF%22%7D", "up_insert_data", null },
        { "UTF-8 of a surrogate", "up_insert_data=%7B%22a%22%3A%22%ED%A0%80%22%7D", "up_insert_data", null },
        { "invalid UTF-8 in a field name", "up%FF=1", "body", null },
        { "a cut % escape", "up_insert_data=%7B%22a%22%3A1%7D%E", "up_insert_data", null },
        { "a % escape that is not hex", "up_insert_data=%7B%22a%22%3A1%7D%ZZ", "up_insert_data", null },
        { "a cut % escape in a field name", "up_insert_data%=1", "body", null },
        { "a number no float holds", Field("up_insert_data", """{"a":1e999}"""), "up_insert_data", "a" },
        { "a number past the float range", Field("up_insert_data", """{"a":[-3.5e38]}"""), "up_insert_data", "a" },
        { "a value nested past what the download can hold", Field("up_insert_data", "{\"ok\":" + Nested(62) + ",\"deep\":" + Nested(63) + "}"), "up_insert_data", "deep" },
        { "a value nested past what the parser reads", Field("up_insert_data", "{\"deep\":" + Nested(300) + "}"), "up_insert_data", null },
        { "negative total power", Field("total_power", "-1"), "total_power", null },
        { "negative pvp power", Field("pvp_power", "-5"), "pvp_power", null },
        { "negative avatar id", Field("user_avatar_id", "-1"), "user_avatar_id", null },
        { "negative hero power", Field("general_highest_data", """{"general_highest_power":-3}"""), "general_highest_data", null },
        { "more fields than any form has", string.Concat(Enumerable.Repeat("x=&", 200)), "body", null },
    };

    /// <summary>A JSON value nested <paramref name="depth"/> levels: [[...[1]...]].</summary>
    static string Nested(int depth) => new string('[', depth) + "1" + new string(']', depth);

    /// <summary>
    /// The key named is the top-level save key, even when the fault lies deeper: a bad string under
    /// a.b is reported as a. It is null when the field could not be read as a whole, as with broken
    /// UTF-8 or nesting of 300, and the field is "body" when a field name is unreadable or there
    /// are too many fields. In the depth case 62 levels under "ok" pass and 63 under "deep" are the
    /// ones refused.
    /// </summary>
    [Theory]
    [MemberData(nameof(Unreadable))]
    public async Task Upload_TheClientCouldNotReadBack_Answers405NamingTheFault_AndChangesNothing(string why, string body, string field, string? key)
    {
        await using var s = await StartAsync();
        var (_, a) = await s.LoginDeviceAsync("device-a");
        // Gives the player a record first, so that "changes nothing" is compared with real content
        // and not with an empty save.
        Assert.Equal(200, Code(await s.UpdateAsync(a.UserToken, ("up_insert_data", """{"kept":1}"""))));

        // The extra field puts something after the fault, so a cut escape such as %E is ended by
        // the separator and not by the end of the body.
        var reply = await s.SendAsync(RawUpload(body + "&" + Field("up_insert_data2", "x")), a.UserToken);

        // Uses Assert.True to put the case's description and the whole reply into the failure
        // message.
        Assert.True(Code(reply) == 405, why + ": " + reply);
        Assert.StartsWith("请求数据格式错误", reply.GetProperty("msg").GetString());
        Assert.Equal(field, reply.GetProperty("field").GetString());
        // Null is expected both when the reply has no key member and when that member is JSON
        // null.
        Assert.Equal(key, reply.TryGetProperty("key", out var k) ? k.GetString() : null);
        Assert.Equal(new Dictionary<string, string> { ["kept"] = "1" }, await s.RecordAsync(a.UserToken));
        // Total power lies outside the record, so it is read through a store of its own; null
        // means the refused upload did not set it.
        Assert.Null(new GameServer.PlayerStore(s.Host.Database, s.Options).ReadBoard(long.Parse(a.UserId))!.TotalPower);
        // The login still reads back.
        Assert.Equal(200, Code(await s.RestoreAsync(a)));
    }

    [Fact]
    public async Task Value_NestedAsDeepAsTheClientReads_IsStored_AndDownloadsWithinItsReader()
    {
        await using var s = await StartAsync();
        var (_, a) = await s.LoginDeviceAsync("device-a");
        // Reading back is half of the test: RecordAsync has to parse the reply with this value
        // inside it, so a limit set too high for the reader would make this call fail.
        Assert.Equal(200, Code(await s.UpdateAsync(a.UserToken, ("up_insert_data", "{\"deep\":" + Nested(SaveForm.MaxValueDepth) + "}"))));
        // The test client's reader stops at 64 levels, as the game's does.
        Assert.Equal(Nested(SaveForm.MaxValueDepth), (await s.RecordAsync(a.UserToken))["deep"]);
    }

    /// <summary>
    /// 3.4e38 lies just under the largest float, where the refused -3.5e38 lies past it. The long
    /// integer exceeds 64 bits but fits a float's range, the escaped surrogates form a whole pair,
    /// and 1E-50 is too small for a float without being an error.
    /// </summary>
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
        // Zero total power is accepted, the lowest value allowed next to the refused -1.
        Assert.Equal(200, Code(await s.UpdateAsync(a.UserToken, ("up_insert_data", upsert), ("total_power", "0"))));
        // Compares the key names in order and not the values, so it shows that the upload was
        // kept, not how its numbers are written.
        Assert.Equal(JsonDocument.Parse(upsert).RootElement.EnumerateObject().Select(p => p.Name), (await s.RecordAsync(a.UserToken)).Keys);
    }

    /// <summary>
    /// The multipart cases are a body without its boundary, a header that names none, and a part
    /// that is never closed. The last two are other content types, refused for the type even where
    /// the content would make sense as a save.
    /// </summary>
    [Theory]
    [InlineData("multipart/form-data; boundary=abc", "no boundary in here")]
    [InlineData("multipart/form-data", "--x\r\nContent-Disposition: form-data; name=\"a\"\r\n\r\n1\r\n--x--")]
    [InlineData("multipart/form-data; boundary=x", "--x\r\nContent-Disposition: form-data; name=\"up_insert_data\"\r\n\r\n{\"a\":1}")]
    [InlineData("application/json", "{\"up_insert_data\":{\"a\":1}}")]
    [InlineData("text/plain", "up_insert_data={}")]
    public async Task UnreadableOrNonFormBody_Answers405NamingTheBody(string contentType, string body)
    {
        await using var s = await StartAsync();
        var (_, a) = await s.LoginDeviceAsync("device-a");
        var reply = await s.SendAsync(RawUpload(body, contentType), a.UserToken);
        Assert.Equal(405, Code(reply));
        Assert.Equal("body", reply.GetProperty("field").GetString());
        // The unclosed multipart case already holds a full field value; nothing of it may be
        // stored.
        Assert.Empty(await s.RecordAsync(a.UserToken));
    }

    [Fact]
    public void RepeatedFieldNames_AreReadInOnePass()
    {
        // 200,000 repeats of one name: quadratic copying took minutes here, one pass takes milliseconds.
        var body = Encoding.ASCII.GetBytes(string.Concat(Enumerable.Repeat("a=&", 200_000)));
        // Started after the body is built, so only the parsing is timed.
        var watch = System.Diagnostics.Stopwatch.StartNew();
        // Lifting the field cap lets all 200,000 repeats through, which makes the cost of
        // gathering the values of one name visible.
        var form = FormReader.ParseUrlEncoded(body, maxFields: int.MaxValue);
        Assert.Equal(200_000, form["a"].Count);
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(5), "读取用了 " + watch.Elapsed);
        // With the server's cap the same body is refused at the first field past it.
        var refused = Assert.Throws<RequestError>(() => FormReader.ParseUrlEncoded(body));
        // RequestError carries the field that the refusal names; too many fields are a fault of
        // the body as a whole.
        Assert.Equal("body", refused.Field);
    }

    [Fact]
    public async Task Request_PastItsTimeBudget_Answers509_WhichTheClientRetries()
    {
        // A budget of 300 ms keeps the test short while leaving time for the login that comes
        // first.
        await using var s = await StartAsync(o => o.RequestTimeBudget = TimeSpan.FromMilliseconds(300));
        var (_, a) = await s.LoginDeviceAsync("device-a");
        // A body announced whole that stops after its first bytes.
        using var tcp = new System.Net.Sockets.TcpClient();
        // A bare socket is used because the test must promise 100 bytes and then stop after 18,
        // which an ordinary HTTP client would not do.
        await tcp.ConnectAsync(s.Host.BaseAddress.Host, s.Host.BaseAddress.Port);
        var stream = tcp.GetStream();
        var head = "POST /moss_gate/update/user/info HTTP/1.1\r\nHost: test\r\nUSER-TOKEN: " + a.UserToken
            + "\r\nContent-Type: application/x-www-form-urlencoded\r\nContent-Length: 100\r\n\r\nup_insert_data=%7B";
        var watch = System.Diagnostics.Stopwatch.StartNew();
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head));

        var answer = new byte[4096];
        // Ends the read with an exception if no answer comes within ten seconds, so a server that
        // ignores its budget fails the test and does not hang it.
        using var cut = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        var text = "";
        // Reads until the text ends with the closing brace of the JSON, or until the server
        // closes. Waiting for the close alone could stall on a connection that is kept open.
        for (int n; !text.EndsWith('}') && (n = await stream.ReadAsync(answer, cut.Token)) > 0;)
            text += Encoding.UTF8.GetString(answer, 0, n);

        Assert.Contains("\"code\":509", text);
        // Ten times the budget: loose enough for a slow machine, tight enough to show that the
        // budget and not some longer timeout ended the request.
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(3), "回复用了 " + watch.Elapsed);
        Assert.Empty(await s.RecordAsync(a.UserToken));
    }

    [Fact]
    public async Task Body_OverTheLimit_Answers405_AndLaterUploadsGoThrough()
    {
        // The limit is 65,536 bytes and the value below has 100,000 characters, so the upload is
        // clearly over it.
        await using var s = await StartAsync(o => o.MaxRequestBytes = 64 * 1024);
        var (_, a) = await s.LoginDeviceAsync("device-a");

        var reply = await s.UpdateAsync(a.UserToken, ("up_insert_data", "{\"huge\":\"" + new string('x', 100_000) + "\"}"));

        Assert.Equal(405, Code(reply));
        Assert.Equal("body", reply.GetProperty("field").GetString());
        Assert.Equal(200, Code(await s.UpdateAsync(a.UserToken, ("up_insert_data", """{"small":1}"""))));
        // Only the later key is there, so no part of the oversized upload was kept.
        Assert.Equal(new[] { "small" }, (await s.RecordAsync(a.UserToken)).Keys);
    }

    /// <summary>
    /// A plain HTTP client writes the whole body before it reads the answer: the server reads what is left of an
    /// oversized body (without keeping it) so the client sees the 405 rather than a connection reset mid-write.
    /// </summary>
    [Theory]
    [InlineData("length")]
    [InlineData("chunked")]
    [InlineData("multipart")]
    public async Task Body_FarOverTheLimit_Answers405_ToAPlainHttpClient(string kind)
    {
        await using var s = await StartAsync(o => o.MaxRequestBytes = 64 * 1024);
        var (_, a) = await s.LoginDeviceAsync("device-a");
        // 8 MiB is 128 times the limit, far more than a client can hand over before the server has
        // to decide.
        var body = Encoding.ASCII.GetBytes("up_insert_data=" + new string('x', 8 * 1024 * 1024));
        // The three ways a body can arrive: with its length announced, in chunks with no length,
        // and as a multipart part read from a stream. Only the first lets the server see from the
        // headers that the body is too large.
        HttpContent content = kind switch
        {
            "length" => new ByteArrayContent(body),
            "chunked" => new StreamContent(new UnknownLength(body)),
            _ => new MultipartFormDataContent { { new StreamContent(new UnknownLength(body)), "up_insert_data" } },
        };
        // Multipart content sets its own type with the boundary in it; replacing that would leave
        // the body unreadable for another reason than its size.
        if (kind != "multipart") content.Headers.ContentType = new("application/x-www-form-urlencoded");
        var req = new HttpRequestMessage(HttpMethod.Post, "moss_gate/update/user/info") { Content = content };

        var reply = await s.SendAsync(req, a.UserToken);

        Assert.Equal((405, "body"), (Code(reply), reply.GetProperty("field").GetString()));
        // A normal upload afterwards shows that the oversized one did not spoil the client's
        // further requests.
        Assert.Equal(200, Code(await s.UpdateAsync(a.UserToken, ("up_insert_data", """{"small":1}"""))));
    }

    /// <summary>A body stream that hides its length, so the client sends it chunked.</summary>
    sealed class UnknownLength(byte[] bytes) : MemoryStream(bytes)
    {
        /// <summary>
        /// StreamContent works out a length only from a stream that can seek, so false here leaves
        /// the length unknown.
        /// </summary>
        public override bool CanSeek => false;
    }

    [Fact]
    public async Task Record_MayNotGrowPastItsCap_ButMayAlwaysShrink()
    {
        // The cap counts the bytes of keys and values together, so the sizes below are chosen
        // around 1000.
        await using var s = await StartAsync(o => o.MaxRecordBytes = 1000);
        var (_, a) = await s.LoginDeviceAsync("device-a");
        // Makes a JSON string of n + 2 bytes, the two being its quotes.
        string Value(int n) => "\"" + new string('v', n) + "\"";

        Assert.Equal(200, Code(await s.UpdateAsync(a.UserToken, ("up_insert_data", "{\"a\":" + Value(600) + "}"))));
        // The record holds 603 bytes, 1 for the key and 602 for the value. Another 603 would make
        // 1206, so the upload is refused and names the key it could not fit.
        var refused = await s.UpdateAsync(a.UserToken, ("up_insert_data", "{\"b\":" + Value(600) + "}"));
        Assert.Equal(405, Code(refused));
        Assert.Contains("上限", refused.GetProperty("msg").GetString());
        Assert.Equal("b", refused.GetProperty("key").GetString());
        // Replacing a value counts only the difference; deleting frees its room.
        Assert.Equal(200, Code(await s.UpdateAsync(a.UserToken, ("up_insert_data", "{\"a\":" + Value(900) + "}"))));
        // Deleting a frees 903 bytes in the same upload that adds 603. Counted without the
        // deletion the sum would be 1506 and the upload would be refused.
        Assert.Equal(200, Code(await s.UpdateAsync(a.UserToken, ("delete_data", "[\"a\"]"), ("up_insert_data", "{\"b\":" + Value(600) + "}"))));
        Assert.Equal(new[] { "b" }, (await s.RecordAsync(a.UserToken)).Keys);
    }

    [Fact]
    public async Task Record_SavedBeforeItsSizeWasKept_IsMeasuredOnItsNextUpload()
    {
        await using var s = await StartAsync(o => o.MaxRecordBytes = 1000);
        var (_, a) = await s.LoginDeviceAsync("device-a");
        string Value(int n) => "\"" + new string('v', n) + "\"";
        Assert.Equal(200, Code(await s.UpdateAsync(a.UserToken, ("up_insert_data", "{\"a\":" + Value(600) + "}"))));
        // Reads the kept size straight from the table, with -1 for a player that has no row there.
        long Stored()
        {
            using var c = s.Host.Database.Connect();
            using var q = c.CreateCommand();
            q.CommandText = "SELECT bytes FROM record_sizes WHERE player_id = " + long.Parse(a.UserId);
            return q.ExecuteScalar() is long n ? n : -1;
        }
        // Removing the sizes but not the entries leaves a record whose size is not known, as the
        // next upload must find it.
        using (var c = s.Host.Database.Connect())
        using (var d = c.CreateCommand())
        {
            d.CommandText = "DELETE FROM record_sizes";
            d.ExecuteNonQuery();
        }

        // The 600 bytes already held count: taken as an empty record this upload would pass.
        Assert.Equal(405, Code(await s.UpdateAsync(a.UserToken, ("up_insert_data", "{\"b\":" + Value(600) + "}"))));
        // The 603 bytes already held and 2 new ones stay under the cap. This upload also has to
        // write the size again, which the query below reads.
        Assert.Equal(200, Code(await s.UpdateAsync(a.UserToken, ("up_insert_data", "{\"c\":1}"))));
        // "a" + its quoted value, then "c" + 1.
        Assert.Equal(1 + 602 + 1 + 1, Stored());
    }

    // The kept size is what the record's entries hold, however an upload's steps touch a key, and also when uploads
    // of one player share the writer's transaction (their sizes, read before they were queued, are then stale).
    [Theory]
    [InlineData("deleted then written again", """["a"]""", """{"a":"新的值"}""")]
    [InlineData("one key twice", null, """{"b":1,"b":"二"}""")]
    [InlineData("a missing key deleted", """["nothing","a"]""", """{"c":[1,2]}""")]
    [InlineData("a server key skipped", null, """{"server_user_nickname":"x","键":"值"}""")]
    [InlineData("everything deleted", """["a","b","c"]""", null)]
    [InlineData("a key deleted twice", """["a","a"]""", """{"a2":1}""")]
    [InlineData("more keys than one statement binds", """["a","k0","k1","k2","k3","k4","k5","k6","k7","k8","k9","k10","k11","k12","k13","k14","k15","k16","k17"]""", """{"k0":"0","k1":"值1","k2":"值值2","k3":"3","k4":"值4","k5":"值值5","k6":"6","k7":"值7","k8":"值值8","k9":"9","k10":"值10","k11":"值值11","k12":"12","k13":"值13","k14":"值值14","k15":"15","k16":"值16","k17":"值值17","b":[2]}""")]
    public async Task Record_KeptSize_IsWhatItsEntriesHold(string why, string? deletes, string? upserts)
    {
        await using var s = await StartAsync();
        var (_, a) = await s.LoginDeviceAsync("device-a");
        (string, string)[] Fields(string? d, string? u) =>
            new[] { ("delete_data", d), ("up_insert_data", u) }.Where(f => f.Item2 is not null).Select(f => (f.Item1, f.Item2!)).ToArray();
        // The cases start from a, b and c, so their deletions and rewrites meet keys that exist.
        // The Chinese value makes bytes and characters differ.
        Assert.Equal(200, Code(await s.UpdateAsync(a.UserToken, ("up_insert_data", """{"a":"旧","b":22,"c":{"x":1}}"""))));
        Assert.Equal(200, Code(await s.UpdateAsync(a.UserToken, Fields(deletes, upserts))));
        // Twelve uploads are sent at once: the even ones repeat the case, the odd ones set a to n
        // letters and add a key of their own. They carry no SAVE-VERSION, so none is refused for
        // being built on an older save.
        var together = await Task.WhenAll(Enumerable.Range(0, 12).Select(n =>
            s.UpdateAsync(a.UserToken, n % 2 == 0 ? Fields(deletes, upserts) : Fields(null, $$"""{"a":"{{new string('v', n)}}","d{{n}}":{{n}}}"""))));
        Assert.All(together, r => Assert.Equal(200, Code(r)));

        using var c = s.Host.Database.Connect();
        using var q = c.CreateCommand();
        // The cast to BLOB makes length count bytes: for text SQLite counts characters, and 旧
        // would be 1 where it takes 3 bytes. COALESCE turns the NULL sum of an empty record into
        // 0.
        q.CommandText = """
            SELECT (SELECT bytes FROM record_sizes WHERE player_id = $p),
                (SELECT COALESCE(SUM(length(CAST(key AS BLOB)) + length(CAST(value AS BLOB))), 0) FROM player_data WHERE player_id = $p)
            """;
        q.Parameters.AddWithValue("$p", long.Parse(a.UserId));
        using var r = q.ExecuteReader();
        r.Read();
        // Compares the kept size with the one summed afresh from the entries. A missing size row
        // is NULL, and reading that as a number throws, so it fails too.
        Assert.True(r.GetInt64(0) == r.GetInt64(1), $"{why}: kept {r.GetInt64(0)}, held {r.GetInt64(1)}");
    }

    static async Task<JsonElement> Versioned(TestServer s, Session a, long version, string upsert)
        => await s.SendAsync(VersionedUpload(version, upsert), a.UserToken);

    /// <summary>
    /// The version is the one the upload was built on, not the one it will produce. It is written
    /// in the invariant culture so that the header does not depend on the machine's settings.
    /// </summary>
    internal static HttpRequestMessage VersionedUpload(long version, string upsert)
    {
        var req = new HttpRequestMessage(HttpMethod.Post, "moss_gate/update/user/info") { Content = new FormUrlEncodedContent([new("up_insert_data", upsert)]) };
        req.Headers.Add("SAVE-VERSION", version.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return req;
    }

    /// <summary>
    /// Works on login replies, accepted uploads and version refusals alike, since the tests read
    /// save_version from all three.
    /// </summary>
    static long SaveVersion(JsonElement reply) => reply.GetProperty("save_version").GetInt64();

    [Fact]
    public async Task Upload_BuiltOnAnOlderSaveVersion_IsRefused_AlsoAfterARestart()
    {
        var dir = Directory.CreateTempSubdirectory("gs_test_").FullName;
        try
        {
            // Declared outside the block so that the same login can be used on the second server.
            Session a;
            // The block ends the first server before the second opens the same directory.
            await using (var s = await StartAsync(dir, null))
            {
                (var login, a) = await s.LoginDeviceAsync("device-a");
                Assert.Equal(0, SaveVersion(login));
                // An upload built on version 0 is accepted at version 0 and moves the save to 1.
                Assert.Equal(1, SaveVersion(await Versioned(s, a, 0, """{"k":"one"}""")));
                // A copy of the same upload, or any other built on version 0, arrives late.
                var late = await Versioned(s, a, 0, """{"k":"late","extra":1}""");
                Assert.Equal(405, Code(late));
                Assert.Equal("SAVE-VERSION", late.GetProperty("field").GetString());
                // The refusal reports the current version, and it is still 1: a refused upload
                // does not count.
                Assert.Equal(1, SaveVersion(late));
                // A version ahead of the server's is refused as well; only an exact match is
                // applied.
                Assert.Equal(405, Code(await Versioned(s, a, 7, """{"k":"ahead"}""")));
                // Uploads without a version (tools) are applied as they come, and count.
                Assert.Equal(2, SaveVersion(await s.UpdateAsync(a.UserToken, ("up_insert_data", """{"n":1}"""))));
                // Version 1 was current until the upload without a version raised it to 2, so
                // building on 1 is now too old.
                Assert.Equal(405, Code(await Versioned(s, a, 1, """{"k":"stale"}""")));
            }
            await using var again = await StartAsync(dir, null);
            // The login on the second server reports 2, so the version was stored with the save
            // and not just held in memory.
            Assert.Equal(2, SaveVersion(await again.RestoreAsync(a)));
            Assert.Equal(405, Code(await Versioned(again, a, 1, """{"k":"late again"}""")));
            Assert.Equal(3, SaveVersion(await Versioned(again, a, 2, """{"k":"three"}""")));
            // Values come back as raw JSON text, hence the quotes around three. Neither the late
            // text nor its extra key is there.
            Assert.Equal(new Dictionary<string, string> { ["k"] = "\"three\"", ["n"] = "1" }, await again.RecordAsync(a.UserToken));
            var unreadable = VersionedUpload(0, "{}");
            unreadable.Headers.Remove("SAVE-VERSION");
            // Added without validation after the old value is removed, so that the server and not
            // the client judges the header.
            unreadable.Headers.TryAddWithoutValidation("SAVE-VERSION", "-1");
            Assert.Equal("SAVE-VERSION", (await again.SendAsync(unreadable, a.UserToken)).GetProperty("field").GetString());
        }
        finally
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// A header that is present but unreadable is refused, unlike a missing one, which lets the
    /// upload through unchecked. Only plain digits count: an empty value, a fraction and a leading
    /// plus sign all fail.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData(" ")]
    [InlineData("1.5")]
    [InlineData("+1")]
    public async Task Upload_WithAnUnreadableSaveVersion_IsRefusedAndChangesNothing(string header)
    {
        await using var s = await StartAsync();
        var (_, a) = await s.LoginDeviceAsync("device-a");
        var req = VersionedUpload(0, """{"k":"v"}""");
        // Headers gather values under one name, so the valid 0 has to go before the bad one is
        // added.
        req.Headers.Remove("SAVE-VERSION");
        req.Headers.TryAddWithoutValidation("SAVE-VERSION", header);
        var reply = await s.SendAsync(req, a.UserToken);
        Assert.Equal((405, "SAVE-VERSION"), (Code(reply), reply.GetProperty("field").GetString()));
        Assert.Empty(await s.RecordAsync(a.UserToken));
    }

    [Fact]
    public async Task Login_NamesTheUploadLimits()
    {
        // Both limits are set to values of the test's own, so the reply must be reading the
        // options in force.
        await using var s = await StartAsync(o => { o.MaxRequestBytes = 1000; o.MaxRecordBytes = 500; });
        var (login, _) = await s.LoginDeviceAsync("device-a");
        var limits = login.GetProperty("save_limits");
        Assert.Equal(1000, limits.GetProperty("request_bytes").GetInt64());
        Assert.Equal(500, limits.GetProperty("record_bytes").GetInt64());
        Assert.Equal(SaveForm.MaxValueDepth, limits.GetProperty("value_depth").GetInt32());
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
                // The same device logs in five times under a cap of three, so the fourth and fifth
                // logins push out the first and second tokens.
                for (int i = 0; i < 5; i++) sessions.Add((await s.LoginDeviceAsync("device-a")).Session);
                // WhenAll returns its results in the order of the sessions, not of completion, so
                // the two 401s belong to the oldest tokens.
                Assert.Equal(new[] { 401, 401, 200, 200, 200 }, await Task.WhenAll(sessions.Select(async x => Code(await s.GetInfoAsync(x.UserToken)))));
            }
            await using var again = await StartAsync(dir, o => o.MaxLiveTokensPerPlayer = 3);
            // The same pattern after a restart shows that the revocation was stored; kept only in
            // memory, the first two tokens would work again.
            Assert.Equal(new[] { 401, 401, 200, 200, 200 }, await Task.WhenAll(sessions.Select(async x => Code(await again.GetInfoAsync(x.UserToken)))));
            // Logging in with an unknown token answers 507, where the info endpoint answers 401 to
            // a revoked one.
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
        // Three new accounts may come at once, and six a minute means one more every ten seconds.
        await using var s = await StartAsync(o => { o.AccountBurst = 3; o.AccountsPerMinute = 6; });
        for (int i = 0; i < 3; i++) await s.LoginDeviceAsync("device-" + i);

        var refused = await s.PostAsync("moss_gate/login", Device("device-new"), "0", "0");
        Assert.Equal(429, Code(refused));
        Assert.Contains("过于频繁", refused.GetProperty("msg").GetString());
        // The allowance is used up here, yet a device that already has an account logs in, so only
        // new accounts draw on it.
        await s.LoginDeviceAsync("device-1");

        s.Clock.Advance(TimeSpan.FromSeconds(10));
        await s.LoginDeviceAsync("device-new");
        // Ten seconds gave back room for one account, which device-new has just taken, so the next
        // new device is refused again.
        Assert.Equal(429, Code(await s.PostAsync("moss_gate/login", Device("device-newer"), "0", "0")));
    }

    [Fact]
    public async Task Login_OfALargeRecord_GivesItBackWhole()
    {
        await using var s = await StartAsync();
        var (_, a) = await s.LoginDeviceAsync("device-a");
        // About 345,000 Chinese characters in 300 values, over a million bytes in UTF-8. The
        // quotes in the keys and the backslash and quote ending each value show whether escaping
        // survives the size.
        var values = Enumerable.Range(0, 300).ToDictionary(i => "键\"" + i, i => new string('长', 1000 + i) + "\\\"");
        Assert.Equal(200, Code(await s.UpdateAsync(a.UserToken, ("up_insert_data", JsonSerializer.Serialize(values)))));

        var login = await s.RestoreAsync(a);
        // The login carries the record as a JSON string that itself holds JSON, so it is parsed a
        // second time here.
        var data = JsonSerializer.Deserialize<Dictionary<string, string>>(login.GetProperty("data").GetString()!);
        Assert.Equal(values, data);
        // RecordAsync gives each value as raw JSON text, so each one is decoded before the
        // comparison with what was sent.
        var info = (await s.RecordAsync(a.UserToken)).ToDictionary(kv => kv.Key, kv => JsonSerializer.Deserialize<string>(kv.Value)!);
        Assert.Equal(values, info);
    }
}
