using System.Numerics;
using Engine;

namespace Game.Sidemodes;

/// <summary>
/// One battle's effects on the field: the attack effects that carry hits, the pickups' effects and the corpses. It
/// belongs to the battle's <see cref="SoldierList"/> (the sides it reaches) and is stepped with the frame. The plain
/// ways to start each attack effect are here, for every kind of soldier that fires one.
/// </summary>
public sealed class FieldEffects
{
    /// <summary>Effect names a soldier's attack may pass to <see cref="Attack"/>.</summary>
    public const string Strike = "AttackNormal", RangeStrike = "AttackNormalRange", Arrow = "AttackArrow", Magic = "AttackMagic";
    /// <summary>The impact a magic shot leaves where it lands.</summary>
    public const string MagicBurst = "MagicBomb";
    /// <summary>How high above a soldier's feet its hits land and its shots start, before the world scale.</summary>
    public const float AttackHeight = 1f;

    readonly List<FieldEffect> _live = new();

    public readonly SoldierList List;
    /// <summary>The soldiers' parent: the centre of the field, where the ice lies and from which corpses are measured.</summary>
    public Vector3 TransformSoldierParent = Vector3.Zero;
    /// <summary>The sides' bases, where an arrow rain falls: the player's at the foot, the computer sides' in the top corners.</summary>
    public Vector3 PointBottom, PointTopLeft, PointTopRight;

    /// <summary>Raised with each sound name an effect or a shot plays.</summary>
    public event Action<string>? Sound;

    public FieldEffects(SoldierList list) => List = list;

    /// <summary>Every effect on show, in the order they were made.</summary>
    public IReadOnlyList<FieldEffect> Live => _live;

    public Vector3 AttackPoint(Soldier s) => s.Position + new Vector3(0, AttackHeight * List.WorldScale, 0);
    /// <summary>Where a soldier's shots start; on this field the same point its hits land on.</summary>
    public Vector3 AttackFrom(Soldier s) => AttackPoint(s);

    public Vector3 BasePoint(CountryType side) => side switch
    {
        CountryType.Human => PointBottom,
        CountryType.Deity => PointTopLeft,
        _ => PointTopRight,
    };

    /// <summary>Puts <paramref name="effect"/> on the field under <paramref name="template"/> and starts it.</summary>
    public T Add<T>(T effect, string template) where T : FieldEffect
    {
        effect.Scene = this;
        effect.Template = template;
        _live.Add(effect);
        effect.Start();
        return effect;
    }

    internal void Play(string sound) => Sound?.Invoke(sound);

    static string Variant(string name) => name + "_" + GameType.Type;

    /// <summary>
    /// A soldier's attack-effect step: the effect named <paramref name="effectName"/> starts at the soldier's
    /// <see cref="AttackFrom"/> and carries its present attack to its target. Nothing without a live target; an
    /// unknown name is logged and hits nobody.
    /// </summary>
    public AttackEffect? Attack(Soldier from, string effectName)
    {
        if (from.Target is not { Exists: true } target) return null;
        AttackEffect? effect = effectName switch
        {
            Strike => new AttackEffectNormalAttack(),
            RangeStrike => new AttackEffectNormalAttackRange(),
            Arrow => new AttackEffectLongDistance(),
            Magic => new AttackEffectLongDistance { BombEffectName = MagicBurst },
            _ => null,
        };
        if (effect == null)
        {
            Log.Error("未知的攻击特效: " + effectName);
            return null;
        }
        Start(effect, effectName, from, target, from.Attack);
        if (from.m_SoldierType == SoldierType.SoldierTypeD) Play("Fire");
        else if (from.m_SoldierType == SoldierType.SoldierTypeB) Play("Arrow");
        return effect;
    }

    /// <summary>Any attack effect from <paramref name="from"/> to <paramref name="target"/> with a fixed <paramref name="attack"/>.</summary>
    public T Start<T>(T effect, string effectName, Soldier from, Soldier target, Unit attack) where T : AttackEffect
    {
        effect.Position = AttackFrom(from);
        Add(effect, Variant(effectName));
        effect.Apply(from, target, attack);
        return effect;
    }

    /// <summary>An instant hit on the target.</summary>
    public AttackEffectNormalAttack Hit(Soldier from, Soldier target, Unit attack) => Start(new AttackEffectNormalAttack(), Strike, from, target, attack);
    /// <summary>An instant hit on the target alone, from a ranged attacker.</summary>
    public AttackEffectNormalAttackRange RangeHit(Soldier from, Soldier target, Unit attack) => Start(new AttackEffectNormalAttackRange(), RangeStrike, from, target, attack);
    /// <summary>A lobbed shot that lands after its distance ÷ 7 seconds, leaving <paramref name="bombEffectName"/> where it lands.</summary>
    public AttackEffectLongDistance Lob(Soldier from, Soldier target, Unit attack, string bombEffectName = "") =>
        Start(new AttackEffectLongDistance { BombEffectName = bombEffectName }, Arrow, from, target, attack);

    /// <summary>The cavalry's spin around <paramref name="rider"/>, shown after 0.1 s.</summary>
    public AttackEffect_SoldierTypeC Spin(Soldier rider) =>
        Add(new AttackEffect_SoldierTypeC { Rider = rider, Position = rider.Position }, Variant("AttackEffect_SoldierTypeC"));

    /// <summary>The mage's bomb: a path to the target, the blast at the target after d ÷ 7 × 0.5 s (it deals nothing itself).</summary>
    public AttackEffect_SoldierTypeD MageBomb(Soldier mage, Soldier target)
    {
        var effect = Add(new AttackEffect_SoldierTypeD(), Variant("AttackEffect_SoldierTypeD"));
        effect.Init(mage, target);
        return effect;
    }

    /// <summary>A template that only shows for <paramref name="life"/> seconds (an impact, a blast).</summary>
    public FieldMark Mark(string template, Vector3 at, float life = FieldMark.DefaultLife) =>
        Add(new FieldMark { Position = at, Life = life }, Variant(template));

    /// <summary>The corpse marker where <paramref name="dead"/> fell.</summary>
    public DeadObject Dead(Soldier dead) =>
        Add(new DeadObject { Position = dead.Position, Forward = dead.Forward, Side = dead.m_CountryType }, DeadObject.TemplateOf(dead.m_CountryType));

    /// <summary>
    /// The soldiers of the two sides other than <paramref name="side"/> that still exist and stand strictly closer
    /// than <paramref name="radius"/> to <paramref name="at"/> on the ground, from a copy of each side's list.
    /// </summary>
    public List<Soldier> Others(CountryType side, Vector3 at, float radius)
    {
        var found = new List<Soldier>();
        for (int i = 0; i < 3; i++)
        {
            if (i == (int)side || List.GetSoldierMatchingList(i) is not { } list) continue;
            foreach (var s in list.ToArray())
                if (s.Exists && Ground(s.Position, at) < radius) found.Add(s);
        }
        return found;
    }

    public static float Ground(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));

    /// <summary>One frame: every effect's step, effects made meanwhile included; the destroyed go.</summary>
    public void Update(float dt)
    {
        for (int i = 0; i < _live.Count; i++) _live[i].Step(dt);
        _live.RemoveAll(e => e.Destroyed);
    }
}
