/*
 * Runs the composed game in a headless host and plays the hero tab as one long scenario. It first
 * seeds progress, heroes, currency and items through the managers, then loads the hub and
 * alternates a click or key press with a host run, so the game has handled the input before the
 * next check. Checks read the managers, the topmost popup and, at the end, the stored preferences.
 * The steps depend on their order: the line-up, the worn item's id and the open popups carry over
 * from one to the next.
 */
using Engine;
using Engine.Hosting;
using Engine.Input;
using Engine.UI;
using Entity;
using Equipment;
using Game.Screens;
using Game.Screens.Views;
using Hero;
using Player;
using Plugins.PrefUtils.Scripts;
using Statistics;
using UI.Hero;
using UI.Main;

namespace Window.Tests;

/// <summary>
/// The hero tab walked with the pointer from the hub: the line-up, a hero's detail and level-up, an item worn,
/// strengthened, starred up and recast, each screen drawn; every way out (buttons, the back key) is taken.
/// </summary>
public class HeroScreensWindowTests : IClassFixture<RenderFixture>
{
    /// <summary>
    /// xUnit builds one fixture for the class; its renderer supplies both the font used for
    /// measuring text and the frames that Shot examines.
    /// </summary>
    readonly RenderFixture _f;
    public HeroScreensWindowTests(RenderFixture f) { _f = f; }

    [GLFact]
    public void The_hero_screens_are_walked_from_the_hub_and_their_changes_are_saved()
    {
        // Without the font file the test returns early and counts as passed, with nothing walked.
        if (!File.Exists(RenderFixture.FontPath)) return;
        using var host = new HeadlessHost(dataDir: Repo.TempDir());
        // The same 540 by 960 is written into Shot's pixel count, so the two sizes must change
        // together.
        Screen.Width = 540; Screen.Height = 960;
        InputSystem.EnsureRegistered();
        // The measurer is static and would outlive this test; the finally block puts the earlier
        // one back even when an assertion fails.
        var before = TextMeasurer.Current;
        Engine.MonoGame.Fonts.FontTextMeasurer.Install(_f.Renderer.Font!);
        try
        {
            Game.GameServices.Compose();
            ServerPlayerPrefs.SetInt("GameLevel", 14);
            ServerPlayerPrefs.SetInt("UnifyCountryGameLevel", 7);
            Engine.LocalPrefs.SetInt("IsPassCity", 1);
            HeroManager.DealHeroData();
            HeroManager.SaveHeroAlreadyHad(101);
            HeroManager.SaveHeroAlreadyHad(201);
            // Hero id first, then the zero-based slot: 101 takes slot 0 and stays there, while the
            // swap below changes slot 1.
            HeroManager.SetUpHeroId(101, 0);
            HeroManager.SaveHeroAlreadyHad(202);
            HeroManager.SaveFragment(203, 500);
            var assets = PlayerAssetsManager.Instance;
            assets.ChangeFinancial(BonusType.ExperienceStone, 100000, MoneyMethods.GM);
            // Exactly 50 are granted because the recast check further down compares the balance
            // with this number.
            assets.ChangeFinancial(BonusType.RecastStone, 50, MoneyMethods.GM);
            var factory = EquipmentManager.Instance.EquipmentFactory;
            // A 精良 sword (its rarity has a recast price) with copies for the star-up, and a helmet to eat.
            for (int i = 0; i < 4; i++) factory.CreateNewEquipmentOrStone(2001);
            factory.CreateNewEquipmentOrStone(1002);
            for (int i = 0; i < 20; i++) factory.CreateNewEquipmentOrStone(EquipmentConfig.StoneId);
            HubScene.Register();
            CityScene.Register();
            SceneManager.LoadScene(LoadPanelManager.HubScene);
            host.Run(1.0);
            // The tab is selected by a direct call; pointer input begins with the cards.
            MergeUI.instance!.tab!.SelectTab(MainTabs.Hero);
            host.Run(2.0);
            var panel = HeroPanel.GetInstance()!;
            Assert.True(panel.GameObject.ActiveInHierarchy);
            Shot("heroes-panel.png");

            // The line-up is full (two open slots): 202's set-up opens the choice, a tap on 201 swaps them.
            var card202 = panel.CardItems.First(c => c.heroId == 202);
            host.Click(card202.GameObject);
            host.Run(0.2);
            Assert.True(card202.Expanded);
            Shot("heroes-card-expanded.png");
            host.Click(card202.上阵按钮!);
            host.Run(0.3);
            Assert.Equal(HeroPanel.PanelState.SetUpHero, panel.State);
            Shot("heroes-setup.png");
            // The id alone doesn't settle which card is clicked: it must also be active and sit
            // directly under 容器. The null test on the parent has to come before its name is read.
            host.Click(panel.CardItems.First(c => c.heroId == 201 && c.Transform.Parent != null && c.GameObject.ActiveInHierarchy && c.Transform.Parent!.GameObject.Name == "容器").GameObject);
            host.Run(0.3);
            // 202 takes 201's place in slot 1, 101 keeps slot 0, and the zeros are slots without a
            // hero.
            Assert.Equal(new[] { 101, 202, 0, 0 }, HeroManager.GetLineUp());

            // The detail of 101: level up, then back by the button.
            host.Click(panel.CardItems.First(c => c.heroId == 101).GameObject);
            host.Run(0.2);
            host.Click(panel.CardItems.First(c => c.heroId == 101).ExpandPanel!.Transform.Find("Buttons/查看")!.GameObject);
            host.Run(0.5);
            var detail = panel.HeroDetailPanel!;
            Assert.True(detail.GameObject.ActiveSelf);
            Shot("heroes-detail.png");
            host.Click(detail.升级按钮!.GameObject);
            host.Run(0.3);
            HeroManager.GetLevel(101, out var level, out _);
            Assert.Equal(2, level.Level);
            var power = HeroWalk.Page(panel).GetComponentInChildren<PowerChangeManager>(true)!;
            Assert.False(power.isOver); // the rise is shown over the detail
            Shot("heroes-power-change.png");

            // Equipment: the weapon slot opens the choice, the first entry is worn.
            var weaponSlot = detail.heroDetailEquipmentPanel!.equipmentDetailViews[0];
            host.Click(weaponSlot.GameObject);
            host.Run(0.6);
            var choose = PopupManager.Topmost!;
            Assert.Equal(HeroPopups.EquipmentChoose, choose.PopupName);
            Shot("heroes-equip-choose.png");
            var entry = choose.GetComponentInChildren<ReplaceEquipmentComponent>(true)!;
            host.Click(entry.GameObject);
            host.Run(0.8);
            // Single also fails if the hero wears no weapon or more than one.
            var worn = EquipmentManager.Instance.GetHeroEquipment(101).Single(s => s.type == EquipmentType.武器);
            // The item is looked up again by this id after strengthening and star-up, and the id
            // is searched for in the saved text at the end.
            int wornId = worn.id;

            // Its detail, then strengthening with the stones.
            host.Click(weaponSlot.GameObject);
            host.Run(0.6);
            var detailPopup = PopupManager.Topmost!;
            Assert.Equal(HeroPopups.EquipmentDetail, detailPopup.PopupName);
            Shot("heroes-equip-detail.png");
            var dp = detailPopup.GetComponentInChildren<EquipmentDetailPanel>()!;
            host.Click(dp.button_UpLevel!.GameObject);
            host.Run(0.6);
            var up = PopupManager.Topmost!.GetComponentInChildren<EquipmentUpLevelPanel>()!;
            // Found by config id instead of position, since the list may also offer the sword
            // copies and the helmet.
            var stoneCell = up.equipmentUpGradeItems.First(c => c.equipmentData!.ConfigId == EquipmentConfig.StoneId);
            host.Click(stoneCell.GameObject);
            host.Run(0.2);
            Shot("heroes-equip-strengthen.png");
            host.Click(up.button_Sure!.GameObject);
            host.Run(0.3);
            Assert.True(EquipmentManager.Instance.GetEquipmentById(wornId)!.level > 1);
            // Closes the strengthening popup, leaving the item's detail on top so that its other
            // buttons can be clicked through dp.
            host.PressKey(Key.Escape);
            host.Run(0.6);

            // Star-up with the copies.
            host.Click(dp.button_UpGrade!.GameObject);
            host.Run(0.6);
            var star = PopupManager.Topmost!.GetComponentInChildren<EquipmentUpGradePanel>()!;
            host.Click(star.button_AutoAdd!.GameObject);
            host.Run(0.2);
            Shot("heroes-equip-starup.png");
            host.Click(star.button_Sure!.GameObject);
            host.Run(0.8);
            // Either result counts: a higher grade, or experience gained towards it while the
            // grade is still 1.
            Assert.True(EquipmentManager.Instance.GetEquipmentById(wornId)!.grade > 1 || EquipmentManager.Instance.GetEquipmentById(wornId)!.gExp > 0);
            // The star-up may leave several popups above the item's detail, so the back key is
            // pressed until the detail is on top; the loop also ends if no popup is left.
            while (PopupManager.Topmost is { } top && top.PopupName != HeroPopups.EquipmentDetail) { host.PressKey(Key.Escape); host.Run(0.6); }

            // Recast, applied.
            Assert.True(dp.button_OnRecast!.GameObject.ActiveInHierarchy);
            {
                host.Click(dp.button_OnRecast.GameObject);
                host.Run(0.6);
                var recast = PopupManager.Topmost!.GetComponentInChildren<EquipmentRecastView>()!;
                host.Click(recast.洗练词条!.GameObject);
                host.Run(0.3);
                Shot("heroes-equip-recast.png");
                host.Click(recast.洗练生效!.GameObject);
                host.Run(0.3);
                // Any charge against the 50 granted stones passes; the price itself is not pinned.
                Assert.True(assets.GetFinancial(BonusType.RecastStone) < 50);
                host.PressKey(Key.Escape);
                host.Run(0.6);
            }
            host.PressKey(Key.Escape); // the detail popup
            host.Run(0.6);
            Assert.Null(PopupManager.Topmost);

            // The attribute sheet and the skill's explanation, each closed by the back key.
            host.Click(detail.Child("属性详情"));
            host.Run(0.6);
            Assert.Equal(UI.Common.CommonPopups.HeroPropertyDes, PopupManager.Topmost!.PopupName);
            Shot("heroes-attributes.png");
            host.PressKey(Key.Escape);
            host.Run(0.6);
            host.Click(detail.Child("技能/技能说明"));
            host.Run(0.6);
            Assert.NotNull(PopupManager.Topmost);
            Shot("heroes-skill.png");
            host.PressKey(Key.Escape);
            host.Run(0.6);
            Assert.Null(PopupManager.Topmost);

            // Back by the button; then 201's detail and its fragment exchange.
            host.Click(detail.Child("返回"));
            host.Run(0.3);
            Assert.False(detail.GameObject.ActiveSelf);
            assets.ChangeFinancial(BonusType.FragRare2, 20, MoneyMethods.GM);
            // Opened by a call instead of a card click, after the fragments are granted.
            panel.ShowDetail(201);
            host.Run(0.3);
            Assert.True(detail.万能碎片按钮!.ActiveInHierarchy);
            host.Click(detail.万能碎片按钮);
            host.Run(0.6);
            var exchange = PopupManager.Topmost!.GetComponentInChildren<HeroFragmentExchangeView>(true)!;
            host.Click(exchange.button_AddTen!.GameObject);
            host.Run(0.1);
            Shot("heroes-exchange.png");
            // Read after ten are chosen but before confirming, so the difference measures the
            // confirmation alone. The exchange is one for one: 201 gains 10 and the 20 granted
            // fragments fall to 10.
            int fragments = HeroManager.GetFragment(201);
            host.Click(exchange.button_Confirm!.GameObject);
            host.Run(0.6);
            Assert.Equal(fragments + 10, HeroManager.GetFragment(201));
            Assert.Equal(10, assets.GetFinancial(BonusType.FragRare2));
            // Popups must be gone first, because the next back key is meant for the detail and the
            // one after it for the list.
            while (PopupManager.Topmost != null) { host.PressKey(Key.Escape); host.Run(0.6); }

            // Back: the detail by the back key, the list by the back key to the camp.
            host.PressKey(Key.Escape);
            host.Run(0.3);
            Assert.False(detail.GameObject.ActiveSelf);
            host.PressKey(Key.Escape);
            host.Run(0.6);
            Assert.False(panel.GameObject.ActiveInHierarchy);

            // What a restart reads back: the store's saved text, not memory.
            Assert.Equal(202, ServerPlayerPrefs.GetInt("HeroUp_1", 0));
            // The level follows a comma in the stored text, as in "1,2" for level 2.
            Assert.Contains(",2", ServerPlayerPrefs.GetString("HeroLevel101", ""));
            Assert.Contains(wornId.ToString(), ServerPlayerPrefs.GetString(EquipmentManager.HeroKey + "_101", ""));
        }
        finally { TextMeasurer.Current = before; }
    }

    /// <summary>
    /// Captures the current frame and counts the pixels that differ from its most common colour. A
    /// frame of one flat colour gives 0 and fails; more than 20000 of the 518400 pixels, about 4%,
    /// must differ.
    /// </summary>
    void Shot(string name)
    {
        var img = _f.Screen(name);
        Assert.True(img.CountDiffering(0, 0, 540, 960, img.Dominant(0, 0, 540, 960)) > 20000, name + " looks empty");
    }
}

static class HeroWalk
{
    /// <summary>
    /// The power change display is searched for from the whole panel, not from the detail it is
    /// shown over.
    /// </summary>
    public static GameObject Page(HeroPanel panel) => panel.GameObject;

    /// <summary>A child of the detail panel by its path.</summary>
    public static GameObject Child(this HeroDetailPanel detail, string path) => detail.Transform.Find(path)!.GameObject;
}
