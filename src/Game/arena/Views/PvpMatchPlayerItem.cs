/*
 * Passes a click on the row's button to the callback its owner sets, along with the row's entity,
 * and fetches the challenge price asynchronously to show or hide the price display.
 */
using Engine;
using Engine.UI;
using Entity;
using Game.Arena;
using UI.Arena;

namespace Game.Arena.Views;

/// <summary>A match list row's challenge button and its price, shown while no free challenge is left.</summary>
public sealed class PvpMatchPlayerItem : Behaviour
{
    public ComercialLeaderBoardEntity? data;
    public MatchPlayerDataSource.OnChallengeEvent? onChangeEvent;
    public Button? button;
    public CurrencyDisplay? currencyDisplay;

    protected override void Start() => button?.OnClick.AddListener(() =>
    {
        if (data != null) onChangeEvent?.Invoke(data);
    });

    public async Task ShowPrice()
    {
        try
        {
            var (_, price) = await PVPArenaManager.Instance.GetChallengeCount();
            // The row can be destroyed while the request is pending, so this is tested after the
            // await, before any widget is touched.
            if (IsDestroyed || currencyDisplay == null) return;
            currencyDisplay.GameObject.SetActive(price != null);
            if (price != null) currencyDisplay.SetCurrency(price.currency, price.number);
        }
        catch (Exception e) { Log.Warning("挑战次数读取失败: " + e.Message); }
    }
}
