using System.Numerics;
using Engine.Core;

namespace Game.Sidemodes;

/// <summary>
/// What the four super kinds share: a skill on a cooldown that counts while they fight (a random whole head start when
/// they start), fired only at a target; while it runs they are in <c>CombatSkill</c>; its end puts them back to fighting,
/// able to take damage again. A skill deals three times the soldier's attack.
/// </summary>
public abstract class SoldierSuperBase : Soldier
{
    public const float SkillDamage = 3.0f;
    public float SkillCD = 5.0f;
    public float currentSkillCDTime;
    /// <summary>The body is asleep (not pushed) while a skill holds it in place.</summary>
    public bool Sleeping { get; protected set; }
    public ISoldierSkillEffects? Effects;
    protected readonly DelayedCalls Calls = new();
    readonly IRandomSource _random;

    protected SoldierSuperBase(SoldierList list, SoldierType kind, IRandomSource random) : base(list)
    {
        m_SoldierType = kind;
        _random = random;
    }

    /// <summary>The head start's whole seconds: from <c>min</c> to <c>max</c>, both included.</summary>
    protected abstract (int Min, int Max) HeadStart { get; }
    protected virtual bool Counts(SoldierState state) => state == SoldierState.CombatAttackTarget;
    /// <summary>Tries the skill; it stays due while it cannot fire.</summary>
    protected abstract void TrySkill();
    protected abstract void RunCall(string name);

    protected static string Template(string name) => name + GameType.Type;

    protected override void Start()
    {
        var (min, max) = HeadStart;
        currentSkillCDTime = _random.Next(min, max + 1);
        base.Start();
    }

    public override void Update(float dt)
    {
        base.Update(dt);
        if (!Exists) return;
        Calls.Step(dt, RunCall);
        if (!Exists || !Counts(CurrentSoldierState)) return;
        currentSkillCDTime += dt;
        if (currentSkillCDTime >= SkillCD) TrySkill();
    }

    /// <summary>Needs a live target; fires (state <c>CombatSkill</c>, timer 0) and says so.</summary>
    protected bool SkillStart()
    {
        if (Target is not { Exists: true }) return false;
        if (CurrentSoldierState is not (SoldierState.Complete or SoldierState.Die or SoldierState.IceFreeze))
            SetSoldierState(SoldierState.CombatSkill);
        currentSkillCDTime = 0;
        return true;
    }

    public virtual void SkillEnd()
    {
        if (CurrentSoldierState is not (SoldierState.Complete or SoldierState.Die)) SetSoldierState(SoldierState.CombatAttackTarget);
        invincible = 1;
        Sleeping = false;
    }

    /// <summary>Every foe closer than <paramref name="range"/> to <paramref name="at"/> is knocked back by three times the attack.</summary>
    protected void KnockBack(Vector3 at, float range)
    {
        var damage = Attack * SkillDamage;
        foreach (var s in SuperSkills.Foes(Registry, this))
        {
            float d = Vector3.Distance(s.Position, at);
            if (d < range) s.Beatback(at, damage, d, 0);
        }
    }
}

/// <summary>The soldiers of the two other sides, as a snapshot, those still in the scene.</summary>
public static class SuperSkills
{
    public static List<Soldier> Foes(SoldierList list, Soldier self)
    {
        var foes = new List<Soldier>();
        foreach (var side in new[] { CountryType.Human, CountryType.Deity, CountryType.Demon })
            if (side != self.m_CountryType && list.GetSoldierMatchingList((int)side) is { } l)
                foes.AddRange(l.Where(s => s.Exists));
        return foes;
    }
}
