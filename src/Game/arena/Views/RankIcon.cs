using Engine;
using Engine.Graphics;
using Engine.UI;
using Game.Ui;
using Game.Ui.Art;

namespace Game.Arena.Views;

/// <summary>A row's place badge: one sprite per place up to the last, which every later place shares; "未上榜" for place 0.</summary>
public sealed class RankIcon : Behaviour
{
    public const string Unranked = "未上榜";

    public Text text = null!;
    public ImageSwitcher imageSwitcher = null!;

    public int Index { get; private set; }

    public void SetData(int rank)
    {
        int last = Math.Max(0, imageSwitcher.ImageCount - 1);
        // A negative place is no place: it reads as unranked rather than picking a badge from the end.
        Index = rank <= 0 ? 0 : Math.Min(rank, last);
        imageSwitcher.index = Index;
        text.Value = rank <= 0 ? Unranked : rank.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // The medals of the first three carry the number on a plate of their own colour; the rest read on the row.
        text.Color = rank is >= 1 and <= 3 ? UiStyle.White : UiStyle.Ink;
        text.MaxSize = rank <= 0 ? 26 : 40;
    }

    public static readonly Color[] MedalColors =
    {
        Color.FromBytes(0xF2, 0xB5, 0x2E), Color.FromBytes(0xA8, 0xB4, 0xC0), Color.FromBytes(0xC0, 0x7A, 0x3E),
    };

    /// <summary>A badge of <paramref name="size"/>: unranked, the three medals, and one plain plate for every later place.</summary>
    public static RankIcon Build(Transform parent, float size, float x, float y)
    {
        var rt = UiStyle.Rect("排名", parent, size, size, x, y);
        var img = rt.GameObject.AddComponent<Image>();
        img.RaycastTarget = false;
        img.PreserveAspect = true;
        var switcher = rt.GameObject.AddComponent<ImageSwitcher>();
        switcher.image = img;
        int px = (int)size;
        switcher.sprites.Add(SpriteFactory.Circle(px, Color.FromBytes(0xD9, 0xC7, 0xA6), UiStyle.InkSoft, 2));
        foreach (var c in MedalColors) switcher.sprites.Add(SpriteFactory.Circle(px, c, UiStyle.WoodDark, Math.Max(3, px / 18f)));
        switcher.sprites.Add(SpriteFactory.Circle(px, Color.FromBytes(0, 0, 0, 0)));
        var icon = rt.GameObject.AddComponent<RankIcon>();
        icon.imageSwitcher = switcher;
        icon.text = UiStyle.Label("名次", rt, Unranked, 36, UiStyle.Ink, bold: true);
        icon.text.RaycastTarget = false;
        icon.text.BestFit = true;
        icon.text.MinSize = 16;
        icon.text.MaxSize = 40;
        return icon;
    }
}
