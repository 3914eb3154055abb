/*
 * Builds the premium pass popup and runs its purchase. Register stores Build under the template
 * name; Build lays out the window and hands its buttons, grid and popup to a BuyWarMakesPopup
 * component. Start then makes the pay strategy, wires the buttons, collects the reached levels and
 * fills the grid. A click goes through the strategy, which was given the two report methods and
 * SuccessCallback.
 */
using Engine;
using Engine.UI;
using Game.Core;
using Game.Data;
using Game.Ui;
using Game.Ui.Art;

namespace Game.Shop.Views;

/// <summary>
/// "BuyWarMakesPopup": the premium pass for 30 yuan through WeChat, with every level's premium reward on show. The pass
/// grants nothing by itself: the premium rewards of the reached levels wait in the window to be claimed.
/// </summary>
public sealed class BuyWarMakesPopup : Behaviour
{
    public const string Template = "BuyWarMakesPopup";

    public RectTransform? rewardItem, content;
    public Button? BuyBtn, closeBtn;
    public IPayStrategy? payStrategy;
    public readonly List<WarMakesDate> ListBonusResult = new();
    public int cost = WarMakesManager.Cost;
    public Popup? popup;

    public static void Register()
    {
        // A repeated call keeps the template that is already registered.
        if (!Resources.HasTemplate(Template)) Resources.RegisterTemplate(Template, Build);
    }

    protected override void Start()
    {
        payStrategy = PaidOffers.Strategy(WarMakesManager.Offer, cost, PayResultReport, PayButtonClickReport, SuccessCallback);
        BuyBtn?.OnClick.AddListener(BuyBtnOnClick);
        closeBtn?.OnClick.AddListener(closeBtnOnClick);
        UpdateReward();
    }

    /// <summary>
    /// Does nothing until Start has made the strategy.
    /// </summary>
    public void BuyBtnOnClick() => payStrategy?.ExecutePay();

    public void closeBtnOnClick() => popup?.Hide();

    public List<WarMakesDate> CheckCurCanUsableReward()
    {
        ListBonusResult.AddRange(WarMakesManager.Reached());
        return ListBonusResult;
    }

    void UpdateReward()
    {
        // Runs before the content check, so the purchase event has its levels even when there is
        // no grid to fill.
        CheckCurCanUsableReward();
        if (content == null) return;
        foreach (var row in WarMakesManager.Rows())
        {
            // The slot is made before the row is checked, so a level with an unusable reward keeps
            // an empty place in the grid.
            var slot = UiStyle.Rect("等级" + row.level, content, 106, 124);
            if (WarMakesManager.Sound(row, true) && PayRewardViews.Cell?.Invoke(slot, row.ADReward.ToBonus())?.RectTransform is { } cell)
                cell.LocalScale = new System.Numerics.Vector3(0.6f, 0.6f, 1);
        }
    }

    /// <summary>After the order was granted (the premium flag is saved with it): the window hears which levels were reached.</summary>
    public void SuccessCallback()
    {
        // Sends a copy of the levels collected at Start, so a listener holds a list of its own.
        GameEvent.Base.EventHandler.ExecuteEvent(EventName.BuyHighWarMakes, ListBonusResult.ToList());
        popup?.Hide();
        PaidOffers.NotifyChanged();
    }

    /// <summary>
    /// Cost is in hundredths of a yuan: 3000 is reported as 30.
    /// </summary>
    static PayRecord Record(string channel) => new("解锁战令", "战令", WarMakesManager.Cost / 100, true, channel);

    public void PayButtonClickReport() => PayServices.Reports.Click(Record("微信渠道"));

    public void PayResultReport(bool payResult, int code) => PayServices.Reports.Result(Record("微信支付"), payResult, code);

    static GameObject Build(Transform? parent)
    {
        var (popup, panel, close) = OfferPopupParts.Frame(Template, parent, "解锁高级战令", 920, 1100);
        // Start reads popup, closeBtn, content and BuyBtn, so they must be set on the view before
        // it runs.
        var view = popup.GameObject.AddComponent<BuyWarMakesPopup>();
        view.popup = popup;
        view.closeBtn = close;
        OfferPopupParts.Badge(panel, IconKind.Flag, 180, 0, 330, UiStyle.RibbonDark);
        var lead = UiStyle.Label("说明", UiStyle.Rect("说明栏", panel, 800, 80, 0, 190), "解锁后本赛季每个已达等级均可额外领取高级奖励", 28, UiStyle.InkSoft);
        lead.WordWrap = true;
        // Every level's premium reward, in rows that wrap inside the panel.
        var box = UiStyle.Rect("奖励", panel, 820, 440, 0, -70);
        var (_, content) = UiLists.VerticalList(box);
        var grid = content.GameObject.AddComponent<GridLayoutGroup>();
        grid.CellSize = new System.Numerics.Vector2(106, 124);
        grid.Spacing = new System.Numerics.Vector2(16, 16);
        grid.ConstraintMode = GridLayoutGroup.Constraint.FixedColumnCount;
        // Six cells and five gaps take 6 * 106 + 5 * 16 = 716, inside the 820-wide box.
        grid.ConstraintCount = 6;
        grid.ChildAlignment = TextAnchor.UpperCenter;
        var fit = content.GameObject.AddComponent<ContentSizeFitter>();
        fit.VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        view.content = content;
        // The caption is fixed text while the charge comes from WarMakesManager.Cost; a price
        // change must touch both.
        var (pay, _) = OfferPopupParts.PriceButton(panel, "30元", 420, 126, 0, -400);
        view.BuyBtn = pay;
        return popup.GameObject;
    }
}
