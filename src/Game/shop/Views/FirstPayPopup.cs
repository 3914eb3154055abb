/*
 * Builds one layout for two popups, the first purchase and its free rewards, registered under
 * separate names. Build puts a FirstPayManager on the popup's root and fills its fields with three
 * day rows from Day, the price button with its markdown badge, and the note for a finished
 * purchase. Both templates come out identical apart from the name, so any difference in what they
 * show is up to the view.
 */
using Engine;
using Engine.UI;
using Game.Ui;
using Game.Ui.Art;

namespace Game.Shop.Views;

/// <summary>
/// The first purchase's popup: the three daily gifts, each with its state, and the price button, which goes once
/// bought. The free gifts' popup is the same view (the purchase made, only the days are left to claim).
/// </summary>
public static class FirstPayPopup
{
    public const float Width = 960, Height = 1340, RowHeight = 270;

    public static void Register()
    {
        // Each pass has its own name variable, so each lambda builds the popup it was registered
        // for.
        foreach (var name in new[] { FirstPayUtil.Popup, FirstPayFreeRewardManager.FreeRewardPopup })
            if (!Resources.HasTemplate(name)) Resources.RegisterTemplate(name, parent => Build(name, parent));
        FirstPayFreeRewardManager.Register();
    }

    static GameObject Build(string name, Transform? parent)
    {
        var (popup, panel, close) = OfferPopupParts.Frame(name, parent, "首充礼包", Width, Height);
        var view = popup.GameObject.AddComponent<FirstPayManager>();
        view.popup = popup;
        // Closing goes through the view instead of hiding the popup directly.
        close.OnClick.AddListener(view.FirstPayCloseClick);
        var lead = UiStyle.Label("说明", UiStyle.Rect("说明栏", panel, 860, 70, 0, 530), "首次充值即得第一天好礼，之后两天每天再领一份",
            UiStyle.SmallSize, UiStyle.InkSoft);
        lead.WordWrap = true;
        // Rows are added from the top down at y 350, 60 and -230: a step of 290, the 270 row
        // height plus a gap of 20. The list index is therefore the day's position.
        for (int i = 0; i < 3; i++) view.firstPayFreeRewardItems.Add(Day(panel, 350 - i * (RowHeight + 20)));
        var (pay, price) = OfferPopupParts.PriceButton(panel, "￥0", 460, 130, 0, -520);
        view.button_Pay = pay;
        view.text_Cost = price;
        // A child of the pay button, so it disappears along with it.
        var badge = UiStyle.Rect("降价", pay.Transform, 190, 62, 200, 62);
        UiStyle.Sliced(badge, UiStyle.RibbonSprite).RaycastTarget = false;
        view.text_Markdown = UiStyle.Label("字", badge, "", 28, UiStyle.White, bold: true);
        view.markdown = badge.GameObject;
        // In the pay button's place once it has gone.
        view.boughtNote = UiStyle.Label("已购买", UiStyle.Rect("已购买栏", panel, 800, 80, 0, -520), "首充已完成，每天记得来领取好礼",
            UiStyle.SmallSize, UiStyle.RibbonDark, bold: true).GameObject;
        return popup.GameObject;
    }

    static FirstPayFreeRewardItem Day(RectTransform panel, float y)
    {
        var row = UiStyle.Rect("天", panel, 880, RowHeight, 0, y);
        UiStyle.Sliced(row, UiStyle.CellSprite).RaycastTarget = false;
        var cell = row.GameObject.AddComponent<FirstPayFreeRewardItem>();
        cell.text_Title = UiStyle.Label("标题", UiStyle.Rect("标题栏", row, 150, 70, -350, 0), "", 36, UiStyle.Ink, bold: true);
        cell.rewardContainer = OfferPopupParts.RewardRow(row, 480, 220, -30, 0);
        cell.button_GetReward = UiStyle.Button("领取", row, "领取", true, 200, 96, 320, 0);
        // Shares its centre with the claim button, at x 320.
        cell.text_GetReward = UiStyle.Label("状态", UiStyle.Rect("状态栏", row, 220, 90, 320, 0), "", 30, UiStyle.InkSoft, bold: true);
        // Created last so that it covers the title, rewards and button. It starts hidden, and its
        // sliced image takes no raycasts.
        var shade = UiStyle.Fill("已领", row);
        UiStyle.Sliced(shade, UiStyle.CellSprite, new Color(0.25f, 0.2f, 0.15f, 0.45f)).RaycastTarget = false;
        OfferPopupParts.Badge(shade, IconKind.Check, 110, 320, 0, UiStyle.TealDark);
        cell.shade = shade.GameObject;
        shade.GameObject.SetActive(false);
        return cell;
    }
}
