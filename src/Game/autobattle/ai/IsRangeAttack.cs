using Engine.AI;
using Tessra.Scripts.Combat.Effect;
using Tessra.Scripts.Combat.Logic.Combat;

namespace Quarry.Scripts.BT;

/// <summary>For graphs written as data: does one of the agent's enabled attacks shoot from a distance?</summary>
public sealed class IsRangeAttack : ConditionNode
{
    public override bool Check()
    {
        if (Agent is not CombatContext context) return false;
        var attacks = context.AttackBehaviours;
        for (int i = 0; i < attacks.Count; i++)
            if (attacks[i].enabled && attacks[i] is RangeAttack) return true;
        return false;
    }
}
