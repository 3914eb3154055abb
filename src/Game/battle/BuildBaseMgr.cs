using System.Globalization;
using System.Numerics;
using Engine.Paths;
using Game.Battle.Maps;
using Game.Core;
using Game.Data;
using Bus = GameEvent.Base.EventHandler;

namespace Game.Battle;

/// <summary>A road that starts at a building: the building at its other end and the road's curve.</summary>
public sealed class PathInfo
{
    public BuildBaseMgr m_Pos = null!;
    public PathCurve m_Path = null!;
}

/// <summary>The heroes stationed in a building, as the damage rules see them.</summary>
public interface IStationedHeroes
{
    bool HasHero { get; }
    /// <summary>Summed current hit points.</summary>
    float Hp { get; }
    /// <summary>Offers damage; returns the part the heroes did not absorb.</summary>
    float Absorb(float hurt);
    void CancelHero();
}

/// <summary>The camp's hero bonus on its buildings.</summary>
public record struct HeroPropertyData(float Value1, float Value2, float Attack);

/// <summary>
/// One building of the battle map. Hit points are the truth of its strength; the soldier count is derived
/// as ceil(buildHp / soldierPower). Grows, decays above its limit, upgrades, dispatches and changes hands.
/// </summary>
public partial class BuildBaseMgr
{
    public ExpeditionBattle Battle { get; }
    public MapBuild Template { get; }
    public int No { get; }
    public string Name => Template.name;
    public Vector3 Position { get; }

    public BuildKind m_Kind;
    public BuildBelong m_Type;
    public int startLevel = 1;
    public int SoldierNum;
    public float buildHp;
    public readonly List<PathInfo> m_NearbyBuild = new();
    public bool isFinalityBuild;
    public OccupyClockMgr? m_OccupyClockMgr;
    public readonly List<BuildBaseMgr> dargList = new();
    public readonly List<BuildBaseMgr> dargEnemyList = new();
    public ExpeditionBuildData m_SectionBuild_Data = null!;
    public ExpeditionBuildData? m_NextLevelData;
    public float growthTime = 1.5f;
    public int maxSoldierNum = 20;
    public float debuff = 0.5f;
    public float upgradeTime = 1;
    /// <summary>Real seconds of the previous and the latest press.</summary>
    public double t1 = double.NegativeInfinity, t2 = double.NegativeInfinity;
    public Vector2 downPos;
    public bool isUpGrade;
    public bool isStartGame;
    public readonly SkillResultMgr skillMgr;
    public readonly BuffResultMgr buffMgr;
    public IStationedHeroes? m_BuildHero;
    public HeroPropertyData heroPropertyData;
    public BuildPropertyData buildPropertyData;
    public EnemyAIMgr? m_enemyMgr;
    public readonly BuildModeMgr m_ModeMgr;
    /// <summary>False once the battle has ended: no more input reaches the building.</summary>
    public bool PickEnabled { get; protected set; } = true;

    // Routines as timers: each runs its wait down and acts when it expires.
    float _growthWait, _decayWait, _buildWait;
    bool _growthArmed, _decayArmed, _routinesRunning;

    public BuildBaseMgr(ExpeditionBattle battle, MapBuild template)
    {
        Battle = battle;
        Template = template;
        No = template.No;
        Position = template.position;
        m_Kind = template.m_Kind;
        m_Type = template.m_Type;
        startLevel = Math.Max(1, template.startLevel);
        isFinalityBuild = template.isFinalityBuild;
        m_ModeMgr = new BuildModeMgr(this);
        skillMgr = new SkillResultMgr(this);
        buffMgr = new BuffResultMgr(this);
    }

    public ExpeditionBuildMgr Registry => Battle.Registry;
    public bool IsEmptyPoint => m_Kind == BuildKind.EmptyPoint;

    // ---- queries ----

    public float soldierPower => Battle.Setup.GetSoldierPower(m_Type, m_Kind);
    public float playerLowSoldierPower => Battle.Setup.GetSoldierPower(BuildBelong.Player, BuildKind.InfantryBarracks);
    public float GetEnemyLowSoldierPower(BuildBelong bl) => Battle.Setup.GetSoldierPower(bl, BuildKind.InfantryBarracks);

    public BuildBelong OnGetType() => m_Type;
    public BuildKind OnGetBuildKind() => m_Kind;
    public int OnGetBuildLevel() => startLevel;
    public int OnGetSoldierNum() => SoldierNum;
    public bool IsFinalityBuild() => isFinalityBuild;
    public BuildModeMgr GetBuildMode() => m_ModeMgr;
    public SkillResultMgr GetSkillResult() => skillMgr;
    public bool 获取是否正在升级() => isUpGrade;
    public float GetBuildRecoverySpeed() => m_SectionBuild_Data.recoveryspeed;
    public float GetHeight() => 2;
    public bool isMaxLevel => m_NextLevelData == null;
    public bool IsCanUpGrade => m_NextLevelData != null && SoldierNum >= m_SectionBuild_Data.cost;
    public bool IsSoldierNumBeyondMax => SoldierNum > maxSoldierNum + buffMgr.extraSoldierNum;
    public bool IsSoldierNumGreaterNextLevelConsume(float ratio) => m_NextLevelData != null && SoldierNum >= (int)(m_NextLevelData.cost * ratio);

    public float GetPower(bool isHaveHero) =>
        buildHp + (isHaveHero && m_BuildHero is { HasHero: true } h ? h.Hp : 0);

    public float GetPowerMax => soldierPower * maxSoldierNum;
    public float GetBuildHpPercentage => buildHp / (soldierPower * maxSoldierNum);

    public bool IsCanDispatch
    {
        get
        {
            if (skillMgr.isFrozen) return false;
            return SoldierNum > 1 || m_BuildHero is { HasHero: true } h && h.Hp > 0;
        }
    }

    /// <summary>Front line first: 0 next to another non-neutral camp, 1 next to a neutral one only, 2 among its own.</summary>
    public int GetBuildNear()
    {
        bool neutral = false;
        foreach (var p in m_NearbyBuild)
        {
            var t = p.m_Pos.m_Type;
            if (t != m_Type && t != BuildBelong.Neutrality) return (int)BuildNear.对方;
            if (t == BuildBelong.Neutrality && t != m_Type) neutral = true;
        }
        return neutral ? (int)BuildNear.中立 : (int)BuildNear.我方;
    }

    /// <summary>The troop type this building's kind sends and defends with.</summary>
    public SoldierTypeNew GetSoldierType() => m_Kind switch
    {
        BuildKind.InfantryBarracks => SoldierTypeNew.InfantrySoldier,
        BuildKind.CavalryBarracks => SoldierTypeNew.Cavalry,
        BuildKind.Turret => SoldierTypeNew.InfantrySoldier,
        BuildKind.OccupyPoint => SoldierTypeNew.Cavalry,
        BuildKind.LancerBarracks => SoldierTypeNew.Lancer,
        _ => NoSoldierType(),
    };

    SoldierTypeNew NoSoldierType()
    {
        Engine.Log.Warning("没有对应兵种");
        return SoldierTypeNew.Lancer;
    }

    // ---- lifecycle ----

    /// <summary>The building of a template: its kind's subclass (empty point, turret, a static occupy building) or the plain building.</summary>
    public static BuildBaseMgr Create(ExpeditionBattle battle, MapBuild template) => template switch
    {
        { m_Kind: BuildKind.EmptyPoint } => new EmptyBuildMgr(battle, template),
        { m_Kind: BuildKind.Turret } => new TurretBuildMgr(battle, template),
        { staticOccupy: true } => new StaticOccupyBuildMgr(battle, template),
        _ => new BuildBaseMgr(battle, template),
    };

    /// <summary>The look at scene start: the camp's, kind's and level's icon, without the change effect.</summary>
    void InitMode() => GetBuildMode().OnSetBuildRenderer(m_Type, m_Kind, startLevel, false);

    /// <summary>The scene-start step: registers, loads its rows and starts its routines in the waiting state.</summary>
    internal virtual void SceneStart()
    {
        Registry.OnAddBuild(this);
        InitConfig(true);
        InitMode();
        _routinesRunning = true;
        _growthWait = _decayWait = 0;
        _growthArmed = _decayArmed = false;
    }

    /// <summary>Configures and starts the building's shooting; only a turret shoots.</summary>
    public virtual void InitTurret() { }

    public void InitConfig(bool isstart)
    {
        m_SectionBuild_Data = Battle.Setup.GetBuild(m_Kind, startLevel)
                              ?? throw new InvalidOperationException($"远征建筑表没有建筑 {m_Kind} 的 {startLevel} 级数据");
        m_NextLevelData = Battle.Setup.GetBuild(m_Kind, startLevel + 1);
        if (m_Type is BuildBelong.Enemy or BuildBelong.Neutrality or BuildBelong.YellowEnemy or BuildBelong.Player)
        {
            heroPropertyData = m_Type == BuildBelong.Player
                ? HeroPropertyManager.GetPlayerExtra(Battle.Setup)
                : HeroPropertyManager.GetEnemyExtra(m_Type, Battle.Setup);
            buildPropertyData = new(Battle.Setup.GetBuildExtra(m_Type, m_Kind));
        }
        if (isstart)
        {
            SoldierNum = Math.Min(Template.startSoldier ?? m_SectionBuild_Data.limit, m_SectionBuild_Data.limit);
            buildHp = soldierPower * SoldierNum + MathF.Floor(heroPropertyData.Value1 * soldierPower);
        }
        growthTime = m_SectionBuild_Data.recoveryspeed;
        debuff = m_SectionBuild_Data.debuff;
        upgradeTime = m_SectionBuild_Data.upgradetime;
        maxSoldierNum = m_SectionBuild_Data.limit;
        OnInitBuildTips();
    }

    public void OnGameStart()
    {
        if (m_Type is BuildBelong.Enemy or BuildBelong.YellowEnemy || m_Type == BuildBelong.Player && Battle.Setup.AutoPlayer)
            OnEnemyAI();
        isStartGame = true;
        buffMgr.OnGameStart();
    }

    /// <summary>The computer's decisions on this building: started at battle start, resumed where they stopped on a capture back.</summary>
    void OnEnemyAI() => m_enemyMgr?.StartDeciding();

    public virtual void OnCompletedGame(bool isWin)
    {
        _routinesRunning = false;
        m_enemyMgr?.StopDeciding();
        PickEnabled = false;
    }

    /// <summary>The interval of the next grown soldier, never below 0.2 s.</summary>
    public float GrowthInterval =>
        MathF.Max(0.2f, (growthTime - buffMgr.extraGrowthTime - buffMgr.hurtGrowthTime
                         - 0.5f * (m_SectionBuild_Data.recoveryspeed - 0.2f) * buildPropertyData.Value1) * skillMgr.curseRatio);

    internal void Step(float dt)
    {
        // The look finishes its animations after the battle has ended too.
        m_ModeMgr.Step(dt);
        StepHud(dt);
        StepHeroModels(dt);
        if (!_routinesRunning) return;
        StepGrowth(dt);
        StepDecay(dt);
        StepHeroHealing(dt);
        if (isUpGrade)
        {
            _buildWait -= dt;
            if (_buildWait <= 0) FinishBuilding();
        }
        m_enemyMgr?.Step(dt);
    }

    void StepGrowth(float dt)
    {
        _growthWait -= dt;
        while (_growthWait <= 0 && _routinesRunning)
        {
            if (_growthArmed)
            {
                _growthArmed = false;
                if ((SoldierNum < maxSoldierNum + buffMgr.extraSoldierNum || skillMgr.noRestrict) && m_Kind != BuildKind.Turret)
                {
                    SoldierNum++;
                    buildHp = soldierPower * SoldierNum;
                }
            }
            if (isStartGame && skillMgr.isCanRecover) { _growthWait += GrowthInterval; _growthArmed = true; }
            else _growthWait += 0.1f;
        }
    }

    void StepDecay(float dt)
    {
        _decayWait -= dt;
        while (_decayWait <= 0 && _routinesRunning)
        {
            if (_decayArmed)
            {
                _decayArmed = false;
                if (SoldierNum > maxSoldierNum + buffMgr.extraSoldierNum && !skillMgr.noRestrict)
                {
                    float p = soldierPower;
                    buildHp -= p;
                    Bus.ExecuteEvent(EventName.OnShowHurtTips, "-" + p.ToString(CultureInfo.InvariantCulture), this);
                    Battle.RaiseTip(this, "-" + p.ToString(CultureInfo.InvariantCulture), hurt: true);
                    SoldierNum = Ceil(buildHp / p);
                }
            }
            if (isStartGame) { _decayWait += MathF.Max(0.02f, debuff); _decayArmed = true; }
            else _decayWait += 0.1f;
        }
    }

    // Hit points are sums of float strengths; a rounding crumb must not show as one more soldier.
    internal static int Ceil(float v) => (int)MathF.Ceiling(v - 1e-4f);

    // ---- upgrade ----

    /// <summary>Pays the current row's cost and starts the construction; callers check <see cref="IsCanUpGrade"/> and <see cref="isUpGrade"/>.</summary>
    public void OnUpGradeLevel()
    {
        int cost = m_SectionBuild_Data.cost;
        startLevel++;
        SoldierNum -= cost;
        buildHp = soldierPower * SoldierNum;
        OnBuilding(false);
    }

    void OnBuilding(bool isShowBlessingEffect)
    {
        Battle.PlaySound("expedition_build");
        isUpGrade = true;
        _buildWait = upgradeTime;
        m_ModeMgr.OnShowBuilding(true);
        m_ModeMgr.OnShowBlessingEffect(isShowBlessingEffect);
    }

    void FinishBuilding()
    {
        isUpGrade = false;
        InitConfig(false);
        m_ModeMgr.OnSetBuildRenderer(m_Type, m_Kind, startLevel, false);
        m_ModeMgr.OnShowUpGradeEffect();
        m_ModeMgr.OnShowBuilding(false);
        Battle.OnBuildingFinished(this);
        if (m_Type != BuildBelong.Player) return;
        ShowBuildTips("升到" + m_SectionBuild_Data.level + "级");
        int limit = m_SectionBuild_Data.limit * (int)soldierPower;
        Battle.After(0.5f, () => ShowBuildTips("兵力上限:" + Game.Core.ValueRegulate.OnIntUpCeilTransformStr(limit, true)));
    }

    void ShowBuildTips(string text)
    {
        Bus.ExecuteEvent(EventName.OnShowBuildTips, text, this);
        Battle.RaiseTip(this, text, hurt: false);
    }

    /// <summary>Raises the level by up to <paramref name="addnum"/> levels without payment.</summary>
    public void OnGetCanUpNum(int addnum, bool isShowBlessingEffect)
    {
        var row = Battle.Setup.GetBuild(m_Kind, startLevel)!;
        for (int i = 0; i < addnum; i++)
        {
            var next = Battle.Setup.GetBuild(m_Kind, row.level + 1);
            if (next == null) break;
            row = next;
        }
        upgradeTime = row.upgradetime;
        if (row.level <= m_SectionBuild_Data.level) return;
        startLevel = row.level;
        OnBuilding(isShowBlessingEffect);
    }

    public bool CanDemoteLevel() => startLevel > 1;

    public void OnDemoteLevel()
    {
        if (!CanDemoteLevel()) return;
        startLevel--;
        InitConfig(false);
        m_ModeMgr.OnSetBuildRenderer(m_Type, m_Kind, startLevel, false);
    }

    // ---- dispatch and owner ----

    /// <summary>Takes the soldiers of one dispatch out: half (all of one), none below one soldier's strength.</summary>
    public int OnDispatchMaxNum()
    {
        float p = soldierPower;
        if (buildHp / p < 1) return 0;
        int n = SoldierNum < 2 ? SoldierNum : SoldierNum / 2;
        SoldierNum -= n;
        buildHp -= p * n;
        return n;
    }

    public void ResetBuildInfo(BuildBelong bl, float power, int level)
    {
        buildHp = power;
        m_Type = bl;
        startLevel = level;
        SoldierNum = Ceil(power / soldierPower);
        if (bl == BuildBelong.Player) Battle.Blessings?.ResettingBuff(this);
        m_ModeMgr.悲歌(false);
    }

    public void ChangeBuildHp(float value) => buildHp += value;

    public void OnShowSeclectEffect(bool value) => m_ModeMgr.OnShowHideEffect(value);

    public void OnUpdateArrowPos(float x, float y, float z)
    {
        if (m_Type != BuildBelong.Player) return;
        bool self = MathF.Abs(x - Position.X) < 1e-4f && MathF.Abs(z - Position.Z) < 1e-4f;
        m_ModeMgr.OnUpDateArrowPos(x, y, z, self);
    }

    public void OnClearArrowPos() => m_ModeMgr.OnHideArrow();

    internal void StopConstruction()
    {
        if (!isUpGrade) return;
        isUpGrade = false;
        m_ModeMgr.OnShowBuilding(false);
    }

    public override string ToString() => $"{Name}#{No} {m_Type} {m_Kind} lv{startLevel} {SoldierNum}";
}
