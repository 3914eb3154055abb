/*
 * Plays the first scene from loading to the hub, checking the popups the player meets and the
 * requests sent. A test builds an IdentityFixture, installs a FakeHttp and only then calls
 * StartFirstScene, because loading the scene starts the login by itself. The long test forwards
 * its requests to the server held by ServerFixture, while the others answer or throw on the spot.
 * Its two runs use one directory in turn, so the second finds the login the first one stored.
 */
using System.Net.Http.Headers;
using Engine;
using Engine.Hosting;
using Game.Screens;
using Game.Tests.Support;
using Plugins.PrefUtils.Scripts;
using QMPlayerIdentity.Scripts;
using QMPlayerIdentity.Scripts.UI;
using UI.Common;

namespace Game.Tests.Identity;

/// <summary>The first scene end to end: login roads, the real-name form, the loading bar and the hub hand-over.</summary>
public sealed class FirstSceneTests : IClassFixture<ServerFixture>
{
    readonly ServerFixture _server;
    public FirstSceneTests(ServerFixture server) => _server = server;

    /// <summary>
    /// The address of a bare host prints with a closing slash; trimming it keeps the appended
    /// "/moss_gate" from giving a double slash.
    /// </summary>
    string Root => _server.Host.BaseAddress.ToString().TrimEnd('/');

    /// <summary>
    /// A plain client that does not pass through UniHttp, so a forwarded request cannot land in the
    /// fake handler again.
    /// </summary>
    static readonly HttpClient Client = new();

    /// <summary>Passes every request on to the real server and keeps what was sent.</summary>
    FakeHttp Forwarding(IdentityFixture f) => f.Fake(_ => throw new InvalidOperationException()).Also(fake => fake.Answer = async (s, ct) =>
    {
        // This answer replaces the throwing one given to Fake, and rebuilds a message from the
        // recorded method, address, form and headers.
        var req = new HttpRequestMessage(s.Method, s.Url);
        if (s.Method == HttpMethod.Post) req.Content = new FormUrlEncodedContent(s.Form);
        // Adding without validation returns false for a content header such as Content-Type
        // instead of throwing; the form content brings its own.
        foreach (var (name, value) in s.Headers) req.Headers.TryAddWithoutValidation(name, value);
        return await Client.SendAsync(req, ct);
    });

    static void StartFirstScene(string root, Action? more = null)
    {
        // Addresses and scene builders must be in place before LoadScene, which sets the login
        // going.
        IdentityFixture.UseServer(root);
        LoadingScene.Register();
        SceneManager.Register(LoadPanelManager.HubScene, _ => new GameObject("主城"));
        more?.Invoke();
        SceneManager.LoadScene(GameLoad.SceneName);
    }

    /// <summary>
    /// The list is a snapshot: call again to see requests sent later.
    /// </summary>
    static List<FakeHttp.Sent> Logins(FakeHttp fake) => fake.Uploads.Where(r => r.Url.EndsWith("/moss_gate/login")).ToList();

    [Fact]
    public void A_clean_profile_logs_in_as_a_visitor_fills_the_real_name_form_and_enters_the_hub_after_the_bar()
    {
        var dir = Path.Combine(Path.GetTempPath(), "tiebi-first-" + Guid.NewGuid().ToString("N")[..10]);
        try
        {
            using (var f = new IdentityFixture(dir: dir))
            {
                var fake = Forwarding(f);
                StartFirstScene(Root);

                var notice = f.WaitFor(IdentityPopups.TextDialog, "关于实名限制");
                Assert.Equal(LocalAuthority.VerifyStatement, notice.Labels[1].Value);
                var logins = Logins(fake);
                // With no stored login the road takes two requests: the first sends "0" for both
                // tokens, the second already carries a refresh token.
                Assert.Equal(2, logins.Count);
                Assert.Equal(("0", "0"), (logins[0].Headers["REFRESH-TOKEN"], logins[0].Headers["USER-TOKEN"]));
                Assert.NotEqual("0", logins[1].Headers["REFRESH-TOKEN"]);
                Assert.Equal("3", logins[1].Form["certificate_type"]);
                f.Press(notice, 0);

                var form = f.WaitFor(IdentityPopups.RealName);
                f.Press(form, 1); // 游客体验
                // A visitor choice follows the minors' rules: on a weekday morning 90 minutes are left.
                var time = f.WaitFor(IdentityPopups.TextDialog, "在线时间限制");
                Assert.Contains("剩余时间90分钟", time.Labels[1].Value);
                // Frame by frame from the tap on: the bar's time is counted from the frame it starts.
                f.Host.Click(time.GetButton(0).GameObject);
                // The search includes inactive objects, since the panel is there before its bar
                // starts.
                var panel = GameObject.FindObjectOfType<LoadPanelManager>(true)!;
                var waited = System.Diagnostics.Stopwatch.StartNew();
                // The loop steps one frame at a time and sleeps in between so server replies can
                // arrive; it stops on the very frame the bar turns active, which makes the start
                // time below exact.
                while (!panel.IsActiveAndEnabled && waited.Elapsed.TotalSeconds < 10) { f.Host.Step(); Thread.Sleep(1); }
                Assert.True(panel.IsActiveAndEnabled, "the loading bar never came");
                double start = Time.GameTime;
                int frames = 0;
                // The cap of 1000 frames turns a stuck bar into a failed assertion instead of an
                // endless loop.
                while (SceneManager.ActiveScene.Name != LoadPanelManager.HubScene && frames < 1000) { f.Host.Step(); frames++; }
                Assert.Equal(LoadPanelManager.HubScene, SceneManager.ActiveScene.Name);
                Assert.True(frames >= 100, $"the bar climbed in {frames} frames");
                // The tiny tolerance absorbs rounding in the summed frame times.
                Assert.True(Time.GameTime - start >= 3 - 1e-6, $"the hub came after {Time.GameTime - start:F2} s");

                var manager = AntiAddictionManager.Instance!;
                Assert.True(manager.HeartBeating, "a visitor's play time is counted");
                Assert.True(f.Host.RunUntilReal(() => ServerDataManager.Instance!.HeartbeatRunning, TimeSpan.FromSeconds(10)), "the save heartbeat starts with the login");
                Assert.Equal(1, ServerPlayerPrefs.GetInt(LoadPanelManager.FirstPayKey));
                Assert.Equal(1, ServerPlayerPrefs.GetInt(LoadPanelManager.SignInKey));
                Assert.Same(manager, AntiAddictionManager.Instance);
                Assert.False(f.Save.Logged("", LogLevel.Error), string.Join("\n", f.Save.Lines.Where(l => l.level == LogLevel.Error)));
            }

            // A restart restores the login with one request.
            using (var f = new IdentityFixture(dir: dir))
            {
                var fake = Forwarding(f);
                StartFirstScene(Root);
                // The time notice comes straight away: the real-name form was answered in the
                // first run and is not shown again.
                var time = f.WaitFor(IdentityPopups.TextDialog, "在线时间限制");
                var login = Assert.Single(Logins(fake));
                // The missing certificate_type tells a restored login from a fresh visitor login,
                // which sends "3".
                Assert.False(login.Form.ContainsKey("certificate_type"));
                f.Press(time, 0);
                Assert.True(f.Host.RunUntilReal(() => SceneManager.ActiveScene.Name == LoadPanelManager.HubScene, TimeSpan.FromSeconds(15)));
                Assert.Single(Logins(fake));
            }
        }
        finally { SaveFixture.DeleteDir(dir); }
    }

    [Fact]
    public void With_the_server_down_the_login_fails_with_a_retry_that_comes_one_second_later()
    {
        using var f = new IdentityFixture();
        var fake = f.Fake(_ => throw new HttpRequestException("连接被拒绝"));
        StartFirstScene("http://game.test");

        var dialog = f.WaitFor(CommonPopups.TextDialogWithButton, "登录失败");
        Assert.Equal(ExceptionUtils.NetworkMessage, dialog.Labels[1].Value); // not the system's English text
        Assert.Equal("重试", dialog.Buttons[0].GetComponentInChildren<Engine.UI.Text>()!.Value);
        // One request so far: nothing is retried until the player taps the button.
        Assert.Single(Logins(fake));
        // Click is used instead of Press, because Press runs the host for another 0.6 s and would
        // blur the measured wait.
        f.Host.Click(dialog.GetButton(0).GameObject);
        double closedAt = Time.GameTime;
        Assert.True(f.Host.RunUntil(() => Logins(fake).Count == 2, 600));
        double wait = Logins(fake)[1].GameTime - closedAt;
        // The lower bound is the one-second delay; the other 0.8 s leaves room for the dialog to
        // hide and for frame steps.
        Assert.InRange(wait, 1.0, 1.8);
        Assert.Null(f.Host.ExitCode);
    }

    [Fact]
    public void Code_550_offers_only_quitting()
    {
        using var f = new IdentityFixture();
        f.Fake(_ => IdentityFixture.Reply("{\"code\":550,\"msg\":\"服务器维护中\"}"));
        StartFirstScene("http://game.test");

        var dialog = f.WaitFor(CommonPopups.TextDialogWithButton, "登录失败");
        Assert.Equal("服务器维护中", dialog.Labels[1].Value);
        // Same dialog as for a network failure, but its first button now quits, and the server's
        // own message is shown unchanged.
        Assert.Equal("退出", dialog.Buttons[0].GetComponentInChildren<Engine.UI.Text>()!.Value);
        f.Press(dialog, 0);
        Assert.Equal(0, f.Host.ExitCode);
    }

    [Fact]
    public void Reloading_the_first_scene_keeps_the_one_identity_object_and_its_addresses()
    {
        using var f = new IdentityFixture();
        f.Fake(_ => throw new HttpRequestException("离线"));
        StartFirstScene("http://first.test");
        var manager = AntiAddictionManager.Instance!;
        // The address changes between the two loads, so a reload that rebuilt or rewrote the
        // identity object would show up as second.test below.
        GameLoad.ServerRoot = "http://second.test";
        SceneManager.LoadScene(GameLoad.SceneName);
        // A surplus identity object needs a frame to remove itself before the count is taken.
        f.Host.Step(2);
        Assert.Same(manager, AntiAddictionManager.Instance);
        Assert.Single(GameObject.FindObjectsOfType<AntiAddictionManager>(true));
        Assert.Equal("http://first.test/moss_gate", manager.GetComponent<LocalAuthority>()!.后台地址);
    }
}

static class Chain
{
    /// <summary>
    /// Hands the value back after acting on it, which lets Forwarding swap the answer and return
    /// the fake in one expression.
    /// </summary>
    public static T Also<T>(this T value, Action<T> act) { act(value); return value; }
}
