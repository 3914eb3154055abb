using System.Numerics;
using Engine;
using Engine.Graphics;
using Engine.Tweening;
using Engine.UI;
using Game.Ui;
using Game.Ui.Art;

namespace Game.Shop.Views;

/// <summary>
/// One card of "十连抽弹窗": laid face down, it turns upright, shakes, squashes while its face (a hero fragment or a
/// piece of equipment) is set, springs back and bursts with the box-opening sound.
/// </summary>
public sealed class ChouJiangHeroCardItem : Behaviour
{
    public const float Width = 170, Height = 230;

    public int id, count;
    public RectTransform? effectParent;
    /// <summary>The card's burst, made from its grade's template; hidden until the flip ends.</summary>
    public GameObject? partical;
    public readonly List<AllEffectType> allEffectType = new();
    public Text? 武将名, 数量;
    public Image? 武将图标, 名称背景, 框框, 数量图, 英雄碎片;
    public GameObject? 卡片背面, 卡片正面;
    public bool isStartRotate;
    public Action? Init;
    public RectTransform? container;
    Sequence? _sequence;
    float _effectScale = 1;

    /// <summary>The face the card shows once turned; set by <see cref="Init"/>.</summary>
    public DrawCardFace? Face { get; private set; }

    public void SetParams(int id, int count)
    {
        this.id = id;
        this.count = count;
    }

    public bool isHero { set => Init = value ? InitHero : InitEquipment; }

    /// <summary>The burst's size, in the card's units.</summary>
    public void SetScale(float scale) => _effectScale = scale;

    /// <summary>Back up, then the turn: upright in 0.5 s, a 0.3 s shake, a 0.2 s squash that sets the face, 0.2 s back to size.</summary>
    public void SetDGRotate()
    {
        卡片正面?.SetActive(false);
        卡片背面?.SetActive(true);
        container = GameObject.RectTransform;
        var t = Transform;
        var scale = t.LocalScale;
        _sequence = Tweens.Sequence()
            .Append(t.TweenLocalRotate(0, 0.5f).SetEase(Ease.Linear))
            .Append(t.TweenShakePosition(0.3f, 20, 10, seed: id + count))
            .Append(t.TweenScaleX(0.1f * scale.X, 0.2f).SetEase(Ease.Linear))
            .Join(t.TweenScaleY(1.5f * scale.Y, 0.2f).SetEase(Ease.Linear))
            .AppendCallback(() => Init?.Invoke())
            .Append(t.TweenScale(scale, 0.2f).SetEase(Ease.Linear))
            .AppendCallback(SetRotate);
    }

    /// <summary>The end of the flip: the burst plays with the box-opening sound.</summary>
    public void SetRotate()
    {
        if (partical != null)
        {
            partical.SetActive(true);
            var burst = partical.Transform;
            burst.LocalScale = new Vector3(0.6f * _effectScale, 0.6f * _effectScale, 1);
            burst.TweenScale(new Vector3(_effectScale, _effectScale, 1), 0.35f).SetEase(Ease.OutSine);
            if (partical.GetComponent<Image>() is { } image)
                image.TweenFade(0, 0.5f).OnComplete(() => partical.SetActive(false));
        }
        Game.Core.SoundControl.TryPlayOneShot("开箱");
        isStartRotate = false;
    }

    /// <summary>Makes the burst of <paramref name="effectType"/> from its template; with several, the last made is kept.</summary>
    public void SetEffect(EffectType effectType)
    {
        if (effectParent == null) return;
        foreach (var entry in allEffectType)
        {
            if (entry.effectType != effectType || entry.ParticleSystemTra == null) continue;
            partical = entry.ParticleSystemTra(effectParent);
            partical.SetActive(false);
        }
    }

    public void InitHero() => ShowFace(DrawCardFace.Hero(id, count));

    public void InitEquipment() => ShowFace(DrawCardFace.Equipment(id, count));

    void ShowFace(DrawCardFace face)
    {
        Face = face;
        var colour = TenRewardsView.Frame(Rarity(face));
        if (武将名 != null) 武将名.Value = face.Name;
        if (face.IsHero) 设置英雄碎片数量(); else 设置装备数量();
        if (武将图标 != null) 武将图标.Sprite = GameIcons.Icon(Icon(face), 96, colour);
        if (名称背景 != null) 名称背景.Sprite = SpriteFactory.Panel(14, colour.WithAlpha(0.9f), colour.WithAlpha(0.7f), Color.FromBytes(0x24, 0x16, 0x0C), 2);
        if (框框 != null) 框框.Sprite = SpriteFactory.Panel(20, Color.FromBytes(0x3A, 0x26, 0x16), Color.FromBytes(0x24, 0x16, 0x0C), colour, 6, 0.2f);
        英雄碎片?.GameObject.SetActive(face.FragmentMark);
        SetEffect(face.Effect);
        卡片正面?.SetActive(true);
        卡片背面?.SetActive(false);
    }

    /// <summary>A fragment card shows how many fragments it holds.</summary>
    public void 设置英雄碎片数量()
    {
        数量图?.GameObject.SetActive(true);
        if (数量 != null) 数量.Value = "×" + count;
    }

    /// <summary>An equipment card is one piece: no count.</summary>
    public void 设置装备数量() => 数量图?.GameObject.SetActive(false);

    public void OpenRotate()
    {
        卡片正面?.SetActive(false);
        卡片背面?.SetActive(true);
    }

    protected override void OnDestroy() => _sequence?.Kill();

    static int Rarity(DrawCardFace face) => face.Frame.Length > 0 && char.IsDigit(face.Frame[^1]) ? face.Frame[^1] - '0' : 1;

    static IconKind Icon(DrawCardFace face) => face.IsHero ? IconKind.Shard : (face.Id % 1000) switch
    {
        1 => IconKind.Sword, 2 => IconKind.Helmet, 3 => IconKind.Armour, 4 => IconKind.Boots, 5 => IconKind.Gauntlet,
        6 => IconKind.Pendant, _ => IconKind.Crystal,
    };

    /// <summary>A card face down under <paramref name="slot"/>, tilted, with a burst template for each grade.</summary>
    public static ChouJiangHeroCardItem Create(Transform slot)
    {
        var card = UiStyle.Rect("卡", slot, Width, Height);
        var item = card.GameObject.AddComponent<ChouJiangHeroCardItem>();
        item.effectParent = UiStyle.Rect("特效", card, Width, Width);
        var back = UiStyle.Fill("卡片背面", card);
        UiStyle.Sliced(back, SpriteFactory.Panel(20, Color.FromBytes(0x8E, 0x56, 0x2A), Color.FromBytes(0x5C, 0x34, 0x17), UiStyle.Gold, 6, 0.3f)).RaycastTarget = false;
        var mark = UiStyle.Rect("纹章", back, 90, 90).GameObject.AddComponent<Image>();
        mark.Sprite = GameIcons.Icon(IconKind.Star, 96, UiStyle.Gold);
        mark.PreserveAspect = true;
        mark.RaycastTarget = false;
        var front = UiStyle.Fill("卡片正面", card);
        item.框框 = UiStyle.Sliced(front, UiStyle.CellSprite);
        item.框框.RaycastTarget = false;
        item.武将图标 = UiStyle.Rect("图标", front, 110, 110, 0, 34).GameObject.AddComponent<Image>();
        item.武将图标.PreserveAspect = true;
        item.武将图标.RaycastTarget = false;
        item.英雄碎片 = UiStyle.Rect("碎片", front, 40, 40, 52, 80).GameObject.AddComponent<Image>();
        item.英雄碎片.Sprite = GameIcons.Icon(IconKind.Shard, 48, UiStyle.Cream);
        item.英雄碎片.RaycastTarget = false;
        var countRt = UiStyle.Rect("数量栏", front, 150, 36, 0, -34);
        item.数量图 = countRt.GameObject.AddComponent<Image>();
        item.数量图.Color = new Color(0, 0, 0, 0);
        item.数量图.RaycastTarget = false;
        item.数量 = UiStyle.Label("数量", countRt, "", 28, UiStyle.Cream, bold: true);
        item.数量.RaycastTarget = false;
        var plate = UiStyle.Rect("名字底", front, Width - 16, 50, 0, -86);
        item.名称背景 = UiStyle.Sliced(plate, UiStyle.CellSprite);
        item.名称背景.RaycastTarget = false;
        item.武将名 = UiStyle.Label("名字", plate, "", 26, Color.White, bold: true);
        item.武将名.BestFit = true; item.武将名.MinSize = 16; item.武将名.MaxSize = 26;
        item.武将名.RaycastTarget = false;
        item.卡片正面 = front.GameObject;
        item.卡片背面 = back.GameObject;
        // The effect sits under the faces so the burst shows round the card.
        item.effectParent.Transform.SetSiblingIndex(0);
        foreach (var (grade, size) in new[] { (EffectType.Low, 1f), (EffectType.Mid, 1.25f), (EffectType.High, 1.5f) })
            item.allEffectType.Add(new AllEffectType(grade, parent => Burst(parent, grade, size)));
        card.LocalRotation = -18;
        return item;
    }

    /// <summary>The burst of a grade: a glow in the grade's colour, larger for the higher grades.</summary>
    static GameObject Burst(RectTransform parent, EffectType grade, float size)
    {
        var glow = UiStyle.Rect("光芒", parent, Width * 1.5f * size, Width * 1.5f * size).GameObject.AddComponent<Image>();
        glow.Sprite = SpriteFactory.Circle(128, TenRewardsView.Frame((int)grade + 1).WithAlpha(0.55f));
        glow.RaycastTarget = false;
        return glow.GameObject;
    }
}
