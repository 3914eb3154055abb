/*
 * Checks what ServerDataManager does when the server answers an upload with code 405. Start and
 * Versioned each build a fake server, load an empty save for u1 and return the sync object; the
 * tests then change keys and call UploadDataAsync. Start refuses by a rule passed in and records
 * what it accepts, which shows whether one bad key or field holds up the rest. Versioned accepts
 * an upload only when its version header matches the server's count, which shows how the client
 * follows that number.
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

    /// <summary>
    /// Adds a leaderboard field to the upload form, apart from the save keys, so the server has
    /// something else to refuse.
    /// </summary>
    sealed class Board : ServerDataManager.IDataModify
    {
        public void Intercept(string url, Dictionary<string, string> data) => data["pvp_power"] = "-1";
    }

    /// <summary>A server that refuses any upload holding "big" (as <paramref name="refusal"/> says) and stores the rest.</summary>
    (FakeHttp fake, ServerDataManager sync, Dictionary<string, object?> stored) Start(Func<FakeHttp.Sent, string?> refusal)
    {
        var stored = new Dictionary<string, object?>();
        var fake = new FakeHttp(s =>
        {
            if (s.Method == HttpMethod.Get) return FakeHttp.Envelope(200, "", "{}");
            // The rule returns null to accept. Any other text refuses and is pasted in after the
            // data member, so it must start with a comma, and an empty text gives a refusal that
            // names nothing.
            if (refusal(s) is { } members) return FakeHttp.Json("{\"code\":405,\"msg\":\"请求数据格式错误：测试\",\"data\":null" + members + "}");
            if (s.Form.TryGetValue("up_insert_data", out var ups))
                foreach (var kv in SaveJson.ParseObject(ups)) lock (stored) stored[kv.Key] = kv.Value;
            return FakeHttp.Envelope(200);
        });
        Http.UseHandler(fake);
        Http.AddInterceptor(new TestTokens { UserToken = "tok" });
        ServerPlayerPrefs.InitData(new Dictionary<string, object?>(), "u1");
        // The dictionary is returned live and fills up as uploads are accepted.
        return (fake, _f.AddSync(), stored);
    }

    /// <summary>
    /// Recognises the long value by its repeated character, so the short text stored later under
    /// the same key is accepted.
    /// </summary>
    static bool HasBig(FakeHttp.Sent s) => s.Form.TryGetValue("up_insert_data", out var u) && u.Contains("大大大大");

    /// <summary>
    /// The first case names the key. The other two give just a field, so the client has to find the
    /// key at fault by itself.
    /// </summary>
    public static TheoryData<string, Func<FakeHttp.Sent, string?>> Refusals => new()
    {
        { "the server names the key", s => HasBig(s) ? ",\"field\":\"up_insert_data\",\"key\":\"big\"" : null },
        { "too large a body, no key", s => HasBig(s) ? ",\"field\":\"body\"" : null },
        { "bad text in the field, no key", s => HasBig(s) ? ",\"field\":\"up_insert_data\"" : null },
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
        // Empty because the accepted keys were confirmed and the refused one was dropped, so the
        // upload as a whole counts as done.
        Assert.True(ServerPlayerPrefs.Journal.IsEmpty, why);
        Assert.Equal(Enumerable.Range(0, 7).Select(i => "k" + i), stored.Keys.Order());
        // The size is that of the JSON text: 5000 characters of three UTF-8 bytes make 15000, and
        // the two quotes make 15002.
        Assert.True(_f.Logged("服务器拒收存档键 big（15002 字节）", LogLevel.Error), why);
        Assert.Equal(1, _f.CountLogged("服务器拒收存档键"));
        // A later change of the key is tried again.
        ServerPlayerPrefs.SetString("big", "小");
        _f.Wait(sync.UploadDataAsync());
        Assert.Equal("小", stored["big"]);
        // At least the refused upload, one that carried the other keys, and the later one with the
        // short value.
        Assert.True(fake.Uploads.Count >= 3);
    }

    [Fact]
    public void A_refused_leaderboard_field_is_left_out_and_the_save_goes_through()
    {
        using var expected = LogExpect.Errors("服务器拒收上传字段");
        var (fake, sync, stored) = Start(s => s.Form.ContainsKey("pvp_power") ? ",\"field\":\"pvp_power\"" : null);
        sync.AddDataInterceptor(new Board());
        ServerPlayerPrefs.SetInt("a", 1);
        ServerPlayerPrefs.SetInt("b", 2);

        Assert.True(_f.Wait(sync.UploadDataAsync()).IsCompletedSuccessfully);

        Assert.Equal(new[] { "a", "b" }, stored.Keys.Order());
        // The refused upload and one repeat without the field. The save keys were not at fault, so
        // none is logged as refused.
        Assert.Equal(2, fake.Uploads.Count);
        Assert.True(_f.Logged("服务器拒收上传字段 pvp_power", LogLevel.Error));
        Assert.False(_f.Logged("服务器拒收存档键"));
    }

    [Fact]
    public void A_refusal_that_names_nothing_drops_nothing()
    {
        using var expected = LogExpect.Errors("没有指明");
        // An empty text, unlike null, still refuses, but without a field or key.
        var (fake, sync, stored) = Start(s => HasBig(s) ? "" : null);
        ServerPlayerPrefs.SetInt("a", 1);
        ServerPlayerPrefs.SetString("big", new string('大', 5000));

        var upload = _f.Wait(sync.UploadDataAsync());

        // With nothing to blame the upload has to fail, and both keys stay in the journal for a
        // later try instead of being lost on a guess.
        Assert.True(upload.IsFaulted);
        Assert.Contains("没有指明", upload.Exception!.GetBaseException().Message);
        Assert.Equal(new[] { "a", "big" }, ServerPlayerPrefs.Journal.upsertItems.Keys.Order());
        Assert.Empty(stored);
        Assert.False(_f.Logged("服务器拒收存档键"));
    }

    /// <summary>A server whose uploads apply only on the current save version, as the real one does.</summary>
    (FakeHttp fake, ServerDataManager sync) Versioned(long start)
    {
        // Captured by the handler, so the count lives on between requests. The check and the
        // increment share one lock, so two uploads cannot both pass on the same version.
        long version = start;
        var gate = new object();
        var fake = new FakeHttp(s =>
        {
            if (s.Method == HttpMethod.Get) return FakeHttp.Envelope(200, "", "{}");
            lock (gate)
            {
                // An upload without the header is refused like one with a wrong number, and the
                // parse runs only if the header is there. The refusal leaves the count as it is
                // and reports it.
                if (!s.Headers.TryGetValue(UploadTerms.VersionHeader, out var v) || long.Parse(v, System.Globalization.CultureInfo.InvariantCulture) != version)
                    return FakeHttp.Json($"{{\"code\":405,\"msg\":\"旧版本\",\"data\":null,\"field\":\"SAVE-VERSION\",\"save_version\":{version}}}");
                // Raised before the reply is built, so the reply names the version the next upload
                // must carry.
                version++;
                return FakeHttp.Json($"{{\"code\":200,\"msg\":\"上传成功\",\"data\":null,\"save_version\":{version}}}");
            }
        });
        Http.UseHandler(fake);
        Http.AddInterceptor(new TestTokens { UserToken = "tok" });
        ServerPlayerPrefs.InitData(new Dictionary<string, object?>(), "u1");
        UploadTerms.FromLogin(new Dictionary<string, object?> { ["save_version"] = (int)start });
        return (fake, _f.AddSync());
    }

    [Fact]
    public void Uploads_are_built_on_the_version_the_login_named_and_each_reply_gives_the_next()
    {
        var (fake, sync) = Versioned(7);
        for (int i = 0; i < 3; i++)
        {
            ServerPlayerPrefs.SetInt("a", i);
            Assert.True(_f.Wait(sync.UploadDataAsync()).IsCompletedSuccessfully);
        }
        // Starting at 7, the replies name 8, 9 and 10. The first two are sent with the following
        // uploads, and the last is what the client holds at the end.
        Assert.Equal(new[] { "7", "8", "9" }, fake.Uploads.Select(s => s.Headers[UploadTerms.VersionHeader]));
        Assert.Equal(10, UploadTerms.Version);
    }

    [Fact]
    public void An_upload_refused_for_an_older_version_goes_again_on_the_server_version_and_nothing_is_dropped()
    {
        // The login named 3; meanwhile an upload of an earlier start landed late and made it 4.
        var (fake, sync) = Versioned(4);
        // Replaces the 4 that Versioned has just passed in as the login's version, which puts the
        // client one behind the server.
        UploadTerms.Version = 3;
        ServerPlayerPrefs.SetInt("a", 1);

        Assert.True(_f.Wait(sync.UploadDataAsync()).IsCompletedSuccessfully);

        Assert.Equal(new[] { "3", "4" }, fake.Uploads.Select(s => s.Headers[UploadTerms.VersionHeader]));
        // The repeat carries the same change as the refused upload. It goes out on version 4 and
        // is accepted, and the reply moves the client to 5.
        Assert.Equal("{\"a\":1}", fake.Uploads[1].Form["up_insert_data"]);
        Assert.True(ServerPlayerPrefs.Journal.IsEmpty);
        Assert.Equal(5, UploadTerms.Version);
    }
}
