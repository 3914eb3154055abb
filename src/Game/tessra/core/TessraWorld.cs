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

        public static void Step(float deltaTime)
        {
            VolumeSpace.Shared.Step();
            TimerTool.Instance.FixedStep(deltaTime);
            var enabled = Character.EnabledCharacters;
            // Units die and go back to the pool during the pass: walk a copy.
            int n = enabled.Count;
            if (_units.Length < n) _units = new Character[n * 2];
            for (int i = 0; i < n; i++) _units[i] = enabled[i];
            for (int i = 0; i < n; i++) _units[i].groundedChecker.FixedStep(deltaTime);
            for (int i = 0; i < n; i++)
            {
                var c = _units[i];
                if (!c.Initiated) continue;
                c.Update();
                if (c.Initiated) c.BuffContainer.Update(deltaTime);
            }
            BuffGlobalManager.Existing?.Container.Update(deltaTime);
            Array.Clear(_units, 0, n);
        }
    }
}
