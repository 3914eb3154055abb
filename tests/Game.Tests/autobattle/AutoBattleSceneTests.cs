/*
 * Plays the battle scene through its own screen objects on a headless host: a test loads it with a
 * chosen clock, steps frames until a phase or popup appears, then presses popup buttons by
 * invoking their click events. The constructor composes the services, sets the level and fields
 * two heroes, all before a test loads the scene. The hub scene is registered as a callback that
 * only records its name in _hub, so leaving the battle shows up as a list entry.
 */
using Assets.Scripts.Expedition;
using Engine;
using Engine.UI;
using Game.Data;
using Game.Tests.Data.Economy;
using Hero;
using Plugins.PrefUtils.Scripts;
using Quarry.Scripts.Combat;
using Quarry.Scripts.Combat.Views;

namespace Game.Tests.AutoBattle;

/// <summary>The scene "TestYaBiao" headless: the clock, pause, restart, and the ends that lose a level.</summary>
public class AutoBattleSceneTests : IDisposable
{
    readonly EconomyFixture _f = new(shippedTables: true);
    readonly List<string> _hub = new();

    public AutoBattleSceneTests()
    {
        GameServices.Compose();
        SceneManager.Register(DartsUIManager.HubScene, _ => _hub.Add(DartsUIManager.HubScene));
        ServerPlayerPrefs.SetInt("GameLevel", 26);
        HeroManager.DealHeroData();
        foreach (int id in new[] { 101, 201 }) HeroManager.SaveHeroAlreadyHad(id);
        HeroManager.SetUpHeroId(101, 0);
        HeroManager.SetUpHeroId(201, 1);
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The seconds go into the chapter row before the scene loads, because the battle's clock is
    /// taken from there: 90 shows as 1:30.
    /// </summary>
    DartsUIManager Load(int time) => AutoBattleKit.LoadScene(_f.Host, time);

    void RunUntil(Func<bool> done, double seconds) => AutoBattleKit.RunUntil(_f.Host, done, seconds);

    [Fact]
    public void The_clock_starts_at_the_rows_time_and_pause_holds_the_fight()
    {
        var ui = Load(90);
        Assert.Equal("1:30", ui.combatTimeTxt.Value);
        Assert.All(ui.Battle.Units, u => Assert.NotEqual(Quarry.Scripts.Combat.AutoBattle.FightCommand, u.combatContext.command));
        // Eight seconds is about 480 frames; RunUntil itself fails the test if the phase has not
        // come by then.
        RunUntil(() => ui.State == DartsUIManager.Phase.Fighting, 8);
        // The soldiers' order lands the next frame.
        _f.Host.Step();
        Assert.All(ui.Battle.roster.playerSoldiers, u => Assert.Equal(Quarry.Scripts.Combat.AutoBattle.FightCommand, u.combatContext.command));
        _f.Host.Run(0.5);

        ui.PauseBtnOnClick();
        // Read after the pause, so a second of further frames must leave exactly this value.
        float at = ui.Battle.Time;
        _f.Host.Run(1);
        Assert.Equal(at, ui.Battle.Time);
        Assert.Equal(0, Time.TimeScale);
        PopupManager.Topmost!.GetButton(0).OnClick.Invoke();
        _f.Host.Run(1);
        Assert.False(ui.isPauseGame);
        Assert.True(ui.Battle.Time > at);
    }

    [Fact]
    public void Restart_fights_the_same_level_again_on_an_empty_field()
    {
        var ui = Load(90);
        int units = ui.Battle.Units.Count;
        RunUntil(() => ui.State == DartsUIManager.Phase.Fighting, 8);
        ui.PauseBtnOnClick();
        PopupManager.Topmost!.GetButton(1).OnClick.Invoke();
        _f.Host.Step();
        var again = GameObject.FindObjectOfType<DartsUIManager>()!;
        Assert.NotSame(ui, again);
        Assert.Equal(units, again.Battle.Units.Count);
        // The pause had set the time scale to 0, and a restart that kept it would leave the new
        // fight frozen.
        Assert.Equal(1, Time.TimeScale);
        // The registry of enabled characters is static and outlives a scene, so units left from
        // the first fight would push the count above one battle's worth.
        Assert.Equal(units, global::Tessra.Scripts.Combat.Character.Character.EnabledCharacters.Count);
    }

    [Fact]
    public void The_clock_running_out_loses_the_level_and_get_stronger_opens_the_heroes()
    {
        var ui = Load(1);
        Assert.Equal("00:01", ui.combatTimeTxt.Value);
        // Twelve seconds has to cover the run-up before the fighting as well as the one second on
        // the clock.
        RunUntil(() => PopupManager.Topmost?.PopupName == YTTXWinPopup.DefeatPopup, 12);
        Assert.True(ui.Battle.TimeOver);
        Assert.True(UnifyCountryManager.LastCombatFailed);
        Assert.Equal(1, ValueControl.UnifyCountryGameLevel);
        var stronger = PopupManager.Topmost!.GameObject.GetComponentsInChildren<Button>().First(b => b.Name == YTTXWinPopup.StrongerButton);
        stronger.OnClick.Invoke();
        _f.Host.Step();
        Assert.True(Game.Screens.MergeUI.EnterHeroPanel);
        Assert.False(Game.Screens.MergeUI.EnterUnifyCountry);
        Assert.Equal([DartsUIManager.HubScene], _hub);
    }
}
