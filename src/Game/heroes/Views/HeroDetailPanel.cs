/*
 * Shows one hero's details and growth actions, with small readouts for single attributes and for
 * the line-up's combat power. The detail panel is built once, hidden, and then reused: Show stores
 * the hero id, and Reload reads config, level and fragments afresh and fills the widgets. Growth
 * actions go through HeroActions and, when done, mark the panel dirty so that Update reloads it on
 * a later frame. A pending breakthrough also starts a once-a-second clock that chooses between the
 * paid and the free buttons. The attribute readouts are filled by Reload and refresh themselves on
 * equipment changes, while the power display polls on its own and shares no state with the panel.
 */
using System.Collections;
using System.Numerics;
using Assets.Scripts.Expedition;
using Engine;
using Engine.Graphics;
using Engine.UI;
using Entity;
using Equipment;
using Game.Core;
using Game.Data;
using Game.Ui;
using Game.Ui.Art;
using Hero;
using KVRN;
using Player;
using UI;
using UI.Common;
using Utils;

namespace UI.Hero;

/// <summary>
/// One hero in detail, over the hero list: card, rarity, stars and level, stats with the next level's gains,
/// combat power, skill, fragments, the six equipment slots, and the progress actions: unlock, level up,
/// the breakthrough every fifth level (wait, ad or 50 diamonds) and awakening.
/// </summary>
public class HeroDetailPanel : Behaviour
{
    public HeroPanel? owner;
    public GameObject? BtnNotActivated, HasHeroButtons, 最高级按钮组, 万能碎片按钮, 升级消耗组;
    public Button? 激活按钮, 突破按钮, 免费突破按钮, 升级按钮, 升星按钮, 钻石突破按钮, 最高级按钮;
    public Text? 激活文字, NameText, hero_desc, 品质文字, 总战力, 等级文字, 战力提升, 升级消耗, skill_name, skill_Desc,
        统筹增加, 募兵增加, 行军增加, 突破剩余时间, 碎片进度文字, 碎片产出提示;
    public Image? hero_icon, 框框, skill_icon, 碎片图标;
    public RectTransform? 统筹进度, 募兵进度, 行军进度, 碎片进度;
    public 星级展示? 星级展示;
    public GameObject? 紫色特效, 金色特效;
    public HeroDetailEquipmentPanel? heroDetailEquipmentPanel;
    public readonly List<HeroAttributeItem> attributes = new();

    int _heroId;
    int _breakThroughTime;
    /// <summary>
    /// True while the shown hero has a breakthrough pending; Update then refreshes the countdown.
    /// Reloading an owned or unowned hero, hiding and disabling all clear it, and the pending
    /// branch of ShowHasHeroInfo sets it again.
    /// </summary>
    bool _clock;
    /// <summary>
    /// Next countdown refresh, in unscaled seconds, so it must be compared with Time.UnscaledTime
    /// and not with game time.
    /// </summary>
    float _nextTick;
    /// <summary>
    /// Request for a Reload on the next Update; several requests within one frame cost a single
    /// reload.
    /// </summary>
    bool _dirty;

    public int HeroId => _heroId;
    public int BreakThroughTimeShown => _breakThroughTime;

    public static HeroDetailPanel Build(RectTransform area, HeroPanel owner)
    {
        var root = UiStyle.Panel("武将详情", area, 1000, 1440, 0, 0);
        var d = root.GameObject.AddComponent<HeroDetailPanel>();
        d.owner = owner;
        UiStyle.TitleBar(root, "武将详情");
        var back = HeroViewKit.Button(root, "返回", "返回", false, 170, 80, -390, 620);
        back.OnClick.AddListener(d.OnBackHeroList);
        d.BuildCard(root);
        d.BuildStats(root);
        d.BuildSkill(root);
        d.BuildFragments(root);
        d.heroDetailEquipmentPanel = HeroDetailEquipmentPanel.Build(root, 0, -300);
        d.BuildButtons(root);
        // The panel starts hidden because no hero is chosen yet; Show sets the id first and then
        // activates it.
        root.GameObject.SetActive(false);
        return d;
    }

    void BuildCard(RectTransform p)
    {
        var card = UiStyle.Rect("卡", p, 340, 440, -290, 330);
        框框 = card.GameObject.AddComponent<Image>();
        框框.RaycastTarget = false;
        var glowP = HeroViewKit.Picture(card, "紫色特效", SpriteFactory.SoftDot(128), 420, 420, 0, 20);
        glowP.Color = Color.FromBytes(0xB0, 0x60, 0xFF).WithAlpha(0.5f);
        紫色特效 = glowP.GameObject;
        var glowG = HeroViewKit.Picture(card, "金色特效", SpriteFactory.SoftDot(128), 420, 420, 0, 20);
        glowG.Color = UiStyle.Gold.WithAlpha(0.6f);
        金色特效 = glowG.GameObject;
        hero_icon = HeroViewKit.Picture(card, "hero_icon", null, 300, 330, 0, 30);
        var rib = UiStyle.Rect("品质", card, 120, 50, -100, 190);
        UiStyle.Sliced(rib, UiStyle.RibbonSprite).RaycastTarget = false;
        品质文字 = UiStyle.Label("品质文字", rib, "", 28, UiStyle.Cream, bold: true);
        var stars = UiStyle.Rect("星级展示", card, 320, 60, 0, -160);
        stars.LocalScale = new Vector3(0.7f, 0.7f, 1);
        星级展示 = stars.GameObject.AddComponent<星级展示>();
        星级展示.animate = true;
        等级文字 = HeroViewKit.Text(card, "等级文字", "", 34, UiStyle.Cream, 200, 50, 0, -200, bold: true);
    }

    /// <summary>
    /// Builds the texts and bars that Reload fills. The three stat rows are labelled 武力, 统筹 and 行军
    /// and receive para1, para2 and para3 in that order, so follow this pairing and not the field
    /// names when changing a row.
    /// </summary>
    void BuildStats(RectTransform p)
    {
        NameText = HeroViewKit.Text(p, "NameText", "", 48, UiStyle.Ink, 520, 64, 200, 540, TextAnchor.MiddleLeft, true);
        hero_desc = HeroViewKit.Text(p, "hero_desc", "", 26, UiStyle.InkSoft, 520, 70, 200, 480, TextAnchor.MiddleLeft);
        hero_desc.WordWrap = true;
        HeroViewKit.Picture(p, "战力图标", GameIcons.Icon(IconKind.Burst, 64, UiStyle.RibbonDark), 48, 48, -35, 420);
        总战力 = HeroViewKit.Text(p, "总战力", "", 40, UiStyle.RibbonDark, 240, 56, 125, 420, TextAnchor.MiddleLeft, true);
        战力提升 = HeroViewKit.Text(p, "战力提升", "", 30, Color.FromBytes(0x2D, 0x8B, 0x28), 200, 56, 350, 420, TextAnchor.MiddleLeft, true);
        (统筹增加, 统筹进度) = StatLine(p, "武力", IconKind.Sword, 350);
        (募兵增加, 募兵进度) = StatLine(p, "统筹", IconKind.Shield, 290);
        (行军增加, 行军进度) = StatLine(p, "行军", IconKind.Heart, 230);
        var attrs = HeroViewKit.Button(p, "属性详情", "属性详情", false, 180, 70, 380, 160);
        attrs.OnClick.AddListener(OnShowHeroPropertyDescPop);
        var entries = new[] { EquipmentEntry.暴击, EquipmentEntry.闪避, EquipmentEntry.攻速 };
        // Places the three attributes 125 apart, at x = -50, 75 and 200; Reload later walks this
        // list to fill them.
        for (int i = 0; i < entries.Length; i++) attributes.Add(HeroAttributeItem.Build(p, entries[i], -50 + i * 125, 160));
    }

    /// <summary>
    /// Makes one row at height y and returns the two parts that change later: the value text, and
    /// the bar's fill rather than the whole bar, since the fill is what SetBar takes.
    /// </summary>
    static (Text, RectTransform) StatLine(RectTransform p, string name, IconKind icon, float y)
    {
        HeroViewKit.Picture(p, name + "图标", GameIcons.Icon(icon, 48, UiStyle.RibbonDark), 40, 40, -35, y);
        HeroViewKit.Text(p, name + "名", name, 28, UiStyle.InkSoft, 80, 50, 30, y, bold: true);
        HeroViewKit.Bar(p, name + "进度", 200, 22, 180, y, UiStyle.GoldDark, out var fill);
        var t = HeroViewKit.Text(p, name + "增加", "", 28, UiStyle.Ink, 200, 50, 390, y, TextAnchor.MiddleLeft, true);
        return (t, fill);
    }

    void BuildSkill(RectTransform p)
    {
        var box = UiStyle.Rect("技能", p, 920, 150, 0, 30);
        UiStyle.Sliced(box, UiStyle.InsetSprite).RaycastTarget = false;
        var bg = HeroViewKit.Picture(box, "技能底", SpriteFactory.Circle(96, UiStyle.WoodDark, UiStyle.Gold, 5), 110, 110, -385, 0);
        skill_icon = HeroViewKit.Picture(bg.Transform, "skill_icon", null, 88, 88, 0, 0);
        skill_name = HeroViewKit.Text(box, "skill_name", "", 32, UiStyle.RibbonDark, 560, 44, -30, 45, TextAnchor.MiddleLeft, true);
        skill_Desc = HeroViewKit.Text(box, "skill_Desc", "", 24, UiStyle.Ink, 600, 96, -10, -18, TextAnchor.UpperLeft);
        skill_Desc.WordWrap = true;
        var explain = HeroViewKit.Button(box, "技能说明", "说明", false, 130, 70, 385, 0);
        explain.OnClick.AddListener(ShowYTTXDesc);
    }

    void BuildFragments(RectTransform p)
    {
        碎片图标 = HeroViewKit.Picture(p, "碎片图标", null, 70, 70, -420, -100);
        HeroViewKit.Bar(p, "碎片进度", 420, 36, -150, -100, Color.FromBytes(0x8C, 0xD8, 0x4C), out var fill);
        碎片进度 = fill;
        碎片进度文字 = HeroViewKit.Text(p, "碎片进度文字", "", 26, UiStyle.Cream, 420, 36, -150, -100, bold: true);
        碎片产出提示 = HeroViewKit.Text(p, "碎片产出提示", "", 22, UiStyle.InkSoft, 600, 36, -90, -150, TextAnchor.MiddleLeft);
        var exchange = HeroViewKit.Button(p, "万能碎片", "碎片兑换", false, 220, 76, 330, -110);
        exchange.OnClick.AddListener(OnFragmentExchangeClick);
        万能碎片按钮 = exchange.GameObject;
    }

    /// <summary>
    /// Builds two groups in the same place, one for owned and one for missing heroes; the
    /// ShowHasHeroInfo and ShowNoHeroInfo methods switch on one and switch off the other. Inside
    /// the owned group several buttons also share a position, so their visibility has to stay
    /// mutually exclusive.
    /// </summary>
    void BuildButtons(RectTransform p)
    {
        var owned = UiStyle.Rect("HasHeroButtons", p, 1000, 300, 0, -560);
        HasHeroButtons = owned.GameObject;
        升级按钮 = Action(owned, "升级", "升级", true, -240, 0, LevelUp);
        var cost = UiStyle.Rect("升级消耗", owned, 300, 44, -240, -80);
        HeroViewKit.Picture(cost, "经验石", PlayerAssetsManager.Instance.GetIcon(BonusType.ExperienceStone), 40, 40, -70, 0);
        升级消耗 = HeroViewKit.Text(cost, "数量", "", 28, UiStyle.Ink, 200, 44, 40, 0, TextAnchor.MiddleLeft, true);
        升级消耗组 = cost.GameObject;
        // Shares x = -240 with the level-up and free breakthrough buttons. All breakthrough
        // presses go through Settled, because a finger still tapping level-up would land here.
        突破按钮 = Action(owned, "突破按钮", "看广告突破", false, -240, 0, Settled(StartBreaktroughtADS));
        Game.Ui.HideAdButtonIfBypass.Mark(突破按钮);
        钻石突破按钮 = Action(owned, "钻石突破按钮", "50钻石突破", true, 240, 0, Settled(StartBreakThroughDiamond));
        免费突破按钮 = Action(owned, "免费突破按钮", "免费突破", true, -240, 0, Settled(BreakTurough));
        突破剩余时间 = HeroViewKit.Text(owned, "突破剩余时间", "", 28, UiStyle.RibbonDark, 700, 44, 0, 90, bold: true);
        // Sits at x = 240, the same place as the diamond button, which is why GetBreakThroughTime
        // hides this group while that button shows.
        var top = UiStyle.Rect("最高级组", owned, 400, 140, 240, 0);
        最高级按钮组 = top.GameObject;
        升星按钮 = Action(top, "升星按钮", "觉醒", true, 0, 0, Upgrade);
        最高级按钮 = Action(top, "最高级按钮", "已满星", false, 0, 0, () => DialogAlert.Instance.ShowMainText("已经到顶级了", 1));

        var missing = UiStyle.Rect("BtnNotActivated", p, 1000, 300, 0, -560);
        BtnNotActivated = missing.GameObject;
        激活按钮 = Action(missing, "激活按钮", "未激活", true, 0, 0, Activate);
        // Keeps the button's own label, so that ShowNoHeroInfo can switch its text between 可激活 and
        // 未激活.
        激活文字 = 激活按钮.GetComponentInChildren<Text>(true);
    }

    /// <summary>
    /// Makes a button of the common size and gives it a red dot at once, so the later SetRedDot
    /// calls have one to work on.
    /// </summary>
    static Button Action(RectTransform parent, string name, string text, bool primary, float x, float y, Action click)
    {
        var b = HeroViewKit.Button(parent, name, text, primary, 340, 116, x, y);
        b.OnClick.AddListener(() => click());
        RedDotUtils.CreateDot(b.Transform);
        return b;
    }

    protected override void Start()
    {
        // Both listeners stay until OnDestroy, so events also arrive while the panel is hidden;
        // the handlers have to cope with that.
        Messenger.AddListener(EquipmentManager.EventUpdateEquipment, InvalidateNow);
        Messenger.AddListener<int>(HeroManager.EventHeroFragmentChanged, OnFragments);
    }

    protected override void OnDestroy()
    {
        Messenger.RemoveListener(EquipmentManager.EventUpdateEquipment, InvalidateNow);
        Messenger.RemoveListener<int>(HeroManager.EventHeroFragmentChanged, OnFragments);
    }

    protected override void OnDisable() => _clock = false;

    void OnFragments(int heroId)
    {
        // Fragment changes of other heroes do not alter what is shown here, so they cost no
        // reload.
        if (heroId == _heroId) Invalidate();
    }

    /// <summary>
    /// Defers the reload to Update; use it after an action, when several changes may follow in the
    /// same frame.
    /// </summary>
    public void Invalidate() => _dirty = true;
    /// <summary>
    /// Reloads at once, but skips a hidden panel: Show reloads anyway when the panel opens again.
    /// </summary>
    public void InvalidateNow()
    {
        if (GameObject.ActiveInHierarchy) Reload();
    }

    // The guided level-up is free: its cost line says so while the step shows, and follows the step's start and end.
    bool _shownFree;
    /// <summary>
    /// Asks the hook anew on each read; when no hook is set, the level-up counts as not free.
    /// </summary>
    static bool GuidedFree => HeroActions.GuidedLevelUpFree?.Invoke() ?? false;

    protected override void Update()
    {
        if (_dirty || GuidedFree != _shownFree) Reload();
        // Runs on unscaled time, so the countdown keeps its pace when game time is slowed or
        // stopped.
        if (_clock && (float)Time.UnscaledTime >= _nextTick)
        {
            _nextTick = (float)Time.UnscaledTime + 1;
            GetBreakThroughTime();
        }
    }

    /// <summary>
    /// Opens the panel for a hero, or switches it to another one. The id must be stored first
    /// because the reload and the actions read it, and the direct Reload keeps the previous hero's
    /// values from showing until the next Update.
    /// </summary>
    public void Show(int heroId)
    {
        _heroId = heroId;
        heroDetailEquipmentPanel?.InitHeroDetailEquipmentPanel(heroId);
        GameObject.SetActive(true);
        Transform.SetAsLastSibling();
        Reload();
    }

    public void Hide() => HideNow();

    public void HideNow()
    {
        _clock = false;
        GameObject.SetActive(false);
        // Asks the owner to probe again, since the panel that covered the list is now gone.
        owner?.ProbeSoon();
    }

    /// <summary>
    /// Besides hiding, brings the list's power and entries up to date, because the hero may have
    /// grown while this panel was open.
    /// </summary>
    public void OnBackHeroList()
    {
        Hide();
        owner?.SetAllPower();
        owner?.Invalidate();
    }

    /// <summary>
    /// Refills the whole panel from current data. Texts are rewritten before gains are appended, so
    /// it can run repeatedly without piling up text.
    /// </summary>
    public void Reload()
    {
        // Cleared before the config check, so a hero missing from the table does not leave the
        // flag set and log the same error on each Update.
        _dirty = false;
        var hero = HeroConfig.GetHero(_heroId);
        if (hero == null)
        {
            Log.Error($"武将详情：武将表没有武将 {_heroId}");
            return;
        }
        bool owned = HeroManager.GetLevel(_heroId, out var level, out _);
        int held = HeroManager.GetFragment(_heroId);
        // Zero stands for no next price. With 12 fragments held and a price of 30 the text is
        // 12/30 and the bar 0.4; with no price it is 12/12 and a full bar.
        int need = HeroActions.NextGradePrice(_heroId) ?? 0;
        if (碎片进度文字 != null) 碎片进度文字.Value = held + "/" + (need > 0 ? need : held);
        if (碎片进度 != null) HeroViewKit.SetBar(碎片进度, need > 0 ? (float)held / need : 1);
        if (碎片图标 != null) 碎片图标.Sprite = PlayerAssetsManager.Instance.GetHeroIcon(_heroId, PlayerAssetsManager.HeroIconType.Fragment);
        if (品质文字 != null) 品质文字.Value = hero.RareText;
        if (hero_icon != null) hero_icon.Sprite = HeroViewKit.HeroPortrait(_heroId);
        if (框框 != null) 框框.Sprite = HeroViewKit.RareFrame(hero.Rare);
        紫色特效?.SetActive(hero.Rare == 2);
        金色特效?.SetActive(hero.Rare == 3);
        if (碎片产出提示 != null) 碎片产出提示.Value = hero.HowToGet;
        if (NameText != null) NameText.Value = hero.Name;
        if (hero_desc != null) hero_desc.Value = hero.Des;
        if (owned) ShowHasHeroInfo(hero, level); else ShowNoHeroInfo(held, need);

        // Gates both the next-grade skill text and the next-level gains: a missing hero or one at
        // its rarity's maximum shows neither.
        bool canGrow = owned && !HeroConfig.IsMaxGradle(hero.Rare, level);
        var skill = SkillConfig.GetSkill(hero.SkillId);
        if (skill != null)
        {
            if (skill_name != null) skill_name.Value = skill.Name;
            if (skill_icon != null) skill_icon.Sprite = HeroViewKit.Icon(skill.Battle_Icon);
            string desc = skill.GetDescription(level);
            // The next grade's text is added only when the skill has data for that grade; the
            // preview raises the grade by one and keeps the current level.
            if (canGrow && SkillConfig.GetSkillPropertyData(skill.SkillId, level.Grade + 1) != null)
                desc += "（下一级：" + skill.GetDescription(HeroLevel.Create(level.Grade + 1, level.Level)) + "）";
            if (skill_Desc != null) skill_Desc.Value = desc;
        }

        var s = HeroActions.Stats(_heroId);
        if (s != null)
        {
            PlayerLevelBonus(out int bonus);
            SetStat(统筹增加, 统筹进度, s.para1, bonus);
            SetStat(募兵增加, 募兵进度, s.para2, bonus);
            SetStat(行军增加, 行军进度, s.para3, bonus);
            if (总战力 != null) 总战力.Value = HeroViewKit.Plain(s.Ce);
            // Must follow the SetStat calls, which replace the texts, while Gain appends to them.
            // A stat of 250 with next-level value 258 gets +8 added behind it.
            var n = canGrow ? NextLevelStats(level) : null;
            if (n != null)
            {
                Gain(统筹增加, n.para1 - s.para1);
                Gain(募兵增加, n.para2 - s.para2);
                Gain(行军增加, n.para3 - s.para3);
                if (战力提升 != null) 战力提升.Value = "+" + (n.Ce - s.Ce) + "↑";
            }
            // Hidden without a next level, so an increase left over from an earlier hero or level
            // cannot stay on screen.
            战力提升?.GameObject.SetActive(n != null);
        }
        foreach (var a in attributes) a.SetData(_heroId);
        万能碎片按钮?.SetActive(HeroFragmentExchangeManager.Offered(_heroId));
        owner?.ProbeSoon();
    }

    /// <summary>
    /// Returns null when the table has no row for the next level; the lookup reports that by
    /// KeyNotFoundException, which here simply means there is no gain to show.
    /// </summary>
    HeroPropertyData? NextLevelStats(HeroLevel level)
    {
        try { return HeroConfig.GetHeroPropertyData(_heroId, level.NextLevel(), true); }
        catch (KeyNotFoundException) { return null; }
    }

    /// <summary>
    /// Reads the extra stat points of the player's own level, falling back to 0 when that level has
    /// no data.
    /// </summary>
    static void PlayerLevelBonus(out int bonus)
    {
        UI.Arena.PlayerLevel.PlayerLevelManager.Instance.Get(out int playerLevel, out _, out _);
        bonus = UI.Arena.PlayerLevel.PlayerLevelManager.Instance.GetData(playerLevel)?.propertyExtra ?? 0;
    }

    /// <summary>
    /// Writes the value and, if above zero, the player bonus in its own colour. The bar measures
    /// the value alone against 1000, so 250 fills a quarter whatever the bonus is.
    /// </summary>
    static void SetStat(Text? text, RectTransform? bar, int value, int bonus)
    {
        if (text != null) text.Value = HeroViewKit.Plain(value) + (bonus > 0 ? GetPlayerLevelExtraColored("+" + bonus) : "");
        if (bar != null) HeroViewKit.SetBar(bar, value / 1000f);
    }

    /// <summary>
    /// Appends to the text that SetStat has just written; zero or negative gains add nothing.
    /// </summary>
    static void Gain(Text? text, int gain)
    {
        if (text != null && gain > 0) text.Value += GetUpLevelOrUpGradeColored("+" + gain);
    }

    /// <summary>A next-level gain in the gain colour.</summary>
    public static string GetUpLevelOrUpGradeColored(string text) => "<color=#2d8b28> " + text + "↑</color>";

    /// <summary>The prestige bonus in its colour.</summary>
    public static string GetPlayerLevelExtraColored(string value) => "<color=#ff502d>(" + value + ")</color>";

    void ShowNoHeroInfo(int held, int need)
    {
        星级展示?.GameObject.SetActive(false);
        等级文字?.GameObject.SetActive(false);
        BtnNotActivated?.SetActive(true);
        HasHeroButtons?.SetActive(false);
        // A price of 0 means there is none, so it must not count as affordable even though any
        // holding would reach it.
        bool can = need > 0 && held >= need;
        if (激活文字 != null) 激活文字.Value = can ? "可激活" : "未激活";
        if (激活按钮 != null)
        {
            RedDotUtils.SetRedDot(激活按钮.GameObject, can);
            HeroViewKit.SetGray(激活按钮, !can);
            // The greyed button stays pressable on purpose: the press reaches Activate, which
            // answers missing fragments with the fragment tip.
            激活按钮.Interactable = true;
        }
        _clock = false;
    }

    /// <summary>
    /// Chooses the left-hand button from three cases: no level-up cost hides it, a cost without
    /// pending breakthrough shows level-up, and a pending breakthrough hands over to
    /// GetBreakThroughTime. Everything is first reset to the non-breakthrough state, so nothing
    /// from the previous hero remains.
    /// </summary>
    void ShowHasHeroInfo(HeroData hero, HeroLevel level)
    {
        BtnNotActivated?.SetActive(false);
        HasHeroButtons?.SetActive(true);
        星级展示?.GameObject.SetActive(true);
        星级展示?.SetGrade(level.Grade);
        if (等级文字 != null) { 等级文字.GameObject.SetActive(true); 等级文字.Value = "Lv" + level.Level; }
        bool awakenRow = !HeroConfig.IsMaxGradle(hero.Rare, level);
        if (升星按钮 != null) RedDotUtils.SetRedDot(升星按钮.GameObject, RedDotUtils.CanUpgradeHero(_heroId));
        _clock = false;
        int? cost = HeroActions.LevelUpCost(_heroId);
        升级消耗组?.SetActive(cost != null);
        _shownFree = GuidedFree;
        // Empty without a cost, 免费 during the guided step, otherwise the number of stones, such as
        // ×20 for a cost of 20.
        if (升级消耗 != null) 升级消耗.Value = cost is int c ? _shownFree ? "免费" : "×" + c : "";
        if (升级按钮 != null) RedDotUtils.SetRedDot(升级按钮.GameObject, RedDotUtils.CanUpLevelHero(_heroId));
        Set(突破按钮, false); Set(钻石突破按钮, false); Set(免费突破按钮, false);
        突破剩余时间?.GameObject.SetActive(false);
        最高级按钮组?.SetActive(true);
        if (cost == null) Set(升级按钮, false);
        else if (!HeroManager.IsBreakThroughPending(_heroId)) Set(升级按钮, true);
        else
        {
            // Has to read the button before the next step hides it. Later reloads in the same
            // pending state find it already hidden and so do not restart the settling time.
            if (升级按钮?.GameObject.ActiveSelf == true) _swappedAt = Time.UnscaledTime;
            Set(升级按钮, false);
            升级消耗组?.SetActive(false);
            if (最高级按钮 != null) RedDotUtils.SetRedDot(最高级按钮.GameObject, false);
            _clock = true;
            // The first refresh happens directly below, so the clock's next one is due a second
            // later.
            _nextTick = (float)Time.UnscaledTime + 1;
            GetBreakThroughTime();
        }
        // Awakening and the full-star notice share one spot; exactly one of them is active, though
        // their group may be hidden during the wait.
        Set(升星按钮, awakenRow);
        Set(最高级按钮, !awakenRow);
    }

    static void Set(Button? b, bool on) => b?.GameObject.SetActive(on);

    // The breakthrough buttons take the level-up buttons' places: taps that kept coming for the level-up must not
    // start an ad or spend diamonds, so a swapped-in button waits a moment for a press meant for it.
    public const float SwapSettleSeconds = 0.8f;
    /// <summary>
    /// Negative infinity lets presses through before any swap has happened.
    /// </summary>
    double _swappedAt = double.NegativeInfinity;

    /// <summary>
    /// Wraps a press so that the time is checked when it comes, not when the button is built. After
    /// a swap at 10.0 s, a press at 10.5 s is dropped, not queued, and one at 10.9 s goes through.
    /// </summary>
    Action Settled(Action press) => () =>
    {
        if (Time.UnscaledTime - _swappedAt >= SwapSettleSeconds) press();
    };

    /// <summary>
    /// Sets the breakthrough buttons from the seconds left. From 1 second up the countdown, ad and
    /// diamond buttons show; at 0 the free button takes over and the awakening group returns.
    /// Called by the reload and then by the clock in Update, so the change happens without a new
    /// reload.
    /// </summary>
    public void GetBreakThroughTime()
    {
        if (!HeroManager.IsBreakThroughPending(_heroId)) return;
        int remaining = HeroManager.GetBreakThroughRemaining(_heroId);
        _breakThroughTime = remaining;
        bool waiting = remaining >= 1;
        突破剩余时间?.GameObject.SetActive(waiting);
        if (waiting && 突破剩余时间 != null) 突破剩余时间.Value = TimeManager.parseTimeSeconds(remaining, 0) + " 后可免费突破";
        Set(突破按钮, waiting);
        Set(钻石突破按钮, waiting);
        Set(免费突破按钮, !waiting);
        最高级按钮组?.SetActive(!waiting);
    }

    /// <summary>
    /// Unlocks the hero with fragments. Only the listed results get a response; on success the list
    /// is refreshed too, and the popup gets level one as both old and new, as there is no earlier
    /// level to compare.
    /// </summary>
    public void Activate()
    {
        switch (HeroActions.Activate(_heroId))
        {
            case HeroActionResult.TopGrade: DialogAlert.Instance.ShowMainText("已经到顶级了", 1); return;
            case HeroActionResult.NoFragments: HeroTips.ShowFragment(_heroId); return;
            case HeroActionResult.Done:
                SoundControl.Instance.PlayOneShot("HeroLevelUp");
                Invalidate();
                owner?.Invalidate();
                DialogUtils.ShowHeroUpLevelOrUpgrade(_heroId, HeroLevel.One, HeroLevel.One);
                return;
        }
    }

    public void LevelUp()
    {
        HeroManager.GetLevel(_heroId, out var old, out _);
        // The free state is asked at the moment of the press, not taken from the cost line drawn
        // earlier.
        switch (HeroActions.LevelUp(_heroId, GuidedFree))
        {
            case HeroActionResult.NoStones: HeroActions.ShowShortage?.Invoke(BonusType.ExperienceStone); return;
            case HeroActionResult.Done:
                SoundControl.Instance.PlayOneShot("hero_level_up");
                GrowthBurst();
                Log.Info($"武将 {_heroId} 升到 {old.NextLevel()}");
                Invalidate();
                // Asked after the level-up, so it is true when the new level is one that has to be
                // broken through; that is when the gift moment is triggered.
                if (HeroManager.IsBreakThroughPending(_heroId)) HeroPanel.CultivationGiftMoment(_heroId);
                HeroActions.OfferLevelGift?.Invoke(_heroId);
                return;
        }
    }

    public void Upgrade()
    {
        // Read before Awaken changes the level; the popup needs both the old and the new one.
        HeroManager.GetLevel(_heroId, out var old, out _);
        switch (HeroActions.Awaken(_heroId))
        {
            case HeroActionResult.TopGrade: DialogAlert.Instance.ShowMainText("已经到顶级了", 1); return;
            case HeroActionResult.NoFragments: HeroTips.ShowFragment(_heroId); return;
            case HeroActionResult.Done:
                SoundControl.Instance.PlayOneShot("觉醒");
                GrowthBurst();
                Invalidate();
                HeroManager.GetLevel(_heroId, out var now, out _);
                DialogUtils.ShowHeroUpLevelOrUpgrade(_heroId, old, now);
                HeroPanel.CultivationGiftMoment(_heroId);
                return;
        }
    }

    /// <summary>The level-up, awakening and breakthrough burst over the portrait, in the hero's rarity colour.</summary>
    public Image? GrowthBurst() =>
        hero_icon?.Transform.Parent is { } card ? HeroViewKit.Burst(card, HeroConfig.GetHero(_heroId)?.Rare ?? 1) : null;

    public void BreakTurough() => AfterBreakThrough(HeroActions.BreakThroughFree);

    public void StartBreaktroughtADS() => StartCoroutine(BreakThroughByAd());

    /// <summary>
    /// Waits for the card purchase to finish and then reads its result from the shared shop
    /// manager. Any outcome but Success ends here without a breakthrough.
    /// </summary>
    IEnumerator BreakThroughByAd()
    {
        var shop = Strategy.ShopManager.Instance;
        yield return shop.BuyCard(Cards.英雄突破, null);
        if (shop.LastBuyResult == Strategy.ShopManager.BuyResult.Success) AfterBreakThrough(HeroActions.BreakThroughPaidByAd);
    }

    public void StartBreakThroughDiamond()
    {
        // Checks the balance first, so a shortage opens the shortage prompt instead of ending
        // silently in AfterBreakThrough. The button's text holds its price as a literal, so a
        // changed BreakThroughDiamonds needs a changed label too.
        if (PlayerAssetsManager.Instance.GetFinancial(BonusType.Diamond) < HeroActions.BreakThroughDiamonds)
        {
            HeroActions.ShowShortage?.Invoke(BonusType.Diamond);
            return;
        }
        AfterBreakThrough(HeroActions.BreakThroughDiamond);
    }

    /// <summary>
    /// Common end of the free, ad and diamond ways: runs the given action and stops silently unless
    /// it is done. The level is read on both sides of the call because the popup shows the step
    /// from old to new.
    /// </summary>
    void AfterBreakThrough(Func<int, HeroActionResult> how)
    {
        HeroManager.GetLevel(_heroId, out var old, out _);
        if (how(_heroId) != HeroActionResult.Done) return;
        HeroManager.GetLevel(_heroId, out var now, out _);
        Invalidate();
        GrowthBurst();
        DialogUtils.ShowHeroUpLevelOrUpgrade(_heroId, old, now);
    }

    public void OnShowHeroPropertyDescPop()
    {
        HeroManager.GetLevel(_heroId, out var level, out _);
        var popup = PopupManager.Get(CommonPopups.HeroPropertyDes);
        // The sheet is filled before the popup is shown; inactive children are searched too, since
        // the popup is still closed at this point.
        popup?.GetComponentInChildren<HeroAttrsSheet>(true)?.InitPopup(HeroConfig.GetAllProperties(_heroId, level, true));
        popup?.Show();
    }

    /// <summary>The unify-the-country skill's text with the hero's own number in it.</summary>
    public void ShowYTTXDesc()
    {
        var row = ExpeditionConfig.GetUnifySkill(_heroId);
        var hero = HeroConfig.GetHero(_heroId);
        var skill = hero == null ? null : SkillConfig.GetSkill(hero.SkillId);
        string text;
        if (row != null)
        {
            int attack = HeroActions.Stats(_heroId)?.para1 ?? 0;
            // Raises the hero's para1 by the row's percentage, with halves going to the even
            // number: 103 at 50 percent is 154.5 and shows as (154).
            double v = Math.Round(attack * (row.value / 100.0 + 1), MidpointRounding.ToEven);
            text = row.skillDes.Replace("{0}", "(" + v + ")");
        }
        else
        {
            // Heroes without such a row get their normal skill text at the current level, or an
            // empty text when there is no skill.
            HeroManager.GetLevel(_heroId, out var level, out _);
            text = skill?.GetDescription(level) ?? "";
        }
        DialogUtils.ShowTextDialog(skill?.Name ?? "技能说明", text);
    }

    public void OnFragmentExchangeClick()
    {
        var popup = PopupManager.Get(HeroPopups.FragmentExchange);
        // Passes this panel along with the hero id, so the exchange view has a reference to the
        // panel it was opened from.
        popup?.GetComponentInChildren<HeroFragmentExchangeView>(true)?.InitView(_heroId, this);
        popup?.Show();
    }
}

/// <summary>One attribute of one hero (value, name, icon), following equipment changes.</summary>
public class HeroAttributeItem : Behaviour
{
    public Image? 图标;
    public Text? 标题, 数值;
    /// <summary>
    /// Chooses which entry of the hero's properties is shown, and with it the title, suffix and
    /// icon.
    /// </summary>
    public EquipmentEntry 数值类型;
    int _heroId;

    public static HeroAttributeItem Build(RectTransform parent, EquipmentEntry entry, float x, float y)
    {
        var rt = UiStyle.Rect("属性" + entry, parent, 120, 60, x, y);
        var item = rt.GameObject.AddComponent<HeroAttributeItem>();
        item.数值类型 = entry;
        item.图标 = HeroViewKit.Picture(rt, "图标", null, 34, 34, -42, 0);
        item.标题 = HeroViewKit.Text(rt, "标题", entry.ToString(), 20, UiStyle.InkSoft, 80, 26, 16, 14);
        item.数值 = HeroViewKit.Text(rt, "数值", "", 24, UiStyle.Ink, 84, 28, 16, -14, bold: true);
        return item;
    }

    protected override void Start() => Messenger.AddListener(EquipmentManager.EventUpdateEquipment, Refresh);
    protected override void OnDestroy() => Messenger.RemoveListener(EquipmentManager.EventUpdateEquipment, Refresh);
    /// <summary>
    /// Reuses the id of the last SetData call, as the equipment event brings no hero with it.
    /// </summary>
    void Refresh() => SetData(_heroId);

    /// <summary>
    /// Fills the item from the hero's properties; a hero missing from the table leaves the display
    /// as it was. An attribute the hero lacks counts as 0.
    /// </summary>
    public void SetData(int heroId)
    {
        _heroId = heroId;
        if (HeroConfig.GetHero(heroId) == null) return;
        HeroManager.GetLevel(heroId, out var level, out _);
        var all = HeroConfig.GetAllProperties(heroId, level, true);
        float v = all.TryGetValue(数值类型, out var f) ? f : 0;
        // At most two decimals and a point in every culture: 12.5 stays 12.5 and 3 has no
        // decimals, before the attribute's suffix.
        if (数值 != null) 数值.Value = v.ToString("0.##", System.Globalization.CultureInfo.InvariantCulture) + EquipmentUtil.Suffix(数值类型);
        if (标题 != null) 标题.Value = 数值类型.ToString();
        if (图标 != null) 图标.Sprite = HeroViewKit.AttrIcon(数值类型);
    }
}

/// <summary>
/// Watches the line-up's combat power ten times a second; on a rise it shows the new total rolling and the
/// increase beside it for 1.2 s. A drop is taken silently as the new base.
/// </summary>
public class PowerChangeManager : Behaviour
{
    public const float 滚动时间 = 0.4f, 停留时间 = 0.8f, CheckInterval = 0.1f;

    public GameObject? widget;
    public Text? total, increase;
    /// <summary>
    /// True while no display is running; Update then goes on checking the power but skips the
    /// animation.
    /// </summary>
    public bool isOver = true;
    /// <summary>
    /// The increase is counted from oldPower; currentPower is the newest reading, and tempPower the
    /// reading before it, used to notice a change.
    /// </summary>
    public int oldPower, currentPower, tempPower;
    float _nextCheck, _showTime = -1;
    int _rollSeed;

    /// <summary>
    /// Source of the power value, replaceable from outside; Start and each check call it.
    /// </summary>
    public static Func<int> GetAllPower { get; set; } = HeroManager.GetMainPlayerAllFightingCapacity;

    /// <summary>
    /// The component sits on the outer holder and the widget is the pill inside it, so hiding the
    /// widget does not stop Update from checking.
    /// </summary>
    public static PowerChangeManager Build(Transform parent, float x, float y)
    {
        var holder = UiStyle.Rect("战力变化", parent, 10, 10, x, y);
        var m = holder.GameObject.AddComponent<PowerChangeManager>();
        var pill = UiStyle.Rect("容器", holder, 620, 110);
        UiStyle.Sliced(pill, UiStyle.ToastSprite).RaycastTarget = false;
        HeroViewKit.Picture(pill, "图标", GameIcons.Icon(IconKind.Burst, 64, UiStyle.Gold), 64, 64, -250, 0);
        HeroViewKit.Text(pill, "名", "战力", 34, UiStyle.Parchment, 90, 60, -170, 0, bold: true);
        m.total = HeroViewKit.Text(pill, "container1", "", 52, UiStyle.Gold, 240, 80, -10, 0, TextAnchor.MiddleLeft, true);
        m.increase = HeroViewKit.Text(pill, "container2", "", 38, Color.FromBytes(0x7C, 0xE0, 0x5A), 170, 70, 220, 0, TextAnchor.MiddleLeft, true);
        m.widget = pill.GameObject;
        return m;
    }

    protected override void Start()
    {
        widget?.SetActive(false);
        isOver = true;
        // All three start at the same reading, so the power present at start is the base and not
        // shown as a rise.
        oldPower = currentPower = tempPower = GetAllPower();
        _nextCheck = 0;
    }

    protected override void Update()
    {
        float now = (float)Time.GameTime;
        if (now >= _nextCheck)
        {
            // Counts from the current time, so a long frame leads to one check and not to several
            // in a row.
            _nextCheck = now + CheckInterval;
            JudgeDisplay();
        }
        if (isOver || total == null) return;
        float shown = now - _showTime;
        if (shown < 滚动时间)
        {
            // The digits roll: each place shows a running digit until it settles.
            _rollSeed++;
            var digits = HeroViewKit.Plain(currentPower).ToCharArray();
            // Gives each place its own digit and moves it by 7 each frame: at seed 1 three places
            // show 703, at seed 2 they show 470. The length is that of the final text, so the
            // number does not jump when it settles.
            for (int i = 0; i < digits.Length; i++) digits[i] = (char)('0' + (_rollSeed * 7 + i * 3) % 10);
            total.Value = new string(digits);
        }
        else if (shown < 滚动时间 + 停留时间) total.Value = HeroViewKit.Plain(currentPower);
        else
        {
            // The base moves up only when the display ends, so rises during it add up: from 1000
            // to 1100 shows +100, and a further step to 1150 shows +150 and starts the time again.
            oldPower = currentPower;
            widget?.SetActive(false);
            isOver = true;
        }
    }

    /// <summary>
    /// Reacts only to a reading that differs from the last one; tempPower is updated after Effect,
    /// or a steady higher power would restart the display at each check.
    /// </summary>
    public void JudgeDisplay()
    {
        currentPower = GetAllPower();
        if (currentPower != tempPower) Effect();
        tempPower = currentPower;
    }

    /// <summary>
    /// Compares with the base and not with the last reading. With base 1000, a fall from 1100 to
    /// 1050 during the display still shows +50, while a fall to 950 becomes the new base without a
    /// fresh display.
    /// </summary>
    void Effect()
    {
        if (oldPower < currentPower) ShowEffect();
        else oldPower = currentPower;
    }

    void ShowEffect()
    {
        isOver = false;
        _showTime = (float)Time.GameTime;
        widget?.SetActive(true);
        Transform.SetAsLastSibling();
        if (increase != null) increase.Value = "+" + HeroViewKit.Plain(currentPower - oldPower);
        if (total != null) total.Value = HeroViewKit.Plain(currentPower);
    }
}
