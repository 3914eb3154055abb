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

    /// <summary>A vertical scroll list on a box: the content is anchored at the top, rows placed by <see cref="Place"/>.</summary>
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
}
