/*
 * Builds the free gold popup as a template and, on each open, pairs it with a new CommonAlert that
 * supplies the gold figure and both button actions. Open registers the template on demand, fetches
 * the popup, fills the text, attaches the listeners and only then shows it. Build and Open are
 * tied together by child names alone, so a child renamed in one must be renamed in the other.
 */
using Engine;
using Engine.UI;
using Game.Ui;
using Game.Ui.Art;

namespace Game.Shop.Views;

/// <summary>The free gold popup: the gold offered for a rewarded ad, 500 more with every claim made.</summary>
public static class FreeGoldPopup
{
    public const string Template = "免费金币弹窗";

    public static void Register()
    {
        if (!Resources.HasTemplate(Template)) Resources.RegisterTemplate(Template, Build);
    }

    static GameObject Build(Transform? parent)
    {
        var popup = UiStyle.PopupRoot(Template, parent);
        var panel = UiStyle.Panel("背景", popup.Transform, 820, 640, 0, 40);
        popup.Container = panel;
        UiStyle.TitleBar(panel, CommonAlert.TittleText);
        ShopCellsPage.Icon(panel, IconKind.Coin, 180, 0, 110, UiStyle.Gold);
        ShopCellsPage.Line(panel, "金币", "", 56, UiStyle.RibbonDark, 600, 80, 0, -30, bold: true);
        ShopCellsPage.Line(panel, "说明", "看一段广告即可领取，每次领取后下次多 500 金币", 28, UiStyle.InkSoft, 700, 44, 0, -90);
        var get = UiStyle.Button("GetNowBtn", panel, "立即领取", true, 320, 110, 170, -210);
        ShopCellsPage.AdMark(get);
        UiStyle.Button("ExitBtn", panel, "关闭", false, 320, 110, -170, -210);
        popup.HideOnBack = true;
        return popup.GameObject;
    }

    /// <summary>Opens the popup over the current offer; the ad and the close are the popup's own buttons.</summary>
    public static Popup? Open()
    {
        Register();
        var popup = PopupManager.Get(Template);
        if (popup == null) return null;
        // The alert gets the popup's Hide as its callback, and Start comes before its gold text is
        // read below.
        var alert = new CommonAlert(popup.Hide);
        alert.Start();
        var panel = popup.Transform.Find("背景")!;
        // The empty text Build made under "金币" is filled here.
        panel.Find("金币栏/金币")!.GameObject.GetComponent<Text>()!.Value = alert.GoldValText + " 金币";
        CommonAlert.AddListener(panel.Find("GetNowBtn")!.GameObject.GetComponent<Button>()!, alert.GetGoldAd);
        CommonAlert.AddListener(panel.Find("ExitBtn")!.GameObject.GetComponent<Button>()!, alert.Close);
        popup.Show();
        return popup;
    }
}
