/*
 * Filters a detector's contents down to targets hostile to the casting executor's camp, and shows
 * effects under that camp.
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
    /// Plain inequality, so Enemy and YellowEnemy are hostile to each other too.
    /// </summary>
    public static bool Hostile(this BaseSkillExecute e, BuildBelong camp) => camp != e.buildBelong;

    /// <summary>
    /// A null detector yields an empty list, so callers can loop without a check.
    /// </summary>
    public static List<BuildBaseMgr> HostileBuilds(this BaseSkillExecute e, RangeSkillDetector? d) =>
        d == null ? new() : d.GetTriggerBuilds().Where(b => !b.IsEmptyPoint && e.Hostile(b.m_Type)).ToList();

    /// <summary>
    /// ToList fixes the selection before the skill acts on it.
    /// </summary>
    public static List<ISoldierPathFinding> HostileUnits(this BaseSkillExecute e, RangeSkillDetector? d) =>
        d == null ? new() : d.GetTriggerSoldiers().Where(u => !u.IsRemoved && e.Hostile(u.m_BelongType)).ToList();

    public static MapSkillEffect Show(this BaseSkillExecute e, string kind, Vector3 at, float seconds) =>
        SkillVisuals.For(e.Battle).Show(kind, at, seconds, e.buildBelong);
}
