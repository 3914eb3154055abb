using Engine;
using Engine.Hosting;
using Engine.Input;
using Engine.UI;
using Game.Screens;
using Game.Screens.Views;
using Hero;
using Player;
using Plugins.PrefUtils.Scripts;
using Quarry.Scripts.Combat;
using Quarry.Scripts.Combat.Views;

namespace Window.Tests;

/// <summary>
/// The unify-the-country campaign walked with the pointer and drawn by the real renderer: the hub's entrance, the
/// chapter select, the chapter map, the level detail, the auto-battle "TestYaBiao" (start, pause and continue, the
/// fight to its end), the victory popup and its confirm, back on the hub with the campaign reopened at the next level;
/// and the scene as an arena fight.
/// </summary>
public class CampaignWindowTests : IClassFixture<RenderFixture>
{
    readonly RenderFixture _f;
    public CampaignWindowTests(RenderFixture f) { _f = f; }

    void Shot(string name)
    {
        var img = _f.Screen(name.StartsWith("arena-") ? name + ".png" : $"campaign-{name}.png");
        Assert.True(img.CountDiffering(0, 0, 540, 960, img.Dominant(0, 0, 540, 960)) > 20000, $"{name} looks empty");
    }

    static void Expect(HeadlessHost host, Func<bool> done, double seconds, string what)
    {
        for (double t = 0; t < seconds && !done(); t += 0.25) host.Run(0.25);
        Assert.True(done(), what);
    }

    /// <summary>A player past the guides with what a player owns when the campaign opens, the game wired.</summary>
    static void Prepare()
    {
        Game.GameServices.Compose();
        // What a player owns when the campaign opens, at a main level past the guides.
        CampaignPreset.ApplyOnce();
        ServerPlayerPrefs.SetInt("GameLevel", 26);
        for (int id = 1; id <= 57; id++) ServerPlayerPrefs.SetInt(UI.Guide.GuideManager.KeyOf(id), 1);
        LocalPrefs.SetInt("IsPassCity", 1);
    }

    static Button ButtonOf(Popup popup, string name) => popup.GameObject.GetComponentsInChildren<Button>().First(b => b.Name == name);

    [GLFact]
    public void A_campaign_level_is_fought_from_the_hub_to_its_reward_and_the_campaign_reopens()
    {
        if (!File.Exists(RenderFixture.FontPath)) return;
        using var portrait = _f.Portrait();
        var host = portrait.Host;
        Prepare();
        int gold = PlayerAssetsManager.Instance.GetFinancial(Entity.BonusType.Gold);
        HubScene.Register();
        CityScene.Register();
        SceneManager.LoadScene(LoadPanelManager.HubScene);
        host.Run(1.0);
        HubPopups.PutAwayWeekGoals(host);

        // A first visit: the chapter select, chapter 1 current, the rest under clouds.
        host.Click(GameObject.FindObjectOfType<YttxPlayIndicator>()!.按钮!.GameObject);
        Expect(host, () => PopupManager.Topmost?.PopupName == UnifyCountryManager.SelectPopup, 3, "the entrance did not open the chapter select");
        // The cloud pass covers the opening, then clears.
        host.Run(3.0);
        Shot("1-chapters");
        var select = PopupManager.Topmost!;
        // A clouded chapter takes no click: the tap at its seat falls through to the sea.
        host.Click(ButtonOf(select, "区域2").GameObject.Transform.Find("章名")!.GameObject);
        host.Run(0.5);
        Assert.Same(select, PopupManager.Topmost);
        host.Click(ButtonOf(select, "区域1").GameObject.Transform.Find("章名")!.GameObject);
        Expect(host, () => PopupManager.Topmost?.PopupName == UnifyCountryManager.MapPopup, 3, "the chapter did not open its map");
        host.Run(3.0);
        Shot("2-map");
        Assert.False(UnifyCountryManager.IsFirstTurnUnifyCountry);
        // The map is dragged with the mouse along its road.
        var mapParent = PopupManager.Topmost!.GameObject.GetComponent<UnifyCountryManager>()!.mapParent!;
        float before = mapParent.AnchoredPosition.X;
        var centre = HeadlessInput.ScreenCenter(mapParent.Parent!.GameObject);
        host.Drag(centre, centre - new System.Numerics.Vector2(300, 0), steps: 12);
        host.Run(0.8);
        Assert.True(mapParent.AnchoredPosition.X < before - 100, "the map did not follow the drag");
        Shot("2-map-dragged");

        host.Click(ButtonOf(PopupManager.Topmost!, UnifyCountryScreens.FightButton).GameObject);
        Expect(host, () => PopupManager.Topmost?.PopupName == UnifyCountryManager.DetailPopup, 3, "出战 did not open the level detail");
        host.Run(0.6);
        Shot("3-detail");
        host.Click(ButtonOf(PopupManager.Topmost!, UnifyCountryScreens.FightButton).GameObject);
        Expect(host, () => SceneManager.ActiveScene?.Name == DartsSystem.SceneName, 3, "开战 did not load the battle");

        // The start sequence: the camera over the player's camp, then the banner; the clock waits at the row's time.
        var ui = GameObject.FindObjectOfType<DartsUIManager>()!;
        host.Run(1.5);
        Shot("4-start");
        Assert.Equal("1:30", ui.combatTimeTxt.Value);
        Expect(host, () => ui.State == DartsUIManager.Phase.Fighting, 8, "the fight never started");
        host.Run(1.5);
        Shot("5-fight");
        // A hero's skill lands with its effect drawn on the field.
        Expect(host, () => UI.Arena.ClashCombat.Skills.ParticleController.Playing.Count > 0, 15, "no skill effect was shown");
        host.Run(0.3);
        Shot("5-skill");

        // Pause holds the clock; continue resumes.
        host.Click(ui.pauseBtn.GameObject);
        host.Run(0.6);
        Assert.Equal(UI.Common.PausePopup.Name, PopupManager.Topmost?.PopupName);
        float at = ui.Battle.Time;
        Shot("6-pause");
        host.Run(0.5);
        Assert.Equal(at, ui.Battle.Time);
        host.Click(PopupManager.Topmost!.GetButton(0).GameObject);
        host.Run(0.8);
        Assert.False(ui.isPauseGame);

        Expect(host, () => PopupManager.Topmost?.PopupName == UI.Bonus.BonusUtils.BonusPopupYTTXWin, 40, "the level was not won");
        host.Run(0.8);
        Shot("7-won");
        // Granted at the win, before any button.
        Assert.True(PlayerAssetsManager.Instance.GetFinancial(Entity.BonusType.Gold) > gold);
        Assert.Equal(2, Game.Data.ValueControl.UnifyCountryGameLevel);

        host.Click(PopupManager.Topmost!.GetButton(0).GameObject);
        Expect(host, () => SceneManager.ActiveScene?.Name == LoadPanelManager.HubScene && PopupManager.Topmost?.PopupName == UnifyCountryManager.MapPopup,
            6, "the hub did not reopen the campaign");
        host.Run(3.0);
        Shot("8-back-on-the-map");
        host.PressKey(Key.Escape);
        host.Run(0.8);
        Assert.NotEqual(UnifyCountryManager.MapPopup, PopupManager.Topmost?.PopupName);
    }

    /// <summary>The same scene as an arena fight: the arena's field and the opponent's card (no pause), the fight, its result and the road home.</summary>
    [GLFact]
    public void An_arena_fight_is_fought_against_the_stand_in_opponent_to_its_result()
    {
        if (!File.Exists(RenderFixture.FontPath)) return;
        using var portrait = _f.Portrait();
        var host = portrait.Host;
        Prepare();
        HubScene.Register();
        CityScene.Register();

        Game.Battle.ExpeditionManager.ArenaModule!();
        SceneManager.LoadScene(DartsSystem.SceneName);
        host.Run(1.5);
        var ui = GameObject.FindObjectOfType<DartsUIManager>()!;
        Assert.True(ui.pvp对手信息.GameObject.ActiveInHierarchy);
        Assert.False(ui.pauseBtn.GameObject.ActiveInHierarchy);
        Shot("arena-fight-1-start");
        Expect(host, () => ui.State == DartsUIManager.Phase.Fighting, 8, "the fight never started");
        host.Run(2);
        Shot("arena-fight-2-fight");

        Expect(host, () => ui.dartsSystem.Finished, 130, "the fight never ended");
        Expect(host, () => PopupManager.Topmost != null, 4, "no result popup");
        host.Run(1);
        Shot("arena-fight-3-result");
        host.Click(PopupManager.Topmost!.GetButton(0).GameObject);
        Expect(host, () => SceneManager.ActiveScene?.Name == LoadPanelManager.HubScene, 6, "the result did not lead back to the hub");
    }
}
