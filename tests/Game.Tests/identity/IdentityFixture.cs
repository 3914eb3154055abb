using Engine;
using Engine.Hosting;
using Engine.Input;
using Engine.UI;
using Game.Platform;
using Game.Tests.Support;
using QMPlayerIdentity.Scripts;
using QMPlayerIdentity.Scripts.UI;
using Http = UniHttp.UniHttp;

namespace Game.Tests.Identity;

/// <summary>A save fixture on a local clock (UTC as the device's zone) with the popups and input of a real screen.</summary>
public sealed class IdentityFixture : IDisposable
{
    public const string Gate = "http://game.test/moss_gate";
    public static readonly DateTime MondayMorning = new(2026, 3, 2, 10, 0, 0);

    public readonly SaveFixture Save;
    public HeadlessHost Host => Save.Host;

    public IdentityFixture(DateTime? local = null, string? dir = null)
    {
        Save = new SaveFixture(dir);
        SetClock(local ?? MondayMorning);
        Screen.Width = 540;
        Screen.Height = 960;
        InputSystem.EnsureRegistered();
        PopupManager.EnsureRegistered();
        UseScreens();
    }

    /// <summary>The composition's identity hooks: the login popups and the loading bar of the first scene.</summary>
    public static void UseScreens()
    {
        LoginUi.Screens = new LoginScreens();
        LoadingScene.LoadPanel = parent => Game.Screens.Views.LoadPanelView.Build(parent);
    }

    public void SetClock(DateTime local)
    {
        Host.Clock.Zone = TimeZoneInfo.Utc;
        Host.Clock.UtcNow = DateTime.SpecifyKind(local, DateTimeKind.Utc);
    }

    /// <summary>Points every service of the first scene at <paramref name="serverRoot"/> (without "/moss_gate").</summary>
    public static void UseServer(string serverRoot)
    {
        GameLoad.ServerRoot = serverRoot;
        RestDayCheck.GameServerBase = serverRoot;
        HttpIpLocationService.GameServerBase = serverRoot;
    }

    /// <summary>The identity object as the first scene makes it, its rules switched as asked.</summary>
    public AntiAddictionManager Manager(bool rules = true, string gate = Gate)
    {
        IdentityTemplate.Register();
        var root = Resources.Instantiate(IdentityTemplate.Name)!;
        root.GetComponent<LocalAuthority>()!.后台地址 = gate;
        root.GetComponent<LocalAuthority>()!.开启防沉迷 = rules;
        root.SetActive(true);
        return root.GetComponent<AntiAddictionManager>()!;
    }

    public FakeHttp Fake(Func<FakeHttp.Sent, HttpResponseMessage> answer)
    {
        var fake = new FakeHttp(answer);
        Http.UseHandler(fake);
        return fake;
    }

    public Popup? Open(string name) =>
        PopupManager.OpenPopups.LastOrDefault(p => p.PopupName == name && p.State is PopupState.Shown or PopupState.Showing);

    /// <summary>Steps until the named popup is on screen (really waiting for other threads) and gives it.</summary>
    public Popup WaitFor(string name, string? title = null, double seconds = 10)
    {
        Popup? found = null;
        Assert.True(Host.RunUntilReal(() =>
        {
            found = Open(name);
            return found != null && found.State == PopupState.Shown && (title == null || found.Labels[0].Value == title);
        }, TimeSpan.FromSeconds(seconds)), $"弹窗未出现: {name} {title}");
        return found!;
    }

    /// <summary>Taps a button of the popup and lets it hide.</summary>
    public void Press(Popup popup, int button)
    {
        Host.Click(popup.GetButton(button).GameObject);
        Host.Run(0.6);
    }

    public static HttpResponseMessage Reply(string json) => FakeHttp.Json(json);

    public void Dispose()
    {
        GameLoad.ServerRoot = "";
        RestDayCheck.GameServerBase = "";
        Save.Dispose();
    }
}
