using System.Numerics;
using Engine.Core;

namespace Game.Sidemodes;

/// <summary>
/// The archer: its skill is a volley, an arrow that flies on its own toward where the target stood; at the hit every foe
/// within 2 units of the arrow (not of the archer) takes three times the archer's attack.
/// </summary>
public class SoldierSuperTypeB : SoldierSuperBase
{
    public const float SkillCd = 5.0f, Reach = 2f, ArrowSpeed = 10f;
    public ISkillShot? _arrow;

    public SoldierSuperTypeB(SoldierList list, IRandomSource random) : base(list, SoldierType.SoldierTypeB, random) => SkillCD = SkillCd;

    protected override (int Min, int Max) HeadStart => (0, 4);
    protected override void TrySkill() => AttackRange();

    public void AttackRange()
    {
        if (!SkillStart()) return;
        var target = Target!;
        Effects?.Create(Template("AttackEffect_SoldierTypeB_"), this, Position);
        _arrow = Effects?.Shoot(Template("AttackEffect_SoldierTypeB_Arrow_"), this, Position, target.Position, ArrowSpeed * Registry.WorldScale);
        // The bow's animation lets go as the arrow reaches where the target stood.
        Calls.Invoke(nameof(SkillRange), Vector3.Distance(Position, target.Position) / (ArrowSpeed * Registry.WorldScale));
    }

    public void SkillRange()
    {
        if (CurrentSoldierState is not (SoldierState.Complete or SoldierState.Die)) SetSoldierState(SoldierState.CombatAttackTarget);
        if (_arrow == null) return;
        var at = _arrow.Position;
        var damage = Attack * SkillDamage;
        foreach (var s in SuperSkills.Foes(Registry, this))
            if (Vector3.Distance(s.Position, at) < Reach * Registry.WorldScale) s.BeAssaulted(damage, null);
        _arrow.Destroy();
        _arrow = null;
    }

    protected override void RunCall(string name)
    {
        if (name == nameof(SkillRange)) SkillRange();
    }
}
