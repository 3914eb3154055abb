/*
 * Walks the login's screens on the real renderer and checks a few pixels of each picture, so that
 * a missing panel, text or button fails the test. One test goes from the real-name notice through
 * the form to the loading bar against a server started in this process; the other opens the
 * dialogs and the login page with no server. Both set the screen size, the font measurer, the
 * login screens and the loading panel before they load the scene, and both put the previous
 * measurer back in the end.
 */
using Engine;
using Engine.Hosting;
using Engine.Input;
using Engine.UI;
using Game.Platform;
using Game.Screens;
using GameServer;
using QMPlayerIdentity.Scripts;
using QMPlayerIdentity.Scripts.UI;

namespace Window.Tests;

/// <summary>The first scene against the bundled server, drawn by the real renderer: the real-name notice and form, then the loading bar.</summary>
public class IdentityScreenshotTests : IClassFixture<RenderFixture>
{
    readonly RenderFixture _f;
    public IdentityScreenshotTests(RenderFixture f) { _f = f; }

    Image Shot(string name) => _f.Screen(name);

    /// <summary>
    /// Runs the host for up to 15 real seconds, since the login waits on server replies, until the
    /// topmost match in OpenPopups is fully shown. The title is compared with the popup's first
    /// label; it tells apart text dialogs that share one PopupName.
    /// </summary>
    static Popup WaitFor(HeadlessHost host, string name, string? title = null)
    {
        Popup? found = null;
        Assert.True(host.RunUntilReal(() =>
        {
            found = PopupManager.OpenPopups.LastOrDefault(p => p.PopupName == name && p.State == PopupState.Shown);
            return found != null && (title == null || found.Labels[0].Value == title);
        }, TimeSpan.FromSeconds(15)), $"{name} {title} never showed");
        return found!;
    }

    [GLFact(RenderFixture.FontPath)]
    public void The_real_name_form_and_the_loading_screen_look_finished()
    {
        var dir = Repo.TempDir();
        // Started through the thread pool, so that blocking here cannot hold up a continuation
        // that needs this thread.
        var server = Task.Run(() => GameServerHost.StartAsync(new ServerOptions { DatabasePath = Path.Combine(dir, "game.db") })).GetAwaiter().GetResult();
        // A weekday morning, so that the visitor choice is allowed to play.
        // The host ends before the server does, so no upload of this run meets a closed port.
        var host = new HeadlessHost(new DateTime(2026, 3, 2, 10, 0, 0, DateTimeKind.Utc), TimeZoneInfo.Utc, Path.Combine(dir, "data"));
        // The pixel positions checked below hold only at this size.
        Screen.Width = 540; Screen.Height = 960;
        InputSystem.EnsureRegistered();
        var before = TextMeasurer.Current;
        Engine.MonoGame.Fonts.FontTextMeasurer.Install(_f.Renderer.Font!);
        try
        {
            // A Uri prints its root with a closing slash; the three bases get it without, and
            // before the scene loads.
            var root = server.BaseAddress.ToString().TrimEnd('/');
            GameLoad.ServerRoot = root;
            RestDayCheck.GameServerBase = root;
            HttpIpLocationService.GameServerBase = root;
            LoginUi.Screens = new LoginScreens();
            LoadingScene.LoadPanel = parent => Game.Screens.Views.LoadPanelView.Build(parent);
            LoadingScene.Register();
            // A bare object stands in for the hub, so nothing of the real one is built.
            SceneManager.Register(LoadPanelManager.HubScene, _ => new GameObject("主城"));
            SceneManager.LoadScene(GameLoad.SceneName);

            var notice = WaitFor(host, IdentityPopups.TextDialog, "关于实名限制");
            host.Run(0.5);
            var img = Shot("identity-real-name-notice.png");
            Assert.True(img.CountDiffering(60, 300, 480, 640, img.Dominant(60, 300, 480, 640)) > 2000, "the notice text is missing");
            host.Click(notice.GetButton(0).GameObject);

            var form = WaitFor(host, IdentityPopups.RealName);
            // The name is only filled in for the picture: the form is left by its second button.
            form.Labels[0].GetComponentInParent<InputField>()!.Text = "张三";
            host.Run(0.5);
            img = Shot("identity-real-name-form.png");
            var field = img.At(270, 560);
            var panel = img.At(270, 300);
            Assert.True(field.r > 200 && field.g > 190, $"the ID field should be a light box: {field}");
            Assert.True(panel.r > 200, $"the parchment panel is missing: {panel}");
            host.Click(form.GetButton(1).GameObject); // 游客体验

            var time = WaitFor(host, IdentityPopups.TextDialog, "在线时间限制");
            host.Click(time.GetButton(0).GameObject);
            var load = GameObject.FindObjectOfType<LoadPanelManager>(true)!;
            // Waiting for 60 makes sure the fill has passed x = 120, about 22% across the screen,
            // where the gold is sampled.
            Assert.True(host.RunUntilReal(() => load.IsActiveAndEnabled && load.displayProgress >= 60, TimeSpan.FromSeconds(15)), "the bar never climbed");
            host.Run(0.2);
            img = Shot("identity-loading.png");
            // Compared with the progress as it is now, because the bar may have climbed past 60 in
            // the meantime.
            Assert.Equal("正在进入: " + load.displayProgress + "%", load.loadingText!.Value);
            var gold = img.At(120, 780);
            Assert.True(gold.r > 200 && gold.g > 120 && gold.b < 120, $"the bar's golden fill is missing: {gold}");
        }
        finally
        {
            TextMeasurer.Current = before;
            // The inner finally stops the server even when disposing the host throws.
            try { host.Dispose(); }
            finally { Task.Run(() => server.DisposeAsync().AsTask()).GetAwaiter().GetResult(); }
        }
    }

    [GLFact(RenderFixture.FontPath)]
    public void The_login_page_after_a_kick_off_looks_finished()
    {
        using var host = new HeadlessHost(dataDir: Repo.TempDir());
        Screen.Width = 540; Screen.Height = 960;
        InputSystem.EnsureRegistered();
        var before = TextMeasurer.Current;
        Engine.MonoGame.Fonts.FontTextMeasurer.Install(_f.Renderer.Font!);
        try
        {
            LoginUi.Screens = new LoginScreens();
            LoadingScene.LoadPanel = parent => Game.Screens.Views.LoadPanelView.Build(parent);
            LoadingScene.Register();
            SceneManager.LoadScene(GameLoad.SceneName);
            // Must come before the first host.Run, so that GameLoad gets no frame in it.
            GameObject.DestroyImmediate(GameObject.FindObjectOfType<GameLoad>()!.GameObject); // the backdrop only, no login
            TextDialog.ShowDialog("温馨提示", LocalAuthority.NightMessage, "关闭", false, null);
            host.Run(0.8);
            var img = Shot("identity-kick-off.png");
            Assert.True(img.CountDiffering(60, 380, 480, 560, img.Dominant(60, 380, 480, 560)) > 500, "the kick-off message is missing");
            // Clears the first dialog, so the next picture shows the second alone.
            PopupManager.CloseAll();
            // The lock message of a visitor: closing, or the real-name road.
            TextDialog.Ask("温馨提示", LocalAuthority.NightMessage + "\n\n" + LocalAuthority.RealNameWayOut, "关闭", AntiAddictionManager.RealNameButton, _ => { });
            host.Run(0.8);
            img = Shot("identity-lock-real-name.png");
            // The pair lies evenly about the middle: 270 - 108 and 270 + 108.
            foreach (int x in new[] { 162, 378 })
            {
                var face = img.At(x, 715);
                Assert.True(face.r > 200 && face.g > 150, $"a button of the pair is missing at {x}: {face}");
            }
            PopupManager.CloseAll();
            // Not awaited: the page needs host.Run to appear, and nothing here answers it.
            _ = LoginUi.LoginAsync();
            host.Run(0.8);
            img = Shot("identity-login-page.png");
            var button = img.At(270, 545);
            Assert.True(button.r > 200 && button.g > 150, $"the visitor button is missing: {button}");
        }
        finally { TextMeasurer.Current = before; }
    }
}
