using Engine;
using Engine.Hosting;
using Engine.Input;
using Engine.UI;
using Game;
using Game.Data;
using Game.Screens;
using GameServer;
using QMPlayerIdentity.Scripts;

namespace Window.Tests;

/// <summary>
/// The main road in the real game against the bundled server: start, the loading bar, the hub, the chapter map
/// and its play button, with a screenshot at each stop.
/// </summary>
public class MainRoadTests : IClassFixture<RenderFixture>
{
    readonly RenderFixture _f;
    public MainRoadTests(RenderFixture f) { _f = f; }

    Image Shot(string name)
    {
        var list = new Engine.Rendering.DrawList();
        Engine.Rendering.FrameBuilder.Build(list, 540, 960);
        return _f.Render(list, 540, 960, save: name);
    }

    [GLFact(RenderFixture.FontPath)]
    public void Start_loading_hub_map_and_play()
    {
        var dir = Repo.TempDir();
        var server = Task.Run(() => GameServerHost.StartAsync(new ServerOptions { DatabasePath = Path.Combine(dir, "game.db") })).GetAwaiter().GetResult();
        var host = new HeadlessHost(new DateTime(2026, 3, 2, 10, 0, 0, DateTimeKind.Utc), TimeZoneInfo.Utc, Path.Combine(dir, "data"));
        Screen.Width = 540; Screen.Height = 960;
        InputSystem.EnsureRegistered();
        var before = TextMeasurer.Current;
        Engine.MonoGame.Fonts.FontTextMeasurer.Install(_f.Renderer.Font!);
        try
        {
            // An adult's account without the play-time notices: the road goes straight to the loading bar.
            LocalPrefs.SetInt(IdentityTemplate.RulesPrefKey, 0);
            GameStartup.Install(server.BaseAddress.ToString().TrimEnd('/'));
            SceneManager.LoadScene(GameStartup.FirstScene);
            host.Run(0.3);
            Shot("road-1-start.png");

            var load = GameObject.FindObjectOfType<LoadPanelManager>(true);
            Assert.True(host.RunUntilReal(() => load is { IsActiveAndEnabled: true, displayProgress: >= 50 }, TimeSpan.FromSeconds(20)), "the loading bar never climbed");
            Shot("road-2-loading.png");

            Assert.True(host.RunUntilReal(() => PanelMain.Instance != null, TimeSpan.FromSeconds(20)), "the hub never opened");
            host.Run(1.5);
            var hub = Shot("road-3-hub.png");
            Assert.Equal(LoadPanelManager.HubScene, SceneManager.ActiveScene.Name);
            // A new player's first level goes to its battle; without one in the build the tip explains it over the map.
            var map = PanelMain.Instance!;
            Assert.Equal("第1关", map.levelText!.Value);
            Assert.True(hub.CountDiffering(0, 120, 540, 840, hub.Dominant(0, 120, 540, 840)) > 30000, "the map looks empty");

            host.Run(2.5);
            host.Click(map.playBtn!.GameObject);
            host.Run(0.7);
            Shot("road-4-play.png");
            Assert.True(BattleEntry.Current.IsOpen || PopupManager.OpenPopups.Any(p => p.Labels.Any(l => l.Value == BattleEntry.ClosedTip)),
                "play should enter the battle or say it is not open");
        }
        finally
        {
            TextMeasurer.Current = before;
            // The host goes first: its last frames and the start-up's tasks end while the server still answers.
            try { host.Dispose(); }
            finally { Task.Run(() => server.DisposeAsync().AsTask()).GetAwaiter().GetResult(); }
        }
    }
}
