/*
 * Applies the effects of skills that are dropped on a building or aimed at an area. SkillExecute
 * is the entry point: building scripts pass through TargetScript to their Cast, while area scripts
 * ask Panel for their camp's detector and act on the hostile units and buildings it lists. A cast
 * that goes through raises TargetSkillExecuteEvent or RangeSkillExecuteEvent; a refused one
 * returns before that. Longer effects reschedule themselves with Battle.After. Visuals, remaining
 * power and cast counters live in the script instance, so successive casts share them. Scripts
 * with a ContinuousSkillTrigger build it in OnCreate, and without it the lasting part of the skill
 * is skipped.
 */
using System.Numerics;
using Game.Battle;
using Game.Core;
using Game.Data;
using Hero;
using Bus = GameEvent.Base.EventHandler;

namespace Game.BattleHeroes;

/// <summary>What the skill scripts share: the camp test, the detector of their skill and the map visuals.</summary>
static class ScriptHelp
{
    /// <summary>
    /// Compares camps only, with no notion of allies: Enemy and YellowEnemy are hostile to each
    /// other as well as to Player.
    /// </summary>
    public static bool Hostile(this BaseSkillExecute e, BuildBelong camp) => camp != e.buildBelong;

    /// <summary>
    /// Builds a new list in the detector's order of entry, so element 0 is the hostile building
    /// that has been listed longest. A null detector gives an empty list, which callers read as
    /// nothing to hit.
    /// </summary>
    public static List<BuildBaseMgr> HostileBuilds(this BaseSkillExecute e, RangeSkillDetector? d) =>
        d == null ? new() : d.GetTriggerBuilds().Where(b => !b.IsEmptyPoint && e.Hostile(b.m_Type)).ToList();

    /// <summary>
    /// The detector refreshes its list only when it syncs, so a unit removed since then may still
    /// be in it; hence the IsRemoved test. The copy lets callers kill or convert units while
    /// looping, and its order decides who uses up a budget first.
    /// </summary>
    public static List<ISoldierPathFinding> HostileUnits(this BaseSkillExecute e, RangeSkillDetector? d) =>
        d == null ? new() : d.GetTriggerSoldiers().Where(u => !u.IsRemoved && e.Hostile(u.m_BelongType)).ToList();

    /// <summary>
    /// Tags the visual with the caster's camp and returns it, so that a script can move it or hide
    /// it before its time is up.
    /// </summary>
    public static MapSkillEffect Show(this BaseSkillExecute e, string kind, Vector3 at, float seconds) =>
        SkillVisuals.For(e.Battle).Show(kind, at, seconds, e.buildBelong);
}

/// <summary>A skill cast on the stored target building; refused without a target.</summary>
public abstract class TargetScript : TargetSkillImpact
{
    protected TargetScript(SkillType type) : base(type) { }

    /// <summary>
    /// Sealed so that each building script shares the same frame: target check, Cast, then the
    /// event. Cast comes first because its result decides whether the event is raised at all.
    /// </summary>
    public sealed override void SkillExecute(SkillPropertyData data)
    {
        if (BaseMgr is not { } target) return;
        if (Cast(target, data)) TargetSkillExecuteEvent(data);
    }

    /// <summary>Hands the effect to the target; false refuses the cast (no event, no cooldown).</summary>
    protected abstract bool Cast(BuildBaseMgr target, SkillPropertyData data);
}

/// <summary>
/// The effect is held by the target's skillMgr, not by this script. Cast does not compare camps;
/// the restriction to own buildings is the Own rule of its row in SkillCatalogue.
/// </summary>
public sealed class 怜香惜玉技能 : TargetScript
{
    public const float ShieldSeconds = 3;
    public 怜香惜玉技能() : base(SkillType.怜香惜玉) { }
    protected override bool Cast(BuildBaseMgr t, SkillPropertyData d) { t.skillMgr.怜香惜玉(d.para1, ShieldSeconds, buildBelong); return true; }
}

public sealed class 救死扶伤技能 : TargetScript
{
    public 救死扶伤技能() : base(SkillType.救死扶伤) { }
    protected override bool Cast(BuildBaseMgr t, SkillPropertyData d) { t.skillMgr.救死扶伤(d.para1); return true; }
}

public sealed class 兴国安邦技能 : TargetScript
{
    public 兴国安邦技能() : base(SkillType.兴国安邦) { }
    protected override bool Cast(BuildBaseMgr t, SkillPropertyData d) { t.skillMgr.兴国安邦(d.para1); return true; }
}

public sealed class 火攻技能 : TargetScript
{
    public const float BurnSeconds = 5;
    public 火攻技能() : base(SkillType.火攻) { }
    /// <summary>
    /// The duration comes before para1 here, the reverse of the order 怜香惜玉 takes.
    /// </summary>
    protected override bool Cast(BuildBaseMgr t, SkillPropertyData d) { t.skillMgr.火攻(BurnSeconds, d.para1, buildBelong); return true; }
}

public sealed class 无双一击技能 : TargetScript
{
    public 无双一击技能() : base(SkillType.无双一击) { }
    protected override bool Cast(BuildBaseMgr t, SkillPropertyData d) { t.skillMgr.无双一击(d.para1, buildBelong); return true; }
}

public sealed class 空城计技能 : TargetScript
{
    public 空城计技能() : base(SkillType.空城计) { }

    protected override bool Cast(BuildBaseMgr t, SkillPropertyData d)
    {
        t.skillMgr.空城计(d.para1);
        // Hostile troops already marching on it turn back; later ones meet the empty city.
        Bus.ExecuteEvent(EventName.OnReversePath, t);
        // Only removed units are skipped. Camp and destination are not tested here; the building
        // is passed along so that OnReversePath knows which one is meant.
        foreach (var u in Battle.Units) if (!u.IsRemoved) u.OnReversePath(t);
        return true;
    }
}

public sealed class 江东霸主技能 : TargetScript
{
    public 江东霸主技能() : base(SkillType.江东霸主) { }

    protected override bool Cast(BuildBaseMgr t, SkillPropertyData d)
    {
        // Tested before anything is changed, so a building that cannot lose a level refuses the
        // cast without a trace.
        if (!t.CanDemoteLevel()) return false;
        t.skillMgr.江东霸主();
        return true;
    }
}

/// <summary>
/// 残暴: every own building gives a fifth of its garrison; the charge, the drained total times para1 / 100, flies
/// from a random own building to the target 0.5 s later and bursts on it.
/// </summary>
public sealed class 残暴技能 : TargetScript
{
    /// <summary>
    /// Charge and burst share HideAfterLaunch: 0.7 s of flight leaves 1.5 − 0.7 = 0.8 s for the
    /// burst. FlightSeconds must stay below HideAfterLaunch or no time is left for it.
    /// </summary>
    public const float DrainPercent = 20, Height = 7, LaunchDelay = 0.5f, FlightSeconds = 0.7f, HideAfterLaunch = 1.5f;
    /// <summary>
    /// Filled during Cast but read only when the charge lands, about 1.2 s later (0.5 s delay plus
    /// 0.7 s flight).
    /// </summary>
    public float totalPower;
    public MapSkillEffect? 残暴飞行, 残暴爆炸;

    public 残暴技能() : base(SkillType.残暴) { }

    protected override bool Cast(BuildBaseMgr target, SkillPropertyData d)
    {
        // The field outlives a cast, so the sum has to start from zero. Buildings yielding 10, 6
        // and 4 with para1 at 150 give 20 × 1.5 = 30. The garrisons pay now, before the charge is
        // launched.
        totalPower = 0;
        foreach (var b in Battle.Registry.OnGetBuildsByType(buildBelong, false)) totalPower += b.skillMgr.残暴充能(DrainPercent);
        // A fraction: a whole-number para1 / 100 made every value below 100 worth nothing.
        totalPower *= d.para1 / 100f;
        Battle.PlaySound("残暴");
        Battle.After(LaunchDelay, () => Launch(target));
        return true;
    }

    void Launch(BuildBaseMgr target)
    {
        // A camp that holds no building by now launches from the target itself.
        var from = Battle.Registry.OnGetRandomNumBuildsByType(buildBelong, 1).FirstOrDefault() ?? target;
        var start = from.Position + new Vector3(0, Height, 0);
        var end = target.Position + new Vector3(0, Height, 0);
        // Hiding an earlier charge also cancels it: its Fly loop stops on Hidden and never reaches
        // the damage call.
        if (残暴飞行 != null) 残暴飞行.Hidden = true;
        var flight = this.Show("残暴飞行", start, HideAfterLaunch);
        残暴飞行 = flight;
        double launched = Battle.Now;
        void Fly()
        {
            if (flight.Hidden) return;
            // Progress comes from battle time, not from a count of steps: 0.35 s after launch k is
            // 0.5. The clamp makes the last position exactly the end point.
            float k = Math.Clamp((float)(Battle.Now - launched) / FlightSeconds, 0, 1);
            flight.Position = Vector3.Lerp(start, end, k);
            if (k < 1) { Battle.After(ExpeditionBattle.FixedStep, Fly); return; }
            flight.Hidden = true;
            残暴爆炸 = this.Show("残暴爆炸", end, HideAfterLaunch - FlightSeconds);
            target.skillMgr.残暴(totalPower);
        }
        Battle.After(ExpeditionBattle.FixedStep, Fly);
    }
}

/// <summary>落雷: a budget of soldiers' strength kills hostile units in the area in order, then strikes a hostile building with what is left.</summary>
public sealed class 落雷技能 : BaseSkillExecute
{
    public const float VisualSeconds = 1;
    public static readonly Vector3 GuidePoint = new(20, 5, -16);
    public MapSkillEffect? 天雷;

    public 落雷技能() : base(SkillType.落雷) { }

    public override void SkillExecute(SkillPropertyData data)
    {
        var d = Panel.GetDetector(SkillType.落雷, buildBelong);
        var builds = this.HostileBuilds(d);
        var units = this.HostileUnits(d);
        // A missing detector yields two empty lists, so that case ends here too, with no event,
        // visual or sound.
        if (builds.Count == 0 && units.Count == 0) return;
        if (Battle.IsThirdGuide && ExpeditionManager.PlayerThreeExpeditionFight)
        {
            // This guide battle ignores both budget and area. The list is copied because the blow
            // may take units out of the registry during the loop.
            foreach (var u in Battle.Registry.GetEnemySoldiers().ToList()) u.落雷(9999999);
            // Must come before the visual is shown below, which reads its place from the detector.
            d?.SetDetrctorPos(GuidePoint);
        }
        else
        {
            // With a budget of 50 and units of 20, 20 and 30, the first two take their full power,
            // leaving 10; the third exceeds that, gets a blow of 0 and ends the budget. Without
            // the third unit, the remaining 10 would go to the building.
            float budget = GetSinglePower() * data.para1;
            foreach (var u in units)
            {
                if (budget <= 0) break;
                float p = u.GetPower();
                if (p > budget) { budget = 0; u.落雷(0); }
                else { u.落雷(p); budget -= p; }
            }
            if (budget > 0 && builds.Count > 0) builds[0].skillMgr.ThunderResult(budget);
        }
        RangeSkillExecuteEvent(data);
        if (天雷 != null) 天雷.Hidden = true;
        天雷 = this.Show("天雷", d?.GetDetrctorPos() ?? Vector3.Zero, VisualSeconds);
        Battle.PlaySound("落雷");
    }
}

/// <summary>美丽冻人: the budget removes the weaker hostile units and freezes the rest; an ice field holds the same rule for 5 s.</summary>
public sealed class 美丽冻人技能 : BaseSkillExecute
{
    public const float FreezeSeconds = 5, FieldSeconds = 5, FieldOffset = 3, FieldHeight = 19.4f, FieldRadius = 16;
    /// <summary>
    /// What is left of the cast's budget. The field keeps spending it on units that enter later;
    /// once it is 0, entrants with any strength are only frozen.
    /// </summary>
    public float power;
    public ContinuousSkillTrigger? skillTrigger;
    public MapSkillEffect? 美丽冻人;
    int _fieldCast;

    public 美丽冻人技能() : base(SkillType.美丽冻人) { }

    /// <summary>
    /// The trigger needs Battle, which the constructor is not given. One trigger serves all casts,
    /// so OnEnter is subscribed once.
    /// </summary>
    public override void OnCreate()
    {
        skillTrigger = new ContinuousSkillTrigger(Battle, SkillVolume.Disc(FieldRadius));
        skillTrigger.TriggerEvent += OnEnter;
    }

    /// <summary>
    /// The first unit stronger than the remaining power empties it, so weaker ones after it freeze
    /// too. With 50 against 20, 40 and 10: the 20 is removed, leaving 30, then the 40 and the 10
    /// are both frozen. A unit exactly equal to the remainder is removed.
    /// </summary>
    void Hit(ISoldierPathFinding u)
    {
        float p = u.GetPower();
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
        if (builds.Count > 0) builds[0].skillMgr.美丽冻人(FreezeSeconds, power);
        RangeSkillExecuteEvent(data);
        Battle.PlaySound("美丽冻人");
        var aim = d?.GetDetrctorPos() ?? Vector3.Zero;
        // Visual and trigger share this point, 3 units from the aim in both x and z. SkillVolume
        // tests only x and z, so the height does not change what is touched.
        var at = new Vector3(aim.X + FieldOffset, FieldHeight, aim.Z + FieldOffset);
        if (美丽冻人 != null) 美丽冻人.Hidden = true;
        美丽冻人 = this.Show("冰原", at, FieldSeconds);
        // Lets each timer recognise its own field. If casts come at 0 s and 3 s, the timer at 5 s
        // sees a newer number and leaves the field on; the one at 8 s ends it.
        int cast = ++_fieldCast;
        if (skillTrigger != null)
        {
            skillTrigger.Position = at;
            skillTrigger.Active = true;
        }
        Battle.After(FieldSeconds, () =>
        {
            if (cast == _fieldCast && skillTrigger != null) skillTrigger.Active = false;
        });
    }
}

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
        // Those who entered the area first are taken first: with 7 units and para1 at 5, the last
        // two to enter keep their camp.
        int n = Math.Min(units.Count, data.para1);
        for (int i = 0; i < n; i++) units[i].魅惑(buildBelong);
        RangeSkillExecuteEvent(data);
        魅惑 = this.Show("魅惑", d?.GetDetrctorPos() ?? Vector3.Zero, 0.8f);
        Battle.PlaySound("魅惑");
    }
}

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
        // Unlike 落雷, the loop does not stop when the budget is gone, because the units beyond it
        // still need their call with 0. A budget of 50 against 30, 30 and 10 gives blows of 30, 0
        // and 0.
        foreach (var u in units)
        {
            if (budget > 0)
            {
                float p = u.GetPower();
                if (p <= budget) { u.威震长坂(p); budget -= p; }
                else { budget = 0; u.威震长坂(0); }
            }
            else u.威震长坂(budget);
        }
        RangeSkillExecuteEvent(data);
        威震 = this.Show("威震", d?.GetDetrctorPos() ?? Vector3.Zero, 0.8f);
    }
}

/// <summary>The aim of 枪出如龙: a band across the map that keeps x at 0 and follows the finger in y and z.</summary>
public sealed class 枪出如龙技能指引器 : RangeSkillDetector
{
    readonly float _startX;

    public 枪出如龙技能指引器(ExpeditionBattle battle, SkillVolume volume) : base(battle, volume)
    {
        _startX = battle.Setup.Map.bounds.maxX + 10;
    }

    /// <summary>
    /// The box from Create is sized around x = 0; letting x follow the finger would slide it off
    /// one side of the map.
    /// </summary>
    public override void SetDetrctorPos(Vector3 point) => Place(new Vector3(0, point.Y, point.Z));

    /// <summary>Where the spear starts: beyond the map's right edge, in the band.</summary>
    public Vector3 GetStartPos() => new(_startX, GetDetrctorPos().Y, GetDetrctorPos().Z);

    /// <summary>
    /// Fits the band parameter of SkillDetectorMgr.Create. For a map from x = −30 to 50, half is 50
    /// + 7 = 57 and the box is 114 wide, so buildings on either edge are covered to their outer
    /// side.
    /// </summary>
    public static RangeSkillDetector Create(ExpeditionBattle battle)
    {
        var b = battle.Setup.Map.bounds;
        // Centred on x = 0: wide enough for a map on either side of it.
        float half = MathF.Max(MathF.Abs(b.minX), MathF.Abs(b.maxX)) + SkillVolume.BuildHalf;
        return new 枪出如龙技能指引器(battle, SkillVolume.Box(2 * half, SkillDetectorMgr.BandDepth));
    }
}

/// <summary>枪出如龙: a spear sweeps the band to x = −60 in 1 s; every hostile unit and building it touches takes the full strength.</summary>
public sealed class 枪出如龙技能 : BaseSkillExecute
{
    public const float EndX = -60, TravelSeconds = 1, CrackBehind = 7, DragonLead = 30, SpearWidth = 8;
    /// <summary>
    /// Not a budget: OnEnter deals it in full to each hostile thing and never reduces it.
    /// </summary>
    public float power;
    public ContinuousSkillTrigger? skillTrigger;
    public MapSkillEffect? 枪出如龙, 龙特效, 地裂;
    int _cast;

    public 枪出如龙技能() : base(SkillType.枪出如龙) { }

    public override void OnCreate()
    {
        // The box that does damage is only 8 wide and travels with the spear; the detector's wide
        // band serves for aiming.
        skillTrigger = new ContinuousSkillTrigger(Battle, SkillVolume.Box(SpearWidth, SkillDetectorMgr.BandDepth));
        skillTrigger.TriggerEvent += OnEnter;
    }

    void OnEnter(object entered)
    {
        if (entered is ISoldierPathFinding u && !u.IsRemoved && this.Hostile(u.m_BelongType)) u.OnApplyDamage(power, true);
        else if (entered is BuildBaseMgr b && !b.IsEmptyPoint && this.Hostile(b.m_Type)) b.OnSkillDamage(power, false, null);
    }

    /// <summary>
    /// Has no refusal: it is cast even when the band holds nothing hostile, since hits are found
    /// during the sweep and not from the detector's lists.
    /// </summary>
    public override void SkillExecute(SkillPropertyData data)
    {
        if (龙特效 != null) 龙特效.Hidden = true;
        var d = Panel.GetDetector(SkillType.枪出如龙, buildBelong);
        var at = d?.GetDetrctorPos() ?? Vector3.Zero;
        // A plain RangeSkillDetector has no start point, so the same rule, 10 past the right edge,
        // is applied here.
        var start = d is 枪出如龙技能指引器 band ? band.GetStartPos() : new Vector3(Battle.Setup.Map.bounds.maxX + 10, at.Y, at.Z);
        power = GetSinglePower() * data.para1;
        if (枪出如龙 != null) 枪出如龙.Hidden = true;
        var spear = 枪出如龙 = this.Show("枪", start, 0);
        var dragon = 龙特效 = this.Show("龙", start + new Vector3(-DragonLead, 0, 0), 0);
        // Move of an earlier cast sees the changed number and stops, so it can neither drag the
        // shared trigger back nor switch it off.
        int cast = ++_cast;
        if (skillTrigger != null)
        {
            // Switched off, moved, then switched on, so that a sweep still running is ended before
            // the trigger jumps back to the start.
            skillTrigger.Active = false;
            skillTrigger.Position = start;
            skillTrigger.Active = true;
        }
        double began = Battle.Now;
        void Move()
        {
            if (cast != _cast) return;
            float k = Math.Clamp((float)(Battle.Now - began) / TravelSeconds, 0, 1);
            // With the right edge at 50 the spear starts at x = 60; after 0.25 s it is at 60 − 120
            // × 0.25 = 30. The trigger is given the same point, so damage keeps pace with the
            // visual.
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
