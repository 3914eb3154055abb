/*
 * Draws and fills the two result popups shown after a hero, soldier or building gains a level or
 * grade. LevelChangePopups.Register ties each popup name to a builder that makes the frame, adds
 * the title and then the body text as labels 0 and 1, and only then adds the view, which looks
 * those labels up. A view creates its child widgets once, from Awake or from the first call that
 * hands it data, so callers need no set-up step. Levels arrive as loosely typed values and pass
 * through ResultLevels.Of before being compared: a changed grade is titled an awakening and shown
 * with stars, an unchanged one a breakthrough shown with the level. The side-by-side view hands
 * each half to a LevelChangeAvatar subclass, which knows where its kind of unit finds its name,
 * power and picture.
 */
using Engine;
using System.Numerics;
using Engine.Tweening;
using Engine.UI;
using Game.Ui;
using Game.Data;
using Expedition.Config;
using Hero;
using Player;
using UI.Common;
using Utils;

namespace UI.Hero;

/// <summary>Reads the level values the result popups are handed (a value, or its "grade,level" text).</summary>
static class ResultLevels
{
    /// <summary>
    /// A HeroLevel passes through unchanged and null counts as HeroLevel.Zero. Anything else is
    /// parsed from its ToString() text, with Zero as the fallback, so the views can accept any
    /// level type the caller has.
    /// </summary>
    public static HeroLevel Of(object? level) => level switch
    {
        HeroLevel v => v,
        null => HeroLevel.Zero,
        _ => HeroLevel.FromStringOr(level.ToString(), HeroLevel.Zero, "结果弹窗"),
    };

    /// <summary>
    /// Here y is the distance down from the parent's top edge, so 340 becomes an anchored position
    /// of -340. The position is written again after the anchors move to the top centre, because it
    /// is relative to them. The box is 1.6 times the font size high, enough for one line; callers
    /// with longer text enlarge it.
    /// </summary>
    public static Text Line(Transform parent, string name, float y, float size, Color color, float x = 0, float w = 760, bool bold = false)
    {
        var rt = UiStyle.Rect(name, parent, w, size * 1.6f, x, y);
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 1);
        rt.AnchoredPosition = new Vector2(x, -y);
        var t = rt.GameObject.AddComponent<Text>();
        t.FontSize = size;
        t.Color = color;
        t.Bold = bold;
        t.Alignment = TextAnchor.MiddleCenter;
        return t;
    }

    /// <summary>
    /// Uses the same top-centre, y-downward placement as Line. A caller that wants the picture
    /// centred in its parent must reset both the anchors and the position afterwards. Raycasts are
    /// off so that a picture does not catch taps.
    /// </summary>
    public static Image Picture(Transform parent, string name, float size, float x, float y)
    {
        var rt = UiStyle.Rect(name, parent, size, size, x, y);
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 1);
        rt.AnchoredPosition = new Vector2(x, -y);
        var img = rt.GameObject.AddComponent<Image>();
        img.RaycastTarget = false;
        return img;
    }

    /// <summary>A sprite by name, or none; the drawn fallback stays when the art set lacks it.</summary>
    public static void Set(Image? image, Sprite? sprite)
    {
        if (image != null && sprite != null) image.Sprite = sprite;
    }

    public static Color Quality(int rare) => ColorStringUtils.QualityColor(rare);

    /// <summary>A dark strip under a line whose quality colour may be pale.</summary>
    public static void Strip(Transform parent, float y, float width)
    {
        // Add the strip before the text it backs: later siblings draw on top, so the other order
        // would cover the line.
        var rt = UiStyle.Rect("底", parent, width, 52);
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 1);
        rt.AnchoredPosition = new Vector2(0, -y - 2);
        var img = rt.GameObject.AddComponent<Image>();
        img.Sprite = UiStyle.TabOffSprite;
        img.Color = UiStyle.WoodDark;
        img.RaycastTarget = false;
    }

}

/// <summary>
/// The star row of a grade: up to five stars, then the grade as a number beside one star.
/// </summary>
public class 星级展示 : Behaviour
{
    /// <summary>
    /// Also the size of a tier in SetGrade, so changing it alters both the number of images and how
    /// grades map to colours.
    /// </summary>
    public const int MaxStars = 5;
    readonly List<Image> _stars = new();
    /// <summary>
    /// Created last in Build, so a null here also means that the row has not been built yet.
    /// </summary>
    Text? _number;
    /// <summary>
    /// The grade as handed in, even when negative; only the drawing clamps it.
    /// </summary>
    public int Grade { get; private set; }
    /// <summary>Pops the stars in: from scale 0 at first and whenever hidden, growing back on the next grade.</summary>
    public bool animate;

    /// <summary>
    /// Valid only after Build, since it dereferences the number label.
    /// </summary>
    IEnumerable<Transform> Parts => _stars.Select(s => s.Transform).Append(_number!.Transform);

    /// <summary>
    /// Runs at the end of Build and on each disable. OnDisable can come before any grade was set,
    /// hence the null check ahead of Parts.
    /// </summary>
    void Shrink()
    {
        if (!animate || _number == null) return;
        foreach (var t in Parts) t.LocalScale = new Vector3(0, 0, 1);
    }

    void Grow()
    {
        // Without animation the scale is simply restored to one. With it, only parts below full
        // size are tweened, so a second grade set while the row stays visible does not replay the
        // pop for parts already grown.
        foreach (var t in Parts)
            if (!animate) t.LocalScale = Vector3.One;
            else if (t.LocalScale.X < 1) t.TweenScale(1f, 0.2f).SetEase(Ease.OutBack);
    }

    protected override void OnDisable() => Shrink();

    /// <summary>
    /// Shows the grade as a plain count. Grade 3 lights three stars at x -62, 0 and 62; grade 7
    /// exceeds MaxStars and shows one star at -30 with "×7" beside it; zero or less shows no star.
    /// </summary>
    public void SetStar(int grade)
    {
        Grade = grade;
        Build();
        bool badge = grade > MaxStars;
        int shown = badge ? 1 : Math.Max(0, grade);
        for (int i = 0; i < _stars.Count; i++)
        {
            // The loop covers all the images, not just the shown ones, so stars left from a higher
            // grade are switched off.
            _stars[i].GameObject.SetActive(i < shown);
            // The images are shared with SetGrade, which may have tinted them for another tier.
            _stars[i].Color = Tiers[1];
            // The stars shown stand centred; the badge's number sits to the right of its one star.
            float x = badge ? -30 : (i - (shown - 1) / 2f) * 62;
            _stars[i].RectTransform.AnchoredPosition = new Vector2(x, 0);
        }
        _number!.GameObject.SetActive(badge);
        _number.Value = "×" + grade;
    }

    /// <summary>Star looks by tier: an empty star, then gold, red and purple ones.</summary>
    static readonly Color[] Tiers =
    {
        new(0.45f, 0.36f, 0.28f, 0.55f), Color.FromBytes(0xFF, 0xD0, 0x55), Color.FromBytes(0xFF, 0x6A, 0x3A), Color.FromBytes(0xC0, 0x6C, 0xFF),
    };

    /// <summary>
    /// A grade in tiers: five star positions, each a tier up for every five grades, the first (grade mod 5) a tier
    /// higher; past the last tier, the number badge alone. From grade 10 the number shows beside the stars too.
    /// </summary>
    public void SetGrade(int grade)
    {
        Grade = grade;
        Build();
        // Clamped after Grade has stored the raw value; a negative number would otherwise give a
        // negative tier and index outside Tiers.
        grade = Math.Max(0, grade);
        // Grade 7 gives tier 1 and extra 2: the first two stars take Tiers[2] and the other three
        // Tiers[1]. Grade 0 gives five stars in Tiers[0], and grade 20 gives tier 4, which is past
        // the table, so only the number remains.
        int tier = grade / MaxStars, extra = grade % MaxStars;
        bool stars = tier < Tiers.Length;
        for (int i = 0; i < _stars.Count; i++)
        {
            _stars[i].GameObject.SetActive(stars);
            _stars[i].RectTransform.AnchoredPosition = new Vector2((i - (MaxStars - 1) / 2f) * 62, 0);
            // The Min matters for grades 16 to 19, where tier + 1 would run past the table. Their
            // five stars look like those of grade 15, and the number tells them apart.
            if (stars) _stars[i].Color = Tiers[Math.Min(Tiers.Length - 1, i < extra ? tier + 1 : tier)];
        }
        _number!.GameObject.SetActive(grade >= 10 || !stars);
        _number.Value = grade.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // The rightmost star is centred at 124 and is 56 wide, so 190 puts the number beyond it;
        // alone, the number takes the centre.
        _number.RectTransform.AnchoredPosition = new Vector2(stars ? 190 : 0, 0);
        Grow();
    }

    /// <summary>The tier colour star <paramref name="index"/> shows (tests).</summary>
    internal Color StarColor(int index) => _stars[index].Color;
    /// <summary>
    /// Reads the label's own active flag, so the answer does not depend on whether a parent is
    /// hidden.
    /// </summary>
    internal bool BadgeShown => _number != null && _number.GameObject.ActiveSelf;
    /// <summary>
    /// The first star is enough to test: both setters light stars from index 0 upward, so whenever
    /// one is shown, this one is.
    /// </summary>
    internal bool StarsShown => _stars.Count > 0 && _stars[0].GameObject.ActiveSelf;
    internal static Color TierColor(int tier) => Tiers[tier];

    void Build()
    {
        if (_number != null) return;
        // One near-white sprite serves all the stars; the tier colour comes from tinting each
        // image.
        var sprite = Engine.Graphics.SpriteFactory.Star(64, Color.White, new Color(0.8f, 0.8f, 0.8f, 1));
        for (int i = 0; i < MaxStars; i++)
        {
            var rt = UiStyle.Rect("星" + (i + 1), Transform, 56, 56, (i - (MaxStars - 1) / 2f) * 62, 0);
            var img = rt.GameObject.AddComponent<Image>();
            img.Sprite = sprite;
            img.RaycastTarget = false;
            _stars.Add(img);
        }
        _number = UiStyle.Label("星数", Transform, "", 40, UiStyle.GoldDark, bold: true);
        _number.RectTransform.AnchoredPosition = new Vector2(80, 0);
        // Lets the first grade pop in from nothing, provided animate was set before the row was
        // built.
        Shrink();
    }
}

/// <summary>The hero unlock, breakthrough or awakening result on "武将觉醒突破结果弹窗".</summary>
public class HeroUpLevelOrUpgradeView : Behaviour, IHeroLevelResultView
{
    /// <summary>
    /// Filled by Build. 标题 and 技能描述 may be the popup's own labels rather than children of this
    /// view.
    /// </summary>
    public Text? 品质, 等级, 技能名称, 技能描述, 标题, 武力, 统筹, 行军, 武力增加, 统筹增加, 行军增加;
    public Image? 品质背景, 技能图标, 等级背景, 卡片图片, 框框;
    public GameObject? 等级容器, 紫色特效, 金色特效;
    public 星级展示? 星级展示;
    public int curHeroId;

    public int HeroId => curHeroId;
    public object? NewLevel { get; private set; }
    public object? OldLevel { get; private set; }

    protected override void Awake() => Build();

    Text? _initial;

    void Build()
    {
        // 框框 is the first widget made and so marks the view as built. Awake and SetData both call
        // this, and whichever comes second does nothing.
        if (框框 != null) return;
        var t = Transform;
        框框 = ResultLevels.Picture(t, "框框", 300, 0, 170);
        框框.Sprite = UiStyle.CellSprite;
        品质背景 = ResultLevels.Picture(框框.Transform, "品质背景", 260, 0, 20);
        // Picture anchors to the top edge, so the anchors and position are replaced here to centre
        // the background in the frame; the offset passed above has no effect.
        品质背景.RectTransform.AnchorMin = 品质背景.RectTransform.AnchorMax = new Vector2(0.5f, 0.5f);
        品质背景.RectTransform.AnchoredPosition = Vector2.Zero;
        品质背景.Color = UiStyle.Parchment;
        卡片图片 = ResultLevels.Picture(框框.Transform, "卡片图片", 220, 0, 0);
        卡片图片.RectTransform.AnchorMin = 卡片图片.RectTransform.AnchorMax = new Vector2(0.5f, 0.5f);
        卡片图片.RectTransform.AnchoredPosition = Vector2.Zero;
        卡片图片.Sprite = Engine.Graphics.SpriteFactory.SoftDot(128);
        卡片图片.Color = UiStyle.Gold.WithAlpha(0.6f);
        // Until the portrait art exists the card shows the hero's first character.
        _initial = UiStyle.Label("头像字", 卡片图片.Transform, "", 120, UiStyle.WoodDark, bold: true);
        紫色特效 = Effect("紫色特效", Color.FromBytes(0xB0, 0x6C, 0xE8));
        金色特效 = Effect("金色特效", UiStyle.Gold);
        // The popup's title bar is the title; a bare template gets its own line.
        标题 = GameObject.GetComponentInParent<Popup>()?.Labels.FirstOrDefault() ?? ResultLevels.Line(t, "标题", 20, 52, UiStyle.RibbonDark, bold: true);
        // Placed ahead of the 品质 line so that the text draws over it.
        ResultLevels.Strip(t, 340, 360);
        品质 = ResultLevels.Line(t, "品质", 340, 34, UiStyle.Cream);
        var stars = UiStyle.Rect("星级展示", t, 360, 60);
        stars.AnchorMin = stars.AnchorMax = new Vector2(0.5f, 1);
        stars.AnchoredPosition = new Vector2(0, -400);
        星级展示 = stars.GameObject.AddComponent<星级展示>();
        // Occupies the same spot as the star row; SetData shows exactly one of the two.
        var box = UiStyle.Rect("等级容器", t, 300, 60);
        box.AnchorMin = box.AnchorMax = new Vector2(0.5f, 1);
        box.AnchoredPosition = new Vector2(0, -400);
        等级容器 = box.GameObject;
        等级背景 = box.GameObject.AddComponent<Image>();
        等级背景.Sprite = UiStyle.RibbonSprite;
        等级 = UiStyle.Label("等级", box, "", 36, UiStyle.Cream, bold: true);
        string[] names = { "武力", "统筹", "行军" };
        var values = new Text[3];
        var gains = new Text[3];
        for (int i = 0; i < 3; i++)
        {
            // The three attribute rows fall at 470, 526 and 582, each with its name on the left,
            // value in the middle and gain on the right.
            float y = 470 + i * 56;
            ResultLevels.Line(t, names[i] + "名", y, 34, UiStyle.InkSoft, -230, 200).Value = names[i];
            values[i] = ResultLevels.Line(t, names[i], y, 36, UiStyle.Ink, 0, 240, bold: true);
            gains[i] = ResultLevels.Line(t, names[i] + "增加", y, 34, Color.FromBytes(0x3C, 0x9A, 0x3C), 230, 200, bold: true);
        }
        (武力, 统筹, 行军) = (values[0], values[1], values[2]);
        (武力增加, 统筹增加, 行军增加) = (gains[0], gains[1], gains[2]);
        技能图标 = ResultLevels.Picture(t, "技能图标", 90, -300, 660);
        技能图标.Sprite = Engine.Graphics.SpriteFactory.Star(64, UiStyle.Teal, UiStyle.TealDark);
        技能名称 = ResultLevels.Line(t, "技能名称", 640, 36, UiStyle.Ink, 40, 520, bold: true);
        // Label 1 is the wrapped body text that the popup template adds; without a popup, or with
        // fewer labels, the view makes its own line.
        技能描述 = GameObject.GetComponentInParent<Popup>()?.Labels.ElementAtOrDefault(1)
               ?? ResultLevels.Line(t, "技能描述", 700, 30, UiStyle.InkSoft, 40, 560);
    }

    /// <summary>
    /// A translucent glow sent behind its siblings so that it never covers the card, and hidden
    /// until SetData matches the hero's rarity.
    /// </summary>
    GameObject Effect(string name, Color color)
    {
        var img = ResultLevels.Picture(Transform, name, 380, 0, 130);
        img.Sprite = Engine.Graphics.SpriteFactory.SoftDot(128);
        img.Color = color.WithAlpha(0.55f);
        img.Transform.SetAsFirstSibling();
        img.GameObject.SetActive(false);
        return img.GameObject;
    }

    public void SetData<TLevel>(int heroId, TLevel newLevel, TLevel oldLevel)
    {
        // The caller's own values are stored first, so the ??= in the typed overload leaves them
        // alone and only replaces a null with HeroLevel.Zero. The call below binds to that
        // overload, because C# prefers a non-generic match, so this does not recurse.
        NewLevel = newLevel;
        OldLevel = oldLevel;
        SetData(heroId, ResultLevels.Of(newLevel), ResultLevels.Of(oldLevel));
    }

    public void SetData(int heroId, HeroLevel newLevel, HeroLevel oldLevel)
    {
        Build();
        NewLevel ??= newLevel;
        OldLevel ??= oldLevel;
        curHeroId = heroId;
        var hero = HeroConfig.GetHero(heroId);
        // An unknown hero counts as rarity 0, which lights neither glow and leaves the name, skill
        // and initial blank.
        int rare = hero?.Rare ?? 0;
        ResultLevels.Set(品质背景, PlayerAssetsManager.Instance.GetIcon("soldiers_icon_q" + rare));
        ResultLevels.Set(框框, PlayerAssetsManager.Instance.GetIcon("public_icon_kpkuang_q" + rare));
        紫色特效!.SetActive(rare == 2);
        金色特效!.SetActive(rare == 3);
        var card = PlayerAssetsManager.Instance.GetHeroIcon(heroId, PlayerAssetsManager.HeroIconType.Card);
        ResultLevels.Set(卡片图片, card);
        // The initial appears only when there is no card art; clearing it otherwise keeps the
        // letter off the portrait.
        _initial!.Value = card == null && hero != null && hero.Name.Length > 0 ? hero.Name[..1] : "";
        品质!.Value = hero == null ? "" : ColorStringUtils.GetQualityColorString(hero.RareText, rare) + " " + hero.Name;
        var skill = hero == null ? null : SkillConfig.GetSkill(hero.SkillId);
        技能名称!.Value = skill?.Name ?? "";
        ResultLevels.Set(技能图标, skill == null ? null : PlayerAssetsManager.Instance.GetIcon(skill.Battle_Icon));
        技能描述!.Value = skill?.GetDescription(newLevel) ?? "";

        var now = HeroConfig.GetHeroPropertyData(heroId, newLevel, true);
        武力!.Value = now?.para1.ToString() ?? "-";
        统筹!.Value = now?.para2.ToString() ?? "-";
        行军!.Value = now?.para3.ToString() ?? "-";
        // Equal old and new levels are the caller's way of saying that the hero was just unlocked;
        // there is nothing to compare, so the gains are hidden.
        bool unlock = newLevel.Equals(oldLevel);
        foreach (var gain in new[] { 武力增加, 统筹增加, 行军增加 }) gain!.GameObject.SetActive(!unlock);
        string title;
        if (unlock) title = "解锁成功";
        else
        {
            var before = HeroConfig.GetHeroPropertyData(heroId, oldLevel, true);
            // A missing record counts as 0 on either side: 120 now against 100 before shows "+20",
            // and 120 against no earlier record shows "+120".
            武力增加!.Value = "+" + ((now?.para1 ?? 0) - (before?.para1 ?? 0));
            统筹增加!.Value = "+" + ((now?.para2 ?? 0) - (before?.para2 ?? 0));
            行军增加!.Value = "+" + ((now?.para3 ?? 0) - (before?.para3 ?? 0));
            // Only the grade decides: grade 2 level 10 to grade 2 level 11 is a breakthrough,
            // while any move from grade 2 to grade 3 is an awakening.
            title = newLevel.Grade == oldLevel.Grade ? "突破成功" : "觉醒成功";
        }
        标题!.Value = title;
        // Label 0 is set as well as 标题, which may be a line of this view's own when no label
        // existed at build time.
        GameObject.GetComponentInParent<Popup>()?.SetLabel(0, title);
        bool breakThrough = !unlock && newLevel.Grade == oldLevel.Grade;
        // A breakthrough shows the level ribbon; an unlock or awakening shows the stars instead.
        等级容器!.SetActive(breakThrough);
        等级!.Value = newLevel.Level + "级";
        星级展示!.GameObject.SetActive(!breakThrough);
        星级展示.SetStar(newLevel.Grade);
    }
}

/// <summary>One side (before or after) of a level-change result: name, quality, power, level or stars, portrait.</summary>
public abstract class LevelChangeAvatar : Behaviour
{
    public Text? 名称, 品质, 战力, 等级;
    public GameObject? 等级容器, 战力容器;
    public Image? 头像;
    public 星级展示? 星级展示;
    /// <summary>The first character of the name, shown until the portrait art exists.</summary>
    protected Text? Initial;

    protected override void Awake() => Build();

    protected void Build()
    {
        // 名称 marks the side as built. SetData also calls Build, so a side can be filled whether or
        // not Awake has run.
        if (名称 != null) return;
        var t = Transform;
        头像 = ResultLevels.Picture(t, "头像", 150, 0, 10);
        头像.Sprite = UiStyle.CellSprite;
        Initial = UiStyle.Label("头像字", 头像.Transform, "", 80, UiStyle.WoodDark, bold: true);
        // One strip backs both the name and the quality line, and is added before them so that it
        // stays behind.
        var strip = UiStyle.Rect("名称底", t, 260, 96);
        strip.AnchorMin = strip.AnchorMax = new Vector2(0.5f, 1);
        strip.AnchoredPosition = new Vector2(0, -204);
        var stripImg = strip.GameObject.AddComponent<Image>();
        stripImg.Sprite = UiStyle.TabOffSprite;
        stripImg.Color = UiStyle.WoodDark;
        stripImg.RaycastTarget = false;
        名称 = ResultLevels.Line(t, "名称", 180, 34, UiStyle.Cream, 0, 320, bold: true);
        品质 = ResultLevels.Line(t, "品质", 226, 28, UiStyle.Parchment, 0, 320);
        var power = UiStyle.Rect("战力容器", t, 320, 44);
        power.AnchorMin = power.AnchorMax = new Vector2(0.5f, 1);
        power.AnchoredPosition = new Vector2(0, -272);
        战力容器 = power.GameObject;
        战力 = UiStyle.Label("战力", power, "", 30, UiStyle.RibbonDark, bold: true);
        var box = UiStyle.Rect("等级容器", t, 220, 50);
        box.AnchorMin = box.AnchorMax = new Vector2(0.5f, 1);
        box.AnchoredPosition = new Vector2(0, -322);
        等级容器 = box.GameObject;
        box.GameObject.AddComponent<Image>().Sprite = UiStyle.RibbonSprite;
        等级 = UiStyle.Label("等级", box, "", 30, UiStyle.Cream, bold: true);
        // Shares its position with 等级容器, so the two must not be visible together; SetData keeps
        // them opposite.
        var stars = UiStyle.Rect("星级展示", t, 320, 50);
        stars.AnchorMin = stars.AnchorMax = new Vector2(0.5f, 1);
        stars.AnchoredPosition = new Vector2(0, -322);
        星级展示 = stars.GameObject.AddComponent<星级展示>();
    }

    /// <summary>
    /// Fill writes what depends on the kind of unit, then the shared part switches between stars
    /// and level. ShowPower comes last so that a subclass has the final say on the power line.
    /// </summary>
    public void SetData(int id, HeroLevel level, bool showStar)
    {
        Build();
        Fill(id, level);
        星级展示!.GameObject.SetActive(showStar);
        等级容器!.SetActive(!showStar);
        if (showStar) 星级展示.SetStar(level.Grade);
        else 等级!.Value = level.Level + "级";
        ShowPower(showStar);
    }

    /// <summary>
    /// Called after Build, so the widgets exist. An override supplies the name, quality, power and
    /// portrait; the level and stars are left to SetData.
    /// </summary>
    protected abstract void Fill(int id, HeroLevel level);

    protected void ShowPortrait(Sprite? sprite, string? name)
    {
        ResultLevels.Set(头像, sprite);
        // The letter stands in only when there is no sprite, and an empty or null name leaves it
        // blank rather than failing on the slice.
        Initial!.Value = sprite == null && !string.IsNullOrEmpty(name) ? name[..1] : "";
    }

    /// <summary>Soldiers and buildings show their power only beside a level, never beside stars.</summary>
    protected virtual void ShowPower(bool showStar) => 战力容器!.SetActive(!showStar);
}

/// <summary>
/// Takes its data from HeroConfig by hero id; an unknown hero gives an empty name and quality, and
/// missing property data gives a power of 0.
/// </summary>
public class HeroUpLevelOrUpGradeAvatar : LevelChangeAvatar
{
    protected override void Fill(int id, HeroLevel level)
    {
        var hero = HeroConfig.GetHero(id);
        int rare = hero?.Rare ?? 0;
        名称!.Value = hero == null ? "" : ColorStringUtils.GetQualityColorString(hero.Name, rare);
        品质!.Value = hero == null ? "" : ColorStringUtils.GetQualityColorString(hero.RareText, rare);
        战力!.Value = "战力 " + (HeroConfig.GetHeroPropertyData(id, level, true)?.Ce ?? 0);
        ShowPortrait(PlayerAssetsManager.Instance.GetHeroIcon(id, PlayerAssetsManager.HeroIconType.Square), hero?.Name);
    }

    /// <summary>
    /// Unlike the other units, a hero keeps the power line beside stars too.
    /// </summary>
    protected override void ShowPower(bool showStar) => 战力容器!.SetActive(true);
}

/// <summary>
/// Here the id is a MilitaryKind cast to int by UpLevelOrUpGradeView. Soldiers carry no rarity of
/// their own, so the quality text and colour are fixed.
/// </summary>
public class SoldierUpLevelOrUpGradeAvatar : LevelChangeAvatar
{
    protected override void Fill(int id, HeroLevel level)
    {
        var kind = (MilitaryKind)id;
        名称!.Value = ColorStringUtils.GetQualityColorString(MilitaryManager.GetName(kind) ?? "", 1);
        品质!.Value = ColorStringUtils.GetQualityColorString("稀有", 1);
        战力!.Value = "战力 " + NumberDisplayUtils.Short(MilitaryManager.SoldierTable.GetSoldierPower(level, kind), true);
        ShowPortrait(PlayerAssetsManager.Instance.GetIcon(BuildingConfig.MilitaryIconName(kind)), MilitaryManager.GetName(kind));
    }
}

public class BuildingUpLevelOrUpGradeAvatar : LevelChangeAvatar
{
    public Text? 战力属性名;

    protected override void Fill(int id, HeroLevel level)
    {
        var kind = (MilitaryKind)id;
        名称!.Value = ColorStringUtils.GetQualityColorString(MilitaryManager.GetName(kind) ?? "", 1);
        品质!.Value = ColorStringUtils.GetQualityColorString("稀有", 1);
        // Written without the "战力 " prefix that the hero and soldier sides put before their
        // number.
        战力!.Value = NumberDisplayUtils.Short(MilitaryManager.GetBuildingPowerForDisplay(kind, level));
        ShowPortrait(PlayerAssetsManager.Instance.GetIcon(BuildingConfig.IconName(kind)), MilitaryManager.GetName(kind));
    }
}

/// <summary>The soldier, building or hero breakthrough or awakening on "觉醒突破结果弹窗": before and after side by side.</summary>
public class UpLevelOrUpGradeView : Behaviour, IMilitaryLevelResultView
{
    public Text? 标题, 军事技能;
    /// <summary>
    /// Each kind has a before side on the left and an after side on the right, all created up
    /// front; only the pair in use is active.
    /// </summary>
    public HeroUpLevelOrUpGradeAvatar? 英雄之前的, 英雄升级后的;
    public SoldierUpLevelOrUpGradeAvatar? 士兵之前的, 士兵之后的;
    public BuildingUpLevelOrUpGradeAvatar? 建筑之前的, 建筑之后的;
    public Color 升级数值颜色 = Color.FromBytes(0x3C, 0x9A, 0x3C);

    /// <summary>
    /// Holds the hero id after SetHero, and the caller's kind value after SetSoldier or
    /// SetBuilding.
    /// </summary>
    public object? Kind { get; private set; }
    public bool IsSoldier { get; private set; }
    public object? NewLevel { get; private set; }
    public object? OldLevel { get; private set; }

    protected override void Awake() => Build();

    void Build()
    {
        if (英雄之前的 != null) return;
        var t = Transform;
        标题 = GameObject.GetComponentInParent<Popup>()?.Labels.FirstOrDefault() ?? ResultLevels.Line(t, "标题", 20, 52, UiStyle.RibbonDark, bold: true);
        英雄之前的 = Side<HeroUpLevelOrUpGradeAvatar>("英雄之前的", -200);
        英雄升级后的 = Side<HeroUpLevelOrUpGradeAvatar>("英雄升级后的", 200);
        士兵之前的 = Side<SoldierUpLevelOrUpGradeAvatar>("士兵之前的", -200);
        士兵之后的 = Side<SoldierUpLevelOrUpGradeAvatar>("士兵之后的", 200);
        建筑之前的 = Side<BuildingUpLevelOrUpGradeAvatar>("建筑之前的", -200);
        建筑之后的 = Side<BuildingUpLevelOrUpGradeAvatar>("建筑之后的", 200);
        ResultLevels.Line(t, "箭头", 250, 64, UiStyle.GoldDark, bold: true).Value = "→";
        // Taken from the popup's second label when there is one, which the template has already
        // sized and wrapped.
        军事技能 = GameObject.GetComponentInParent<Popup>()?.Labels.ElementAtOrDefault(1);
        if (军事技能 == null)
        {
            军事技能 = ResultLevels.Line(t, "军事技能", 640, 30, UiStyle.Ink, 0, 760);
            军事技能.Alignment = TextAnchor.UpperCenter;
            // Line made the box only 48 high for this font size, so the fallback is enlarged to
            // hold several lines.
            军事技能.RectTransform.SizeDelta = new Vector2(760, 200);
        }
    }

    T Side<T>(string name, float x) where T : LevelChangeAvatar, new()
    {
        var rt = UiStyle.Rect(name, Transform, 340, 400);
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 1);
        rt.AnchoredPosition = new Vector2(x, -300);
        var side = rt.GameObject.AddComponent<T>();
        // Sides start hidden; Show turns on the pair that is needed.
        rt.GameObject.SetActive(false);
        return side;
    }

    public void SetHero<TLevel>(int heroId, TLevel newLevel, TLevel oldLevel)
    {
        var (now, before, same) = Begin(heroId, false, newLevel, oldLevel);
        Show(英雄之前的!, 英雄升级后的!, heroId, now, before, same);
        // The trait text belongs to soldiers and buildings, so a hero result hides whatever an
        // earlier one left there.
        军事技能!.GameObject.SetActive(false);
    }

    public void SetSoldier<TKind, TLevel>(TKind kind, TLevel newLevel, TLevel oldLevel) => SetMilitary(kind, true, newLevel, oldLevel);
    public void SetBuilding<TKind, TLevel>(TKind kind, TLevel newLevel, TLevel oldLevel) => SetMilitary(kind, false, newLevel, oldLevel);

    void SetMilitary(object? kind, bool soldier, object? newLevel, object? oldLevel)
    {
        var (now, before, same) = Begin(kind, soldier, newLevel, oldLevel);
        // Hidden before the early returns below, so that neither an unrecognised kind nor a
        // breakthrough leaves old trait text showing.
        军事技能!.GameObject.SetActive(false);
        // The test matches only a real MilitaryKind, not its number as an int. For anything else
        // the title is set, but no side is shown.
        if (kind is not MilitaryKind k) return;
        if (soldier) Show(士兵之前的!, 士兵之后的!, (int)k, now, before, same);
        else Show(建筑之前的!, 建筑之后的!, (int)k, now, before, same);
        // A trait text is written only when the grade changed, since it is looked up from the new
        // and old grades.
        if (same) return;
        军事技能.GameObject.SetActive(true);
        军事技能.Value = UpGradeStarConfig.GetMilitaryDesc(k, now.Grade, before.Grade, 升级数值颜色);
    }

    (HeroLevel now, HeroLevel before, bool same) Begin(object? kind, bool soldier, object? newLevel, object? oldLevel)
    {
        // Common start of each Set method: builds if needed, records the raw arguments, normalises
        // the levels and sets the title. It returns with the sides hidden, so the caller must Show
        // a pair.
        Build();
        Kind = kind;
        IsSoldier = soldier;
        NewLevel = newLevel;
        OldLevel = oldLevel;
        var now = ResultLevels.Of(newLevel);
        var before = ResultLevels.Of(oldLevel);
        // Compares grades alone; the level numbers do not affect the title or the layout.
        bool same = now.Grade == before.Grade;
        string title = same ? "突破成功" : "觉醒成功";
        标题!.Value = title;
        GameObject.GetComponentInParent<Popup>()?.SetLabel(0, title);
        // Clears all the pairs, because the view may last have shown another kind and the pairs
        // overlap on screen.
        foreach (var side in new LevelChangeAvatar?[] { 英雄之前的, 英雄升级后的, 士兵之前的, 士兵之后的, 建筑之前的, 建筑之后的 })
            side?.GameObject.SetActive(false);
        return (now, before, same);
    }

    static void Show(LevelChangeAvatar before, LevelChangeAvatar after, int id, HeroLevel now, HeroLevel old, bool same)
    {
        before.GameObject.SetActive(true);
        after.GameObject.SetActive(true);
        // Both halves get the same flag, so stars face stars and a level faces a level.
        before.SetData(id, old, !same);
        after.SetData(id, now, !same);
    }
}

/// <summary>The hero subsystem's own look of the two level-change popups, replacing the common stand-ins.</summary>
public static class LevelChangePopups
{
    public static void Register()
    {
        // The body box must end above the button. The 1100 panel less insets of 60 and 200 leaves
        // 840, and without the button's 100 that is 740: this body ends at 672 + 64 = 736, the
        // other at 540 + 195 = 735. Recheck the sum when changing a height.
        Resources.RegisterTemplate(CommonPopups.HeroUpLevelOrUpgrade, p => Build<HeroUpLevelOrUpgradeView>(p, CommonPopups.HeroUpLevelOrUpgrade, "武将觉醒", 1100,
            c => Body(c, "技能描述", 672, 64, 30, UiStyle.InkSoft, 40, 560)));
        Resources.RegisterTemplate(CommonPopups.UpLevelOrUpgrade, p => Build<UpLevelOrUpGradeView>(p, CommonPopups.UpLevelOrUpgrade, "觉醒突破", 1100,
            c => Body(c, "军事技能", 540, 195, 30, UiStyle.Ink, 0, 760)));
    }

    /// <summary>
    /// The body text: a box from <paramref name="top"/> down that ends above the 确定 button (the content's lowest
    /// 100 are the button's), its lines wrapped from
    /// the top and shrunk to fit, so a long skill or trait is never drawn under the button.
    /// </summary>
    static Text Body(RectTransform content, string name, float top, float height, float size, Engine.Color color, float x, float width)
    {
        // Line places a box by its middle, so half the height is added to top: 672 and 64 give
        // 704. The one-line height it sets is then replaced by the full box.
        var t = ResultLevels.Line(content, name, top + height / 2, size, color, x, width);
        t.RectTransform.SizeDelta = new Vector2(width, height);
        t.Alignment = TextAnchor.UpperCenter;
        t.WordWrap = true;
        t.BestFit = true;
        t.MinSize = 16;
        t.MaxSize = size;
        return t;
    }

    /// <summary>
    /// Makes the frame shared by both popups. The order matters: the title must become label 0 and
    /// the body label 1 before TView is added, or the view would find no labels and draw lines of
    /// its own.
    /// </summary>
    static GameObject Build<TView>(Transform? parent, string name, string title, float height, Func<RectTransform, Text> body)
        where TView : Behaviour, new()
    {
        var popup = UiStyle.PopupRoot(name, parent);
        var panel = UiStyle.Panel("面板", popup.Transform, 900, height, 0, 40);
        popup.Container = panel;
        popup.AddLabel(UiStyle.TitleBar(panel, title));
        UiStyle.CloseButton(panel).OnClick.AddListener(popup.Hide);
        var content = UiStyle.Fill("内容", panel);
        content.Stretch(50, 50, 60, 200);
        popup.Content = content;
        // The second text slot is the body: the skill at the new level, or the awakened trait.
        popup.AddLabel(body(content));
        var ok = UiStyle.Button("确定", panel, "确定", primary: true, 380, 120);
        ok.RectTransform.AnchorMin = ok.RectTransform.AnchorMax = new Vector2(0.5f, 0);
        ok.RectTransform.AnchoredPosition = new Vector2(0, 100);
        popup.AddButton(ok);
        // The 确定 button has no listener of its own here; this flag is what makes it close the
        // popup.
        popup.HideOnAnyButton = true;
        // Added to the content rather than the root, so the view's offsets count from the
        // content's top edge and its search through the parents finds the popup.
        content.GameObject.AddComponent<TView>();
        return popup.GameObject;
    }
}
