/*
 * Drives save uploads against an in-memory HTTP handler that can refuse them with code 405, and
 * checks what ends up stored, logged and still pending. Each test calls Start with a rule for
 * refusals, changes preferences through the static ServerPlayerPrefs, then waits on
 * UploadDataAsync. The handler and the preferences are static state, so Start has to come before
 * the first change. A last test checks the ordering headers that uploads carry.
 */
using Engine;
using Game.Core;
using Game.Tests.Support;
using Plugins.PrefUtils.Scripts;
using QMPlayerIdentity.Scripts;
using Http = UniHttp.UniHttp;

namespace Game.Tests.Core;

/// <summary>Uploads the server refuses (405): the change at fault is logged by key and dropped, the others are saved.</summary>
public sealed class SaveRefusalTests : IDisposable
{
    readonly SaveFixture _f = new();
    public void Dispose() => _f.Dispose();

    sealed class Board : ServerDataManager.IDataModify
    {
        public void Intercept(string url, Dictionary<string, string> data) => data["pvp_power"] = "-1";
    }

    /// <summary>A server that refuses any upload holding "big" (as <paramref name="refusal"/> says) and stores the rest.</summary>
    (FakeHttp fake, ServerDataManager sync, Dictionary<string, object?> stored) Start(Func<FakeHttp.Sent, string?> refusal)
    {
        // Filled by the handler as uploads are accepted, so a test reads here what got through; a
        // refused upload leaves no trace in it.
        var stored = new Dictionary<string, object?>();
        var fake = new FakeHttp(s =>
        {
            if (s.Method == HttpMethod.Get) return FakeHttp.Envelope(200, "", "{}");
            // Null means accept, while an empty string still refuses, only without extra members.
            // Other text is spliced in after "data":null, so it must begin with a comma to keep
            // the JSON valid.
            if (refusal(s) is { } members) return FakeHttp.Json("{\"code\":405,\"msg\":\"请求数据格式错误：测试\",\"data\":null" + members + "}");
            if (s.Form.TryGetValue("up_insert_data", out var ups))
                foreach (var kv in SaveJson.ParseObject(ups)) lock (stored) stored[kv.Key] = kv.Value;
            return FakeHttp.Envelope(200);
        });
        Http.UseHandler(fake);
        Http.AddInterceptor(new TestTokens { UserToken = "tok" });
        ServerPlayerPrefs.InitData(new Dictionary<string, object?>(), "u1");
        return (fake, _f.AddSync(), stored);
    }

    /// <summary>
    /// Matches four of the characters in a row, so the 5000-character value is refused but the
    /// later one-character value of the same key passes.
    /// </summary>
    static bool HasBig(FakeHttp.Sent s) => s.Form.TryGetValue("up_insert_data", out var u) && u.Contains("大大大大");

    public static TheoryData<string, Func<FakeHttp.Sent, string?>> Refusals => new()
    {
        { "the server names the key", s => HasBig(s) ? ",\"field\":\"up_insert_data\",\"key\":\"big\"" : null },
        { "too large a body, no key", s => HasBig(s) ? ",\"field\":\"body\"" : null },
        { "a refusal that says nothing", s => HasBig(s) ? "" : null },
    };

    [Theory, MemberData(nameof(Refusals))]
    public void A_refused_change_is_logged_by_key_and_never_blocks_the_others(string why, Func<FakeHttp.Sent, string?> refusal)
    {
        using var expected = LogExpect.Errors("服务器拒收存档键");
        var (fake, sync, stored) = Start(refusal);
        for (int i = 0; i < 7; i++) ServerPlayerPrefs.SetInt("k" + i, i);
        ServerPlayerPrefs.SetString("big", new string('大', 5000));

        var upload = _f.Wait(sync.UploadDataAsync());

        Assert.True(upload.IsCompletedSuccessfully, why + ": " + upload.Exception);
        Assert.True(ServerPlayerPrefs.Journal.IsEmpty, why);
        Assert.Equal(Enumerable.Range(0, 7).Select(i => "k" + i), stored.Keys.Order());
        // 5000 characters at 3 UTF-8 bytes each, plus the two JSON quotes, make 15002.
        Assert.True(_f.Logged("服务器拒收存档键 big（15002 字节）", LogLevel.Error), why);
        Assert.Equal(1, _f.CountLogged("服务器拒收存档键"));
        // A later change of the key is tried again.
        ServerPlayerPrefs.SetString("big", "小");
        _f.Wait(sync.UploadDataAsync());
        Assert.Equal("小", stored["big"]);
        // At least one refused upload, one that stores the other keys and one for the later
        // change.
        Assert.True(fake.Uploads.Count >= 3);
    }

    [Fact]
    public void A_refused_leaderboard_field_is_left_out_and_the_save_goes_through()
    {
        using var expected = LogExpect.Errors("服务器拒收上传字段");
        // Refuses for as long as the field is present, so the second upload can pass only without
        // it; the two uploads counted below are the refused one and its repeat.
        var (fake, sync, stored) = Start(s => s.Form.ContainsKey("pvp_power") ? ",\"field\":\"pvp_power\"" : null);
        sync.AddDataInterceptor(new Board());
        ServerPlayerPrefs.SetInt("a", 1);
        ServerPlayerPrefs.SetInt("b", 2);

        Assert.True(_f.Wait(sync.UploadDataAsync()).IsCompletedSuccessfully);

        Assert.Equal(new[] { "a", "b" }, stored.Keys.Order());
        Assert.Equal(2, fake.Uploads.Count);
        Assert.True(_f.Logged("服务器拒收上传字段 pvp_power", LogLevel.Error));
        Assert.False(_f.Logged("服务器拒收存档键"));
    }

    [Fact]
    public void Uploads_carry_a_rising_order_in_one_stream_kept_in_the_device_settings()
    {
        var (fake, sync, _) = Start(_ => null);
        for (int i = 0; i < 3; i++)
        {
            ServerPlayerPrefs.SetInt("a", i);
            _f.Wait(sync.UploadDataAsync());
        }
        var sent = fake.Uploads;
        Assert.Single(sent.Select(s => s.Headers[UploadOrder.DeviceHeader]).Distinct());
        // Parsed to numbers because as text "10" would sort before "9".
        var seqs = sent.Select(s => long.Parse(s.Headers[UploadOrder.SeqHeader], System.Globalization.CultureInfo.InvariantCulture)).ToList();
        Assert.Equal(seqs.Order(), seqs);
        // Sorting alone would let 4, 4, 5 pass; with no duplicates either, the order is strictly
        // rising.
        Assert.Equal(seqs.Count, seqs.Distinct().Count());
        Assert.Equal(sent[0].Headers[UploadOrder.DeviceHeader], LocalPrefs.GetString(UploadOrder.StreamKey));
    }
}
