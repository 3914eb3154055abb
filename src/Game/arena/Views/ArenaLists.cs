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
}
