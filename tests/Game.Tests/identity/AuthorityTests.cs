/*
 * Runs LocalAuthority's Login and Bind against a scripted HTTP server and checks both the requests
 * sent and what becomes of the replies. Each test first installs its reply function with Fake,
 * then starts the call and drives it to its end through the fixture's Save helper. Result hands
 * back the value of a call that succeeds, while Wait hands back the finished task, so that a
 * failure can be read from its exception. Several tests then look at ServerPlayerPrefs, because an
 * accepted login also fills the save.
 */
using Engine;
using Game.Tests.Support;
using Plugins.PrefUtils.Scripts;
using QMPlayerIdentity.Scripts;
using UniHttp;

namespace Game.Tests.Identity;

/// <summary>The login and bind requests on the wire and the reading of their replies.</summary>
public sealed class AuthorityTests : IDisposable
{
    readonly IdentityFixture _f = new();
    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The two save parts differ in form: data is JSON text inside a string, while serverData is a
    /// nested object. certificate_type 3 comes back as the bound type 设备.
    /// </summary>
    const string Accepted = "{\"code\":200,\"msg\":\"登录成功\",\"data\":\"{\\\"gold\\\":5}\",\"serverData\":{\"server_block_city\":\"北京市\"},\"user_id\":\"42\",\"user_token\":\"ut\",\"certificate_type\":3}";

    LocalAuthority Authority(bool rules = false) => _f.Manager(rules).GetComponent<LocalAuthority>()!;

    /// <summary>
    /// The reply function tells the two steps apart by the refresh token header. "0" is answered
    /// with code 507 and a token to use, and a request carrying that token is accepted.
    /// </summary>
    [Fact]
    public void A_phone_login_sends_zero_tokens_then_the_issued_refresh_token_and_keeps_it()
    {
        var fake = _f.Fake(s => s.Headers["REFRESH-TOKEN"] == "0"
            ? IdentityFixture.Reply("{\"code\":507,\"msg\":\"refresh_token已失效\",\"refresh_token\":\"rt\"}")
            : IdentityFixture.Reply(Accepted));
        var result = _f.Save.Result(Authority().Login(LoginType.手机, new() { ["phoneNumber"] = "13800000000", ["code"] = "1234" }));

        Assert.Equal(2, fake.Requests.Count);
        var (first, second) = (fake.Requests[0], fake.Requests[1]);
        Assert.Equal(IdentityFixture.Gate + "/login", first.Url);
        Assert.Equal(new Dictionary<string, string> { ["certificate_type"] = "1", ["account"] = "13800000000", ["code"] = "1234" }, first.Form);
        Assert.Equal(("0", "0"), (first.Headers["REFRESH-TOKEN"], first.Headers["USER-TOKEN"]));
        // The 507 reply issued only a refresh token, so the repeat goes out with an empty user
        // token rather than "0".
        Assert.Equal(("rt", ""), (second.Headers["REFRESH-TOKEN"], second.Headers["USER-TOKEN"]));
        Assert.Equal(("rt", "ut", "42"), (result.RefreshToken, result.UserToken, result.UserId));
        Assert.Equal([LoginType.设备], result.BoundTypes);
        // Values from both parts of the reply land in the same save: gold from data as a number,
        // the city from serverData as text.
        Assert.Equal(5, ServerPlayerPrefs.GetInt("gold"));
        Assert.Equal("北京市", ServerPlayerPrefs.GetString("server_block_city"));
    }

    /// <summary>
    /// The same code 507 that makes a phone login try again is final for a restore. The stored
    /// tokens travel in the headers and the form stays empty, so the player has to log in anew.
    /// </summary>
    [Fact]
    public void A_restore_answered_507_fails_without_a_second_request()
    {
        var manager = _f.Manager(rules: false);
        manager.RefreshToken = "old-r";
        manager.UserToken = "old-u";
        var fake = _f.Fake(_ => IdentityFixture.Reply("{\"code\":507,\"msg\":\"refresh_token已失效\"}"));
        var failed = _f.Save.Wait(manager.GetComponent<LocalAuthority>()!.Login(LoginType.恢复登录, new()));
        Assert.Equal("自动登录过期，需要重新登录", failed.Exception!.InnerException!.Message);
        var sent = Assert.Single(fake.Requests);
        Assert.Equal(("old-r", "old-u"), (sent.Headers["REFRESH-TOKEN"], sent.Headers["USER-TOKEN"]));
        Assert.Empty(sent.Form);
    }

    /// <summary>
    /// A message in the reply wins over the built-in text for its code, as the two 501 rows show. A
    /// null code means that the failure is not a RequestException and so carries no server code, as
    /// with 505.
    /// </summary>
    [Theory]
    [InlineData("{\"code\":501}", 501, "验证码错误")]
    [InlineData("{\"code\":501,\"msg\":\"请重新获取\"}", 501, "请重新获取")]
    [InlineData("{\"code\":514,\"msg\":\"暂不支持该登录方式\"}", 514, "暂不支持该登录方式")]
    [InlineData("{\"code\":505}", null, "请求失败")]
    public void Refused_replies_carry_the_servers_code_and_message(string reply, int? code, string message)
    {
        _f.Fake(_ => IdentityFixture.Reply(reply));
        var failed = _f.Save.Wait(Authority().Login(LoginType.设备, new() { ["deviceId"] = "d" }));
        var error = failed.Exception!.InnerException!;
        Assert.Equal(message, error.Message);
        if (code is { } c) Assert.Equal(c, Assert.IsType<RequestException>(error).Code);
        else Assert.IsNotType<RequestException>(error);
    }

    /// <summary>
    /// Several of these replies have code 200 and valid credentials but a broken save part, so the
    /// whole reply has to be checked before anything is stored. A key found in both data and
    /// serverData is refused rather than letting one value replace the other.
    /// </summary>
    [Theory]
    [InlineData("不是 JSON", "服务器回复无法读取")]
    [InlineData("[1,2]", "服务器回复不是 JSON 对象")]
    [InlineData("{\"code\":\"200\"}", "code 不是整数")]
    [InlineData("{\"code\":200,\"user_token\":\"ut\"}", "缺少 user_id")]
    [InlineData("{\"code\":200,\"user_id\":\"42\"}", "缺少 user_token")]
    [InlineData("{\"code\":200,\"user_id\":null,\"user_token\":\"ut\"}", "缺少 user_id")]
    [InlineData("{\"code\":200,\"user_id\":\"42\",\"user_token\":\"ut\",\"serverData\":[1]}", "serverData 不是对象")]
    [InlineData("{\"code\":200,\"user_id\":\"42\",\"user_token\":\"ut\",\"data\":\"{\\\"a\\\":1}\",\"serverData\":{\"a\":2}}", "相同的键: a")]
    [InlineData("{\"code\":200,\"user_id\":\"42\",\"user_token\":\"ut\",\"data\":\"{坏\"}", "data 无法读取")]
    public void A_bad_login_reply_fails_and_writes_nothing_to_the_save(string reply, string says)
    {
        _f.Fake(_ => IdentityFixture.Reply(reply));
        var failed = _f.Save.Wait(Authority().Login(LoginType.设备, new() { ["deviceId"] = "d" }));
        Assert.Contains(says, failed.Exception!.InnerException!.Message);
        // Neither the values in memory nor a journal file may exist after a failed login.
        Assert.Empty(ServerPlayerPrefs.PlayerData);
        Assert.Null(ServerPlayerPrefs.JournalFilePath);
    }

    /// <summary>
    /// Code 201 is a successful login without a save: the missing data is logged, and serverData
    /// alone fills the save. The numeric user_id 42 and user_token 7 are read as "42" and "7", and
    /// without a certificate_type no bound type is reported.
    /// </summary>
    [Fact]
    public void A_reply_without_data_seeds_only_the_server_values_and_numbers_read_as_text()
    {
        _f.Fake(_ => IdentityFixture.Reply("{\"code\":201,\"serverData\":{\"user_area_id\":\"1\"},\"user_id\":42,\"user_token\":7}"));
        var result = _f.Save.Result(Authority().Login(LoginType.设备, new() { ["deviceId"] = "d" }));
        Assert.True(_f.Save.Logged("没有数据记录"));
        Assert.Equal(("42", "7"), (result.UserId, result.UserToken));
        Assert.Empty(result.BoundTypes);
        Assert.Equal(new Dictionary<string, object?> { ["user_area_id"] = "1" }, ServerPlayerPrefs.PlayerData);
    }

    /// <summary>
    /// The cast 9 has no place among the handled types, and its message names the number. The empty
    /// request list shows that the type is checked before the server is contacted.
    /// </summary>
    [Theory]
    [InlineData(LoginType.帐号, "不支持的登录方式")]
    [InlineData((LoginType)9, "不支持的登录方式：9")]
    public void Account_logins_and_unknown_types_are_refused_before_any_request(LoginType type, string message)
    {
        var fake = _f.Fake(_ => IdentityFixture.Reply(Accepted));
        var failed = _f.Save.Wait(Authority().Login(type, new()));
        Assert.Equal(message, failed.Exception!.InnerException!.Message);
        Assert.Empty(fake.Requests);
    }

    [Fact]
    public void A_one_key_login_sends_its_token_as_the_jsms_header()
    {
        var fake = _f.Fake(s => IdentityFixture.Reply(s.Headers["REFRESH-TOKEN"] == "0" ? "{\"code\":507,\"refresh_token\":\"rt\"}" : Accepted));
        _f.Save.Result(Authority().Login(LoginType.一键登录, new() { ["verifyToken"] = "jv" }));
        // The token has to be on the repeat after the 507 reply too, not just on the first
        // request.
        Assert.All(fake.Requests, r => Assert.Equal("jv", r.Headers["JSMS-TOKEN"]));
        Assert.Equal("2", fake.Requests[0].Form["certificate_type"]);
    }

    /// <summary>
    /// None goes to the first road and leaves select_type out, which GetValueOrDefault shows as
    /// null. Choosing a save goes to the second road with 1 for the remote save or 2 for the local
    /// one.
    /// </summary>
    [Theory]
    [InlineData(DataSyncMode.None, "/first/bind", null)]
    [InlineData(DataSyncMode.UseRemote, "/second/bind", "1")]
    [InlineData(DataSyncMode.UseLocal, "/second/bind", "2")]
    public void Binds_go_to_the_first_or_second_road_with_the_save_choice(DataSyncMode mode, string path, string? select)
    {
        var fake = _f.Fake(_ => IdentityFixture.Reply("{\"code\":202,\"user_token\":\"nu\"}"));
        var result = _f.Save.Result(Authority().Bind(LoginType.微信, mode, new() { ["deviceId"] = "d", ["code"] = "wx" }));
        var sent = Assert.Single(fake.Requests);
        Assert.Equal(IdentityFixture.Gate + path, sent.Url);
        Assert.Equal(select, sent.Form.GetValueOrDefault("select_type"));
        Assert.Equal(("4", "d", "wx"), (sent.Form["certificate_type"], sent.Form["device_id"], sent.Form["vx_code"]));
        // Code 202 is a result, not a failure. The refresh token missing from the reply comes back
        // as an empty string.
        Assert.Equal((BindResult.BindCode.AlreadyBound, "nu", ""), (result.Code, result.UserToken, result.RefreshToken));
    }

    /// <summary>
    /// The outcome column is read in two ways: as the error message when the task faults, otherwise
    /// as the name of the result code. So 203 returns Conflict for the caller to handle, while a
    /// 200 reply that lacks either token fails.
    /// </summary>
    [Theory]
    [InlineData("{\"code\":203}", "Conflict")]
    [InlineData("{\"code\":204,\"msg\":\"已被绑定\"}", "已被绑定")]
    [InlineData("{\"code\":200,\"msg\":\"绑定成功\"}", "绑定回复缺少登录凭证，请稍后重试")]
    [InlineData("{\"code\":200,\"user_token\":\"u\"}", "绑定回复缺少登录凭证，请稍后重试")]
    [InlineData("{\"code\":200,\"user_token\":\"u\",\"refresh_token\":\"r\"}", "Success")]
    public void Bind_conflicts_and_refusals(string reply, string outcome)
    {
        _f.Fake(_ => IdentityFixture.Reply(reply));
        var task = _f.Save.Wait(Authority().Bind(LoginType.微信, DataSyncMode.None, new() { ["deviceId"] = "d", ["code"] = "wx" }));
        if (task.IsFaulted) Assert.Equal(outcome, task.Exception!.InnerException!.Message);
        else Assert.Equal(outcome, _f.Save.Result(task).Code.ToString());
        // A phone bind is refused for its type, whatever reply the row has set up.
        var other = _f.Save.Wait(Authority().Bind(LoginType.手机, DataSyncMode.None, new()));
        Assert.Equal("不支持的绑定方式：手机", other.Exception!.InnerException!.Message);
    }
}
