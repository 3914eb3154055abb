using System.Numerics;
using Engine;
using Engine.Graphics;
using Engine.Tweening;
using Engine.UI;
using Game.Ui;
using Game.Ui.Art;
using Strategy.bonus;

namespace Game.Shop.Views;

/// <summary>
/// The box draw results: one card (larger) or ten in two rows, laid face down; all turn together, shake, squash
/// while their face (rarity frame, name, count) is set, spring back and burst with the box-opening sound. The
/// close button shows once the last card has started, half a second plus a tenth a card after the layout.
/// </summary>
public static class DrawResultsPopup
{
    public const string Name = "抽奖结果";
    public const float CardWidth = 170, CardHeight = 230;

    public static void Register()
    {
        if (!Resources.HasTemplate(Name)) Resources.RegisterTemplate(Name, Build);
    }

    static GameObject Build(Transform? parent)
    {
        var popup = UiStyle.PopupRoot(Name, parent);
        var panel = UiStyle.Panel("面板", popup.Transform, 1000, 860, 0, 40);
        popup.Container = panel;
        popup.Content = UiStyle.Rect("卡牌", panel, 940, 560, 0, 10);
        UiStyle.TitleBar(panel, "获得奖励");
        var close = UiStyle.Button("确定", panel, "确定", true, 340, 110, 0, -345);
        popup.AddButton(close);
        close.GameObject.SetActive(false);
        popup.HideOnAnyButton = true;
        popup.HideOnBack = true;
        return popup.GameObject;
    }

    /// <summary>The frame colours of rarity 1 to 4.</summary>
    public static Color Frame(int rare) => rare switch
    {
        <= 1 => Color.FromBytes(0x5F, 0x9E, 0xD8),
        2 => Color.FromBytes(0xA8, 0x62, 0xE0),
        3 => Color.FromBytes(0xF2, 0xB2, 0x2E),
        _ => Color.FromBytes(0xE2, 0x4A, 0x3A),
    };

    static int Rarity(DrawCardFace face) => face.Frame.Length > 0 && char.IsDigit(face.Frame[^1]) ? face.Frame[^1] - '0' : 1;

    static IconKind Icon(DrawCardFace face) => face.IsHero ? IconKind.Shard : (face.Id % 1000) switch
    {
        1 => IconKind.Sword, 2 => IconKind.Helmet, 3 => IconKind.Armour, 4 => IconKind.Boots, 5 => IconKind.Gauntlet,
        6 => IconKind.Pendant, _ => IconKind.Crystal,
    };

    public const float OneDrawScale = 1.4f;

    /// <summary>Seconds from the layout to the close button: half a second, then a tenth a card.</summary>
    public static float CloseDelay(int cards) => 0.5f + 0.1f * cards;

    /// <summary>Opens the popup over the results of one draw (or a ten-draw); results without a face are left out.</summary>
    public static Popup? Show(IReadOnlyList<BonusResult> results, bool ten)
    {
        Register();
        var faces = results.Select(DrawCardFace.Of).OfType<DrawCardFace>().ToList();
        if (faces.Count == 0) return null;
        var popup = PopupManager.Get(Name);
        if (popup?.Content == null) return popup;
        bool grid = ten || faces.Count > 1;
        for (int i = 0; i < faces.Count; i++)
        {
            float x = grid ? (i % 5 - 2) * (CardWidth + 14) : 0;
            float y = grid ? (i < 5 ? 1 : -1) * (CardHeight / 2 + 14) : 0;
            Card(popup.Content, faces[i], i, grid ? 1 : OneDrawScale, x, y);
        }
        popup.Show();
        var close = popup.Transform.Find("面板/确定")!.GameObject;
        Tweens.DelayedCall(CloseDelay(faces.Count), () =>
        {
            if (!popup.IsOpen) return;
            close.SetActive(true);
            Log.Info(ScreenProbe.ButtonsLine(Name, new[] { popup.GameObject }));
        });
        return popup;
    }

    static void Card(RectTransform parent, DrawCardFace face, int index, float scale, float x, float y)
    {
        int rare = Rarity(face);
        var card = UiStyle.Rect("卡" + (index + 1), parent, CardWidth, CardHeight, x, y);
        var burst = UiStyle.Rect("光芒", card, CardWidth * 1.5f, CardWidth * 1.5f).GameObject.AddComponent<Image>();
        burst.Sprite = SpriteFactory.Circle(128, Frame(rare).WithAlpha(0.55f));
        burst.RaycastTarget = false;
        burst.GameObject.SetActive(false);
        var back = UiStyle.Fill("卡片背面", card);
        UiStyle.Sliced(back, SpriteFactory.Panel(20, Color.FromBytes(0x8E, 0x56, 0x2A), Color.FromBytes(0x5C, 0x34, 0x17), UiStyle.Gold, 6, 0.3f)).RaycastTarget = false;
        var mark = UiStyle.Rect("纹章", back, 90, 90).GameObject.AddComponent<Image>();
        mark.Sprite = GameIcons.Icon(IconKind.Star, 96, UiStyle.Gold);
        mark.PreserveAspect = true;
        mark.RaycastTarget = false;
        var front = UiStyle.Fill("卡片正面", card);
        front.GameObject.SetActive(false);
        var frame = UiStyle.Sliced(front, SpriteFactory.Panel(20, Color.FromBytes(0x3A, 0x26, 0x16), Color.FromBytes(0x24, 0x16, 0x0C), Frame(rare), 6, 0.2f));
        frame.RaycastTarget = false;
        var icon = UiStyle.Rect("图标", front, 110, 110, 0, 34).GameObject.AddComponent<Image>();
        icon.Sprite = GameIcons.Icon(Icon(face), 96, Frame(rare));
        icon.PreserveAspect = true;
        icon.RaycastTarget = false;
        var count = UiStyle.Label("数量", UiStyle.Rect("数量栏", front, 150, 36, 0, -34), "×" + face.Count, 28, UiStyle.Cream, bold: true);
        count.RaycastTarget = false;
        var plate = UiStyle.Rect("名字底", front, CardWidth - 16, 50, 0, -86);
        UiStyle.Sliced(plate, SpriteFactory.Panel(14, Frame(rare).WithAlpha(0.9f), Frame(rare).WithAlpha(0.7f), Color.FromBytes(0x24, 0x16, 0x0C), 2)).RaycastTarget = false;
        var name = UiStyle.Label("名字", plate, face.Name, 26, Color.White, bold: true);
        name.BestFit = true; name.MinSize = 16; name.MaxSize = 26;
        name.RaycastTarget = false;

        // Every card turns at once: upright from a tilt, a shake, a squash that sets the face, back to size, a burst.
        card.LocalScale = new Vector3(scale, scale, 1);
        card.LocalRotation = -18;
        Tweens.Sequence()
            .Append(card.TweenLocalRotate(0, 0.5f).SetEase(Ease.Linear))
            .Append(card.TweenShakePosition(0.3f, 20, 10, seed: index + 1))
            .Append(card.TweenScaleX(0.1f * scale, 0.2f).SetEase(Ease.Linear))
            .Join(card.TweenScaleY(1.5f * scale, 0.2f).SetEase(Ease.Linear))
            .AppendCallback(() =>
            {
                back.GameObject.SetActive(false);
                front.GameObject.SetActive(true);
            })
            .Append(card.TweenScale(new Vector3(scale, scale, 1), 0.2f).SetEase(Ease.Linear))
            .AppendCallback(() => Burst(burst, face.Effect));
    }

    /// <summary>The revealed card's burst, larger for the higher grades, with the box-opening sound.</summary>
    static void Burst(Image burst, EffectType effect)
    {
        float size = effect switch { EffectType.High => 1.5f, EffectType.Mid => 1.25f, _ => 1f };
        burst.GameObject.SetActive(true);
        burst.Transform.LocalScale = new Vector3(0.6f, 0.6f, 1);
        burst.Transform.TweenScale(new Vector3(size, size, 1), 0.35f).SetEase(Ease.OutSine);
        burst.TweenFade(0, 0.5f).OnComplete(() => burst.GameObject.SetActive(false));
        Game.Core.SoundControl.TryPlayOneShot("开箱");
    }
}
