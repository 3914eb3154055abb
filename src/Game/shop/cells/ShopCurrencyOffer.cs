using System.Collections;
using Entity;
using Game.Data;
using Strategy;

namespace Game.Shop;

/// <summary>
/// The shop's daily ad cell of a currency offered in the watch-ad-for-resources popup: the same claims, cooldown and
/// drawn amount as the shop page, so the bar's "+" and the shop never pay twice for one claim.
/// </summary>
public sealed class ShopCurrencyOffer : ICurrencyOffer
{
    readonly ShopGetCurrencyBase _cell;
    // One claim at a time: a second tap while its ad runs starts nothing.
    bool _running;

    ShopCurrencyOffer(ShopGetCurrencyBase cell) { _cell = cell; }

    public static ICurrencyOffer? For(BonusType type) => type switch
    {
        BonusType.Gold => new ShopCurrencyOffer(new ShopGetGold()),
        BonusType.Diamond => new ShopCurrencyOffer(new ShopGetDiamond()),
        BonusType.Wood => new ShopCurrencyOffer(new ShopGetWood()),
        BonusType.ExperienceStone => new ShopCurrencyOffer(new ShopGetExperienceStone()),
        _ => null,
    };

    public void Start() => _cell.Start();
    public void Update() => _cell.Update();
    public int Amount => _cell.CurrencyCount;
    public string Claims => _cell.Disabled ? "" : _cell.CurrentTimeText;
    public bool Ready => !_running && !_cell.Disabled && !_cell.Shaded && _cell.ClaimButtonShown;
    public string Wait => _cell.Disabled ? "暂未开放" : _cell.currentTime <= 0 ? "今日已用完" : _cell.CdShown ? _cell.CdText : "";

    public void Claim(Action claimed)
    {
        if (!Ready) return;
        _running = true;
        Engine.UI.PopupManager.Runner.StartCoroutine(Run(claimed));
    }

    // The cell's own ad placement; only a watched ad grants and counts the claim.
    IEnumerator Run(Action claimed)
    {
        try
        {
            yield return ShopManager.Instance.BuyCard(_cell.m_Card, null);
            if (ShopManager.Instance.LastBuyResult != ShopManager.BuyResult.Success) yield break;
            _cell.PaySuccessCallback();
            claimed();
        }
        finally { _running = false; }
    }
}
