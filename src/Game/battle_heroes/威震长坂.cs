/*
 * Charges hostile units, in list order, against a budget of single power times para1, and hands
 * each unit the amount it was charged. With no hostile unit it ends before the event and the
 * effect.
 */
using System.Numerics;
using Game.Battle;
using Game.Core;
using Game.Data;
using Hero;
using Bus = GameEvent.Base.EventHandler;

namespace Game.BattleHeroes;

/// <summary>威震长坂: the budget kills hostile units in order; the survivors turn back.</summary>
public sealed class 威震长坂 : BaseSkillExecute
{
    public MapSkillEffect? 威震;
    public 威震长坂() : base(SkillType.威震长坂) { }

    public override void SkillExecute(SkillPropertyData data)
    {
        var d = Panel.GetDetector(SkillType.威震长坂, buildBelong);
        var units = this.HostileUnits(d);
        float budget = GetSinglePower() * data.para1;
        if (units.Count == 0) return;
        foreach (var u in units)
        {
            if (budget > 0)
            {
                float p = u.GetPower();
                // With budget 100 and powers 60, 50, 10, the first unit gets 60; 50 exceeds the 40
                // left and zeroes the budget, so the last gets 0 although it would have fitted.
                if (p <= budget) { u.威震长坂(p); budget -= p; }
                else { budget = 0; u.威震长坂(0); }
            }
            else u.威震长坂(budget);
        }
        RangeSkillExecuteEvent(data);
        威震 = this.Show("威震", d?.GetDetrctorPos() ?? Vector3.Zero, 0.8f);
    }
}
