using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Graphics;
using Engine.UI;
using Game.Ui;
using Game.Ui.Art;
using Player;
using Type = Game.Arena.ComercialLeaderBoardManager.LeaderBoardType;

namespace Game.Arena.Views;

/// <summary>
/// One leaderboard row: the place badge, an avatar, a large and a small name line and the value; the first three
/// places and the unranked row sit on the highlighted background. The arena's lists use the same row.
/// </summary>
public sealed class ComercialRankItem : Behaviour
{
    public const string CellName = "排行榜条目";
    public const float Height = 150;

    public RankIcon rankIcon = null!;
    public Image iconImg = null!;
    public Text nameTxtBig = null!, nameTxtSmall = null!, valueTxt = null!;
    public ImageSwitcher? bgSwitcher;

    public void SetData(int rank, Sprite? icon, string? bigText, string? smallText, string value)
    {
        rankIcon.SetData(rank);
        if (icon != null) iconImg.Sprite = icon;
        bool big = !string.IsNullOrEmpty(bigText), small = !string.IsNullOrEmpty(smallText);
        nameTxtBig.GameObject.SetActive(big);
        if (big) nameTxtBig.Value = bigText!;
        nameTxtSmall.GameObject.SetActive(small);
        if (small) nameTxtSmall.Value = smallText!;
        // A single line stands in the middle of the row rather than above an empty one.
        NameLine(nameTxtBig, small ? NameTop : (Height - NameBig) / 2);
        NameLine(nameTxtSmall, big ? NameTop + NameBig : (Height - NameSmall) / 2);
        valueTxt.Value = value;
        if (bgSwitcher != null) bgSwitcher.index = rank < 4 ? 1 : 0;
    }

    static void NameLine(Text t, float top)
    {
        var rt = t.RectTransform;
        rt.AnchoredPosition = rt.AnchoredPosition with { Y = -top };
    }

    /// <summary>The row of one board's entry, as that board shows it.</summary>
    public void SetBoardRow(ComercialLeaderBoardEntity row, Type type)
    {
        var (icon, big, small, value) = Contents(row, type);
        SetData(row.ranking, icon, big, small, value);
    }

    /// <summary>An arena opponent's row: place, avatar, arena line-up power over the name, no value.</summary>
    public void SetOpponentRow(ComercialLeaderBoardEntity row)
    {
        var (icon, big, small, _) = Contents(row, Type.ArenaPVP);
        SetData(row.ranking, icon, big, small, "");
    }

    /// <summary>What a board shows of a row: avatar, large name, small name and value.</summary>
    public static (Sprite? icon, string big, string small, string value) Contents(ComercialLeaderBoardEntity row, Type type)
    {
        string name = row.server_user_nickname ?? "";
        return type switch
        {
            Type.TotalCe => (Avatar(row.user_avatar_id), name, "", Short(row.total_power)),
            Type.HeroCe => (Avatar(row.general_type), Hero.HeroConfig.GetHero(row.general_type)?.Name ?? "?", name, Short(row.general_highest_power)),
            Type.MainLevelDaily => (Avatar(row.user_avatar_id), name, "", string.Format(CultureInfo.InvariantCulture, "过{0}关", row.game_level)),
            Type.YttxLevelTotal => (Avatar(row.user_avatar_id), name, "", string.Format(CultureInfo.InvariantCulture, "第{0}关", row.unify_country_game_level)),
            Type.ArenaPVP => (Avatar(row.user_avatar_id), row.pvp_power.ToString(CultureInfo.InvariantCulture), name, Short(row.pvp_score)),
            _ => throw new ArgumentOutOfRangeException(nameof(type), type, "没有这个排行榜"),
        };
    }

    static string Short(int value) => Utils.NumberDisplayUtils.Short(value, true);

    /// <summary>The square icon of a hero the game knows; none for an id it does not (the row keeps its stand-in face).</summary>
    public static Sprite? Avatar(int heroId) =>
        Hero.HeroConfig.GetHero(heroId) == null ? null : PlayerAssetsManager.Instance.GetHeroIcon(heroId, PlayerAssetsManager.HeroIconType.Square);

    const float NameLeft = 290, NameRight = 270, NameTop = 24, NameBig = 56, NameSmall = 44, BadgeSize = 96, AvatarSize = 112;

    /// <summary>The cell template of this row in a list (the row spans the list).</summary>
    public static CellTemplate Template() => new(CellName, Height, p => Build(p).GameObject);

    /// <summary>A row spanning its parent's width, pinned to its top.</summary>
    public static ComercialRankItem Build(Transform parent, string name = CellName)
    {
        var rt = GameObject.CreateUI(name, parent).RectTransform!;
        rt.AnchorMin = new Vector2(0, 1); rt.AnchorMax = new Vector2(1, 1);
        rt.Pivot = new Vector2(0.5f, 1);
        rt.SizeDelta = new Vector2(-24, Height);
        var bg = UiStyle.Sliced(rt, UiStyle.CellSprite);
        bg.RaycastTarget = false;
        var switcher = rt.GameObject.AddComponent<ImageSwitcher>();
        switcher.image = bg;
        switcher.sprites.Add(UiStyle.CellSprite);
        switcher.sprites.Add(HighlightSprite);
        var item = rt.GameObject.AddComponent<ComercialRankItem>();
        item.bgSwitcher = switcher;
        item.rankIcon = RankIcon.Build(rt, BadgeSize, 0, 0);
        Left(item.rankIcon.RectTransform, 24 + BadgeSize / 2);
        var face = UiStyle.Rect("头像", rt, AvatarSize, AvatarSize);
        Left(face, 150 + AvatarSize / 2);
        UiStyle.Sliced(face, UiStyle.InsetSprite).RaycastTarget = false;
        item.iconImg = UiStyle.Fill("图", face, 6).GameObject.AddComponent<Image>();
        item.iconImg.Sprite = GameIcons.Icon(IconKind.Helmet, 96, UiStyle.InkSoft);
        item.iconImg.PreserveAspect = true;
        item.iconImg.RaycastTarget = false;
        item.nameTxtBig = Line(rt, "大名字", NameBig, 36, UiStyle.Ink, true);
        item.nameTxtSmall = Line(rt, "小名字", NameSmall, 28, UiStyle.InkSoft, false);
        var value = UiStyle.Rect("数值", rt, 230, 70);
        value.AnchorMin = value.AnchorMax = new Vector2(1, 0.5f);
        value.Pivot = new Vector2(1, 0.5f);
        value.AnchoredPosition = new Vector2(-28, 0);
        item.valueTxt = UiStyle.Label("字", value, "", 38, UiStyle.RibbonDark, TextAnchor.MiddleRight, bold: true);
        item.valueTxt.RaycastTarget = false;
        item.valueTxt.BestFit = true; item.valueTxt.MinSize = 20; item.valueTxt.MaxSize = 38;
        return item;
    }

    static Sprite HighlightSprite => SpriteFactory.Panel(20, Color.FromBytes(0xFF, 0xEF, 0xC4), Color.FromBytes(0xF8, 0xD9, 0x8E), UiStyle.GoldDark, 3, 0.2f);

    static void Left(RectTransform rt, float centreX)
    {
        rt.AnchorMin = rt.AnchorMax = new Vector2(0, 0.5f);
        rt.AnchoredPosition = new Vector2(centreX, 0);
    }

    // A name line from the avatar's right to clear of the value, at its top offset from the row's top.
    static Text Line(RectTransform row, string name, float h, float size, Color color, bool bold)
    {
        var rt = GameObject.CreateUI(name, row).RectTransform!;
        rt.AnchorMin = new Vector2(0, 1); rt.AnchorMax = new Vector2(1, 1);
        rt.Pivot = new Vector2(0, 1);
        rt.SizeDelta = new Vector2(-(NameLeft + NameRight), h);
        rt.AnchoredPosition = new Vector2(NameLeft, -NameTop);
        var t = rt.GameObject.AddComponent<Text>();
        t.FontSize = size;
        t.Color = color;
        t.Bold = bold;
        t.Alignment = TextAnchor.MiddleLeft;
        t.Overflow = TextOverflow.Ellipsis;
        t.WordWrap = false;
        t.RaycastTarget = false;
        return t;
    }
}
