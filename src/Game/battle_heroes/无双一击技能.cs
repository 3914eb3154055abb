/*
 * Passes para1 and the caster's camp to the target building's skillMgr, and reports the cast as
 * done unconditionally.
 */
using System.Numerics;
using Game.Battle;
using Game.Core;
using Game.Data;
using Hero;
using Bus = GameEvent.Base.EventHandler;

namespace Game.BattleHeroes;

public sealed class 无双一击技能 : TargetScript
{
    public 无双一击技能() : base(SkillType.无双一击) { }
    protected override bool Cast(BuildBaseMgr t, SkillPropertyData d) { t.skillMgr.无双一击(d.para1, buildBelong); return true; }
}
