/*
 * Spends one strength budget on hostile units, first on those in the area at the cast and then on
 * those that enter the ice field. Both paths go through Hit and share the power field, so what the
 * cast leaves over is what the field starts with. OnCreate must have built the trigger for the
 * field to work.
 */
using System.Numerics;
using Game.Battle;
using Game.Core;
using Game.Data;
using Hero;
using Bus = GameEvent.Base.EventHandler;

namespace Game.BattleHeroes;

/// <summary>美丽冻人: the budget removes the weaker hostile units and freezes the rest; an ice field holds the same rule for 5 s.</summary>
public sealed class 美丽冻人技能 : BaseSkillExecute
{
    public const float FreezeSeconds = 5, FieldSeconds = 5, FieldOffset = 3, FieldHeight = 19.4f, FieldRadius = 16;
    public float power;
    public ContinuousSkillTrigger? skillTrigger;
    public MapSkillEffect? 美丽冻人;
    int _fieldCast;

    public 美丽冻人技能() : base(SkillType.美丽冻人) { }

    public override void OnCreate()
    {
        skillTrigger = new ContinuousSkillTrigger(Battle, SkillVolume.Disc(FieldRadius));
        skillTrigger.TriggerEvent += OnEnter;
    }

    void Hit(ISoldierPathFinding u)
    {
        float p = u.GetPower();
        // With power 100 and units of 40, 70 and 30, the first is removed, 70 exceeds the
        // remaining 60 and zeroes the budget, and both later units are frozen.
        if (p > power) { power = 0; u.美丽冻人(FreezeSeconds); }
        else { u.OnApplyDamage(p, true); power -= p; }
    }

    void OnEnter(object entered)
    {
        if (entered is ISoldierPathFinding u && !u.IsRemoved && this.Hostile(u.m_BelongType)) Hit(u);
    }

    public override void SkillExecute(SkillPropertyData data)
    {
        power = GetSinglePower() * data.para1;
        var d = Panel.GetDetector(SkillType.美丽冻人, buildBelong);
        var builds = this.HostileBuilds(d);
        var units = this.HostileUnits(d);
        if (builds.Count == 0 && units.Count == 0) return;
        foreach (var u in units) Hit(u);
        // Runs after the units, so the first building listed receives only the power they left;
        // passing it does not lower the field's budget.
        if (builds.Count > 0) builds[0].skillMgr.美丽冻人(FreezeSeconds, power);
        RangeSkillExecuteEvent(data);
        Battle.PlaySound("美丽冻人");
        var aim = d?.GetDetrctorPos() ?? Vector3.Zero;
        var at = new Vector3(aim.X + FieldOffset, FieldHeight, aim.Z + FieldOffset);
        if (美丽冻人 != null) 美丽冻人.Hidden = true;
        美丽冻人 = this.Show("冰原", at, FieldSeconds);
        int cast = ++_fieldCast;
        if (skillTrigger != null)
        {
            skillTrigger.Position = at;
            skillTrigger.Active = true;
        }
        Battle.After(FieldSeconds, () =>
        {
            // The timer of an earlier cast finds a newer number and leaves the trigger on, so a
            // recast field gets its full time.
            if (cast == _fieldCast && skillTrigger != null) skillTrigger.Active = false;
        });
    }
}
