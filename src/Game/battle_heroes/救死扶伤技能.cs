/*
 * Hands para1 to the target building's skillMgr, which does the work; no condition here can refuse
 * the cast.
 */
using System.Numerics;
using Game.Battle;
using Game.Core;
using Game.Data;
using Hero;
using Bus = GameEvent.Base.EventHandler;

namespace Game.BattleHeroes;

public sealed class 救死扶伤技能 : TargetScript
{
    public 救死扶伤技能() : base(SkillType.救死扶伤) { }
    protected override bool Cast(BuildBaseMgr t, SkillPropertyData d) { t.skillMgr.救死扶伤(d.para1); return true; }
}
