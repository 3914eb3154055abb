using System.Numerics;
using Engine;
using Game.Battle;
using Game.Core;
using Game.Data;
using Hero;
using Bus = GameEvent.Base.EventHandler;

namespace Game.BattleHeroes;

/// <summary>What the map-wide automatic skills do to one building they reach: the building's skill receiver performs it.</summary>
public interface IMapWideSkillEffects
{
    void 白衣渡江(BuildBaseMgr build, int count, float seconds, BuildBelong camp);
    void 青龙偃月(BuildBaseMgr build, int count, BuildBelong camp);
    void 悲歌(BuildBaseMgr build, int count, float ratio, float seconds, BuildBelong camp);
    void UltimateSkill(BuildBaseMgr build, int count);
}

/// <summary>The effects as each building's skill receiver performs them.</summary>
public sealed class ReceiverSkillEffects : IMapWideSkillEffects
{
    public static readonly ReceiverSkillEffects Instance = new();
    public void 白衣渡江(BuildBaseMgr build, int count, float seconds, BuildBelong camp) => build.skillMgr.白衣渡江(count, seconds, camp);
    public void 青龙偃月(BuildBaseMgr build, int count, BuildBelong camp) => build.skillMgr.青龙偃月(count, camp);
    public void 悲歌(BuildBaseMgr build, int count, float ratio, float seconds, BuildBelong camp) => build.skillMgr.悲歌(count, ratio, seconds, camp);
    public void UltimateSkill(BuildBaseMgr build, int count) => build.skillMgr.UltimateSkill(count);
}

/// <summary>The aiming line of a dragged skill: an anchor end and a moving end; cleared, both sit at the origin.</summary>
public sealed class SkillAimLine
{
    public Vector3 StartPos, EndPos;
    public bool Shown;
}

/// <summary>
/// The battle's skill hub: one button per line-up hero's skill and the ad skill's button, the executors of the
/// three fighting camps, the area detectors and the aiming line. It answers which buildings a skill may target
/// and applies the four map-wide automatic skills when their executor announces a cast.
/// </summary>
public sealed class ExpeditionHeroSkillPanel
{
    public static ExpeditionHeroSkillPanel? Instance { get; private set; }
    static ExpeditionHeroSkillPanel() => StaticState.OnReset(() => { Instance = null; StartSkillAI = null; });

    /// <summary>Strikes of 青龙偃月 and their spacing; the ratio and length of 悲歌's curse; 白衣渡江's length.</summary>
    public const int 青龙偃月Strikes = 5;
    public const float 青龙偃月Spacing = 0.3f, 悲歌Ratio = 1.7f, 悲歌Seconds = 6f, 白衣渡江Seconds = 6f;

    /// <summary>The computer camps' skill AI, started for a section with enemy heroes (installed with the AI driver).</summary>
    public static Action<ExpeditionHeroSkillPanel, SectionData>? StartSkillAI { get; set; }

    public ExpeditionBattle Battle { get; }
    /// <summary>The hero skill buttons, in line-up order.</summary>
    public readonly List<HeroSkillCastItem> container = new();
    public MainADSkillItem mainADSkill { get; }
    /// <summary>The player's skill records: one per line-up hero (none where the table has no row), then the ad skill's.</summary>
    public readonly List<SkillPropertyData?> skillDatas = new();
    public readonly List<BaseSkillExecute> baseSkillExecutes, enemySkillExecutes, yellowSkillExecutes;
    public SkillDetectorMgr detectorMgr { get; }
    public SkillHitFlyEffect HitFly { get; }
    public readonly SkillAimLine m_ArrowMgr = new();
    /// <summary>The skill tooltip is active only when the player has hero skills.</summary>
    public bool TipsActive { get; }
    /// <summary>The skill tooltip; the battle scene enables it while it lives (when <see cref="TipsActive"/>).</summary>
    public SkillTipsMgr m_TipsMgr { get; } = new();
    /// <summary>The bar's visible body.</summary>
    public bool contentShown = true;
    public float 玩家踏浪前行移动速度, 敌人踏浪前行移动速度;
    public float 敌人悲歌移动速度 = 1, 玩家悲歌移动速度 = 1;
    public int ADSkillByNum => mainADSkill.ADSkillByNum;
    /// <summary>The skill being aimed right now: the buildings it may target mark themselves.</summary>
    public SkillType? DraggedSkill { get; private set; }
    public IMapWideSkillEffects Effects { get; set; } = ReceiverSkillEffects.Instance;
    /// <summary>The map floor's point under a screen point (the pointer ray's hit on "对象023"), or null.</summary>
    public Func<Vector2, Vector3?> FloorRaycast { get; set; }
    /// <summary>Plays a skill's sound by name.</summary>
    public Action<string> Sound { get; set; }
    /// <summary>"OnConfirmExecuteSkill": a cast went off (skill id, caster's camp).</summary>
    public event Action<int, BuildBelong>? SkillConfirmed;
    /// <summary>"OnExecuteSkillTips": the cast banner (skill id, caster's camp).</summary>
    public event Action<int, BuildBelong>? CastBanner;

    public ExpeditionHeroSkillPanel(ExpeditionBattle battle, SkillExecuteTemplate? template = null,
        Func<int, int>? heroGrade = null, Action<Action<bool>>? requestAd = null)
    {
        Battle = battle;
        Instance = this;
        FloorRaycast = screen => battle.Raycast(screen) is { Floor: true } hit ? hit.Point : null;
        Sound = battle.PlaySound;
        detectorMgr = SkillDetectorMgr.Create(battle, 枪出如龙技能指引器.Create);
        HitFly = new SkillHitFlyEffect(battle);
        // Buildings blink their "can cast" eye while a skill is dragged, as for a hero card.
        battle.CastChecks.Add((id, target, start) => Enum.IsDefined(typeof(SkillType), id) && IsCanExecute((SkillType)id, target, start));

        template ??= SkillExecuteTemplate.Shipped;
        baseSkillExecutes = template.Create(BuildBelong.Player);
        enemySkillExecutes = template.Create(BuildBelong.Enemy);
        yellowSkillExecutes = template.Create(BuildBelong.YellowEnemy);
        foreach (var e in AllExecutes) e.Panel = this;
        foreach (var e in AllExecutes) e.OnCreate();

        heroGrade ??= DefaultGrade;
        foreach (var hero in battle.PlayerHeroes)
        {
            if (HeroConfig.GetHero(hero.HeroId) is not { } row)
            {
                Log.Warning($"武将 {hero.HeroId} 不在武将表中, 没有技能按钮");
                continue;
            }
            var type = (SkillType)row.SkillId;
            skillDatas.Add(Record(row.SkillId, heroGrade(hero.HeroId)));
            container.Add(new HeroSkillCastItem(this, type, hero.HeroId) { skillExecute = GetPlayerSkillExecute(type) });
        }
        TipsActive = skillDatas.Count > 0;
        var ad = Record(MainADSkillItem.SkillId, 1);
        skillDatas.Add(ad);
        var adExecute = GetPlayerSkillExecute(SkillType.海皇之怒);
        mainADSkill = new MainADSkillItem(battle, ad?.Cd ?? 0, requestAd ?? (done => done(false)), () =>
        {
            if (ad != null) adExecute?.SkillExecute(ad);
        });

        InitEnemySkill();
        ActiveADSkill(battle.Setup.MainLevel > 4);
        battle.Completed += _ => EndAim();
    }

    /// <summary>The section's enemy heroes cast through the skill AI; a section without them builds none.</summary>
    void InitEnemySkill()
    {
        if (Battle.Setup.Section.EnemyHeros.Count > 0) StartSkillAI?.Invoke(this, Battle.Setup.Section);
    }

    /// <summary>A skill's numbers at a grade; a skill the upgrade table has no column for gets none (its button casts nothing).</summary>
    static SkillPropertyData? Record(int skillId, int grade)
    {
        try { return SkillConfig.GetSkillPropertyData(skillId, grade); }
        catch (KeyNotFoundException e)
        {
            Log.Error(e.Message);
            return null;
        }
    }

    int DefaultGrade(int heroId)
    {
        // The fourth guided battle lends hero 302 at grade 5.
        if (Battle.IsFourthGuide && heroId == 302) return 5;
        HeroManager.GetLevel(heroId, out var level, out _);
        return Math.Max(1, level.Grade);
    }

    IEnumerable<BaseSkillExecute> AllExecutes => baseSkillExecutes.Concat(enemySkillExecutes).Concat(yellowSkillExecutes);

    /// <summary>Clears the live panel when its battle scene goes.</summary>
    public void Destroy()
    {
        if (Instance == this) Instance = null;
        m_TipsMgr.Disable();
    }

    // ---- lookups ----

    public SkillPropertyData? OnGetHeroSkillByType(SkillType type) => skillDatas.FirstOrDefault(d => d != null && d.ElementId == type);

    public BaseSkillExecute? GetPlayerSkillExecute(SkillType type) => baseSkillExecutes.FirstOrDefault(e => e.GetIsCurrentSkill(type));

    public BaseSkillExecute? GetEnemySkillExecute(SkillType type, BuildBelong camp)
    {
        var list = camp switch
        {
            BuildBelong.YellowEnemy => yellowSkillExecutes,
            BuildBelong.Enemy => enemySkillExecutes,
            _ => null,
        };
        if (list == null)
        {
            Log.Error("错误的BuildBelong");
            return null;
        }
        return list.FirstOrDefault(e => e.GetIsCurrentSkill(type));
    }

    public int GetSkillExecuteTimes() => container.Sum(b => b.使用次数);

    public static bool IsAutoExecuteSkill(SkillData data) => data.SkillExecuteType == 1;
    public static bool IsRangeSkillExecute(SkillData data) => data.SkillExecuteType == 3;

    /// <summary>Which buildings a skill may be dropped on: own ones, any other ones, or none (area and map-wide skills).</summary>
    public static bool IsCanExecute(SkillType type, BuildBelong target, BuildBelong start) => SkillCatalogue.MayTarget(type, target, start);

    // ---- the aiming line and the detectors ----

    public void OnUpDateStartPos(Vector3 point) => m_ArrowMgr.StartPos = point;

    public void OnUpDateArrowPos(Vector3 point)
    {
        m_ArrowMgr.EndPos = point;
        m_ArrowMgr.Shown = true;
    }

    public void OnResetArrow()
    {
        m_ArrowMgr.StartPos = m_ArrowMgr.EndPos = Vector3.Zero;
        m_ArrowMgr.Shown = false;
    }

    public RangeSkillDetector? GetDetector(SkillType type, BuildBelong camp) => detectorMgr.GetDetector(camp, type);

    public void DetectorEnabled(bool enabled, SkillType type, BuildBelong camp) => GetDetector(type, camp)?.SetEnabled(enabled);

    public void DetectorPos(Vector3 point, SkillType type, BuildBelong camp) => GetDetector(type, camp)?.SetDetrctorPos(point);

    /// <summary>A hero of the player's went down or stood again: its skill button locks or unlocks.</summary>
    public void OnHeroRevive(int heroId, float seconds)
    {
        foreach (var b in container) b.HeroReviveAction(heroId, seconds);
    }

    public void OnHeroBattle(int heroId)
    {
        foreach (var b in container) b.HeroBattleAction(heroId);
    }

    public void ActiveADSkill(bool show) => mainADSkill.Active = show;
    public void SetEnable(bool show) => contentShown = show;

    public float OnSkillAddMoveSpeedValue(BuildBelong camp) => camp == BuildBelong.Enemy ? 敌人踏浪前行移动速度 : 玩家踏浪前行移动速度;
    public float OnGetBeautiesSkillValue(BuildBelong camp) => camp == BuildBelong.Enemy ? 敌人悲歌移动速度 : 玩家悲歌移动速度;

    /// <summary>The blessing "冷却缩减" reaches the hero skill buttons (the ad skill keeps its own cooldown).</summary>
    public void OnReduceSkillCD(float value)
    {
        foreach (var b in container) b.OnReduceSkillCD(value);
    }

    /// <summary>A skill is being aimed: slow motion and the marks on the buildings it may target.</summary>
    internal void BeginAim(SkillType type)
    {
        if (DraggedSkill != type) Bus.ExecuteEvent(EventName.SkillTimeState, true);
        DraggedSkill = type;
        Bus.ExecuteEvent(EventName.OnDragSkill, (int)type, BuildBelong.Player);
        Bus.ExecuteEvent(EventName.OnSkillTimeEnable, true);
        Battle.Clock.OnSkillTime(true);
    }

    internal void EndAim()
    {
        bool was = DraggedSkill != null;
        DraggedSkill = null;
        OnResetArrow();
        Bus.ExecuteEvent(EventName.OnEndDragSkill);
        Bus.ExecuteEvent(EventName.OnSkillTimeEnable, false);
        Battle.Clock.OnSkillTime(false);
        if (was) Bus.ExecuteEvent(EventName.SkillTimeState, false);
    }

    // ---- casts ----

    internal void OnConfirmExecuteSkill(int id, BuildBelong camp) => SkillConfirmed?.Invoke(id, camp);

    internal void RaiseCastBanner(int id, BuildBelong camp) => CastBanner?.Invoke(id, camp);

    /// <summary>Applies a map-wide automatic skill for the caster's camp, then plays its sound (the ad skill has its own).</summary>
    public void OnExecuteSkill(SkillPropertyData data, BuildBelong camp)
    {
        switch (data.ElementId)
        {
            case SkillType.白衣渡江:
                foreach (var b in Battle.Registry.OnGetBuildsByType(camp, false)) Effects.白衣渡江(b, data.para1, 白衣渡江Seconds, camp);
                break;
            case SkillType.青龙偃月:
                Strike(data.para1, camp, 1);
                break;
            case SkillType.悲歌:
                foreach (var b in Battle.Registry.GetBuildsExceptByType(camp)) Effects.悲歌(b, data.para1, 悲歌Ratio, 悲歌Seconds, camp);
                break;
            case SkillType.海皇之怒:
                // The panel's own record gives the strength, whoever casts.
                int count = OnGetHeroSkillByType(SkillType.海皇之怒)?.para1 ?? data.para1;
                foreach (var b in Battle.Registry.GetBuildsExceptByType(BuildBelong.Player)) Effects.UltimateSkill(b, count);
                break;
        }
        if (data.ElementId != SkillType.海皇之怒 && SkillCatalogue.For(data.ElementId)?.Sound is { } sound) Sound(sound);
    }

    /// <summary>One strike of 青龙偃月 on a random building of the other fighting camps; a strike that finds none passes at once.</summary>
    void Strike(int count, BuildBelong camp, int strike)
    {
        while (strike <= 青龙偃月Strikes)
        {
            var targets = Battle.Registry.GetBuildsExceptByType(camp);
            if (targets.Count > 0)
            {
                Effects.青龙偃月(targets[Battle.Random.Next(targets.Count)], count, camp);
                int next = strike + 1;
                if (next <= 青龙偃月Strikes) Battle.After(青龙偃月Spacing, () => Strike(count, camp, next));
                return;
            }
            strike++;
        }
    }
}
