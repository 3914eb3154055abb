/*
 * Extends the wheel's prize popup with a way to spin again. Open makes the popup for the last
 * results, adds this view to its panel and calls Build, which reads the spin's size and big-prize
 * flag from TurnTableRewardPopupMgr. Of the four spin buttons at most one shows, chosen by that
 * size and the keys held. A tap runs the button's payment strategy, whose callback Raise hides the
 * popup and sends the event for the next spin.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Entity;
using Game.Core;
using Game.Shop;
using Game.Ui;
using Game.Ui.Art;
using Player;
using Statistics;
using EventHandler = GameEvent.Base.EventHandler;

namespace Game.Activities.Views;

/// <summary>
/// What the wheel's result popup ("TurnTableRewardPopup", the economy's claim popup) adds: the line of the pool's
/// rise and a button to spin again the same size, for keys while they are held, else for diamonds.
/// </summary>
public sealed class TurnTableRewardPopup : Behaviour
{
    /// <summary>
    /// The values must equal the spin counts, because Build casts the manager's count straight to
    /// this type. A count other than 1 or 5 would leave all four spin buttons hidden.
    /// </summary>
    public enum BtnType { Once = 1, Five = 5 }

    public Button? button_ConfirmBtn, button_Once, button_Five, button_TurnTableKey, button_TurnTableKeyFive;
    public Text? bigRewardTxt;
    public BtnType btnType;
    public bool isBagReward_Flag;
    Popup? _popup;

    /// <summary>Shows the last spin's prizes with the buttons to spin again.</summary>
    public static Popup? Open()
    {
        var last = TurnTableUIPopupCtl.TurnTableRewardPopupMgr.bonusResults1;
        var popup = ActivityRewards.TurnTableClaim(last, MoneyMethods.转盘钻石消耗);
        // A null from TurnTableClaim is passed on, so a caller has to expect that no popup
        // appears.
        if (popup == null) return null;
        var panel = popup.Container ?? (RectTransform)popup.Transform;
        var view = panel.GameObject.AddComponent<TurnTableRewardPopup>();
        view._popup = popup;
        view.Build(panel, popup);
        popup.Show();
        return popup;
    }

    void Build(RectTransform panel, Popup popup)
    {
        btnType = (BtnType)TurnTableUIPopupCtl.TurnTableRewardPopupMgr.count;
        isBagReward_Flag = TurnTableUIPopupCtl.TurnTableRewardPopupMgr.IsReward;
        button_ConfirmBtn = popup.Buttons.FirstOrDefault();
        // The confirm button moves to the left because the four spin buttons share the place at x
        // = 200.
        if (button_ConfirmBtn != null) Bottom(button_ConfirmBtn, -200);
        bigRewardTxt = ActivityViewKit.Text(panel, "大奖", "恭喜抽中大奖，奖池已升级！", 32, UiStyle.RibbonDark, 800, 50, 0, 0, bold: true);
        // Anchored to the panel's top centre, so the line stays 135 below the upper edge whatever
        // the panel's height.
        bigRewardTxt.RectTransform.AnchorMin = bigRewardTxt.RectTransform.AnchorMax = new Vector2(0.5f, 1);
        bigRewardTxt.RectTransform.AnchoredPosition = new Vector2(0, -135);
        bigRewardTxt.GameObject.SetActive(isBagReward_Flag);

        // Counted once, so the choice of button stays as it is while the popup is open. Keys and
        // diamonds aren't mixed: after a five-spin, one key fewer than FiveKeys offers the full
        // fivePrice in diamonds.
        int keys = PlayerAssetsManager.Instance.GetFinancial(BonusType.TurntableKey);
        var change = ShopDraws.KeyChange(BonusType.TurntableKey);
        button_Once = Again(panel, popup, "再转一次", IconKind.Gem, TurnTableUIPopupCtl.oncePrice,
            new PayByDiamondStrategy(TurnTableUIPopupCtl.oncePrice, MoneyMethods.转盘钻石消耗, () => Raise(EventName.OnceReward)),
            btnType == BtnType.Once && keys < 1);
        button_TurnTableKey = Again(panel, popup, "再转一次", IconKind.Key, 1,
            new PayByKeyStrategy(1, MoneyMethods.转盘券, () => Raise(EventName.TurnTableKeyReward), BonusType.TurntableKey, change),
            btnType == BtnType.Once && keys >= 1);
        button_Five = Again(panel, popup, "再转五次", IconKind.Gem, TurnTableUIPopupCtl.fivePrice,
            new PayByDiamondStrategy(TurnTableUIPopupCtl.fivePrice, MoneyMethods.转盘钻石消耗, () => Raise(EventName.FiveReward)),
            btnType == BtnType.Five && keys < TurnTableUIPopupCtl.FiveKeys);
        button_TurnTableKeyFive = Again(panel, popup, "再转五次", IconKind.Key, TurnTableUIPopupCtl.FiveKeys,
            new PayByKeyStrategy(TurnTableUIPopupCtl.FiveKeys, MoneyMethods.转盘券, () => Raise(EventName.TurnTableKeyRewardFive), BonusType.TurntableKey, change),
            btnType == BtnType.Five && keys >= TurnTableUIPopupCtl.FiveKeys);
        // Sent under the same condition that shows the five-key button, so a change to one must be
        // made to the other.
        if (btnType == BtnType.Five && keys >= TurnTableUIPopupCtl.FiveKeys) EventHandler.ExecuteEvent(EventName.TurnTableFiveKeyDisplay);
    }

    // A paid spin again: this popup goes, then the wheel spins; the payment and the spin's start are one save change.
    void Raise(string evt)
    {
        _popup?.Hide();
        EventHandler.ExecuteEvent(evt);
    }

    static Button Again(RectTransform panel, Popup popup, string caption, IconKind icon, int price, IPayStrategy strategy, bool shown)
    {
        var b = UiStyle.Button(caption, panel, caption, false, 340, 120);
        Bottom(b, 200);
        TurnTableView.Price(b, caption, icon, price.ToString());
        b.OnClick.AddListener(() =>
        {
            // CanDraw is asked at the tap and not when the button is made; if it says no, nothing
            // is paid and the popup stays.
            if (TurnTableUIPopupCtl.CanDraw()) Plugins.PrefUtils.Scripts.ServerPlayerPrefs.AsOneChange(strategy.ExecutePay);
        });
        popup.AddButton(b);
        b.GameObject.SetActive(shown);
        return b;
    }

    static void Bottom(Button b, float x)
    {
        var rt = b.RectTransform;
        // Both anchors sit at the panel's bottom centre, so x counts from the middle and y from
        // the lower edge.
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 0);
        rt.AnchoredPosition = new Vector2(x, 100);
        rt.SizeDelta = new Vector2(340, 120);
    }
}
