using System.Numerics;
using Engine;
using Engine.Graphics;
using Engine.Rendering;
using Engine.Tweening;
using Engine.UI;

namespace Game.Ui;

/// <summary>
/// The game's one look: warm parchment panels with wooden frames, a red title ribbon, golden primary and
/// teal secondary buttons, round red close buttons, tabs, list cells, the dark tip toast and the blocking veil.
/// Every screen builds its controls through here so the whole game reads as one.
/// </summary>
public static class UiStyle
{
    // Palette
    public static readonly Color Ink = Color.FromBytes(0x4A, 0x2C, 0x16);
    public static readonly Color InkSoft = Color.FromBytes(0x7A, 0x55, 0x35);
    public static readonly Color Cream = Color.FromBytes(0xFF, 0xF6, 0xE2);
    public static readonly Color Parchment = Color.FromBytes(0xF7, 0xE5, 0xBE);
    public static readonly Color Wood = Color.FromBytes(0x8E, 0x56, 0x2A);
    public static readonly Color WoodDark = Color.FromBytes(0x5C, 0x34, 0x17);
    public static readonly Color Ribbon = Color.FromBytes(0xE2, 0x5B, 0x3A);
    public static readonly Color RibbonDark = Color.FromBytes(0xB0, 0x36, 0x24);
    public static readonly Color Gold = Color.FromBytes(0xFF, 0xD0, 0x55);
    public static readonly Color GoldDark = Color.FromBytes(0xF0, 0x93, 0x1E);
    public static readonly Color Teal = Color.FromBytes(0x6C, 0xC8, 0xD6);
    public static readonly Color TealDark = Color.FromBytes(0x2E, 0x8C, 0xA8);
    public static readonly Color Veil = new(0.08f, 0.05f, 0.03f, 1);
    public static readonly Color Toast = Color.FromBytes(0x2E, 0x20, 0x16, 0xE6);
    public static readonly Color White = Color.White;

    public const float TitleSize = 52, BodySize = 40, ButtonSize = 44, SmallSize = 32;

    public static Sprite PanelSprite => SpriteFactory.Panel(28, Cream, Parchment, Wood, 6, 0.25f);
    public static Sprite InsetSprite => SpriteFactory.Panel(18, Color.FromBytes(0xEF, 0xD9, 0xAE), Color.FromBytes(0xF5, 0xE4, 0xC2), Color.FromBytes(0xD2, 0xB0, 0x7A), 3);
    public static Sprite RibbonSprite => SpriteFactory.Panel(22, Ribbon, RibbonDark, WoodDark, 4, 0.3f);
    public static Sprite PrimarySprite => SpriteFactory.Panel(26, Gold, GoldDark, Color.FromBytes(0xA0, 0x55, 0x12), 4, 0.45f);
    public static Sprite SecondarySprite => SpriteFactory.Panel(26, Teal, TealDark, Color.FromBytes(0x1F, 0x5E, 0x73), 4, 0.45f);
    public static Sprite ToastSprite => SpriteFactory.Panel(30, Toast, Toast, Color.FromBytes(0xE0, 0xB0, 0x60, 0x99), 2);
    public static Sprite CellSprite => SpriteFactory.Panel(20, Color.FromBytes(0xFF, 0xFA, 0xEE), Color.FromBytes(0xF6, 0xE8, 0xCA), Color.FromBytes(0xC9, 0x9F, 0x66), 3, 0.2f);
    public static Sprite TabOnSprite => SpriteFactory.Panel(22, Gold, GoldDark, Color.FromBytes(0xA0, 0x55, 0x12), 4, 0.4f);
    public static Sprite TabOffSprite => SpriteFactory.Panel(22, Color.FromBytes(0xC9, 0xA8, 0x7C), Color.FromBytes(0xA8, 0x84, 0x58), WoodDark, 4, 0.2f);
    public static Sprite Shadow => SpriteFactory.SoftShadow(96, 96, 30, 14, new Color(0, 0, 0, 0.45f));

    /// <summary>A rectangle centred in its parent.</summary>
    public static RectTransform Rect(string name, Transform parent, float w, float h, float x = 0, float y = 0)
    {
        var rt = GameObject.CreateUI(name, parent).RectTransform!;
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = new Vector2(w, h);
        rt.AnchoredPosition = new Vector2(x, y);
        return rt;
    }

    public static RectTransform Fill(string name, Transform parent, float inset = 0)
    {
        var rt = GameObject.CreateUI(name, parent).RectTransform!;
        rt.Stretch(inset, inset, inset, inset);
        return rt;
    }

    public static Image Sliced(RectTransform rt, Sprite sprite, Color? tint = null)
    {
        var img = rt.GameObject.AddComponent<Image>();
        img.Sprite = sprite;
        img.Type = ImageType.Sliced;
        if (tint is Color c) img.Color = c;
        return img;
    }

    public static Text Label(string name, Transform parent, string text, float size, Color color,
        TextAnchor align = TextAnchor.MiddleCenter, bool bold = false)
    {
        var rt = Fill(name, parent);
        var t = rt.GameObject.AddComponent<Text>();
        t.Value = text;
        t.FontSize = size;
        t.Color = color;
        t.Alignment = align;
        t.Bold = bold;
        return t;
    }

    /// <summary>The framed parchment panel with its soft drop shadow.</summary>
    public static RectTransform Panel(string name, Transform parent, float w, float h, float x = 0, float y = 0)
    {
        // The frame itself draws nothing: its shadow and face come first, so whatever goes in later sits on top.
        var panel = Rect(name, parent, w, h, x, y);
        var shadow = Fill("阴影", panel);
        shadow.SizeDelta = new Vector2(44, 44);
        shadow.AnchoredPosition = new Vector2(0, -16);
        Sliced(shadow, Shadow).RaycastTarget = false;
        Sliced(Fill("底板", panel), PanelSprite);
        return panel;
    }

    /// <summary>A red ribbon across the top of a panel carrying the title.</summary>
    public static Text TitleBar(RectTransform panel, string title)
    {
        var bar = GameObject.CreateUI("标题栏", panel).RectTransform!;
        bar.AnchorMin = new Vector2(0, 1); bar.AnchorMax = new Vector2(1, 1);
        bar.Pivot = new Vector2(0.5f, 0.5f);
        bar.SizeDelta = new Vector2(-120, 104);
        bar.AnchoredPosition = new Vector2(0, -8);
        Sliced(bar, RibbonSprite).RaycastTarget = false;
        var t = Label("标题", bar, title, TitleSize, White, bold: true);
        t.BestFit = true; t.MinSize = 30; t.MaxSize = TitleSize;
        t.RectTransform.Stretch(30, 30, 6, 6);
        return t;
    }

    public static Button Button(string name, Transform parent, string text, bool primary, float w = 360, float h = 120, float x = 0, float y = 0)
    {
        var rt = Rect(name, parent, w, h, x, y);
        var img = Sliced(rt, primary ? PrimarySprite : SecondarySprite);
        var b = rt.GameObject.AddComponent<Button>();
        b.TargetGraphic = img;
        var t = Label("文字", rt, text, ButtonSize, primary ? Color.FromBytes(0x6A, 0x30, 0x08) : White, bold: true);
        t.RectTransform.Stretch(16, 16, 6, 10);
        t.BestFit = true; t.MinSize = 24; t.MaxSize = ButtonSize;
        return b;
    }

    /// <summary>The small green "+" that opens a way to get more of something.</summary>
    public static Button PlusButton(Transform parent, float x, float y = 0)
    {
        var plus = Rect("加", parent, 52, 52, x, y);
        var plusImg = plus.GameObject.AddComponent<Image>();
        plusImg.Sprite = SpriteFactory.Circle(64, Color.FromBytes(0x4C, 0xB0, 0x3C), Color.White, 4);
        var pb = plus.GameObject.AddComponent<Button>();
        pb.TargetGraphic = plusImg;
        var mark = Fill("号", plus, 12).GameObject.AddComponent<Image>();
        mark.Sprite = Art.GameIcons.Icon(Art.IconKind.Plus, 48, Color.White);
        mark.RaycastTarget = false;
        return pb;
    }

    /// <summary>The round red close button sitting on a panel's top-right corner.</summary>
    public static Button CloseButton(RectTransform panel)
    {
        var rt = GameObject.CreateUI("关闭", panel).RectTransform!;
        rt.AnchorMin = rt.AnchorMax = new Vector2(1, 1);
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = new Vector2(100, 100);
        rt.AnchoredPosition = new Vector2(-26, -22);
        var img = rt.GameObject.AddComponent<Image>();
        img.Sprite = SpriteFactory.Circle(100, Ribbon, Color.White, 6);
        var b = rt.GameObject.AddComponent<Button>();
        b.TargetGraphic = img;
        var icon = Fill("叉", rt, 26).GameObject.AddComponent<Image>();
        icon.Sprite = Art.GameIcons.Icon(Art.IconKind.Cross, 64, Color.White);
        icon.RaycastTarget = false;
        icon.PreserveAspect = true;
        return b;
    }

    /// <summary>A full-screen veil; blocks taps on what lies below.</summary>
    public static Image Overlay(Transform parent, float alpha)
    {
        var rt = Fill("遮罩", parent);
        // No sprite: a flat colour edge to edge (a stretched sprite would fade at its borders).
        var img = rt.GameObject.AddComponent<Image>();
        img.Color = Veil.WithAlpha(alpha);
        return img;
    }

    /// <summary>The full-screen root of a popup template with its veil and an empty container.</summary>
    public static Popup PopupRoot(string name, Transform? parent, float overlayAlpha = 0.62f)
    {
        var root = GameObject.CreateUI(name, parent).RectTransform!;
        root.Stretch();
        var popup = root.GameObject.AddComponent<Popup>();
        popup.OverlayAlpha = overlayAlpha;
        popup.Overlay = Overlay(root, overlayAlpha);
        return popup;
    }

    /// <summary>A tab button: golden when selected, wooden when not.</summary>
    public static (Button Button, Image Background, Text On, Text Off) Tab(string name, Transform parent, string text, float w = 240, float h = 96)
    {
        var rt = Rect(name, parent, w, h);
        var bg = Sliced(rt, TabOffSprite);
        var b = rt.GameObject.AddComponent<Button>();
        b.TargetGraphic = bg;
        var on = Label("选中", rt, text, SmallSize + 4, Color.FromBytes(0x6A, 0x30, 0x08), bold: true);
        var off = Label("未选中", rt, text, SmallSize + 4, Cream, bold: true);
        on.GameObject.SetActive(false);
        return (b, bg, on, off);
    }

    /// <summary>
    /// A toggle tab on <paramref name="rt"/>: its cream caption on wood while off; on, the gold highlight with a dark
    /// caption over it. With <paramref name="press"/> a button comes first and turns it on, so a press selects the tab
    /// whichever of the two takes it, and names the tab to the screen probe.
    /// </summary>
    public static (Toggle Toggle, Image On, Text OnText, Text OffText) ToggleTab(RectTransform rt, string text, float size, bool press = false)
    {
        var back = Sliced(rt, TabOffSprite);
        var off = Label("未选中", rt, text, size, Cream, bold: true);
        off.RaycastTarget = false;
        var on = Sliced(Fill("选中", rt), TabOnSprite);
        on.RaycastTarget = false;
        var onText = Label("选中字", on.RectTransform, text, size, Color.FromBytes(0x6A, 0x30, 0x08), bold: true);
        onText.RaycastTarget = false;
        var button = press ? rt.GameObject.AddComponent<Button>() : null;
        if (button != null) button.TargetGraphic = back;
        var toggle = rt.GameObject.AddComponent<Toggle>();
        toggle.TargetGraphic = back;
        button?.OnClick.AddListener(() => toggle.IsOn = true);
        return (toggle, on, onText, off);
    }

    /// <summary>A list row: a light card with a title on the left.</summary>
    public static RectTransform ListCell(string name, Transform parent, float h, out Text title)
    {
        var rt = GameObject.CreateUI(name, parent).RectTransform!;
        rt.AnchorMin = new Vector2(0, 1); rt.AnchorMax = new Vector2(1, 1);
        rt.Pivot = new Vector2(0.5f, 1);
        rt.SizeDelta = new Vector2(0, h);
        var card = Fill("底", rt, 0);
        card.Stretch(12, 12, 6, 6);
        Sliced(card, CellSprite).RaycastTarget = false;
        title = Label("标题", card, "", BodySize, Ink, TextAnchor.MiddleLeft);
        title.RectTransform.Stretch(36, 36, 0, 0);
        title.Overflow = TextOverflow.Ellipsis;
        title.WordWrap = false;
        return rt;
    }

    /// <summary>Replaces the children of <paramref name="parent"/> with one card per line of text, top down.</summary>
    public static void CardRows(RectTransform parent, IEnumerable<string> rows, float rowHeight = 110, float top = 80)
    {
        foreach (var c in parent.Children.Where(c => c.GameObject.Name.StartsWith("行")).ToArray()) GameObject.DestroyImmediate(c.GameObject);
        int i = 0;
        foreach (var row in rows)
        {
            var cell = ListCell("行" + i, parent, rowHeight - 10, out var title);
            cell.AnchoredPosition = new Vector2(0, -top - i * rowHeight);
            title.Value = row;
            i++;
        }
    }

    /// <summary>A ring that turns forever (loading and waiting).</summary>
    public static Image Spinner(Transform parent, float size, float x = 0, float y = 0)
    {
        var rt = Rect("转圈", parent, size, size, x, y);
        var img = rt.GameObject.AddComponent<Image>();
        img.Sprite = SpriteFactory.Ring(128, 14, Gold);
        img.Type = ImageType.Filled;
        img.FillMethod = FillMethod.Radial360;
        img.FillAmount = 0.75f;
        img.RaycastTarget = false;
        rt.GameObject.AddComponent<Spin>();
        return img;
    }

    sealed class Spin : Behaviour
    {
        protected override void Update() => Transform.LocalRotation = (Transform.LocalRotation - 360f * Time.UnscaledDeltaTime) % 360f;
    }
}
