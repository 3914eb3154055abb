using Engine;
using Game.Battle;
using Game.Core;
using Game.Data;
using Expedition;
using Plugins.PrefUtils.Scripts;
using BusHandler = GameEvent.Base.EventHandler;

namespace UI.Guide.GameGuides;

/// <summary>The step panels of the battle tutorial, by their place in the panel template.</summary>
public enum GuideType
{
    欢迎来到铁壁远征 = 0, 先来熟悉一下玩法吧, 派遣小弟进攻, 继续派遣小弟进攻, 迷宫连续滑动, 过度一, 过度二,
    穿越剧情1, 穿越剧情2, 穿越剧情3, 穿越剧情4, 穿越剧情5, 苍天已死, 派兵镇压, 颜色代表势力, 滑动派遣士兵, 主公威武,
    滑过多个, 恭喜打败所有敌人, 苍天已死1, 为非作歹, 升级兵营描述, 升级兵营, 打败首领, 放过你, 武将出征, 见识技能,
    来势汹汹, 我来也, 逼王, 乌合之众, 支线任务, 支线任务目标,
}

/// <summary>
/// The scripted first battles: one panel at a time, advanced by the panel's button, a timer or a battle event
/// (a marked building lost, upgraded or weakened); while it runs it decides which buildings the player may
/// drag from and upgrade. Its progress lives only in the pending flags, so a battle left midway starts over.
/// </summary>
public sealed class ExpeditionSceneGuide : IBattleTutorial
{
    public const int PanelCount = 33;
    public const string 建筑死亡 = "建筑死亡", 建筑升级 = "建筑升级", 建筑血量 = "建筑血量";

    public static ExpeditionSceneGuide? Instance { get; private set; }

    readonly bool[] _active = new bool[PanelCount];
    readonly ExpeditionBattle? _battle;
    readonly Action _dead, _up, _hp;
    readonly Action<BuildBelong, BattleHero, BuildBaseMgr?> _heroDead;
    readonly List<BattleGuideTrigger> _markers = new();
    float _markerClock;
    bool _destroyed;

    int index;
    public int Index => index;
    /// <summary>The step panels, in step order.</summary>
    public IReadOnlyList<GuidePanel> m_GuideInfoList => GuidePanels.List;
    int IBattleTutorial.StepIndex => index;
    public bool heroguideOver;

    /// <summary>Shows or hides the hero skill panel (the third battle hides it until its skill step).</summary>
    public Action<bool>? ShowSkillPanel { get; set; }
    /// <summary>Step 28's strike: skill 3002 of the player aimed at an enemy building at half strength or less.</summary>
    public Action<BuildBaseMgr>? StrikeWithSkill3002 { get; set; }
    /// <summary>Runs the battle's end as a win (steps 24 and 30 take over the result screen).</summary>
    public Action? WinBattle { get; set; }
    /// <summary>Fades to black and loads the battle of the player's main level (step 18).</summary>
    public Action? OpenCover { get; set; }
    /// <summary>Raised when the step shown changes, for the view.</summary>
    public event Action? Changed;

    public ExpeditionSceneGuide(ExpeditionBattle? battle)
    {
        _battle = battle;
        Instance = this;
        _dead = OnBuildDead;
        _up = OnBuildUp;
        _hp = OnBuildHp;
        BusHandler.RegisterEvent(建筑死亡, _dead);
        BusHandler.RegisterEvent(建筑升级, _up);
        BusHandler.RegisterEvent(建筑血量, _hp);
        _heroDead = (camp, _, _) => OnHeroDead(camp);
        if (battle != null) battle.HeroDeadEvent += _heroDead;
    }

    public void Destroy()
    {
        if (_destroyed) return;
        _destroyed = true;
        BusHandler.UnregisterEvent(建筑死亡, _dead);
        BusHandler.UnregisterEvent(建筑升级, _up);
        BusHandler.UnregisterEvent(建筑血量, _hp);
        if (_battle != null) _battle.HeroDeadEvent -= _heroDead;
        if (Instance == this) Instance = null;
        if (_battle?.Tutorial == this) _battle.Tutorial = null;
    }

    static bool InList(int value) => value >= 0 && value < PanelCount;

    void SetActive(int panel, bool on)
    {
        if (!InList(panel)) throw new ArgumentOutOfRangeException(nameof(panel), panel, "引导面板不存在");
        _active[panel] = on;
        Changed?.Invoke();
    }

    public bool GetGuideActive(int value) => InList(value) && _active[value];

    /// <summary>The panel on screen, or -1.</summary>
    public int ShownPanel => index >= 0 && index < PanelCount && _active[index] ? index : -1;

    public void OnShowCurrent(int value)
    {
        if (value < index) return;
        index = value;
        SetActive(value, true);
    }

    public void OnHideNow()
    {
        if (InList(index)) SetActive(index, false);
    }

    public void OnNextGuide(int value)
    {
        if (value < index) return;
        index = value;
        SetActive(value, false);
        // The maze's steps: its hands are free at 1 and 3 and held at 2.
        if (index is >= 1 and <= 3 && CityBattle.CityBattleManager.Instance is { } maze) maze.canOperateBuild = index != 2;
        switch (index)
        {
            case 4:
                Report();
                index++;
                SetActive(index, true);
                ValueControl.IsPassCity = true;
                CityBattle.CityBattleManager.Instance?.OnOpenCover();
                break;
            case 5:
                Report();
                index++;
                CityBattle.CityMainManager.cityLevel = 0;
                CityBattle.CityBattleManager.EnterMainBattle();
                break;
            case 18:
                ExpeditionManager.PlayerFirstExpeditionFight = false;
                Report();
                index = -1;
                OpenCover?.Invoke();
                break;
            case 23:
                Report();
                break;
            case 24:
                Report();
                ExpeditionManager.PlayerSecondExpeditionFight = false;
                index = -1;
                WinBattle?.Invoke();
                break;
            case 26:
                Report();
                ExpeditionManager.PlayerThreeExpeditionFight = false;
                ServerPlayerPrefs.SetInt("GuideStep_10", 1);
                index = -1;
                ShowSkillPanel?.Invoke(true);
                GameStart();
                break;
            case 28:
                Report();
                BusHandler.ExecuteEvent(EventName.士兵主动出击事件);
                break;
            case 29:
                Report();
                GameStart();
                break;
            case 30:
                Report();
                ExpeditionManager.PlayerFourExpeditionFight = false;
                ServerPlayerPrefs.SetInt("GuideStep_17", 1);
                index = -1;
                WinBattle?.Invoke();
                break;
            case 32:
                Report();
                ExpeditionManager.BranchGuide = false;
                index = -1;
                GameStart();
                break;
            default:
                Report();
                index++;
                if (InList(index)) SetActive(index, true);
                break;
        }
        Changed?.Invoke();
    }

    void GameStart()
    {
        BusHandler.ExecuteEvent(EventName.OnGameStart);
        _battle?.Mission.StartGuided();
    }

    /// <summary>Each step is reported once per player.</summary>
    void Report()
    {
        if (ExpeditionManager.IsCompleteGuideById(index)) return;
        ExpeditionManager.OnSetGuideRecord(index);
        ExpeditionManager.OnGuideReportEvent(index, true);
    }

    // ---- battle events ----

    void OnBuildDead()
    {
        // A marker that fires once the sequence is over finds nothing to move.
        if (index < 0) return;
        if (index == 28) { Report(); OnShowCurrent(29); }
        else if (index == 25) { Report(); BusHandler.ExecuteEvent(EventName.士兵主动出击事件); heroguideOver = true; }
        else OnNextGuide(index);
    }

    /// <summary>A player hero falling in the third guided battle moves on to the skill lesson at once.</summary>
    void OnHeroDead(BuildBelong camp)
    {
        if (camp != BuildBelong.Player || _battle is not { IsThirdGuide: true } || !ExpeditionManager.PlayerThreeExpeditionFight) return;
        OnNextGuide(25);
        // The lesson needs the skill bar the third battle keeps hidden until then.
        if (index == 26) ShowSkillPanel?.Invoke(true);
    }

    void OnBuildUp()
    {
        if (index >= 0) OnNextGuide(index);
    }

    void OnBuildHp()
    {
        if (index != 28 || _battle == null) return;
        var target = _battle.Builds.FirstOrDefault(b => b.m_Type is BuildBelong.Enemy or BuildBelong.YellowEnemy
                                                         && b.GetBuildHpPercentage <= 0.5f);
        // No enemy building at half strength: the skill has no target and nothing is cast.
        if (target == null) return;
        StrikeWithSkill3002?.Invoke(target);
        BusHandler.ExecuteEvent(EventName.OnExecuteSkillTips, 3002, BuildBelong.Player);
    }

    // ---- the player's hands ----

    public bool CanOperate
    {
        get
        {
            if (index == -1) return true;
            if (index >= 0 && index <= 14) return false;
            return index switch
            {
                16 or 18 or 19 or 20 or 21 or 24 or 26 or 27 or 28 or 30 => false,
                23 => !GetGuideActive(23),
                25 => GetGuideActive(25),
                29 => !GetGuideActive(29),
                _ => true,
            };
        }
    }

    public bool CanUpGrade => index == -1 || (index >= 22 && index != 25);

    public void CheckNeedHide()
    {
        if (index is 2 or 4 or 15 or 17 or 25) OnHideNow();
    }

    public bool IsSoldierPathOver() => index == 25 && heroguideOver && !GetGuideActive(25);

    // ---- markers and timers ----

    /// <summary>Places a marker on a building; it fires its event once, polled every 0.1 s.</summary>
    public void AddMarker(BattleGuideTrigger marker) => _markers.Add(marker);
    public IReadOnlyList<BattleGuideTrigger> Markers => _markers;

    GuideAutoNextStep? _auto;

    /// <summary>Runs the markers and the shown panel's timer; the view calls it each frame.</summary>
    public void Tick(float dt)
    {
        if (_destroyed) return;
        _markerClock += dt;
        if (_markerClock >= 0.1f)
        {
            _markerClock = 0;
            foreach (var m in _markers.ToList()) m.Poll();
        }
        // The enemy's counter-march, well on its way, is the moment to show the skill.
        if (_battle != null && IsSoldierPathOver() && _battle.Units.Any(u => u.GetCurrentPathPercent() is >= 0.6f and < 0.65f))
        {
            BusHandler.ExecuteEvent(EventName.SkillTimeState, true);
            OnShowCurrent(26);
            ShowSkillPanel?.Invoke(true);
        }
        int shown = ShownPanel;
        if (shown < 0 || GuidePanels.Of(shown).AutoSeconds <= 0) { _auto = null; return; }
        if (_auto == null || (int)_auto.guideType != shown) _auto = new GuideAutoNextStep((GuideType)shown, GuidePanels.Of(shown).AutoSeconds);
        _auto.Tick(this, dt);
    }
}

/// <summary>A marker on a guided map's building: raises its event once when its condition holds.</summary>
public abstract class BattleGuideTrigger
{
    public enum TriggerType { 建筑死亡 = 0, 建筑升级 = 1, 建筑血量 = 2 }

    public TriggerType trigger;
    public readonly BuildBaseMgr build;
    public bool Enabled { get; private set; } = true;

    protected BattleGuideTrigger(BuildBaseMgr build, TriggerType trigger)
    {
        this.build = build;
        this.trigger = trigger;
    }

    protected abstract bool Holds();

    public void Poll()
    {
        if (!Enabled || !Holds()) return;
        Enabled = false;
        BusHandler.ExecuteEvent(trigger.ToString());
    }
}

public sealed class BuildDeadTrigger : BattleGuideTrigger
{
    public readonly BuildBelong buildBelong;
    public BuildDeadTrigger(BuildBaseMgr build, TriggerType trigger = TriggerType.建筑死亡) : base(build, trigger) => buildBelong = build.m_Type;
    protected override bool Holds() => build.m_Type != buildBelong;
}

public sealed class BuildHpGuideTrigger : BattleGuideTrigger
{
    public float percentage = 0.5f;
    public BuildHpGuideTrigger(BuildBaseMgr build, TriggerType trigger = TriggerType.建筑血量) : base(build, trigger) { }
    protected override bool Holds() => build.GetBuildHpPercentage <= percentage;
}

public sealed class BuildUpLevelTrigger : BattleGuideTrigger
{
    public readonly int buildlevel;
    public BuildUpLevelTrigger(BuildBaseMgr build, TriggerType trigger = TriggerType.建筑升级) : base(build, trigger) => buildlevel = build.OnGetBuildLevel();
    protected override bool Holds() => build.OnGetBuildLevel() != buildlevel && !build.isUpGrade;
}
