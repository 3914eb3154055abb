/*
 * Assembles the loading bar from code-made UI objects and returns the LoadPanelManager on its
 * root, with the fill image and the caption already assigned to it. The root is switched off last,
 * so the bar stays unseen until something activates it.
 */
using System.Numerics;
using Engine;
using Engine.Graphics;
using Engine.UI;
using Game.Ui;

namespace Game.Screens.Views;

/// <summary>The hub loading bar: a wooden frame with a golden fill and the caption under it; built switched off.</summary>
public static class LoadPanelView
{
    public static LoadPanelManager Build(Transform parent)
    {
        var root = UiStyle.Rect("加载面板", parent, 900, 200);
        // Both anchors sit at the middle of the parent's bottom edge, so the bar keeps its 330
        // units of height above that edge on any screen size.
        root.AnchorMin = root.AnchorMax = new Vector2(0.5f, 0);
        root.AnchoredPosition = new Vector2(0, 330);
        var panel = root.GameObject.AddComponent<LoadPanelManager>();

        var frame = UiStyle.Rect("进度框", root, 860, 64, 0, 30);
        UiStyle.Sliced(frame, SpriteFactory.Panel(32, UiStyle.WoodDark, Color.FromBytes(0x3A, 0x20, 0x0E), UiStyle.Gold.WithAlpha(0.8f), 4)).RaycastTarget = false;
        var fillArea = UiStyle.Fill("进度槽", frame, 10);
        var fill = fillArea.GameObject.AddComponent<Image>();
        fill.Sprite = SpriteFactory.RoundedRect(256, 44, 22, UiStyle.Gold, UiStyle.GoldDark);
        // A filled image is cropped by FillAmount, from 0 to 1, so progress needs no resizing; 0
        // matches the caption's starting 0%.
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0;
        fill.RaycastTarget = false;
        panel.LocaSlider = fill;

        var caption = UiStyle.Label("进度文字", root, "正在进入: 0%", UiStyle.SmallSize, UiStyle.Cream, bold: true);
        caption.RectTransform.Stretch(0, 0, 0, 0);
        // Narrows the full stretch to the root's bottom edge: with the pivot on top, the 60-high
        // caption hangs from 10 below it.
        caption.RectTransform.AnchorMin = new Vector2(0, 0); caption.RectTransform.AnchorMax = new Vector2(1, 0);
        caption.RectTransform.Pivot = new Vector2(0.5f, 1);
        caption.RectTransform.SizeDelta = new Vector2(0, 60);
        caption.RectTransform.AnchoredPosition = new Vector2(0, -10);
        panel.loadingText = caption;
        root.GameObject.SetActive(false);
        return panel;
    }
}
