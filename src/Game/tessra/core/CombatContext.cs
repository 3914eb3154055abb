using System.Numerics;
using Engine.Physics;
using Engine.Spatial;
using Tessra.Scripts.Combat;
using Tessra.Scripts.Combat.Character;
using Tessra.Scripts.Framework.Combat;
using Tessra.Scripts.Framework.Utils;

namespace Tessra.Scripts.Combat.Logic.Combat
{
    /// <summary>One attack of a unit; the concrete attacks come with the framework's attack behaviours.</summary>
    public abstract class AttackBehaviour : IRecycle
    {
        public bool enabled = true;
        /// <summary>Whether the target can be hit from where the unit stands.</summary>
        public abstract bool InRange(Node3D? target);
        public virtual void OnSpawn() { }
        public virtual void OnRecycle() { }
    }

    /// <summary>
    /// A unit's shared combat state: its attacks, the units its alert sensor perceives, the target, the command
    /// and whether it may move.
    /// </summary>
    public sealed class CombatContext : IRecycle
    {
        readonly List<AttackBehaviour> _attackBehaviours = new();
        // The sensed units' slots by their node's instance id: the answers walk the slots, which keep the map's
        // entry order, without walking the map.
        readonly Dictionary<int, int> _targetsInSensor = new(100);
        EntrySlots<Character.Character> _sensed = new(16);
        readonly List<Character.Character> _resultBuf = new(100);
        SkillAttackRange? _alertRange;
        public bool AcceptAlly;
        public bool AcceptEnemy = true;
        public string command = "";
        public readonly Character.Character self;
        public Node3D? target;
        public bool CanMove = true;
        public int MovePriority = 30;
        /// <summary>The unit's skill manager, if it has one (it sets itself here).</summary>
        public Tessra.Scripts.Combat.Character.Expression.Skill.TriggerSkill.SkillManager? SkillManager;
        readonly HashSet<Node3D> _ignoreTargets = new();
        // Whether anything was ignored since the set was last emptied: most sensors never ignore, and emptying
        // reads the set, which lies elsewhere in memory.
        bool _anyIgnored;
        Character.Character? _characterTarget;
        readonly List<AttackBehaviour> _returnCache = new(10);
        readonly Action<Node3D> _onEnter, _onLeave;

        public CombatContext(Character.Character self)
        {
            this.self = self;
            _onEnter = OnSensorEnter;
            _onLeave = OnSensorLeave;
            self.OnAnimation += OnAnimation;
        }

        /// <summary>The alert sensor; setting one subscribes to what enters and leaves it.</summary>
        public SkillAttackRange? alertRange
        {
            get => _alertRange;
            set
            {
                if (_alertRange == value) return;
                if (_alertRange != null) { _alertRange.OnEnter -= _onEnter; _alertRange.OnLeave -= _onLeave; }
                _alertRange = value;
                if (value != null) { value.OnEnter += _onEnter; value.OnLeave += _onLeave; }
            }
        }

        public IReadOnlyList<AttackBehaviour> AttackBehaviours => _attackBehaviours;
        public void AddAttackBehaviour(AttackBehaviour b) { _attackBehaviours.Add(b); self.AddRecyclable(b); }

        public Character.Character? CharacterTarget
        {
            get
            {
                if (target == null) return null;
                if (_characterTarget != null && _characterTarget.model == target) return _characterTarget;
                _characterTarget = target.Parent?.Owner as Character.Character;
                return _characterTarget;
            }
        }

        public float AlertRadius
        {
            get => _alertRange?.sphereCollider?.Radius ?? 0;
            set { if (_alertRange?.sphereCollider is { } s) s.Radius = value; }
        }

        public IReadOnlySet<Node3D> IgnoredTargets => _ignoreTargets;

        public List<AttackBehaviour> EnabledAttackBehaviours()
        {
            _returnCache.Clear();
            foreach (var b in _attackBehaviours) if (b.enabled) _returnCache.Add(b);
            return _returnCache;
        }

        public AttackBehaviour? FirstInRangeBehaviour()
        {
            foreach (var b in _attackBehaviours) if (b.enabled && b.InRange(target)) return b;
            return null;
        }

        /// <summary>
        /// The living units the sensor holds, in entry order, up to max (at least one); with none alive, every
        /// unit it holds and the ignore set emptied. The list is reused by the next call.
        /// </summary>
        public List<Character.Character> GetTargetsInSensor(int max)
        {
            var result = _resultBuf;
            result.Clear();
            var sensed = _sensed.Span;
            foreach (var held in sensed)
            {
                if (held is not { } c || c.blood.current <= 0) continue;
                result.Add(c);
                if (result.Count >= max) break;
            }
            if (result.Count == 0)
            {
                ClearIgnored();
                foreach (var held in sensed)
                    if (held is { } c) result.Add(c);
            }
            return result;
        }

        /// <summary>Asks for the sensed slots, the answer list and the alert sensor; a hint only.</summary>
        internal void FetchSensorParts()
        {
            _sensed.FetchItems();
            Engine.CacheHint.Fetch(_resultBuf);
            Engine.CacheHint.Fetch(_alertRange, 2);
        }

        public void SetTargetIgnored(Node3D t, bool ignored)
        {
            if (ignored) { _ignoreTargets.Add(t); _anyIgnored = true; }
            else _ignoreTargets.Remove(t);
        }

        public void ClearIgnored()
        {
            if (!_anyIgnored) return;
            _ignoreTargets.Clear();
            _anyIgnored = false;
        }

        /// <summary>At the start of a battle: the adjuster goes on, the alert radius follows it, the unit re-reads its values with full blood.</summary>
        public void PrepareForCombat()
        {
            if (self.valueAdjuster != null)
            {
                self.valueAdjuster.enabled = true;
                AlertRadius = self.valueAdjuster.GetAlertRange(AlertRadius);
            }
            if (SkillManager != null)
            {
                SkillManager.LoadSkills();
                SkillManager.ResetSkill();
            }
            self.UpdateValueAdjusterValue(true);
        }

        public void OnSpawn()
        {
            CanMove = true;
            // The unit drops every animation handler when it is recycled; each life listens again.
            self.OnAnimation -= OnAnimation;
            self.OnAnimation += OnAnimation;
        }

        public void OnRecycle()
        {
            target = null;
            _characterTarget = null;
            _targetsInSensor.Clear();
            _sensed.Clear();
            // The next life senses afresh: what is around it then enters again.
            _alertRange?.Restart();
        }

        void OnSensorEnter(Node3D obj)
        {
            var c = obj.OwnerInParents<Character.Character>();
            if (c == null) return;
            bool ally = c.group == self.group;
            if (!((AcceptAlly && ally) || (AcceptEnemy && !ally))) return;
            if (_targetsInSensor.TryGetValue(obj.InstanceId, out int slot)) { _sensed.Set(slot, c); return; }
            _targetsInSensor[obj.InstanceId] = _sensed.Add(c);
        }

        void OnSensorLeave(Node3D obj)
        {
            if (_targetsInSensor.Remove(obj.InstanceId, out int slot)) _sensed.Free(slot);
        }

        void OnAnimation(string e)
        {
            if (e is "AttackOff" or "SkillOff") CanMove = true;
        }

        /// <summary>Leaves the sensor and the unit's events (when the unit is destroyed).</summary>
        public void Detach()
        {
            alertRange = null;
            self.OnAnimation -= OnAnimation;
        }
    }

    /// <summary>Finds units in a region and filters them into valid victims.</summary>
    public static class CharacterUtils
    {
        /// <summary>The shared hit buffer of the region queries: 200 slots.</summary>
        public static readonly TriggerVolume[] Buf = new TriggerVolume[200];

        public static bool IsBase(Character.Character? c) => c != null && !c.gameObject.IsDestroyed && c.gameObject.Tag == "Base";
        public static bool IsPlayer(Character.Character? character) => character != null && character.group == 0;

        static int RagDollMask => 1 << PhysicsLayers.NameToLayer("RagDollTrigger");

        /// <summary>Units whose hit volumes (layer "RagDollTrigger") touch the sphere, once per volume; appended to nonAlloc when given.</summary>
        public static List<Character.Character> GetInSphere(Vector3 pos, float radius, int max, List<Character.Character>? nonAlloc = null) =>
            Collect(VolumeSpace.Shared.OverlapSphere(pos, radius, Buf, RagDollMask), max, nonAlloc);

        public static List<Character.Character> GetInBox(Vector3 pos, Vector3 halfExtents, float yaw, int max, List<Character.Character>? nonAlloc = null) =>
            Collect(VolumeSpace.Shared.OverlapBox(pos, halfExtents, yaw, Buf, RagDollMask), max, nonAlloc);

        static List<Character.Character> Collect(int hits, int max, List<Character.Character>? nonAlloc)
        {
            if (max > 0 && hits > max) hits = max;
            var list = nonAlloc ?? new List<Character.Character>(hits);
            for (int i = 0; i < hits; i++)
                if (Buf[i].Node.Parent?.Owner is Character.Character c) list.Add(c);
            return list;
        }

        /// <summary>A new list of the living, attackable units of other sides, in order; the first max when max is 1 or more.</summary>
        public static List<Character.Character> CanAttackFrom(IEnumerable<Character.Character> list, Character.Character self, int max = 0)
        {
            var result = new List<Character.Character>();
            foreach (var c in list)
            {
                if (c.group == self.group || c.blood.current <= 0 || c.invincible) continue;
                result.Add(c);
                if (max >= 1 && result.Count >= max) break;
            }
            return result;
        }

        /// <summary>The unit on each node or its nearest ancestor, lazily, absent ones skipped.</summary>
        public static IEnumerable<Character.Character> GetCharacters(IEnumerable<Node3D> list)
        {
            foreach (var n in list)
                if (n.OwnerInParents<Character.Character>() is { } c) yield return c;
        }
    }

    /// <summary>Pins a node where it started.</summary>
    public sealed class FixPosition
    {
        readonly Node3D _node;
        Vector3 _startPosition;
        public FixPosition(Node3D node) => _node = node;
        public void Start() => _startPosition = _node.Position;
        public void FixedStep() => _node.Position = _startPosition;
    }

    /// <summary>Counts the living units among the direct children of a node.</summary>
    public sealed class CharacterCount
    {
        readonly Node3D _node;
        public readonly List<Character.Character?> characters = new();
        public CharacterCount(Node3D node) => _node = node;

        public int GetAliveCharacters()
        {
            int n = 0;
            foreach (var child in _node.Children) if (child.Owner is Character.Character { blood.current: > 0 }) n++;
            return n;
        }

        public List<Node3D> GetAliveCharactersTransform()
        {
            if (characters.Count < _node.Children.Count)
                foreach (var child in _node.Children) characters.Add(child.Owner as Character.Character);
            var result = new List<Node3D>();
            foreach (var c in characters)
                if (c != null && !c.gameObject.IsDestroyed && c.blood.current > 0 && c.gameObject.Tag != "Base") result.Add(c.gameObject);
            return result;
        }
    }
}
