using System.Numerics;
using Engine;
using Engine.Graphics;
using Engine.UI;
using Game.Ui;
using Game.Ui.Art;
using Strategy.bonus;

namespace Game.Activities.Views;

/// <summary>Small building blocks the activities' popups share: texts, pictures, bars, scroll lists and reward strips.</summary>
static class ActivityViewKit
{
    public static Text Text(Transform parent, string name, string value, float size, Color color, float w, float h, float x, float y,
        TextAnchor align = TextAnchor.MiddleCenter, bool bold = false)
    {
        var t = UiStyle.Label("字", UiStyle.Rect(name, parent, w, h, x, y), value, size, color, align, bold);
        t.RaycastTarget = false;
        return t;
    }

    public static Image Picture(Transform parent, string name, Sprite? sprite, float w, float h, float x, float y)
    {
        var img = UiStyle.Rect(name, parent, w, h, x, y).GameObject.AddComponent<Image>();
        img.Sprite = sprite;
        img.PreserveAspect = true;
        img.RaycastTarget = false;
        return img;
    }

    /// <summary>A horizontal bar: its groove and its gold fill (0..1 through FillAmount).</summary>
    public static Image Bar(Transform parent, string name, float w, float h, float x, float y) => UiLists.Bar(parent, name, w, h, x, y);

    /// <summary>A vertical scroll list on a box: the content is anchored at the top, rows placed by <see cref="Place"/>.</summary>
    public static (ScrollRect scroll, RectTransform content) VerticalList(RectTransform box) => UiLists.VerticalList(box);

    /// <summary>Stacks the rows top down in the given order and sizes the content to hold them.</summary>
    public static void Place(RectTransform content, IEnumerable<RectTransform> rows, float rowHeight, float top = 12)
    {
        int i = 0;
        foreach (var row in rows)
        {
            row.AnchorMin = new Vector2(0, 1); row.AnchorMax = new Vector2(1, 1);
            row.Pivot = new Vector2(0.5f, 1);
            row.SizeDelta = new Vector2(-24, rowHeight - 12);
            row.AnchoredPosition = new Vector2(0, -top - i * rowHeight);
            row.Transform.SetSiblingIndex(i);
            i++;
        }
        content.SizeDelta = new Vector2(0, top * 2 + i * rowHeight);
    }

    /// <summary>A row card stretched over the list's width.</summary>
    public static RectTransform Card(string name, Transform parent)
    {
        var rt = GameObject.CreateUI(name, parent).RectTransform!;
        UiStyle.Sliced(rt, UiStyle.CellSprite).RaycastTarget = false;
        return rt;
    }

    /// <summary>Reward cells in a row from the left, each a small framed icon with its amount; a tap shows its detail.</summary>
    public static void Rewards(RectTransform strip, IEnumerable<BonusResult> rewards, float scale = 0.6f)
    {
        for (int i = strip.ChildCount - 1; i >= 0; i--) GameObject.DestroyImmediate(strip.GetChild(i).GameObject);
        int n = 0;
        foreach (var reward in rewards)
        {
            var rt = (ActivityRewards.Cell?.Invoke(strip, reward) ?? PlainCell(strip, reward)).RectTransform!;
            rt.AnchorMin = rt.AnchorMax = new Vector2(0, 0.5f);
            rt.Pivot = new Vector2(0, 0.5f);
            rt.LocalScale = new Vector3(scale, scale, 1);
            rt.AnchoredPosition = new Vector2(n * 180 * scale, 0);
            n++;
        }
    }

    // Without the economy's cells (a subsystem alone): the kind's icon and the amount.
    static GameObject PlainCell(RectTransform parent, BonusResult reward)
    {
        var rt = UiStyle.Rect("奖励", parent, 170, 200);
        UiStyle.Sliced(UiStyle.Fill("背景", rt), UiStyle.CellSprite).RaycastTarget = false;
        Picture(rt, "图标", Player.PlayerAssetsManager.Instance.GetIcon(reward.GetBonusType()), 120, 120, 0, 20);
        Text(rt, "数量", reward.ToString() ?? "", 26, UiStyle.Ink, 170, 40, 0, -80, bold: true);
        return rt.GameObject;
    }

    /// <summary>A score box's look: its button live or not, grey or in colour, lit and wiggling, the claimed mark.</summary>
    public static void BoxLook(Button? button, GameObject? opened, GameObject? light, bool live, bool open, bool gray, bool lit)
    {
        if (button != null)
        {
            button.Interactable = live;
            Utils.ImageUtils.SetGray(button.GameObject, gray);
            var wiggle = button.GameObject.GetComponent<UI.Common.UIWiggle>();
            if (lit && wiggle == null) button.GameObject.AddComponent<UI.Common.UIWiggle>();
            else if (!lit && wiggle != null)
            {
                GameObject.Destroy(wiggle);
                button.Transform.LocalRotation = 0;
            }
        }
        opened?.SetActive(open);
        light?.SetActive(lit);
    }

    /// <summary>Greys a button and makes it take no press.</summary>
    public static void Enable(Button button, bool on)
    {
        button.Interactable = on;
        if (button.TargetGraphic is Image image) image.Gray = !on;
    }

    /// <summary>Logs the popup's buttons again after its content changed (the window tests read them).</summary>
    public static void Probe(Behaviour view)
    {
        if (view.GameObject.GetComponentInParent<Popup>() is { IsOpen: true, State: PopupState.Shown } popup)
            Log.Info(ScreenProbe.ButtonsLine(popup.PopupName, new[] { popup.GameObject }));
    }

    public static Sprite Icon(IconKind kind, int size = 96) => GameIcons.Icon(kind, size);

    /// <summary>
    /// A one-line label in a list row, pinned at its left edge at <paramref name="anchorY"/> of the row (its anchor and
    /// pivot): a long text ends in "…" rather than wrap.
    /// </summary>
    internal static Text RowLabel(RectTransform row, string name, float size, Color color, float x, float y, float w, float h,
        float anchorY, bool bold)
    {
        var rt = UiStyle.Rect(name, row, w, h);
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0, anchorY);
        rt.AnchoredPosition = new Vector2(x, y);
        var t = UiStyle.Label("字", rt, "", size, color, TextAnchor.MiddleLeft, bold);
        t.RaycastTarget = false;
        t.Overflow = TextOverflow.Ellipsis;
        t.WordWrap = false;
        return t;
    }

    /// <summary>A list row's button at its right end, <paramref name="y"/> off its middle.</summary>
    internal static Button RowButton(RectTransform row, string text, bool primary, float y = 0)
    {
        var b = UiStyle.Button(text, row, text, primary, 190, 90);
        b.RectTransform.AnchorMin = b.RectTransform.AnchorMax = new Vector2(1, 0.5f);
        b.RectTransform.AnchoredPosition = new Vector2(-130, y);
        return b;
    }
}
