using Engine;
using Engine.UI;
using Entity;
using Game.Battle;
using Game.BattleHeroes;
using Game.BattleHeroes.Views;
using Game.Data;
using Game.Tests.Support;
using Player;

namespace Game.Tests.BattleHeroes;

/// <summary>The tutorial levels run as guided battles, from the game's own tables and maps.</summary>
public class GuidedBattleTests
{
    [Theory]
    // level, type, its tutorial still to do → guided
    [InlineData(1, SectionType.Main, true, true)]
    [InlineData(2, SectionType.Main, true, true)]
    [InlineData(3, SectionType.Main, true, true)]
    [InlineData(4, SectionType.Main, true, true)]
    [InlineData(4, SectionType.Main, false, false)]
    [InlineData(1, SectionType.Main, false, false)]
    [InlineData(5, SectionType.Main, true, false)]
    [InlineData(1, SectionType.Branch, true, false)]
    public void The_four_tutorial_levels_are_guided_while_their_tutorial_is_to_do(int level, SectionType type, bool todo, bool guided)
    {
        using var save = new SaveFixture();
        ExpeditionManager.PlayerFirstExpeditionFight = ExpeditionManager.PlayerSecondExpeditionFight = todo;
        ExpeditionManager.PlayerThreeExpeditionFight = ExpeditionManager.PlayerFourExpeditionFight = todo;
        Assert.Equal(guided, BattleSetup.FromGame(level, type, seed: 1).IsShowGuide);
    }

    [Fact]
    public void The_first_guided_battle_runs_long_and_fast_without_pause_and_leads_into_the_second_without_a_panel()
    {
        using var r = new ResultRoad(1);
        r.Enter(1, SectionType.Main, null);
        var first = ResultRoad.Battle;
        Assert.True(first.IsShowGuide);
        Assert.Null(GameObject.Find("暂停")); // hidden
        r.Host.Run(0.5);
        Assert.True(first.IsStarted); // no banner, no blessing pick
        Assert.Equal("16:40", first.Clock.m_ResidueTime);
        Assert.Equal(1.5f, Time.TimeScale);
        r.Host.Run(120);
        Assert.False(first.Clock.决战时刻Shown); // the decisive moment never comes

        Assert.Null(r.End(true));
        Assert.Empty(PopupManager.OpenPopups);
        Assert.Equal(2, ValueControl.GameLevel);
        Assert.Equal(UIGameOverExpedition.WinScore, PlayerAssetsManager.Instance.GetFinancial(BonusType.WarMakesScore));
        // Behind the black cover the second guided battle loads and opens out of it.
        Assert.True(ExpeditionSceneMgr.Instance!.CoverAlpha > 0);
        Assert.True(r.Host.RunUntil(() => ExpeditionSceneMgr.Instance?.Battle is { } b && b != first, 600));
        var second = ResultRoad.Battle;
        Assert.Equal((2, true), (second.Setup.Level, second.IsShowGuide));
        Assert.True(ExpeditionSceneMgr.Instance!.CoverAlpha > 0.9f);
        r.Host.Run(ExpeditionSceneMgr.CoverSeconds + 0.1);
        Assert.Equal(0, ExpeditionSceneMgr.Instance!.CoverAlpha);

        // Its result offers the plain claim only, and the claim leaves for the hub.
        var popup = r.End(true)!;
        Assert.NotNull(popup);
        Assert.False(popup.GetButton(ExpeditionResultView.Multiply).GameObject.ActiveSelf);
        r.Press(popup.GetButton(ExpeditionResultView.Normal));
        r.AssertOnTop(UIGameOverExpedition.HubScene);
        Assert.Equal(3, ValueControl.GameLevel);
    }
}

/// <summary>Entering a battle costs stamina once its section is set up; a lost battle gives back what its entry took.</summary>
public class BattleEntryStaminaTests
{
    [Fact]
    public void The_entry_is_charged_when_the_section_loads_and_a_lost_battle_then_a_free_retry_give_back_only_that()
    {
        using var r = new ResultRoad(8);
        ExpeditionStaminaMgr.SetStamina(ExpeditionStaminaMgr.maxStaminaNum);
        r.Enter(8, SectionType.Main, ResultRoad.Setup(8, SectionType.Main), ExpeditionStaminaMgr.EntryCost);
        Assert.Equal(25, ExpeditionStaminaMgr.OnGetStamina());
        ValueControl.是否首次失败 = false;
        var popup = r.End(false)!;
        Assert.Equal(30, ExpeditionStaminaMgr.OnGetStamina());
        // The retry is free, so losing it again gives nothing back.
        ExpeditionSceneMgr.SetupFor = (_, _) => ResultRoad.Setup(8, SectionType.Main);
        r.Press(popup.GetButton(ExpeditionResultView.AgainButton));
        Assert.Equal(30, ExpeditionStaminaMgr.OnGetStamina());
        r.End(false);
        Assert.Equal(30, ExpeditionStaminaMgr.OnGetStamina());
    }

    [Fact]
    public void A_section_that_cannot_be_set_up_costs_no_stamina()
    {
        using var expected = LogExpect.Errors("无法进入关卡");
        using var r = new ResultRoad(8);
        ExpeditionStaminaMgr.SetStamina(12);
        r.Enter(98765, SectionType.Main, null, ExpeditionStaminaMgr.EntryCost);
        r.Host.Run(0.5);
        Assert.Null(ExpeditionSceneMgr.Instance?.Battle);
        Assert.Equal(12, ExpeditionStaminaMgr.OnGetStamina());
        Assert.Equal(UIGameOverExpedition.HubScene, SceneManager.ActiveScene.Name);
    }

    [Theory]
    // stamina at entry, entry paid, gained during the battle → after the lost battle
    [InlineData(30, true, 0, 30)]
    [InlineData(12, true, 0, 12)]
    [InlineData(30, true, 3, 30)]  // regenerated meanwhile: not past the maximum
    [InlineData(40, true, 0, 40)]  // an ad's extra stays, nothing more
    [InlineData(30, false, 0, 30)] // a free entry took nothing and gets nothing
    [InlineData(20, false, 0, 20)]
    public void A_refund_is_what_the_entry_took_up_to_the_maximum(int atEntry, bool paid, int gained, int after)
    {
        using var save = new SaveFixture();
        ExpeditionStaminaMgr.SetStamina(atEntry);
        var charge = paid ? ExpeditionStaminaMgr.Charge() : default;
        ExpeditionStaminaMgr.SetStamina(ExpeditionStaminaMgr.OnGetStamina() + gained);
        ExpeditionStaminaMgr.Refund(charge);
        Assert.Equal(after, ExpeditionStaminaMgr.OnGetStamina());
    }
}

/// <summary>What a battle hands to the rest of the game as it is fought.</summary>
public class BattleScoreTests
{
    [Fact]
    public void Enemy_soldiers_killed_by_the_player_reach_the_battle_pass_score_as_they_fall()
    {
        using var r = new ResultRoad(10);
        r.Enter(10, SectionType.Main, ResultRoad.Setup(10, SectionType.Main));
        r.Host.Run(0.5);
        var e1 = ResultRoad.Battle.Builds.First(b => b.Name == "E1");
        int before = e1.SoldierNum;
        e1.OnApplyDamage(BuildBelong.Player, e1.soldierPower * 3, null);
        r.Host.Step(2);
        Assert.Equal(3, before - e1.SoldierNum);
        Assert.Equal(3, PlayerAssetsManager.Instance.GetFinancial(BonusType.WarMakesScore));
    }

    [Fact]
    public void Holding_the_key_buildings_shows_its_tip_and_a_main_win_reports_the_new_level()
    {
        using var r = new ResultRoad(10);
        var analytics = new Game.Tests.Ads.RecordingAnalytics();
        QM.Hub.DUVezAnalytics.CreateImplementation(new List<QM.Hub.IAnalytics> { analytics }, new QM.Hub.AnalyticsConfig());
        var section = Game.Tests.Battle.BattleFixture.Section(level: 10, mission: MissionType.OccupySpecific, para: "30");
        r.Enter(10, SectionType.Main, Game.Tests.Battle.BattleFixture.Setup(section));
        r.Host.Run(2.5);
        ResultRoad.Battle.Mission.OnMissionOccupyClock(BuildBelong.Player);
        r.Host.Step();
        Assert.Contains(PopupManager.OpenPopups, p => p.IsOpen && p.Labels.Any(l => l.Value == "成功占领建筑30秒"));
        r.Host.Run(1.2);
        Assert.Equal(11, ValueControl.GameLevel);
        Assert.Contains(("level", "11", false), analytics.UserProps);
    }
}
