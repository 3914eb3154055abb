/*
 * Decides, frame by frame, what one auto-battle unit does. Once it is enabled, Tick either
 * advances the routine in progress or, when there is none, lets Pass test the order, the target
 * and the destination in turn and begin a routine. A destination is a unit to walk to, a target is
 * one to attack; coming into attack range turns the first into the second. A finished routine goes
 * back to None, so that Pass decides afresh. The volume tests at the end write into shared static
 * buffers, so a result must be read before the next test runs.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Engine.AI;
using Engine.Spatial;
using Quarry.Scripts.BT;
using Quarry.Scripts.Combat;
using Tessra.Scripts.AI.Conditions;
using Tessra.Scripts.Combat.Effect;
using Tessra.Scripts.Combat.Logic.Combat;
using Tessra.Scripts.Framework.Utils;
using Tessra.Scripts.Locomotion;
using Tessra.Scripts.PlayLogic.Defend;
using Unit = Tessra.Scripts.Combat.Character.Character;

namespace Quarry.Scripts.BT.Graph;

/// <summary>
/// The behaviour of one auto-battle unit: it reads its order, chooses a target, walks to it, attacks it until it
/// dies and looks for the next one. <see cref="Tick"/> is one frame of its loop; the routines (attack, approach, walk
/// ahead, retreat) are states of that loop rather than coroutines, so a frame allocates nothing.
/// </summary>
public sealed class DefaultAiGraph
{
    /// <summary>
    /// ToPos leaves the controller's strategy as it is, since the retreat walker does its own
    /// moving; Stop only ends the move.
    /// </summary>
    public enum Strategy { NavMesh = 0, Forward = 1, Stop = 2, ToPos = 3 }
    enum Routine { None, Attack, MoveAndAttack, MoveForward, Retreat, Search }

    public const string NoMoveTag = "不可移动", DestroyTargetTag = "摧毁目标";
    /// <summary>
    /// A walk ends on its next frame once the unit's speed falls below MinMoveSpeed.
    /// </summary>
    public const float MinMoveSpeed = 0.01f, RaisedAlertReach = 100;

    public readonly CombatContext agent;
    public int boatLayer;
    public int 围栏层;
    public bool 推开别人;
    public string 船标签 = TagDefine.船;
    public string 障碍物标签 = TagDefine.障碍物;
    TargetFindStrategy? targetFindStrategy;
    Unit? _targetCharacter, _destinationCharacter;
    readonly TSMoveToGameObject _moveToGameObject = new();
    readonly TSMoveForward _moveForward = new();
    readonly TSMoveToPos _moveToPos = new();
    /// <summary>
    /// _attackRange is the radius of the first enabled attack, refreshed by Pass and 0 when that
    /// attack is not a CharacterAttack. _alertReach is raised once and not lowered again, not even
    /// by disabling.
    /// </summary>
    float _attackRange, _alertReach;
    public Vector3 retreatPos;
    /// <summary>
    /// Vector from the retreat goal to where the retreat began; RetreatFrame compares it with the
    /// current offset to notice that the goal was passed.
    /// </summary>
    Vector3 _retreatStartDir;
    bool _enabled, _firstFrame;
    Routine _routine;
    /// <summary>
    /// Built once in the constructor so that testing it each frame allocates nothing; it reads the
    /// tag and layer when called, so later changes to them count.
    /// </summary>
    readonly Func<bool> _leftBoat;

    /// <summary>
    /// Scratch space shared by all units: AboveObjectWithTag and Blocked overwrite Buf,
    /// TryGetUnitAround overwrites ColliderBuf. Only the entries below the count returned by a
    /// query belong to that query.
    /// </summary>
    public static readonly TriggerVolume[] Buf = new TriggerVolume[200];
    public static readonly TriggerVolume[] ColliderBuf = new TriggerVolume[200];

    /// <summary>
    /// A reset empties the buffers too, because entries left by old queries would keep volumes of a
    /// finished battle referenced.
    /// </summary>
    static DefaultAiGraph() => Engine.StaticState.OnReset(() => { UnitMoves.Clear(); Array.Clear(Buf); Array.Clear(ColliderBuf); });

    public DefaultAiGraph(CombatContext agent)
    {
        this.agent = agent;
        _leftBoat = () => !AboveObjectWithTag(this.agent, 船标签, boatLayer, out _);
    }

    Unit Self => agent.self;
    public Unit? TargetCharacter => _targetCharacter;
    public Unit? DestinationCharacter => _destinationCharacter;
    public float AttackRange => _attackRange;
    /// <summary>The raised alert reach (100) once the unit has walked to a far destination; 0 before: its sensor.</summary>
    public float AlertReach => _alertReach;
    public TargetFindStrategy? SetTargetFindStrategy { set => targetFindStrategy = value; }

    /// <summary>While enabled the loop runs; disabling stops it, drops both units, ends the walk and turns the skills off.</summary>
    public bool enabled
    {
        get => _enabled;
        set
        {
            // Setting the same value again does nothing, so enabling a running unit does not
            // restart its routine.
            if (_enabled == value) return;
            _enabled = value;
            if (value)
            {
                // The first Tick after enabling only clears this flag; decisions start with the
                // second.
                _firstFrame = true;
                _routine = Routine.None;
                Self.thirdPersonController.Resume();
                return;
            }
            // The walker in use must be stopped while _routine still names it, so this comes
            // before the rest is cleared.
            EndRoutine();
            _targetCharacter = _destinationCharacter = null;
            Self.thirdPersonController.EndMove();
            if (agent.SkillManager != null) agent.SkillManager.enabled = false;
        }
    }

    public bool CanMove => agent.CanMove && Self.MoveSpeed > 0 && !NodeTags.ContainsTag(Self.gameObject, NoMoveTag);

    public void Stop()
    {
        if (agent.SkillManager != null) agent.SkillManager.enabled = false;
        ChangeMoveStrategy(agent, Strategy.Stop);
    }

    /// <summary>
    /// Set this before giving the "Retreat" order: BeginRetreat reads the position once, and only
    /// its X and Z.
    /// </summary>
    public void SetRetreatTargetPos(Vector3 pos) => retreatPos = pos;

    /// <summary>
    /// The pattern covers all three words, so an empty command, "Standby" and "Win" each stop the
    /// unit, as does death.
    /// </summary>
    public bool ShouldStop() => Self.Dead || agent.command is "" or "Standby" or "Win";
    /// <summary>
    /// Death and the empty command also satisfy ShouldStop, which Pass and AttackFrame test first,
    /// so there only "Retreat" leads to a retreat.
    /// </summary>
    public bool ShouldRetreat() => Self.Dead || agent.command is "" or "Retreat";

    public bool GetTargetInSensor(CombatContext context, out Node3D? found) =>
        BT.GetTargetInSensor.CanRun(context, targetFindStrategy, false, 0, "", out found, _alertReach);

    bool Search(out Unit? found)
    {
        found = GetTargetInSensor(agent, out var model) ? OfModel(model) : null;
        return found != null;
    }

    /// <summary>
    /// Goes from a model node to the unit owning its parent; null when there is no model, no parent
    /// or an owner of another kind.
    /// </summary>
    static Unit? OfModel(Node3D? model) => model?.Parent?.Owner as Unit;
    /// <summary>
    /// Null counts as not alive, so callers need no null test of their own.
    /// </summary>
    static bool Alive(Unit? c) => c is { Initiated: true, Dead: false };

    /// <summary>
    /// A target strategy, when set, decides alone; otherwise allies, the dead and units not yet
    /// initiated are ignored.
    /// </summary>
    public bool IgnoreCharacter(Unit other) =>
        targetFindStrategy != null ? targetFindStrategy.IgnoreItem(Self, other) : other.group == Self.group || other.Dead || !other.Initiated;

    // ---- one frame ----

    public void Tick()
    {
        if (!_enabled) return;
        if (_firstFrame) { _firstFrame = false; return; }
        switch (_routine)
        {
            case Routine.Attack: AttackFrame(); return;
            case Routine.MoveAndAttack: MoveAndAttackFrame(); return;
            case Routine.MoveForward: MoveForwardFrame(); return;
            case Routine.Retreat: RetreatFrame(); return;
            case Routine.Search: SearchFrame(); return;
        }
        // A pass may begin the next one at once (a destination come into range): a few at most.
        for (int pass = 0; pass < 3 && Pass(); pass++) { }
    }

    /// <summary>One pass of the loop; true when the next pass begins at once.</summary>
    bool Pass()
    {
        // Stop comes before retreat, and both before the skills are switched back on, so a halted
        // or retreating unit does not have them re-enabled here.
        if (ShouldStop()) { Stop(); return false; }
        if (ShouldRetreat()) { BeginRetreat(); return false; }
        if (agent.SkillManager is { enabled: false } skills) skills.enabled = true;
        var attacks = agent.AttackBehaviours;
        for (int i = 0; i < attacks.Count; i++)
            if (attacks[i].enabled) { _attackRange = (attacks[i] as CharacterAttack)?.AttackRangeRadius ?? 0; break; }
        // A living target out of reach becomes the destination again, so the unit follows it; one
        // that cannot move keeps the target and waits.
        if (Alive(_targetCharacter))
        {
            if (TargetInAttackRange(agent, _targetCharacter)) { BeginAttack(); return false; }
            if (CanMove) { _destinationCharacter = _targetCharacter; BeginMoveAndAttack(); }
            return false;
        }
        if (CanMove && Alive(_destinationCharacter))
        {
            // The alert reach of 100: searched in the battle's lists, since a trigger sphere that wide on every
            // unit tested every volume of the field each step and tripled the step's cost.
            _alertReach = RaisedAlertReach;
            BeginMoveAndAttack();
            return false;
        }
        // The find is only noted here; the walk towards it begins in the next frame's pass,
        // through the destination test above.
        if (Search(out var found)) { _destinationCharacter = found; return false; }
        if (CanMove && agent.command == "Destroy")
        {
            // Still over a boat, the unit walks straight ahead to get off it; only afterwards does
            // it look for a tagged unit of another side to destroy.
            if (AboveObjectWithTag(agent, 船标签, boatLayer, out _)) { BeginMoveForward(); return false; }
            if (CanMove && FindAnotherGroupWithTag(agent, DestroyTargetTag, out var model))
            {
                _destinationCharacter = OfModel(model);
                if (Alive(_destinationCharacter)) BeginMoveAndAttack();
            }
            return false;
        }
        // Promotes the destination to target and asks for another pass, which can then begin the
        // attack in the same frame.
        if (_destinationCharacter != null && TargetInAttackRange(agent, _destinationCharacter))
        {
            _targetCharacter = _destinationCharacter;
            _destinationCharacter = null;
            return true;
        }
        if (Search(out found)) _destinationCharacter = found;
        else _routine = Routine.Search;
        return false;
    }

    // Searching each frame until something is found (or the order becomes a destruction run).
    void SearchFrame()
    {
        if (Search(out var found)) { _destinationCharacter = found; _routine = Routine.None; return; }
        // Going back to None hands the new order to Pass, which acts on it in the next frame.
        if ((CanMove && agent.command == "Destroy") || ShouldStop()) _routine = Routine.None;
    }

    void EndRoutine()
    {
        switch (_routine)
        {
            case Routine.MoveAndAttack: _moveToGameObject.Stop(agent); break;
            case Routine.MoveForward: _moveForward.Stop(agent); break;
            case Routine.Retreat: _moveToPos.Stop(agent); break;
        }
        _routine = Routine.None;
    }

    // ---- attacking ----

    void BeginAttack()
    {
        if (_moveToGameObject.IsRunning) _moveToGameObject.Stop(agent);
        // PerformAttack works on the context's target, not on _targetCharacter, so it must be set
        // before the first attack step below.
        agent.target = _targetCharacter!.model;
        Self.thirdPersonController.EndMove();
        // The first step runs at once. If it already succeeds or fails, the target is dropped and
        // no routine begins.
        if (PerformAttack(agent) != NodeStatus.Running) { _targetCharacter = null; return; }
        _routine = Routine.Attack;
    }

    void AttackFrame()
    {
        if (ShouldStop()) { Stop(); _targetCharacter = null; _routine = Routine.None; return; }
        if (ShouldRetreat()) { _routine = Routine.None; BeginRetreat(); return; }
        if (_targetCharacter == null || IgnoreCharacter(_targetCharacter)) { _targetCharacter = null; _routine = Routine.None; return; }
        // Failure ends the attack as success does: when no attack behaviour is in range any more,
        // the target is dropped and Pass looks again.
        if (PerformAttack(agent) != NodeStatus.Running) { _targetCharacter = null; _routine = Routine.None; }
    }

    /// <summary>One attack step at the context's target: attack when not cooling down, else face it.</summary>
    public static NodeStatus PerformAttack(CombatContext agent)
    {
        var self = agent.self;
        if (self.Dead || agent.FirstInRangeBehaviour() is not { } behaviour) return NodeStatus.Failure;
        if (behaviour is CharacterAttack attack && attack.InCoolDown())
        {
            if (agent.target != null) self.thirdPersonController.LookAt(agent.target.Position);
        }
        else if (behaviour is CharacterAttack ready) ready.Perform();
        var target = agent.CharacterTarget;
        // For a unit that does not accept allies the work lasts while the target lives. For one
        // that does, it lasts while the target lacks blood: 80 of 100 keeps it Running, 100 of 100
        // is Success.
        if (!agent.AcceptAlly) return Alive(target) ? NodeStatus.Running : NodeStatus.Success;
        return target != null && target.Blood < target.MaxBlood ? NodeStatus.Running : NodeStatus.Success;
    }

    // ---- approaching ----

    void BeginMoveAndAttack()
    {
        var dest = _destinationCharacter!;
        ChangeMoveStrategy(agent, Strategy.NavMesh);
        // Avoiding unreachable targets applies only to short-range units going for something other
        // than a building: a range of 1.5 against a hero turns it on, a range of 5 or a building
        // turns it off.
        _moveToGameObject.avoidUnreachable = !DrawItem.IsBuilding(DrawItemHolder.KindOf(dest)) && _attackRange < 2;
        _moveToGameObject.pushOther = 推开别人;
        _moveToGameObject.target = dest.model;
        _moveToGameObject.Start(agent);
        _routine = Routine.MoveAndAttack;
    }

    void MoveAndAttackFrame()
    {
        var dest = _destinationCharacter;
        if (!_moveToGameObject.IsRunning || dest == null || Self.MoveSpeed < MinMoveSpeed) { LeaveMoveAndAttack(); return; }
        // Range is tested before searching, so a destination already within reach is attacked
        // rather than exchanged for another find.
        if (TargetInAttackRange(agent, dest))
        {
            _targetCharacter = dest;
            _destinationCharacter = null;
            LeaveMoveAndAttack();
            return;
        }
        if (Search(out var found))
        {
            // The running walker is given the new model directly, which avoids stopping and
            // restarting the walk.
            if (found!.model != dest.model) { _destinationCharacter = found; _moveToGameObject.target = found.model; }
            return;
        }
        if (IgnoreCharacter(dest)) { LeaveMoveAndAttack(); return; }
        if (ShouldStop()) { Stop(); LeaveMoveAndAttack(); return; }
        if (ShouldRetreat()) LeaveMoveAndAttack();
    }

    void LeaveMoveAndAttack()
    {
        _moveToGameObject.Stop(agent);
        _destinationCharacter = null;
        _routine = Routine.None;
        // A walk that got stuck turns on the obstacle's owner within radius 1, replacing any
        // target just chosen. Its invincibility is lifted because TargetInAttackRange refuses
        // invincible units; an obstacle without an owner changes nothing.
        if (_moveToGameObject.stucked && TryGetUnitAround(Self.model, out var block, 1) && block?.OwnerInParents<Unit>() is { } blocker)
        {
            _targetCharacter = blocker;
            blocker.invincible = false;
            _destinationCharacter = null;
        }
    }

    // ---- walking ahead ----

    void BeginMoveForward()
    {
        ChangeMoveStrategy(agent, Strategy.Forward);
        _moveForward.Start(agent);
        _routine = Routine.MoveForward;
    }

    void MoveForwardFrame()
    {
        if (!_moveForward.IsRunning || Self.MoveSpeed < MinMoveSpeed) { _moveForward.Stop(agent); _routine = Routine.None; return; }
        // Ends on a find, which Pass then walks to, or below once no boat is under the unit.
        if (Search(out var found)) { _destinationCharacter = found; _moveForward.Stop(agent); _routine = Routine.None; return; }
        if (_leftBoat()) { _moveForward.Stop(agent); _routine = Routine.None; }
    }

    // ---- retreating ----

    void BeginRetreat()
    {
        if (agent.SkillManager != null) agent.SkillManager.enabled = false;
        ChangeMoveStrategy(agent, Strategy.ToPos);
        var model = Self.model.Position;
        // The goal takes the unit's own height, so the start direction is level and height does
        // not affect the test for having passed it.
        var goal = new Vector3(retreatPos.X, model.Y, retreatPos.Z);
        _moveToPos.TargetPos = goal;
        _retreatStartDir = model - goal;
        _moveToPos.Start(agent);
        _routine = Routine.Retreat;
    }

    void RetreatFrame()
    {
        // The dot product is positive while the unit is on its starting side of the goal. Starting
        // at X 10 with the goal at 4, the direction is 6: at X 5 it gives 6 × 1 and the walk goes
        // on, at X 3 it gives 6 × −1 and the walk ends. Starting on the goal gives 0 and ends at
        // once.
        if (_moveToPos.IsRunning && Self.MoveSpeed >= MinMoveSpeed && Vector3.Dot(_retreatStartDir, Self.model.Position - _moveToPos.TargetPos) > 0 && !ShouldStop())
            return;
        _moveToPos.Stop(agent);
        // Without a new command the next pass would read "Retreat" again and restart the walk.
        agent.command = "Destroy";
        _routine = Routine.None;
    }

    // ---- shared tests ----

    /// <summary>The unit's two move strategies, made the first time it needs one.</summary>
    sealed class Moves
    {
        public readonly NavMeshNoOpMove nav = new();
        public readonly SimpleMoveStrategy simple = new();
    }

    /// <summary>
    /// Keys are held weakly, so the table does not keep a discarded unit alive.
    /// </summary>
    static readonly ConditionalWeakTable<Unit, Moves> UnitMoves = new();
    static readonly ConditionalWeakTable<Unit, Moves>.CreateValueCallback NewMoves = _ => new Moves();

    public static void ChangeMoveStrategy(CombatContext context, Strategy strategy)
    {
        if (strategy == Strategy.ToPos) return;
        var tpc = context.self.thirdPersonController;
        // The old move ends before the strategy is exchanged, and BeginMove then starts under the
        // wanted one, even if it was already set.
        tpc.EndMove();
        if (strategy == Strategy.Stop) return;
        var moves = UnitMoves.GetValue(context.self, NewMoves);
        MoveStrategy wanted = strategy == Strategy.Forward ? moves.simple : moves.nav;
        if (tpc.MoveStrategy != wanted) tpc.SetMoveStrategy(wanted);
        tpc.BeginMove();
    }

    /// <summary>Whether an enabled attack reaches the unit's model (of an accepted side, not invincible).</summary>
    public static bool TargetInAttackRange(CombatContext context, Unit? character)
    {
        if (character == null) return false;
        bool same = character.group == context.self.group;
        if ((!context.AcceptAlly && same) || (!context.AcceptEnemy && !same)) return false;
        var attacks = context.AttackBehaviours;
        // The first enabled attack that reaches the model settles the answer; an invincible unit
        // is then out of range for every attack.
        for (int i = 0; i < attacks.Count; i++)
            if (attacks[i].enabled && attacks[i].InRange(character.model)) return !character.invincible;
        return false;
    }

    /// <summary>An object carrying the tag straight below the unit (100 deep).</summary>
    public static bool AboveObjectWithTag(CombatContext? context, string? tag, int detectLayer, out Node3D? aboveOn)
    {
        aboveOn = null;
        if (context == null || string.IsNullOrEmpty(tag)) return false;
        int n = ProbeDown(context.self.model.Position, detectLayer, Buf, Buf.Length);
        for (int i = 0; i < n; i++)
            if (NodeTags.ContainsTag(Buf[i].Node, tag)) { aboveOn = Buf[i].Node; return true; }
        return false;
    }

    /// <summary>The volumes a ray straight down from a point meets within 100 (a thin column), up to max.</summary>
    public static int ProbeDown(Vector3 from, int layerMask, TriggerVolume[] hits, int max)
    {
        // The box is given by centre and half-size: from height 3 the centre lies at −47 and the
        // column runs from 3 down to −97. A layer mask of 0 means all layers here, unlike 围栏层,
        // where 0 switches the obstacle tests off.
        int n = VolumeSpace.Shared.OverlapBox(from - new Vector3(0, 50, 0), new Vector3(0.01f, 50, 0.01f), 0, hits, layerMask == 0 ? ~0 : layerMask);
        return Math.Min(n, max);
    }

    /// <summary>
    /// Returns the first match in list order, not the nearest one.
    /// </summary>
    public static bool FindAnotherGroupWithTag(CombatContext agent, string tag, out Node3D? found)
    {
        var all = Unit.EnabledCharacters;
        for (int i = 0; i < all.Count; i++)
        {
            var c = all[i];
            if (c.group != agent.self.group && NodeTags.ContainsTag(c.gameObject, tag)) { found = c.model; return true; }
        }
        found = null;
        return false;
    }

    /// <summary>The first unit of another side, in the framework's list, that is or has a part of type T (its stats, skills, expressions).</summary>
    public static bool FindAnotherGroupWithType<T>(CombatContext agent, out Node3D? found) where T : class
    {
        var all = Unit.EnabledCharacters;
        for (int i = 0; i < all.Count; i++)
        {
            var c = all[i];
            if (c.group != agent.self.group && (c is T || c.valueAdjuster is T || c.combatContext.SkillManager is T || c.characterExpression is T)) { found = c.model; return true; }
        }
        found = null;
        return false;
    }

    /// <summary>A volume carrying the obstacle tag within the radius that belongs to no unit or to another side's.</summary>
    public bool TryGetUnitAround(Node3D self, out Node3D? block, float radius)
    {
        block = null;
        if (围栏层 == 0) return false;
        int n = VolumeSpace.Shared.OverlapSphere(self.Position, radius, ColliderBuf, 围栏层);
        for (int i = 0; i < n; i++)
        {
            var node = ColliderBuf[i].Node;
            if (!NodeTags.ContainsTag(node, 障碍物标签)) continue;
            // Obstacles belonging to the unit's own side are passed over, so a stuck unit does not
            // turn on its allies.
            var owner = node.OwnerInParents<Unit>();
            if (owner == null || owner.group != Self.group) { block = node; return true; }
        }
        return false;
    }

    /// <summary>An object carrying the obstacle tag on the line between two points.</summary>
    public bool Blocked(Vector3 self, Vector3 target, out Node3D? block)
    {
        block = null;
        var d = target - self;
        float len = d.Length();
        // Points this close give no usable direction, so nothing counts as between them.
        if (len < 1e-4f || 围栏层 == 0) return false;
        float yaw = MathF.Atan2(d.X, d.Z) * 180f / MathF.PI;
        // A thin box is laid along the line, turned by yaw only; its height covers any slope. From
        // (0,0,0) to (3,0,4) the length is 5, the centre (1.5,0,2), the half-length 2.5 and the
        // yaw about 37 degrees; a height difference of 2 would make the half-height 1.05.
        int n = VolumeSpace.Shared.OverlapBox((self + target) / 2, new Vector3(0.05f, 0.05f + MathF.Abs(d.Y) / 2, len / 2), yaw, Buf, 围栏层);
        for (int i = 0; i < n; i++)
            if (NodeTags.ContainsTag(Buf[i].Node, 障碍物标签)) { block = Buf[i].Node; return true; }
        return false;
    }
}
