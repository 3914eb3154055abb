/*
 * Follows the hub from its opening to the place it sends the player: the maze, a first battle or
 * the chapter map. MergeUI.Decide is checked directly with plain values, and the other tests set
 * up a HubFixture with a level and a maze state, call Open, then read the active scene, the
 * selected tab or the battles recorded in f.Battle. Static flags and delegates that steer the
 * opening have to be set before Open.
 */
using CityBattle;
using Engine;
using Engine.Hosting;
using Engine.UI;
using Game.Data;
using Game.Screens;
using UI.Main;

namespace Game.Tests.Screens;

public class HubRoutingTests
{
    /// <summary>
    /// The maze needs a listed city that is not yet passed, and it wins over the level, even level
    /// 30. Otherwise levels 1 and 2 go to the first battles and level 3 onward to the map.
    /// </summary>
    [Theory]
    [InlineData(true, false, 1, HubRoute.Maze)]
    [InlineData(true, false, 30, HubRoute.Maze)]
    [InlineData(true, true, 1, HubRoute.FirstBattles)]
    [InlineData(false, false, 2, HubRoute.FirstBattles)]
    [InlineData(false, false, 3, HubRoute.ChapterMap)]
    [InlineData(true, true, 40, HubRoute.ChapterMap)]
    public void The_hub_routes_by_location_maze_and_main_level(bool cityInList, bool passedCity, int level, HubRoute expected) =>
        Assert.Equal(expected, MergeUI.Decide(cityInList, passedCity, level));

    [Fact]
    public void A_failed_location_lookup_before_the_maze_opens_the_maze_at_level_4()
    {
        // Level 7 would route to the chapter map if the city were passed, so reaching the maze
        // scene depends on the unpassed city alone.
        using var f = new HubFixture(level: 7, passedCity: false);
        f.Open();
        Assert.Equal(CityMainManager.SceneName, SceneManager.ActiveScene.Name);
        Assert.Equal(CityMainManager.HubMazeLevel, CityMainManager.cityLevel);
        Assert.Empty(f.Battle.Entered);
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(2, true)]
    [InlineData(3, false)]
    public void The_first_two_levels_go_straight_into_their_battle(int level, bool enters)
    {
        using var f = new HubFixture(level);
        f.Open();
        // Level 3 must leave the battle list empty, yet the main panel exists in all three cases.
        Assert.Equal(enters ? new[] { (level, SectionType.Main) } : Array.Empty<(int, SectionType)>(), f.Battle.Entered);
        Assert.NotNull(PanelMain.Instance);
    }

    [Fact]
    public void Without_a_battle_in_the_build_the_first_level_explains_and_the_map_stays()
    {
        using var f = new HubFixture(level: 1);
        // Closed before Open, because a level 1 hub tries to enter its battle while opening.
        f.Battle.IsOpen = false;
        f.Open();
        Assert.Contains(BattleEntry.ClosedTip, f.Shown);
        Assert.Equal(LoadPanelManager.HubScene, SceneManager.ActiveScene.Name);
        Assert.True(f.Map.IsActiveAndEnabled);
        Assert.Equal("第1关", f.Map.levelText!.Value);
    }

    [Fact]
    public void The_hero_return_flag_wins_and_the_unify_flag_waits_for_the_next_entry()
    {
        using var f = new HubFixture(level: 12);
        // Both flags are raised at once to show their order: the hero flag is used up by this
        // opening, the other survives it.
        MergeUI.EnterHeroPanel = true;
        MergeUI.EnterUnifyCountry = true;
        f.Open();
        Assert.Equal(MainTabs.Hero, f.Tabs.Selected!.tab);
        Assert.False(MergeUI.EnterHeroPanel);
        Assert.True(MergeUI.EnterUnifyCountry);
        Assert.True(MergeUI.ShouldShowYttxFailGuide, "no hero gift was offered, so the failure guide may show");
    }

    [Fact]
    public void Key_handlers_exist_only_for_key_like_currencies()
    {
        using var f = new HubFixture();
        f.Open();
        var key = MergeUI.GetChangeKeyAction(Entity.BonusType.TurntableKey)!;
        key(2, Statistics.MoneyMethods.转盘券);
        Assert.Equal(2, Player.PlayerAssetsManager.Instance.GetFinancial(Entity.BonusType.TurntableKey));
        // The expectation covers just the Gold lookup, which returns null and logs an error
        // instead of throwing.
        using (LogExpect.Errors("没有对应的钥匙"))
            Assert.Null(MergeUI.GetChangeKeyAction(Entity.BonusType.Gold));
        Assert.True(f.Save.Logged("配置错误：Gold，没有对应的钥匙"));
    }

    [Fact]
    public void The_scene_entry_chooses_the_section_and_loads_the_battle_scene()
    {
        using var f = new HubFixture(level: 8);
        Game.Battle.Views.ExpeditionScene.Register();
        // Set after the fixture exists and before the click, so the play button goes through the
        // scene entry and f.Battle is not consulted.
        BattleEntry.Current = new SceneBattleEntry();
        f.Open();
        f.Host.Click(f.Map.playBtn!.GameObject);
        Assert.True(f.Host.RunUntil(() => SceneManager.ActiveScene.Name == Game.Battle.ExpeditionManager.SceneName, 300));
        var run = Game.Battle.ExpeditionSceneMgr.Instance!.Run;
        // The run must carry the level, section and stamina cost chosen in the hub across the
        // scene change.
        Assert.Equal((8, SectionType.Main, ExpeditionStaminaMgr.EntryCost), (run.Level, run.Type, run.StaminaCost));
    }

    [Fact]
    public void The_maze_cover_fades_and_enters_the_main_level()
    {
        using var f = new HubFixture(level: 7, passedCity: false);
        // The maze calls this delegate once its cover has closed; here it leads to the fixture's
        // recorded battle entry.
        CityBattleManager.EnterMainBattle = () => BattleEntry.TryEnter(ValueControl.GameLevel, SectionType.Main);
        f.Open();
        var city = CityBattleManager.Instance!;
        city.OnOpenCover();
        // The entry falls between 1.3 and 1.6 seconds after the cover starts: at 1.3 the cover is
        // over 0.7 opaque with no battle entered, and 0.3 later level 7 is.
        f.Host.Run(1.3);
        Assert.Empty(f.Battle.Entered);
        Assert.True(city.m_Cover!.Color.A > 0.7f);
        f.Host.Run(0.3);
        Assert.Equal(new[] { (7, SectionType.Main) }, f.Battle.Entered);
    }
}
