using System.Numerics;
using Engine;
using Engine.UI;
using Game.Ui;

namespace Game.Arena.Views;

/// <summary>The inset scrolled box the arena's lists sit in.</summary>
public static class ArenaLists
{
    /// <summary>An inset box filling <paramref name="parent"/> but for the margins, scrolling vertically, with its content.</summary>
    public static (RectTransform box, RectTransform content) ScrolledBox(RectTransform parent, float bottom, float top)
    {
        var box = UiStyle.Fill("列表", parent);
        box.Stretch(0, 0, bottom, top);
        UiStyle.Sliced(box, UiStyle.InsetSprite);
        var scroll = box.GameObject.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        var content = GameObject.CreateUI("内容", box.Transform).RectTransform!;
        scroll.Content = content;
        scroll.Viewport = box;
        return (box, content);
    }

    /// <summary>The same box with a recycling list over it.</summary>
    public static RecyclingList Recycling(RectTransform parent, float bottom, float top, float spacing)
    {
        var (box, _) = ScrolledBox(parent, bottom, top);
        var recycler = box.GameObject.AddComponent<RecyclingList>();
        recycler.Spacing = spacing;
        recycler.PaddingTop = recycler.PaddingBottom = 12;
        return recycler;
    }

    /// <summary>A dark bar <paramref name="w"/> by <paramref name="h"/> filled from the left in gold (set its share with FillAmount).</summary>
    public static Image Bar(Transform parent, string name, float w, float h, float x, float y)
    {
        var frame = UiStyle.Rect(name + "底", parent, w, h, x, y);
        UiStyle.Sliced(frame, Engine.Graphics.SpriteFactory.Panel(h / 2 - 2, Color.FromBytes(60, 44, 28), Color.FromBytes(40, 26, 14), 3)).RaycastTarget = false;
        var fill = UiStyle.Fill(name, frame, 4).GameObject.AddComponent<Image>();
        fill.Sprite = Engine.Graphics.SpriteFactory.Panel(h / 2 - 5, UiStyle.Gold, UiStyle.GoldDark);
        fill.Type = ImageType.Filled;
        fill.RaycastTarget = false;
        return fill;
    }

    /// <summary>A row's rectangle: the list's width less a margin, <paramref name="height"/> high, on the row card.</summary>
    public static RectTransform RowRect(string name, Transform parent, float height)
    {
        var rt = GameObject.CreateUI(name, parent).RectTransform!;
        rt.AnchorMin = new Vector2(0, 1); rt.AnchorMax = new Vector2(1, 1);
        rt.Pivot = new Vector2(0.5f, 1);
        rt.SizeDelta = new Vector2(-24, height);
        UiStyle.Sliced(rt, UiStyle.CellSprite).RaycastTarget = false;
        return rt;
    }
}
