/*
 * Turns the first hostile units of the detector's list over to the caster's camp, then raises the
 * event and plays the effect. An empty area ends the cast before either.
 */
using System.Numerics;
using Game.Battle;
using Game.Core;
using Game.Data;
using Hero;
using Bus = GameEvent.Base.EventHandler;

namespace Game.BattleHeroes;

/// <summary>魅惑: up to para1 hostile units in the area change to the caster's camp.</summary>
public sealed class 魅惑技能 : BaseSkillExecute
{
    public MapSkillEffect? 魅惑;
    public 魅惑技能() : base(SkillType.魅惑) { }

    public override void SkillExecute(SkillPropertyData data)
    {
        var d = Panel.GetDetector(SkillType.魅惑, buildBelong);
        var units = this.HostileUnits(d);
        if (units.Count == 0) return;
        // Caps the count at the list's length: para1 of 5 with 3 units converts 3.
        int n = Math.Min(units.Count, data.para1);
        for (int i = 0; i < n; i++) units[i].魅惑(buildBelong);
        RangeSkillExecuteEvent(data);
        魅惑 = this.Show("魅惑", d?.GetDetrctorPos() ?? Vector3.Zero, 0.8f);
        Battle.PlaySound("魅惑");
    }
}
