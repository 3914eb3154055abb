using System.Numerics;
using Engine;
using Game.Battle;
using Game.Core;
using Game.Data;
using Hero;
using Bus = GameEvent.Base.EventHandler;

namespace Game.BattleHeroes;

/// <summary>
/// The skill button of one line-up hero: a tap casts an automatic skill; a drag aims a targeted skill at a
/// building or an area skill at the map (in slow motion) and casts on release. It hands its record to its
/// executor and cools down only when the executor confirms the cast.
/// </summary>
public sealed class HeroSkillCastItem : HeroSkillBase
{
    readonly ExpeditionHeroSkillPanel _panel;
    public SkillData? m_SkillData { get; }
    /// <summary>The skill's numbers at the hero's grade (none when the upgrade table has no row for it).</summary>
    public SkillPropertyData? data { get; }
    public BaseSkillExecute? skillExecute;
    public HeroData? heroData { get; }
    /// <summary>The lock cover while the hero is down.</summary>
    public bool lockObj { get; private set; }
    /// <summary>The button's rectangle in its canvas (x the left edge), handed to the tooltip.</summary>
    public Rect rect;
    bool _aiming;

    public HeroSkillCastItem(ExpeditionHeroSkillPanel panel, SkillType type, int hero) : base(panel.Battle, () => 0)
    {
        _panel = panel;
        ID = (int)type;
        heroId = hero;
        m_SkillData = SkillConfig.GetSkill(ID);
        data = panel.OnGetHeroSkillByType(type);
        heroData = HeroConfig.GetHero(hero);
        isAutoExecute = m_SkillData?.SkillExecuteType == 1;
        isRangeSkill = m_SkillData?.SkillExecuteType == 3;
        panel.SkillConfirmed += OnConfirmExecuteSkill;
    }

    public SkillType Type => (SkillType)ID;
    public override float GetCd() => data?.Cd ?? 0;

    /// <summary>Only the player's confirmed cast of this very skill starts the clock (a confirmation while cooling restarts it).</summary>
    void OnConfirmExecuteSkill(int id, BuildBelong camp)
    {
        if (camp == BuildBelong.Player && data != null && id == data.SkillId) StartCalculateCD();
    }

    protected override void AutoExecute()
    {
        if (data == null) return;
        Bus.ExecuteEvent(EventName.OnExecuteSkillTips, data.SkillId, BuildBelong.Player);
        if (skillExecute is AutoSkillExecute auto) auto.SkillExecute(data);
        else Log.Warning($"技能 {ID} 没有自动施放的执行器");
    }

    /// <summary>The drop on a building: false (nothing handed on) when the skill may not go there.</summary>
    public bool DragChooseUnitExecute(BuildBaseMgr build)
    {
        if (data == null || !ExpeditionHeroSkillPanel.IsCanExecute(Type, build.m_Type, BuildBelong.Player)) return false;
        if (Type == SkillType.兴国安邦 && (build.isMaxLevel || build.isUpGrade)) return false;
        if (skillExecute is not TargetSkillImpact target)
        {
            Log.Warning($"技能 {ID} 没有指向建筑的执行器");
            return false;
        }
        target.SetBuild(build);
        target.SkillExecute(data);
        return true;
    }

    /// <summary>The area cast: the executor reads what its detector holds.</summary>
    public void Execute()
    {
        if (data == null || skillExecute == null) return;
        skillExecute.SkillExecute(data);
    }

    public override void ExecuteShowSkillTips(bool show)
    {
        if (data != null) Bus.ExecuteEvent(EventName.OnShowSkillTips, show, data, rect);
    }

    protected override bool SetlightEffectActive(bool value) => !value || !lockObj;

    // ---- the lock while the hero is down ----

    public void HeroReviveAction(int id, float seconds)
    {
        if (id != heroId) return;
        isDeaded = true;
        lockObj = true;
    }

    public void HeroBattleAction(int id)
    {
        if (id != heroId) return;
        isDeaded = false;
        lockObj = false;
    }

    /// <summary>The tip a tap on the lock cover shows: "{hero}重伤，无法使用{skill}技能", the two marked parts in red.</summary>
    public string OnShowHeroDeadedTips() =>
        $"{heroData?.Name ?? "武将"}<color=#FF4B4B>重伤</color>，无法使用<color=#FF4B4B>{m_SkillData?.Name ?? "该"}</color>技能";

    // ---- aiming by drag ----

    bool CanAim => !isAutoExecute && !IsCd && !isDeaded && data != null && !Battle.isEnd;

    static Vector3 Aim(Vector3 p) => new(p.X, 5, p.Z);

    public void OnBeginDrag(Vector2 screen)
    {
        _aiming = CanAim;
        if (!_aiming) return;
        var hit = Battle.Raycast(screen);
        if (hit.Any && (hit.Floor || hit.Build != null)) _panel.OnUpDateStartPos(Aim(hit.Point));
    }

    public void OnDrag(Vector2 screen)
    {
        if (!_aiming || !CanAim) return;
        _panel.BeginAim(Type);
        Vector3 aim;
        if (isRangeSkill)
        {
            // The floor under the finger, even where a building stands over it.
            if (_panel.FloorRaycast(screen) is not { } floor) return;
            aim = Aim(floor);
            _panel.DetectorEnabled(true, Type, BuildBelong.Player);
            _panel.DetectorPos(aim, Type, BuildBelong.Player);
        }
        else
        {
            var hit = Battle.Raycast(screen);
            if (!hit.Any || (!hit.Floor && hit.Build == null)) return;
            aim = Aim(hit.Build?.Position ?? hit.Point);
        }
        _panel.OnUpDateArrowPos(aim);
    }

    /// <summary>The release casts over the map; whatever happens the aim ends (detector off, line cleared, normal time).</summary>
    public void OnEndDrag(Vector2 screen)
    {
        if (_aiming && CanAim)
        {
            var hit = Battle.Raycast(screen);
            if (hit.Any)
            {
                if (isRangeSkill) Execute();
                else if (hit.Build != null) DragChooseUnitExecute(hit.Build);
            }
        }
        _aiming = false;
        _panel.DetectorEnabled(false, Type, BuildBelong.Player);
        _panel.EndAim();
    }
}
