/*
 * Passes the fixed burn time, para1 as the strength argument and the caster's camp to the target
 * building's skillMgr, and reports success.
 */
using System.Numerics;
using Game.Battle;
using Game.Core;
using Game.Data;
using Hero;
using Bus = GameEvent.Base.EventHandler;

namespace Game.BattleHeroes;

public sealed class 火攻技能 : TargetScript
{
    public const float BurnSeconds = 5;
    public 火攻技能() : base(SkillType.火攻) { }
    protected override bool Cast(BuildBaseMgr t, SkillPropertyData d) { t.skillMgr.火攻(BurnSeconds, d.para1, buildBelong); return true; }
}
