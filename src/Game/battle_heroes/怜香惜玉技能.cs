/*
 * Passes para1, the fixed shield time and the caster's camp to the target building's skillMgr, and
 * reports the cast as done.
 */
using System.Numerics;
using Game.Battle;
using Game.Core;
using Game.Data;
using Hero;
using Bus = GameEvent.Base.EventHandler;

namespace Game.BattleHeroes;

public sealed class 怜香惜玉技能 : TargetScript
{
    public const float ShieldSeconds = 3;
    public 怜香惜玉技能() : base(SkillType.怜香惜玉) { }
    protected override bool Cast(BuildBaseMgr t, SkillPropertyData d) { t.skillMgr.怜香惜玉(d.para1, ShieldSeconds, buildBelong); return true; }
}
