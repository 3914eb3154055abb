/*
 * Writes a player's progress into the preferences, loads the hub scene in a headless host, opens
 * one view per case and saves a picture of the screen. The progress is set before the hub loads,
 * so that the hub starts from it. A case that opens a popup also names the one it expects on top.
 */
using Engine;
using Engine.Hosting;
using Engine.Input;
using Engine.UI;
using Game.Core;
using Game.Data;
using Game.Screens;
using Game.Screens.Views;
using Plugins.PrefUtils.Scripts;

namespace Window.Tests;

/// <summary>The player's level, stamina and offline-income views, each opened from the hub's own buttons and drawn by the real renderer.</summary>
public class PlayerViewsScreenshotTests : IClassFixture<RenderFixture>
{
    readonly RenderFixture _f;
    public PlayerViewsScreenshotTests(RenderFixture f) { _f = f; }

    /// <summary>
    /// Each name also goes into the saved picture's file name; "top-bar" has no branch in the
    /// switch, so it shows the hub with no popup opened and skips the popup check.
    /// </summary>
    public static TheoryData<string> Views => new() { "player-info", "rank-explain", "promotion", "offline", "stamina-ad", "top-bar" };

    /// <summary>
    /// The font file is required because Portrait() measures texts with the renderer's font, which
    /// is null when the file is missing.
    /// </summary>
    [GLTheory(RenderFixture.FontPath), MemberData(nameof(Views))]
    public void The_view_opens_from_the_hub_finished(string which)
    {
        using var portrait = _f.Portrait();
        var host = portrait.Host;
        Game.GameServices.Compose();
        ServerPlayerPrefs.SetInt("GameLevel", 14);
        Engine.LocalPrefs.SetInt("IsPassCity", 1);
        ServerPlayerPrefs.SetInt("PlayerLevelManager._exp", 1500);
        ServerPlayerPrefs.SetInt("PlayerLevelManager._level", 7);
        long now = TimeManager.GetTimeStamp();
        // Three hours and a bit since the last claim; twelve stamina with the next point under way.
        ServerPlayerPrefs.SetInt("olbmgr.grt", (int)now - 3 * 3600 - 754);
        ExpeditionStaminaMgr.SetStamina(12);
        ServerPlayerPrefs.SetString(ExpeditionStaminaMgr.consumeRecord, (now - 75).ToString());
        ServerPlayerPrefs.SetString(ExpeditionStaminaMgr.endTimeRecord, TimeManager.OnGetTwentyFourTime().ToString());
        HubScene.Register();
        SceneManager.LoadScene(LoadPanelManager.HubScene);
        host.Run(1.0);
        string? expect = null;
        switch (which)
        {
            case "player-info":
                host.Click(GameObject.Find("PlayerInfoIndicator")!.Transform.Find("头像")!.GameObject);
                expect = "个人信息弹窗";
                break;
            case "rank-explain":
                host.Click(GameObject.Find("PlayerInfoIndicator")!.Transform.Find("头像")!.GameObject);
                // The next button lies inside the popup that the first click opens, so that popup
                // needs time to become the topmost one.
                host.Run(0.6);
                host.Click(PopupManager.Topmost!.GameObject.Transform.Find("面板/内容/官职说明")!.GameObject);
                expect = "官职说明弹窗";
                break;
            case "promotion":
                // No button is clicked here: gaining 1800 on top of the 1500 set above must bring
                // up the promotion popup.
                UI.Arena.PlayerLevel.PlayerLevelManager.Instance.GainExp(1800);
                expect = "官阶升级弹窗";
                break;
            case "offline":
                host.Click(PanelMain.Instance!.offlineBtn!.GameObject);
                expect = "OfflineRewardPopup";
                break;
            case "stamina-ad":
                host.Click(ExpeditionStaminaMgr.Instance!.m_AddStaminaBtn!.GameObject);
                expect = "看广告获取资源弹窗";
                break;
        }
        host.Run(1.5);
        if (expect != null) Assert.Equal(expect, PopupManager.Topmost?.PopupName);
        var img = _f.Screen($"hub-{which}.png");
        // More than 20000 of the 518400 pixels, about 4 percent, must differ from the dominant
        // colour.
        Assert.True(img.CountDiffering(0, 0, 540, 960, img.Dominant(0, 0, 540, 960)) > 20000, "the screen looks empty");
    }
}
