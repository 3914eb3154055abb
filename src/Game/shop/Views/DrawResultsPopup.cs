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
/// The box draw results: one card or ten in two rows, each in its rarity's frame with its name and count, turned
/// over one after another; the rare ones shake and every card squashes as it lands.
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
        popup.AddButton(UiStyle.Button("确定", panel, "确定", true, 340, 110, 0, -345));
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
            Card(popup.Content, faces[i], i, grid ? 1 : 1.5f, x, y);
        }
        popup.Show();
        return popup;
    }

    static void Card(RectTransform parent, DrawCardFace face, int index, float scale, float x, float y)
    {
        int rare = Rarity(face);
        var card = UiStyle.Rect("卡" + (index + 1), parent, CardWidth, CardHeight, x, y);
        var frame = UiStyle.Sliced(card, SpriteFactory.Panel(20, Color.FromBytes(0x3A, 0x26, 0x16), Color.FromBytes(0x24, 0x16, 0x0C), Frame(rare), 6, 0.2f));
        frame.RaycastTarget = false;
        var icon = UiStyle.Rect("图标", card, 110, 110, 0, 34).GameObject.AddComponent<Image>();
        icon.Sprite = GameIcons.Icon(Icon(face), 96, Frame(rare));
        icon.PreserveAspect = true;
        icon.RaycastTarget = false;
        var count = UiStyle.Label("数量", UiStyle.Rect("数量栏", card, 150, 36, 0, -34), "×" + face.Count, 28, UiStyle.Cream, bold: true);
        count.RaycastTarget = false;
        var plate = UiStyle.Rect("名字底", card, CardWidth - 16, 50, 0, -86);
        UiStyle.Sliced(plate, SpriteFactory.Panel(14, Frame(rare).WithAlpha(0.9f), Frame(rare).WithAlpha(0.7f), Color.FromBytes(0x24, 0x16, 0x0C), 2)).RaycastTarget = false;
        var name = UiStyle.Label("名字", plate, face.Name, 26, Color.White, bold: true);
        name.BestFit = true; name.MinSize = 16; name.MaxSize = 26;
        name.RaycastTarget = false;

        // Turned over in order: the card opens edge-on, the rare ones shake, each squashes as it lands.
        float delay = 0.15f + index * 0.12f;
        card.LocalScale = new Vector3(0, scale, 1);
        var flip = card.TweenScaleX(scale, 0.22f).SetDelay(delay).SetEase(Ease.OutSine);
        flip.OnComplete(() =>
        {
            if (face.Effect == EffectType.High) card.TweenShakePosition(0.35f, 10, 14);
            card.TweenPunchScale(new Vector3(0.12f * scale, -0.12f * scale, 0), 0.3f);
        });
    }
}
