/*
 * Registers and builds two payment popups and ties the no-ads product to what buying it grants.
 * Register must run before either popup is asked for, since OpenPayDesk only shows a template by
 * name. The bind reminder leaves its two choices to the popup's numbered buttons, while the pay
 * desk runs its own purchase through PayByWeChatStrategy. Both the registered offer and the desk's
 * callback end in BypassAdManager's MarkBought, and the desk reads that same state back to choose
 * its button.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Game.Ui;
using Game.Ui.Art;
using Plugins.ConsumerFramework.Scripts.Currency;
using Plugins.ConsumerFramework.Scripts.Shop;
using Strategy;

namespace Game.Shop.Views;

/// <summary>The payment road's popups: the WeChat bind reminder and the developer's pay desk.</summary>
public static class PayViews
{
    public const string PayDeskPopup = "开发者支付台";

    /// <summary>The developer setting that opens the pay desk from the hub's level caption ("1").</summary>
    public const string DeveloperPanelSetting = "TIEBI_DEV_PANEL";

    /// <summary>
    /// Read from the environment on each access, so nothing is cached; an unset variable or any
    /// value but "1" gives false.
    /// </summary>
    public static bool DeveloperPanel => Environment.GetEnvironmentVariable(DeveloperPanelSetting) == "1";

    /// <summary>The shop's no-ads purchase: 98 yuan.</summary>
    public static Product NoAdsProduct() => new("广告买断", new Currency(1, 9800));

    /// <summary>
    /// The templates are registered once, guarded by name, but the paid offer is registered again
    /// on each call.
    /// </summary>
    public static void Register()
    {
        if (!Resources.HasTemplate(PayExtension.BindHintPopup)) Resources.RegisterTemplate(PayExtension.BindHintPopup, BuildBindHint);
        if (!Resources.HasTemplate(PayDeskPopup)) Resources.RegisterTemplate(PayDeskPopup, BuildPayDesk);
        // The grant is keyed by the product's id and needs no popup, so it does not depend on the
        // desk being open.
        PaidOffers.Register(NoAdsProduct().id, "免广告特权", () => BypassAdManager.Instance.MarkBought());
    }

    /// <summary>Button 0 binds; the close button and the second button put it off.</summary>
    static GameObject BuildBindHint(Transform? parent)
    {
        var popup = UiStyle.PopupRoot(PayExtension.BindHintPopup, parent);
        var panel = UiStyle.Panel("面板", popup.Transform, 900, 760, 0, 40);
        popup.Container = panel;
        UiStyle.TitleBar(panel, "绑定微信");
        var badge = UiStyle.Rect("徽记", panel, 180, 180, 0, 150).GameObject.AddComponent<Image>();
        badge.Sprite = Engine.Graphics.SpriteFactory.Circle(180, Color.FromBytes(0x07, 0xC1, 0x60), Color.White, 8);
        badge.RaycastTarget = false;
        var mark = UiStyle.Fill("图标", badge.RectTransform, 45).GameObject.AddComponent<Image>();
        mark.Sprite = GameIcons.Icon(IconKind.Check, 96, Color.White);
        mark.PreserveAspect = true;
        mark.RaycastTarget = false;
        var body = UiStyle.Label("正文", UiStyle.Rect("正文栏", panel, 760, 170, 0, -50),
            "您的账号尚未绑定微信。绑定后，购买的商品和游戏进度可在更换设备时找回。", UiStyle.BodySize, UiStyle.Ink);
        body.WordWrap = true;
        body.RaycastTarget = false;
        var bind = UiStyle.Button("去绑定", panel, "去绑定", true, 340, 120, 190, -250);
        var later = UiStyle.Button("稍后", panel, "稍后再说", false, 340, 120, -190, -250);
        // The order of these two calls sets the button numbers: bind must come first to stay
        // button 0.
        popup.AddButton(bind);
        popup.AddButton(later);
        // Either choice closes the popup by this flag, so neither button has a Hide listener; the
        // close button is not among the numbered ones and needs its own.
        popup.HideOnAnyButton = true;
        UiStyle.CloseButton(panel).OnClick.AddListener(popup.Hide);
        return popup.GameObject;
    }

    /// <summary>The developer's pay desk: what the game sells for real money today, each through the WeChat road.</summary>
    static GameObject BuildPayDesk(Transform? parent)
    {
        var popup = UiStyle.PopupRoot(PayDeskPopup, parent);
        var panel = UiStyle.Panel("面板", popup.Transform, 920, 820, 0, 40);
        popup.Container = panel;
        UiStyle.TitleBar(panel, "开发者支付台");
        var note = UiStyle.Label("说明", UiStyle.Rect("说明栏", panel, 800, 110, 0, 250),
            "模拟微信支付，不产生真实扣款。支付结果由支付面板或开发设置决定。", UiStyle.SmallSize, UiStyle.InkSoft);
        note.WordWrap = true;
        var cell = UiStyle.ListCell("免广告", panel, 220, out var title);
        var crt = cell;
        // The list cell is pinned to the panel's centre so that the size and position below are
        // plain offsets from it: 800 by 220, 40 above the middle.
        crt.AnchorMin = crt.AnchorMax = new Vector2(0.5f, 0.5f);
        crt.SizeDelta = new Vector2(800, 220);
        crt.AnchoredPosition = new Vector2(0, 40);
        title.Value = "免广告特权";
        title.Bold = true;
        // Name above, what it gives below, the price on the right.
        title.RectTransform.Stretch(44, 300, 110, 26);
        var desc = UiStyle.Label("描述", cell, "免看激励视频，直接领取奖励", UiStyle.SmallSize, UiStyle.InkSoft, TextAnchor.MiddleLeft);
        desc.RectTransform.Stretch(44, 300, 30, 110);
        desc.WordWrap = true;
        desc.RaycastTarget = false;
        var product = NoAdsProduct();
        // The amount is in fen: 9800 / 100 shows as ￥98.
        var buy = UiStyle.Button("购买", cell, "￥" + (product.cost.amount / 100), true, 240, 110, 250, 0);
        // It takes the same place as the buy button; UpdateState keeps just one of the two active.
        var bought = UiStyle.Button("已购买", cell, "已购买", false, 240, 110, 250, 0);
        bought.Interactable = false;
        // Swaps the buy button for the dead "已购买" one by asking BypassAdManager, so the desk keeps
        // no flag of its own.
        void UpdateState()
        {
            bool has = BypassAdManager.Instance.HasBought();
            buy.GameObject.SetActive(!has);
            bought.GameObject.SetActive(has);
        }
        // Sets the first state at build time; after that it runs again from the payment's
        // callback.
        UpdateState();
        // Each tap makes a new strategy over the same product. In the callback the purchase is
        // marked first, because UpdateState reads that mark; the other way round the buy button
        // would stay.
        buy.OnClick.AddListener(() => new PayByWeChatStrategy(product, "广告买断", () =>
        {
            BypassAdManager.Instance.MarkBought();
            UpdateState();
        }).ExecutePay());
        var back = UiStyle.Button("返回", panel, "返回", false, 340, 120, 0, -280);
        back.OnClick.AddListener(popup.Hide);
        UiStyle.CloseButton(panel).OnClick.AddListener(popup.Hide);
        return popup.GameObject;
    }

    public static Popup? OpenPayDesk() => PopupManager.Show(PayDeskPopup);
}
