/*
 * Builds two cells of the shop page, each inside the slot the caller gives. Each method adds the
 * cell's frame, puts the offer's behaviour on it, and hands that behaviour the reward rows, price
 * text and pay button it drives. The behaviours, not these methods, hold the offers' logic.
 */
using Engine;
using Engine.UI;
using Game.Ui;
using Game.Ui.Art;

namespace Game.Shop.Views;

/// <summary>The shop page's limited offers: the first purchase until it is made, the five orange pieces while their days run.</summary>
public static class OfferShopCells
{
    public static void FirstPay(RectTransform slot)
    {
        var cell = ShopCellsPage.Cell(slot, "首充礼包");
        var view = cell.GameObject.AddComponent<FirstPayShopManager>();
        ShopCellsPage.Line(cell, "标题", "首充礼包", 38, UiStyle.RibbonDark, 400, 56, -240, 120, bold: true);
        ShopCellsPage.Line(cell, "说明", "首充即得，另送两天好礼", 28, UiStyle.InkSoft, 400, 44, -240, 70);
        // Three days side by side, 250 apart: the captions stand at x -380, -130 and 120, and each
        // reward row is centred 120 to the right of its caption.
        for (int i = 0; i < 3; i++)
        {
            var day = ShopCellsPage.Line(cell, "第" + (i + 1) + "天", FirstPayFreeRewardItem.Title(i + 1), 26, UiStyle.Ink, 120, 40, -380 + i * 250, 20, bold: true);
            var rewards = cell.GameObject.AddComponent<PayGetRewardItem>();
            rewards.rewardContainer = OfferPopupParts.RewardRow(cell, 240, 90, -260 + i * 250, -60);
            // Added in day order, so index 0 holds day 1's rewards.
            view.payGetRewardItems.Add(rewards);
            day.RaycastTarget = false;
        }
        // The caption is the bare number because the yuan sign is a separate text, added to the
        // button below; a price written with its own sign would show two.
        var (pay, price) = OfferPopupParts.PriceButton(cell, "0", 240, 100, 330, 110);
        view.button_Pay = pay;
        view.text_Cost = price;
        ShopCellsPage.Line(pay.RectTransform, "元", "￥", 36, UiStyle.Ink, 60, 60, -90, 0, bold: true);
    }

    public static void DefenseEquipment(RectTransform slot)
    {
        var cell = ShopCellsPage.Cell(slot, "绝世神装");
        var view = cell.GameObject.AddComponent<DefenseEquipmentGiftView>();
        ShopCellsPage.Icon(cell, IconKind.Armour, 100, -390, 90, UiStyle.Gold);
        ShopCellsPage.Line(cell, "标题", "绝世神装（五件橙装）", 36, UiStyle.RibbonDark, 460, 56, -60, 110, bold: true);
        view.text_CD = ShopCellsPage.Line(cell, "倒计时", "", 28, UiStyle.InkSoft, 460, 44, -60, 62);
        var rewards = view.payGetRewardItem = cell.GameObject.AddComponent<PayGetRewardItem>();
        rewards.rewardContainer = OfferPopupParts.RewardRow(cell, 560, 112, -70, -55);
        // Here the sign is part of the caption, unlike the first purchase's button.
        var (pay, price) = OfferPopupParts.PriceButton(cell, "￥0", 200, 100, 345, -20);
        view.button_Pay = pay;
        view.text_Cost = price;
    }
}
