/*
 * Gives behaviour graphs the actions and conditions that steer a combat unit, with strategies for
 * choosing its target. Nodes find their unit through Agents and exchange values through graph
 * variables; targets travel as model nodes, which Agents.OfModel turns back into units. In a
 * typical path GetTargetInSensor writes a model to a variable, SetCharacterTarget copies it into
 * the combat context, and AttackTarget attacks what the context holds. TessraNodes.Register makes
 * node kinds available by name to graphs written as data. Hit buffers are static and candidate
 * lists are reused, so checks must not run in parallel.
 */
using System.Numerics;
using Engine.AI;
using Engine.Spatial;
using Tessra.Scripts.Combat.Character;
using Tessra.Scripts.Combat.Effect;
using Tessra.Scripts.Combat.Logic.Combat;
using Unit = Tessra.Scripts.Combat.Character.Character;

namespace Tessra.Scripts.AI
{
    /// <summary>The unit a node runs on: the graph's agent is the unit or its combat context.</summary>
    static class Agents
    {
        /// <summary>
        /// Throws for any other agent and names its type, so a wrongly wired graph stops at the
        /// first node that needs the unit.
        /// </summary>
        public static Unit Unit(object? agent) => agent as Unit ?? (agent as CombatContext)?.self
            ?? throw new InvalidOperationException($"an AI node needs a unit or its combat context as agent, not {agent?.GetType().Name ?? "nothing"}");
        /// <summary>
        /// A context is returned as it is; anything else goes through Unit and fails with the same
        /// exception.
        /// </summary>
        public static CombatContext Context(object? agent) => agent as CombatContext ?? Unit(agent).combatContext;
        /// <summary>The unit whose model a transform is (its parent's owner).</summary>
        public static Unit? OfModel(Node3D? model) => model?.Parent?.Owner as Unit;
    }

    /// <summary>Whether an obstacle stands on the line between two points: a thin box along it, the hits' tags read.</summary>
    public static class LineOfSight
    {
        const float Half = 0.05f;

        /// <summary>
        /// Length and yaw come from x and z only; the box is never tilted but made tall enough for
        /// the height difference. From (0,0,0) to (3,2,4) the length is 5, the yaw about 36.9
        /// degrees, the centre (1.5,1,2) and the half extents (0.05,1.05,2.5).
        /// </summary>
        public static bool Blocked(Vector3 from, Vector3 to, int obstacleLayer, string? obstacleTag, TriggerVolume[] hits)
        {
            // Without a tag nothing can count as an obstacle, so the line is clear and no query is
            // made.
            if (string.IsNullOrEmpty(obstacleTag)) return false;
            var d = to - from;
            float len = MathF.Sqrt(d.X * d.X + d.Z * d.Z);
            // Points right above each other give no direction to turn the box to, and count as
            // clear.
            if (len < 1e-4f) return false;
            // The box is long along z before it is turned, so the angle is measured from z toward
            // x.
            float yaw = MathF.Atan2(d.X, d.Z) * 180f / MathF.PI;
            int n = VolumeSpace.Shared.OverlapBox((from + to) / 2, new Vector3(Half, Half + MathF.Abs(d.Y) / 2, len / 2), yaw, hits, obstacleLayer);
            // Only the first n entries belong to this query; later ones may be left from an
            // earlier call.
            for (int i = 0; i < n; i++)
                if (hits[i].Node.Tag == obstacleTag) return true;
            return false;
        }
    }

    /// <summary>The framework's node kinds under their own names, for graphs written as data.</summary>
    public static class TessraNodes
    {
        /// <summary>
        /// The class names are the keys, so renaming a node class also changes the name that graph
        /// data must use. Each factory makes a new node and gives it the id from the data as its
        /// name.
        /// </summary>
        public static NodeCatalogue Register(NodeCatalogue catalogue) => catalogue
            .Register(nameof(Actions.AttackTarget), a => new Actions.AttackTarget { target = a.Var<Node3D>("target"), Name = a.Id })
            .Register(nameof(Actions.SetCharacterTarget), a => new Actions.SetCharacterTarget { target = a.Var<Node3D>("target"), Name = a.Id })
            .Register(nameof(Actions.SetCommand), a => new Actions.SetCommand { command = a.Var<string>("command"), Name = a.Id })
            .Register(nameof(Actions.SetSkillEnabled), a => new Actions.SetSkillEnabled { enabled = a.Var<bool>("enabled"), Name = a.Id })
            .Register(nameof(Actions.DisableMove), a => new Actions.DisableMove { Name = a.Id })
            .Register(nameof(Actions.ChangeMoveStrategy), a => new Actions.ChangeMoveStrategy { MoveStrategy = EnumVar<Actions.ChangeMoveStrategy.Strategy>(a, "MoveStrategy"), Name = a.Id })
            .Register(nameof(Actions.GetPositionAlongX), a => new Actions.GetPositionAlongX { Input = a.Var<Vector3>("Input"), Output = a.Var<Vector3>("Output"), Name = a.Id })
            .Register(nameof(Conditions.CharacterIsDead), a => new Conditions.CharacterIsDead { Name = a.Id })
            .Register(nameof(Conditions.HasLockTarget), a => new Conditions.HasLockTarget { Name = a.Id })
            .Register(nameof(Conditions.IsCommand), a => new Conditions.IsCommand { command = a.Var<string>("command"), Name = a.Id })
            .Register(nameof(Conditions.TargetInAttackRange), a => new Conditions.TargetInAttackRange { target = a.Var<Node3D>("target"), Name = a.Id })
            .Register(nameof(Conditions.TargetIsDead), a => new Conditions.TargetIsDead { target = a.Var<Node3D>("target"), Name = a.Id })
            .Register(nameof(Conditions.GetTargetInSensor), a => new Conditions.GetTargetInSensor { foundTarget = a.Var<Node3D>("foundTarget"), Name = a.Id });

        /// <summary>An enumeration parameter: typed by its member's name, or bound with "$name".</summary>
        static GraphVar<T> EnumVar<T>(NodeArgs a, string name) where T : struct, Enum
        {
            var raw = a.Text(name);
            // An absent parameter and a "$name" binding are both left to the variable lookup; only
            // literal text is parsed here.
            if (raw == null || raw.StartsWith('$')) return a.Var<T>(name);
            // Enum.TryParse also accepts numbers, so IsDefined is needed to turn away one like
            // "99" that no member has. Case must match exactly, and a bad name fails while the
            // graph is being built.
            return Enum.TryParse<T>(raw, ignoreCase: false, out var v) && Enum.IsDefined(v) ? GraphVar<T>.Literal(v)
                : throw new GraphBuildException($"node \"{a.Id}\": parameter \"{name}\" = \"{raw}\" is not one of {string.Join(", ", Enum.GetNames<T>())}");
        }
    }
}

namespace Tessra.Scripts.AI.Actions
{
    /// <summary>Attacks the context's target with the first attack in range until that target dies.</summary>
    public sealed class AttackTarget : ActionNode
    {
        /// <summary>Only gates the start: the attack is made at the context's target.</summary>
        public GraphVar<Node3D> target = GraphVar<Node3D>.Unbound();

        /// <summary>
        /// A dead unit or an empty target variable fails at once; otherwise the node stays running
        /// and OnUpdate does the attacking.
        /// </summary>
        protected override NodeStatus OnStart()
        {
            var ctx = Agents.Context(Agent);
            return ctx.self.Dead || !target.HasValue ? NodeStatus.Failure : NodeStatus.Running;
        }

        protected override NodeStatus OnUpdate()
        {
            var ctx = Agents.Context(Agent);
            if (ctx.self.Dead) return NodeStatus.Failure;
            // Fails when no attack reaches or the first in range is not a CharacterAttack, which
            // lets the graph turn to another branch, such as moving closer.
            if (ctx.FirstInRangeBehaviour() is not CharacterAttack attack) return NodeStatus.Failure;
            // During the cooldown nothing is performed, but the node goes on running and tries
            // again at the next update.
            if (!attack.InCoolDown()) attack.Perform();
            // Read after Perform, so a kill made in this update already counts as success. A
            // context that no longer has a unit as target succeeds too.
            return ctx.CharacterTarget is { Dead: false } ? NodeStatus.Running : NodeStatus.Success;
        }
    }

    /// <summary>
    /// Copies the graph's target into the combat context, which is where AttackTarget and
    /// HasLockTarget look.
    /// </summary>
    public sealed class SetCharacterTarget : ActionNode
    {
        public GraphVar<Node3D> target = GraphVar<Node3D>.Unbound();

        protected override NodeStatus OnStart()
        {
            var ctx = Agents.Context(Agent);
            // An unbound variable clears the context's target. The assignment stands even when the
            // node then returns Failure.
            ctx.target = target.IsBound ? target.Value : null;
            // When the target is a unit, its being alive decides; for any other node, having a
            // value is enough.
            if (ctx.CharacterTarget is { } c) return c.Dead ? NodeStatus.Failure : NodeStatus.Success;
            return target.HasValue ? NodeStatus.Success : NodeStatus.Failure;
        }
    }

    public sealed class SetCommand : ActionNode
    {
        public GraphVar<string> command = GraphVar<string>.Unbound();
        public override string info => "Set Command : [" + command.Value + "]";

        protected override NodeStatus OnStart()
        {
            // A null command is passed on as an empty string, so GiveCommand gets text in every
            // case.
            Agents.Unit(Agent).GiveCommand(command.Value ?? "");
            return NodeStatus.Success;
        }
    }

    public sealed class SetSkillEnabled : ActionNode
    {
        public GraphVar<bool> enabled = GraphVar<bool>.Unbound();
        public override string info => "Set Skill " + enabled.Value;

        protected override NodeStatus OnStart()
        {
            // A unit without a skill manager is passed over and the node still succeeds, so a
            // sequence containing it carries on.
            if (Agents.Context(Agent).SkillManager is { } skills) skills.enabled = enabled.Value;
            return NodeStatus.Success;
        }
    }

    /// <summary>
    /// Ends the current move once, when the node starts; the node itself does nothing to hold back
    /// a later move.
    /// </summary>
    public sealed class DisableMove : ActionNode
    {
        protected override NodeStatus OnStart()
        {
            Agents.Unit(Agent).thirdPersonController.EndMove();
            return NodeStatus.Success;
        }
    }

    /// <summary>The unit's own x and y with the depth of the input point.</summary>
    public sealed class GetPositionAlongX : ActionNode
    {
        public GraphVar<Vector3> Input = GraphVar<Vector3>.Unbound();
        public GraphVar<Vector3> Output = GraphVar<Vector3>.Unbound();

        protected override NodeStatus OnStart()
        {
            // Only Input is checked; Output is written without a test.
            if (!Input.IsBound) return NodeStatus.Failure;
            var p = Agents.Unit(Agent).model.Position;
            // A unit at (2,0,1) with an input of (5,3,7) gives (2,0,7).
            Output.Value = new Vector3(p.X, p.Y, Input.Value.Z);
            return NodeStatus.Success;
        }
    }
}

namespace Tessra.Scripts.AI.Conditions
{
    public sealed class CharacterIsDead : ConditionNode
    {
        public override bool Check() => Agents.Unit(Agent).Dead;
    }

    public sealed class HasLockTarget : ConditionNode
    {
        public override bool Check()
        {
            var ctx = Agents.Context(Agent);
            // A unit counts as locked only while alive; a target that is no unit counts as long as
            // it is set.
            return ctx.CharacterTarget is { } c ? !c.Dead : ctx.target != null;
        }
    }

    public sealed class IsCommand : ConditionNode
    {
        public GraphVar<string> command = GraphVar<string>.Unbound();
        public override string info => "Command is " + command.Value;
        /// <summary>
        /// An unbound or null command matches nothing, not even a context whose own command is
        /// null.
        /// </summary>
        public override bool Check() => command.IsBound && command.Value != null && Agents.Context(Agent).command == command.Value;
    }

    public sealed class TargetInAttackRange : ConditionNode
    {
        public GraphVar<Node3D> target = GraphVar<Node3D>.Unbound();

        public override bool Check()
        {
            if (!target.HasValue) return false;
            var t = target.Value!;
            var attacks = Agents.Context(Agent).AttackBehaviours;
            // One enabled attack in range is enough, and the target's invincibility then settles
            // the answer. A target that is no unit's model cannot be invincible, so it passes.
            for (int i = 0; i < attacks.Count; i++)
                if (attacks[i].enabled && attacks[i].InRange(t)) return Agents.OfModel(t) is not { invincible: true };
            return false;
        }
    }

    public sealed class TargetIsDead : ConditionNode
    {
        public GraphVar<Node3D> target = GraphVar<Node3D>.Unbound();
        /// <summary>
        /// No target, or one that is no unit's model, counts as dead. This is therefore not the
        /// opposite of HasLockTarget, which accepts such a target and reads the context instead of
        /// a graph variable.
        /// </summary>
        public override bool Check() => !target.HasValue || Agents.OfModel(target.Value) is not { } c || c.Dead;
    }

    /// <summary>
    /// Picks a target among the units the alert sensor holds: the strategy's choice when it makes one, else the
    /// closest. Runs every tick for every unit, so it reuses its candidate list and allocates nothing.
    /// </summary>
    public sealed class GetTargetInSensor : ConditionNode
    {
        public const int MAX = 100;
        /// <summary>
        /// When null, as it is for nodes made by the catalogue, the default ignore rule and the
        /// closest candidate are used.
        /// </summary>
        public TargetFindStrategy? strategy;
        public GraphVar<Node3D> foundTarget = GraphVar<Node3D>.Unbound();
        public bool requireLineOfSight;
        public string? obstacleTag;
        public int obstacleLayer;
        readonly List<Node3D> _characters = new(MAX);
        /// <summary>
        /// Shared by all instances; its contents matter only during one Blocked call.
        /// </summary>
        static readonly TriggerVolume[] Hits = new TriggerVolume[200];

        public override bool Check()
        {
            _characters.Clear();
            var self = Agents.Unit(Agent);
            var ctx = self.combatContext;
            // Asks for everything sensed, because the cap must count only units that pass the
            // tests below.
            var sensed = ctx.GetTargetsInSensor(int.MaxValue);
            for (int i = 0; i < sensed.Count; i++)
            {
                var c = sensed[i];
                if (c == null) continue;
                // A strategy's own rule replaces the default one entirely, which is how FindAlly
                // can let through the own side and the dead.
                if (strategy != null ? strategy.IgnoreItem(self, c) : TargetFindStrategy.DefaultIgnore(self, c)) continue;
                // Comes after the ignore test, so the box query is made only for units that could
                // be chosen.
                if (requireLineOfSight && LineOfSight.Blocked(self.model.Position, c.model.Position, obstacleLayer, obstacleTag, Hits)) continue;
                // The cap is checked before adding, so one more than MAX gets in.
                if (_characters.Count > MAX) break;
                _characters.Add(c.model);
            }
            if (_characters.Count == 0)
            {
                // foundTarget keeps its earlier value here, so a graph must go by the result and
                // not by the variable.
                ctx.ClearIgnored();
                return false;
            }
            var from = self.model;
            // A strategy may decline, as FindSoldierFirst does when it sees only heroes; the
            // closest of all candidates is then taken.
            if (strategy != null && strategy.TryGetTarget(from, _characters, out var found) && found != null)
            {
                foundTarget.Value = found;
                return true;
            }
            foundTarget.Value = TargetFindStrategy.Closest(from.Position, _characters);
            return true;
        }

        /// <summary>The candidates of the last check (reused).</summary>
        public IReadOnlyList<Node3D> Candidates => _characters;
    }

    /// <summary>A melee unit's target is valid while no obstacle stands between them; a unit without melee attacks always is.</summary>
    public sealed class TargetValidityInMelee : ConditionNode
    {
        public int obstacleLayer;
        public string? obstacleTag;
        public GraphVar<Node3D> target = GraphVar<Node3D>.Unbound();
        static readonly TriggerVolume[] Hits = new TriggerVolume[200];

        public override bool Check()
        {
            if (!target.HasValue) return false;
            var self = Agents.Unit(Agent);
            var attacks = self.combatContext.AttackBehaviours;
            bool melee = false;
            // One enabled melee attack makes the unit melee, even if it also has ranged ones.
            for (int i = 0; i < attacks.Count; i++) melee |= attacks[i].enabled && attacks[i] is MeleeAttack;
            // Without a melee attack the box query is skipped.
            return !melee || !LineOfSight.Blocked(self.model.Position, target.Value!.Position, obstacleLayer, obstacleTag, Hits);
        }
    }

    /// <summary>How a unit chooses among the sensed candidates (each the model of a unit).</summary>
    public abstract class TargetFindStrategy
    {
        /// <summary>
        /// Returning false, or a null found, makes GetTargetInSensor fall back to the closest
        /// candidate.
        /// </summary>
        public abstract bool TryGetTarget(Node3D from, List<Node3D> candidates, out Node3D? found);
        public virtual bool IgnoreItem(Unit agent, Unit other) => DefaultIgnore(agent, other);

        /// <summary>The dead, the own side, the falling and the invincible are passed over.</summary>
        public static bool DefaultIgnore(Unit agent, Unit other) =>
            other.Dead || other.group == agent.group || other.Falling || other.invincible;

        /// <summary>
        /// Squared distances order the same as real ones and need no square root. The strict
        /// comparison keeps the earlier of two equally close candidates, and an empty list gives
        /// null.
        /// </summary>
        public static Node3D? Closest(Vector3 from, List<Node3D> candidates)
        {
            Node3D? best = null;
            float bestD = float.MaxValue;
            for (int i = 0; i < candidates.Count; i++)
            {
                float d = Vector3.DistanceSquared(from, candidates[i].Position);
                if (d < bestD) { bestD = d; best = candidates[i]; }
            }
            return best;
        }

        /// <summary>The first candidate whose unit's key is best (first wins ties).</summary>
        protected static bool Pick(List<Node3D> candidates, Func<Unit, long> key, bool smallest, out Node3D? found)
        {
            found = null;
            long best = 0;
            for (int i = 0; i < candidates.Count; i++)
            {
                // Candidates that belong to no unit are skipped, so the result can be false even
                // for a list that is not empty.
                if (Agents.OfModel(candidates[i]) is not { } c) continue;
                long k = key(c);
                // The test for null comes first, so the starting 0 in best is never compared. With
                // keys 50, 30, 30 and smallest set, the second candidate wins.
                if (found == null || (smallest ? k < best : k > best)) { found = candidates[i]; best = k; }
            }
            return found != null;
        }
    }

    /// <summary>
    /// Goes by the maximum alone: a full unit of 80 is chosen over a nearly dead one of 100.
    /// </summary>
    public sealed class FindLowMaxBlood : TargetFindStrategy
    {
        /// <summary>
        /// One static delegate is shared, so a check creates none.
        /// </summary>
        static readonly Func<Unit, long> Key = c => c.MaxBlood;
        public override bool TryGetTarget(Node3D from, List<Node3D> candidates, out Node3D? found) => Pick(candidates, Key, true, out found);
    }

    /// <summary>
    /// Compares the amount and not the share: 30 of 30 is chosen over 40 of 400.
    /// </summary>
    public sealed class FindLowestBlood : TargetFindStrategy
    {
        static readonly Func<Unit, long> Key = c => c.Blood;
        public override bool TryGetTarget(Node3D from, List<Node3D> candidates, out Node3D? found) => Pick(candidates, Key, true, out found);
    }

    /// <summary>
    /// Adds nothing up, whatever the name suggests: it picks the unit with the largest MaxBlood.
    /// </summary>
    public sealed class FindTotalMaxBlood : TargetFindStrategy
    {
        static readonly Func<Unit, long> Key = c => c.MaxBlood;
        public override bool TryGetTarget(Node3D from, List<Node3D> candidates, out Node3D? found) => Pick(candidates, Key, false, out found);
    }

    /// <summary>The closest unit that is not a hero; none when only heroes are in sight.</summary>
    public sealed class FindSoldierFirst : TargetFindStrategy
    {
        /// <summary>
        /// Refilled on each call and kept only to avoid a new list, so one instance must not be
        /// used by two checks at once.
        /// </summary>
        readonly List<Node3D> _soldiers = new(100);

        public override bool TryGetTarget(Node3D from, List<Node3D> candidates, out Node3D? found)
        {
            _soldiers.Clear();
            for (int i = 0; i < candidates.Count; i++)
                if (Agents.OfModel(candidates[i]) is { isHero: false }) _soldiers.Add(candidates[i]);
            found = Closest(from.Position, _soldiers);
            return found != null;
        }
    }

    /// <summary>Wounded allies (the dead included), chosen among by another strategy.</summary>
    public sealed class FindAlly(TargetFindStrategy findStrategy) : TargetFindStrategy
    {
        public TargetFindStrategy findStrategy = findStrategy;
        /// <summary>
        /// Only the choosing is delegated; the inner strategy's IgnoreItem is not asked.
        /// </summary>
        public override bool TryGetTarget(Node3D from, List<Node3D> candidates, out Node3D? found) => findStrategy.TryGetTarget(from, candidates, out found);
        /// <summary>
        /// Replaces the default rule, so falling and invincible allies remain candidates. An ally
        /// with 80 of 100 blood is kept, one with 100 of 100 is passed over.
        /// </summary>
        public override bool IgnoreItem(Unit agent, Unit other) => other.group != agent.group || other.Blood >= other.MaxBlood;
    }
}
