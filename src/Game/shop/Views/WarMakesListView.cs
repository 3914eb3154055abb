/*
 * Builds and refreshes the scrolled list of pass levels. Build attaches the view to a box and must
 * run first, since SetRows and ScrollTo return at once while content is null. SetRows then
 * replaces the entries and sizes the content, which ScrollTo relies on for its limit. After a
 * claim an entry calls Changed through its list field, which refills the entries and raises
 * DataChanged.
 */
using System.Numerics;
using Engine;
using Engine.Graphics;
using Engine.UI;
using Game.Data;
using Game.Ui;

namespace Game.Shop.Views;

/// <summary>The battle pass's list: one entry per level of the pass table, in table order, in a vertical scroll.</summary>
public sealed class WarMakesListView : Behaviour
{
    /// <summary>
    /// The distance from one entry's top to the next; the entry itself is 12 shorter, which leaves
    /// the gap.
    /// </summary>
    public const float RowHeight = 190;

    public ScrollRect? scroll;
    public RectTransform? content;
    /// <summary>
    /// Holds the entries in row order, so an index here matches the index ScrollTo takes.
    /// </summary>
    public readonly List<WarMakesItemComponent> items = new();
    /// <summary>Raised after an entry's claim or a refill, so the window's claim-all button and bar follow.</summary>
    public event Action? DataChanged;

    /// <summary>Builds one entry per row (the rows are rebuilt only when the window opens or a season starts).</summary>
    public void SetRows(IReadOnlyList<WarMakesDate> rows)
    {
        if (content == null) return;
        // Destroyed at once, so old entries are gone from content before the new ones are added.
        // DataChanged is not raised by this method; a caller that needs its listeners to follow
        // calls Changed.
        foreach (var old in items) GameObject.DestroyImmediate(old.GameObject);
        items.Clear();
        for (int i = 0; i < rows.Count; i++)
        {
            var entry = BuildEntry(content, rows[i].level);
            entry.list = this;
            // Entries hang down from the top after a margin of 8: entry 0 at -8, entry 2 at -388.
            entry.RectTransform!.AnchoredPosition = new Vector2(0, -8 - i * RowHeight);
            entry.SetData(rows[i]);
            items.Add(entry);
        }
        content.SizeDelta = new Vector2(0, 16 + rows.Count * RowHeight);
    }

    /// <summary>Every entry filled again from its row.</summary>
    public void Changed()
    {
        // SetData reads the score and claim state again, so passing the same row is enough to
        // bring an entry up to date.
        foreach (var entry in items)
            if (entry.item != null) entry.SetData(entry.item);
        DataChanged?.Invoke();
    }

    /// <summary>Scrolls so that the entry at <paramref name="index"/> is at the top (as far as the list goes).</summary>
    public void ScrollTo(int index)
    {
        if (content == null || scroll?.Viewport == null) return;
        // How far the content can move; 0 when it is shorter than the viewport.
        float room = Math.Max(0, content.SizeDelta.Y - scroll.Viewport.Rect.Height);
        // With 10 rows the content is 1916 high; in an 800-unit viewport the room is 1116, so
        // index 2 scrolls to 380 and index 8, at 1520, stops at 1116. A negative index stays at
        // the top.
        content.AnchoredPosition = new Vector2(0, Math.Clamp(index * RowHeight, 0, room));
    }

    // ---- the look ----

    public static WarMakesListView Build(RectTransform box)
    {
        var (scroll, content) = UiLists.VerticalList(box);
        var view = box.GameObject.AddComponent<WarMakesListView>();
        view.scroll = scroll;
        view.content = content;
        return view;
    }

    /// <summary>
    /// One pair of sprites shared by the entries; SetData picks index 0 for a reached level and 1
    /// for the rest.
    /// </summary>
    static readonly Sprite Reached = SpriteFactory.Circle(96, UiStyle.Gold, UiStyle.GoldDark, 5),
        Locked = SpriteFactory.Circle(96, Color.FromBytes(0xB8, 0xA8, 0x92), Color.FromBytes(0x80, 0x72, 0x62), 5);

    /// <summary>
    /// Makes an entry without data: texts are empty and the badge has no sprite until SetData runs.
    /// The component is added before its fields are set, which works because it binds the claim
    /// buttons later, in Start.
    /// </summary>
    static WarMakesItemComponent BuildEntry(RectTransform parent, int level)
    {
        var rt = GameObject.CreateUI("等级" + level, parent).RectTransform!;
        rt.AnchorMin = new Vector2(0, 1); rt.AnchorMax = new Vector2(1, 1);
        rt.Pivot = new Vector2(0.5f, 1);
        // The anchors stretch across the parent's width, so -24 leaves 12 free on each side.
        rt.SizeDelta = new Vector2(-24, RowHeight - 12);
        UiStyle.Sliced(rt, UiStyle.CellSprite).RaycastTarget = false;
        var entry = rt.GameObject.AddComponent<WarMakesItemComponent>();
        entry.等级背景图[0] = Reached;
        entry.等级背景图[1] = Locked;
        var badge = Anchored(UiStyle.Rect("等级底", rt, 96, 96), 0, 80);
        entry.等级背景 = badge.GameObject.AddComponent<Image>();
        entry.等级背景.RaycastTarget = false;
        entry.levelText = UiStyle.Label("等级", badge, "", 40, UiStyle.White, bold: true);
        entry.levelText.RaycastTarget = false;
        (entry.普通奖励, entry.普通领取, entry.已领取_普通, entry.未解锁_普通, entry.particleObj) = Side(rt, "普通", 330, "领取", UiStyle.Gold);
        (entry.高级奖励, entry.高级领取, entry.已领取_高级, entry.未解锁_高级, entry.particleObj1) = Side(rt, "高级", 730, "广告领取", UiStyle.Ribbon);
        var shade = UiStyle.Fill("遮罩", rt, 4);
        entry.shade = shade.GameObject.AddComponent<Image>();
        entry.shade.Sprite = SpriteFactory.Panel(18, new Color(0.3f, 0.25f, 0.2f, 0.18f), new Color(0.3f, 0.25f, 0.2f, 0.18f), new Color(0, 0, 0, 0), 1);
        entry.shade.Type = ImageType.Sliced;
        // The shade covers the claim buttons too, so it must let clicks through.
        entry.shade.RaycastTarget = false;
        return entry;
    }

    /// <summary>
    /// Pins to the middle of the parent's left edge. Note the order of the arguments: y comes
    /// before x.
    /// </summary>
    static RectTransform Anchored(RectTransform rt, float y, float x)
    {
        rt.AnchorMin = rt.AnchorMax = new Vector2(0, 0.5f);
        rt.AnchoredPosition = new Vector2(x, y);
        return rt;
    }

    /// <summary>One reward's half of an entry: the glow, its cell, and the claim button or its marks under the cell's right.</summary>
    static (RectTransform, Button, GameObject, GameObject, GameObject) Side(RectTransform row, string name, float x, string claim, Color glow)
    {
        var light = Anchored(UiStyle.Rect(name + "光", row, 130, 150), 0, x - 110);
        var lightImg = light.GameObject.AddComponent<Image>();
        lightImg.Sprite = SpriteFactory.Circle(96, glow.WithAlpha(0.35f), new Color(0, 0, 0, 0), 0);
        lightImg.RaycastTarget = false;
        var cell = Anchored(UiStyle.Rect(name + "奖励", row, 106, 124), 0, x - 110);
        var button = UiStyle.Button(name + "领取", row, claim, primary: true, 170, 80);
        // The button and both marks share this spot, and SetData decides which shows. For x = 330
        // the cell is centred at 220 and these at 380.
        Anchored(button.RectTransform, 0, x + 50);
        var done = Mark(row, name + "已领取", "已领取", x + 50, Color.FromBytes(0x9A, 0x90, 0x84));
        var locked = Mark(row, name + "未解锁", "未解锁", x + 50, Color.FromBytes(0x80, 0x72, 0x62));
        // The caller unpacks by position, and the last three have the same type, so a swapped
        // order would still compile.
        return (cell, button, done, locked, light.GameObject);
    }

    /// <summary>
    /// A plain label plate that takes no clicks, returned as an object so that SetData can switch
    /// it on and off.
    /// </summary>
    static GameObject Mark(RectTransform row, string name, string text, float x, Color face)
    {
        var rt = Anchored(UiStyle.Rect(name, row, 170, 70), 0, x);
        UiStyle.Sliced(rt, SpriteFactory.Panel(16, face, face, UiStyle.WoodDark, 2)).RaycastTarget = false;
        UiStyle.Label("字", rt, text, 28, UiStyle.White, bold: true).RaycastTarget = false;
        return rt.GameObject;
    }
}
