using System.Numerics;
using Game.Data;

namespace Game.Battle;

/// <summary>
/// The trigger box around a building with stationed heroes: it remembers the side the hostile troops come from and
/// for how long the heroes count as engaged, which decides when and where the hero models stand outside.
/// </summary>
public sealed class HeroDefenseRange
{
    public static readonly Vector3 BoxSize = new(12, 4, 12);
    public const float HeroDistance = 5;

    public BuildBaseMgr buildBaseManager { get; private set; } = null!;
    public Vector3 direction;
    /// <summary>Battle time of the last engagement; a range that never saw a hostile holds none.</summary>
    public double recordDirectionTime = double.NegativeInfinity;
    public float waitTime = 1.2f;
    public float angle = 30;
    /// <summary>The physics layer taken when the range starts; none for a neutral building.</summary>
    public ExpeditionLayer? Layer { get; private set; }
    readonly HashSet<ISoldierPathFinding> _inside = new();
    readonly List<ISoldierPathFinding> _left = new();

    public void SetBuildBaseManager(BuildBaseMgr building) => buildBaseManager = building;

    public Vector3 Position => buildBaseManager.Position;
    double Now => buildBaseManager.Battle.Now;

    /// <summary>Takes the layer of the building's camp at this moment.</summary>
    public void AddBoxCollider()
    {
        Layer = buildBaseManager.m_Type switch
        {
            BuildBelong.Player => ExpeditionLayer.PlayerHeroDefenseRange,
            BuildBelong.Enemy => ExpeditionLayer.EnemyHeroDefenseRange,
            BuildBelong.YellowEnemy => ExpeditionLayer.YellowEnemyHeroDefenseRange,
            _ => null,
        };
    }

    /// <summary>The layer rule: a camp's range meets the soldiers of the other camps; a neutral one meets every fighting camp.</summary>
    public bool Notices(BuildBelong soldierCamp)
    {
        if (soldierCamp == BuildBelong.Neutrality) return false;
        return Layer switch
        {
            ExpeditionLayer.PlayerHeroDefenseRange => soldierCamp != BuildBelong.Player,
            ExpeditionLayer.EnemyHeroDefenseRange => soldierCamp != BuildBelong.Enemy,
            ExpeditionLayer.YellowEnemyHeroDefenseRange => soldierCamp != BuildBelong.YellowEnemy,
            _ => true,
        };
    }

    public bool Contains(Vector3 p)
    {
        var d = p - Position;
        return MathF.Abs(d.X) <= BoxSize.X / 2 && MathF.Abs(d.Y) <= BoxSize.Y / 2 && MathF.Abs(d.Z) <= BoxSize.Z / 2;
    }

    /// <summary>The trigger pass: every noticed unit that came inside since the last pass is an arrival.</summary>
    internal void Step(List<ISoldierPathFinding> units)
    {
        _left.Clear();
        foreach (var u in _inside) if (u.IsRemoved || !Contains(u.Position)) _left.Add(u);
        foreach (var u in _left) _inside.Remove(u);
        foreach (var u in units)
            if (!u.IsRemoved && Notices(u.m_BelongType) && Contains(u.Position) && _inside.Add(u)) SaveDirection(u.Position);
    }

    /// <summary>An arrival within 30° of the remembered side renews the engagement; another side wins only after 1.2 s without one.</summary>
    public void SaveDirection(Vector3 entering)
    {
        var d = entering - Position;
        if (direction == Vector3.Zero)
        {
            direction = d;
            recordDirectionTime = Now;
            return;
        }
        float a = AngleBetween(direction, d);
        if (a < angle) recordDirectionTime = Now;
        else if (a > angle && Now - recordDirectionTime > waitTime)
        {
            direction = d;
            recordDirectionTime = Now;
        }
    }

    static float AngleBetween(Vector3 a, Vector3 b)
    {
        float la = a.Length(), lb = b.Length();
        if (la < 1e-6f || lb < 1e-6f) return 0;
        float c = Math.Clamp(Vector3.Dot(a, b) / (la * lb), -1, 1);
        return MathF.Acos(c) * 180 / MathF.PI;
    }

    public bool haveDefenseHero => Now - recordDirectionTime <= waitTime;

    public Vector3 GetHeroDefensePosition() =>
        direction == Vector3.Zero ? Position : Position + Vector3.Normalize(direction) * HeroDistance;
}

/// <summary>A hero model shown beside a building: fighting, running in after its revival, or falling.</summary>
public sealed class HeroDefenseManager
{
    public int heroID;
    public string Name = "";
    public BuildBelong Camp;
    public Vector3 Position;
    /// <summary>The model's forward axis (its rotation about the vertical axis).</summary>
    public Vector3 Forward = Vector3.UnitZ;
    /// <summary>The side it fights towards: away from its building.</summary>
    public Vector3 Front = Vector3.UnitZ;
    public float Scale = 1;
    public AIState State { get; private set; } = AIState.Idle;
    /// <summary>Seconds in the current animation state.</summary>
    public float StateAge { get; private set; }
    /// <summary>The model's animation controller; its attack effect marks the blade's flash.</summary>
    public readonly SoldierAnimatorController soldierAnimatorController = new();
    /// <summary>The animated part's event receiver, bound to the controller.</summary>
    public readonly HeroAnimatorEffect AnimatorEffect;
    /// <summary><see cref="StateAge"/> at the last attack moment, or negative before the first.</summary>
    public float AttackEffectAt { get; private set; } = -1;
    /// <summary>The attack pose swings at this rate (radians a second); its moment of contact is the swing's peak.</summary>
    public const float SwingRate = 9;

    public HeroDefenseManager()
    {
        soldierAnimatorController.SetAnimator(new UnitAnimator());
        soldierAnimatorController.攻击特效 = () => AttackEffectAt = StateAge;
        AnimatorEffect = new HeroAnimatorEffect(soldierAnimatorController);
    }

    public void SetHeroID(int id) => heroID = id;
    public int GetHeroID() => heroID;

    public void SetAnimatorState(AIState state)
    {
        State = state;
        StateAge = 0;
        AttackEffectAt = -1;
        soldierAnimatorController.SetAnimatorState(state);
    }

    /// <summary>Swings played so far in the attack pose: each one's peak is the animation's "AttackOn" moment.</summary>
    static int Swings(float age) => (int)MathF.Floor((age * SwingRate - MathF.PI / 2) / MathF.Tau) + 1;

    internal void Step(float dt)
    {
        float was = StateAge;
        StateAge += dt;
        if (State == AIState.Attack && Swings(StateAge) > Swings(was)) AnimatorEffect.OnEvent(HeroAnimatorEffect.AttackOn);
    }

    /// <summary>The right-hand axis of the model in the ground plane.</summary>
    public Vector3 Right => new(Forward.Z, 0, -Forward.X);

    /// <summary>Turns the model about the vertical axis (degrees, clockwise seen from above).</summary>
    public void Rotate(float degrees)
    {
        float r = degrees * MathF.PI / 180, c = MathF.Cos(r), s = MathF.Sin(r);
        Forward = new Vector3(Forward.X * c + Forward.Z * s, 0, -Forward.X * s + Forward.Z * c);
    }
}

/// <summary>The animated part of a hero model: hands the animation's attack moment to the model's controller.</summary>
public sealed class HeroAnimatorEffect
{
    public const string AttackOn = "AttackOn";
    public readonly SoldierAnimatorController? controller;

    public HeroAnimatorEffect(SoldierAnimatorController? controller) => this.controller = controller;

    /// <summary>Called by the model's animations; only "AttackOn" means something.</summary>
    public void OnEvent(string name)
    {
        if (name == AttackOn) controller?.PlayAttackEffect();
    }
}
