using Engine;
using Engine.UI;
using Entity;
using Game.Data;
using Player;
using Statistics;
using UI.Main;

namespace Game.Screens;

/// <summary>Where the hub sends the player when it opens.</summary>
public enum HubRoute { Maze, FirstBattles, ChapterMap }

/// <summary>
/// The hub screen's root: routes the player to the maze, the first battles or the chapter map, acts on the flags a
/// finished mode leaves, and offers one change handler per currency.
/// </summary>
public sealed class MergeUI : Behaviour, Game.Shop.Views.IShopHost
{
    public const string UnifyPopup = "一统天下弹窗", UnifyMapPopup = "一统天下二级弹窗";

    public static MergeUI? instance { get; private set; }
    public static bool EnterHeroPanel, EnterUnifyCountry;
    /// <summary>Asks the hero gift offer to show; true when it did. The shop installs the real offer.</summary>
    public static Func<Action, bool> TryShowHeroGift { get; set; } = _ => false;
    /// <summary>The unify-the-country failure guide may show (set once the hero gift offer is out of the way).</summary>
    public static bool ShouldShowYttxFailGuide
    {
        get => UI.Guide.GameGuides.GuidesSetMgr.ShouldShowYttxFailGuide;
        set => UI.Guide.GameGuides.GuidesSetMgr.ShouldShowYttxFailGuide = value;
    }

    public Canvas? Canvas;
    public TabGroup? tab;
    public Text? txt_gameLevel, txt_goldnumber;
    public bool isOpenTwoUI;
    public GameObject? ui_Shop, ui_Hero;
    public GMControl? GmControl;
    public HubRoute Route { get; private set; } = HubRoute.ChapterMap;

    protected override void Awake()
    {
        instance = this;
        if (Hero.HeroManager.isFirstEnter) Hero.HeroManager.DealHeroData();
        Equipment.EquipmentManager.Instance.GetAllEquipment();
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void OnEnable()
    {
        var caption = txt_gameLevel?.GameObject.GetComponent<Button>();
        caption?.OnClick.RemoveListener(ToggleGm);
        caption?.OnClick.AddListener(ToggleGm);
    }

    void ToggleGm() => GmControl?.Toggle();

    /// <summary>The start-up decision: the maze for a blocked or unknown city before its tutorial, the first two battles, else the map.</summary>
    public static HubRoute Decide(bool cityInList, bool passedCity, int mainLevel)
    {
        if (cityInList && !passedCity) return HubRoute.Maze;
        return mainLevel <= 2 ? HubRoute.FirstBattles : HubRoute.ChapterMap;
    }

    protected override void Start()
    {
        Hero.HeroRecruit.OnHubEntered();
        Route = Decide(Utils.LocationCheck.IsInList(), ValueControl.IsPassCity, ValueControl.GameLevel);
        switch (Route)
        {
            case HubRoute.Maze:
                CityBattle.CityMainManager.cityLevel = CityBattle.CityMainManager.HubMazeLevel;
                Game.Battle.ExpeditionManager.OnEnterCityScene();
                break;
            case HubRoute.FirstBattles:
                // Without a battle the tip explains it and the map stays: the hub never opens blank.
                BattleEntry.TryEnter(ValueControl.GameLevel, SectionType.Main);
                break;
        }
        HandleReturnFlags();
        CheckReview(Review.ReviewTriigerManager.TriigerType.通关);
        CheckReview(Review.ReviewTriigerManager.TriigerType.连续胜利);
    }

    /// <summary>The rating prompt the hub opens when the trigger table asks for it.</summary>
    public Review.ReviewPromptView? legacyReview;

    /// <summary>Opens the rating prompt (within its limits) when the trigger table wants it for <paramref name="type"/>.</summary>
    public void CheckReview(Review.ReviewTriigerManager.TriigerType type)
    {
        if (Review.ReviewTriigerManager.是否需要评论(type)) legacyReview?.TryShow(type.ToString());
    }

    /// <summary>A trigger asked by name (the hero page's): the hub's prompt is asked with it; a name the table does not know is an error.</summary>
    public static void CheckReview(string trigger)
    {
        if (!Enum.TryParse<Review.ReviewTriigerManager.TriigerType>(trigger, out var type) || !Enum.IsDefined(type))
        {
            Log.Error("评论触发类型不存在: " + trigger);
            return;
        }
        instance?.CheckReview(type);
    }

    public const string TurnTablePopup = "TurnTablePopup", WarMakesPopup = "WarMakesPopup";
    /// <summary>The legacy tutorial's check of one of its steps; the tutorial installs it.</summary>
    public static Action<int> CheckLegacyGuide { get; set; } = _ => { };

    /// <summary>Developer builds only: T checks the legacy tutorial's step 9, A opens the lucky wheel, S the battle pass.</summary>
    protected override void Update()
    {
        // Letters typed into a text field are text, not shortcuts.
        if (!GMControl.DeveloperBuild || Engine.Input.EventSystem.KeyboardTaken) return;
        if (Engine.Input.Input.GetKeyDown(Engine.Input.Key.T)) CheckLegacyGuide(9);
        if (Engine.Input.Input.GetKeyDown(Engine.Input.Key.A)) OpenDeveloperPopup(TurnTablePopup);
        if (Engine.Input.Input.GetKeyDown(Engine.Input.Key.S)) OpenDeveloperPopup(WarMakesPopup);
    }

    static void OpenDeveloperPopup(string name)
    {
        if (Resources.HasTemplate(name)) PopupManager.Show(name);
        else Log.Warning($"[MergeUI] 开发者快捷键：{name} 尚未加入本版本");
    }

    void HandleReturnFlags()
    {
        if (EnterHeroPanel)
        {
            EnterHeroPanel = false;
            if (tab != null) tab.initialSelection = MainTabs.Hero;
            bool shown = TryShowHeroGift(() => ShouldShowYttxFailGuide = true);
            ShouldShowYttxFailGuide = !shown;
        }
        else if (EnterUnifyCountry)
        {
            EnterUnifyCountry = false;
            Quarry.Scripts.Combat.Views.UnifyCountryScreens.OpenAfterWin();
        }
    }

    /// <summary>Opens the unify-the-country campaign: the chapter select on the first visit, else the chapter's map.</summary>
    public static void OpenUnifyCountry() => Quarry.Scripts.Combat.Views.UnifyCountryScreens.OpenEntry();

    public void ShowShopUi(bool checkShopGuide) => ShowPage(ui_Shop, checkShopGuide);
    public void ShowHeroUI(bool checkShopGuide) => ShowPage(ui_Hero, checkShopGuide);

    void ShowPage(GameObject? page, bool checkShopGuide)
    {
        isOpenTwoUI = true;
        page?.SetActive(true);
        if (checkShopGuide && GameObject.ActiveInHierarchy) StartCoroutine(CheckGuideSeven());
    }

    /// <summary>The legacy tutorial's shop step, asked once the page has slid in.</summary>
    System.Collections.IEnumerator CheckGuideSeven()
    {
        yield return new WaitForSeconds(0.2f);
        CheckLegacyGuide(7);
    }

    public void CloseShopUi(MainTabs selectTab) => ClosePage(ui_Shop, selectTab);
    public bool ShopShown => ui_Shop != null && ui_Shop.ActiveSelf;
    public void CloseHeroUI(MainTabs selectTab) => ClosePage(ui_Hero, selectTab);

    void ClosePage(GameObject? page, MainTabs selectTab)
    {
        if (page == null || !page.ActiveSelf) return;
        page.SetActive(false);
        isOpenTwoUI = false;
        tab?.SelectTab(selectTab);
    }

    // ---- currency change handlers: a signed amount, refused below zero by the store ----

    static void Change(BonusType type, int amount, MoneyMethods reason) => PlayerAssetsManager.Instance.ChangeFinancial(type, amount, reason);

    public void OnChangeGold(int amount, MoneyMethods reason) { Change(BonusType.Gold, amount, reason); OnGoldNumber(); }
    public void OnChangeDiamond(int amount, MoneyMethods reason) => Change(BonusType.Diamond, amount, reason);
    public void OnChangeWood(int amount, MoneyMethods reason) => Change(BonusType.Wood, amount, reason);
    public void OnChangeExperienceStone(int amount, MoneyMethods reason) => Change(BonusType.ExperienceStone, amount, reason);
    public void OnChangeGoldenBoxKey(int amount, MoneyMethods reason) => Change(BonusType.EquipmentBoxKey, amount, reason);
    public void OnChangeMiracleBoxKey(int amount, MoneyMethods reason) => Change(BonusType.MiracleBoxKey, amount, reason);
    public void OnChangeUpdateKey(int amount, MoneyMethods reason) => Change(BonusType.UpdateKey, amount, reason);
    public void OnChangeTurntableKey(int amount, MoneyMethods reason) => Change(BonusType.TurntableKey, amount, reason);
    public void OnChangeWarMakesScore(int amount, MoneyMethods reason) => Change(BonusType.WarMakesScore, amount, reason);
    public void OnChangeCatilla(int amount, MoneyMethods reason) => Change(BonusType.Catilla, amount, reason);
    public void OnChangeRecastStone(int amount, MoneyMethods reason) => Change(BonusType.RecastStone, amount, reason);
    public void OnChangeFragRare2(int amount, MoneyMethods reason) => Change(BonusType.FragRare2, amount, reason);
    public void OnChangeFragRare3(int amount, MoneyMethods reason) => Change(BonusType.FragRare3, amount, reason);

    /// <summary>The live hub's spend handler of a key-like currency; an error and nothing for any other.</summary>
    public static Action<int, MoneyMethods>? GetChangeKeyAction(BonusType currency)
    {
        var ui = instance;
        Action<int, MoneyMethods>? handler = currency switch
        {
            BonusType.EquipmentBoxKey => ui is null ? null : ui.OnChangeGoldenBoxKey,
            BonusType.MiracleBoxKey => ui is null ? null : ui.OnChangeMiracleBoxKey,
            BonusType.UpdateKey => ui is null ? null : ui.OnChangeUpdateKey,
            BonusType.TurntableKey => ui is null ? null : ui.OnChangeTurntableKey,
            BonusType.FragRare2 => ui is null ? null : ui.OnChangeFragRare2,
            BonusType.FragRare3 => ui is null ? null : ui.OnChangeFragRare3,
            _ => null,
        };
        if (handler == null && ui != null) Log.Error(string.Format("配置错误：{0}，没有对应的钥匙", currency));
        return handler;
    }

    public void OnGoldNumber()
    {
        if (txt_goldnumber != null) txt_goldnumber.Value = (MergeMain.instance?.gold_number ?? 0).ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
