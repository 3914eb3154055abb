/*
 * Shows the enemy heroes' cards and the skill cast banners on the battle canvas. Each view has a
 * static Build that creates its widgets once and keeps references to them; its LateUpdate then
 * copies the current values from the status or tips object into those widgets. Data flows one way,
 * from the battle's UI objects to the screen, and the views keep no timers of their own.
 * BattleColors supplies the camp colours for both and parses the colour of a card's state line.
 */
using System.Numerics;
using Engine;
using Engine.Graphics;
using Engine.UI;
using Game.Battle;
using Game.Data;
using Game.Ui;

namespace Game.BattleHeroes.Views;

/// <summary>The enemy hero column at the right edge: a card per enemy hero, its state line and its skill clock.</summary>
public sealed class EnemyHeroColumnView : Behaviour
{
    public const float CardW = 150, CardH = 176, Gap = 12;
    public UIEnemyHeroStatus Column = null!;
    /// <summary>
    /// Pairs each item with the widgets that show it, so LateUpdate needs no lookup; filled only in
    /// Build.
    /// </summary>
    readonly List<(EnemyHeroStatusItem item, Text state, Text clock, Image shade)> _cards = new();

    /// <summary>
    /// ShownCards is read once, here; a hero that joins the list later gets no card from this view.
    /// </summary>
    public static EnemyHeroColumnView Build(Transform canvas, UIEnemyHeroStatus column, float top)
    {
        // x comes to 451, which puts the right edge of a 150 wide card 14 short of 540.
        var root = UiStyle.Rect("敌方武将", canvas, CardW, 10, 540 - CardW / 2 - 14, top);
        var view = root.GameObject.AddComponent<EnemyHeroColumnView>();
        view.Column = column;
        int i = 0;
        foreach (var item in column.ShownCards)
        {
            // Card centres go down from -88 in steps of 188, the height plus the gap.
            var rt = UiStyle.Rect("card" + item.heroId, root, CardW, CardH, 0, -CardH / 2 - i * (CardH + Gap));
            view._cards.Add(view.Card(rt, item));
            i++;
        }
        return view;
    }

    (EnemyHeroStatusItem, Text, Text, Image) Card(RectTransform rt, EnemyHeroStatusItem item)
    {
        var camp = item.buildBelong == BuildBelong.YellowEnemy ? BattleColors.Yellow : BattleColors.Enemy;
        UiStyle.Sliced(rt, SpriteFactory.Panel(20, Color.FromBytes(44, 30, 26, 230), Color.FromBytes(96, 40, 32), 4)).RaycastTarget = false;
        // Covers missing hero data only; an empty name passes through, so the crest label below
        // checks the length before slicing.
        string name = item.heroData?.Name ?? "敌将";
        var crest = UiStyle.Rect("头像", rt, 62, 62, -34, 40);
        UiStyle.Sliced(crest, SpriteFactory.Panel(31, camp, Color.FromBytes(255, 208, 70), 4)).RaycastTarget = false;
        UiStyle.Label("字", crest, name.Length > 0 ? name[..1] : "将", 34, Color.White, bold: true);
        // The skill's icon: a round badge with the skill's first letter, a radial shade and the seconds over it.
        var icon = UiStyle.Rect("技能", rt, 62, 62, 34, 40);
        UiStyle.Sliced(icon, SpriteFactory.Panel(31, Color.FromBytes(250, 226, 160), Color.FromBytes(150, 96, 40), 4)).RaycastTarget = false;
        string skill = item.skillData?.Name ?? "";
        UiStyle.Label("技能字", icon, skill.Length > 0 ? skill[..1] : "技", 30, Color.FromBytes(110, 50, 20), bold: true);
        var shade = UiStyle.Fill("冷却", icon).GameObject.AddComponent<Image>();
        // Corner radius 31 on a 62 wide badge makes the shade a full disc. Its radial fill starts
        // at 0, which leaves the icon uncovered until LateUpdate sets it.
        shade.Sprite = SpriteFactory.Panel(31, new Color(0, 0, 0, 0.66f));
        shade.Type = ImageType.Filled;
        shade.FillMethod = FillMethod.Radial360;
        shade.FillAmount = 0;
        shade.RaycastTarget = false;
        var clock = UiStyle.Label("倒计时", icon, "", 30, Color.White, bold: true);
        var n = UiStyle.Label("名字", rt, name, 24, Color.FromBytes(255, 236, 200), bold: true);
        // The last two insets of the name, skill and state lines each add up to 148, leaving every
        // line a 28 high strip of the 176 high card.
        n.RectTransform.Stretch(4, 4, 58, 90);
        var s = UiStyle.Label("技能名", rt, skill, 20, Color.FromBytes(255, 200, 120));
        s.RectTransform.Stretch(4, 4, 32, 116);
        var state = UiStyle.Label("状态", rt, "", 20, Color.White, bold: true);
        state.RectTransform.Stretch(4, 4, 6, 142);
        return (item, state, clock, shade);
    }

    protected override void LateUpdate()
    {
        foreach (var (item, state, clock, shade) in _cards)
        {
            // Without a state card, or if StateLine gives null, the pattern fails and the label
            // keeps its last text and colour; the skill clock below is still refreshed.
            if (item.stateCard is { } card && HeroStateCard.StateLine(card.heroState) is var (text, color))
            {
                // The remaining time is added to the line only for a reviving hero, and only when
                // there is a text for it.
                bool reviving = card.heroState == HeroState.Revive;
                state.Value = reviving && card.clockText.Length > 0 ? text + " " + card.clockText : text;
                state.Color = BattleColors.Hex(color);
            }
            clock.Value = item.skillClock;
            // Used directly as the fill fraction: 0 leaves the icon clear, 1 covers it.
            shade.FillAmount = item.skill_Dis;
        }
    }
}

/// <summary>The cast banner of one camp: slides in from its side, holds and slides out.</summary>
public sealed class CastBannerView : Behaviour
{
    public const float W = 600, H = 140;
    public UISkillExecuteTipsMgr Tips = null!;
    RectTransform _banner = null!;
    Text _hero = null!, _skill = null!, _letter = null!;
    /// <summary>
    /// The resting x. The slide is computed from it afresh each time, so no error builds up in the
    /// position.
    /// </summary>
    float _homeX;

    public static CastBannerView Build(Transform canvas, UISkillExecuteTipsMgr tips, float y)
    {
        // Centre at 240 or -240, so the 600 wide banner rests flush with the edge at 540 or -540.
        float home = tips.direction > 0 ? 540 - W / 2 : -540 + W / 2;
        var rt = UiStyle.Rect("释放技能" + tips.buildBelong, canvas, W, H, home, y);
        // Placed on the canvas because the banner object is switched off while idle, and this view
        // has to switch it on again.
        var view = canvas.GameObject.AddComponent<CastBannerView>();
        view.Tips = tips;
        view._banner = rt;
        view._homeX = home;
        // Every camp except the player's gets the enemy colour, the yellow one included.
        bool enemy = tips.buildBelong != BuildBelong.Player;
        var camp = enemy ? BattleColors.Enemy : BattleColors.Player;
        UiStyle.Sliced(rt, SpriteFactory.Panel(24, Color.FromBytes(30, 22, 18, 235), camp, 5)).RaycastTarget = false;
        // The portrait stands on the banner's inner side, the texts beside it (mirrored for the enemy).
        float side = tips.Mirrored ? 1 : -1;
        var crest = UiStyle.Rect("图片", rt, 108, 108, side * (W / 2 - 70), 0);
        UiStyle.Sliced(crest, SpriteFactory.Panel(54, camp, Color.FromBytes(255, 208, 70), 6)).RaycastTarget = false;
        view._letter = UiStyle.Label("字", crest, "", 56, Color.White, bold: true);
        view._hero = UiStyle.Label("名字", rt, "", 34, Color.FromBytes(255, 240, 210), tips.Mirrored ? TextAnchor.MiddleRight : TextAnchor.MiddleLeft, bold: true);
        // The 150 inset clears the crest, which spans 16 to 124 from its edge of the banner; the
        // texts swap sides with it.
        view._hero.RectTransform.Stretch(tips.Mirrored ? 24 : 150, tips.Mirrored ? 150 : 24, 70, 12);
        view._skill = UiStyle.Label("技能名字", rt, "", 46, UiStyle.Gold, tips.Mirrored ? TextAnchor.MiddleRight : TextAnchor.MiddleLeft, bold: true);
        view._skill.RectTransform.Stretch(tips.Mirrored ? 24 : 150, tips.Mirrored ? 150 : 24, 10, 56);
        rt.GameObject.SetActive(false);
        return view;
    }

    /// <summary>The banner's own object hides while idle; the view runs on the canvas.</summary>
    protected override void LateUpdate()
    {
        bool shown = Tips.Shown;
        // Touches the object only when the state changes.
        if (_banner.GameObject.ActiveSelf != shown) _banner.GameObject.SetActive(shown);
        if (!shown) return;
        string hero = Tips.Hero?.Name ?? "";
        // An absent or empty hero name gives the fallback letter, since slicing an empty string
        // would throw.
        _letter.Value = hero.Length > 0 ? hero[..1] : "将";
        _hero.Value = hero;
        _skill.Value = Tips.skillData?.Name ?? "";
        // Offset 0 is the resting place. With direction 1, an offset of 1 puts the centre at 840
        // and the left edge at 540, just past the side it came from. The y set in Build is kept.
        _banner.AnchoredPosition = new Vector2(_homeX + Tips.direction * W * Tips.Offset, _banner.AnchoredPosition.Y);
    }
}

/// <summary>The camps' colours of the battle map.</summary>
public static class BattleColors
{
    public static readonly Color Player = Color.FromBytes(58, 128, 236);
    public static readonly Color Enemy = Color.FromBytes(218, 62, 52);
    public static readonly Color Yellow = Color.FromBytes(240, 186, 34);

    /// <summary>A colour written "RRGGBB", as the tables and tips write them.</summary>
    public static Color Hex(string rgb) => Color.FromBytes(Convert.ToByte(rgb[..2], 16), Convert.ToByte(rgb[2..4], 16), Convert.ToByte(rgb[4..6], 16));
}
