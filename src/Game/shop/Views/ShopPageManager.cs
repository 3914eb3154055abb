using Engine;
using Engine.UI;

namespace Game.Shop.Views;

/// <summary>
/// The shop window's pages behind a row of tabs that slide them left and right, and the top banner that always
/// advertises the one paid offer most worth the player's look.
/// </summary>
public sealed class ShopPageManager : Behaviour
{
    /// <summary>The daily-task jump each banner position leads to (by number: 战令, 月卡, 首充, 武将成长礼包, 礼包); later ones the shop's.</summary>
    public static readonly int[] TopJumps = { 11, 16, 12, 13, 15 };
    public const int ShopJump = 0;

    /// <summary>Runs a daily-task jump by its number; the hub's jump service is installed by the composition.</summary>
    public static Action<int> ExecuteTask { get; set; } = _ => { };

    /// <summary>
    /// The player owns the premium battle pass; the composition installs the pass's own answer (without it the pass
    /// counts as owned and its banner page is never the one shown).
    /// </summary>
    public static Func<bool> HighLevelWarMakesBought { get; set; } = () => true;

    public static ShopPageManager? Instance => _instance != null && Alive(_instance) ? _instance : null;
    static ShopPageManager? _instance;

    static ShopPageManager() => StaticState.OnReset(() =>
    {
        _instance = null;
        ExecuteTask = _ => { };
        HighLevelWarMakesBought = () => true;
    });

    public readonly List<ShopPageConfig> shopPageConfigs = new(), topShopPageConfigs = new();
    public int shopCurrentIndex, topShopCurrentIndex;
    float _sinceBanner;

    protected override void Awake() => _instance = this;

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    public ShopPageConfig? GetShopPageConfigByIndex(int index) => shopPageConfigs.FirstOrDefault(c => c.index == index);
    public ShopPageConfig? GetTopShopPageConfigByIndex(int index) => topShopPageConfigs.FirstOrDefault(c => c.index == index);

    /// <summary>Set up on the first frame it is shown, once the window has given it its pages.</summary>
    protected override void Start()
    {
        foreach (var config in shopPageConfigs)
        {
            var c = config;
            c.toggle_ShopPage?.OnValueChanged.AddListener(on => OnPageToggle(c, on));
        }
        // Switched on from the last to the first, so the first page ends up selected.
        for (int i = shopPageConfigs.Count - 1; i >= 0; i--)
            if (shopPageConfigs[i].toggle_ShopPage is { } t) t.IsOn = true;

        for (int i = 0; i < topShopPageConfigs.Count; i++)
        {
            var c = topShopPageConfigs[i];
            c.toggle_ShopPage?.OnValueChanged.AddListener(on => { if (on) Slide(c, topShopPageConfigs, ref topShopCurrentIndex); });
            int jump = i < TopJumps.Length ? TopJumps[i] : ShopJump;
            c.uIPageChangeTween?.GameObject.GetComponentInChildren<Button>(true)?.OnClick.AddListener(() => ExecuteTask(jump));
        }
        UpdateTopButton();
    }

    protected override void Update()
    {
        _sinceBanner += Time.UnscaledDeltaTime;
        if (_sinceBanner < 1) return;
        _sinceBanner = 0;
        UpdateTopButton();
    }

    void OnPageToggle(ShopPageConfig config, bool on)
    {
        if (on)
        {
            if (config.index == shopCurrentIndex) return;
            Slide(config, shopPageConfigs, ref shopCurrentIndex);
        }
        // Only the selected tab shows its label.
        if (config.toggle_ShopPage?.Graphic?.GameObject.GetComponentInChildren<Text>(true) is { } label) label.Enabled = on;
    }

    /// <summary>Slides <paramref name="to"/> in from the side of its number and the current page out the other way.</summary>
    static void Slide(ShopPageConfig to, List<ShopPageConfig> list, ref int current)
    {
        if (to.index == current) return;
        int was = current;
        bool fromRight = to.index > was;
        to.uIPageChangeTween?.ShowBehavior(fromRight);
        list.FirstOrDefault(c => c.index == was)?.uIPageChangeTween?.HideBehavior(!fromRight);
        current = to.index;
    }

    /// <summary>Selects the page numbered <paramref name="index"/> as its tab would.</summary>
    public void SelectPage(int index)
    {
        if (GetShopPageConfigByIndex(index)?.toggle_ShopPage is { } t) t.IsOn = true;
    }

    /// <summary>Switches on the banner page <see cref="ChooseTop"/> picks; an unchanged choice changes nothing.</summary>
    public void UpdateTopButton()
    {
        // A window without a banner has nothing to choose.
        if (topShopPageConfigs.Count == 0) return;
        int at = ChooseTop(HighLevelWarMakesBought, () => ShopDiamondCard.有终身卡特权, FirstPayUtil.HasDoneFirstPay, () => HeroGrowthGiftManager.是否所有礼包已经领取);
        if (at >= topShopPageConfigs.Count)
        {
            Log.Error($"商城横幅只有 {topShopPageConfigs.Count} 页，缺第 {at} 页");
            return;
        }
        if (topShopPageConfigs[at].toggle_ShopPage is { } t) t.IsOn = true;
    }

    /// <summary>
    /// The banner's position: the battle pass until its premium is bought, then the diamond cards until the lifetime
    /// card is held, then the first purchase until made, then the growth gift while it has tiers, else the gift packs.
    /// Each state is read only when the ones before it are settled (the growth gift reads its table).
    /// </summary>
    public static int ChooseTop(Func<bool> warMakesBought, Func<bool> lifetimeCard, Func<bool> firstPayDone, Func<bool> allGrowthBought) =>
        !warMakesBought() ? 0 : !lifetimeCard() ? 1 : !firstPayDone() ? 2 : allGrowthBought() ? 4 : 3;
}
