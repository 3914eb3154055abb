using Engine;
using Engine.Hosting;
using Engine.Input;
using Engine.UI;
using Entity;
using Game.Screens;
using Game.Screens.Views;
using Plugins.PrefUtils.Scripts;
using Strategy.bonus;
using UI.Bonus;

namespace Window.Tests;

/// <summary>A reward popup over the hub, drawn by the real renderer: the art catalogue's fragments, equipment and currencies.</summary>
public class RewardScreenshotTests : IClassFixture<RenderFixture>
{
    readonly RenderFixture _f;
    public RewardScreenshotTests(RenderFixture f) { _f = f; }

    [GLFact(RenderFixture.FontPath)]
    public void The_reward_popup_shows_hero_fragments_equipment_and_currencies_in_their_art()
    {
        using var host = new HeadlessHost(dataDir: Repo.TempDir());
        using var screen = _f.PortraitScreen();
        Game.GameServices.Compose();
        ServerPlayerPrefs.SetInt("GameLevel", 14);
        Engine.LocalPrefs.SetInt("IsPassCity", 1);
        HubScene.Register();
        SceneManager.LoadScene(LoadPanelManager.HubScene);
        host.Run(1.0);
        var rewards = new[] { "3,303,10", "3,201,5", "14,4001,1", "14,3003,1", "1,12000", "2,200", "6,5000", "13,3" }
            .Select(t => new BonusResult(new BonusItemBase(t))).ToList();
        BonusUtils.GetRewardClaim(rewards, Statistics.MoneyMethods.普通领取, true)!.Show();
        host.Run(4.0); // every cell has popped in
        var img = _f.Screen("reward-popup.png");
        // The two rows of cells are drawn pictures, not empty frames: many colours inside the grid.
        Assert.True(img.CountDiffering(60, 280, 480, 700, img.Dominant(60, 280, 480, 700)) > 40000, "the reward cells look empty");
    }
}
