using Engine.Spatial;

namespace Tessra.Scripts.Combat
{
    /// <summary>Whether a unit dropped onto the field has reached the ground yet; once grounded it stays so.</summary>
    public sealed class GroundedChecker : ITriggerVolumeListener
    {
        readonly Node3D _node;
        public int groundLayer;
        public float checkInterval = 0.1f;
        public bool grounded;
        float _checkTime;
        bool _startedCheck;
        public bool enabled = true;

        public GroundedChecker(Node3D node) => _node = node;

        /// <summary>One physics step: every <see cref="checkInterval"/> a short ray down looks for the ground.</summary>
        public void FixedStep(float dt)
        {
            if (!enabled) return;
            if (!_startedCheck) { _startedCheck = true; Check(); }
            _checkTime -= dt;
            if (_checkTime >= 0) return;
            _checkTime = checkInterval;
            Check();
        }

        void Check()
        {
            if (groundLayer != 0 && VolumeSpace.Shared.RaycastDown(_node.Position, 0.1f, groundLayer, out _, out _)) grounded = true;
        }

        /// <summary>A contact with anything on the ground layers grounds the unit as well.</summary>
        public void OnContact(Node3D other)
        {
            if ((groundLayer & (1 << other.Layer)) != 0) grounded = true;
        }

        void ITriggerVolumeListener.OnTriggerEnter(TriggerVolume trigger, TriggerVolume other) => OnContact(other.Node);
        void ITriggerVolumeListener.OnTriggerExit(TriggerVolume trigger, TriggerVolume other) { }
    }
}
