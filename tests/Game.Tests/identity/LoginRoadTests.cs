/*
 * Checks which way the first scene goes when a plain visitor login is not the whole story: a
 * kick-off, a dead restore, a refused identity number, and the switch for the rules. Each test
 * installs its answers with Server or Fake before Start loads the scene, then follows the popups
 * in the order a player would. xUnit makes a new instance per test, so each gets its own
 * IdentityFixture.
 */
using Engine;
using Engine.Hosting;
using Game.Screens;
using Game.Tests.Support;
using QMPlayerIdentity.Scripts;
using QMPlayerIdentity.Scripts.UI;

namespace Game.Tests.Identity;

/// <summary>Which road the first scene takes: after a kick-off, for a bound account, and the real-name retry loop.</summary>
public sealed class LoginRoadTests : IDisposable
{
    readonly IdentityFixture _f = new();
    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The data field is JSON inside a JSON string, hence the double escaping. It seeds user 42
    /// with 3600 played seconds and a last tick one hour before the fixture's clock on the same
    /// day, so the allowance is already spent at login.
    /// </summary>
    const string OverTheHour = "{\"code\":200,\"user_id\":\"42\",\"user_token\":\"u\",\"data\":\"{\\\"kelbop.VerifyState_42\\\":2,\\\"kelbop.AlreadyPlayTime_42\\\":3600,\\\"kelbop.LastTickDateTime_42\\\":\\\"03/02/2026 09:00:00\\\"}\"}";
    const string NewAccount = "{\"code\":200,\"user_id\":\"42\",\"user_token\":\"u\"}";

    /// <summary>
    /// The location lookup is answered first, so it never gets a login reply. A refresh token of
    /// "0" earns a 507 with a new token; any other request, also one without the header, gets the
    /// accepted reply.
    /// </summary>
    FakeHttp Server(string accepted) => _f.Fake(s => IdentityFixture.Reply(s.Url.EndsWith("/ip/location") ? "{}"
        : s.Headers.GetValueOrDefault("REFRESH-TOKEN") == "0" ? "{\"code\":507,\"refresh_token\":\"rt\"}" : accepted));

    static void Start()
    {
        IdentityFixture.UseServer("http://game.test");
        LoadingScene.Register();
        SceneManager.Register(LoadPanelManager.HubScene, _ => new GameObject("主城"));
        SceneManager.LoadScene(GameLoad.SceneName);
    }

    static int Logins(FakeHttp fake) => fake.Uploads.Count(r => r.Url.EndsWith("/login"));

    [Fact]
    public void After_a_kick_off_the_first_scene_comes_back_with_the_login_screens_and_tries_nothing_itself()
    {
        var fake = Server(OverTheHour);
        Start();
        var kick = _f.WaitFor(IdentityPopups.TextDialog, "温馨提示");
        // Counted while the message is still open, so a login sent after closing it would show in
        // the last assertion.
        int sent = Logins(fake);
        _f.Press(kick, 0);
        _f.WaitFor(IdentityPopups.MainLogin);
        Assert.True(AntiAddictionManager.Instance!.KickedOff);
        Assert.Equal("请重新登录", GameObject.FindObjectOfType<GameLoad>()!.登录状态!.Value);
        // Two seconds outlast the one-second delay of a login retry.
        _f.Host.Run(2);
        Assert.Equal(sent, Logins(fake));
    }

    [Fact]
    public void A_bound_account_whose_tokens_died_sees_the_failed_restore_then_the_login_screens()
    {
        var fake = _f.Fake(_ => IdentityFixture.Reply("{\"code\":507,\"msg\":\"refresh_token已失效\"}"));
        // The manager exists before the scene loads, so the scene finds a bound account with both
        // tokens, which a restore needs.
        var manager = _f.Manager();
        manager.SetBound(LoginType.微信, true);
        manager.RefreshToken = "r";
        manager.UserToken = "u";
        Start();
        var failed = _f.WaitFor(IdentityPopups.TextDialog, "登录失败");
        Assert.Equal("自动登录过期，需要重新登录", failed.Labels[1].Value);
        _f.Press(failed, 0);
        _f.WaitFor(IdentityPopups.MainLogin);
        Assert.Equal(1, Logins(fake)); // no visitor login behind the player's back
    }

    [Fact]
    public void A_refused_identity_number_shows_why_and_opens_the_form_again()
    {
        Server(NewAccount);
        Start();
        _f.Press(_f.WaitFor(IdentityPopups.TextDialog, "关于实名限制"), 0);
        var form = _f.WaitFor(IdentityPopups.RealName);
        form.Labels[0].GetComponentInParent<Engine.UI.InputField>()!.Text = "张三";
        form.Labels[1].GetComponentInParent<Engine.UI.InputField>()!.Text = "110105201202301230"; // 30 February
        _f.Press(form, 0);
        var refused = _f.WaitFor(IdentityPopups.TextDialog, "认证失败");
        Assert.Equal("身份证输入不正确", refused.Labels[1].Value);
        Assert.Equal("重新认证", refused.Buttons[0].GetComponentInChildren<Engine.UI.Text>()!.Value);
        _f.Press(refused, 0);
        _f.WaitFor(IdentityPopups.RealName);
        // A fresh holder reads the stored state: the refused number must not have counted as a
        // verification.
        Assert.Equal(VerifyState.NeedVerify, new UserHolder("42").VerifyState);
    }

    /// <summary>
    /// A recognised environment value beats the preference ("on" with 0 is on, "0" with 1 is off).
    /// An unknown one such as "what" falls through to the preference, and with neither set the
    /// rules are on.
    /// </summary>
    [Theory]
    [InlineData(null, null, true)]
    [InlineData(null, 0, false)]
    [InlineData(null, 1, true)]
    [InlineData("0", 1, false)]
    [InlineData("off", null, false)]
    [InlineData("on", 0, true)]
    [InlineData("what", 0, false)]
    public void The_rules_setting_is_on_unless_switched_off(string? env, int? pref, bool on)
    {
        // Environment variables belong to the whole process, so the old value is put back even
        // when the assertion fails; setting null removes the variable.
        var old = Environment.GetEnvironmentVariable(IdentityTemplate.RulesEnv);
        try
        {
            Environment.SetEnvironmentVariable(IdentityTemplate.RulesEnv, env);
            if (pref is { } p) LocalPrefs.SetInt(IdentityTemplate.RulesPrefKey, p);
            Assert.Equal(on, IdentityTemplate.RulesOn);
        }
        finally { Environment.SetEnvironmentVariable(IdentityTemplate.RulesEnv, old); }
    }
}
