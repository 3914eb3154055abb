using System.Numerics;
using Game.Battle;
using Game.Core;
using Game.Data;
using Hero;
using Bus = GameEvent.Base.EventHandler;

namespace Game.BattleHeroes;

/// <summary>
/// 残暴: every own building gives a fifth of its garrison; the charge, the drained total times para1 / 100, flies
/// from a random own building to the target 0.5 s later and bursts on it.
/// </summary>
public sealed class 残暴技能 : TargetScript
{
    public const float DrainPercent = 20, Height = 7, LaunchDelay = 0.5f, FlightSeconds = 0.7f, HideAfterLaunch = 1.5f;
    public float totalPower;
    public MapSkillEffect? 残暴飞行, 残暴爆炸;

    public 残暴技能() : base(SkillType.残暴) { }

    protected override bool Cast(BuildBaseMgr target, SkillPropertyData d)
    {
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
        if (残暴飞行 != null) 残暴飞行.Hidden = true;
        var flight = this.Show("残暴飞行", start, HideAfterLaunch);
        残暴飞行 = flight;
        double launched = Battle.Now;
        void Fly()
        {
            if (flight.Hidden) return;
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
