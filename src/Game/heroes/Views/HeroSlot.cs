using System.Numerics;
using Engine;
using Engine.UI;
using Game.Core;
using Game.Ui;

namespace Hero;

/// <summary>One line-up slot of the hero panel: the lock cover with its texts, the ad countdown and the hero card's place.</summary>
public class HeroSlot : Behaviour
{
    public int positionInPanel;
    public GameObject? lockedImage, adImage, emptyImage;
    public Text? lockText1, lockText2, lockText3;
    public Image? background;
    public GameObject? 解锁CD面板;
    public Text? 解锁CD文字;
    public RectTransform? 容器;
    public event Action<HeroSlot>? OnClick;

    /// <summary>A slot drawn in the game's look, for panels built in code.</summary>
    public static HeroSlot Create(Transform parent, int position, float size = 220)
    {
        var rt = UiStyle.Rect("英雄槽位" + (position + 1), parent, size, size * 1.3f);
        var slot = rt.GameObject.AddComponent<HeroSlot>();
        slot.positionInPanel = position;
        slot.background = rt.GameObject.AddComponent<Image>();
        slot.background.Sprite = UiStyle.InsetSprite;
        var button = rt.GameObject.AddComponent<Button>();
        button.OnClick.AddListener(slot.FireClick);
        // An open slot with nobody in it still reads as a place to fill.
        var empty = UiStyle.Fill("空位", rt);
        slot.emptyImage = empty.GameObject;
        UiStyle.Sliced(empty, UiStyle.InsetSprite).RaycastTarget = false;
        var plus = UiStyle.Rect("加号", empty, size * 0.4f, size * 0.4f, 0, 20).GameObject.AddComponent<Image>();
        plus.Sprite = Game.Ui.Art.GameIcons.Icon(Game.Ui.Art.IconKind.Plus, 96, UiStyle.Wood.WithAlpha(0.7f));
        plus.RaycastTarget = false;
        var hint = UiStyle.Label("空位文字", UiStyle.Rect("空位说明", empty, size, 50, 0, -size * 0.35f), "可上阵", 28, UiStyle.InkSoft, bold: true);
        hint.RaycastTarget = false;
        slot.容器 = UiStyle.Fill("容器", rt, 8);
        var cover = UiStyle.Fill("锁", rt);
        UiStyle.Sliced(cover, UiStyle.TabOffSprite).RaycastTarget = false;
        cover.Transform.SetAsFirstSibling();
        slot.lockedImage = cover.GameObject;
        slot.lockText1 = Line(cover, "解锁条件", 34, 40, UiStyle.Cream);
        slot.lockText2 = Line(cover, "解锁说明", 26, -10, UiStyle.Parchment);
        slot.lockText3 = Line(cover, "提前解锁", 28, -70, UiStyle.Gold);
        // Under the slot, not on it: the hero card placed in the slot has its name at the foot.
        var cd = UiStyle.Rect("解锁CD面板", rt, size, 50, 0, -size * 0.65f - 27);
        UiStyle.Sliced(cd, UiStyle.ToastSprite).RaycastTarget = false;
        slot.解锁CD面板 = cd.GameObject;
        slot.解锁CD文字 = UiStyle.Label("解锁CD文字", cd, "", 26, UiStyle.Cream);
        cd.GameObject.SetActive(false);
        return slot;
    }

    static Text Line(RectTransform parent, string name, float size, float y, Color color)
    {
        var t = UiStyle.Label(name, parent, "", size, color, bold: true);
        t.RectTransform.Stretch(0, 0, 0, 0);
        t.RectTransform.AnchoredPosition = new Vector2(0, y);
        return t;
    }

    public void SetLocked(bool locked, bool ad)
    {
        if (lockedImage == null) return;
        lockedImage.SetActive(locked);
        // The open place's plus and "可上阵" would cover the lock drawn beneath them.
        emptyImage?.SetActive(!locked);
        if (locked) lockedImage.Transform.SetAsFirstSibling();
        OnChildrenChanged();
    }

    public void SetLockText(string line1, string line2, bool ad)
    {
        if (lockText1 != null) lockText1.Value = line1;
        if (lockText2 != null) lockText2.Value = line2;
        if (lockText3 == null) return;
        lockText3.Value = "提前解锁";
        lockText3.GameObject.SetActive(ad);
    }

    public void FireClick() => OnClick?.Invoke(this);

    public Transform? GetChild() => 容器 != null && 容器.Transform.ChildCount > 0 ? 容器.Transform.GetChild(0) : null;

    /// <summary>Destroys every child of the slot except the lock cover (the hero card's place is emptied too).</summary>
    public void ClearChildren()
    {
        if (容器 != null)
            for (int i = 容器.Transform.ChildCount - 1; i >= 0; i--) GameObject.Destroy(容器.Transform.GetChild(i).GameObject);
        OnChildrenChanged();
    }

    protected override void Update()
    {
        if (HeroSlotManager.TryGetSlotUnlockRemaining(positionInPanel, out int seconds))
        {
            解锁CD面板?.SetActive(true);
            if (解锁CD文字 != null) 解锁CD文字.Value = TimeManager.parseTimeSeconds(Math.Max(0, seconds), 0) + "后锁住";
        }
        else 解锁CD面板?.SetActive(false);
        // "可上阵" only while the place is open and empty: under a hero card it ran into the hero's name.
        bool open = emptyImage != null && !(lockedImage?.ActiveSelf ?? false) && (容器 == null || 容器.Transform.ChildCount == 0);
        if (emptyImage != null && emptyImage.ActiveSelf != open) emptyImage.SetActive(open);
    }

    /// <summary>The slot's own frame shows only under the lock cover.</summary>
    void OnChildrenChanged()
    {
        if (background == null) return;
        bool coverFirst = Transform.ChildCount > 0 && lockedImage != null && Transform.GetChild(0) == lockedImage.Transform && lockedImage.ActiveSelf;
        background.Enabled = coverFirst;
    }
}
