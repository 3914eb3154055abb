using System.Numerics;
using Tessra.Scripts.Combat.Character;
using Tessra.Scripts.Combat.Character.Expression.Skill;
using Tessra.Scripts.Combat.Effect;
using Tessra.Scripts.Combat.Logic.Combat;
using Unit = Tessra.Scripts.Combat.Character.Character;

namespace Quarry.Scripts.Combat;

/// <summary>A hit on a soldier spread over the attackable units around the hit point; a hit on a hero stays on it.</summary>
public sealed class AreaCauseDamage : AttackDamageCause
{
    public float damageRange;
    /// <summary>The most units hit; below 1 means no limit.</summary>
    public int soldierNum;
    public IBeSkillAttackEffectExpression? beSkillAttackEffectExpression;
    readonly List<Unit> _near = new(32);
    readonly List<Unit> _victims = new(32);

    /// <summary>When the unit starts: the knock-back effect, a repel by default.</summary>
    public void Start() => beSkillAttackEffectExpression ??= new BeRepelledBySkillExpression();

    public override void CauseDamage(Unit from, Unit? to, Damage damage, Vector3 hitPoint)
    {
        if (to == null) return;
        if (to.isHero) { to.TakeDamage(damage, from); return; }
        _near.Clear();
        CharacterUtils.GetInSphere(hitPoint, damageRange, 0, _near);
        _victims.Clear();
        foreach (var c in _near)
        {
            if (c.group == from.group || c.blood.current <= 0 || c.invincible) continue;
            _victims.Add(c);
            if (soldierNum >= 1 && _victims.Count >= soldierNum) break;
        }
        foreach (var c in _victims) c.TakeDamage(damage, from);
    }

    public bool TryAddHitExpression(Unit from, Unit? to)
    {
        if (to == null || to.isHero || to.Dead || beSkillAttackEffectExpression == null) return false;
        beSkillAttackEffectExpression.from = from;
        beSkillAttackEffectExpression.TryExecute(to);
        return true;
    }
}
