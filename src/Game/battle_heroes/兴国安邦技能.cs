/*
 * Hands para1 to the target building's skillMgr, which applies the effect; the cast is reported as
 * done every time.
 */
using System.Numerics;
using Game.Battle;
using Game.Core;
using Game.Data;
using Hero;
using Bus = GameEvent.Base.EventHandler;

namespace Game.BattleHeroes;

public sealed class 兴国安邦技能 : TargetScript
{
    public 兴国安邦技能() : base(SkillType.兴国安邦) { }
    protected override bool Cast(BuildBaseMgr t, SkillPropertyData d) { t.skillMgr.兴国安邦(d.para1); return true; }
}
