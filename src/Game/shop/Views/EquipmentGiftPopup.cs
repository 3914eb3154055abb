/*
 * Registers and builds the popup that sells a single equipment piece. Register stores Build as the
 * template under the manager's popup name, and Build lays out the frame and hands its images,
 * labels, reward row and pay button to an EquipmentGiftView on the popup's root. No offer data is
 * read here, so names, time and price start as empty or zero text.
 */
using Engine;
using Engine.Graphics;
using Engine.UI;
using Equipment;
using Game.Ui;
using Game.Ui.Art;

namespace Game.Shop.Views;

/// <summary>The equipment gift's popup: the piece on a glow, its name on a coloured ribbon, the pack, the hour left and the buy button.</summary>
public static class EquipmentGiftPopup
{
    /// <summary>The ribbons under the four pieces' names (sword, helmet, armour, boots).</summary>
    static readonly Color[] Ribbons =
    {
        Color.FromBytes(0xC0, 0x3A, 0x2B), Color.FromBytes(0x2E, 0x6C, 0xB8), Color.FromBytes(0x7A, 0x3C, 0xB0), Color.FromBytes(0x3A, 0x8A, 0x40),
    };

    public static void Register()
    {
        // The check keeps a repeated call from registering the template again, while the manager's
        // own Register runs on every call.
        if (!Resources.HasTemplate(EquipmentGiftManager.Popup)) Resources.RegisterTemplate(EquipmentGiftManager.Popup, Build);
        EquipmentGiftManager.Register();
    }

    static GameObject Build(Transform? parent)
    {
        var (popup, panel, close) = OfferPopupParts.Frame(EquipmentGiftManager.Popup, parent, "天降神兵", 920, 1200);
        close.OnClick.AddListener(popup.Hide);
        var view = popup.GameObject.AddComponent<EquipmentGiftView>();
        view.popup = popup;
        var glow = UiStyle.Rect("光", panel, 380, 380, 0, 290).GameObject.AddComponent<Image>();
        glow.Sprite = SpriteFactory.Circle(190, UiStyle.Gold.WithAlpha(0.55f), UiStyle.GoldDark, 4);
        glow.RaycastTarget = false;
        // Parented to the glow, so the piece is drawn over it and moves with it.
        view.装备展示图 = UiStyle.Fill("装备", glow.RectTransform, 50).GameObject.AddComponent<Image>();
        view.装备展示图.PreserveAspect = true;
        view.装备展示图.RaycastTarget = false;
        view.装备文字图 = UiStyle.Rect("名牌", panel, 520, 92, 0, 50).GameObject.AddComponent<Image>();
        view.装备文字图.RaycastTarget = false;
        view.text_Name = UiStyle.Label("名字", view.装备文字图.RectTransform, "", 44, UiStyle.White, bold: true);
        view.text_CD = UiStyle.Label("倒计时", UiStyle.Rect("倒计时栏", panel, 600, 56, 0, -30), "", UiStyle.SmallSize, UiStyle.RibbonDark, bold: true);
        var rewards = view.payGetRewardItem = panel.GameObject.AddComponent<PayGetRewardItem>();
        rewards.rewardContainer = OfferPopupParts.RewardRow(panel, 820, 200, 0, -200);
        var (pay, price) = OfferPopupParts.PriceButton(panel, "￥0", 420, 126, 0, -440);
        view.button_Pay = pay;
        view.text_Cost = price;
        // Both lists grow in step, so one index picks a piece's icon and its ribbon. Ribbons has
        // four colours, so a fifth entry in PictureIds would throw here until a colour is added.
        for (int i = 0; i < EquipmentGiftView.PictureIds.Length; i++)
        {
            view.装备展示.Add(EquipmentUtil.图标(EquipmentConfig.FindEquipmentData(EquipmentGiftView.PictureIds[i])));
            view.装备文字.Add(SpriteFactory.Panel(22, Ribbons[i], Ribbons[i], UiStyle.WoodDark, 4, 0.3f));
        }
        return popup.GameObject;
    }
}
