using System.Numerics;
using Engine;
using Engine.Graphics;
using Engine.Tweening;
using Engine.UI;
using Game.Ui;
using Hero;
using Player;
using Utils;

namespace UI.Hero;

/// <summary>The hero screens' short tips.</summary>
static class HeroTips
{
    /// <summary>Too few fragments: where this hero's come from.</summary>
    public static void ShowFragment(int heroId) =>
        KVRN.DialogAlert.Instance.ShowMainText("碎片不足，" + (HeroConfig.GetHero(heroId)?.HowToGet ?? ""), 1f);
}

/// <summary>Small building blocks the hero and equipment screens share.</summary>
static class HeroViewKit
{
    /// <summary>A vertical scroll view on <paramref name="box"/> and its content, anchored to the top at full width.</summary>
    public static (ScrollRect scroll, RectTransform content) VerticalScroll(RectTransform box)
    {
        var scroll = box.GameObject.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        var content = GameObject.CreateUI("内容", box.Transform).RectTransform!;
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = Vector2.Zero;
        return (scroll, content);
    }

    public static Text Text(Transform parent, string name, string value, float size, Color color, float w, float h, float x, float y,
        TextAnchor align = TextAnchor.MiddleCenter, bool bold = false)
    {
        var box = UiStyle.Rect(name, parent, w, h, x, y);
        var t = UiStyle.Label("字", box, value, size, color, align, bold);
        t.RaycastTarget = false;
        return t;
    }

    public static Image Picture(Transform parent, string name, Sprite? sprite, float w, float h, float x, float y, bool aspect = true)
    {
        var img = UiStyle.Rect(name, parent, w, h, x, y).GameObject.AddComponent<Image>();
        img.Sprite = sprite;
        img.PreserveAspect = aspect;
        img.RaycastTarget = false;
        return img;
    }

    public static Button Button(Transform parent, string name, string text, bool primary, float w, float h, float x, float y)
    {
        var b = UiStyle.Button(name, parent, text, primary, w, h, x, y);
        return b;
    }

    /// <summary>The rarity frame of a hero card: a panel in the rarity's quality colour.</summary>
    public static Sprite RareFrame(int rare) =>
        SpriteFactory.Panel(24, ColorStringUtils.QualityColor(rare).WithAlpha(1), ColorStringUtils.QualityColor(rare) * 0.7f, UiStyle.WoodDark, 5, 0.35f);

    /// <summary>
    /// A short burst over a hero's picture after a level-up, an awakening or a breakthrough: a ring in the rarity's
    /// colour that grows and fades in half a second, then goes.
    /// </summary>
    public static Image Burst(Transform over, int rare)
    {
        var tint = ColorStringUtils.QualityColor(rare).WithAlpha(1);
        var ring = Picture(over, "成长特效", SpriteFactory.Ring(256, 22, Color.White), 320, 320, 0, 0);
        ring.Color = tint;
        ring.RaycastTarget = false;
        ring.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1);
        ring.Transform.TweenScale(1.4f, 0.5f).SetEase(Ease.OutQuad);
        ring.TweenColor(tint.WithAlpha(0), 0.5f).SetEase(Ease.InQuad).OnComplete(() => GameObject.Destroy(ring.GameObject));
        return ring;
    }

    public static Sprite HeroPortrait(int heroId) => PlayerAssetsManager.Instance.GetHeroIcon(heroId, PlayerAssetsManager.HeroIconType.Card);

    public static Sprite Icon(string? name) => PlayerAssetsManager.Instance.GetIcon(name);

    /// <summary>
    /// An attribute's icon: the art set's picture for the six it draws, the game's drawn mark for the rest
    /// (random entries may roll any attribute).
    /// </summary>
    public static Sprite AttrIcon(Equipment.EquipmentEntry entry) => entry switch
    {
        Equipment.EquipmentEntry.攻击 or Equipment.EquipmentEntry.防御 or Equipment.EquipmentEntry.血量 or Equipment.EquipmentEntry.暴击
            or Equipment.EquipmentEntry.闪避 or Equipment.EquipmentEntry.攻速 => PlayerAssetsManager.Instance.GetIcon(entry),
        Equipment.EquipmentEntry.攻击加成 or Equipment.EquipmentEntry.真实伤害 or Equipment.EquipmentEntry.减少攻击 => Game.Ui.Art.GameIcons.Icon(Game.Ui.Art.IconKind.Sword, 64, UiStyle.RibbonDark),
        Equipment.EquipmentEntry.防御加成 or Equipment.EquipmentEntry.伤害减免 or Equipment.EquipmentEntry.减少防御 => Game.Ui.Art.GameIcons.Icon(Game.Ui.Art.IconKind.Shield, 64, UiStyle.TealDark),
        Equipment.EquipmentEntry.生命加成 => Game.Ui.Art.GameIcons.Icon(Game.Ui.Art.IconKind.Heart, 64, UiStyle.Ribbon),
        Equipment.EquipmentEntry.携带兵力 => Game.Ui.Art.GameIcons.Icon(Game.Ui.Art.IconKind.Soldier, 64, UiStyle.Wood),
        _ => Game.Ui.Art.GameIcons.Icon(Game.Ui.Art.IconKind.Star, 64, UiStyle.GoldDark),
    };

    /// <summary>A horizontal bar: a dark groove and a fill that grows from the left.</summary>
    public static RectTransform Bar(Transform parent, string name, float w, float h, float x, float y, Color fill, out RectTransform fillRect)
    {
        var groove = UiStyle.Rect(name, parent, w, h, x, y);
        UiStyle.Sliced(groove, SpriteFactory.Panel(12, UiStyle.WoodDark, UiStyle.WoodDark, Color.FromBytes(0x3A, 0x22, 0x12), 2)).RaycastTarget = false;
        fillRect = UiStyle.Fill("填充", groove, 3);
        UiStyle.Sliced(fillRect, SpriteFactory.Panel(10, fill, fill * 0.8f, fill * 0.6f, 1, 0.3f)).RaycastTarget = false;
        return groove;
    }

    /// <summary>Sets a bar's fill to a share from 0 to 1 (anything else clamped).</summary>
    public static void SetBar(RectTransform fillRect, float share)
    {
        if (!float.IsFinite(share)) share = 0;
        share = Math.Clamp(share, 0, 1);
        fillRect.AnchorMax = new Vector2(share, 1);
        fillRect.GameObject.SetActive(share > 0);
    }

    public static string Plain(int v) => v.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public static void SetGray(Button b, bool gray)
    {
        b.Interactable = !gray;
        if (b.TargetGraphic is Image img) img.Color = gray ? new Color(0.62f, 0.62f, 0.62f, 1) : Color.White;
    }
}
