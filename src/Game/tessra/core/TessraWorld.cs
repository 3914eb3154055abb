using Engine.Spatial;
using Tessra.Scripts.Framework.Combat.Buff;
using Tessra.Scripts.Framework.Utils;

namespace Tessra.Scripts.Combat.Character
{
    /// <summary>
    /// One step of the combat framework, the order a frame of the battle scene runs it in: the trigger pass of the
    /// shared volume space, the skill clock and the grounded checks (the fixed step), then every enabled unit's
    /// frame (a pending death runs, a dirty adjuster is re-read) and the buffs' expiry.
    /// </summary>
    public static class TessraWorld
    {
        static Character[] _units = new Character[64];
        static readonly List<IFixedStep> _fixed = new();
        static IFixedStep[] _fixedCopy = new IFixedStep[16];

        static TessraWorld() => Engine.StaticState.OnReset(() => { _fixed.Clear(); FixedDeltaTime = 0.02f; });

        /// <summary>The length of the fixed step: the last one run (0.02 s before the first).</summary>
        public static float FixedDeltaTime { get; private set; } = 0.02f;

        /// <summary>Flight paths and other parts that move at the fixed step, after the bodies and before the units.</summary>
        public static void AddFixed(IFixedStep part) { if (!_fixed.Contains(part)) _fixed.Add(part); }
        public static void RemoveFixed(IFixedStep part) => _fixed.Remove(part);

        public static void Step(float deltaTime)
        {
            FixedDeltaTime = deltaTime;
            VolumeSpace.Shared.Step();
            NavPlane.Shared.Step(deltaTime);
            BodyWorld.Shared.Step(deltaTime);
            // A part may end (and leave the list) during its step: walk a copy.
            int f = _fixed.Count;
            if (f > 0)
            {
                if (_fixedCopy.Length < f) _fixedCopy = new IFixedStep[f * 2];
                _fixed.CopyTo(_fixedCopy);
                for (int i = 0; i < f; i++)
                {
                    try { _fixedCopy[i].FixedStep(deltaTime); }
                    catch (Exception e) { Engine.Log.Exception(e, "FixedStep"); }
                }
                Array.Clear(_fixedCopy, 0, f);
            }
            TimerTool.Instance.FixedStep(deltaTime);
            var enabled = Character.EnabledSpan;
            // Units die and go back to the pool during the pass: walk a copy.
            int n = enabled.Length;
            if (_units.Length < n) _units = new Character[n * 2];
            enabled.CopyTo(_units);
            // The units' parts are asked for ahead of the walks: each unit's lie apart on the heap.
            for (int i = 0; i < n; i++)
            {
                if (i + 16 < n) Engine.CacheHint.Fetch(_units[i + 16], 3);
                if (i + 8 < n) Engine.CacheHint.Fetch(_units[i + 8].groundedChecker);
                _units[i].groundedChecker.FixedStep(deltaTime);
            }
            for (int i = 0; i < n; i++)
            {
                if (i + 8 < n) { var ahead = _units[i + 8]; Engine.CacheHint.Fetch(ahead.BuffContainer); Engine.CacheHint.Fetch(ahead.thirdPersonController); }
                var c = _units[i];
                if (!c.Initiated) continue;
                c.Update();
                if (!c.Initiated) continue;
                c.BuffContainer.Update(deltaTime);
                c.thirdPersonController.Update(deltaTime);
            }
            BuffGlobalManager.Existing?.Container.Update(deltaTime);
            Array.Clear(_units, 0, n);
        }
    }

    /// <summary>A part moved by <see cref="TessraWorld.Step"/> at the fixed step.</summary>
    public interface IFixedStep
    {
        void FixedStep(float deltaTime);
    }
}
