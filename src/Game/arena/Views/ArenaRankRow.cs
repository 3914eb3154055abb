using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Graphics;
using Engine.UI;
using Game.Ui;
using Player;

namespace Game.Arena.Views;

/// <summary>
/// One row of the arena's lists (the match list, the ranking and its pinned own row, the faces of the matching popup):
/// the place badge, the square hero icon, a big and a small name line and a value. Filled as the leaderboard rows
/// are, with the same <see cref="SetData(int, Sprite?, string, string, string)"/> shape.
/// </summary>
public sealed class ArenaRankRow : Behaviour
{
    public const string Unranked = "未上榜";

    public Text place = null!, bigName = null!, smallName = null!, value = null!;
    public Image icon = null!, placeBadge = null!;

    public void SetData(int rank, Sprite? avatar, string bigText, string smallText, string valueText)
    {
        place.Value = rank <= 0 ? Unranked : rank.ToString(CultureInfo.InvariantCulture);
        place.FontSize = rank <= 0 ? 26 : 40;
        placeBadge.Color = rank switch { 1 => UiStyle.Gold, 2 => Color.FromBytes(0xC8, 0xD2, 0xDC), 3 => Color.FromBytes(0xD9, 0x8A, 0x4E), _ => Color.FromBytes(0xE8, 0xD2, 0xA8) };
        icon.Sprite = avatar;
        icon.GameObject.SetActive(avatar != null);
        bigName.Value = bigText;
        smallName.Value = smallText;
        value.Value = valueText;
    }

    /// <summary>An opponent row: place, avatar, arena power as the big line, nickname as the small one, no value.</summary>
    public void SetOpponent(ComercialLeaderBoardEntity row) =>
        SetData(row.ranking, Avatar(row.user_avatar_id), row.pvp_power.ToString(CultureInfo.InvariantCulture), row.server_user_nickname, "");

    /// <summary>An arena board row: as an opponent's, with the dan score as the value.</summary>
    public void SetBoardRow(ComercialLeaderBoardEntity row) =>
        SetData(row.ranking, Avatar(row.user_avatar_id), row.pvp_power.ToString(CultureInfo.InvariantCulture), row.server_user_nickname, Utils.NumberDisplayUtils.Short(row.pvp_score, true));

    static Sprite? Avatar(int heroId) => heroId > 0 ? PlayerAssetsManager.Instance.GetHeroIcon(heroId, PlayerAssetsManager.HeroIconType.Square) : null;

    public const float Height = 150;

    /// <summary>
    /// A row stretched across its parent's width, <see cref="Height"/> tall, its top at the parent's top; the name lines
    /// keep <paramref name="rightReserve"/> free on the right (the value, or a button laid there).
    /// </summary>
    public static ArenaRankRow Build(string name, Transform parent, float rightReserve = 220)
    {
        var rt = GameObject.CreateUI(name, parent).RectTransform!;
        rt.AnchorMin = new Vector2(0, 1); rt.AnchorMax = new Vector2(1, 1);
        rt.Pivot = new Vector2(0.5f, 1);
        rt.SizeDelta = new Vector2(-24, Height - 12);
        UiStyle.Sliced(rt, UiStyle.CellSprite).RaycastTarget = false;
        var row = rt.GameObject.AddComponent<ArenaRankRow>();
        var badge = Left(rt, "名次", 100, 100, 80);
        row.placeBadge = badge.GameObject.AddComponent<Image>();
        row.placeBadge.Sprite = SpriteFactory.Circle(100, Color.White, UiStyle.WoodDark, 5);
        row.placeBadge.RaycastTarget = false;
        row.place = UiStyle.Label("字", badge, "", 40, UiStyle.Ink, bold: true);
        row.place.BestFit = true; row.place.MinSize = 18; row.place.MaxSize = 40;
        var frame = Left(rt, "头像", 110, 110, 205);
        UiStyle.Sliced(frame, UiStyle.InsetSprite).RaycastTarget = false;
        row.icon = UiStyle.Fill("图", frame, 6).GameObject.AddComponent<Image>();
        row.icon.PreserveAspect = true;
        row.icon.RaycastTarget = false;
        row.bigName = Line(rt, "战力", 38, UiStyle.Ink, 24, rightReserve, bold: true);
        row.smallName = Line(rt, "昵称", 28, UiStyle.InkSoft, -26, rightReserve, bold: false);
        row.value = UiStyle.Label("数值", rt, "", 34, UiStyle.RibbonDark, TextAnchor.MiddleRight, bold: true);
        var v = row.value.RectTransform;
        v.AnchorMin = v.AnchorMax = new Vector2(1, 0.5f);
        v.Pivot = new Vector2(1, 0.5f);
        v.SizeDelta = new Vector2(180, 60);
        v.AnchoredPosition = new Vector2(-30, 0);
        return row;
    }

    static RectTransform Left(RectTransform rt, string name, float w, float h, float x)
    {
        var r = UiStyle.Rect(name, rt, w, h);
        r.AnchorMin = r.AnchorMax = new Vector2(0, 0.5f);
        r.AnchoredPosition = new Vector2(x, 0);
        return r;
    }

    // A name line from beside the avatar to before the right-hand column.
    static Text Line(RectTransform rt, string name, float size, Color color, float y, float rightReserve, bool bold)
    {
        var t = UiStyle.Label(name, rt, "", size, color, TextAnchor.MiddleLeft, bold: bold);
        var r = t.RectTransform;
        r.AnchorMin = new Vector2(0, 0.5f); r.AnchorMax = new Vector2(1, 0.5f);
        r.Pivot = new Vector2(0, 0.5f);
        r.SizeDelta = new Vector2(-(280 + rightReserve), 50);
        r.AnchoredPosition = new Vector2(280, y);
        t.Overflow = TextOverflow.Ellipsis;
        t.WordWrap = false;
        return t;
    }
}
