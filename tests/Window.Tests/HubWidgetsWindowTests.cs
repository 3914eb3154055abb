using Engine;
using Engine.Hosting;
using Engine.Input;
using Engine.UI;
using Game.Screens;
using Game.Screens.Views;
using Plugins.PrefUtils.Scripts;

namespace Window.Tests;

/// <summary>
/// The hub's widgets walked from the chapter map with the pointer and drawn by the real renderer: the level strip and
/// enemy portraits, the folding button column, the branch star milestones, and in a developer build the developer
/// panel and the older settings dialog, each closed again by its own button or the back key.
/// </summary>
public class HubWidgetsWindowTests : IClassFixture<RenderFixture>
{
    readonly RenderFixture _f;
    public HubWidgetsWindowTests(RenderFixture f) { _f = f; }

    void Shot(string name)
    {
        var img = _f.Screen($"hub-widgets-{name}.png");
        Assert.True(img.CountDiffering(0, 0, 540, 960, img.Dominant(0, 0, 540, 960)) > 20000, $"{name} looks empty");
    }

    [GLFact]
    public void The_hubs_widgets_open_from_the_map_and_close_again()
    {
        if (!File.Exists(RenderFixture.FontPath)) return;
        using var portrait = _f.Portrait();
        var host = portrait.Host;
        Game.GameServices.Compose();
        GMControl.DeveloperBuild = true;
        ServerPlayerPrefs.SetInt("GameLevel", 26);
        ServerPlayerPrefs.SetInt("BranchGameLevel", 4);
        // The hub tutorial is behind this player: no step dims the hub.
        for (int id = 1; id <= 57; id++) ServerPlayerPrefs.SetInt(UI.Guide.GuideManager.KeyOf(id), 1);
        Engine.LocalPrefs.SetInt("IsPassCity", 1);
        // Offline income waiting, so the offline button carries its red dot.
        ServerPlayerPrefs.SetInt("olbmgr.grt", (int)Game.Core.TimeManager.GetTimeStamp() - 3600);
        HubScene.Register();
        CityScene.Register();
        SceneManager.LoadScene(LoadPanelManager.HubScene);
        host.Run(1.0);
        Shot("1-map");

        // The column folds to its first button; the hidden offline button's dot lights the arrow's.
        var column = GameObject.FindObjectOfType<ExpandPanel>()!;
        host.Click(column.收缩按钮!.GameObject);
        host.Run(1.2);
        Assert.False(column.Expanded);
        Assert.True(column.红点!.ActiveSelf);
        Shot("2-folded");
        host.Click(column.收缩按钮.GameObject);
        host.Run(0.5);
        Assert.True(column.Expanded);

        host.Click(PanelMain.Instance!.支线按钮!.GameObject);
        // The cloud pass covers the opening; the popup takes the pointer once it has cleared.
        host.Run(3.0);
        var branch = UIBranchLinePopup.Instance!;
        Assert.True(branch.GameObject.ActiveSelf);
        Assert.Equal(10, branch.stars.Count);
        Shot("3-branch-stars");
        host.Click(branch.Transform.Find("面板/关闭")!.GameObject);
        host.Run(3.0);
        Assert.False(branch.GameObject.ActiveSelf);

        // The gold pill's "+" opens the watch-ad popup with the shop's gold offer, which its close button puts away.
        var plus = GameObject.FindObjectsOfType<Button>().First(b => b.Name == "加" && b.Transform.Parent!.Name == "货币" + (int)Entity.BonusType.Gold);
        host.Click(plus.GameObject);
        host.Run(0.8);
        var offer = PopupManager.Topmost!;
        Assert.Equal(UI.Bonus.BonusUtils.AdResourcePopup, offer.PopupName);
        Assert.Equal("领取金币", offer.Labels[0].Value);
        Assert.Matches(@"^金币 \+[1-9]\d*$", offer.GameObject.GetComponentInChildren<UI.Bonus.看广告获取资源弹窗>()!.货币数量!.Value);
        Shot("3b-gold-offer");
        host.Click(offer.Transform.Find("面板/关闭")!.GameObject);
        host.Run(0.8);
        Assert.False(offer.IsOpen);

        var ui = MergeUI.instance!;
        host.Click(ui.txt_gameLevel!.Transform.Parent!.GameObject);
        host.Run(0.5);
        Assert.True(ui.GmControl!.GameObject.ActiveSelf);
        Shot("4-developer-panel");
        host.Click(ui.GmControl.GameObject.GetComponentsInChildren<Button>().First(b => b.Name == "旧版设置").GameObject);
        host.Run(0.8);
        Assert.Equal(AlertSettings.PopupName, PopupManager.Topmost?.PopupName);
        Shot("5-older-settings");
        host.PressKey(Key.Escape);
        host.Run(0.8);
        Assert.Null(GameObject.FindObjectOfType<AlertSettings>());
        Assert.Null(Application.QuitRequested);
        host.Click(ui.GmControl.GameObject.GetComponentsInChildren<Button>().First(b => b.Name == "关闭").GameObject);
        host.Run(0.3);
        Assert.False(ui.GmControl.GameObject.ActiveSelf);
        Shot("6-back-on-map");
    }
}
