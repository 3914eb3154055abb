using Engine;
using Engine.Hosting;
using Engine.Input;
using Engine.UI;
using Entity;
using Game.Screens;
using Game.Screens.Views;
using Plugins.PrefUtils.Scripts;
using UI.Main;

namespace Window.Tests;

/// <summary>
/// The hub's pages laid out with the real font in the test's own process, at the levels where its points crowd (the
/// road's turns at levels 6 and 7, the campaign open at 11) and with balances past ten thousand: the screen probe's
/// texts line of each must show no text over another and none cut, as the walked game's does.
/// </summary>
public class HubTextsWindowTests : IClassFixture<RenderFixture>
{
    readonly RenderFixture _f;
    public HubTextsWindowTests(RenderFixture f) { _f = f; }

    public static TheoryData<int, MainTabs> Pages => new()
    {
        { 6, MainTabs.Camp }, { 7, MainTabs.Camp }, { 11, MainTabs.Camp }, { 26, MainTabs.Camp },
        { 6, MainTabs.Military }, { 11, MainTabs.Military }, { 11, MainTabs.Shop }, { 11, MainTabs.Hero },
    };

    [GLTheory(RenderFixture.FontPath), MemberData(nameof(Pages))]
    public void A_hub_page_shows_no_text_over_another_or_cut(int level, MainTabs tab)
    {
        using var host = new HeadlessHost(dataDir: Repo.TempDir());
        Screen.Width = 405; Screen.Height = 720; // the walked window's size
        InputSystem.EnsureRegistered();
        var before = TextMeasurer.Current;
        Engine.MonoGame.Fonts.FontTextMeasurer.Install(_f.Renderer.Font!);
        try
        {
            Game.GameServices.Compose();
            ServerPlayerPrefs.SetInt("GameLevel", level);
            for (int id = 1; id <= 57; id++) ServerPlayerPrefs.SetInt(UI.Guide.GuideManager.KeyOf(id), 1);
            Engine.LocalPrefs.SetInt("IsPassCity", 1);
            // Balances a player has within the first hour: the top bar shows them shortened ("13.4 K").
            foreach (var kind in new[] { BonusType.Gold, BonusType.Diamond, BonusType.Wood })
                Player.PlayerAssetsManager.Instance.ChangeFinancial(kind, 13_400, Statistics.MoneyMethods.GM);
            HubScene.Register();
            CityScene.Register();
            SceneManager.LoadScene(LoadPanelManager.HubScene);
            host.Run(1.0);
            PopupManager.CloseAll(); // the day's sign-in
            MergeUI.instance!.tab!.SelectTab(tab);
            host.Run(2.0);
            _f.Screen($"hub-texts-{level}-{tab}.png");
            var line = Game.Ui.ScreenProbe.TextsLine("merge", SceneManager.ActiveScene.Roots);
            var faults = HubLayoutXTests.Faults(GameLogProbe.ParseTexts(line[Game.Ui.ScreenProbe.TextsPrefix.Length..]).Texts);
            Assert.True(faults.Count == 0, string.Join("\n", faults));
        }
        finally { TextMeasurer.Current = before; }
    }
}
