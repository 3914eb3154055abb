using System.Numerics;
using Game.Battle;
using Game.Core;
using Game.Data;
using Hero;
using Bus = GameEvent.Base.EventHandler;

namespace Game.BattleHeroes;

/// <summary>A skill cast on the stored target building; refused without a target.</summary>
public abstract class TargetScript : TargetSkillImpact
{
    protected TargetScript(SkillType type) : base(type) { }

    public sealed override void SkillExecute(SkillPropertyData data)
    {
        if (BaseMgr is not { } target) return;
        if (Cast(target, data)) TargetSkillExecuteEvent(data);
    }

    /// <summary>Hands the effect to the target; false refuses the cast (no event, no cooldown).</summary>
    protected abstract bool Cast(BuildBaseMgr target, SkillPropertyData data);
}
