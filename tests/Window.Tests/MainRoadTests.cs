using Engine;
using Engine.Hosting;
using Engine.Input;
using Engine.UI;
using Game;
using Game.Data;
using Game.Screens;
using GameServer;
using Plugins.PrefUtils.Scripts;
using QMPlayerIdentity.Scripts;

namespace Window.Tests;

/// <summary>
/// The main road in the real game against the bundled server: start, the loading bar, the hub on the chapter map,
/// a battle and its result, and back on the map with the next section open, with a screenshot at each stop.
/// </summary>
public class MainRoadTests : IClassFixture<RenderFixture>
{
    readonly RenderFixture _f;
    public MainRoadTests(RenderFixture f) { _f = f; }

    Image Shot(string name) => _f.Screen(name);

    [GLFact(RenderFixture.FontPath)]
    public void Start_loading_hub_map_battle_result_and_back()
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

            // A player past the guided battles, so that the hub opens on the chapter map; level 5's win also grants hero
            // fragments. Set at the login, before the bar starts and the hub is built behind it.
            Assert.True(host.RunUntilReal(() => GameStartup.UserId != null, TimeSpan.FromSeconds(20)), "no login");
            ServerPlayerPrefs.SetInt("GameLevel", 5);

            var load = GameObject.FindObjectOfType<LoadPanelManager>(true);
            Assert.True(host.RunUntilReal(() => load is { IsActiveAndEnabled: true, displayProgress: >= 50 }, TimeSpan.FromSeconds(20)), "the loading bar never climbed");
            Shot("road-2-loading.png");
            Assert.True(host.RunUntilReal(() => PanelMain.Instance != null, TimeSpan.FromSeconds(20)), "the hub never opened");
            host.Run(1.5);
            var hub = Shot("road-3-hub.png");
            Assert.Equal(LoadPanelManager.HubScene, SceneManager.ActiveScene.Name);
            var map = PanelMain.Instance!;
            Assert.Equal("第5关", map.levelText!.Value);
            Assert.True(hub.CountDiffering(0, 120, 540, 840, hub.Dominant(0, 120, 540, 840)) > 30000, "the map looks empty");

            host.Click(map.playBtn!.GameObject);
            if (!BattleEntry.Current.IsOpen)
            {
                // A build without the battle: the tip explains it over the map.
                host.Run(0.7);
                Shot("road-4-play.png");
                Assert.Contains(PopupManager.OpenPopups, p => p.Labels.Any(l => l.Value == BattleEntry.ClosedTip));
                return;
            }
            Assert.True(host.RunUntil(() => Game.Battle.ExpeditionSceneMgr.Instance?.Battle != null, 600), "the battle never loaded");
            host.Run(2.5);
            Shot("road-4-battle.png");
            Assert.Equal(5, Game.Battle.ExpeditionSceneMgr.Instance!.Run.Level);

            Game.Battle.ExpeditionSceneMgr.Instance!.OnCompleteGame(true);
            Assert.True(host.RunUntil(() => Game.BattleHeroes.Views.ExpeditionResultView.Current?.Popup is { IsOpen: true }, 1200),
                "no result screen");
            host.Run(0.3);
            Shot("road-5-result.png");
            var result = Game.BattleHeroes.Views.ExpeditionResultView.Current!.Popup;
            // A first multiplied claim is free, so a new player sees only that one.
            var normal = result.GetButton(Game.BattleHeroes.Views.ExpeditionResultView.Normal).GameObject;
            host.Click(normal.ActiveSelf ? normal : result.GetButton(Game.BattleHeroes.Views.ExpeditionResultView.Multiply).GameObject);
            // The claimed rewards show on a popup of their own; closing it leads back to the hub.
            host.Run(1.0);
            Shot("road-5b-claimed.png");
            foreach (var open in PopupManager.OpenPopups.ToList()) open.Hide();

            Assert.True(host.RunUntil(() => PanelMain.Instance != null && SceneManager.ActiveScene.Name == LoadPanelManager.HubScene, 600), "no way back to the hub");
            host.Run(1.5);
            Shot("road-6-back-on-map.png");
            Assert.Equal(6, ValueControl.GameLevel);
            var next = PanelMain.Instance!.chapters[0].sectionItems.Single(i => i.sectionId == 6);
            Assert.Equal(SectionState.Current, next.State);
            Assert.Equal(SectionState.Cleared, PanelMain.Instance.chapters[0].sectionItems.Single(i => i.sectionId == 5).State);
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
