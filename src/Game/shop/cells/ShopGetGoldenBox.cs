/*
 * Opens the equipment box of one shop id through two separate cells. The first adds a diamond
 * purchase to the ad and key handling it inherits, and lets a usable key take the place of the
 * cooldown and ad button. The second has no ads and switches between a key button and a diamond
 * button by the player's key balance. In both, Start builds the payment strategies and must run
 * before a click, and a successful payment ends in SuccessCallback, which grants the rewards,
 * keeps them in LastResults and hands them to BoxOpeningView.
 */
using Engine;
using Entity;
using Player;
using Statistics;
using Strategy.bonus;

namespace Game.Shop;

/// <summary>The box-opening reward popup, display-only; the shop's views install it.</summary>
public static class BoxOpeningView
{
    public static Action<List<BonusResult>, MoneyMethods, Card> Show { get; set; } = (_, _, _) => { };

    static BoxOpeningView() => StaticState.OnReset(() => Show = (_, _, _) => { });
}

/// <summary>The equipment box of shop id 3, opened by ad (ten a day, a minute apart), by its key or for 50 diamonds.</summary>
public sealed class ShopGetGoldenBox : BaseShopGetByPayAndKey
{
    public const int ShopId = 3;
    public const int DiamondPrice = 50;
    public IPayStrategy diamondStrategy = null!;
    public List<BonusResult> LastResults { get; private set; } = new();

    public ShopGetGoldenBox(IPayStrategy? adStrategy = null)
    {
        SetGetCurrencyParams(10, 60);
        SetCard(Cards.装备宝箱, adStrategy);
        SetPrefsKeyCurrency("GetGoldenBoxTwentyFour", "GetGoldenBoxCurrentTime");
        currency = BonusType.EquipmentBoxKey;
        count = 1;
        moneyMethods = MoneyMethods.装备宝箱;
    }

    public override void Start()
    {
        base.Start();
        // Without a drawable first position the box has nothing to give, so the cell is disabled;
        // the diamond strategy is still built, but DiamondClick then ignores taps.
        if (ShopDraws.Problem(ShopId, 1) is { } problem) Disable(problem);
        diamondStrategy = new PayByDiamondStrategy(DiamondPrice, MoneyMethods.装备宝箱, SuccessCallback);
    }

    /// <summary>
    /// Opening for diamonds depends on neither the ad count nor the cooldown, so it still works
    /// when the ads are used up.
    /// </summary>
    public void DiamondClick() { if (!Disabled) diamondStrategy.ExecutePay(); }

    public override void Click()
    {
        // With no ad openings left the tap is dropped before the inherited payment starts.
        if (currentTime <= 0) return;
        base.Click();
    }

    public override void SuccessCallback()
    {
        LastResults = GetReward(ShopId, MoneyMethods.装备宝箱);
        BoxOpeningView.Show(LastResults, MoneyMethods.装备宝箱, m_Card);
    }

    public override void OnCDCall(int cd)
    {
        // A key that can be used hides both the countdown and the ad button, even while the
        // cooldown runs.
        if (UpdateKeyButtonDisplay()) { CdShown = false; ClaimButtonShown = false; }
        else base.OnCDCall(cd);
        // Comes last because the inherited call may have changed the button, and a disabled cell
        // must not show it.
        if (Disabled) ClaimButtonShown = false;
    }

    public override void OnCDArriveCall()
    {
        // The order decides what is shown: the key first, then the ad button while openings
        // remain, then the empty countdown group.
        if (UpdateKeyButtonDisplay()) { CdShown = false; ClaimButtonShown = false; }
        else if (currentTime > 0) base.OnCDArriveCall();
        else
        {
            // No openings by ad left: the group stays up without its time until the daily reset.
            CdShown = true;
            CdText = "";
            ClaimButtonShown = false;
        }
        if (Disabled) ClaimButtonShown = false;
    }
}

/// <summary>The simpler equipment box cell: one key, or 100 diamonds when the player has no key.</summary>
public sealed class ShopGetNewGoldenBox
{
    public MoneyMethods moneyMethods = MoneyMethods.装备宝箱;
    public BonusType currency = BonusType.EquipmentBoxKey;
    public int consumeCurrencyCount = 1, consumeDiamondCount = 100, shopPosition = ShopGetGoldenBox.ShopId;
    public Card card = Cards.装备宝箱;
    public IPayStrategy payStrategy = null!, keyPayStrategy = null!;
    public bool showCurrencyButton;
    public string DiamondCountText { get; private set; } = "";
    public bool Disabled { get; private set; }
    public List<BonusResult> LastResults { get; private set; } = new();

    /// <summary>
    /// Start overwrites these values, and the strategies take their prices there, so a later call
    /// changes the reward position, the popup's card and the key threshold but not what is charged.
    /// </summary>
    public void SetParams(MoneyMethods moneyMethods, BonusType currency, int consumeCurrencyCount, int consumeDiamondCount, int shopPosition, Card card)
    {
        this.moneyMethods = moneyMethods;
        this.currency = currency;
        this.consumeCurrencyCount = consumeCurrencyCount;
        this.consumeDiamondCount = consumeDiamondCount;
        this.shopPosition = shopPosition;
        this.card = card;
    }

    /// <summary>The set-up fixes the box's values whatever the template held.</summary>
    public void Start()
    {
        SetParams(MoneyMethods.装备宝箱, BonusType.EquipmentBoxKey, 1, 100, ShopGetGoldenBox.ShopId, Cards.装备宝箱);
        payStrategy = new PayByDiamondStrategy(consumeDiamondCount, moneyMethods, SuccessCallback);
        DiamondCountText = consumeDiamondCount.ToString(System.Globalization.CultureInfo.InvariantCulture);
        keyPayStrategy = new PayByKeyStrategy(consumeCurrencyCount, moneyMethods, SuccessCallback, currency, ShopDraws.KeyChange(currency));
        if (ShopDraws.Problem(shopPosition, 1) is { } problem)
        {
            Log.Error(problem);
            Disabled = true;
        }
        // Picks the right button at once, without waiting for the first frame's update.
        Update();
    }

    /// <summary>
    /// Holding exactly the needed number is enough: with a cost of 1, one key shows the key button
    /// and none shows the diamond button.
    /// </summary>
    public void Update() => showCurrencyButton = PlayerAssetsManager.Instance.GetFinancial(currency) >= consumeCurrencyCount;

    public bool KeyButtonShown => showCurrencyButton && !Disabled;
    public bool DiamondButtonShown => !showCurrencyButton && !Disabled;

    public void KeyClick() { if (!Disabled) keyPayStrategy.ExecutePay(); }
    public void DiamondClick() { if (!Disabled) payStrategy.ExecutePay(); }

    public void SuccessCallback()
    {
        LastResults = GetReward(shopPosition, moneyMethods);
        BoxOpeningView.Show(LastResults, moneyMethods, card);
    }

    /// <summary>Positions 1, 2, 3 … of the id, each granted right after its draw.</summary>
    public List<BonusResult> GetReward(int id, MoneyMethods reason)
    {
        var list = new List<BonusResult>();
        // The first position without an item ends the list, so positions must run without gaps:
        // with items at 1, 2 and 4, only 1 and 2 are granted. Nothing at position 1 gives an empty
        // list.
        for (int position = 1; BonusManager.Instance.GetBonusItem(id, position) is { } r; position++)
        {
            BonusManager.Instance.ApplyBonus(r, reason, 1);
            list.Add(r);
        }
        return list;
    }
}
