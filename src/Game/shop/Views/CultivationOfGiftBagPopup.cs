/*
 * Builds the cultivation gift popup and the cells it lists. Register stores Build under the
 * popup's name; Build lays out the window and gives a CultivationOfGiftBag view the scroll list,
 * the two bottom hints and a factory that calls Cell. Cell only creates and places the widgets of
 * a GiftBagItem, whose InitReward fills in the hero, price, rewards and countdown.
 */
using System.Numerics;
using Engine;
using Engine.Graphics;
using Engine.UI;
using Game.Ui;
using Game.Ui.Art;

namespace Game.Shop.Views;

/// <summary>The cultivation gift popup ("武将培养礼包"): a scrolled column of gift cells, the bottom fade and the more-below arrow.</summary>
public static class CultivationOfGiftBagPopup
{
    public const float CellWidth = 820, CellHeight = 390;

    public static void Register()
    {
        if (!Resources.HasTemplate(CultivationOfGiftBagManager.Popup)) Resources.RegisterTemplate(CultivationOfGiftBagManager.Popup, Build);
        // Stands outside the template check, so it runs on every call, even when the template was
        // already there.
        CultivationOfGiftBagManager.Register();
    }

    static GameObject Build(Transform? parent)
    {
        var (popup, panel, close) = OfferPopupParts.Frame(CultivationOfGiftBagManager.Popup, parent, "武将培养礼包", 920, 1360);
        close.OnClick.AddListener(popup.Hide);
        var view = popup.GameObject.AddComponent<CultivationOfGiftBag>();
        view.popup = popup;
        var lead = UiStyle.Label("说明", UiStyle.Rect("说明栏", panel, 800, 60, 0, 560), "限时一小时，助主公武将突破瓶颈", 28, UiStyle.InkSoft);
        lead.RaycastTarget = false;
        var box = UiStyle.Rect("礼包列表", panel, CellWidth + 40, 1080, 0, -40);
        var (scroll, content) = UiLists.VerticalList(box);
        var layout = content.GameObject.AddComponent<VerticalLayoutGroup>();
        layout.Spacing = 16;
        layout.Padding = new RectOffset(0, 0, 16, 16);
        layout.ChildAlignment = TextAnchor.UpperCenter;
        // The layout only places the cells and leaves their size alone, so each keeps the
        // CellWidth by CellHeight it was made with.
        layout.ChildControlWidth = layout.ChildControlHeight = false;
        layout.ChildForceExpandWidth = layout.ChildForceExpandHeight = false;
        // Grows the content with its cells: two need 2 * 390 + 16 + 32 = 828 and fit the 1080-tall
        // box, three need 1234 and scroll.
        content.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        view.scrollRect = scroll;
        view.giftBagContainer = content;
        view.giftBagItem = p => Cell(p, CellWidth, CellHeight);
        // The fade over the list's bottom edge and the arrow that more gifts lie below.
        var fade = UiStyle.Rect("底部渐隐", box, CellWidth + 40, 160, 0, -460).GameObject.AddComponent<Image>();
        // Centred at -460 and 160 tall, the fade ends at -540, the bottom edge of the box.
        fade.Sprite = SpriteFactory.RoundedRect(16, 64, 0, UiStyle.Parchment.WithAlpha(0), UiStyle.Parchment);
        // The fade lies over the list, so it must let clicks and drags through to the cells.
        fade.RaycastTarget = false;
        view.Shader = fade;
        var more = UiStyle.Rect("更多", box, 80, 80, 0, -500);
        var arrow = more.GameObject.AddComponent<Image>();
        arrow.Sprite = SpriteFactory.Triangle(64, UiStyle.RibbonDark, UiStyle.White);
        more.LocalRotation = 180;
        arrow.RaycastTarget = false;
        view.Game = more.GameObject;
        // Both hints start hidden, so a list not yet filled does not claim to have more below.
        fade.GameObject.SetActive(false);
        more.GameObject.SetActive(false);
        return popup.GameObject;
    }

    /// <summary>One gift cell: the hero's portrait, the gift's title, the hour left, the pack and the buy button.</summary>
    public static GiftBagItem Cell(Transform parent, float w, float h)
    {
        var rt = UiStyle.Rect("礼包", parent, w, h);
        UiStyle.Sliced(rt, UiStyle.CellSprite, Color.FromBytes(0xFF, 0xE6, 0xB8));
        // GiftBagItem.Start builds its offer key from heroId and cost, so InitReward must have set
        // them before it runs.
        var item = rt.GameObject.AddComponent<GiftBagItem>();
        // Positions count from the cell's centre: at width 820 left is -410, which puts the
        // portrait's centre at -300.
        float left = -w / 2;
        var frame = UiStyle.Rect("头像框", rt, 170, 170, left + 110, h / 2 - 115);
        frame.GameObject.AddComponent<Image>().Sprite = SpriteFactory.Circle(85, UiStyle.Gold.WithAlpha(0.6f), UiStyle.GoldDark, 4);
        item.heroIcon = UiStyle.Fill("头像", frame, 14).GameObject.AddComponent<Image>();
        item.heroIcon.PreserveAspect = true;
        item.heroIcon.RaycastTarget = false;
        item.heroName = UiStyle.Label("武将名", UiStyle.Rect("武将名栏", rt, 200, 44, left + 110, h / 2 - 225), "", 28, UiStyle.Ink, bold: true);
        item.giftName = UiStyle.Label("礼包名", UiStyle.Rect("礼包名栏", rt, 420, 56, 40, h / 2 - 45), "", 38, UiStyle.RibbonDark, bold: true);
        item.giftName.Alignment = TextAnchor.MiddleLeft;
        var clock = UiStyle.Rect("倒计时栏", rt, 240, 46, w / 2 - 140, h / 2 - 45);
        UiStyle.Sliced(clock, UiStyle.ToastSprite).RaycastTarget = false;
        item.cDTime = UiStyle.Label("倒计时", clock, "", 24, UiStyle.White, bold: true);
        var rewards = OfferPopupParts.RewardRow(rt, w - 260, 150, 110, 6);
        item.rewardContainer = rewards;
        // InitReward writes the row's price over this caption: a cost of 3000 shows as ￥30.
        var (buy, price) = OfferPopupParts.PriceButton(rt, "￥0", 280, 84, 110, -h / 2 + 50);
        item.buyBtn = buy;
        item.buyLabel = price;
        return item;
    }
}
