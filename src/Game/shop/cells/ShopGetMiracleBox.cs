using Engine;
using Entity;
using Game.Core;
using Game.Data;
using Player;
using Plugins.PrefUtils.Scripts;
using Statistics;
using Strategy;
using Strategy.bonus;

namespace Game.Shop;

/// <summary>What tells the two boxes apart: table ids, prices, keys, the first free draw and the guarantee's rarity.</summary>
public sealed record MiracleBoxTemplate(
    bool Hero, Card Card, string PityKey, string FirstDrawKey, BonusType Currency, int Count, MoneyMethods Reason,
    int 单抽, int 十连抽, int 金色保底, int 单抽钻石, int 十连抽钻石, int MultiCount = 10)
{
    public static readonly MiracleBoxTemplate HeroBox = new(true, Cards.英雄宝箱, "heroBX.Counter", "FirstGiveTwoDC",
        BonusType.MiracleBoxKey, 1, MoneyMethods.英雄宝箱, 21, 22, 23, 200, 1800);

    public static readonly MiracleBoxTemplate EquipmentBox = new(false, Cards.装备宝箱, "eqBX.Counter", "FirstGiveEQ2001",
        BonusType.EquipmentBoxKey, 1, MoneyMethods.装备宝箱, 24, 25, 26, 200, 1800);
}

/// <summary>
/// The hero or equipment box: single draws by ad, key or diamonds, ten-draws by keys or diamonds, the free first
/// draw, the ten-draw guarantee and the pity every 80 pulls.
/// </summary>
public sealed class ShopGetMiracleBox : BaseShopGetByPayAndKey
{
    public const int BigBonusTime = 80;
    public const int FirstCooldown = 3600;

    public readonly MiracleBoxTemplate template;
    public readonly PrefInt 保底计数器;
    public readonly int multiCount;
    public IPayStrategy diamondStrategy = null!, tenDiamondStrategy = null!, tenKeyStrategy = null!;

    public string BigBonusDescription { get; private set; } = "";
    public bool TenKeyButtonShown { get; private set; }
    public bool TenDiamondButtonShown { get; private set; }
    /// <summary>The equipment box is masked while equipment is still locked.</summary>
    public bool MaskShown { get; private set; }
    /// <summary>The results of the last draw, in popup order.</summary>
    public List<BonusResult> LastResults { get; private set; } = new();

    /// <summary>The one-or-ten draw result popup of a box, shown; the shop's views install it.</summary>
    public static Func<ShopGetMiracleBox, bool, List<BonusResult>, Engine.UI.Popup?> ShowResults { get; set; } = (_, _, _) => null;

    /// <summary>Marks a hub guide step as shown; the composition installs the hub's guide.</summary>
    public static Action<int> MarkGuideShown { get; set; } = _ => { };

    /// <summary>The guide steps the box's results popup completes when it closes.</summary>
    public const int HeroBoxGuide = 13, EquipmentBoxGuide = 52;

    static ShopGetMiracleBox() => StaticState.OnReset(() =>
    {
        ShowResults = (_, _, _) => null;
        MarkGuideShown = _ => { };
    });

    public ShopGetMiracleBox(MiracleBoxTemplate template, IPayStrategy? adStrategy = null)
    {
        this.template = template;
        保底计数器 = new PrefInt(template.PityKey, 0);
        multiCount = template.MultiCount;
        SetGetCurrencyParams(int.MaxValue, 79200);
        SetCard(template.Card, adStrategy);
        SetPrefsKeyCurrency("GetMiracleBoxTwentyFour", "GetMiracleBoxCurrentTime");
        currency = template.Currency;
        count = template.Count;
        moneyMethods = template.Reason;
    }

    int FirstDraw
    {
        get => ServerPlayerPrefs.GetInt(template.FirstDrawKey, 0);
        set => ServerPlayerPrefs.SetInt(template.FirstDrawKey, value);
    }

    public override void Start()
    {
        base.Start();
        CheckRows();
        diamondStrategy = new PayByDiamondStrategy(template.单抽钻石, moneyMethods, SuccessCallback);
        tenDiamondStrategy = new PayByDiamondStrategy(template.十连抽钻石, moneyMethods, TenMultiSuccessCallbackAD);
        // The ten-draw key charge is the count the button shows and gates on.
        tenKeyStrategy = new PayByKeyStrategy(multiCount, moneyMethods, TenMultiSuccessCallbackAD, currency, ShopDraws.KeyChange(currency));
        SetBigBonusDescription();
        SetMultiButtonShow();
        MaskShown = !是英雄宝箱 && !ValueControl.装备是否解锁;
    }

    /// <summary>Every pool the box draws from must be drawable before anything is charged.</summary>
    void CheckRows()
    {
        string? problem = null;
        if (template.单抽钻石 < 0 || template.十连抽钻石 < 0 || multiCount < 1 || count < 1)
            problem = $"{template.Card.title}的价格不正确：单抽 {template.单抽钻石} 钻石，十连 {template.十连抽钻石} 钻石，钥匙 {count}/{multiCount}";
        problem ??= ShopDraws.Problem(template.单抽, 1) ?? ShopDraws.Problem(template.十连抽, 1)
                    ?? ShopDraws.Problem(template.十连抽, 10) ?? ShopDraws.Problem(template.金色保底, 1);
        if (problem != null) Disable(problem);
    }

    public override void Update()
    {
        SetMultiButtonShow();
        base.Update();
    }

    public override void Click()
    {
        if (Disabled) return;
        if (FirstDraw == 0)
        {
            SuccessCallback();
            ShopManager.Instance.SetWhenCoolDown(m_Card, TimeManager.GetLiftTimes(FirstCooldown));
            return;
        }
        base.Click();
    }

    // A payment and the draw it buys are one save change: a kill between them neither charges nor draws.
    public void DiamondClick() { if (!Disabled) ServerPlayerPrefs.AsOneChange(diamondStrategy.ExecutePay); }
    public void TenDiamondClick() { if (!Disabled) ServerPlayerPrefs.AsOneChange(tenDiamondStrategy.ExecutePay); }
    public void TenKeyClick() { if (!Disabled) ServerPlayerPrefs.AsOneChange(tenKeyStrategy.ExecutePay); }
    public override void KeyClick() { if (!Disabled) ServerPlayerPrefs.AsOneChange(base.KeyClick); }

    /// <summary>The results popup's "再抽一次": a key while held, the free or ad draw while ready, else diamonds.</summary>
    public void DrawAgainOnce()
    {
        Update();
        if (KeyButtonShown) KeyClick();
        else if (ClaimButtonShown) Click();
        else DiamondClick();
    }

    /// <summary>The results popup's "再抽十次": keys while enough are held, else diamonds.</summary>
    public void DrawAgainTen()
    {
        SetMultiButtonShow();
        if (TenKeyButtonShown) TenKeyClick();
        else TenDiamondClick();
    }

    /// <summary>The hero box is the one whose draws are paid for as hero box openings.</summary>
    public bool 是英雄宝箱 => moneyMethods == MoneyMethods.英雄宝箱;

    public override void SuccessCallback()
    {
        if (是英雄宝箱) EconomyServices.AddTaskStage(14);
        LastResults = 单抽过滤(moneyMethods);
        Show(false, 是英雄宝箱 ? HeroBoxGuide : EquipmentBoxGuide);
    }

    public void TenMultiSuccessCallbackAD()
    {
        // Only the hero box counts toward the task of opening hero boxes; the equipment box's ten-draw does not.
        if (是英雄宝箱) for (int i = 0; i < 10; i++) EconomyServices.AddTaskStage(14);
        LastResults = GetReward(template.十连抽, moneyMethods);
        Show(true, HeroBoxGuide);
    }

    /// <summary>Shows the results; their guide step counts as shown once the popup has closed.</summary>
    void Show(bool ten, int guide)
    {
        var popup = ShowResults(this, ten, LastResults);
        if (popup == null) MarkGuideShown(guide);
        else popup.OnHideFinished.AddListener(() => MarkGuideShown(guide));
    }

    public List<BonusResult> 单抽过滤(MoneyMethods reason)
    {
        if (FirstDraw != 0) return GetReward(template.单抽, reason);
        var first = new BonusResult(是英雄宝箱 ? new BonusItemBase("3,203,1") : new BonusItemBase(string.Format("{0},2001,1", 14)));
        // The first draw's mark and its reward are one save change.
        ServerPlayerPrefs.AsOneChange(() =>
        {
            FirstDraw = 2;
            BonusManager.Instance.ApplyBonus(first, reason, 1);
        });
        return new List<BonusResult> { first };
    }

    public override List<BonusResult> GetReward(int id, MoneyMethods reason)
    {
        var results = new List<BonusResult>();
        if (id == template.十连抽)
        {
            for (int k = 1; k <= 10; k++)
            {
                var r = BonusManager.Instance.GetBonusItem(id, k == 10 ? 10 : 1);
                if (r == null) break;
                results.Add(r);
            }
            TrySetSmallBonus(ref results);
        }
        else results = ShopDraws.Positions(id);
        // The pity counts and the rewards they shaped are one save change.
        ServerPlayerPrefs.AsOneChange(() =>
        {
            TrySetBigBonus(ref results);
            BonusManager.Instance.ApplyBonus(results, reason, 1);
        });
        return results;
    }

    bool IsTopRarity(BonusResult r)
    {
        if (是英雄宝箱)
            return r.GetBonusType() == BonusType.HeroFragment && r.GetHeroFragments().Any()
                   && EconomyServices.Heroes.GetHero(r.GetSingleHeroFragment().HeroId)?.Rare == 2;
        return r.GetBonusType() == BonusType.Equipment && r.GetShopEquipments().Any()
               && EconomyServices.Equipment.GetEquipment(r.GetSingleEquipment().EquipmentID)?.Rare == 3;
    }

    /// <summary>A ten-draw without a rarity-2 hero fragment (or epic equipment) has one random result redrawn from position 10.</summary>
    public void TrySetSmallBonus(ref List<BonusResult> results)
    {
        if (results.Count == 0 || results.Any(IsTopRarity)) return;
        int index = Engine.Core.RandomSource.Next(results.Count);
        if (BonusManager.Instance.GetBonusItem(template.十连抽, 10) is { } guaranteed) results[index] = guaranteed;
    }

    /// <summary>Counts every pull; each 80th is replaced by a pity pull.</summary>
    public void TrySetBigBonus(ref List<BonusResult> results)
    {
        for (int i = 0; i < results.Count; i++)
        {
            int counter = 保底计数器.Get() + 1;
            保底计数器.Set(counter);
            EventReport(counter);
            if (counter % BigBonusTime == 0 && BonusManager.Instance.GetBonusItem(template.金色保底, 1) is { } pity) results[i] = pity;
        }
        SetBigBonusDescription();
    }

    /// <summary>The analytics of one pull: which box, and the pulls it has had.</summary>
    public void EventReport(int counter) =>
        new ReportEvents.loot_boxes { box_position = 是英雄宝箱 ? "武将神奇宝箱" : "装备宝箱", pull_total_amount = counter }.Report();

    public void SetBigBonusDescription() =>
        BigBonusDescription = string.Format("再抽<color=#fee959>{0}</color>连，必出<color=#fee959>{1}</color>",
            BigBonusTime - 保底计数器.Get() % BigBonusTime, 是英雄宝箱 ? "传说武将碎片" : "传说装备");

    public void SetMultiButtonShow()
    {
        bool enough = PlayerAssetsManager.Instance.GetFinancial(currency) >= multiCount;
        TenKeyButtonShown = enough && !Disabled;
        TenDiamondButtonShown = !enough && !Disabled;
    }

    public override void OnCDCall(int cd)
    {
        if (UpdateKeyButtonDisplay()) { CdShown = false; ClaimButtonShown = false; }
        else base.OnCDCall(cd);
    }

    public override void OnCDArriveCall()
    {
        if (UpdateKeyButtonDisplay()) { CdShown = false; ClaimButtonShown = false; }
        else if (currentTime > 0) base.OnCDArriveCall();
        else { CdShown = true; ClaimButtonShown = false; }
        if (Disabled) ClaimButtonShown = false;
    }
}
