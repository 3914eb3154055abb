/*
 * Checks the visible reactions of a unit to hits, stuns, landing and death. Single expressions are
 * executed directly on a spawned unit, and Run then advances the world so that timed effects can
 * progress. The last test goes through the CharacterExpression hub instead, where the unit's own
 * events play the lists, and Note records who was played and in which order.
 */
using System.Numerics;
using Engine.Spatial;
using Tessra.Scripts.Combat.Character;
using Tessra.Scripts.Combat.Character.Expression;
using Tessra.Scripts.Combat.Character.Expression.Skill;
using Tessra.Scripts.Combat.Character.Expression.Skill.BeHitFlyBySkill;

namespace Game.Tests.Tessra;

public class CharacterExpressionTests : TessraTest
{
    [Fact]
    public void Two_hits_during_a_shake_give_one_shake_and_the_model_comes_back_to_rest()
    {
        var u = Spawn("营", 0, 100, Vector3.Zero);
        var shake = new CampTakeDamageEffectExpression { param1 = 0.1f, param2 = 0.2f, param3 = 7 };
        shake.Execute(u);
        Run(0.02f);
        Assert.False(shake.canPlayEffect);
        Assert.True(MathF.Abs(u.model.LocalScale.X - 1) > 0.05f, u.model.LocalScale.ToString());
        // This second hit lands mid-shake, when the scale is already distorted. Taking that scale
        // as the rest size would leave the model deformed, so the test ends by asking for exactly
        // one. The checks fall 0.02, 0.06 and 0.12 s after the first hit.
        shake.Execute(u);
        Run(0.04f);
        Assert.False(shake.canPlayEffect);
        Run(0.06f);
        Assert.True(shake.canPlayEffect);
        Assert.Equal(Vector3.One, u.model.LocalScale);
    }

    [Fact]
    public void A_stun_makes_the_unit_stand_by()
    {
        var u = Spawn("兵", 1, 100, Vector3.Zero);
        // A created unit starts in Standby, so it needs another command first or the assertion
        // would hold without the stun.
        u.GiveCommand(CharacterCommands.Rushing);
        new StunEffectExpression().TryExecute(u);
        Assert.Equal(nameof(CharacterCommands.Standby), u.GetCommand());
    }

    [Fact]
    public void Death_callbacks_run_in_order_and_parts_shrink_to_nothing()
    {
        var u = Spawn("兵", 1, 100, Vector3.Zero);
        var order = new List<int>();
        var death = new DeathExpression();
        // Executed once with no callback added, which must pass quietly; the order list is filled
        // by the second call.
        death.Execute(u);
        death.AddAction(() => order.Add(1));
        death.AddAction(() => order.Add(2));
        death.Execute(u);
        Assert.Equal([1, 2], order);

        var arm = new Node3D("臂", u.model) { LocalScale = new Vector3(2) };
        var shrink = new ComponentShrinkExpressions();
        shrink.components.Add(arm);
        shrink.Execute(u);
        Run(0.16f);
        Assert.InRange(arm.LocalScale.X, 0.5f, 1.5f);
        Run(0.16f);
        Assert.Equal(Vector3.Zero, arm.LocalScale);
    }

    sealed class Note(List<string> log, string name) : IExpression
    {
        public override void Expression(Character character) => log.Add(name + ":" + character);
    }

    [Fact]
    public void The_hub_plays_each_list_on_its_unit_in_order_passing_over_expressions_switched_off()
    {
        var u = Spawn("兵", 1, 100, Vector3.Zero);
        var log = new List<string>();
        var hub = CharacterExpression.Of(u);
        // No list yet: nothing plays, nothing fails.
        u.TakeDamage(1, null);
        u.OnHitGround();
        hub.takeDamageExpressions = [new Note(log, "a"), new Note(log, "off") { enabled = false }, new Note(log, "b")];
        hub.hitGroundExpressions = [new Note(log, "land")];
        hub.AddDeath(new Note(log, "die"));
        u.TakeDamage(1, null);
        u.OnHitGround();
        Assert.Equal(["a:兵", "b:兵", "land:兵"], log);
        u.TakeDamage(500, null);
        // Death by damage waits for the next frame, so the death list has not played until the
        // world runs.
        Run(0.02f);
        Assert.Equal("die:兵", log[^1]);
        Assert.Equal(1, log.Count(e => e == "die:兵"));
    }
}
