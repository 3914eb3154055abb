using System.Collections;
using System.Numerics;
using Engine;
using Engine.UI;
using Entity;
using Game.Data;
using Plugins.ConsumerFramework.Scripts.Currency;
using Plugins.ConsumerFramework.Scripts.Shop;
using Plugins.PrefUtils.Scripts;
using Statistics;
using Strategy;
using Strategy.bonus;
using ShopManager = Strategy.ShopManager;

namespace Game.Shop;

/// <summary>The shop's two box cards: a box is paid with a rewarded ad (the very first one is free), then drawn, granted and shown.</summary>
public sealed class CardPool
{
    /// <summary>The equipment box card's success action; it runs after either box was opened.</summary>
    public Action? onGoldBoxSuccess;
    public ShopCard? goldBoxCard, miracleBoxCard;
    public List<BonusResult> LastResults { get; private set; } = new();

    /// <summary>Gives the two box cards their placements and hears their clicks; either card may be missing.</summary>
    public void Attach(ShopCard? goldBox, ShopCard? miracleBox)
    {
        goldBoxCard = goldBox;
        miracleBoxCard = miracleBox;
        if (goldBoxCard != null)
        {
            goldBoxCard.Card = Cards.装备宝箱;
            goldBoxCard.OnClickEvent += ShopCardOnClickEvent;
        }
        if (miracleBoxCard != null)
        {
            miracleBoxCard.Card = Cards.英雄宝箱;
            miracleBoxCard.OnClickEvent += ShopCardOnClickEvent;
        }
    }

    public void Detach()
    {
        if (goldBoxCard != null) goldBoxCard.OnClickEvent -= ShopCardOnClickEvent;
        if (miracleBoxCard != null) miracleBoxCard.OnClickEvent -= ShopCardOnClickEvent;
    }

    public static int PoolId(Card card) => card == Cards.装备宝箱 ? 3 : card == Cards.英雄宝箱 ? 4 : 0;

    /// <summary>Why a box cannot be opened (its pool has a bad or no row), or null.</summary>
    public static string? Problem(Card card) => ShopDraws.Problem(PoolId(card), 1);

    public static MoneyMethods Reason(Card card) => card == Cards.装备宝箱 ? MoneyMethods.装备宝箱 : MoneyMethods.英雄宝箱;

    public void ShopCardOnClickEvent(Card card) => PopupManager.Runner.StartCoroutine(BuyAndApplyCard(card));

    public IEnumerator BuyAndApplyCard(Card card)
    {
        // Nothing is paid for a box that cannot be drawn, not even the free first one.
        if (Problem(card) is { } problem)
        {
            Log.Error(problem);
            yield break;
        }
        if (ValueControl.PlayerFirstADLuckyDraw) ValueControl.PlayerFirstADLuckyDraw = false;
        else
        {
            yield return ShopManager.Instance.BuyCard(card, null);
            if (ShopManager.Instance.LastBuyResult != ShopManager.BuyResult.Success) yield break;
        }
        var reason = Reason(card);
        var list = new List<BonusResult>();
        // The box's rewards and what counts it (the day's free boxes) are one save change.
        ServerPlayerPrefs.AsOneChange(() =>
        {
            for (int position = 1; BonusManager.Instance.GetBonusItem(PoolId(card), position) is { } r; position++)
            {
                list.Add(r);
                BonusManager.Instance.ApplyBonus(r, reason, 1);
            }
            onGoldBoxSuccess?.Invoke();
            goldBoxCard?.onSuccess?.Invoke();
        });
        LastResults = list;
        BoxOpeningView.Show(list, reason, card);
    }
}

/// <summary>Sells the no-ads purchase for 98 yuan through WeChat; shows the bought state once it is made.</summary>
public sealed class BuyNoAdView
{
    public readonly Product product = new("广告买断", new Currency(1, 9800));
    public bool BuyShown { get; private set; }
    public bool BoughtShown { get; private set; }
    public string BuyLabel { get; private set; } = "";

    public void Start()
    {
        UpdateState();
        BuyLabel = "￥" + product.cost.amount / 100;
    }

    public void UpdateState()
    {
        bool bought = BypassAdManager.Instance.HasBought();
        BuyShown = !bought;
        BoughtShown = bought;
    }

    public void BuyClick() => new PayByWeChatStrategy(product, "广告买断", () =>
    {
        BypassAdManager.Instance.MarkBought();
        UpdateState();
    }).ExecutePay();
}
