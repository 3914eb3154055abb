using Engine;
using Engine.Hosting;
using Engine.Input;
using Engine.UI;
using Game.Data;
using Game.Screens;
using Game.Screens.Views;
using Plugins.PrefUtils.Scripts;
using UI.Main;

namespace Window.Tests;

/// <summary>The hub's main screen drawn by the real renderer: the chapter map, the tabs' pages and the hub's popups.</summary>
public class HubScreenshotTests : IClassFixture<RenderFixture>
{
    readonly RenderFixture _f;
    public HubScreenshotTests(RenderFixture f) { _f = f; }

    Image Shot(string name) => _f.Screen(name);

    public static TheoryData<string, int> Screens => new()
    {
        { "map", 14 }, { "offline", 14 }, { "military", 14 }, { "military-locked", 3 }, { "arena", 14 }, { "settings", 14 }, { "branch", 26 }, { "chapter-one", 3 }, { "city", 7 }, { "story", 13 }, { "guide", 3 }, { "legacy-guide", 14 },
    };

    [GLTheory(RenderFixture.FontPath), MemberData(nameof(Screens))]
    public void The_hub_screen_is_drawn_finished(string which, int level)
    {
        using var host = new HeadlessHost(dataDir: Repo.TempDir());
        Screen.Width = 540; Screen.Height = 960;
        InputSystem.EnsureRegistered();
        var before = TextMeasurer.Current;
        Engine.MonoGame.Fonts.FontTextMeasurer.Install(_f.Renderer.Font!);
        try
        {
            Game.GameServices.Compose(); // the game's wiring: its art catalogue draws the currencies
            ServerPlayerPrefs.SetInt("GameLevel", level);
            ServerPlayerPrefs.SetInt("BranchGameLevel", 3);
            // A player past the hub guide's steps: none dims the screen drawn here.
            // The guide's own screen: its first step, on the hero tab, after the second guided battle.
            if (which == "guide") Game.Battle.ExpeditionManager.PlayerSecondExpeditionFight = false;
            else for (int id = 1; id <= 57; id++) ServerPlayerPrefs.SetInt(UI.Guide.GuideManager.KeyOf(id), 1);
            // The maze stand-in opens only for a player whose location is unknown and who has not passed the maze.
            Engine.LocalPrefs.SetInt("IsPassCity", which == "city" ? 0 : 1);
            HubScene.Register();
            CityScene.Register();
            SceneManager.LoadScene(LoadPanelManager.HubScene);
            host.Run(1.0);
            switch (which)
            {
                case "military" or "military-locked": MergeUI.instance!.tab!.SelectTab(MainTabs.Military); break;
                case "arena": MergeUI.instance!.tab!.SelectTab(MainTabs.Arena); break;
                case "settings":
                    Game.Core.PlayerSession.UserId = "100234"; // the server's ids are six digits: shown whole
                    KVRN.DialogAlert.Instance.ShowSettings();
                    break;
                case "branch": PanelMain.Instance!.ShowBranchLine(); break;
                case "legacy-guide": MergeUI.CheckLegacyGuide(9); break; // the developer's T key
                case "offline":
                    // A save whose server refuses connections: the top bar says the progress waits on the device.
                    var sync = new GameObject("存档").AddComponent<ServerDataManager>();
                    sync.serverUrl = "http://127.0.0.1:9/moss_gate/update/user/info";
                    sync.syncDataUrl = "http://127.0.0.1:9/moss_gate/get/user/info";
                    sync.StartHeartBeat();
                    Assert.True(host.RunUntilReal(() => sync.Offline, TimeSpan.FromSeconds(10)));
                    break;
            }
            host.Run(2.0); // past the cloud pass
            var img = Shot($"hub-{which}.png");
            // The old tutorial dims the whole hub: its panel and buttons are what must show.
            Assert.True(img.CountDiffering(0, 0, 540, 960, img.Dominant(0, 0, 540, 960)) > (which == "legacy-guide" ? 8000 : 20000), "the screen looks empty");
        }
        finally { TextMeasurer.Current = before; }
    }
}
