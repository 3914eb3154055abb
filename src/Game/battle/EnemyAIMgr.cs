using Game.Data;

namespace Game.Battle;

/// <summary>
/// The least a computer camp needs to play until its own decision rules arrive: every few seconds a building
/// draws one of the section's four action chances (attack a camp, take a neutral building, upgrade, reinforce)
/// and acts when it can. Every draw comes from the battle's seeded source.
/// </summary>
public sealed class EnemyAIMgr
{
    /// <summary>Fewest soldiers a building keeps before it sends any out.</summary>
    public const int MinSoldiersToSend = 8;

    readonly BuildBaseMgr _build;
    bool _deciding;
    float _wait;

    public EnemyAIMgr(BuildBaseMgr build) { _build = build; }

    public bool IsDeciding => _deciding;
    /// <summary>Decisions drawn so far.</summary>
    public int Decisions { get; private set; }

    /// <summary>Seconds between decisions of a camp: four times its <c>AIaction_rate</c>, at least one.</summary>
    float Interval
    {
        get
        {
            var ai = _build.Battle.Setup.Section.GetEnemyAIData(_build.m_Type == BuildBelong.Player ? BuildBelong.Enemy : _build.m_Type);
            float rate = ai.AIaction_rate > 0 ? ai.AIaction_rate : 1;
            return MathF.Max(1f, rate * 4) * (0.75f + 0.5f * (float)_build.Battle.Random.NextDouble());
        }
    }

    public void StartDeciding()
    {
        if (_deciding) return;
        _deciding = true;
        _wait = Interval;
    }

    public void StopDeciding() => _deciding = false;

    internal void Step(float dt)
    {
        if (!_deciding || _build.Battle.isEnd) return;
        _wait -= dt;
        if (_wait > 0) return;
        _wait += Interval;
        Decide();
    }

    void Decide()
    {
        Decisions++;
        var b = _build;
        var battle = b.Battle;
        var ai = battle.Setup.Section.GetEnemyAIData(b.m_Type == BuildBelong.Player ? BuildBelong.Enemy : b.m_Type);
        var pro = ai.AIaction_pro is { Length: >= 4 } p ? p : new[] { 0.4f, 0.3f, 0.2f, 0.1f };
        float total = pro.Take(4).Sum();
        double r = battle.Random.NextDouble() * (total > 0 ? total : 1);
        int action = 0;
        float sum = 0;
        for (; action < 3; action++) { sum += pro[action]; if (r <= sum) break; }

        if (action == 2)
        {
            if (b.IsCanUpGrade && !b.isUpGrade) { b.OnUpGradeLevel(); return; }
            action = 0;
        }
        if (!b.IsCanDispatch || b.SoldierNum < MinSoldiersToSend) return;
        BuildBaseMgr? target = action switch
        {
            0 => battle.Paths.OnEnemyAttackAI(PickRival(b), b),
            1 => battle.Paths.OnEnemyAttackAI(BuildBelong.Neutrality, b),
            _ => b.IsSoldierNumBeyondMax || b.SoldierNum >= b.maxSoldierNum ? battle.Paths.OnEnemyMoveAI(b) : null,
        };
        // Nothing neutral left to take, or no rival in reach: press the nearest hostile building instead.
        target ??= action == 1 ? battle.Paths.OnEnemyAttackAI(PickRival(b), b) : null;
        if (target == null) return;
        if (target.m_Type != b.m_Type && target.GetPower(true) > b.buildHp * 0.75f && battle.Random.NextDouble() < 0.4) return;
        battle.Paths.SetBuildPos(b.m_Type, BuildBaseMgr.OperationFor(target.m_Type) , b, target, true);
    }

    BuildBelong PickRival(BuildBaseMgr b)
    {
        var battle = b.Battle;
        var rivals = new List<BuildBelong>();
        foreach (var camp in new[] { BuildBelong.Player, BuildBelong.Enemy, BuildBelong.YellowEnemy })
            if (camp != b.m_Type && battle.Registry.OnGetBuildsByType(camp, false).Count > 0) rivals.Add(camp);
        if (rivals.Count == 0) return BuildBelong.Neutrality;
        // The player is the first rival of every computer camp.
        if (rivals.Contains(BuildBelong.Player) && battle.Random.NextDouble() < 0.7) return BuildBelong.Player;
        return rivals[battle.Random.Next(rivals.Count)];
    }
}
