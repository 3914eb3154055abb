using System.Numerics;
using Engine.Paths;
using Engine.Physics;
using Game.Data;

namespace Game.Battle;

/// <summary>
/// A unit that walks the roads from its sender to its target, one road after another, each in the right
/// direction: one soldier of a dispatch, or a marching hero.
/// </summary>
public abstract class ISoldierPathFinding
{
    public ExpeditionBattle Battle { get; internal set; } = null!;
    public BuildBaseMgr? m_Target;
    public BuildBaseMgr? m_Start;
    public BuildBelong m_BelongType;
    /// <summary>The camp whose list of marching soldiers holds the unit.</summary>
    public BuildBelong ListedCamp;
    public OperationType m_OperationType;
    public int curretIndex = -1;
    public List<PathCurve> m_PathList = new();
    public EndOfPathInstruction endOfPathInstruction = EndOfPathInstruction.Stop;
    public float speed = 8;
    public float power = 1;
    public float currentTime;
    public AIState State = AIState.Run;
    public bool isNeedReverse;
    public float x_Offset;
    public bool isFrozen;
    public bool isSkillTime;
    public string TeamId = "";
    public int Layer;
    public readonly SoldierAnimatorController animatorController = new();
    public readonly UnitAnimator Animator = new();
    public bool 魅惑特效, 威震特效;

    /// <summary>World position on the road (the model is drawn <see cref="x_Offset"/> to the side of it).</summary>
    public Vector3 Position;
    /// <summary>Unit direction of travel in the x/z plane.</summary>
    public Vector3 Heading = Vector3.UnitZ;
    /// <summary>Look tier 1–3 from the camp's soldier level.</summary>
    public int Tier = 1;
    public bool IsRemoved { get; internal set; }
    bool _started;
    float _frozenLeft;

    public Vector3 pos => Position;
    public float GetPower() => power;
    public BuildBelong OnGetBelong() => m_BelongType;
    public BuildBaseMgr? GetTargetBuild() => m_Target;
    public BuildBelong GetTargetBuildBelong() => m_Target?.m_Type ?? BuildBelong.None;

    public bool IsAttackEnemy =>
        m_OperationType == OperationType.Attack && m_Target != null && m_Target.m_Type != BuildBelong.Neutrality
        && m_Target.m_Type != m_BelongType && m_BelongType != BuildBelong.Neutrality;

    public abstract float GetStartSpeed();
    public abstract void UpdatePatrol();
    public abstract void OnApplyDamage(float hurtNum, bool removeForce);
    protected abstract void InitModel();

    internal void Create()
    {
        InitModel();
    }

    public void OnSetTargetPos(BuildBaseMgr build, List<PathCurve> path, BuildBelong belong, BuildBaseMgr start,
        float xOffset, OperationType operation, float power)
    {
        m_PathList = path;
        m_Target = build;
        m_Start = start;
        m_BelongType = belong;
        ListedCamp = belong;
        Layer = PhysicsLayers.NameToLayer(belong switch
        {
            BuildBelong.Player => nameof(ExpeditionLayer.PlayerSoldier),
            BuildBelong.Enemy => nameof(ExpeditionLayer.EnemySoldier),
            _ => nameof(ExpeditionLayer.YellowEnemySoldier),
        });
        m_OperationType = operation;
        x_Offset = xOffset;
        animatorController.SetAnimator(Animator);
        animatorController.SetDeadAction(OnDeadEvent);
        this.power = power;
        Position = start.Position;
        if (belong == BuildBelong.Player)
        {
            OnSetBuff();
            TrySetDiamondCardBuff();
        }
        RestGuideChange();
    }

    void RestGuideChange()
    {
        animatorController.SetSpeed(1);
        isSkillTime = false;
    }

    public void SetState(AIState state)
    {
        State = state;
        animatorController.SetAnimatorState(state);
    }

    /// <summary>March speed from the blessings (player units).</summary>
    public virtual void OnSetBuff() => speed = GetStartSpeed() * (1 + 0.7f + Battle.OnGetExtraMoveSpeed(m_BelongType));

    public virtual void TrySetDiamondCardBuff() { }

    /// <summary>Position on the current road as a fraction, reversed while walking backwards.
    /// The unit stands on the curve at <see cref="currentTime"/>, so that is its closest position.</summary>
    public float GetCurrentPathPercent()
    {
        if (curretIndex < 0 || curretIndex >= m_PathList.Count) return 0;
        var road = m_PathList[curretIndex];
        float f = road.Length <= 0 ? 1 : Math.Clamp(currentTime / road.Length, 0, 1);
        return isNeedReverse ? 1 - f : f;
    }

    public static float OnDistance(Vector3 a, Vector3 b) => Vector3.Distance(a, b);

    /// <summary>Takes the next road in the direction that starts where the unit stands.</summary>
    protected void CheckPathReverse()
    {
        var road = m_PathList[curretIndex];
        var start = road.GetPointAtDistance(0, endOfPathInstruction);
        var end = road.GetPointAtDistance(road.Length, endOfPathInstruction);
        if (OnDistance(Position, start) > OnDistance(Position, end)) { currentTime = road.Length; isNeedReverse = true; }
        else { currentTime = 0; isNeedReverse = false; }
    }

    internal void Step(float dt)
    {
        if (IsRemoved) return;
        if (!_started)
        {
            _started = true;
            UpdatePatrol();
            if (IsRemoved) return;
            SetState(AIState.Run);
            OnFirstFrame();
        }
        March(dt);
        if (!IsRemoved) AfterStep();
    }

    /// <summary>The end of the unit's first frame, once it took its first road.</summary>
    protected virtual void OnFirstFrame() { }

    /// <summary>Every frame after the march, also while the unit stands, is frozen or the battle pauses.</summary>
    protected virtual void AfterStep() { }

    void March(float dt)
    {
        if (Battle.isPauseGame || dt <= 0 || isSkillTime) return;
        Animator.Phase += dt * Animator.Speed;
        if (isFrozen)
        {
            _frozenLeft -= dt;
            if (_frozenLeft > 0) return;
            isFrozen = false;
            if (State != AIState.Die) SetState(AIState.Run);
        }
        if (State != AIState.Run) return;
        if (GetCurrentPathPercent() >= 1) { UpdatePatrol(); return; }
        var road = m_PathList[curretIndex];
        float step = speed * dt;
        currentTime += isNeedReverse ? -step : step;
        var p = road.GetPointAtDistance(currentTime, endOfPathInstruction);
        var d = p - Position;
        if (d.LengthSquared() < 1e-10f) { UpdatePatrol(); return; }
        Heading = Vector3.Normalize(d);
        Position = p;
    }

    /// <summary>Turns back to the sender along the roads already walked.</summary>
    public void ReversePath()
    {
        if (m_Start == null) return;
        m_Target = m_Start;
        isNeedReverse = !isNeedReverse;
        // Back along the current road, then the walked ones in reverse order.
        int at = Math.Clamp(curretIndex, 0, m_PathList.Count - 1);
        var back = new List<PathCurve> { m_PathList[at] };
        for (int i = at - 1; i >= 0; i--) back.Add(m_PathList[i]);
        m_PathList = back;
        curretIndex = 0;
    }

    public void OnReversePath(BuildBaseMgr build)
    {
        if (m_Target != null && m_Target.No == build.No && m_BelongType != build.m_Type) ReversePath();
    }

    public void 落雷(float hurt) => OnApplyDamage(hurt, false);

    public void 美丽冻人(float time)
    {
        isFrozen = true;
        _frozenLeft = time;
        SetState(AIState.Idle);
    }

    /// <summary>The unit changes camp and moves to the new camp's list of marching soldiers.</summary>
    public void 魅惑(BuildBelong buildBelong)
    {
        m_BelongType = buildBelong;
        魅惑特效 = true;
        Battle.Registry.MoveSoldier(this, buildBelong);
    }

    public void 威震长坂(float hurt)
    {
        OnApplyDamage(hurt, false);
        if (power > 0) { ReversePath(); 威震特效 = true; }
    }

    /// <summary>Removes the unit: back to the pool.</summary>
    public virtual void OnDeadEvent()
    {
        if (IsRemoved) return;
        IsRemoved = true;
        Battle.ReleaseUnit(this);
    }

    internal void ResetForPool()
    {
        m_Target = m_Start = null;
        m_PathList = new List<PathCurve>();
        curretIndex = -1;
        speed = 8;
        power = 1;
        currentTime = 0;
        State = AIState.Run;
        isNeedReverse = isFrozen = isSkillTime = false;
        魅惑特效 = 威震特效 = false;
        _started = false;
        IsRemoved = false;
        Heading = Vector3.UnitZ;
        Animator.SetInteger(SoldierAnimatorController.Status, 0);
    }
}

/// <summary>A soldier of a dispatch: arrives, delivers its strength through the counter cycle, or dies.</summary>
public abstract class BaseSoldierPathFinding : ISoldierPathFinding
{
    public SoldierTypeNew m_SoldierType;
    public string ModelChild = "";
    public float ModelScale = 3;

    public override void UpdatePatrol()
    {
        curretIndex++;
        if (m_PathList == null) { Engine.Log.Warning("m_PathList is null"); return; }
        if (curretIndex < m_PathList.Count) { CheckPathReverse(); return; }
        State = AIState.Idle;
        if (m_Target == null) return;
        float hurt;
        if (m_BelongType == m_Target.m_Type) hurt = power;
        else
        {
            hurt = BuildBaseMgr.GetFinalPower(m_SoldierType, m_Target.GetSoldierType(), power);
            power = hurt;
        }
        m_Target.OnApplyDamage(m_BelongType, hurt, null);
        PathArrived();
    }

    void PathArrived()
    {
        animatorController.SetSpeed(1);
        Battle.Registry.OnReduceSoldiers(this);
        Battle.Registry.OnCheckResult();
        State = AIState.Idle;
        OnDeadEvent();
    }

    public override void OnApplyDamage(float hurtNum, bool removeForce)
    {
        power -= hurtNum;
        if (power > 0) return;
        animatorController.SetSpeed(1);
        Battle.Registry.OnReduceSoldiers(this);
        Battle.Registry.OnCheckResult();
        if (!removeForce) Battle.RaiseKnockedDown(this);
        SetState(AIState.Die);
        // No death animation plays on the drawn map: the unit goes back to the pool at once.
        animatorController.OnDeadEvent();
    }

    public override void OnSetBuff()
    {
        base.OnSetBuff();
        power *= 1 + Battle.OnGetExtraAttack(m_BelongType);
    }

    public override void TrySetDiamondCardBuff()
    {
        float f = 1;
        if (Battle.Setup.MonthCard) f += 0.1f;
        if (Battle.Setup.LifetimeCard) f += 0.1f;
        power *= f;
    }
}

public sealed class InfantrySoldierPathFinding : BaseSoldierPathFinding
{
    public override float GetStartSpeed() => 5;
    protected override void InitModel() { ModelChild = "lv3"; ModelScale = 3; m_SoldierType = SoldierTypeNew.InfantrySoldier; }
}

public sealed class LancerPathFinding : BaseSoldierPathFinding
{
    public override float GetStartSpeed() => 6;
    protected override void InitModel() { ModelChild = "lv1"; ModelScale = 3; m_SoldierType = SoldierTypeNew.Lancer; }
}

public sealed class CavalryPathFinding : BaseSoldierPathFinding
{
    public override float GetStartSpeed() => 8;
    protected override void InitModel() { ModelChild = "lv2"; ModelScale = 2.5f; m_SoldierType = SoldierTypeNew.Cavalry; }
}
