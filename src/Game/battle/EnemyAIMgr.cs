using Game.Data;

namespace Game.Battle;

/// <summary>The AI table rows a battle reads: behaviour arrays per AI level and attack weights per AI type.</summary>
public sealed class AITables
{
    public const string AITable = "AI表.csv", AttackTable = "AI攻击权重表.csv";
    static readonly EnemyAIBehavior[] Behaviours = Enum.GetValues<EnemyAIBehavior>();

    readonly Dictionary<int, AIData> _rows = new();
    readonly Dictionary<int, AIAttackWeightData> _weights = new();

    public AITables(IEnumerable<AIData> rows, IEnumerable<AIAttackWeightData> weights)
    {
        foreach (var r in rows) _rows.TryAdd(r.AILevel, r);
        foreach (var w in weights) _weights.TryAdd(w.AItype, w);
    }

    public static AITables Shipped() => new(Assets.Scripts.Expedition.ExpeditionConfig.CsvAIData,
        Assets.Scripts.Expedition.ExpeditionConfig.csvAIAttackWeightDatas);

    public IReadOnlyList<float> OnGetAIArrary(int aiLevel, EnemyAIBehavior behaviour) => _rows[aiLevel].aiPercentDict[behaviour];

    public float AttackPlayerChance(int aiType) => _weights[aiType].attackPercent[0];

    /// <summary>What keeps AI level <paramref name="level"/> from playing, naming table and row; null when it can.</summary>
    public string? Fault(int level)
    {
        if (!_rows.TryGetValue(level, out var row)) return $"{AITable} 没有 AI 等级 {level} 的行";
        foreach (var b in Behaviours)
            if (!row.aiPercentDict.TryGetValue(b, out var a) || a.Count < 4)
                return $"{AITable} AI 等级 {level} 的 {b} 少于 4 个概率";
        if (!_weights.TryGetValue(level, out var w)) return $"{AttackTable} 没有 AI 类型 {level} 的行";
        if (w.attackPercent.Count == 0) return $"{AttackTable} AI 类型 {level} 的 Weight 为空";
        return null;
    }
}

/// <summary>What one decision of a computer building did.</summary>
public enum AIAction { None, AttackCamp, AttackNeutral, Upgrade, Move }

/// <summary>
/// The decision routine and decision component of one computer building: at its camp's interval it rolls once
/// against the running sums of its action chances (attack a camp, attack a neutral building, upgrade, move), after
/// bending them by its garrison and neighbours. All rolls come from the battle's seeded source.
/// </summary>
public sealed class EnemyAIMgr
{
    /// <summary>Follow-up chances and lowest strength ratios by AI level − 1; levels 1 and 2 never follow up.</summary>
    public static readonly float[] 再次进攻中立概率 = { float.MinValue, float.MinValue, 0.2f, 0.4f, 0.7f };
    public static readonly float[] 再次进攻其他阵营概率 = { float.MinValue, float.MinValue, 0.2f, 0.4f, 0.7f };
    public static readonly float[] 再次进攻中立需要最低战力比 = { float.MaxValue, float.MaxValue, 0.25f, 0.2f, 0.15f };
    public static readonly float[] 再次进攻其他阵营需要最低战力比 = { float.MaxValue, float.MaxValue, 0.25f, 0.2f, 0.15f };

    public const float FollowUpWait = 0.5f;

    readonly BuildBaseMgr m_buildBase;
    public bool isGetAttackAI;
    /// <summary>Running sums of the current action chances.</summary>
    public float[] aiActionPro = Array.Empty<float>();

    enum Phase { Decide, FollowUp }
    bool _created, _running;
    float _wait, time;
    Phase _phase;
    BuildBaseMgr? _followTarget;
    BuildBelong _followCamp;

    public EnemyAIMgr(BuildBaseMgr build) { m_buildBase = build; }

    public SectionData sectionData => m_buildBase.Battle.Setup.Section;
    public bool IsDeciding => _running;
    /// <summary>Decisions drawn so far.</summary>
    public int Decisions { get; private set; }
    /// <summary>Further waves sent by follow-ups.</summary>
    public int FollowUps { get; private set; }
    /// <summary>Seconds between decisions (the camp's <c>AIaction_rate</c>).</summary>
    public float Interval => time;

    ExpeditionBattle Battle => m_buildBase.Battle;
    int AILevel => Battle.Setup.CampAILevel(m_buildBase.m_Type);

    /// <summary>A uniform roll in [0, 1], both ends included.</summary>
    float Roll() => Battle.Random.NextUInt() / (float)uint.MaxValue;

    /// <summary>Starts the routine, or resumes it where it stopped (a capture back by a computer camp).</summary>
    public void StartDeciding()
    {
        if (_running) return;
        _running = true;
        if (_created) return;
        _created = true;
        time = MathF.Max(0.1f, Battle.Setup.CampAI(m_buildBase.m_Type).AIaction_rate);
        ResetEnemyAIInfo();
        _phase = Phase.Decide;
        _wait = 1 + Roll();
    }

    public void StopDeciding() => _running = false;

    internal void Step(float dt)
    {
        if (!_running || Battle.isEnd) return;
        _wait -= dt;
        while (_wait <= 0 && _running && !Battle.isEnd)
        {
            if (_phase == Phase.FollowUp) FollowUp();
            else
            {
                if (Decisions > 0) ResetEnemyAIInfo();
                var done = Decide(Roll());
                float wait = time;
                if (done.camp is { } camp && CheckContinueAttack(ref wait, camp == BuildBelong.Neutrality))
                {
                    _followTarget = done.target;
                    _followCamp = camp;
                    _phase = Phase.FollowUp;
                }
                _wait += wait;
            }
        }
    }

    void FollowUp()
    {
        var b = m_buildBase;
        float wait = time;
        if (b.m_Type != _followCamp && _followTarget != null && b.IsCanDispatch
            && Battle.Paths.SetBuildPos(b.m_Type, OperationType.Attack, b, _followTarget, true))
        {
            FollowUps++;
            if (CheckContinueAttack(ref wait, _followCamp == BuildBelong.Neutrality)) { _wait += wait; return; }
        }
        _phase = Phase.Decide;
        _followTarget = null;
        _wait += wait;
    }

    /// <summary>One decision with the roll <paramref name="r"/>; returns the action and, for an attack, its target and camp.</summary>
    public (AIAction action, BuildBaseMgr? target, BuildBelong? camp) Decide(float r)
    {
        Decisions++;
        var b = m_buildBase;
        if (isGetAttackAI) isGetAttackAI = false;
        else if (!OnCheckSoldierMax()) OnCheckNearPlayer();
        if (!b.IsCanDispatch) return (AIAction.None, null, null);
        var p = aiActionPro;
        var paths = Battle.Paths;
        if (r <= p[0])
        {
            var camp = GetAttackTargetBelong();
            var target = paths.OnEnemyAttackAI(camp, b);
            if (target == null) return (AIAction.None, null, null);
            paths.SetBuildPos(b.m_Type, OperationType.Attack, b, target, true);
            return (AIAction.AttackCamp, target, camp);
        }
        if (r <= p[1])
        {
            var target = paths.OnEnemyAttackAI(BuildBelong.Neutrality, b);
            if (target == null) return (AIAction.None, null, null);
            paths.SetBuildPos(b.m_Type, OperationType.Attack, b, target, true);
            return (AIAction.AttackNeutral, target, BuildBelong.Neutrality);
        }
        if (r <= p[2])
        {
            if (!b.IsCanUpGrade || b.isUpGrade) return (AIAction.None, null, null);
            b.OnUpGradeLevel();
            // The new level's rows apply at once; the construction reloads them again when it ends.
            b.InitConfig(false);
            b.m_ModeMgr.OnSetBuildRenderer(b.m_Type, b.m_Kind, b.startLevel, false);
            return (AIAction.Upgrade, null, null);
        }
        if (r <= p[3])
        {
            var target = paths.OnEnemyMoveAI(b);
            if (target == null) return (AIAction.None, null, null);
            paths.SetBuildPos(b.m_Type, OperationType.Move, b, target, true);
            return (AIAction.Move, target, null);
        }
        return (AIAction.None, null, null);
    }

    /// <summary>The section's default chances of the building's camp, as running sums.</summary>
    public void ResetEnemyAIInfo() => OnSetaiActionPro(Battle.Setup.CampAI(m_buildBase.m_Type).AIaction_pro);

    public void OnSetaiActionPro(IReadOnlyList<float> newai)
    {
        // Fewer than four chances count the missing ones as 0.
        var padded = new float[Math.Max(4, newai.Count)];
        for (int i = 0; i < newai.Count; i++) padded[i] = newai[i];
        aiActionPro = AIData.GetCumulative(padded).ToArray();
    }

    IReadOnlyList<float> Behaviour(EnemyAIBehavior behaviour) => Battle.Setup.AI.OnGetAIArrary(AILevel, behaviour);

    /// <summary>"AIGetAttackEvent": troops were just sent against building <paramref name="no"/>.</summary>
    public void OnRescueProbabilityUp(int no)
    {
        var b = m_buildBase;
        if (b.m_Type is BuildBelong.Player or BuildBelong.Neutrality) return;
        isGetAttackAI = true;
        OnSetaiActionPro(Behaviour(no == b.No ? EnemyAIBehavior.Idle : EnemyAIBehavior.Rescue));
    }

    public bool OnCheckSoldierMax()
    {
        var b = m_buildBase;
        if (!b.IsSoldierNumBeyondMax) return false;
        OnSetaiActionPro(Behaviour(b.isMaxLevel ? EnemyAIBehavior.Dispatch : EnemyAIBehavior.Upgrade));
        return true;
    }

    public void OnCheckNearPlayer()
    {
        var b = m_buildBase;
        BuildBaseMgr? weakest = null;
        int weakestPower = int.MaxValue;
        foreach (var n in b.m_NearbyBuild)
        {
            var o = n.m_Pos;
            if (o.m_Type == b.m_Type || o.m_Type == BuildBelong.Neutrality || o.IsEmptyPoint) continue;
            int power = (int)o.GetPower(true);
            if (power < weakestPower) { weakestPower = power; weakest = o; }
        }
        if (weakest != null)
        {
            float own = b.GetPower(true);
            if (own >= 2f * weakestPower) OnSetaiActionPro(Behaviour(EnemyAIBehavior.Attack1));
            else if (own >= 1.5f * weakestPower) OnSetaiActionPro(Behaviour(EnemyAIBehavior.Attack2));
            return;
        }
        var enemies = Battle.Registry.OnGetBuildsByType(BuildBelong.Enemy, false);
        bool any = false;
        foreach (var e in enemies)
            if (e.IsSoldierNumGreaterNextLevelConsume(2) && e.m_enemyMgr != null) { e.m_enemyMgr.OnSetaiActionPro(Behaviour(EnemyAIBehavior.Upgrade)); any = true; }
        if (any) return;
        foreach (var e in enemies)
            if (e.IsSoldierNumGreaterNextLevelConsume(1.5f)) e.m_enemyMgr?.OnSetaiActionPro(Behaviour(EnemyAIBehavior.UpgradeProbabilityUp));
    }

    /// <summary>The follow-up test of arena duels: sets <paramref name="time"/> to 0.5 s when another wave goes.</summary>
    public bool CheckContinueAttack(ref float time, bool isNeutrality)
    {
        if (sectionData.SectionType != SectionType.PVP) return false;
        var b = m_buildBase;
        float a = b.GetPower(false), max = b.GetPowerMax;
        float r = Roll();
        int i = Math.Clamp(AILevel, 1, 再次进攻中立概率.Length) - 1;
        float chance = isNeutrality ? 再次进攻中立概率[i] : 再次进攻其他阵营概率[i];
        float ratio = isNeutrality ? 再次进攻中立需要最低战力比[i] : 再次进攻其他阵营需要最低战力比[i];
        if (r <= chance && max > 0 && ratio <= a / max)
        {
            time = FollowUpWait;
            return true;
        }
        return false;
    }

    /// <summary>The camp an attack goes to: the player by the attack weight, else the other computer camp.</summary>
    public BuildBelong GetAttackTargetBelong()
    {
        var own = m_buildBase.m_Type;
        bool player = Roll() < Battle.Setup.AI.AttackPlayerChance(AILevel);
        // A camp driven for the player (benches, demos) takes the enemy as its "player".
        if (own == BuildBelong.Player) return player ? BuildBelong.Enemy : BuildBelong.YellowEnemy;
        if (player) return BuildBelong.Player;
        return own == BuildBelong.Enemy ? BuildBelong.YellowEnemy : BuildBelong.Enemy;
    }
}
