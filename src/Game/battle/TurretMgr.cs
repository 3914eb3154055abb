using System.Numerics;
using Game.Data;

namespace Game.Battle;

/// <summary>
/// The shooting of one turret: ten times a second it looks for the nearest hostile marching unit in range and,
/// when it finds one, fires a bullet and waits out its level's interval. It follows the turret's camp and level
/// as they change (capture, upgrade) and stops with the battle.
/// </summary>
public sealed class ExpeditionTurretMgr
{
    /// <summary>Range units per unit of the table's <c>attackradius</c>, and the bullet's speed.</summary>
    public const float 攻击范围 = 17f, 箭飞行速度 = 50f;
    public const float TestInterval = 0.1f;

    public readonly BuildBaseMgr m_Mgr;
    public BuildBelong m_type;
    public float time = 3, damage = 1, bulletSpeed = 1, radius;
    public Vector3 pos;
    /// <summary>The range circle shows while a target is in range.</summary>
    public bool RangeShown { get; private set; }
    public int Shots { get; private set; }

    bool _running;
    float _wait = TestInterval;
    int _level;
    BuildBelong _camp;

    public ExpeditionTurretMgr(BuildBaseMgr build) { m_Mgr = build; }

    public static float Interval(int level) => 1 - 0.15f * level;
    public static float Damage(float soldierPower, float buildValue1, int level) => soldierPower * (buildValue1 + 0.5f + 0.05f * (level - 1));
    public static float Range(float attackradius) => attackradius * 攻击范围;

    /// <summary>
    /// Configures the shooting from the turret's current camp and level and (re)starts it. The level is the one whose
    /// row the building has loaded: an upgrade raises it when its construction ends, not when it starts.
    /// </summary>
    public void InitTurret()
    {
        var b = m_Mgr;
        _camp = m_type = b.m_Type;
        _level = b.m_SectionBuild_Data.level;
        time = Interval(_level);
        pos = b.GetBuildMode().OnGetAttackPos();
        damage = Damage(b.soldierPower, b.buildPropertyData.Value1, _level);
        bulletSpeed = 箭飞行速度;
        radius = Range(b.m_SectionBuild_Data.attackradius);
        b.m_ModeMgr.OnUpdateAttackIcon(m_type);
        OpenTurretAttack();
    }

    /// <summary>Starts the routine, or resumes it where it stopped.</summary>
    public void OpenTurretAttack() => _running = true;
    public void CloseTurretAttack() => _running = false;

    internal void Step(float dt)
    {
        if (!_running) return;
        if (m_Mgr.m_Type != _camp || m_Mgr.m_SectionBuild_Data.level != _level) InitTurret();
        _wait -= dt;
        while (_wait <= 0 && _running)
        {
            var target = m_Mgr.Registry.GetNearSoldier(m_type, m_Mgr.Position, radius);
            RangeShown = target != null;
            m_Mgr.OnShowHideRange(RangeShown);
            if (target == null) { _wait += TestInterval; continue; }
            Shots++;
            m_Mgr.Battle.Fire(new TurretBullet(m_Mgr.Battle, pos, m_type, target, damage, bulletSpeed));
            // The rest of the interval, then the next test; from level 7 on every test shoots.
            _wait += MathF.Max(0, time - TestInterval) + TestInterval;
        }
    }
}

/// <summary>A turret's bullet: flies in an arc to its unit and hurts it on arrival; what is left over passes to the unit's dispatch.</summary>
public sealed class TurretBullet
{
    public const float min_distance = 2;

    readonly ExpeditionBattle _battle;
    public Vector3 Position;
    public readonly BuildBelong m_type, soliderBelong;
    public readonly ISoldierPathFinding m_soldier;
    public readonly float hurtNum, speed, distanceToTarget;
    public readonly string teamid;
    /// <summary>The bullet's look in the icon store: the shooting camp's initial and "_B" (P_B for the player).</summary>
    public readonly string IconName;
    Vector3 oldPos;
    public bool move_flag = true;
    /// <summary>Nose pitch in degrees: up to 42 at the start, level at the target.</summary>
    public float Pitch { get; private set; }
    public bool IsDone { get; private set; }
    /// <summary>Height of the drawn bolt above the ground: highest mid-flight, none at both ends.</summary>
    public float Arc { get; private set; }

    public TurretBullet(ExpeditionBattle battle, Vector3 from, BuildBelong ty, ISoldierPathFinding soldier, float hurt, float speed)
    {
        _battle = battle;
        Position = from;
        m_type = ty;
        IconName = IconFor(ty);
        m_soldier = soldier;
        soliderBelong = soldier.m_BelongType;
        hurtNum = hurt;
        this.speed = speed;
        teamid = soldier.TeamId;
        oldPos = soldier.Position;
        distanceToTarget = Vector3.Distance(from, soldier.Position);
    }

    public static string IconFor(BuildBelong camp) => camp.ToString()[0] + "_B";

    internal void Step(float dt)
    {
        if (IsDone) return;
        var s = m_soldier;
        if (s.IsRemoved) { IsDone = true; return; }
        var p = s.Position;
        // A unit that jumped or went to another dispatch: the hit step decides at once.
        if (Vector3.Distance(p, oldPos) > 2 || s.TeamId != teamid) { Hit(); return; }
        oldPos = p;
        float d = Vector3.Distance(Position, p);
        float ratio = distanceToTarget > 0 ? MathF.Min(1, d / distanceToTarget) : 0;
        Pitch = Math.Clamp(45 * ratio, -42, 42);
        Arc = 0.2f * distanceToTarget * 4 * ratio * (1 - ratio);
        if (d < min_distance) move_flag = false;
        if (d > 0) Position += (p - Position) / d * MathF.Min(speed * dt, d);
        if (!move_flag) Hit();
    }

    void Hit()
    {
        IsDone = true;
        move_flag = false;
        var s = m_soldier;
        if (s.IsRemoved) return;
        Position = s.Position;
        if (s.TeamId != teamid) return;
        float a = hurtNum, left = s.power;
        s.OnApplyDamage(hurtNum, true);
        if (a - left <= 0) return;
        var next = _battle.Registry.GetAttackSoldier(soliderBelong, teamid);
        next?.OnApplyDamage(a - left, true);
    }
}
