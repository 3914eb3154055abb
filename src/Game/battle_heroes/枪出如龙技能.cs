/*
 * Sweeps one trigger box along x and damages the hostile units and buildings it reports. OnCreate
 * must run first, as it builds the trigger and subscribes OnEnter. SkillExecute then sets the
 * strength, places the effects and the trigger, and schedules Move, which reschedules itself each
 * fixed step until the travel ends.
 */
using System.Numerics;
using Game.Battle;
using Game.Core;
using Game.Data;
using Hero;
using Bus = GameEvent.Base.EventHandler;

namespace Game.BattleHeroes;

/// <summary>枪出如龙: a spear sweeps the band to x = −60 in 1 s; every hostile unit and building it touches takes the full strength.</summary>
public sealed class 枪出如龙技能 : BaseSkillExecute
{
    public const float EndX = -60, TravelSeconds = 1, CrackBehind = 7, DragonLead = 30, SpearWidth = 8;
    public float power;
    public ContinuousSkillTrigger? skillTrigger;
    public MapSkillEffect? 枪出如龙, 龙特效, 地裂;
    /// <summary>
    /// Number of the latest cast. Each Move closure keeps its own number and stops once a newer
    /// cast exists, so only one cast drives the shared trigger.
    /// </summary>
    int _cast;

    public 枪出如龙技能() : base(SkillType.枪出如龙) { }

    public override void OnCreate()
    {
        skillTrigger = new ContinuousSkillTrigger(Battle, SkillVolume.Box(SpearWidth, SkillDetectorMgr.BandDepth));
        skillTrigger.TriggerEvent += OnEnter;
    }

    void OnEnter(object entered)
    {
        // Removed units and empty building points are skipped. Power is not reduced by a hit, so
        // each target takes the full amount.
        if (entered is ISoldierPathFinding u && !u.IsRemoved && this.Hostile(u.m_BelongType)) u.OnApplyDamage(power, true);
        else if (entered is BuildBaseMgr b && !b.IsEmptyPoint && this.Hostile(b.m_Type)) b.OnSkillDamage(power, false, null);
    }

    public override void SkillExecute(SkillPropertyData data)
    {
        if (龙特效 != null) 龙特效.Hidden = true;
        var d = Panel.GetDetector(SkillType.枪出如龙, buildBelong);
        var at = d?.GetDetrctorPos() ?? Vector3.Zero;
        var start = d is 枪出如龙技能指引器 band ? band.GetStartPos() : new Vector3(Battle.Setup.Map.bounds.maxX + 10, at.Y, at.Z);
        // Set before the trigger is activated, because OnEnter reads this field.
        power = GetSinglePower() * data.para1;
        if (枪出如龙 != null) 枪出如龙.Hidden = true;
        var spear = 枪出如龙 = this.Show("枪", start, 0);
        var dragon = 龙特效 = this.Show("龙", start + new Vector3(-DragonLead, 0, 0), 0);
        int cast = ++_cast;
        if (skillTrigger != null)
        {
            // Inactive while it jumps to the new start, so a sweep still running from an earlier
            // cast does not drag an active box across the map.
            skillTrigger.Active = false;
            skillTrigger.Position = start;
            skillTrigger.Active = true;
        }
        double began = Battle.Now;
        void Move()
        {
            if (cast != _cast) return;
            // Progress comes from battle time, not from a step count: from x 60, after 0.5 s k is
            // 0.5 and the spear stands at x 0.
            float k = Math.Clamp((float)(Battle.Now - began) / TravelSeconds, 0, 1);
            var p = new Vector3(start.X + (EndX - start.X) * k, start.Y, start.Z);
            spear.Position = p;
            dragon.Position = p + new Vector3(-DragonLead, 0, 0);
            if (skillTrigger != null) skillTrigger.Position = p;
            if (k < 1) { Battle.After(ExpeditionBattle.FixedStep, Move); return; }
            spear.Hidden = true;
            if (skillTrigger != null) skillTrigger.Active = false;
        }
        Battle.After(ExpeditionBattle.FixedStep, Move);
        地裂 = this.Show("地裂", at + new Vector3(0, 0, -CrackBehind), 1.2f);
        RangeSkillExecuteEvent(data);
    }
}
