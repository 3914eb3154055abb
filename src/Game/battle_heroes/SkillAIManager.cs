using System.Numerics;
using Assets.Scripts.Expedition;
using Engine;
using Game.Battle;
using Game.Data;
using Hero;
using UI.Hero;

namespace Game.BattleHeroes;

/// <summary>
/// The computer heroes' skill casting: one AI per enemy hero of the section, created with the skill panel and
/// started when the fight begins. Each waits its hero's time plus a random 0–2 s, rolls the skill table's
/// percentages for its camp's AI level, turns the rolled mode into a target and casts through its camp's executor.
/// </summary>
public sealed class SkillAIManager
{
    public const float AreaSettle = 0.2f;
    public static readonly Vector3 ParkedDetector = new(0, 1000, 0);

    public readonly List<BaseSkillAI> skillAIs = new();
    public readonly ExpeditionHeroSkillPanel skillPanel;
    public readonly SkillAIMethod selector;
    public ExpeditionBattle Battle => skillPanel.Battle;

    public SkillAIManager(ExpeditionHeroSkillPanel panel)
    {
        skillPanel = panel;
        selector = new SkillAIMethod(panel.Battle);
        panel.Battle.Started += OnGameStart;
    }

    /// <summary>Installs the driver: every skill panel of a section with enemy heroes builds its AIs.</summary>
    public static void Install() => ExpeditionHeroSkillPanel.StartSkillAI = (panel, section) => Create(panel, section);

    /// <summary>The AIs of the section's enemy heroes, in list order.</summary>
    public static SkillAIManager Create(ExpeditionHeroSkillPanel panel, SectionData section)
    {
        var mgr = new SkillAIManager(panel);
        foreach (var e in section.EnemyHeros) mgr.AddSkillAI(e.BuildBelong, e.HeroId, e.HeroLevel, section, mgr.selector);
        // A player side played by the computer (benches, replays) casts its heroes' skills the same way.
        if (panel.Battle.Setup.AutoPlayer)
            foreach (var h in panel.Battle.PlayerHeroes)
            {
                int grade = panel.skillDatas.FirstOrDefault(d => d != null && d.SkillId == HeroConfig.GetHero(h.HeroId)?.SkillId)?.Level ?? 1;
                mgr.AddSkillAI(BuildBelong.Player, h.HeroId, HeroLevel.Create(Math.Clamp(grade, 1, 5), 1), section, mgr.selector);
            }
        Managers.AddOrUpdate(panel.Battle, mgr);
        return mgr;
    }

    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<ExpeditionBattle, SkillAIManager> Managers = new();

    /// <summary>The battle's driver, when its panel built one.</summary>
    public static SkillAIManager? Of(ExpeditionBattle battle) => Managers.TryGetValue(battle, out var m) ? m : null;

    public BaseSkillAI? AddSkillAI(BuildBelong camp, int heroId, HeroLevel level, SectionData section, SkillAIMethod method)
    {
        if (SkillAIKinds.Of(heroId) is not { } kind)
        {
            Log.Error($"没有为该技能配置释放方式: 武将 {heroId}");
            return null;
        }
        BaseSkillAI ai = kind switch
        {
            SkillAIKind.Range => new RangeSkillAI(this, camp, heroId, level, section),
            SkillAIKind.Immediate => new ImmediateSkillAI(this, camp, heroId, level, section),
            _ => new BuildSkillAI(this, camp, heroId, level, section),
        };
        // A hero without its table rows casts nothing; the others of the section still get theirs.
        if (!ai.IsReady) return null;
        skillAIs.Add(ai);
        return ai;
    }

    public void OnGameStart()
    {
        foreach (var ai in skillAIs)
        {
            ai.OnGameStart();
            ai.StartLoop();
        }
    }

    /// <summary>
    /// An area cast: the detector goes to the point, settles 0.2 s, the skill goes off, the detector is parked off
    /// the map. It tracks the map only for the cast: parked it would hold nothing anyway, and following every
    /// marching unit for the whole battle cost more than the rest of the skills together.
    /// </summary>
    public void ExecuteRangeSkill(SkillPropertyData data, BaseSkillExecute execute, SkillData skill, Vector3 point)
    {
        var type = skill.ElementId;
        var camp = execute.buildBelong;
        skillPanel.DetectorEnabled(true, type, camp);
        skillPanel.DetectorPos(point, type, camp);
        Battle.After(AreaSettle, () =>
        {
            if (!Battle.isEnd) execute.SkillExecute(data);
            skillPanel.DetectorPos(ParkedDetector, type, camp);
            skillPanel.DetectorEnabled(false, type, camp);
        });
    }
}

/// <summary>One computer hero's skill AI: its numbers, its table row and its cast loop.</summary>
public abstract class BaseSkillAI
{
    public const float FirstWaitSpread = 2f, Tick = 0.1f;
    public readonly int heroID;
    public readonly BuildBelong buildBelong;
    public readonly int Grade;
    public readonly HeroData? heroData;
    public readonly SkillData? m_SkillData;
    public readonly SkillPropertyData? data;
    public readonly BaseSkillExecute? skillExecute;
    public readonly SectionData.EnemyAIData enemyAIData;
    public float waitTime = 5;
    public readonly List<float> aiPercents = new();
    public readonly List<int> aiModes = new();
    public bool isCd;
    public readonly SkillAIManager m_SkillAIManager;
    public SkillAIMethod m_SkillAIMethod => m_SkillAIManager.selector;
    public ExpeditionHeroSkillPanel skillPanel => m_SkillAIManager.skillPanel;
    protected ExpeditionBattle Battle => m_SkillAIManager.Battle;
    /// <summary>Casts made, for the record.</summary>
    public int Casts { get; private set; }
    bool _ended;

    protected BaseSkillAI(SkillAIManager mgr, BuildBelong camp, int heroId, HeroLevel level, SectionData section)
    {
        m_SkillAIManager = mgr;
        heroID = heroId;
        buildBelong = camp;
        Grade = level.Grade;
        heroData = HeroConfig.GetHero(heroId);
        if (heroData == null) { Log.Error($"没有找到武将 {heroId}"); return; }
        m_SkillData = SkillConfig.GetSkill(heroData.SkillId);
        data = SkillConfig.GetSkillPropertyData(heroData.SkillId, Grade);
        if (m_SkillData != null)
            skillExecute = camp == BuildBelong.Player
                ? mgr.skillPanel.GetPlayerSkillExecute(m_SkillData.ElementId)
                : mgr.skillPanel.GetEnemySkillExecute(m_SkillData.ElementId, camp);
        enemyAIData = section.GetEnemyAIData(camp);
        // A second computer camp without its own settings plays by the first one's, as does a computer-played player.
        if (camp != BuildBelong.Enemy && !section.enemyAIDatas.Any(d => d.BuildBelong == camp))
            enemyAIData = section.GetEnemyAIData(BuildBelong.Enemy);
        waitTime = heroData.skill_time * enemyAIData.wujiang_kill_AIaction_rate;
        var percents = ExpeditionConfig.GetSkillAIPercentNew(enemyAIData.wujiang_kill_AIaction_level, heroData.SkillId);
        var modes = ExpeditionConfig.GetSkillAIModeNew(enemyAIData.wujiang_kill_AIaction_level, heroData.SkillId);
        if (percents == null || modes == null) return;
        aiPercents.AddRange(AIData.GetCumulative(percents));
        aiModes.AddRange(modes);
    }

    /// <summary>Built with its rows, its skill numbers and its executor.</summary>
    public bool IsReady => data != null && m_SkillData != null && skillExecute != null && aiModes.Count == aiPercents.Count && aiModes.Count > 0;

    public virtual void OnGameStart() { }

    /// <summary>Casts for the mode on behalf of the camp; false when no cast was made.</summary>
    public abstract bool Execute(int mode, BuildBelong camp);

    /// <summary>A uniform roll in [0, 1], both ends included.</summary>
    float Roll() => Battle.Random.NextUInt() / (float)uint.MaxValue;

    /// <summary>One roll against the running sums: the first sum at least the roll picks the mode.</summary>
    public bool ExecuteSkill() => ExecuteSkill(Roll());

    public bool ExecuteSkill(float r)
    {
        for (int i = 0; i < aiPercents.Count; i++)
            if (aiPercents[i] >= r) return Execute(aiModes[i], buildBelong);
        return false;
    }

    /// <summary>The cast loop: the first wait, then roll / wait, with the cooldown after each cast.</summary>
    internal void StartLoop()
    {
        float u = Roll() * FirstWaitSpread;
        Battle.After(waitTime + u, CheckSkillCD);
    }

    void CheckSkillCD()
    {
        if (_ended || Battle.isEnd) return;
        if (Battle.Registry.IsDeadByBuildBlong(buildBelong)) { _ended = true; return; }
        if (!ExecuteSkill()) { Battle.After(waitTime, CheckSkillCD); return; }
        Casts++;
        isCd = true;
        int steps = SkillAIKinds.CooldownSteps(data!.Cd);
        Battle.After(steps * Tick, () =>
        {
            isCd = false;
            Battle.After(waitTime, CheckSkillCD);
        });
    }
}

/// <summary>An area skill aimed at the point the mode gives.</summary>
public sealed class RangeSkillAI : BaseSkillAI
{
    public RangeSkillAI(SkillAIManager mgr, BuildBelong camp, int heroId, HeroLevel level, SectionData section)
        : base(mgr, camp, heroId, level, section) { }

    public override bool Execute(int mode, BuildBelong camp)
    {
        if (mode == SkillAIModes.Hold) return false;
        if (m_SkillAIMethod.GetTransform(mode, camp) is not { } point) return false;
        m_SkillAIManager.ExecuteRangeSkill(data!, skillExecute!, m_SkillData!, point.Position);
        return true;
    }
}

/// <summary>A skill without a target: only `SkillAIModes.Instant` casts.</summary>
public sealed class ImmediateSkillAI : BaseSkillAI
{
    public ImmediateSkillAI(SkillAIManager mgr, BuildBelong camp, int heroId, HeroLevel level, SectionData section)
        : base(mgr, camp, heroId, level, section) { }

    public override bool Execute(int mode, BuildBelong camp)
    {
        if (mode != SkillAIModes.Instant) return false;
        skillExecute!.SkillExecute(data!);
        return true;
    }
}

/// <summary>A skill aimed at the building the mode gives.</summary>
public sealed class BuildSkillAI : BaseSkillAI
{
    public BuildSkillAI(SkillAIManager mgr, BuildBelong camp, int heroId, HeroLevel level, SectionData section)
        : base(mgr, camp, heroId, level, section) { }

    public override bool Execute(int mode, BuildBelong camp)
    {
        if (mode == SkillAIModes.Hold) return false;
        if (m_SkillAIMethod.GetBuildBaseMgr(mode, camp) is not { } build) return false;
        if (skillExecute is TargetSkillImpact target) target.SetBuild(build);
        skillExecute!.SkillExecute(data!);
        return true;
    }
}
