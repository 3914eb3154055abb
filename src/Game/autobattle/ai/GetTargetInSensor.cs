using System.Numerics;
using Engine.Spatial;
using Quarry.Scripts.Combat;
using Tessra.Scripts.AI;
using Tessra.Scripts.AI.Conditions;
using Tessra.Scripts.Combat.Logic.Combat;
using Unit = Tessra.Scripts.Combat.Character.Character;

namespace Quarry.Scripts.BT;

/// <summary>
/// Chooses the enemy an auto-battle unit goes for: the sensed units, else every living unit the battle lists for the
/// other side, filtered; the strategy's choice, else the nearest. Every unit searches every frame, so the candidate
/// list, the hit buffer and the fallback's list are shared and nothing is allocated.
/// </summary>
public static class GetTargetInSensor
{
    public const int MAX = 100;
    static readonly List<Node3D> _characters = new(MAX + 1);
    public static readonly TriggerVolume[] HitBuf = new TriggerVolume[200];

    // The shared buffers hold units of the last battle: empty them with the game's reset.
    static GetTargetInSensor() => Engine.StaticState.OnReset(() => { _characters.Clear(); Array.Clear(HitBuf); });

    /// <summary>The candidates of the last search (reused).</summary>
    public static IReadOnlyList<Node3D> Candidates => _characters;

    /// <param name="alertReach">
    /// Above 0: the unit's alert reach has been raised to this (the AI raises it to 100 once it walks to a far
    /// destination); the battle's lists within that distance stand for what so wide a sensor would hold.
    /// </param>
    public static bool CanRun(CombatContext context, TargetFindStrategy? strategy, bool requireLineOfSight, int obstacleLayer,
        string? obstacleTag, out Node3D? foundTarget, float alertReach = 0)
    {
        foundTarget = null;
        _characters.Clear();
        var self = context.self;
        var roster = AutoBattleRoster.Current;
        int other = self.group == 0 ? 1 : 0;
        if (alertReach > 0 && roster != null)
        {
            CheckList(roster.Soldiers(other), self, strategy, requireLineOfSight, obstacleLayer, obstacleTag, alertReach);
            CheckList(roster.Heroes(other), self, strategy, requireLineOfSight, obstacleLayer, obstacleTag, alertReach);
        }
        else CheckList(context.GetTargetsInSensor(int.MaxValue), self, strategy, requireLineOfSight, obstacleLayer, obstacleTag);
        if (_characters.Count == 0 && roster != null)
        {
            CheckList(roster.Soldiers(other), self, strategy, requireLineOfSight, obstacleLayer, obstacleTag);
            CheckList(roster.Heroes(other), self, strategy, requireLineOfSight, obstacleLayer, obstacleTag);
        }
        if (_characters.Count == 0) return false;
        if (strategy != null && strategy.TryGetTarget(self.model, _characters, out var found) && found != null)
        {
            foundTarget = found;
            return true;
        }
        foundTarget = GetClosestEnemy(self.model, _characters);
        return foundTarget != null;
    }

    // The counter is tested before it counts, so one walk keeps up to MAX + 1 candidates.
    static void CheckList(List<Unit> list, Unit self, TargetFindStrategy? strategy, bool lineOfSight, int obstacleLayer, string? obstacleTag,
        float reach = 0)
    {
        int count = 0;
        var at = self.model.Position;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c == null) continue;
            if (reach > 0 && Vector3.DistanceSquared(at, c.model.Position) > reach * reach) continue;
            if (strategy != null ? strategy.IgnoreItem(self, c) : IgnoreItem(self, c)) continue;
            if (lineOfSight && Blocked(self.model.Position, c.model.Position, obstacleLayer, obstacleTag)) continue;
            if (count > MAX) break;
            count++;
            _characters.Add(c.model);
        }
    }

    public static bool IgnoreItem(Unit agent, Unit character) =>
        character.Dead || character.group == agent.group || character.Falling || character.invincible;

    /// <summary>The nearest transform (squared distance); the first of equals wins; none for an empty list.</summary>
    public static Node3D? GetClosestEnemy(Node3D from, List<Node3D> enemies) => TargetFindStrategy.Closest(from.Position, enemies);

    /// <summary>An object carrying the obstacle tag on the obstacle layers between the two points.</summary>
    public static bool Blocked(Vector3 self, Vector3 target, int obstacleLayer, string? obstacleTag) =>
        LineOfSight.Blocked(self, target, obstacleLayer, obstacleTag, HitBuf);
}
