/*
 * Runs one arena fight from a prepared save through to the hub, taking a screenshot at the start,
 * during the fight and at the result. The save, the heroes and the two scenes the fight can lead
 * to are set up first, then the arena module is invoked and the battle scene loaded. From there
 * Expect moves the game forward until each stage is reached, and Shot rejects a nearly blank
 * picture.
 */
using Engine;
using Engine.Hosting;
using Engine.UI;
using Game.Screens;
using Game.Screens.Views;
using Hero;
using Plugins.PrefUtils.Scripts;
using Quarry.Scripts.Combat;
using Quarry.Scripts.Combat.Views;

namespace Window.Tests;

/// <summary>
/// An arena fight in the auto-battle scene drawn by the real renderer: the arena's field and the opponent's card
/// (no pause), the fight, its result popup, and its button back to the hub.
/// </summary>
public class ArenaFightWindowTests : IClassFixture<RenderFixture>
{
    readonly RenderFixture _f;
    public ArenaFightWindowTests(RenderFixture f) { _f = f; }

    void Shot(string name)
    {
        // About 4% of the 518,400 pixels must differ from the picture's dominant colour, so a flat
        // fill fails.
        var img = _f.Screen($"arena-fight-{name}.png");
        Assert.True(img.CountDiffering(0, 0, 540, 960, img.Dominant(0, 0, 540, 960)) > 20000, $"{name} looks empty");
    }

    static void Expect(HeadlessHost host, Func<bool> done, double seconds, string what)
    {
        // Time advances in quarter-second steps, at most 32 for a limit of 8 seconds, and the
        // condition is tested once more after the last step.
        for (double t = 0; t < seconds && !done(); t += 0.25) host.Run(0.25);
        Assert.True(done(), what);
    }

    [GLFact]
    public void An_arena_fight_is_fought_against_the_stand_in_opponent_to_its_result()
    {
        if (!File.Exists(RenderFixture.FontPath)) return;
        using var portrait = _f.Portrait();
        var host = portrait.Host;
        Game.GameServices.Compose();
        ServerPlayerPrefs.SetInt("GameLevel", 26);
        for (int id = 1; id <= 57; id++) ServerPlayerPrefs.SetInt(UI.Guide.GuideManager.KeyOf(id), 1);
        LocalPrefs.SetInt("IsPassCity", 1);
        HeroManager.DealHeroData();
        // Both heroes are recorded as owned before they are placed in positions 0 and 1.
        foreach (int id in new[] { 101, 201 }) HeroManager.SaveHeroAlreadyHad(id);
        HeroManager.SetUpHeroId(101, 0);
        HeroManager.SetUpHeroId(201, 1);
        HubScene.Register();
        CityScene.Register();

        // Invoked before the scene loads; the opponent's card and the hidden pause button checked
        // below show that the scene came up as an arena fight.
        Game.Battle.ExpeditionManager.ArenaModule!();
        SceneManager.LoadScene(DartsSystem.SceneName);
        host.Run(1.5);
        var ui = GameObject.FindObjectOfType<DartsUIManager>()!;
        Assert.True(ui.pvp对手信息.GameObject.ActiveInHierarchy);
        Assert.False(ui.pauseBtn.GameObject.ActiveInHierarchy);
        Shot("1-start");
        Expect(host, () => ui.State == DartsUIManager.Phase.Fighting, 8, "the fight never started");
        host.Run(2);
        Shot("2-fight");

        Expect(host, () => ui.dartsSystem.Finished, 130, "the fight never ended");
        Expect(host, () => PopupManager.Topmost != null, 4, "no result popup");
        host.Run(1);
        Shot("3-result");
        host.Click(PopupManager.Topmost!.GetButton(0).GameObject);
        Expect(host, () => SceneManager.ActiveScene?.Name == LoadPanelManager.HubScene, 6, "the result did not lead back to the hub");
    }
}
