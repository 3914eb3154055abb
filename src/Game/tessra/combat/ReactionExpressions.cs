using System.Numerics;
using Engine.Spatial;
using Tessra.Scripts.Combat.Character.Expression.Skill;
using Tessra.Scripts.Combat.Effect;
using Tessra.Scripts.Framework.Pooling;
using Tessra.Scripts.Framework.Config;
using Tessra.Scripts.Framework.Utils;
using Tessra.Scripts.Utils;
using Unit = Tessra.Scripts.Combat.Character.Character;

namespace Tessra.Scripts.Combat.Character.Expression
{
    /// <summary>Spawns templates from the combat pool where a unit's model stands; the pool must be set up.</summary>
    static class CombatSpawn
    {
        public static Node3D At(string template, Vector3 position)
        {
            var pool = Pools.CombatPool ?? throw new InvalidOperationException($"战斗对象池 \"{Pools.CombatPoolName}\" 未创建，无法生成 {template}");
            var node = pool.Get(template);
            node.Position = position;
            node.SetActive(true);
            return node;
        }
    }

    /// <summary>
    /// A death played as a clip: the unit is not recycled by its death but stays on the field until the clip has
    /// finished, then goes back to its pool.
    /// </summary>
    public sealed class DeathAnimatorExpression : IExpression
    {
        public const string DieState = "Die";
        public AnimationClip3D? dieAnimation;

        public override void Expression(Unit character)
        {
            character.recycleOnDead = false;
            float length = dieAnimation?.Length ?? 0;
            if (dieAnimation != null && character.thirdPersonController.animator is { } animator)
            {
                animator.AddState(DieState, dieAnimation);
                animator.Play(DieState);
            }
            TessraWorld.AddFixed(new Delayed(length, () => { if (character.Initiated) character.Recycle(); }));
        }
    }

    /// <summary>Leaves remains where the unit fell: each template from the combat pool, in its own orientation.</summary>
    public sealed class DeathResidueExpression : IExpression
    {
        public readonly List<string> theResidues = new();

        public override void Expression(Unit character)
        {
            foreach (var r in theResidues) CombatSpawn.At(r, character.model.Position);
        }
    }

    /// <summary>A blood splat under the unit in its side's colour; the splat shapes itself.</summary>
    public sealed class LeaveBloodExpression : IExpression
    {
        public float bloodSize = 1;
        /// <summary>The splat's template in the combat pool.</summary>
        public string prefab = "";

        public BloodSplit? Last { get; private set; }

        public override void Expression(Unit character)
        {
            var node = CombatSpawn.At(prefab, character.model.Position);
            node.LocalYaw = 0;
            var splat = node.Owner as BloodSplit ?? new BloodSplit(node);
            splat.size = bloodSize;
            splat.color = TessraConfig.GetColor(character.group);
            splat.Start();
            Last = splat;
        }
    }

    /// <summary>
    /// The swing's effects, sped up for a unit that attacks more often than the reference speed
    /// (<see cref="attackSpeed"/>); a cancel stops them.
    /// </summary>
    public sealed class MeleeAttackEffectExpression : IExpression
    {
        public CharacterAttack? attackBehaviour;
        public float attackSpeed;
        public readonly List<ParticleEffect> effects = new();

        public override void Expression(Unit character)
        {
            foreach (var e in effects)
            {
                if (attackSpeed > 0 && attackBehaviour != null)
                    foreach (var p in e.SelfAndChildren()) p.simulationSpeed = attackBehaviour.attackFrequency / attackSpeed;
                e.Play();
            }
        }

        public override void Cancel()
        {
            foreach (var e in effects) e.Stop();
        }
    }

    /// <summary>The swing's effects spawned from the combat pool at the model, turned as it is (no speed scaling).</summary>
    public sealed class MeleeAttackEffectExpressionBySpawn : IExpression
    {
        public CharacterAttack? attackBehaviour;
        public float attackSpeed;
        public readonly List<string> effects = new();

        public override void Expression(Unit character)
        {
            foreach (var e in effects) CombatSpawn.At(e, character.model.Position).Yaw = character.model.Yaw;
        }
    }

    /// <summary>
    /// A burst of the side's particles at the middle of the unit's volumes, at most one per <see cref="cd"/> seconds
    /// of the skill clock; a side without a template plays nothing.
    /// </summary>
    public sealed class PlayParticleExpression : IExpression
    {
        public string[] splitPrefab = [];
        public float scale = 0.7f, cd;
        float _lastExpressionTime = float.NegativeInfinity;

        public override void Expression(Unit character)
        {
            float now = TimerTool.Instance.GetCurrentTimer();
            if (now - _lastExpressionTime < cd) return;
            _lastExpressionTime = now;
            if (character.group < 0 || character.group >= splitPrefab.Length) return;
            var node = CombatSpawn.At(splitPrefab[character.group], DimensionUtils.GetBounds(character, ignoreTrigger: false).center);
            node.LocalYaw = 0;
            node.LocalScale = Vector3.One * scale;
        }
    }
}
