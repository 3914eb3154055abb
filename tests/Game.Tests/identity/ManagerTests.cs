/*
 * Exercises AntiAddictionManager directly, without the first scene: tokens and their headers,
 * stored login state, the rules' check at login, the play-time heartbeat, payments and the save
 * upload. Tests get their manager from the fixture, mostly with a fake server that first hands out
 * a refresh token and then accepts. Those that need a player without a login set UserId and fill a
 * UserHolder after ServerPlayerPrefs.InitData. Popups are awaited and pressed through the fixture,
 * which also moves the clock. Where a kick-off must load the first scene, a small builder is
 * registered under its name.
 */
using Engine;
using Engine.Hosting;
using Engine.UI;
using Game.Tests.Support;
using Plugins.PrefUtils.Scripts;
using QMPlayerIdentity.Scripts;
using QMPlayerIdentity.Scripts.UI;
using UniHttp;
using Http = UniHttp.UniHttp;

namespace Game.Tests.Identity;

/// <summary>The identity manager: its token headers, stored state, identity check, heartbeat and logout.</summary>
public sealed class ManagerTests : IDisposable
{
    readonly IdentityFixture _f = new();
    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The certificate goes in as a bare number and the user id as a string; the token is built
    /// from the id, so user 42 gets "ut-42".
    /// </summary>
    static string Accepted(string certificate = "3", string user = "42") =>
        $"{{\"code\":200,\"user_id\":\"{user}\",\"user_token\":\"ut-{user}\",\"certificate_type\":{certificate}}}";

    /// <summary>A server that does the 507 exchange and accepts, for every login type.</summary>
    FakeHttp Server(string accepted) => _f.Fake(s => IdentityFixture.Reply(
        s.Url.EndsWith("/login") && s.Headers.GetValueOrDefault("REFRESH-TOKEN") == "0" ? "{\"code\":507,\"refresh_token\":\"rt\"}" : accepted));

    /// <summary>
    /// The cases 199 and 202 sit right beside the accepted pair and pin both edges.
    /// </summary>
    [Theory]
    [InlineData(200, true)]
    [InlineData(201, true)]
    [InlineData(199, false)]
    [InlineData(202, false)]
    [InlineData(400, false)]
    [InlineData(401, false)]
    [InlineData(500, false)]
    [InlineData(550, false)]
    public void HandleCode_accepts_200_and_201_and_refuses_the_rest_with_the_code(int code, bool ok)
    {
        var manager = _f.Manager();
        if (ok) { Assert.True(manager.HandleCode(code, "x")); return; }
        var e = Assert.Throws<RequestException>(() => manager.HandleCode(code, "服务器维护"));
        Assert.Equal(code, e.Code);
        // The code is appended to the server's text in brackets; with an empty text only the
        // bracketed code remains, for example "(500)".
        Assert.Equal($"服务器维护({code})", e.Message);
        Assert.Equal($"({code})", Assert.Throws<RequestException>(() => manager.HandleCode(code, "")).Message);
    }

    /// <summary>
    /// GetValues throws when a header is missing, so an empty string here means present but empty.
    /// Joining the values exposes a header that was added twice.
    /// </summary>
    static (string, string, string) Headers(HttpRequestMessage r) =>
        (string.Join(",", r.Headers.GetValues("REFRESH-TOKEN")), string.Join(",", r.Headers.GetValues("USER-TOKEN")), string.Join(",", r.Headers.GetValues("JSMS-TOKEN")));

    [Fact]
    public void Token_headers_are_empty_before_a_login_carry_the_login_after_it_and_are_empty_again_after_logout()
    {
        // With the rules off, the login finishes without any dialog to press.
        var manager = _f.Manager(rules: false);
        Server(Accepted("2"));
        Assert.Equal(("", "", ""), Headers(Http.PreProcess(Http.Get(IdentityFixture.Gate + "/get/user/info"))));

        _f.Save.Result(manager.LoginByVerify("jv-token"));
        var other = Http.Get(IdentityFixture.Gate + "/get/user/info");
        // PreProcess has to replace a value that is already there; merely adding would give
        // "set-elsewhere,ut-42".
        other.Headers.TryAddWithoutValidation("USER-TOKEN", "set-elsewhere");
        // Each part has its own source: "rt" from the 507 reply, "ut-42" from the accepted reply,
        // and "jv-token" from the argument of the login.
        Assert.Equal(("rt", "ut-42", "jv-token"), Headers(Http.PreProcess(other)));

        // Other hosts never see the tokens.
        var foreign = Http.PreProcess(Http.Get("http://ads.example/track"));
        Assert.False(foreign.Headers.Contains("USER-TOKEN") || foreign.Headers.Contains("REFRESH-TOKEN") || foreign.Headers.Contains("JSMS-TOKEN"));

        bool loggedOut = false;
        manager.LogoutEvent += () => loggedOut = true;
        manager.Logout();
        Assert.True(loggedOut);
        Assert.Equal(("", "", ""), Headers(Http.PreProcess(Http.Get(IdentityFixture.Gate + "/x"))));
        Assert.Equal("", manager.UserId);
        Assert.Equal(LoginType.一键登录, manager.LastLoginType); // kept for the next start
        Assert.True(manager.IsBound(LoginType.一键登录));
    }

    [Fact]
    public void Tokens_are_stored_encrypted_with_a_key_of_the_owner_only_and_old_clear_tokens_still_read()
    {
        var manager = _f.Manager(rules: false);
        manager.RefreshToken = "refresh-secret";
        manager.UserToken = "user-secret";
        // Written out at once, because the next line reads the file and not the values in memory.
        LocalPrefs.Save();
        var settings = File.ReadAllText(LocalPrefs.FilePath);
        Assert.DoesNotContain("refresh-secret", settings);
        Assert.DoesNotContain("user-secret", settings);
        Assert.Equal(("refresh-secret", "user-secret"), (manager.RefreshToken, manager.UserToken));
        var keyFile = Path.Combine(_f.Save.Dir, TokenVault.KeyFileName);
        // Unix file modes cannot be read on Windows, where the call throws.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(keyFile));

        LocalPrefs.SetString(AntiAddictionManager.UserTokenKey, "plain-from-an-old-build");
        Assert.Equal("plain-from-an-old-build", manager.UserToken);

        // Without its key a stored token is no login at all, not garbage sent to the server.
        LocalPrefs.SetString(AntiAddictionManager.RefreshTokenKey, TokenVault.Protect("x"));
        File.WriteAllBytes(keyFile, new byte[32]);
        // Needed after the key file changes, or the vault could go on with the key it had read
        // before.
        TokenVault.Reset();
        Assert.Equal("", manager.RefreshToken);
    }

    [Fact]
    public void A_login_stores_its_state_and_sets_exactly_its_bound_flags()
    {
        var manager = _f.Manager(rules: false);
        Assert.Null(manager.LastLoginType);
        // The login goes by phone but the reply names certificate 4. The last login type follows
        // the road taken, while the bound flags follow the certificate, so only 微信 ends up bound.
        Server(Accepted("4"));
        _f.Save.Result(manager.LoginByPhone("13800000000", "1234"));
        Assert.Equal((LoginType.手机, "42", "rt", "ut-42"), (manager.LastLoginType!.Value, manager.UserId, manager.RefreshToken, manager.UserToken));
        Assert.Equal("13800000000", manager.LastPhoneNumber);
        foreach (var type in Enum.GetValues<LoginType>())
            Assert.Equal(type == LoginType.微信, manager.IsBound(type));

        // This reply has no certificate_type, and the flag set by the login before must be
        // cleared, not kept.
        Server("{\"code\":200,\"user_id\":\"42\",\"user_token\":\"u2\"}");
        _f.Save.Result(manager.LoginAsync(LoginType.设备, new() { ["deviceId"] = "d" }));
        Assert.All(Enum.GetValues<LoginType>(), t => Assert.False(manager.IsBound(t)));
        // Assigning null removes the stored type, so it reads as it did before any login.
        manager.LastLoginType = null;
        Assert.Null(manager.LastLoginType);
    }

    [Fact]
    public void A_phone_number_stays_stored_when_its_login_fails_and_the_failure_is_reported()
    {
        var manager = _f.Manager(rules: false);
        _f.Fake(_ => IdentityFixture.Reply("{\"code\":501}"));
        // Wait returns the finished task without throwing, which lets the test look at its
        // exception.
        var failed = _f.Save.Wait(manager.LoginByPhone("13900000000", "0000"));
        Assert.Equal(501, Assert.IsType<RequestException>(failed.Exception!.InnerException).Code);
        // The number is stored before the server answers, whereas the login type is stored only on
        // success.
        Assert.Equal("13900000000", manager.LastPhoneNumber);
        Assert.Null(manager.LastLoginType);
    }

    [Fact]
    public void RestoreLogin_without_both_tokens_sends_nothing_and_calls_nobody()
    {
        var manager = _f.Manager();
        var fake = Server(Accepted());
        bool called = false;
        // One token alone is not enough for a restore: RestoreLogin returns false at once, and
        // LoginRestore fails with its own message.
        manager.UserToken = "only-user";
        Assert.False(manager.RestoreLogin(_ => called = true, _ => called = true));
        Assert.Equal("Token为空", _f.Save.Wait(manager.LoginRestore()).Exception!.InnerException!.Message);
        _f.Host.Step(5);
        Assert.False(called);
        Assert.DoesNotContain(fake.Requests, r => r.Url.EndsWith("/login")); // the holiday lookup may run
    }

    [Fact]
    public void A_failed_restore_shows_its_dialog_and_calls_back_false_only_once_it_is_closed()
    {
        var manager = _f.Manager();
        manager.RefreshToken = "r";
        manager.UserToken = "u";
        _f.Fake(_ => IdentityFixture.Reply("{\"code\":507}"));
        // Three states are needed: null means not called yet, which the checks below keep apart
        // from a false answer.
        bool? result = null;
        // True says only that a restore was started; its outcome comes through the callback.
        Assert.True(manager.RestoreLogin(ok => result = ok, null));
        var dialog = _f.WaitFor(IdentityPopups.TextDialog, "登录失败");
        Assert.Equal("自动登录过期，需要重新登录", dialog.Labels[1].Value);
        Assert.Equal("好的", dialog.Buttons[0].GetComponentInChildren<Text>()!.Value);
        Assert.Null(result);
        _f.Press(dialog, 0);
        Assert.False(result);
    }

    [Fact]
    public void A_second_manager_removes_itself()
    {
        var first = _f.Manager();
        var second = _f.Manager();
        // The second manager goes away with the next frame, not inside the call that made it.
        _f.Host.Step();
        Assert.Same(first, AntiAddictionManager.Instance);
        Assert.True(second.IsDestroyed);
        // A leftover interceptor would go on working on every request, so the removed manager must
        // not leave one behind.
        Assert.Single(Http.Interceptors, i => i is AntiAddictionManager);
    }

    /// <summary>A server whose login seeds the save of user 42 with <paramref name="record"/>.</summary>
    void ServerWithRecord(Dictionary<string, object> record)
    {
        // The record is serialized twice, since the server sends data as a string that holds JSON.
        var accepted = System.Text.Json.JsonSerializer.Serialize(new Dictionary<string, object>
        {
            ["code"] = 200, ["user_id"] = "42", ["user_token"] = "u", ["data"] = System.Text.Json.JsonSerializer.Serialize(record),
        });
        _f.Fake(s => IdentityFixture.Reply(s.Headers.GetValueOrDefault("REFRESH-TOKEN") == "0" ? "{\"code\":507,\"refresh_token\":\"rt\"}" : accepted));
    }

    // what the record holds, the hour of the login, the rules' message, whether the real-name form is offered
    public static TheoryData<string, int, string, bool> Refusals => new()
    {
        { "visitor who used the hour", 10, LocalAuthority.VisitorMessage, true },
        { "the form's visitor choice at night", 23, LocalAuthority.NightMessage.Replace("您当前为未成年人账号，已被纳入防沉迷系统。", "您当前为未实名认证的游客账号，按未成年人规则纳入防沉迷系统。"), true },
        { "a minor with a birth date at night", 23, LocalAuthority.NightMessage, false },
    };

    /// <summary>
    /// Both night cases carry state 1. What separates them is the id: the form's visitor choice
    /// stores VisitorId and may still verify, while a real birth date leaves no way out.
    /// </summary>
    static Dictionary<string, object> Record(string who) => who switch
    {
        "visitor who used the hour" => new() { ["kelbop.VerifyState_42"] = 2, ["kelbop.AlreadyPlayTime_42"] = 3600, ["kelbop.LastTickDateTime_42"] = "03/02/2026 09:00:00" },
        "the form's visitor choice at night" => new() { ["kelbop.VerifyState_42"] = 1, ["kelbop.Id_42"] = LocalAuthority.VisitorId },
        _ => new() { ["kelbop.VerifyState_42"] = 1, ["kelbop.Birthday_42"] = "2012-03-01" },
    };

    [Theory, MemberData(nameof(Refusals))]
    public void A_login_the_rules_refuse_tells_why_and_closing_it_kicks_off_with_no_login_event(string who, int hour, string message, bool offered)
    {
        var manager = _f.Manager();
        ServerPlayerPrefs.InitData(new Dictionary<string, object?>(), "42");
        // The hour decides the night cases: 23 lies past the curfew, while 10 leaves only the
        // spent hour as a reason.
        _f.SetClock(IdentityFixture.MondayMorning.Date.AddHours(hour));
        ServerWithRecord(Record(who));
        int logins = 0, logouts = 0, kicks = 0;
        manager.LoginEvent += () => logins++;
        manager.LogoutEvent += () => logouts++;
        // The builder counts loads of the first scene, which is how a kick-off becomes visible
        // here.
        SceneManager.Register(GameLoad.SceneName, _ => kicks++);

        // Not awaited yet: the login stays pending until the player has dealt with the refusal.
        var road = manager.VisitorLoginAsync(null);
        var dialog = _f.WaitFor(IdentityPopups.TextDialog, "温馨提示");
        // Only the beginning is compared, because the way out through the real-name form is added
        // to the text when it is offered.
        Assert.StartsWith(message, dialog.Labels[1].Value);
        Assert.Equal(offered, dialog.Labels[1].Value.Contains(LocalAuthority.RealNameWayOut));
        // The popup has a second button in every case; it is hidden when verification cannot help.
        Assert.Equal(offered, dialog.GetButton(1).GameObject.ActiveSelf);
        if (offered) Assert.Equal(AntiAddictionManager.RealNameButton, dialog.GetButton(1).GetComponentInChildren<Text>()!.Value);
        Assert.Equal("关闭", dialog.GetButton(0).GetComponentInChildren<Text>()!.Value);
        Assert.Equal(0, kicks);
        _f.Press(dialog, 0);
        Assert.True(manager.KickedOff);
        Assert.Equal(("", "", ""), (manager.UserId, manager.UserToken, manager.RefreshToken));
        Assert.Equal(1, logouts);
        Assert.Equal(1, kicks); // the handler loads the first scene again
        // The pending login must still end without an error after the kick-off, and without
        // raising LoginEvent.
        _f.Save.Result(road);
        Assert.Equal(0, logins);
        Assert.False(manager.HeartBeating);
        Assert.Null(_f.Open(IdentityPopups.TextDialog));
    }

    [Fact]
    public void A_visitor_locked_out_at_night_takes_the_real_name_road_from_the_lock_message_and_plays_as_an_adult()
    {
        var manager = _f.Manager();
        ServerPlayerPrefs.InitData(new Dictionary<string, object?>(), "42");
        _f.SetClock(IdentityFixture.MondayMorning.Date.AddHours(23));
        ServerWithRecord(Record("the form's visitor choice at night"));
        // The login starts the save heartbeat, which uploads the record the form wrote.
        manager.GetComponent<ServerDataManager>()!.serverUrl = IdentityFixture.Gate + "/update/user/info";
        int logins = 0, kicks = 0;
        manager.LoginEvent += () => logins++;
        SceneManager.Register(GameLoad.SceneName, _ => kicks++);

        var road = manager.VisitorLoginAsync(null);
        // Button 1 is the real-name way. Button 0 would close the message and kick the player off,
        // as the previous test shows.
        _f.Press(_f.WaitFor(IdentityPopups.TextDialog, "温馨提示"), 1);
        var notice = _f.WaitFor(IdentityPopups.TextDialog, "关于实名限制");
        Assert.Equal(LocalAuthority.VerifyStatement, notice.Labels[1].Value);
        _f.Press(notice, 0);

        // The visitor choice again: still night, still held, offered again.
        _f.Press(_f.WaitFor(IdentityPopups.RealName), 1);
        _f.Press(_f.WaitFor(IdentityPopups.TextDialog, "温馨提示"), 1);
        _f.Press(_f.WaitFor(IdentityPopups.TextDialog, "关于实名限制"), 0);

        var form = _f.WaitFor(IdentityPopups.RealName);
        form.Labels[0].GetComponentInParent<InputField>()!.Text = "张三";
        form.Labels[1].GetComponentInParent<InputField>()!.Text = "110105198001010016";
        _f.Press(form, 0);
        // The same login task has lasted through both refusals and the form, and it completes only
        // once the rules let the player in.
        var result = _f.Save.Result(road);
        Assert.Equal("42", result.UserId);
        Assert.Equal(1, logins);
        Assert.Equal(0, kicks);
        Assert.False(manager.KickedOff);
        Assert.False(manager.HeartBeating); // an adult's time is not counted
        // Digits 7 to 14 of an identity number hold the birth date, here 19800101, and this is the
        // stored form.
        Assert.Equal("1980-01-01", new UserHolder("42").Birthday);
        // Once a real birth date is stored, the form is not offered a second time.
        Assert.False(manager.authority!.CanStillVerify("42"));
    }

    /// <summary>
    /// A scale of 0 would freeze a count based on game time, and a scale of 4 would run it four
    /// times too fast.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(4f)]
    public void The_heartbeat_counts_real_seconds_whatever_the_time_scale(float scale)
    {
        var manager = _f.Manager();
        ServerPlayerPrefs.InitData(new Dictionary<string, object?>(), "42");
        manager.UserId = "42";
        // Born in 2012, the player is a minor whose time counts, and the morning clock keeps the
        // curfew out of the way.
        var user = new UserHolder("42") { VerifyState = VerifyState.Verified, Birthday = "2012-01-01", LastTickDateTime = IdentityFixture.MondayMorning };
        Time.TimeScale = scale;
        try
        {
            manager.ContinueHeartbeat();
            _f.Host.Step(2);                   // first tick on the next frame
            Assert.Equal(60, user.AlreadyPlayTime);
            // The first tick credits a whole minute at once. After 59 more seconds nothing is
            // added; another 1.1 s passes the 60-second interval and brings the total to 120.
            _f.Host.Run(59);
            Assert.Equal(60, user.AlreadyPlayTime);
            _f.Host.Run(1.1);
            Assert.Equal(120, user.AlreadyPlayTime);
            manager.StopHeartbeat();
            _f.Host.Run(120);
            Assert.Equal(120, user.AlreadyPlayTime);
        }
        finally { Time.TimeScale = 1; }
    }

    [Fact]
    public void A_minor_is_kicked_off_by_the_heartbeat_at_the_curfew()
    {
        var manager = _f.Manager();
        ServerPlayerPrefs.InitData(new Dictionary<string, object?>(), "42");
        manager.UserId = "42";
        _ = new UserHolder("42") { VerifyState = VerifyState.Verified, Birthday = "2012-01-01" };
        SceneManager.Register(GameLoad.SceneName, _ => { });
        // Thirty seconds before the 22:00 curfew. The first tick falls at about 21:59:30 and is
        // allowed; the next comes a minute later, at about 22:00:30, and finds the curfew in
        // force, so running 61 s covers exactly one more tick.
        _f.SetClock(IdentityFixture.MondayMorning.Date.AddHours(21).AddMinutes(59).AddSeconds(30));
        manager.ContinueHeartbeat();
        _f.Host.Step(2);
        Assert.Null(_f.Open(IdentityPopups.TextDialog));
        _f.Host.Run(61);
        var dialog = _f.WaitFor(IdentityPopups.TextDialog, "温馨提示");
        Assert.Equal(LocalAuthority.NightMessage, dialog.Labels[1].Value);
        // The message is still open, yet the kick-off already holds and the counting has stopped.
        Assert.True(manager.KickedOff);
        Assert.False(manager.HeartBeating);
    }

    [Fact]
    public void A_visitor_from_the_login_screens_is_checked_and_announced_once()
    {
        var manager = _f.Manager(rules: false);
        Server(Accepted());
        int logins = 0;
        manager.LoginEvent += () => logins++;
        bool confirmed = false;
        // The error callback throws, so a failed login is not swallowed.
        manager.Login(() => confirmed = true, e => throw e);
        var page = _f.WaitFor(IdentityPopups.MainLogin);
        // The button is found by its object name, so renaming it in the page breaks this test.
        _f.Host.Click(page.Content!.Find("游客登录")!.GameObject);
        Assert.True(_f.Host.RunUntilReal(() => confirmed, TimeSpan.FromSeconds(10)));
        // One more second gives a doubled LoginEvent the chance to appear before the count is
        // checked.
        _f.Host.Run(1);
        Assert.Equal(1, logins);
        Assert.Null(_f.Open(IdentityPopups.MainLogin));
    }

    [Fact]
    public void Paying_with_nobody_logged_in_opens_the_login_screens_and_answers_no()
    {
        var manager = _f.Manager();
        bool? answer = null;
        manager.JudgePay(6, ok => answer = ok);
        // No frame is stepped in between: the refusal comes within the call, and a missing answer
        // would be null and fail here.
        Assert.False(answer);
        _f.WaitFor(IdentityPopups.MainLogin);
    }

    [Fact]
    public void A_refused_payment_shows_the_reason_before_answering()
    {
        var manager = _f.Manager();
        ServerPlayerPrefs.InitData(new Dictionary<string, object?>(), "42");
        manager.UserId = "42";
        // Eleven years old on the fixture's clock, so a payment of 60 goes over the single-payment
        // limit of 50.
        _ = new UserHolder("42") { VerifyState = VerifyState.Verified, Birthday = "2015-01-01" };
        bool? answer = null;
        manager.JudgePay(60, ok => answer = ok);
        var dialog = _f.WaitFor(IdentityPopups.TextDialog, "关于实名限制");
        Assert.Equal(LocalAuthority.PaySingle50, dialog.Labels[1].Value);
        // The caller must not be told before the player has closed the message.
        Assert.Null(answer);
        _f.Press(dialog, 0);
        Assert.False(answer);
    }

    [Fact]
    public void An_expired_save_login_goes_to_the_handler_but_a_logout_stops_the_save_first()
    {
        // The refused upload logs an error on purpose, and this declares it as expected.
        using var expected = LogExpect.Errors("上传失败:401");
        var manager = _f.Manager();
        var sync = manager.GetComponent<ServerDataManager>()!;
        int expired = 0;
        SceneManager.Register(GameLoad.SceneName, _ => { });
        // Reads succeed so that the save heartbeat can start; only uploads meet the 401.
        _f.Fake(s => s.Method == HttpMethod.Get ? FakeHttp.Envelope(200, "", "{}") : FakeHttp.Envelope(401, "user_token已失效，请重新登录"));
        ServerPlayerPrefs.InitData(new Dictionary<string, object?>(), "42");
        manager.UserId = "42";
        manager.UserToken = "u";
        sync.serverUrl = IdentityFixture.Gate + "/update/user/info";
        sync.syncDataUrl = IdentityFixture.Gate + "/get/user/info";
        manager.LogoutEvent += () => expired++;
        sync.StartHeartBeat();
        // A change gives the heartbeat something to upload and so brings out the 401.
        ServerPlayerPrefs.SetInt("gold", 1);
        var dialog = _f.WaitFor(UI.Common.CommonPopups.TextDialog, "登录失效");
        Assert.Equal("登录状态失效，请重新登录", dialog.Labels[1].Value);
        // The expired login raises LogoutEvent exactly once, and the user is already cleared while
        // the dialog is showing.
        Assert.Equal(1, expired);
        Assert.Equal("", manager.UserId);
        Assert.False(sync.CanUpload);
    }

    [Fact]
    public void A_kick_off_stops_the_save_without_taking_it_for_an_expired_login_and_keeps_the_pending_changes()
    {
        var manager = _f.Manager();
        var sync = manager.GetComponent<ServerDataManager>()!;
        SceneManager.Register(GameLoad.SceneName, _ => { });
        // This server answers 401 as soon as the user token is empty, so an upload slipping out
        // after the logout would look just like an expired login.
        _f.Fake(s => s.Headers.GetValueOrDefault("USER-TOKEN") is { Length: > 0 }
            ? (s.Method == HttpMethod.Get ? FakeHttp.Envelope(200, "", "{}") : FakeHttp.Envelope(200))
            : FakeHttp.Envelope(401, "缺少user_token"));
        ServerPlayerPrefs.InitData(new Dictionary<string, object?>(), "42");
        manager.UserId = "42";
        manager.UserToken = "u";
        sync.serverUrl = IdentityFixture.Gate + "/update/user/info";
        sync.syncDataUrl = IdentityFixture.Gate + "/get/user/info";
        sync.StartHeartBeat();
        // The first read has to finish before the kick-off, otherwise the test would stop a
        // heartbeat that never ran.
        Assert.True(_f.Host.RunUntilReal(() => sync.HeartbeatRunning, TimeSpan.FromSeconds(5)));

        manager.HandleOnKickOff("今日游戏时间已用完");
        ServerPlayerPrefs.SetInt("gold", 7); // a change after the logout waits for the next login
        // Twelve seconds give a wrongly running heartbeat time to try an upload.
        _f.Host.Run(12);
        Assert.False(sync.CanUpload);
        // The expired-login dialog and the kick-off message are different popups: the first must
        // be absent while the second stays open.
        Assert.Null(_f.Open(UI.Common.CommonPopups.TextDialog));
        Assert.NotNull(_f.Open(IdentityPopups.TextDialog));
        // The change made after the logout is still in the journal, neither uploaded nor dropped.
        Assert.False(ServerPlayerPrefs.Journal.IsEmpty);
    }
}
