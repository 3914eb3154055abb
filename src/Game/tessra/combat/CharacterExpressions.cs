using System.Numerics;
using Engine.Spatial;
using Tessra.Scripts.Combat.Character;
using Tessra.Scripts.Combat.Character.Expression.Skill;
using Tessra.Scripts.Combat.Effect;
using Unit = Tessra.Scripts.Combat.Character.Character;

namespace Tessra.Scripts.Combat.Character.Expression.Skill.BeHitFlyBySkill
{
    /// <summary>A stun: the hit unit stands by.</summary>
    public sealed class StunEffectExpression : IBeSkillAttackEffectExpression
    {
        public override void Expression(Unit character) => character.GiveCommand(CharacterCommands.Standby);
    }
}

namespace Tessra.Scripts.Combat.Character.Expression
{
    /// <summary>A shake of the model's scale when hit; hits during a shake add none.</summary>
    public sealed class CampTakeDamageEffectExpression : IExpression
    {
        public bool canPlayEffect = true;
        /// <summary>Duration in seconds, strength, vibrato (shakes over the duration), randomness (unused: the shake is regular).</summary>
        public float param1 = 0.1f, param2 = 0.2f;
        public int param3 = 10;
        public float param4;

        public override void Expression(Unit character)
        {
            if (!canPlayEffect) return;
            canPlayEffect = false;
            var model = character.model;
            var rest = model.LocalScale;
            FixedTween.Run(param1, FixedTween.Linear,
                // Fades out toward the end, back at rest on the last step.
                t => model.LocalScale = rest + Vector3.One * (param2 * (1 - t) * MathF.Sin(t * param3 * 2 * MathF.PI)),
                () => { model.LocalScale = rest; canPlayEffect = true; });
        }
    }

    /// <summary>Shrinks parts of the body to nothing over 0.3 s.</summary>
    public sealed class ComponentShrinkExpressions : IExpression
    {
        public const float ShrinkTime = 0.3f;
        public readonly List<Node3D> components = new();

        public override void Expression(Unit character)
        {
            foreach (var c in components)
            {
                var from = c.LocalScale;
                FixedTween.Run(ShrinkTime, FixedTween.Linear, t => c.LocalScale = from * (1 - t));
            }
        }
    }

    /// <summary>Callbacks run when the unit dies (the attacher and the buff container add theirs).</summary>
    public sealed class DeathExpression : IExpression
    {
        public List<Action>? deathAction;

        public void AddAction(Action action) => (deathAction ??= new()).Add(action);

        public override void Expression(Unit character)
        {
            if (deathAction == null) return;
            foreach (var a in deathAction) a();
        }
    }
}
