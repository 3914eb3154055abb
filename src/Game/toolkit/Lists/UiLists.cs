using System.Numerics;
using Engine;
using Engine.Graphics;
using Engine.UI;

namespace Game.Ui;

/// <summary>The plain vertical scroll list and the gold progress bar the popups build their pages from.</summary>
public static class UiLists
{
    /// <summary>A vertical scroll list on a box: the content is anchored at the top, its rows placed by the caller.</summary>
    public static (ScrollRect scroll, RectTransform content) VerticalList(RectTransform box)
    {
        UiStyle.Sliced(box, UiStyle.InsetSprite);
        var scroll = box.GameObject.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        scroll.Movement = ScrollRect.MovementType.Clamped;
        var content = GameObject.CreateUI("内容", box.Transform).RectTransform!;
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = Vector2.Zero;
        scroll.Content = content;
        scroll.Viewport = box;
        return (scroll, content);
    }

    /// <summary>A horizontal bar: its groove and its gold fill (0..1 through FillAmount).</summary>
    public static Image Bar(Transform parent, string name, float w, float h, float x, float y)
    {
        var groove = UiStyle.Rect(name, parent, w, h, x, y);
        UiStyle.Sliced(groove, SpriteFactory.Panel(12, Color.FromBytes(0x6A, 0x48, 0x2A), Color.FromBytes(0x4A, 0x30, 0x1A), UiStyle.WoodDark, 3)).RaycastTarget = false;
        var fill = UiStyle.Fill("进度", groove, 5).GameObject.AddComponent<Image>();
        fill.Sprite = SpriteFactory.Panel(10, UiStyle.Gold, UiStyle.GoldDark, UiStyle.GoldDark, 1);
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0;
        fill.RaycastTarget = false;
        return fill;
    }
}
