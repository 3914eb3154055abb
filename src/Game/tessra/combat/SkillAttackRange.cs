using System.Numerics;
using System.Runtime.CompilerServices;
using Engine.Physics;
using Engine.Spatial;
using Tessra.Scripts.Framework.Utils;

namespace Tessra.Scripts.Combat
{
    /// <summary>
    /// The trigger-volume sensor of attack and alert ranges: records what enters (at most <see cref="MAX"/>), forgets
    /// what leaves, and answers from buffers shared by every sensor (valid until the next call).
    /// </summary>
    public sealed class SkillAttackRange : ITriggerVolumeListener
    {
        public string checkTag = "";
        public const int MAX = 100;
        // What the sensor holds, by instance id, in slots: the map finds an id's slot, and the answers walk the
        // slots in order. A freed slot is the next one filled (the last freed first), the order a hash map's own
        // entries keep, so the answers come in the order they always had.
        readonly Dictionary<int, int> _inRange = new(200);
        // Never more slots than the cap: made once, with the sensor.
        EntrySlots<Node3D> _slots = new(MAX);
        // The last answer of GetInRangeTargets, in the sensor's own list, kept while neither the slots nor any
        // node's state changed (the filter reads every held node, and the nodes lie all over the heap) and nobody
        // changed the list: the caller is handed the list itself, so a kept answer costs no copy.
        // Never more than the cap: made once, with the sensor, so no answer grows it.
        readonly List<Node3D> _answer = new(MAX);
        int _answerNodeState, _answerListVersion;
        bool _answerValid;
        public readonly int deadLayer;
        public static readonly List<Node3D> OverlapBuf = new(100);
        public static readonly TriggerVolume[] CastBuf = new TriggerVolume[100];
        public readonly TriggerVolume? sphereCollider;
        public readonly TriggerVolume? boxCollider;
        public readonly Node3D gameObject;
        public event Action<Node3D>? OnEnter;
        public event Action<Node3D>? OnLeave;

        /// <summary>A sensor over the given volumes of one node (either may be absent); they become triggers.</summary>
        public SkillAttackRange(Node3D node, TriggerVolume? sphere, TriggerVolume? box)
        {
            gameObject = node;
            if (sphere is { Shape: not VolumeShape.Sphere }) throw new ArgumentException("球形感应体必须是球", nameof(sphere));
            if (box is { Shape: not VolumeShape.Box }) throw new ArgumentException("盒形感应体必须是盒", nameof(box));
            sphereCollider = sphere;
            boxCollider = box;
            deadLayer = PhysicsLayers.NameToLayer("Dead");
            foreach (var v in new[] { sphere, box })
            {
                if (v == null) continue;
                v.IsTrigger = true;
                v.AddListener(this);
            }
        }

        public int Count => _inRange.Count;

        public void OnTriggerEnter(TriggerVolume trigger, TriggerVolume other)
        {
            var obj = other.Node;
            if (checkTag.Length > 0 && obj.Tag != checkTag) return;
            if (_inRange.Count >= MAX) return;
            Put(obj);
            OnEnter?.Invoke(obj);
        }

        public void OnTriggerExit(TriggerVolume trigger, TriggerVolume other)
        {
            var obj = other.Node;
            if (_inRange.Remove(obj.InstanceId, out int slot))
            {
                _answerValid = false;
                _slots.Free(slot);
            }
            OnLeave?.Invoke(obj);
        }

        void Put(Node3D obj)
        {
            _answerValid = false;
            if (_inRange.TryGetValue(obj.InstanceId, out int slot)) { _slots.Set(slot, obj); return; }
            _inRange[obj.InstanceId] = _slots.Add(obj);
        }

        public void Clear()
        {
            _answerValid = false;
            _inRange.Clear();
            _slots.Clear();
        }

        /// <summary>For a new life of the owner: forgets everything, and whatever is inside at the next pass enters again.</summary>
        public void Restart()
        {
            Clear();
            sphereCollider?.ResetContacts();
            boxCollider?.ResetContacts();
        }

        public bool InRange(Node3D obj) => _inRange.ContainsKey(obj.InstanceId);

        /// <summary>
        /// What the sensor holds that still exists, is active and is not on layer "Dead", in slot order; the sensor's
        /// own list, valid until its next call (a list its caller changed is built again).
        /// </summary>
        public List<Node3D> GetInRangeTargets()
        {
            var answer = _answer;
            // The held count from the slots: the map itself is not read on the way.
            if (_slots.Held == 0)
            {
                if (answer.Count > 0) answer.Clear();
                return answer;
            }
            if (_answerValid && _answerListVersion == ListVersion(answer))
            {
                int now = Node3D.StateVersion;
                if (_answerNodeState == now) return answer;
                if (NoHeldNodeChanged(_answerNodeState, now)) { _answerNodeState = now; return answer; }
            }
            answer.Clear();
            // Active in the hierarchy implies not destroyed.
            foreach (var held in _slots.Span)
                if (held is { } obj && obj.ActiveInHierarchy && obj.Layer != deadLayer) answer.Add(obj);
            (_answerNodeState, _answerListVersion, _answerValid) = (Node3D.StateVersion, ListVersion(answer), true);
            return answer;
        }

        // Whether the node changes after the kept answer's version are all of nodes the sensor does not hold; a long
        // run of changes, or one the log no longer has, is answered by the filter.
        bool NoHeldNodeChanged(int from, int to)
        {
            if ((uint)(to - from) > 16) return false;
            var held = _slots.Span;
            for (int v = from + 1; v != to + 1; v++)
            {
                if (!NodeStateLog.TryGet(v, out var changed)) return false;
                foreach (var h in held)
                    if (ReferenceEquals(h, changed)) return false;
            }
            return true;
        }

        // Every change of a list moves its version: what tells a kept answer from one its caller has changed.
        [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_version")]
        static extern ref int ListVersion(List<Node3D> list);

        /// <summary>Asks for the kept answer's slots; a hint only.</summary>
        internal void FetchAnswer() => Engine.CacheHint.Fetch(_answer);

        /// <summary>Fills <see cref="OverlapBuf"/> with the nodes whose "RagDollTrigger" volumes touch the sensor's shape now.</summary>
        public void FillOverlapBuff()
        {
            OverlapBuf.Clear();
            int mask = 1 << PhysicsLayers.NameToLayer("RagDollTrigger");
            int hits;
            if (sphereCollider != null)
            {
                float scale = MathF.Max(MathF.Abs(gameObject.LossyScale.X), MathF.Max(MathF.Abs(gameObject.LossyScale.Y), MathF.Abs(gameObject.LossyScale.Z)));
                hits = VolumeSpace.Shared.OverlapSphere(gameObject.Position, sphereCollider.Radius * scale, CastBuf, mask);
            }
            else if (boxCollider != null)
                hits = VolumeSpace.Shared.OverlapBox(gameObject.Position, boxCollider.Size * Vector3.Abs(gameObject.LossyScale) * 0.5f, gameObject.Yaw, CastBuf, mask);
            else return;
            for (int i = 0; i < Math.Min(MAX, hits); i++) OverlapBuf.Add(CastBuf[i].Node);
        }

        /// <summary>A box grows from one side (its centre moves by half the change); a sphere takes size.x as radius.</summary>
        public void SetSize(Vector3 size)
        {
            if (boxCollider != null)
            {
                var change = size - boxCollider.Size;
                boxCollider.Size = size;
                boxCollider.Center += change / 2;
            }
            else if (sphereCollider != null)
            {
                float change = size.X - sphereCollider.Radius;
                sphereCollider.Radius = size.X;
                sphereCollider.Center += new Vector3(change / 2);
            }
        }

        public void SetBoxSize(Vector3 size, Vector3 center)
        {
            if (boxCollider == null) return;
            boxCollider.Size = size;
            boxCollider.Center = center;
        }

        public void SetSphereSize(float radius, Vector3 center)
        {
            if (sphereCollider == null) return;
            sphereCollider.Radius = radius;
            sphereCollider.Center = center;
        }

        /// <summary>When the sensor goes: its handlers are dropped.</summary>
        public void OnDestroy()
        {
            OnEnter = null;
            OnLeave = null;
            sphereCollider?.RemoveListener(this);
            boxCollider?.RemoveListener(this);
        }
    }

    /// <summary>Spins a node by a constant amount every frame (per frame, not per second); on the x/z plane only the yaw turns.</summary>
    public sealed class Rotation
    {
        public Vector3 eulers = new(0, 1, 0);
        public Space relativeTo = Space.Self;
        public bool enable = true;
        readonly Node3D _node;
        public Rotation(Node3D node) => _node = node;

        public void Update()
        {
            if (!enable) return;
            if (relativeTo == Space.Self) _node.LocalYaw += eulers.Y;
            else _node.Yaw += eulers.Y;
        }
    }

    public enum Space { World = 0, Self = 1 }

    /// <summary>Keeps a blob shadow on the ground under a node.</summary>
    public sealed class ShadowCasting
    {
        public Node3D? shadow;
        public Vector3 offset;
        public float height;
        public int target;
        readonly Node3D _node;
        public ShadowCasting(Node3D node) => _node = node;

        public void Update()
        {
            var from = _node.Position + offset;
            if (shadow != null && VolumeSpace.Shared.RaycastDown(from, 1000, target, out _, out float d))
                shadow.Position = new Vector3(from.X, from.Y - d + height, from.Z);
        }
    }
}

namespace Tessra.Scripts.Utils
{
    public static class LayerMaskUtils
    {
        /// <summary>A layer number as it is (below 32), or the layer of a single-layer mask.</summary>
        public static int GetValue(int mask) => mask < 32 ? mask : (int)MathF.Round(MathF.Log2(mask));

        /// <summary>Whether a layer is in a mask.</summary>
        public static bool Contains(int mask, int layer) => layer is >= 0 and < 32 && (mask & (1 << layer)) != 0;
    }
}
