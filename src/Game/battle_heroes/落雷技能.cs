/*
 * Strikes the detector's area with a budget of single power times para1: units first, in list
 * order, then the first hostile building with the remainder. The third guide battle takes another
 * path that hits every enemy soldier, wherever it stands, and no building. Both paths end in the
 * same event, effect and sound.
 */
using System.Numerics;
using Game.Battle;
using Game.Core;
using Game.Data;
using Hero;
using Bus = GameEvent.Base.EventHandler;

namespace Game.BattleHeroes;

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
        if (builds.Count == 0 && units.Count == 0) return;
        if (Battle.IsThirdGuide && ExpeditionManager.PlayerThreeExpeditionFight)
        {
            // ToList takes a copy, so the loop survives a hit that changes the registry's
            // collection.
            foreach (var u in Battle.Registry.GetEnemySoldiers().ToList()) u.落雷(9999999);
            // Moves the detector before the effect is shown, since the effect takes its place from
            // there.
            d?.SetDetrctorPos(GuidePoint);
        }
        else
        {
            float budget = GetSinglePower() * data.para1;
            foreach (var u in units)
            {
                if (budget <= 0) break;
                float p = u.GetPower();
                // A unit stronger than the remainder uses it all up: with 50 left and a unit of
                // 80, the unit gets 0 and the building gets nothing.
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
