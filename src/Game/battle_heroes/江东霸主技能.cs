/*
 * Refuses the cast, returning false with the target untouched, when the building cannot be
 * demoted; otherwise its skillMgr applies the effect.
 */
using System.Numerics;
using Game.Battle;
using Game.Core;
using Game.Data;
using Hero;
using Bus = GameEvent.Base.EventHandler;

namespace Game.BattleHeroes;

public sealed class 江东霸主技能 : TargetScript
{
    public 江东霸主技能() : base(SkillType.江东霸主) { }

    protected override bool Cast(BuildBaseMgr t, SkillPropertyData d)
    {
        if (!t.CanDemoteLevel()) return false;
        t.skillMgr.江东霸主();
        return true;
    }
}
