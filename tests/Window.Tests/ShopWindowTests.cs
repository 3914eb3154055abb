using Engine;
using Engine.Hosting;
using Engine.Input;
using Engine.UI;
using Entity;
using Game.Screens;
using Game.Screens.Views;
using Game.Shop.Views;
using Player;
using Plugins.PrefUtils.Scripts;
using UI.Main;

namespace Window.Tests;

/// <summary>
/// The hub's shop tab walked with the pointer and drawn by the real renderer: its cells, an ad claim of diamonds,
/// the hero box's free first draw and a ten-draw by keys with their results popups, and the balances after a restart.
/// </summary>
public class ShopWindowTests : IClassFixture<RenderFixture>
{
    const string User = "shop-window";
    readonly RenderFixture _f;
    public ShopWindowTests(RenderFixture f) { _f = f; }

    void Shot(string name)
    {
        var img = _f.Screen($"shop-{name}.png");
        Assert.True(img.CountDiffering(0, 0, 540, 960, img.Dominant(0, 0, 540, 960)) > 20000, $"{name} looks empty");
    }

    static GameObject Find(string path) => GameObject.Find("MergeCanvas")!.Transform.Find(path)?.GameObject
                                           ?? throw new InvalidOperationException("找不到 " + path);

    const string Panel = "页面/商城/区/商城面板";

    [GLFact]
    public void The_shop_tab_claims_draws_and_keeps_the_balances_over_a_restart()
    {
        if (!File.Exists(RenderFixture.FontPath)) return;
        using var portrait = _f.Portrait();
        var host = portrait.Host;
        ServerPlayerPrefs.InitData(new Dictionary<string, object?>(), User);
        Game.GameServices.Compose();
        ServerPlayerPrefs.SetInt("GameLevel", 26);
        for (int id = 1; id <= 57; id++) ServerPlayerPrefs.SetInt(UI.Guide.GuideManager.KeyOf(id), 1);
        Engine.LocalPrefs.SetInt("IsPassCity", 1);
        // The no-ads pass: an ad claim is granted at once.
        Strategy.BypassAdManager.Instance.MarkBought();
        HubScene.Register();
        CityScene.Register();
        SceneManager.LoadScene(LoadPanelManager.HubScene);
        host.Run(1.0);

        host.Click(GameObject.FindObjectsOfType<Button>().First(b => b.Name == "商城").GameObject);
        host.Run(1.0);
        Assert.True(Find(Panel).ActiveInHierarchy);
        Shot("1-page");

        Assert.Equal("免费领取", Find(Panel + "/免费钻石/领取/文字").GetComponent<Text>()!.Value);
        int diamonds = PlayerAssetsManager.Instance.GetFinancial(BonusType.Diamond);
        var amount = Find(Panel + "/免费钻石/数量栏/数量").GetComponent<Text>()!.Value;
        host.Click(Find(Panel + "/免费钻石/领取"));
        host.Run(1.0);
        int claimed = PlayerAssetsManager.Instance.GetFinancial(BonusType.Diamond) - diamonds;
        Assert.Equal(amount, "+" + claimed);
        Assert.NotNull(PopupManager.Topmost);
        Shot("2-ad-claim");
        host.PressKey(Key.Escape);
        host.Run(1.0);
        Assert.Contains("9/10", Find(Panel + "/免费钻石/次数栏/次数").GetComponent<Text>()!.Value);
        Assert.False(Find(Panel + "/免费钻石/领取").ActiveSelf); // the minute between claims

        host.Click(Find(Panel + "/英雄神奇宝箱/单抽"));
        host.Run(2.0);
        Assert.Equal(DrawResultsPopup.Name, PopupManager.Topmost?.PopupName);
        Assert.Equal(1, ServerPlayerPrefs.GetInt("HeroFragment203", 0));
        Shot("3-free-draw");
        host.Click(PopupManager.Topmost!.Transform.Find("面板/确定")!.GameObject);
        host.Run(1.0);

        PlayerAssetsManager.Instance.ChangeFinancial(BonusType.MiracleBoxKey, 10, Statistics.MoneyMethods.GM);
        host.Run(0.3);
        host.Click(Find(Panel + "/英雄神奇宝箱/十连"));
        host.Run(2.5);
        var popup = PopupManager.Topmost!;
        Assert.Equal(DrawResultsPopup.Name, popup.PopupName);
        Assert.Equal(10, popup.Content!.ChildCount);
        Assert.Equal(0, PlayerAssetsManager.Instance.GetFinancial(BonusType.MiracleBoxKey));
        Shot("4-ten-draw");
        host.PressKey(Key.Escape);
        host.Run(1.0);
        Assert.Null(PopupManager.Topmost);
        Assert.Equal(10, ServerPlayerPrefs.GetInt("heroBX.Counter", 0)); // the free first draw is not a pull

        // A new process: the save comes back from this device's journal.
        int after = PlayerAssetsManager.Instance.GetFinancial(BonusType.Diamond);
        ServerPlayerPrefs.Reset();
        Game.GameServices.Reset();
        ServerPlayerPrefs.InitData(new Dictionary<string, object?>(), User);
        Assert.Equal(after, PlayerAssetsManager.Instance.GetFinancial(BonusType.Diamond));
        Assert.Equal(0, PlayerAssetsManager.Instance.GetFinancial(BonusType.MiracleBoxKey));
        Assert.Equal(10, ServerPlayerPrefs.GetInt("heroBX.Counter", 0)); // the free first draw is not a pull
        Assert.Equal(2, ServerPlayerPrefs.GetInt("FirstGiveTwoDC", 0));
    }
}
