/*
 * Lays out the paid part of the shop page and ties each cell to a rules object. Build takes slots
 * from the page's column in the order they should stack and passes them to Card, Pack and Daily.
 * Those create their widgets once and leave two closures with the view: the start one runs the
 * rules object's Start and fills texts that then stay put, the update one refreshes whatever can
 * change. Taps go straight to the rules object's own methods, so a cell keeps no state here and
 * shows a purchase at its next update.
 */
using System.Numerics;
using Engine;
using Engine.Graphics;
using Engine.UI;
using Game.Ui;
using Game.Ui.Art;

namespace Game.Shop.Views;

/// <summary>
/// The shop page's offers for real money: the diamond cards with the badge of the card held, the diamond packs and,
/// after the first purchase, the daily limited packs. Each cell's state is read from its rules every frame.
/// </summary>
public static class ShopOfferCells
{
    /// <summary>Builds the offers into <paramref name="page"/>; returns the daily packs' group, which shows after the first purchase.</summary>
    internal static RectTransform Build(ShopCellsPage.Column page, ShopCellsView view)
    {
        Badge(page.Header("超值钻石卡"));
        Card(page.Take(300), view, ShopDiamondCard.Weekly(), "周卡", IconKind.Medal);
        Card(page.Take(300), view, ShopDiamondCard.Lifetime(), "终身卡", IconKind.Star);
        page.Header("钻石");
        var packs = ShopGetDiamondByWeChatPay.Packs;
        // Three packs to a row, with no empty row at the end. Seven packs would take three rows,
        // the last holding only index 6.
        for (int row = 0; row * 3 < packs.Length; row++)
        {
            var rt = page.Take(280);
            // The column comes from i % 3, giving x of -320, 0 and 320, so a short last row fills
            // from the left instead of being centred.
            for (int i = row * 3; i < Math.Min(packs.Length, row * 3 + 3); i++)
                Pack(rt, view, new ShopGetDiamondByWeChatPay(packs[i].Fen, packs[i].Diamonds), (i % 3 - 1) * 320);
        }
        GetDiamondByPayCell.Build(page, view);
        // Sized as its own column stacks it: the header and each pack, with the column's margins.
        var group = page.Take(112 + ShopGetDailyReward.Packs.Length * (260 + 16));
        group.GameObject.Name = "每日限定礼包";
        // A column of its own inside the group lets the header and packs be shown or hidden
        // together through the returned transform. For two packs the group is 112 + 2 * 276 = 664
        // high; a change to the 260 below must be made in that sum too.
        var daily = new ShopCellsPage.Column(group);
        daily.Header("每日限定礼包");
        foreach (var p in ShopGetDailyReward.Packs) Daily(daily.Take(260), view, new ShopGetDailyReward(p));
        return group;
    }

    /// <summary>
    /// Indexed in step with the badge's sprites, so the order decides which state of the badge gets
    /// which colour.
    /// </summary>
    static readonly Color[] BadgeColors = { UiStyle.Gold, Color.FromBytes(0xD8, 0xDE, 0xE6), Color.FromBytes(0xA8, 0x98, 0x88) };

    /// <summary>The card held, on the right of the section's header.</summary>
    static void Badge(RectTransform header)
    {
        var rt = UiStyle.Rect("钻石卡徽章", header, 260, 56, 330, 0);
        var display = rt.GameObject.AddComponent<DiamondCardDisplay>();
        display.image_Icon = UiStyle.Rect("图标", rt, 52, 52, -90, 0).GameObject.AddComponent<Image>();
        display.image_Icon.PreserveAspect = true;
        display.image_Icon.RaycastTarget = false;
        // The sprites are written by index, so the display must already have room for three.
        for (int i = 0; i < 3; i++) display.sprites[i] = GameIcons.Icon(IconKind.Medal, 96, BadgeColors[i]);
        display.text_Desription = ShopCellsPage.Line(rt, "状态", "", 32, UiStyle.InkSoft, 180, 52, 30, 0, TextAnchor.MiddleLeft, bold: true);
    }

    static void Card(RectTransform slot, ShopCellsView view, ShopDiamondCard card, string title, IconKind icon)
    {
        var rt = ShopCellsPage.Cell(slot, title);
        ShopCellsPage.Icon(rt, icon, 150, -370, 40, UiStyle.Gold);
        ShopCellsPage.Line(rt, "名称", title, 44, UiStyle.Ink, 360, 60, -90, 100, TextAnchor.MiddleLeft, bold: true);
        var daily = ShopCellsPage.Line(rt, "每日可获得", "", 32, UiStyle.InkSoft, 360, 44, -90, 44, TextAnchor.MiddleLeft);
        var total = ShopCellsPage.Line(rt, "总价值", "", 32, UiStyle.RibbonDark, 360, 44, -90, -6, TextAnchor.MiddleLeft, bold: true);
        // The days-left text is white on the card's dark plate.
        var plate = UiStyle.Rect("剩余底", rt, 380, 56, -100, -90);
        UiStyle.Sliced(plate, UiStyle.ToastSprite).RaycastTarget = false;
        var timer = UiStyle.Label("剩余", plate, "", 30, UiStyle.Cream, bold: true);
        timer.RichText = true;
        timer.RaycastTarget = false;
        // Buy, claim and renew share one spot, and the update below decides which of them is seen.
        // This price is read while building, before card.Start() runs.
        var buy = view.Button("购买", rt, "开通 ￥" + PaidDiamonds.Yuan(card.m_ReduceCurrencyCount), true, 260, 110, 310, 20, card.Click);
        var claim = view.Button("领取", rt, "", true, 260, 110, 310, 20, card.Claim);
        var renew = view.Button("续费", rt, "", false, 260, 110, 310, 20, card.Renew);
        var note = ShopCellsPage.Line(rt, "说明", "", 28, UiStyle.InkSoft, 280, 40, 310, -70);
        view.OnStart(() =>
        {
            card.Start();
            daily.Value = $"每日领取 {card.每日可获得} 钻石";
            // The unit is added only where the text lacks it: "100钻" stays as it is, while "100"
            // becomes "100 钻石".
            total.Value = $"总价值 {card.总价值}" + (card.总价值.EndsWith('钻') ? "" : " 钻石");
        });
        view.OnUpdate(() =>
        {
            // Runs first, so the texts and flags read below belong to this frame.
            card.Update();
            timer.Value = card.text_DescriptionTimer.Length > 0 ? card.text_DescriptionTimer : "永久有效";
            buy.GameObject.SetActive(card.BuyShown);
            claim.GameObject.SetActive(card.ClaimShown);
            ShopCellsView.Label(claim, card.text_领取);
            renew.GameObject.SetActive(card.RenewShown);
            renew.Interactable = card.RenewEnabled;
            // Inactive children are included, so the button already has the right tint when it is
            // next shown.
            foreach (var img in renew.GameObject.GetComponentsInChildren<Image>(true)) img.Gray = !card.RenewEnabled;
            ShopCellsView.Label(renew, card.RenewEnabled ? "续费 ￥" + PaidDiamonds.Yuan(card.m_ReduceCurrencyCount) : "已激活");
            // A card already claimed today takes precedence; the diamonds given at once are named
            // only while the card can still be bought.
            note.Value = card.RenewShown && card.今天是否已领取 ? "今日已领取" : card.BuyShown ? $"立得 {card.m_AddCurrencyCount} 钻石" : "";
        });
    }

    static void Pack(RectTransform row, ShopCellsView view, ShopGetDiamondByWeChatPay pack, float x)
    {
        var rt = ShopCellsPage.Cell(row, pack.Offer, 300, row.SizeDelta.Y, x, 0);
        ShopCellsPage.Icon(rt, IconKind.Gem, 100, 0, 70, UiStyle.Gold);
        ShopCellsPage.Line(rt, "数量", pack.Offer.Replace("个", ""), 36, UiStyle.RibbonDark, 280, 50, 0, -10, bold: true);
        // Starts without a label because the price text is read only after pack.Start().
        var buy = view.Button("购买", rt, "", true, 240, 90, 0, -86, pack.Click);
        // The first purchase's bonus, a small ribbon at the corner.
        var extra = UiStyle.Rect("额外", rt, 130, 74, 90, 90);
        UiStyle.Sliced(extra, UiStyle.RibbonSprite).RaycastTarget = false;
        var line1 = ShopCellsPage.Line(extra, "描述1", "", 24, UiStyle.Cream, 120, 30, 0, 16, bold: true);
        var line2 = ShopCellsPage.Line(extra, "描述2", "", 26, UiStyle.Gold, 120, 32, 0, -14, bold: true);
        view.OnStart(() =>
        {
            pack.Start();
            ShopCellsView.Label(buy, "￥" + pack.ReduceText);
        });
        view.OnUpdate(() =>
        {
            // An order settled with no pack on screen (after a restart) clears the bonus too.
            pack.UpdateDescriptions();
            var label = pack.shopExtraDescription;
            extra.GameObject.SetActive(label.Shown);
            line1.Value = label.描述1;
            line2.Value = label.描述2;
        });
    }

    static RectTransform Daily(RectTransform slot, ShopCellsView view, ShopGetDailyReward cell)
    {
        var rt = ShopCellsPage.Cell(slot, cell.Offer);
        ShopCellsPage.Line(rt, "名称", cell.Offer, 38, UiStyle.Ink, 300, 56, -300, 70, bold: true);
        var limit = ShopCellsPage.Line(rt, "限购", "", 30, UiStyle.RibbonDark, 300, 44, -300, 14, bold: true);
        var count = ShopCellsPage.Line(rt, "次数", "", 28, UiStyle.InkSoft, 300, 40, -300, -40);
        var container = UiStyle.Rect("奖励", rt, 380, 200, 40, 0);
        var layout = container.GameObject.AddComponent<HorizontalLayoutGroup>();
        layout.Spacing = 16;
        layout.ChildAlignment = TextAnchor.MiddleCenter;
        // The layout only places the reward icons; they keep their own sizes and are centred as a
        // group.
        layout.ChildControlWidth = layout.ChildControlHeight = layout.ChildForceExpandWidth = layout.ChildForceExpandHeight = false;
        var rewards = container.GameObject.AddComponent<PayGetRewardItem>();
        rewards.rewardContainer = container;
        // Handed over while building, so the rewards container is in place before cell.Start()
        // runs.
        cell.payGetRewardItem = rewards;
        var buy = view.Button("购买", rt, "", true, 200, 100, 350, 0, cell.Click);
        // Sold out for today: the shade takes the taps meant for the greyed button beneath.
        var shade = UiStyle.Fill("遮罩", rt);
        // Added after the buy button, so it lies over it; the label for a disabled pack comes
        // later still, at the button's own position.
        UiStyle.Sliced(shade, UiStyle.CellSprite, new Color(0.25f, 0.2f, 0.16f, 0.7f));
        ShopCellsPage.Line(shade, "售罄", "今日已售罄", 40, UiStyle.Cream, 380, 70, 40, 0, bold: true);
        var off = ShopCellsPage.Line(rt, "停用", "暂未开放", 30, UiStyle.InkSoft, 200, 100, 350, 0, bold: true);
        view.OnStart(() =>
        {
            cell.Start();
            limit.Value = cell.text_MaxTime;
            ShopCellsView.Label(buy, "购买 ￥" + cell.text_Cost);
        });
        view.OnUpdate(() =>
        {
            cell.Update();
            // Disabled wins over sold out: it hides the count, button, rewards and shade and
            // leaves the 暂未开放 label. Otherwise the button stays visible, grey under the shade once
            // the pack is sold out.
            count.Value = cell.Disabled ? "" : cell.CurrentTimeText;
            buy.GameObject.SetActive(!cell.Disabled);
            foreach (var img in buy.GameObject.GetComponentsInChildren<Image>(true)) img.Gray = cell.Shaded;
            shade.GameObject.SetActive(!cell.Disabled && cell.Shaded);
            off.GameObject.SetActive(cell.Disabled);
            container.GameObject.SetActive(!cell.Disabled);
        });
        return rt;
    }
}
