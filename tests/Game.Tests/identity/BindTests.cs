/*
 * Plays the WeChat bind from the manager's call to the popups the player sees, with a scripted
 * WeChat class and a scripted server. The constructor sets up both sides and a logged-in player
 * with old tokens; a test then picks the WeChat outcome and the bind replies and starts the bind.
 * WaitForTitle and the fixture's WaitFor run the host until a popup appears, and pressing its
 * buttons moves the flow on. The checks at the end compare tokens, bound state, requests sent and
 * whether the save may upload again.
 */
using Engine;
using Engine.Hosting;
using Engine.Input;
using Engine.UI;
using Game.Platform.Java;
using Game.Tests.Support;
using Plugins.PrefUtils.Scripts;
using QMPlayerIdentity.Scripts;
using QMPlayerIdentity.Scripts.UI;

namespace Game.Tests.Identity;

/// <summary>The WeChat bind: the save flushed, the conflict's choice, the handler's popups, and every way it fails.</summary>
public sealed class BindTests : IDisposable
{
    readonly IdentityFixture _f = new();
    readonly AntiAddictionManager _manager;
    readonly ServerDataManager _sync;
    /// <summary>
    /// Chooses how WeChat answers: "cancel" and "deny" are the two bad outcomes, "none" means not
    /// installed, and other values succeed. A test has to set it before it starts the bind.
    /// </summary>
    string _wechat = "success";

    public BindTests()
    {
        // WeChat as the device sees it: an authorization code, a cancellation or a refusal, from its own thread.
        JavaBridge.InstallDefaults();
        JavaBridge.RegisterClass(Game.Platform.SimulatedWechat.ClassName, null, (method, args) =>
        {
            if (method == "WechatInstalled") return _wechat != "none";
            if (method != "requestLogin") return null;
            var listener = (JavaProxy)args[1]!;
            // Copied before the task starts, so a later change of the field cannot alter an answer
            // already on its way.
            var outcome = _wechat;
            Task.Run(() =>
            {
                if (outcome == "cancel") listener.Invoke("onCancel");
                else if (outcome == "deny") listener.Invoke("onError", -4, "用户拒绝授权");
                else listener.Invoke("onSuccess", "wx-code");
            });
            return null;
        });
        _manager = _f.Manager();
        _sync = _manager.dataSync!;
        // These paths must end as Server expects, since it tells downloads and uploads from binds
        // by the end of the address.
        _sync.serverUrl = IdentityFixture.Gate + "/update/user/info";
        _sync.syncDataUrl = IdentityFixture.Gate + "/get/user/info";
        // Recognisable old values, so that a test can tell whether a bind replaced the tokens or
        // left them alone.
        _manager.UserId = "42";
        _manager.UserToken = "old-user";
        _manager.RefreshToken = "old-refresh";
        SceneManager.Register(GameLoad.SceneName, _ => new GameObject("登录场景"));
    }

    public void Dispose()
    {
        // The bridge is static and outlives the test. Without this the next one would still meet
        // the class registered here, which reads this instance's field.
        JavaBridge.InstallDefaults();
        _f.Dispose();
    }

    /// <summary>
    /// Answers the save's download and upload itself and passes other requests to the bind
    /// function. A null from that function becomes an HttpRequestException, as if the server had
    /// not answered.
    /// </summary>
    FakeHttp Server(Func<FakeHttp.Sent, string?> bind, bool downloadFails = false) => _f.Fake(s =>
    {
        if (s.Url.EndsWith("/get/user/info"))
            return downloadFails ? throw new HttpRequestException("服务器无响应") : IdentityFixture.Reply("{\"code\":200,\"data\":{}}");
        if (s.Url.EndsWith("/update/user/info")) return IdentityFixture.Reply("{\"code\":200,\"save_version\":1}");
        return IdentityFixture.Reply(bind(s) ?? throw new HttpRequestException("服务器无响应"));
    });

    /// <summary>
    /// Leaves out the save's own traffic, which a flush or a heartbeat may add in numbers the tests
    /// do not fix.
    /// </summary>
    static List<FakeHttp.Sent> Binds(FakeHttp fake) => fake.Uploads.Where(r => r.Url.Contains("/bind")).ToList();

    /// <summary>
    /// Takes the first label as the title and the second as the message. It counts a popup only
    /// once it is Shown, prefers the last open match, and gives up after ten seconds of real time.
    /// </summary>
    Popup WaitForTitle(string title)
    {
        Popup? found = null;
        Assert.True(_f.Host.RunUntilReal(() =>
        {
            found = PopupManager.OpenPopups.LastOrDefault(p => p.State == PopupState.Shown && p.Labels.Count > 0 && p.Labels[0].Value == title);
            return found != null;
        }, TimeSpan.FromSeconds(10)), "弹窗未出现: " + title);
        return found!;
    }

    /// <summary>Back key, a tap on the veil and one beside the panel: the popup stays.</summary>
    void AssertOnlyItsButtonsCloseIt(Popup popup)
    {
        _f.Host.PressKey(Key.Escape);
        _f.Host.Click(new System.Numerics.Vector2(5, 5));
        // Gives a popup that wrongly reacted to the key or the clicks time to close before it is
        // checked.
        _f.Host.Run(0.6);
        Assert.True(popup.IsOpen);
        // Each Button found under the popup must be in its Buttons list, which rules out an extra
        // close button or a clickable veil.
        Assert.All(popup.GameObject.GetComponentsInChildren<Button>(), b => Assert.Contains(b, popup.Buttons));
    }

    const string Bound = "{\"code\":200,\"user_token\":\"new-user\",\"refresh_token\":\"new-refresh\"}";

    [Fact]
    public void A_conflict_asks_which_save_to_keep_repeats_the_bind_with_that_choice_and_logs_in_again()
    {
        using var expected = LogExpect.Errors("绑定事件出错");
        int seconds = 0;
        // The first road and the first call of the second road both report a conflict, and the
        // next call succeeds, so the player is asked twice and three binds are sent.
        var fake = Server(s => s.Url.EndsWith("/first/bind") ? "{\"code\":203}" : ++seconds == 1 ? "{\"code\":203}" : Bound);
        int heard = 0;
        // Registered ahead of the counting listener on purpose: heard reaches 1 only if the
        // exception of one listener does not stop the next.
        _manager.OnBind += () => throw new InvalidOperationException("坏掉的监听");
        _manager.OnBind += () => heard++;
        _sync.StartHeartBeat();
        // The bind starts from the player info popup, which must not outlive the hub.
        var info = UI.Common.DialogUtils.ShowTextDialog("个人信息", "绑定微信")!;
        _manager.BindWechat(DataSyncMode.None);

        var choice = _f.WaitFor(IdentityPopups.DataRecovery);
        Assert.False(_sync.CanUpload); // nothing uploads while the player chooses
        AssertOnlyItsButtonsCloseIt(choice);
        // Button 0 keeps the remote save and sends select_type 1, button 1 keeps the device's save
        // and sends 2, and button 2 closes the choice without a bind.
        _f.Press(choice, 0);
        // Another conflict asks again; this time the device's own save.
        var again = _f.WaitFor(IdentityPopups.DataRecovery);
        Assert.NotSame(choice, again);
        _f.Press(again, 1);

        var relogin = WaitForTitle("重新登录");
        Assert.Equal("绑定成功，将重新登录", relogin.Labels[1].Value);
        AssertOnlyItsButtonsCloseIt(relogin);
        var sent = Binds(fake);
        Assert.Equal(["/first/bind", "/second/bind", "/second/bind"], sent.Select(b => b.Url[IdentityFixture.Gate.Length..]));
        Assert.Equal([null, "1", "2"], sent.Select(b => b.Form.GetValueOrDefault("select_type")));
        Assert.All(sent, b => Assert.Equal(("wx-code", DeviceId.GetDeviceId()), (b.Form["vx_code"], b.Form["device_id"])));
        // The save went up before the bind, and the new tokens are the device's now.
        Assert.True(fake.Downloads.Count >= 1);
        Assert.Equal(("new-user", "new-refresh"), (_manager.UserToken, _manager.RefreshToken));
        Assert.True(_manager.IsBound(LoginType.微信));
        Assert.Equal(1, heard);
        // The broken listener accounts for the single expected error, so the conflicts themselves
        // log none under that text.
        Assert.Single(expected.Logged);

        _f.Press(relogin, 0);
        Assert.True(_f.Host.RunUntil(() => SceneManager.ActiveScene.Name == GameLoad.SceneName, 120));
        Assert.False(info.IsOpen);
        Assert.DoesNotContain(PopupManager.OpenPopups, p => p.IsOpen);
    }

    [Fact]
    public void Closing_the_save_choice_ends_the_bind_quietly_and_the_save_uploads_again()
    {
        var fake = Server(_ => "{\"code\":203}");
        _sync.StartHeartBeat();
        _manager.BindWechat(DataSyncMode.None);
        var choice = _f.WaitFor(IdentityPopups.DataRecovery);
        _f.Press(choice, 2);
        Assert.True(_f.Host.RunUntilReal(() => _sync.CanUpload, TimeSpan.FromSeconds(5)));
        // Lets the game run on for a moment, so that a late popup or a repeated bind would show up
        // in the checks below.
        _f.Host.Run(1);
        Assert.Single(Binds(fake));
        Assert.DoesNotContain(PopupManager.OpenPopups, p => p.IsOpen);
        Assert.Equal("old-user", _manager.UserToken);
        Assert.False(_manager.IsBound(LoginType.微信));
    }

    /// <summary>
    /// Starts the bind twice in a row and once more while the choice is open, covering both the
    /// time before the server answers and the wait for the player. One popup and one request must
    /// come of the three calls.
    /// </summary>
    [Fact]
    public void A_second_start_while_a_bind_is_under_way_starts_nothing_and_a_later_one_binds_again()
    {
        var fake = Server(_ => "{\"code\":203}");
        _manager.BindWechat(DataSyncMode.None);
        _manager.BindWechat(DataSyncMode.None);
        var choice = _f.WaitFor(IdentityPopups.DataRecovery);
        _f.Host.Run(1);
        _manager.BindWechat(DataSyncMode.None);
        _f.Host.Run(1);
        Assert.Single(PopupManager.OpenPopups, p => p.IsOpen && p.PopupName == IdentityPopups.DataRecovery);
        Assert.Single(Binds(fake));
        // Closed: the bind is over, and the next start asks again.
        _f.Press(choice, 2);
        Assert.True(_f.Host.RunUntilReal(() => _sync.CanUpload, TimeSpan.FromSeconds(5)));
        _manager.BindWechat(DataSyncMode.None);
        var again = _f.WaitFor(IdentityPopups.DataRecovery);
        Assert.NotSame(choice, again);
        // One bind from the first start and one from the start after closing; the ignored calls
        // add none.
        Assert.Equal(2, Binds(fake).Count);
        _f.Press(again, 2);
    }

    /// <summary>
    /// The last two rows hold a reply that would succeed although no bind should be sent. If one
    /// were sent after all, the tokens would change and the test would fail.
    /// </summary>
    public static TheoryData<string, string, string?, bool> Failures => new()
    {
        // what fails, the WeChat outcome, the bind reply (null: no answer), whether the download fails
        { "the server does not answer the bind", "success", null, false },
        { "the server refuses the bind", "success", "{\"code\":514,\"msg\":\"该帐号已绑定其他微信\"}", false },
        { "the bind reply has no tokens", "success", "{\"code\":200,\"msg\":\"绑定成功\"}", false },
        { "the flush before the bind fails", "success", Bound, true },
        { "WeChat refuses", "deny", Bound, false },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failed_bind_says_why_keeps_the_tokens_and_the_save_uploads_again(string why, string wechat, string? reply, bool downloadFails)
    {
        using var expected = LogExpect.Errors("下载存档失败");
        _wechat = wechat;
        var fake = Server(_ => reply, downloadFails);
        _sync.StartHeartBeat();
        // Waits until the heartbeat runs, so the bind begins while uploads are active and the
        // later CanUpload check shows that they were given back.
        Assert.True(_f.Host.RunUntilReal(() => _sync.HeartbeatRunning, TimeSpan.FromSeconds(5)), why);
        _manager.BindWechat(DataSyncMode.None);

        var failed = WaitForTitle("绑定失败");
        Assert.False(string.IsNullOrWhiteSpace(failed.Labels[1].Value), why);
        Assert.True(_sync.CanUpload, why);
        Assert.Equal(("old-user", "old-refresh"), (_manager.UserToken, _manager.RefreshToken));
        Assert.False(_manager.IsBound(LoginType.微信), why);
        if (wechat == "deny")
        {
            // The text joins the number and the message that the WeChat listener received in
            // onError.
            Assert.Equal("登录失败(-4):用户拒绝授权", failed.Labels[1].Value);
            Assert.Empty(Binds(fake));
        }
        // The save has to be flushed first, so a failed download stops the flow before the bind
        // request.
        if (downloadFails) Assert.Empty(Binds(fake));
    }

    /// <summary>
    /// Awaits the task directly, since a cancellation shows no popup to wait for. It must end as
    /// canceled, not faulted, and the empty request list shows that WeChat is asked before the
    /// server is contacted.
    /// </summary>
    [Fact]
    public void A_cancellation_in_wechat_shows_nothing_and_sends_nothing()
    {
        _wechat = "cancel";
        var fake = Server(_ => Bound);
        var road = _manager.BindWechatAsync(DataSyncMode.None);
        Assert.True(_f.Host.RunUntilReal(() => road.IsCompleted, TimeSpan.FromSeconds(5)));
        Assert.True(road.IsCanceled);
        _f.Host.Run(0.5);
        Assert.Empty(fake.Requests);
        Assert.DoesNotContain(PopupManager.OpenPopups, p => p.IsOpen);
    }

    [Fact]
    public void An_expired_login_says_so_and_only_its_button_takes_the_player_back()
    {
        ((KvrnAntiAddiction)_manager.handler!).Logout();
        var expired = WaitForTitle("登录失效");
        Assert.Equal("登录状态失效，请重新登录", expired.Labels[1].Value);
        AssertOnlyItsButtonsCloseIt(expired);
        // The player is already logged out when the popup appears; its button only leads back to
        // the login scene.
        Assert.Equal("", _manager.UserId);
        _f.Press(expired, 0);
        Assert.True(_f.Host.RunUntil(() => SceneManager.ActiveScene.Name == GameLoad.SceneName, 120));
    }
}
