using System.Numerics;
using Engine.Spatial;
using Tessra.Scripts.Combat.Character;
using Tessra.Scripts.Framework.Utils;
using Unit = Tessra.Scripts.Combat.Character.Character;

namespace Tessra.Scripts.Framework.Combat
{
    /// <summary>Hides a unit's drawn parts while it starts invisible.</summary>
    public sealed class Invisible(IEnumerable<Node3D> invisibleRenderers)
    {
        public readonly List<Node3D> invisibleRenderers = invisibleRenderers.ToList();
        public void Start() => MakeInVisible();
        public void MakeInVisible() { foreach (var r in invisibleRenderers) r.SetActive(false); }
        public void MakeVisible() { foreach (var r in invisibleRenderers) r.SetActive(true); }
    }

    /// <summary>
    /// A unit no damage reaches and no target search picks: a marker on its root node (a part, <see cref="NodeParts"/>).
    /// The unit keeps it at hand too, so a hit asks a field, not the node's parts.
    /// </summary>
    public sealed class Invincible
    {
        Invincible() { }

        /// <summary>Puts the marker on the unit's root (once).</summary>
        public static Invincible Add(Unit unit)
        {
            if (unit.invincibleMarker is { } marker) return marker;
            marker = new Invincible();
            NodeParts.Add(unit.gameObject, marker);
            unit.invincibleMarker = marker;
            return marker;
        }

        /// <summary>Takes the marker off; false when the unit had none.</summary>
        public static bool Remove(Unit unit)
        {
            if (unit.invincibleMarker is not { } marker) return false;
            NodeParts.Remove(unit.gameObject, marker);
            unit.invincibleMarker = null;
            return true;
        }

        public static bool On(Unit? unit) => unit?.invincibleMarker != null;
    }

    /// <summary>A marker nothing reads yet.</summary>
    public sealed class LoseOnDead { }

    /// <summary>Every enemy on the field aims at this unit, every step while it is there.</summary>
    public sealed class SetTargetToMe(Unit character, Tessra.Scripts.Framework.GridSystem.Field field) : IFixedStep
    {
        public readonly Tessra.Scripts.Framework.GridSystem.Field field = field;
        readonly Unit _character = character;
        public bool enabled = true;

        public void Start() => TessraWorld.AddFixed(this);

        public void FixedStep(float deltaTime)
        {
            if (!enabled) { TessraWorld.RemoveFixed(this); return; }
            foreach (var c in field.Characters)
                if (c.group != _character.group) c.combatContext.target = _character.model;
        }
    }
}

namespace Tessra.Scripts.Framework.Navigation
{
    /// <summary>A marker carrying a group number; nothing reads it yet.</summary>
    public sealed class GroupTarget(int groupId)
    {
        public int GroupId => groupId;
    }
}

namespace Tessra.Scripts
{
    /// <summary>Where the model's clips call "OnEvent": handlers hear the event names.</summary>
    public sealed class AnimatorEventListener
    {
        public event Action<string>? events;
        public void OnEvent(string name) => events?.Invoke(name);
    }

    /// <summary>
    /// The model's bridge: the animator's clip events reach the unit's attacks and then the unit itself (its combat
    /// context and skill expressions hear them through its animation event); the blob shadow shows while it lives.
    /// </summary>
    public sealed class CharacterModelBridge
    {
        public readonly Unit character;
        public Node3D? shadow;
        public readonly AnimatorEventListener listener;
        readonly Action<string> _onEvents;

        public CharacterModelBridge(Unit character, Animator3D animator, AnimatorEventListener? listener = null, Node3D? shadow = null)
        {
            this.character = character;
            this.shadow = shadow;
            this.listener = listener ?? new AnimatorEventListener();
            _onEvents = OnEvents;
            this.listener.events -= _onEvents;
            this.listener.events += _onEvents;
            animator.ClipEventRaised += this.listener.OnEvent;
            character.thirdPersonController.SetAnimator(animator);
        }

        public void OnEvents(string name)
        {
            var attacks = character.combatContext.AttackBehaviours;
            for (int i = 0; i < attacks.Count; i++)
                if (attacks[i] is Tessra.Scripts.Combat.Effect.IAnimatorEventReceiver r) r.OnAnimatorEvent(name);
            character.OnAnimatorEvent(name);
        }

        public void Update() => shadow?.SetActive(character.Blood > 0);
    }

    /// <summary>Shows a unit's property: at start and when it changes, or every frame.</summary>
    public sealed class CharacterPropertyDisplay(Unit character, string key, Action<string> text)
    {
        public enum UpdateMode { Start = 0, Update = 1 }
        public readonly Unit character = character;
        public UpdateMode updateMode;
        public readonly string key = key;
        Action<string>? _onChanged;

        public void Start()
        {
            if (updateMode != UpdateMode.Start) return;
            _onChanged = changed => { if (changed == key) ShowProperty(); };
            character.OnPropertyChanged += _onChanged;
            ShowProperty();
        }

        public void Update() { if (updateMode == UpdateMode.Update) ShowProperty(); }

        public void ShowProperty()
        {
            if (character.GetProperty(key) is { } value) text(value.ToString() ?? "");
        }

        public void OnDestroy() { if (_onChanged != null) character.OnPropertyChanged -= _onChanged; }
    }
}

namespace Tessra.Scripts.Utils
{
    /// <summary>Keeps a node on its target's place and turn.</summary>
    public sealed class StickWith(Node3D node, Node3D? target) : IFixedStep
    {
        public Node3D? target = target;
        public bool enabled = true;

        public void Start() { Stick(); TessraWorld.AddFixed(this); }
        public void FixedStep(float deltaTime) { if (enabled) Stick(); }

        public void Stick()
        {
            if (target == null || target.IsDestroyed) return;
            node.Position = target.Position;
            node.Yaw = target.Yaw;
        }
    }
}

/// <summary>Moves a node with its target on the chosen axes, keeping the first offset on them.</summary>
public sealed class FollowTarget : Tessra.Scripts.Combat.Character.IFixedStep
{
    readonly Node3D _node;
    public readonly Node3D target;
    public bool followX, followY, followZ;
    Vector3 lastTargetPos;

    public FollowTarget(Node3D node, Node3D target)
    {
        _node = node;
        this.target = target;
        lastTargetPos = target.Position;
    }

    public bool x => followX;
    public bool y => followY;
    public bool z => followZ;

    public void FixedStep(float deltaTime)
    {
        var d = target.Position - lastTargetPos;
        _node.Position += new Vector3(followX ? d.X : 0, followY ? d.Y : 0, followZ ? d.Z : 0);
        lastTargetPos = target.Position;
    }
}

/// <summary>Circles a node around a centre's vertical axis at a speed in degrees a second, facing along its motion when asked.</summary>
public sealed class AutoRotateAround(Node3D rotateObj, Node3D rotateAroundCenter, float speed)
{
    public readonly Node3D rotateObj = rotateObj;
    public readonly Node3D rotateAroundCenter = rotateAroundCenter;
    public float speed = speed;
    public bool haveVelocity;
    Vector3 lastPos;

    public void Update(float deltaTime)
    {
        // On the x/z plane the turn is about the vertical axis through the centre.
        float a = speed * deltaTime * MathF.PI / 180f;
        var c = rotateAroundCenter.Position;
        var d = rotateObj.Position - c;
        float cos = MathF.Cos(a), sin = MathF.Sin(a);
        rotateObj.Position = c + new Vector3(d.X * cos + d.Z * sin, d.Y, -d.X * sin + d.Z * cos);
        rotateObj.Yaw += speed * deltaTime;
        if (!haveVelocity) return;
        Tessra.Scripts.Combat.Character.Expression.Facing.LookAt(rotateObj, rotateObj.Position + (rotateObj.Position - lastPos));
        lastPos = rotateObj.Position;
    }
}
