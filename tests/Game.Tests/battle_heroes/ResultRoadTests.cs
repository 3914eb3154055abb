using System.Collections;
using Assets.Scripts.Arena;
using Engine;
using Engine.Hosting;
using Engine.Input;
using Engine.UI;
using Game.Battle;
using Game.BattleHeroes;
using Game.BattleHeroes.Views;
using Game.Data;
using Game.Tests.Battle;
using Game.Tests.Support;
using Game.Ui;
using Plugins.PrefUtils.Scripts;

namespace Game.Tests.BattleHeroes;

/// <summary>
/// The battle scene with the game's wiring and a hub stand-in: battles end, the result screens open, and their
/// real buttons are pressed as a player presses them.
/// </summary>
sealed class ResultRoad : IDisposable
{
    public const string HubButton = "大厅按钮";
    public readonly SaveFixture Save = new();
    public int HubPresses;
    public HeadlessHost Host => Save.Host;

    public ResultRoad(int mainLevel)
    {
        GameServices.Compose();
        // No hero layer and no blessing picks: the fight starts at once and only the result screens open popups.
        ExpeditionSceneMgr.Attach = null;
        Screen.Width = 540;
        Screen.Height = 960;
        InputSystem.EnsureRegistered();
        SceneManager.Register(UIGameOverExpedition.HubScene, _ =>
        {
            var canvas = GameObject.CreateUI("大厅").AddComponent<Canvas>();
            UiStyle.Button(HubButton, canvas.Transform, "出征", primary: true, 360, 140, 0, 0).OnClick.AddListener(() => HubPresses++);
        });
        ServerPlayerPrefs.SetInt("GameLevel", mainLevel);
        ServerPlayerPrefs.SetInt("BranchGameLevel", 3);
    }

    public static BattleSetup Setup(int level, SectionType type) => BattleFixture.Setup(BattleFixture.Section(level: level, type: type));

    public static ExpeditionBattle Battle => ExpeditionSceneMgr.Instance!.Battle!;

    /// <summary>Loads the battle of the section (the given setup, or the game's own when null) and lets its first frame run.</summary>
    public void Enter(int level, SectionType type, BattleSetup? setup, int staminaCost = 0)
    {
        SceneManager.LoadScene(ExpeditionManager.SceneName, new ExpeditionRun(level, type) { Setup = setup, StaminaCost = staminaCost });
        Host.Step();
    }

    /// <summary>Ends the running battle and waits for its result screen.</summary>
    public Popup? End(bool win)
    {
        Battle.OnCompleteGame(win);
        Host.Run(1.3);
        return PopupManager.OpenPopups.SingleOrDefault(p => p.PopupName == ExpeditionResultView.Template);
    }

    public void Press(Button b)
    {
        Assert.True(b.GameObject.ActiveInHierarchy, $"按钮 {b.GameObject.Name} 未显示");
        Host.Click(b.GameObject);
        Host.Run(0.6);
    }

    /// <summary>Nothing is left open, and the screen expected next is on top and answers a press.</summary>
    public void AssertOnTop(string scene)
    {
        Assert.Empty(PopupManager.OpenPopups.Where(p => p.IsOpen).Select(p => p.PopupName));
        Assert.Equal(scene, SceneManager.ActiveScene.Name);
        if (scene == UIGameOverExpedition.HubScene)
        {
            Host.Click(HubButton);
            Assert.Equal(1, HubPresses);
            return;
        }
        Host.Click("暂停");
        Host.Run(0.3);
        Assert.Equal(Game.Battle.Views.BattlePopups.Pause, Assert.Single(PopupManager.OpenPopups).PopupName);
    }

    public void Dispose()
    {
        ExpeditionSceneMgr.SetupFor = null;
        Save.Dispose();
    }
}

/// <summary>Every road out of a result screen closes it and leaves the next screen on top and taking presses.</summary>
public class ResultRoadTests
{
    const string Hub = UIGameOverExpedition.HubScene, Battle = ExpeditionManager.SceneName;

    static IEnumerator Watched(Action<bool> done) { done(true); yield break; }

    [Theory]
    // section type, won, main level, road → the screen on top afterwards
    [InlineData(SectionType.Main, true, 3, "claim", Hub)]
    [InlineData(SectionType.Main, true, 10, "claim after the free multiplied one", Hub)]
    [InlineData(SectionType.Main, true, 10, "multiplied", Hub)]
    [InlineData(SectionType.Main, true, 10, "multiplied after the ad", Hub)]
    [InlineData(SectionType.Main, true, 10, "retry", Battle)]
    [InlineData(SectionType.Main, false, 3, "claim", Hub)]
    [InlineData(SectionType.Main, false, 3, "claim at the first defeat", Hub)]
    [InlineData(SectionType.Main, false, 10, "grow stronger", Hub)]
    [InlineData(SectionType.Main, false, 10, "retry", Battle)]
    [InlineData(SectionType.Branch, true, 3, "claim", Hub)]
    [InlineData(SectionType.Branch, true, 10, "multiplied", Hub)]
    [InlineData(SectionType.Branch, true, 10, "retry", Battle)]
    [InlineData(SectionType.Branch, false, 3, "claim", Hub)]
    [InlineData(SectionType.Branch, false, 10, "grow stronger", Hub)]
    [InlineData(SectionType.Branch, false, 3, "retry", Battle)]
    public void A_single_section_result_closes_on_every_road(SectionType type, bool win, int mainLevel, string road, string next)
    {
        using var r = new ResultRoad(mainLevel);
        int level = type == SectionType.Main ? mainLevel : 3;
        r.Enter(level, type, ResultRoad.Setup(level, type));
        // The first defeat has its own panel; the other roads are those of every later one.
        ValueControl.是否首次失败 = road == "claim at the first defeat";
        if (road is "claim after the free multiplied one" or "multiplied after the ad") UIGameOverExpedition.是第一次多倍奖励 = false;
        var popup = r.End(win)!;
        Assert.NotNull(popup);
        var view = ExpeditionResultView.Current!;
        switch (road)
        {
            case "claim after the free multiplied one":
                r.Host.Run(UIGameOverExpedition.NormalClaimDelay + 0.2);
                r.Press(popup.GetButton(ExpeditionResultView.Normal));
                break;
            case "claim" or "claim at the first defeat":
                if (!win) Assert.Equal(road == "claim" ? "战斗失败" : "胜败乃兵家常事", popup.Labels[0].Value);
                r.Press(popup.GetButton(ExpeditionResultView.Normal));
                break;
            case "grow stronger":
                r.Press(popup.GetButton(ExpeditionResultView.Stronger));
                break;
            case "multiplied" or "multiplied after the ad":
                view.Settlement.BuyCard = (_, done) => Watched(done);
                r.Press(popup.GetButton(ExpeditionResultView.Multiply));
                // The granted rewards show over the battle; closing them leads on.
                var claim = Assert.Single(PopupManager.OpenPopups, p => p.IsOpen);
                Assert.NotEqual(ExpeditionResultView.Template, claim.PopupName);
                r.Press(claim.Buttons.First(b => b.GameObject.ActiveInHierarchy));
                break;
            case "retry":
                ExpeditionSceneMgr.SetupFor = (_, _) => ResultRoad.Setup(level, type);
                r.Press(popup.GetButton(ExpeditionResultView.AgainButton));
                Assert.Equal((level, type), (ResultRoad.Battle.Setup.Level, ResultRoad.Battle.Setup.Type));
                Assert.False(ResultRoad.Battle.isEnd);
                break;
        }
        r.AssertOnTop(next);
        // The hub is told what to open as it loads: the hero tab to grow stronger, the branch popup after a branch section.
        if (next == Hub)
            Assert.Equal(new Game.Ui.HubReturn { HeroTab = road == "grow stronger", BranchPopup = type == SectionType.Branch },
                Game.Ui.HubReturn.Of(SceneManager.ActiveScene));
    }

    [Theory]
    // won → the end sound, whether the arena's defeat popup opens
    [InlineData(false, "", true)]
    [InlineData(true, "胜利", false)]
    public void An_arena_fight_on_the_map_ends_without_a_result_screen_and_a_lost_one_shows_its_defeat_popup(bool win, string sound, bool popup)
    {
        using var r = new ResultRoad(20);
        var starts = new List<BattleReport>();
        ExpeditionSceneMgr.ReportSink = starts.Add;
        Game.Arena.ArenaMatchingInfoManager.ArenaTimes = 6;
        r.Enter(1, SectionType.PVP, ResultRoad.Setup(1, SectionType.PVP));
        ResultRoad.Battle.ArenaGameStart(); // the arena intro
        r.Host.Run(MissionTipsMgr.BannerSeconds + 0.2);
        // The fight's start is reported as an arena fight's, with the count of fights started.
        Assert.Equal((BattleReport.StartPvp, 6), (Assert.Single(starts).Event, starts[0].total_pvp_num));
        var sounds = new List<string>();
        ResultRoad.Battle.Sound = sounds.Add;
        Assert.Null(r.End(win));
        Assert.Equal(sound, string.Join(" ", sounds));
        var open = PopupManager.OpenPopups.Where(p => p.IsOpen).ToList();
        if (!popup) { Assert.Empty(open); return; }
        var defeat = Assert.Single(open);
        Assert.Equal("YTTXDefeatPop", defeat.PopupName);
        // Its button closes it and leads back to the hub.
        r.Press(defeat.GetButton(0));
        r.Host.Run(0.5);
        r.AssertOnTop(Hub);
    }

    [Theory]
    // won, level of the run (it ends at 6), button → the screen on top afterwards, the end reports of the section
    [InlineData(false, 5, "返回", Hub, "失败 中途退出")]
    [InlineData(false, 5, "重新挑战", Battle, "失败")]
    [InlineData(true, 5, "返回", Hub, "成功 中途退出")]
    [InlineData(true, 5, "下一关", Battle, "成功 中途退出")]
    [InlineData(true, 6, "领取奖励", Hub, "成功 中途退出")]
    [InlineData(true, 6, "双倍领取", Hub, "成功 中途退出")]
    public void A_continuous_run_result_closes_on_every_road(bool win, int level, string button, string next, string reports)
    {
        using var r = new ResultRoad(10);
        var ends = new List<string>();
        ExpeditionSceneMgr.ReportSink = report => { if (report.Event == BattleReport.EndPlay) ends.Add(report.result); };
        SceneManager.LoadScene(Battle, ExpeditionRun.SetContinuousChapterID(5, 6) with { Level = level, Setup = ResultRoad.Setup(level, SectionType.Main) });
        r.Host.Step();
        var popup = r.End(win)!;
        Assert.NotNull(popup);
        ExpeditionResultView.Current!.Continuous!.BuyCard = (_, done) => Watched(done);
        if (next == Battle) ExpeditionSceneMgr.SetupFor = (_, _) => ResultRoad.Setup(win ? level + 1 : 5, SectionType.Main);
        r.Press(popup.Buttons.Single(b => b.GameObject.ActiveInHierarchy && b.GetComponentInChildren<Text>()!.Value == button));
        r.AssertOnTop(next);
        // Moving on or leaving from the result reports the section left behind as a quit as well.
        Assert.Equal(reports, string.Join(" ", ends));
    }

    [Theory]
    // the upload fails first, the retry is pressed
    [InlineData(false, false)]
    [InlineData(true, true)]
    [InlineData(true, false)]
    public void The_arena_result_and_its_failed_upload_dialog_close_on_every_road(bool failFirst, bool retry)
    {
        using var expected = LogExpect.Errors("上传结果失败", "断网");
        using var r = new ResultRoad(20);
        int reports = 0;
        UIGameOverExpedition.Hooks = new UIGameOverExpedition.Services
        {
            ReportCombatCompleted = _ => ++reports == 1 && failFirst ? Task.FromException<string>(new InvalidOperationException("断网")) : Task.FromResult("1,100"),
        };
        var view = ExpeditionResultView.ShowArena(ArenaRanking.第一, false)!;
        r.Host.Run(0.5);
        if (failFirst)
        {
            var dialog = PopupManager.OpenPopups.Last(p => p.IsOpen);
            Assert.Equal("结算失败", dialog.Labels[0].Value);
            if (!retry)
            {
                // Closed without the retry: back to the hub, the panel under it gone too.
                dialog.Hide();
                r.Host.Run(0.6);
                r.AssertOnTop(Hub);
                return;
            }
            r.Press(dialog.GetButton(0));
        }
        Assert.True(view.Settlement.PVPGranted);
        r.Press(view.Popup.GetButton(ExpeditionResultView.Normal));
        r.AssertOnTop(Hub);
    }
}
