using System.Numerics;
using Engine;
using Engine.UI;
using Game.Ui;
using Game.Ui.Art;

namespace Game.Shop.Views;

/// <summary>The pieces the real-money offers' popups share: the framed panel, a centred row of reward cells, the price button.</summary>
public static class OfferPopupParts
{
    /// <summary>The popup's root, its titled panel and its close button; the back key closes it too.</summary>
    public static (Popup Popup, RectTransform Panel, Button Close) Frame(string name, Transform? parent, string title, float w, float h)
    {
        var popup = UiStyle.PopupRoot(name, parent);
        var panel = UiStyle.Panel("面板", popup.Transform, w, h, 0, 20);
        popup.Container = panel;
        UiStyle.TitleBar(panel, title);
        var close = UiStyle.CloseButton(panel);
        popup.HideOnBack = true;
        return (popup, panel, close);
    }

    /// <summary>A row the reward cells line up in, centred, 12 apart.</summary>
    public static RectTransform RewardRow(Transform parent, float w, float h, float x, float y)
    {
        var row = UiStyle.Rect("奖励", parent, w, h, x, y);
        var layout = row.GameObject.AddComponent<HorizontalLayoutGroup>();
        layout.Spacing = 12;
        layout.ChildAlignment = TextAnchor.MiddleCenter;
        layout.ChildControlWidth = layout.ChildControlHeight = false;
        layout.ChildForceExpandWidth = layout.ChildForceExpandHeight = false;
        return row;
    }

    /// <summary>The golden buy button with its price as its caption.</summary>
    public static (Button Button, Text Price) PriceButton(Transform parent, string price, float w, float h, float x, float y)
    {
        var b = UiStyle.Button("购买", parent, price, true, w, h, x, y);
        return (b, b.Transform.Find("文字")!.GameObject.GetComponent<Text>()!);
    }

    /// <summary>A round badge with an icon, for the offers' artwork.</summary>
    public static Image Badge(Transform parent, IconKind icon, float size, float x, float y, Color tint)
    {
        var rt = UiStyle.Rect("徽记", parent, size, size, x, y);
        var back = rt.GameObject.AddComponent<Image>();
        back.Sprite = Engine.Graphics.SpriteFactory.Circle((int)size, tint, Color.White, 6);
        back.RaycastTarget = false;
        var mark = UiStyle.Fill("图标", rt, size * 0.22f).GameObject.AddComponent<Image>();
        mark.Sprite = GameIcons.Icon(icon, (int)(size * 0.6f), Color.White);
        mark.PreserveAspect = true;
        mark.RaycastTarget = false;
        return mark;
    }
}
