/*
 * Checks when SkillManager lets a skill fire: by button, on an attack, or in the automatic pass of
 * the world step. Caster builds a unit whose skills only write their names to a list, so the tests
 * compare order and number of casts instead of damage. Time moves on two paths: Advance steps the
 * timers that skills wait on, and TessraWorld.Step lets units sense each other and the automatic
 * pass run. A test of that pass therefore advances first and steps the world after.
 */
using System.Numerics;
using Engine;
using Engine.Core;
using Tessra.Scripts.Combat.Arena;
using Tessra.Scripts.Combat.Character;
using Tessra.Scripts.Combat.Character.Expression.Skill;
using Tessra.Scripts.Combat.Character.Expression.Skill.TriggerSkill;
using Tessra.Scripts.Combat.Effect;
using Tessra.Scripts.Framework.Event;
using Tessra.Scripts.Framework.Utils;
using Unit = Tessra.Scripts.Combat.Character.Character;

namespace Game.Tests.Tessra;

public class SkillManagerTests : TessraTest
{
    /// <summary>
    /// Stands for a real skill and logs its name when cast. SkillAttackEnemy is empty because no
    /// test here looks at the blow.
    /// </summary>
    sealed class Play(string name, List<string> log) : ISkillExpression
    {
        public override void Expression(Unit character) => log.Add(name);
        public override void SkillAttackEnemy() { }
    }

    /// <summary>
    /// The margin of 1e-4 absorbs the rounding that builds up in t, which could otherwise add one
    /// step too many. Only the timer is stepped here, not the world.
    /// </summary>
    static void Advance(float seconds) { for (float t = 0; t < seconds - 1e-4f; t += 0.02f) TimerTool.Instance.FixedStep(0.02f); }

    (Unit unit, SkillManager manager, List<string> played, List<string> announced) Caster(int group, params (SimpleSkillFactory.TriggerSkill kind, float param, string id)[] skills)
    {
        var unit = Spawn("法师", group, 500, Vector3.Zero, alert: 5);
        var played = new List<string>();
        var factory = new SimpleSkillFactory();
        foreach (var (kind, param, id) in skills)
            factory.skillConfigs.Add(new SimpleSkillFactory.SkillConfig { skill = new Play(id, played), triggerSkill = kind, triggerSkillParam = param, elementId = id });
        // The manager gets its filled factory before PrepareForCombat is called, and the tests
        // count their seconds from the end of this method.
        var manager = new SkillManager(unit) { skillFactory = factory };
        var announced = new List<string>();
        // The event is shared by all units and the handler does not filter, so this list also
        // takes in casts made by other units later in the same test.
        TessraEvents.event_UseSkill.Register((_, d) => announced.Add(TessraEvents.event_UseSkill.GetArg1(d)));
        unit.combatContext.PrepareForCombat();
        return (unit, manager, played, announced);
    }

    [Fact]
    public void A_manual_skill_of_8_s_becomes_castable_strictly_after_6_s_from_its_reset()
    {
        var (_, manager, played, announced) = Caster(0, (SimpleSkillFactory.TriggerSkill.手动触发, 8, "火雨"));
        Advance(3);
        // The wait is 6 s though the skill is set to 8: after 3 s there are 3 left, while max
        // still reports 8.
        Assert.Equal(3, manager.GetRemaining("火雨", out float max), 2);
        Assert.Equal(8, max);
        Assert.False(manager.TryExecuteSkill(CharacterEvents.TriggerSkill, "火雨"));
        Advance(3);
        Assert.Equal(0, manager.GetRemaining("火雨", out _), 2);
        // At 6 s the remaining time reads 0, but the rule is strict, so one more step is needed
        // before the cast can succeed.
        TimerTool.Instance.FixedStep(0.02f);
        // A button casts it even with automatic casting off; the automatic pass does not.
        SkillManager.AutoSkill = false;
        Engine.Core.RandomSource.Seed(1);
        var unit = manager.GetSkill("火雨");
        Assert.NotNull(unit);
        Assert.Empty(played);
        Assert.True(manager.TryExecuteSkill(CharacterEvents.TriggerSkill, "火雨"));
        Assert.Equal(new[] { "火雨" }, played);
        Assert.Equal(new[] { "火雨" }, announced);
        // An unknown id is no error: the cast returns false, and both the remaining time and max
        // are 0.
        Assert.False(manager.TryExecuteSkill(CharacterEvents.TriggerSkill, "无此技能"));
        Assert.Equal(0, manager.GetRemaining("无此技能", out max));
        Assert.Equal(0, max);
    }

    [Theory]
    [InlineData(30f, 20, 40)]
    [InlineData(100f, 100, 100)]
    [InlineData(0f, 0, 0)]
    public void A_chance_skill_fires_on_about_its_share_of_attacks(float odd, int min, int max)
    {
        // A fixed seed makes the count repeatable. With 100 rolls at 30 percent the mean is 30 and
        // the spread about 4.6, so 20 to 40 is a wide band; 100 and 0 percent must be exact.
        RandomSource.Seed(34);
        var (_, manager, played, _) = Caster(1, (SimpleSkillFactory.TriggerSkill.攻击时概率性, odd, "暴击"));
        for (int i = 0; i < 100; i++) manager.TryExecuteSkill(CharacterEvents.Attack);
        Assert.InRange(played.Count, min, max);
        // A chance skill answers to Attack alone: even at 100 percent the TriggerSkill event does
        // not cast it.
        Assert.False(manager.TryExecuteSkill(CharacterEvents.TriggerSkill));
    }

    [Fact]
    public void A_cooldown_skill_fires_on_the_first_attack_5_s_after_its_reset_and_reads_the_fraction_left()
    {
        // The kind 7 has no rule to go with it, so "坏" is dropped and only its two neighbours are
        // listed, in their order.
        var (_, manager, played, _) = Caster(1, (SimpleSkillFactory.TriggerSkill.攻击时CD间隔, 5, "震地"), ((SimpleSkillFactory.TriggerSkill)7, 1, "坏"), (SimpleSkillFactory.TriggerSkill.攻击时概率性, 100, "连击"));
        Assert.Equal(new[] { "震地", "连击" }, manager.SkillsElementId);
        // At attack time the first rule that passes wins: the chance of 100 until the cooldown is over.
        Assert.True(manager.TryExecuteSkill(CharacterEvents.Attack));
        // One step past the 5 s (the clock's steps do not add up to 5 exactly).
        Advance(5.02f);
        // Both rules pass now, and "震地" wins because it stands first in the list.
        Assert.True(manager.TryExecuteSkill(CharacterEvents.Attack));
        Assert.Equal(new[] { "连击", "震地" }, played);
        // For this kind the result is a fraction of the cooldown, not seconds: 1 right after the
        // cast and 0.5 after 2.5 of the 5 s. max is still in seconds.
        Assert.Equal(1, manager.GetRemaining("震地", out float max), 3);
        Assert.Equal(5, max);
        Advance(2.5f);
        Assert.Equal(0.5f, manager.GetRemaining("震地", out _), 2);
    }

    [Fact]
    public void The_automatic_pass_fires_every_ready_skill_last_first_under_its_gate()
    {
        var (unit, manager, played, announced) = Caster(1, (SimpleSkillFactory.TriggerSkill.手动触发, 4, "一"), (SimpleSkillFactory.TriggerSkill.手动触发, 4, "二"));
        Advance(4);
        // An enemy-side unit that senses nobody keeps its skills.
        TessraWorld.Step(0.02f);
        Assert.Empty(played);
        // Placed 1 away, well inside the alert radius of 5. Two world steps follow, so that the
        // newcomer can be sensed and the pass can act on it.
        Spawn("敌", 0, 100, new Vector3(1, 0, 0));
        TessraWorld.Step(0.02f);
        TessraWorld.Step(0.02f);
        // Both skills go off, in the reverse of their configured order.
        Assert.Equal(new[] { "二", "一" }, played);
        Assert.Equal(new[] { "二", "一" }, announced);

        // The player's side casts by itself only with the setting on, or with the tag.
        var (mine, myManager, myPlayed, _) = Caster(0, (SimpleSkillFactory.TriggerSkill.手动触发, 2, "盾"));
        Advance(2);
        TessraWorld.Step(0.02f);
        Assert.Empty(myPlayed);
        mine.gameObject.Tag = SkillManager.AutoTag;
        TessraWorld.Step(0.02f);
        Assert.Equal(new[] { "盾" }, myPlayed);
        mine.gameObject.Tag = "";
        // The tag in the node's free tags counts the same.
        NodeTags.Of(mine.gameObject).AddTags(SkillManager.AutoTag);
        // 2.1 s is more than the skill's 2 s, so it is ready again each time. Where the count does
        // not grow below, the gate held it back and not the wait.
        Advance(2.1f);
        TessraWorld.Step(0.02f);
        Assert.Equal(2, myPlayed.Count);
        NodeTags.Of(mine.gameObject).RemoveTags(SkillManager.AutoTag);
        Advance(2.1f);
        TessraWorld.Step(0.02f);
        Assert.Equal(2, myPlayed.Count);
        SkillManager.AutoSkill = true;
        // Setting AutoSkill also writes the choice to LocalPrefs, as 1 for on.
        Assert.Equal(1, LocalPrefs.GetInt(SkillManager.AutoSkillKey));
        // No further wait is needed: the skill has been ready since the last Advance, and only the
        // setting kept it from firing.
        TessraWorld.Step(0.02f);
        Assert.Equal(3, myPlayed.Count);
        // Turned off, the automatic pass stops; a button still casts.
        myManager.enabled = false;
        Advance(2.1f);
        TessraWorld.Step(0.02f);
        Assert.Equal(3, myPlayed.Count);
    }

    [Fact]
    public void A_melee_swing_is_replaced_by_a_trigger_skill_that_fires_on_the_attack()
    {
        var arena = new Skirmish();
        var a = arena.Spawn("甲", 0, ranged: false, Vector3.Zero);
        var played = new List<string>();
        var factory = new SimpleSkillFactory();
        factory.skillConfigs.Add(new() { skill = new Play("旋风斩", played), triggerSkill = SimpleSkillFactory.TriggerSkill.攻击时概率性, triggerSkillParam = 100, elementId = "旋风斩" });
        var manager = new SkillManager(a) { skillFactory = factory };
        a.combatContext.PrepareForCombat();
        var swing = (MeleeAttack)a.combatContext.AttackBehaviours[0];
        // The swing is handed the manager directly, so that Perform can offer the attack to the
        // skills first.
        swing.m_SkillManager = manager;
        swing.Perform();
        Assert.Equal(new[] { "旋风斩" }, played);
        // The skill takes the place of the swing, so the melee trigger stays unset. The unit is
        // held still until "SkillOff" comes.
        Assert.False(a.thirdPersonController.animator!.IsTriggerSet("MeleeAttack"));
        Assert.False(a.combatContext.CanMove);
        swing.OnAnimatorEvent("SkillOff");
        Assert.True(a.combatContext.CanMove);
    }
}
