using System.Numerics;
using Assets.Scripts.Expedition;
using Engine;
using Engine.Graphics;
using Engine.UI;
using Game.Data;
using Game.Ui;
using Game.Ui.Art;
using Player;

namespace Game.Arena.Views;

/// <summary>
/// The dan badge of the arena screens: the dan's icon (named by the dan row's <c>rankName</c>), one frame per tier of
/// five dans, and one to five stars for the dan within its tier (none for the top dan).
/// </summary>
public sealed class ArenaDanControl : Behaviour
{
    public const int Tiers = 8, Stars = 5;

    public Image image_Dan = null!;
    public readonly List<GameObject> starObjs = new();
    public readonly List<GameObject> danObjs = new();

    public void SetDanEffect(RankDan rankDan)
    {
        int dan = (int)rankDan;
        var row = ExpeditionConfig.GetDanData(rankDan);
        image_Dan.Sprite = PlayerAssetsManager.Instance.GetIcon(row?.rankName);
        for (int i = 0; i < danObjs.Count; i++) danObjs[i].SetActive(i == dan / 5);
        int shown = 0;
        for (int i = 0; i < starObjs.Count; i++)
        {
            bool on = rankDan != RankDan.最强王者 && dan % 5 >= i;
            starObjs[i].SetActive(on);
            if (on) shown++;
        }
        // The shown stars sit centred under the icon, however many there are.
        for (int i = 0; i < shown; i++)
        {
            var rt = starObjs[i].RectTransform!;
            rt.AnchoredPosition = rt.AnchoredPosition with { X = (i - (shown - 1) / 2f) * rt.SizeDelta.X * StarStep };
        }
    }

    const float StarStep = 0.8f;

    /// <summary>A badge of <paramref name="size"/> with its frames under the icon and its stars along the bottom.</summary>
    public static ArenaDanControl Build(string name, Transform parent, float size, float x, float y)
    {
        var rt = UiStyle.Rect(name, parent, size, size, x, y);
        var control = rt.GameObject.AddComponent<ArenaDanControl>();
        int px = (int)size;
        for (int t = 0; t < Tiers; t++)
        {
            var frame = UiStyle.Fill("段位框" + t, rt);
            var img = frame.GameObject.AddComponent<Image>();
            img.Sprite = SpriteFactory.Ring(px, Math.Max(4, px / 16f), ArtCatalogue.DanTierColor(t));
            img.RaycastTarget = false;
            control.danObjs.Add(frame.GameObject);
        }
        var icon = UiStyle.Fill("段位图标", rt, size * 0.12f);
        control.image_Dan = icon.GameObject.AddComponent<Image>();
        control.image_Dan.PreserveAspect = true;
        control.image_Dan.RaycastTarget = false;
        float star = size * 0.26f, gap = star * StarStep;
        for (int i = 0; i < Stars; i++)
        {
            var s = UiStyle.Rect("星" + i, rt, star, star, (i - (Stars - 1) / 2f) * gap, -size / 2 + star * 0.25f);
            var img = s.GameObject.AddComponent<Image>();
            img.Sprite = GameIcons.Icon(IconKind.Star, (int)star, UiStyle.Gold);
            img.RaycastTarget = false;
            control.starObjs.Add(s.GameObject);
        }
        return control;
    }
}
