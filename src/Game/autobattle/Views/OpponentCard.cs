/*
 * Builds the opponent card in code and fills it with data. Build adds the component to a fresh
 * panel, then creates each child and stores it in the fields, so they are unset on a card made any
 * other way. SetData writes to those fields and can run again to refresh the same card.
 */
using System.Numerics;
using Engine;
using Engine.Graphics;
using Engine.UI;
using Game.Ui;

namespace Quarry.Scripts.Combat.Views;

/// <summary>
/// The arena opponent's card on the battle's top bar, a leaderboard row: the place badge ("未上榜" for place 0),
/// an optional icon, the large and small name lines and a value text.
/// </summary>
public sealed class OpponentCard : Behaviour
{
    public Text rankText = null!, nameTxtBig = null!, nameTxtSmall = null!, valueTxt = null!;
    public Image iconImg = null!;

    public void SetData(int rank, Sprite? icon, string? bigText, string? smallText, string value)
    {
        // Place 0 means unranked; any other number is printed as it is, so 12 gives "12".
        rankText.Value = rank == 0 ? "未上榜" : rank.ToString();
        if (icon != null) iconImg.Sprite = icon;
        // Tests the image rather than the argument: a null icon keeps the sprite of an earlier
        // call visible, and hides the image only when none was ever set.
        iconImg.GameObject.SetActive(iconImg.Sprite != null);
        nameTxtBig.GameObject.SetActive(!string.IsNullOrEmpty(bigText));
        nameTxtBig.Value = bigText ?? "";
        // One name line when both say the same.
        nameTxtSmall.GameObject.SetActive(!string.IsNullOrEmpty(smallText) && smallText != bigText);
        // Big "A" with small "A" shows only the big line; an empty big line with small "A" shows
        // only the small one.
        nameTxtSmall.Value = smallText ?? "";
        valueTxt.Value = value;
    }

    public static OpponentCard Build(RectTransform parent, float x, float y)
    {
        var rt = UiStyle.Rect("pvp对手信息", parent, 300, 64, x, y);
        UiStyle.Sliced(rt, SpriteFactory.Panel(20, Color.FromBytes(120, 40, 30, 200), Color.FromBytes(240, 200, 110), 2)).RaycastTarget = false;
        var card = rt.GameObject.AddComponent<OpponentCard>();
        var badge = UiStyle.Rect("排名", rt, 96, 48, -96, 0);
        UiStyle.Sliced(badge, SpriteFactory.Panel(16, Color.FromBytes(240, 200, 110))).RaycastTarget = false;
        card.rankText = UiStyle.Label("名次", badge, "", 24, Color.FromBytes(60, 30, 10), bold: true);
        card.iconImg = UiStyle.Rect("头像", rt, 48, 48, -30, 0).GameObject.AddComponent<Image>();
        card.iconImg.RaycastTarget = false;
        card.nameTxtBig = UiStyle.Label("昵称", rt, "", 28, Color.White, TextAnchor.MiddleLeft, bold: true);
        card.nameTxtBig.RectTransform.Stretch(60 + 100, 8, 0, 0);
        card.nameTxtSmall = UiStyle.Label("小字", rt, "", 20, Color.FromBytes(255, 230, 190), TextAnchor.LowerLeft);
        card.nameTxtSmall.RectTransform.Stretch(60 + 100, 8, 0, 0);
        card.valueTxt = UiStyle.Label("数值", rt, "", 22, Color.White, TextAnchor.MiddleRight);
        card.valueTxt.RectTransform.Stretch(0, 8, 0, 0);
        return card;
    }
}
