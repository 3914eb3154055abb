using System.Numerics;
using Game.Battle;
using Game.Core;
using Game.Data;
using Hero;
using Bus = GameEvent.Base.EventHandler;

namespace Game.BattleHeroes;

public sealed class 空城计技能 : TargetScript
{
    public 空城计技能() : base(SkillType.空城计) { }

    protected override bool Cast(BuildBaseMgr t, SkillPropertyData d)
    {
        t.skillMgr.空城计(d.para1);
        // Hostile troops already marching on it turn back; later ones meet the empty city.
        Bus.ExecuteEvent(EventName.OnReversePath, t);
        foreach (var u in Battle.Units) if (!u.IsRemoved) u.OnReversePath(t);
        return true;
    }
}
