using System.Numerics;
using System.Runtime.CompilerServices;
using Engine.AI;
using Engine.Spatial;
using Tessra.Scripts.Locomotion;
using Unit = Tessra.Scripts.Combat.Character.Character;

namespace Tessra.Scripts.Combat.Character
{
    /// <summary>
    /// Parts added to a unit after it was built (a walking strategy, its kind): one of each type per unit, found
    /// again by type, gone with the unit.
    /// </summary>
    public static class UnitParts
    {
        static readonly ConditionalWeakTable<Character, List<object>> Parts = new();

        public static T? Get<T>(Character unit) where T : class
        {
            if (!Parts.TryGetValue(unit, out var list)) return null;
            foreach (var p in list) if (p is T t) return t;
            return null;
        }

        public static T GetOrAdd<T>(Character unit, Func<T> make) where T : class
        {
            if (Get<T>(unit) is { } found) return found;
            var part = make();
            Parts.GetOrCreateValue(unit).Add(part);
            return part;
        }

        /// <summary>Whether the unit carries a part of the type: an added part, its combat context or one of its attacks.</summary>
        public static bool Has<T>(Character unit) where T : class
        {
            if (unit is T || unit.combatContext is T || Get<T>(unit) != null) return true;
            var attacks = unit.combatContext.AttackBehaviours;
            for (int i = 0; i < attacks.Count; i++) if (attacks[i] is T) return true;
            return false;
        }
    }
}

namespace Tessra.Scripts.AI.Actions
{
    using Quarry.Scripts.Combat;
    using Tessra.Scripts.Combat.Character;
    using Tessra.Scripts.PlayLogic.Defend;

    /// <summary>Stops the unit, or sets it walking straight (Forward) or by navigation (NavMesh) with its own strategy of that kind.</summary>
    public sealed class ChangeMoveStrategy : ActionNode
    {
        public enum Strategy { NavMesh = 0, Forward = 1, Stop = 2 }
        public GraphVar<Strategy> MoveStrategy = GraphVar<Strategy>.Unbound();

        protected override NodeStatus OnStart()
        {
            var unit = Agents.Unit(Agent);
            var controller = unit.thirdPersonController;
            Locomotion.MoveStrategy strategy;
            switch (MoveStrategy.Value)
            {
                case Strategy.Stop:
                    controller.EndMove();
                    return NodeStatus.Success;
                case Strategy.Forward:
                    strategy = UnitParts.GetOrAdd(unit, () => new SimpleMoveStrategy());
                    break;
                case Strategy.NavMesh:
                    strategy = UnitParts.GetOrAdd(unit, () => new NavMeshNoOpMove());
                    break;
                default:
                    return NodeStatus.Failure;
            }
            controller.EndMove();
            controller.SetMoveStrategy(strategy);
            controller.BeginMove();
            return NodeStatus.Success;
        }
    }

    /// <summary>Finds the first enabled unit of another side carrying a part of type <typeparamref name="T"/>.</summary>
    public sealed class FindAnotherGroupWithType<T> : ActionNode where T : class
    {
        public GraphVar<Unit> FoundCharacter = GraphVar<Unit>.Unbound();
        public GraphVar<Node3D> Target = GraphVar<Node3D>.Unbound();

        protected override NodeStatus OnStart()
        {
            var self = Agents.Context(Agent).self;
            var enabled = Unit.EnabledCharacters;
            for (int i = 0; i < enabled.Count; i++)
            {
                var c = enabled[i];
                if (c.group == self.group || !UnitParts.Has<T>(c)) continue;
                FoundCharacter.Value = c;
                Target.Value = c.model;
                return NodeStatus.Success;
            }
            return NodeStatus.Failure;
        }
    }
}

namespace Tessra.Scripts.AI.Conditions
{
    using Tessra.Scripts.PlayLogic.Defend;

    /// <summary>The candidate whose kind comes earliest in <see cref="priorities"/>; kinds not listed are passed over.</summary>
    public sealed class FindDrawItem : TargetFindStrategy
    {
        public readonly List<DrawItem> priorities = new();

        public override bool TryGetTarget(Node3D from, List<Node3D> candidates, out Node3D? found)
        {
            found = null;
            int best = int.MaxValue;
            for (int i = 0; i < candidates.Count; i++)
            {
                if (DrawItemHolder.KindOf(Agents.OfModel(candidates[i])) is not { } kind) continue;
                int rank = priorities.IndexOf(kind);
                if (rank >= 0 && rank < best) { best = rank; found = candidates[i]; }
            }
            return found != null;
        }
    }
}
