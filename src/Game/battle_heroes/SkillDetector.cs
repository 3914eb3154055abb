using System.Numerics;
using Game.Battle;
using Game.Data;
using Hero;

namespace Game.BattleHeroes;

/// <summary>
/// The ground shape of a skill volume: a disc of <see cref="Radius"/>, or a box of <see cref="BoxSize"/> (x by z)
/// when that is set. Buildings touch it with their 14 × 14 footprint, marching units with a small disc around
/// their model.
/// </summary>
public sealed class SkillVolume
{
    public const float BuildHalf = 7f, UnitRadius = 1.2f;
    public Vector3 Position;
    public float Radius;
    public Vector2? BoxSize;

    public static SkillVolume Disc(float radius) => new() { Radius = radius };
    public static SkillVolume Box(float x, float z) => new() { BoxSize = new Vector2(x, z) };

    /// <summary>Where a unit's model stands: beside its road point by its lateral offset.</summary>
    public static Vector2 ModelPosition(ISoldierPathFinding u)
    {
        var h = new Vector2(u.Heading.X, u.Heading.Z);
        if (h.LengthSquared() < 1e-6f) h = Vector2.UnitY;
        var right = new Vector2(h.Y, -h.X);
        return new Vector2(u.Position.X, u.Position.Z) + right * u.x_Offset;
    }

    /// <summary>The marching troop units of every camp (marching heroes are not listed: skills pass them by).</summary>
    public static void MarchingUnits(ExpeditionBattle battle, List<ISoldierPathFinding> into)
    {
        into.Clear();
        into.AddRange(battle.Registry.m_PlayerSoldiers);
        into.AddRange(battle.Registry.m_EnemySoldiers);
        into.AddRange(battle.Registry.m_YellowEnemySoldiers);
    }

    public bool Touches(BuildBaseMgr b) =>
        !b.IsEmptyPoint && TouchesBox(new Vector2(b.Position.X, b.Position.Z), new Vector2(BuildHalf));

    public bool Touches(ISoldierPathFinding u) => TouchesDisc(ModelPosition(u), UnitRadius);

    Vector2 Centre => new(Position.X, Position.Z);

    bool TouchesBox(Vector2 c, Vector2 half)
    {
        if (BoxSize is { } size)
        {
            var d = Vector2.Abs(c - Centre);
            return d.X <= half.X + size.X / 2 && d.Y <= half.Y + size.Y / 2;
        }
        var nearest = Vector2.Clamp(Centre, c - half, c + half);
        return Vector2.DistanceSquared(nearest, Centre) <= Radius * Radius;
    }

    bool TouchesDisc(Vector2 c, float r)
    {
        if (BoxSize is { } size)
        {
            var lo = Centre - size / 2;
            var nearest = Vector2.Clamp(c, lo, lo + size);
            return Vector2.DistanceSquared(nearest, c) <= r * r;
        }
        float rr = Radius + r;
        return Vector2.DistanceSquared(c, Centre) <= rr * rr;
    }
}

/// <summary>
/// The area volume of an aimed skill: while enabled it keeps, in order of entry, the buildings and the marching
/// units inside it; disabled it holds nothing. It follows what moves at every battle step.
/// </summary>
public class RangeSkillDetector
{
    public readonly List<BuildBaseMgr> buildBases = new();
    public readonly List<ISoldierPathFinding> soldierPathFindingMgrs = new();
    public readonly SkillVolume Volume;
    readonly ExpeditionBattle _battle;
    readonly List<ISoldierPathFinding> _scratch = new();
    readonly HashSet<ISoldierPathFinding> _listed = new(ReferenceEqualityComparer.Instance);

    public RangeSkillDetector(ExpeditionBattle battle, SkillVolume volume)
    {
        _battle = battle;
        Volume = volume;
        battle.Stepped += Sync;
    }

    /// <summary>Hidden when the scene starts: it collects nothing until enabled.</summary>
    public bool Enabled { get; private set; }

    public void SetEnabled(bool value)
    {
        Enabled = value;
        if (!value)
        {
            buildBases.Clear();
            soldierPathFindingMgrs.Clear();
            _listed.Clear();
        }
        else Sync();
    }

    /// <summary>Moves the volume to the point; what lies there is listed at once.</summary>
    public virtual void SetDetrctorPos(Vector3 point) => Place(point);

    /// <summary>Puts the volume at exactly this point (the placement rule of <see cref="SetDetrctorPos"/> applied).</summary>
    protected void Place(Vector3 point)
    {
        Volume.Position = point;
        Sync();
    }

    public Vector3 GetDetrctorPos() => Volume.Position;
    public List<BuildBaseMgr> GetTriggerBuilds() => buildBases;
    public List<ISoldierPathFinding> GetTriggerSoldiers() => soldierPathFindingMgrs;

    /// <summary>Entries for what came inside, removals for what left; a unit gone from the map counts as gone.</summary>
    internal void Sync()
    {
        if (!Enabled) return;
        foreach (var b in _battle.Builds)
        {
            bool inside = Volume.Touches(b), listed = buildBases.Contains(b);
            if (inside && !listed) buildBases.Add(b);
            else if (!inside && listed) buildBases.Remove(b);
        }
        // Leavers go in one pass, keeping the order of entry of those that stay.
        int kept = 0;
        for (int i = 0; i < soldierPathFindingMgrs.Count; i++)
        {
            var u = soldierPathFindingMgrs[i];
            if (u.IsRemoved || !Volume.Touches(u)) { _listed.Remove(u); continue; }
            soldierPathFindingMgrs[kept++] = u;
        }
        soldierPathFindingMgrs.RemoveRange(kept, soldierPathFindingMgrs.Count - kept);
        SkillVolume.MarchingUnits(_battle, _scratch);
        foreach (var u in _scratch)
            if (!u.IsRemoved && !_listed.Contains(u) && Volume.Touches(u))
            {
                _listed.Add(u);
                soldierPathFindingMgrs.Add(u);
            }
    }
}

public sealed class DetectorConfig
{
    public List<SkillType> SkillTypes = new();
    public RangeSkillDetector Detector = null!;
}

public sealed class DetectorData
{
    public BuildBelong BuildBelong;
    public DetectorConfig Config = new();
}

/// <summary>Finds the area detector of a camp and skill type; the list is laid out with the scene.</summary>
public sealed class SkillDetectorMgr
{
    /// <summary>Radius of the disc an aimed area skill covers, in map units.</summary>
    public const float AreaRadius = 14f;
    /// <summary>Depth of the band the sweep of 枪出如龙 covers; it spans the map's width.</summary>
    public const float BandDepth = 16f;

    public readonly List<DetectorData> detectorDatas = new();

    /// <summary>The shipped layout: for every fighting camp, one disc per area skill and the band of 枪出如龙.</summary>
    public static SkillDetectorMgr Create(ExpeditionBattle battle, Func<ExpeditionBattle, RangeSkillDetector>? band = null)
    {
        var mgr = new SkillDetectorMgr();
        var bnd = battle.Setup.Map.bounds;
        foreach (var camp in new[] { BuildBelong.Player, BuildBelong.Enemy, BuildBelong.YellowEnemy })
        {
            foreach (var type in SkillCatalogue.WithDetector(SkillDetectorShape.Disc))
                mgr.Add(camp, new RangeSkillDetector(battle, SkillVolume.Disc(AreaRadius)), type);
            foreach (var type in SkillCatalogue.WithDetector(SkillDetectorShape.Band))
            {
                var sweep = band?.Invoke(battle) ?? new RangeSkillDetector(battle, SkillVolume.Box(bnd.Width + 2 * SkillVolume.BuildHalf, BandDepth));
                mgr.Add(camp, sweep, type);
            }
        }
        return mgr;
    }

    public void Add(BuildBelong camp, RangeSkillDetector detector, params SkillType[] types) =>
        detectorDatas.Add(new DetectorData { BuildBelong = camp, Config = new DetectorConfig { SkillTypes = types.ToList(), Detector = detector } });

    public RangeSkillDetector? GetDetector(BuildBelong camp, SkillType type)
    {
        foreach (var d in detectorDatas)
            if (d.BuildBelong == camp && d.Config.SkillTypes.Contains(type)) return d.Config.Detector;
        return null;
    }

    public IEnumerable<RangeSkillDetector> All => detectorDatas.Select(d => d.Config.Detector);
}

/// <summary>
/// The knock-up: troop units killed in one battle step by a blow that leaves their bodies (落雷, 威震长坂) are
/// thrown apart from their common centre at the end of that step, and fly and fall for a moment.
/// </summary>
public sealed class SkillHitFlyEffect
{
    public const float Force = 80f;
    /// <summary>The mass the push acts on: 80 gives a body 16 map units a second of sideways speed.</summary>
    public const float BodyMass = 5f;
    public const float UpSpeed = 14f, Gravity = 40f, Drag = 2.5f;

    /// <summary>A thrown body: where it is, how it moves, what it looked like.</summary>
    public sealed class Body
    {
        public Vector2 Position;
        public Vector2 Velocity;
        public float Height, VerticalSpeed, Age;
        public BuildBelong Camp;
        public SoldierTypeNew Type;
        public int Tier;
        public bool Landed => Age > 0 && Height <= 0;
    }

    public const float BodySeconds = 1.6f;
    readonly ExpeditionBattle _battle;
    public bool canFly;
    public readonly List<Body> beHitFlyObjs = new();
    /// <summary>Bodies in the air or lying, until they fade.</summary>
    public readonly List<Body> Flying = new();

    public SkillHitFlyEffect(ExpeditionBattle battle)
    {
        _battle = battle;
        battle.UnitKnockedDown += AddBeHitFlyObj;
        battle.Stepped += EndOfStep;
    }

    /// <summary>Queues a dying unit for this step's knock-up (its look is kept: the unit itself goes back to the pool).</summary>
    public void AddBeHitFlyObj(ISoldierPathFinding unit)
    {
        if (!canFly) canFly = true;
        beHitFlyObjs.Add(new Body
        {
            Position = SkillVolume.ModelPosition(unit),
            Camp = unit.m_BelongType,
            Type = (unit as BaseSoldierPathFinding)?.m_SoldierType ?? SoldierTypeNew.InfantrySoldier,
            Tier = unit.Tier,
        });
    }

    void EndOfStep()
    {
        float dt = ExpeditionBattle.FixedStep;
        for (int i = Flying.Count - 1; i >= 0; i--)
        {
            var b = Flying[i];
            b.Age += dt;
            if (b.Age > BodySeconds) { Flying.RemoveAt(i); continue; }
            b.Position += b.Velocity * dt;
            b.Velocity *= MathF.Max(0, 1 - Drag * dt);
            if (b.Height > 0 || b.VerticalSpeed > 0)
            {
                b.VerticalSpeed -= Gravity * dt;
                b.Height = MathF.Max(0, b.Height + b.VerticalSpeed * dt);
                if (b.Height == 0) { b.VerticalSpeed = 0; b.Velocity *= 0.3f; }
            }
        }
        if (canFly) Fly();
    }

    void Fly()
    {
        var centre = Vector2.Zero;
        foreach (var b in beHitFlyObjs) centre += b.Position;
        centre /= beHitFlyObjs.Count;
        foreach (var b in beHitFlyObjs)
        {
            var d = b.Position - centre;
            // A unit alone (or at the centre) has no direction: it is not pushed.
            var dir = d.LengthSquared() < 1e-8f ? Vector2.Zero : Vector2.Normalize(d);
            b.Velocity = Force * dir / BodyMass;
            b.VerticalSpeed = dir == Vector2.Zero ? 0 : UpSpeed;
            Flying.Add(b);
        }
        beHitFlyObjs.Clear();
        canFly = false;
    }
}
