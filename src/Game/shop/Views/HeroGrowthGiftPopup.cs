/*
 * Builds the hero growth gift's popup and wires it to HeroGrowthGiftManager, the behaviour that
 * sits on the popup's root. Build makes one set of pictures per tier with Art, then hands the view
 * its images, texts, reward row and pay button. Nothing here picks a tier or sets a price: the
 * texts start empty or at zero.
 */
using Engine;
using Engine.Graphics;
using Engine.UI;
using Game.Ui;
using Game.Ui.Art;

namespace Game.Shop.Views;

/// <summary>The hero growth gift's popup: the tier's title and price pictures, its pack and the buy button.</summary>
public static class HeroGrowthGiftPopup
{
    public static void Register()
    {
        if (!Resources.HasTemplate(HeroGrowthGiftManager.Popup)) Resources.RegisterTemplate(HeroGrowthGiftManager.Popup, Build);
        // The manager has its own registration, which runs on each call, outside the template
        // check above.
        HeroGrowthGiftManager.Register();
    }

    /// <summary>Each tier's artwork: a title plate and a price tag, warmer as the tier climbs.</summary>
    static HeroGrowthGiftSpriteConfig Art(HeroGrowthGiftCost tier)
    {
        // Maps the tier's number to a blend from 0 to 1: tier 1 gives 0, the pure teal, tier 3
        // gives 0.4, and tier 6 gives 1, the full ribbon colour.
        float t = ((int)tier - 1) / 5f;
        var face = Color.Lerp(UiStyle.Teal, UiStyle.Ribbon, t);
        return new HeroGrowthGiftSpriteConfig
        {
            heroGrowthGiftCost = tier,
            sprite_Title = SpriteFactory.Panel(22, face, Color.Lerp(UiStyle.TealDark, UiStyle.RibbonDark, t), UiStyle.WoodDark, 4, 0.3f),
            sprite_Cost = SpriteFactory.Circle(120, Color.Lerp(UiStyle.Gold, UiStyle.GoldDark, t), UiStyle.White, 6),
        };
    }

    static GameObject Build(Transform? parent)
    {
        var (popup, panel, close) = OfferPopupParts.Frame(HeroGrowthGiftManager.Popup, parent, "武将成长礼包", 920, 1100);
        close.OnClick.AddListener(popup.Hide);
        var view = popup.GameObject.AddComponent<HeroGrowthGiftManager>();
        view.popup = popup;
        // Walks the enum itself, so a tier added there gets its artwork without a change here;
        // past number 6 the blend would exceed 1.
        foreach (var tier in Enum.GetValues<HeroGrowthGiftCost>()) view.heroGrowthGiftSpriteConfigs.Add(Art(tier));
        OfferPopupParts.Badge(panel, IconKind.Soldier, 200, -260, 280, UiStyle.TealDark);
        view.image_Title = UiStyle.Rect("档位", panel, 440, 100, 110, 310).GameObject.AddComponent<Image>();
        view.image_Title.RaycastTarget = false;
        view.text_Tier = UiStyle.Label("档位字", view.image_Title.RectTransform, "", 44, UiStyle.White, bold: true);
        var lead = UiStyle.Label("说明", UiStyle.Rect("说明栏", panel, 440, 90, 110, 210), "武将碎片与钻石，助主公武将速成", 28, UiStyle.InkSoft);
        lead.WordWrap = true;
        var rewards = view.payGetRewardItem = panel.GameObject.AddComponent<PayGetRewardItem>();
        rewards.rewardContainer = OfferPopupParts.RewardRow(panel, 820, 210, 0, -30);
        var (pay, price) = OfferPopupParts.PriceButton(panel, "￥0", 420, 126, 0, -380);
        view.button_Pay = pay;
        view.text_Cost = price;
        // The price tag sits on the button's corner.
        view.image_Cost = UiStyle.Rect("价签", pay.Transform, 110, 110, 200, 50).GameObject.AddComponent<Image>();
        // The tag overlaps the button, so it must let taps through to it.
        view.image_Cost.RaycastTarget = false;
        UiStyle.Label("超值", view.image_Cost.RectTransform, "超值", 30, UiStyle.RibbonDark, bold: true).RaycastTarget = false;
        return popup.GameObject;
    }
}
