using System.Collections;
using System.Globalization;
using Engine;
using Engine.Graphics;
using Engine.UI;
using Entity;
using Game.Core;
using Plugins.PrefUtils.Scripts;
using Strategy;

namespace Game.Shop;

/// <summary>Can stop a card's purchase; a component on the card's object.</summary>
public interface CardBuyInterceptor
{
    /// <summary>True stops the purchase.</summary>
    bool Intercept();
    void OnIntercepted();
    /// <summary>Runs after every <see cref="Intercept"/>, stopped or not.</summary>
    void OnFinally(bool intercepted);
}

/// <summary>Can take over a card's countdown area; a component on the card's object.</summary>
public interface ShopCardUpdateInterceptor
{
    void OnStarted(ShopCard shopCard);
    /// <summary>True: the interceptor drew the countdown area this frame and the card skips its own.</summary>
    bool BeforeUpdate(ShopCard shopCard);
}

/// <summary>
/// The shop widget of one ad placement: its title, its fixed price or a free button, and the placement's cooldown.
/// A click asks the card's buy interceptors before it tells the owner.
/// </summary>
public class ShopCard : Behaviour
{
    bool _underCd;
    Card? _card;
    bool _gray;
    ShopCardUpdateInterceptor[] _updateOverrides = Array.Empty<ShopCardUpdateInterceptor>();
    int _lastCdRemaining;
    public bool cdRemainingSecondsChanged;

    public delegate void OnClick(Card card);
    public event OnClick? OnClickEvent;

    public Sprite? goldIcon, diamondIcon;
    public Image? currencyIconImage;
    public Text? priceText, freeText, cdText, cardTitle;
    public GameObject? freeBtnLayout, freeBtnSubIcon;
    /// <summary>Called by the card pool after a box was opened.</summary>
    public Action? onSuccess;

    public bool UnderCd => _underCd;
    public bool Gray => _gray;

    public Card? Card
    {
        get => _card;
        set
        {
            if (value == null) { Log.Error("不能为null"); return; }
            if (value.Equals(_card)) return;
            _card = value;
            OnCardChanged();
        }
    }

    /// <summary>Bound to the card's button.</summary>
    public void Click()
    {
        if (_underCd) return;
        BuyCard();
    }

    public void BuyCard()
    {
        foreach (var interceptor in GameObject.GetComponents<CardBuyInterceptor>())
        {
            bool intercepted = interceptor.Intercept();
            if (intercepted)
            {
                try { interceptor.OnIntercepted(); }
                finally { interceptor.OnFinally(true); }
                return;
            }
            interceptor.OnFinally(false);
        }
        // A card never given a placement sells nothing.
        if (_card != null) OnClickEvent?.Invoke(_card);
    }

    public void SetGray(bool gray)
    {
        if (gray == _gray) return;
        if (freeBtnLayout?.GetComponent<Image>() is { } image) image.Tint = gray ? new Color(0.55f, 0.55f, 0.55f, 1) : Color.White;
        _gray = gray;
    }

    public void OnCardChanged()
    {
        if (cardTitle != null) cardTitle.Value = _card!.title;
        var price = PriceManager.Instance.GetPrice(_card!);
        if (price.number < 1) freeBtnLayout?.SetActive(true);
        else
        {
            freeBtnLayout?.SetActive(false);
            var icon = price.currency switch
            {
                BonusType.Diamond => diamondIcon,
                BonusType.Gold => goldIcon,
                _ => throw new ArgumentOutOfRangeException(nameof(price), price.currency, "价格只能是金币或钻石"),
            };
            if (currencyIconImage != null) currencyIconImage.Sprite = icon;
            if (priceText != null)
            {
                priceText.GameObject.SetActive(true);
                priceText.Value = price.number.ToString(CultureInfo.InvariantCulture);
            }
        }
        _updateOverrides = GameObject.GetComponents<ShopCardUpdateInterceptor>().ToArray();
        foreach (var o in _updateOverrides) o.OnStarted(this);
    }

    protected override void Update() => Refresh();

    /// <summary>The per-frame display: the countdown redraws only when its whole seconds change.</summary>
    public void Refresh()
    {
        if (_card == null) return;
        int remaining = ShopManager.Instance.GetCdRemaining(_card);
        cdRemainingSecondsChanged = remaining != _lastCdRemaining;
        _lastCdRemaining = remaining;
        foreach (var o in _updateOverrides)
            if (o.BeforeUpdate(this)) return;
        if (!cdRemainingSecondsChanged) return;
        _underCd = remaining > 0;
        if (remaining < 1)
        {
            cdText?.Transform.Parent?.GameObject.SetActive(false);
            if (freeText != null)
            {
                freeText.GameObject.SetActive(true);
                freeText.Value = "免费领取";
            }
            SetGray(false);
            freeBtnSubIcon?.SetActive(true);
        }
        else
        {
            freeText?.GameObject.SetActive(false);
            cdText?.Transform.Parent?.GameObject.SetActive(true);
            if (cdText != null) cdText.Value = " " + TimeManager.parseTimeSeconds(remaining, 0);
            SetGray(true);
            freeBtnSubIcon?.SetActive(false);
        }
    }
}

/// <summary>A shop card that always carries the soldier card's buy interceptor.</summary>
public sealed class SoldierCard : ShopCard
{
    protected override void Awake()
    {
        if (GameObject.GetComponent<SoldierCardBuyInterceptor>() == null) GameObject.AddComponent<SoldierCardBuyInterceptor>();
    }
}

/// <summary>Stops an elite soldier card's purchase while its position's stored flag is set.</summary>
public sealed class JingBingCardBuyInterceptor : Behaviour, CardBuyInterceptor
{
    public enum Position { Left = 0, Middle = 1, Right = 2 }
    public Position position;

    public static string getPrefKey(Position p) => p switch
    {
        Position.Left => "jbci.lfg",
        Position.Middle => "jbci.mdg",
        Position.Right => "jbci.rtg",
        _ => throw new ArgumentOutOfRangeException(nameof(p)),
    };

    public bool Intercept() => ServerPlayerPrefs.GetInt(getPrefKey(position), 0) != 0;
    public void OnIntercepted() { }
    public void OnFinally(bool intercepted) { }
}

/// <summary>Never stops a soldier card; every click marks the soldier-card tutorial step done.</summary>
public sealed class SoldierCardBuyInterceptor : Behaviour, CardBuyInterceptor
{
    public bool Intercept() => false;
    public void OnIntercepted() { }
    public void OnFinally(bool intercepted) => ServerPlayerPrefs.SetInt("guide_index_" + 7, 1);
}

/// <summary>An elite soldier card always looks free and never counts down.</summary>
public sealed class JingBingCardUpdateInterceptor : Behaviour, ShopCardUpdateInterceptor
{
    public void OnStarted(ShopCard shopCard) { }

    public bool BeforeUpdate(ShopCard shopCard)
    {
        shopCard.freeText?.GameObject.SetActive(true);
        shopCard.cdText?.GameObject.SetActive(false);
        return true;
    }
}

/// <summary>
/// The speed-up countdown of a placement whose cooldown an ad can cut: the card stays clickable while it cools
/// down, and the click buys the cut instead of a sale.
/// </summary>
public sealed class YingDiCardUpdateInterceptor : Behaviour, ShopCardUpdateInterceptor
{
    bool _shouldIntercept;
    public Text? refreshTimeText;

    public bool ShouldIntercept => _shouldIntercept;

    public void OnStarted(ShopCard shopCard)
    {
        _shouldIntercept = ShopManager.Instance.GetCdDecrease(shopCard.Card!) >= 1;
        if (!_shouldIntercept && refreshTimeText != null) refreshTimeText.Value = "";
    }

    public bool BeforeUpdate(ShopCard shopCard)
    {
        if (!_shouldIntercept) return false;
        if (shopCard.cdRemainingSecondsChanged)
        {
            int remaining = ShopManager.Instance.GetCdRemaining(shopCard.Card!);
            if (refreshTimeText != null) refreshTimeText.Value = remaining < 1 ? "" : TimeManager.parseTimeSeconds(remaining, 0) + "后免费";
            if (shopCard.freeText != null)
                shopCard.freeText.Value = remaining < 1 ? "免费" : "加速" + TimeManager.TimeToWords(ShopManager.Instance.GetCdDecrease(shopCard.Card!));
        }
        shopCard.freeText?.GameObject.SetActive(true);
        shopCard.cdText?.GameObject.SetActive(false);
        return true;
    }
}

/// <summary>An information panel that closes itself.</summary>
public sealed class AllInfoPanel : Behaviour
{
    public void Close() => GameObject.SetActive(false);
}

/// <summary>A panel of three free soldier cards; a successful ad only looks the clicked card up.</summary>
public sealed class ShopPanelFree : Behaviour
{
    public ShopCard? soldierLevelOne, soldierLevelTwo, randomSoldier;
    readonly List<ShopCard> _allCards = new();

    protected override void Start()
    {
        foreach (var card in new[] { soldierLevelOne, soldierLevelTwo, randomSoldier })
        {
            if (card == null) continue;
            _allCards.Add(card);
            card.OnClickEvent += OnCardClick;
        }
    }

    public void OnCardClick(Card card) => StartCoroutine(BuyCard(card));

    IEnumerator BuyCard(Card card)
    {
        yield return ShopManager.Instance.BuyCard(card, null);
        if (ShopManager.Instance.LastBuyResult != ShopManager.BuyResult.Success) yield break;
        _ = _allCards.Find(c => card.Equals(c.Card));
    }
}
