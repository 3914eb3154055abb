/*
 * Checks how skill expressions turn an Execute call and the animation events after it into damage.
 * Each test builds a small Skirmish, calls Execute on the caster, then either steps TessraWorld by
 * 0.02 s so that a clip or swing raises its events, or raises "AttackOn" by hand, and finally
 * reads blood, wait states and counters. The expected numbers rest on units with 400 blood, a
 * melee blow of 60 and a ranged shot of 40. Both classes get their statics reset by TessraTest, so
 * each test sets up its own scene.
 */
using Tessra.Scripts.Framework.Utils;
using System.Numerics;
using Engine.Spatial;
using Tessra.Scripts.Combat;
using Tessra.Scripts.Combat.Effect;
using Tessra.Scripts.Combat.Arena;
using Tessra.Scripts.Combat.Character;
using Tessra.Scripts.Combat.Character.Expression;
using Tessra.Scripts.Combat.Character.Expression.Skill;
using Tessra.Scripts.Framework.Combat.Buff;
using Unit = Tessra.Scripts.Combat.Character.Character;

namespace Game.Tests.Tessra;

public class SkillExpressionTests : TessraTest
{
    /// <summary>
    /// Records the attacker and the unit hit, so a test can tell a hit that caused a reaction from
    /// one that only took blood.
    /// </summary>
    sealed class Reaction(List<string> log) : IBeSkillAttackEffectExpression
    {
        public override void Expression(Unit character) => log.Add($"{from} 击飞 {character}");
    }

    // A caster at the origin facing +z with two enemies and a friend inside a 6-wide, 6-deep range box ahead.
    static (Skirmish field, Unit caster, Unit[] enemies, Unit friend, SkillAttackRange range) Field()
    {
        var field = new Skirmish();
        var caster = field.Spawn("术士", 0, ranged: false, Vector3.Zero);
        var enemies = new[] { field.Spawn("敌一", 1, false, new Vector3(1, 0, 3)), field.Spawn("敌二", 1, false, new Vector3(-1, 0, 4)) };
        var friend = field.Spawn("友", 0, false, new Vector3(0, 0, 2));
        // Centred 3 ahead with a size of 6 on x and z, the box covers x from -3 to 3 and z from 0
        // to 6. The enemies at z 3 and 4 and the friend at z 2 are all inside, so the friend can
        // only be spared by its group.
        var node = new Node3D("skill range", caster.gameObject) { LocalPosition = new Vector3(0, 0, 3), Layer = TessraTest.SensorLayer };
        var box = caster.AddVolume(node, VolumeShape.Box, isTrigger: true);
        box.Size = new Vector3(6, 2, 6);
        var range = new SkillAttackRange(node, null, box);
        // The world runs one step with the new box and units before a skill asks the range who is
        // inside.
        TessraWorld.Step(0.02f);
        return (field, caster, enemies, friend, range);
    }

    /// <summary>
    /// Rounds rather than truncates: a float division such as 0.36 / 0.02 can land just below 18,
    /// and a plain cast would then lose a step.
    /// </summary>
    static int StepsFor(float seconds) => (int)MathF.Round(seconds / 0.02f);

    [Fact]
    public void A_clip_skill_hits_every_enemy_in_range_once_at_SkillOn_and_ends_once_though_the_end_comes_twice()
    {
        var (_, caster, enemies, friend, range) = Field();
        var log = new List<string>();
        var skill = new SkillAttackRangeExpression(range)
        {
            skillAnimation = new AnimationClip3D("Skill", 1f, new ClipEvent(0.4f, "SkillOn"), new ClipEvent(0.9f, "SkillOff")),
            canHitFly = true,
            beSkillAttackEffectExpression = new Reaction(log),
        };
        Assert.True(ISkillExpression.ValidateAnimClip(skill.skillAnimation));
        // A clip that has "SkillOn" but lacks "SkillOff" is refused.
        Assert.False(ISkillExpression.ValidateAnimClip(new AnimationClip3D("坏", 1f, new ClipEvent(0.4f, "SkillOn"))));
        // Immune by a free tag on the node (the engine tag counts the same).
        NodeTags.Of(enemies[1].gameObject).AddTags(ISkillExpression.ImmuneTag);
        skill.Execute(caster);
        long first = skill.damageCount;
        Assert.Equal(60, first);
        var blood = () => enemies.Select(e => e.Blood).Concat([friend.Blood]).ToArray();
        // 18 steps reach 0.36 s, short of the impact at 0.4 s, so all blood is still 400. The next
        // 5 steps reach 0.46 s and pass it.
        for (int i = 0; i < StepsFor(0.36f); i++) TessraWorld.Step(0.02f);
        Assert.Equal(new long[] { 400, 400, 400 }, blood());
        for (int i = 0; i < StepsFor(0.1f); i++) TessraWorld.Step(0.02f);
        Assert.Equal(new long[] { 340, 340, 400 }, blood());
        // The immune one took the damage but no reaction.
        Assert.Equal(new[] { "术士 击飞 敌一" }, log);
        // 50 more steps pass both "SkillOff" at 0.9 s and the end of the clip at 1 s; the second
        // end must neither hit again nor disturb the finished state.
        for (int i = 0; i < StepsFor(1f); i++) TessraWorld.Step(0.02f);
        Assert.Equal(ISkillExpression.WaitAnimState.None, skill.waitForSkill);
        Assert.Equal(new long[] { 340, 340, 400 }, blood());
        // A later, stronger attack does not change the skill's damage.
        caster.BuffContainer.AddBuff(new PropertyBuff("狂暴", 10, new CharacterProperty { attack = 100 }));
        Assert.Equal(160, caster.valueAdjuster!.GetAttack());
        // The first Execute fixed damageCount at 60. Attack is now 60 + 100 = 160, yet a second
        // Execute on the same skill keeps 60.
        skill.Execute(caster);
        Assert.Equal(first, skill.damageCount);
    }

    [Fact]
    public void A_clip_that_never_marks_its_impact_deals_nothing_and_its_timed_end_is_ignored()
    {
        var (_, caster, enemies, _, range) = Field();
        var skill = new SkillAttackRangeExpression(range) { skillAnimation = new AnimationClip3D("Skill", 1f, new ClipEvent(0.9f, "SkillOff")) };
        skill.Execute(caster);
        // 80 steps make 1.6 s, past the event at 0.9 s and the clip's length of 1 s. "SkillOff"
        // ends only a skill whose impact has come, so the state stays at WaitForOn.
        for (int i = 0; i < 80; i++) TessraWorld.Step(0.02f);
        Assert.All(enemies, e => Assert.Equal(400, e.Blood));
        Assert.Equal(ISkillExpression.WaitAnimState.WaitForOn, skill.waitForSkill);
    }

    [Fact]
    public void Without_a_clip_the_skill_rides_the_melee_swing_and_a_single_target_skill_hits_the_target()
    {
        var (_, caster, enemies, _, _) = Field();
        // With no skillAnimation set, progress is kept in waitForAttack instead of waitForSkill,
        // and the impact event is "AttackOn".
        var skill = new SkillAttackSingleExpression();
        skill.Execute(caster);
        Assert.Equal(ISkillExpression.WaitAnimState.WaitForOn, skill.waitForAttack);
        // No target: the impact does nothing.
        skill.OnAnimatorEvent("AttackOn");
        Assert.All(enemies, e => Assert.Equal(400, e.Blood));
        caster.combatContext.target = enemies[0].model;
        // Execute arms the skill again, now with a target. This time the swing raises the events
        // itself within 40 steps (0.8 s).
        skill.Execute(caster);
        for (int i = 0; i < 40; i++) TessraWorld.Step(0.02f);
        Assert.Equal(ISkillExpression.WaitAnimState.None, skill.waitForAttack);
        // The swing's clip carries the skill's blow alone: the melee attack was not performing.
        Assert.Equal(400 - 60, enemies[0].Blood);
    }

    /// <summary>
    /// The tick count is the number of whole periods that fit in allTime: 3 / 0.5 gives 6, while
    /// 0.4 is shorter than one period and gives 0.
    /// </summary>
    [Theory]
    // all time, period: ticks
    [InlineData(3f, 0.5f, 6)]
    [InlineData(0.4f, 0.5f, 0)]
    public void A_periodic_skill_ticks_every_period_after_the_impact(float allTime, float period, int ticks)
    {
        var (_, caster, enemies, _, range) = Field();
        var stuck = new List<bool>();
        var skill = new SkillAttackRangePeriodDamageExpression(range) { allTime = allTime, period = period, triggerStay = true, stickWith = stuck.Add };
        skill.Execute(caster);
        skill.OnAnimatorEvent("AttackOn");
        Assert.Equal(0, skill.Ticks);
        // 25 steps are one period of 0.5 s, so the longer case has ticked exactly once. The impact
        // itself is not a tick, as the zero above shows.
        for (int i = 0; i < StepsFor(0.5f); i++) TessraWorld.Step(0.02f);
        Assert.Equal(ticks > 0 ? 1 : 0, skill.Ticks);
        for (int i = 0; i < StepsFor(4f); i++) TessraWorld.Step(0.02f);
        Assert.Equal(ticks, skill.Ticks);
        // stickWith hears false and then true, once each, even when no tick fits in the time.
        Assert.Equal(new[] { false, true }, stuck);
        // Six ticks of 60 leave 400 - 360 = 40, so the enemy lives through the longer case and no
        // tick is lost to a death.
        Assert.Equal(400 - 60 * ticks, enemies[0].Blood);
    }

    [Fact]
    public void A_self_expression_hurts_or_kills_the_caster()
    {
        var (_, caster, _, _, range) = Field();
        var skill = new SkillAttackRangeExpression(range)
        {
            haveSkillStartSelfExpression = true,
            skillStartSelfExpression = new SkillAttackDamageSelfDamageExpression { selfDmage = 50 },
        };
        skill.Execute(caster);
        // No step or event comes between Execute and this check: the start expression takes its 50
        // within the call itself.
        Assert.Equal(350, caster.Blood);
        // isKillSelf kills whatever blood is left, here 350, with no damage amount given.
        new SkillAttackDamageSelfDamageExpression { isKillSelf = true }.Execute(caster);
        Assert.True(caster.Dead);
    }
}

public class FixedAmountSkillTests : TessraTest
{
    [Fact]
    public void Three_shots_at_the_only_enemy_in_range_each_smash_it_for_the_skills_damage()
    {
        var field = new Skirmish();
        var caster = field.Spawn("炮手", 0, ranged: true, Vector3.Zero);
        var enemy = field.Spawn("敌", 1, ranged: false, new Vector3(0, 0, 4));
        var node = new Node3D("skill range", caster.gameObject) { Layer = SensorLayer };
        var sphere = caster.AddVolume(node, VolumeShape.Sphere, isTrigger: true);
        sphere.Radius = 6;
        var range = new SkillAttackRange(node, sphere, null);
        var smashes = new Dictionary<Node3D, Smash>();
        // The pool calls this only when it has no idle node for the key. Each shell flies straight
        // at speed 20 and gets its own Smash, stored by node so that smashOf can find it.
        var pool = new Engine.Pooling.KeyedPool<string, Node3D>(key =>
        {
            var n = new Node3D(key);
            _ = new Flyable(n, path: new StraightLineExpression(n) { defaultVelocity = 20 });
            smashes[n] = new Smash(null, null);
            return n;
        });
        var victim = new Smashable(enemy, null);
        // The two lookups join nodes and units to their smash parts. They return null for a node
        // the pool did not make and for a unit other than the enemy.
        var skill = new SkillLongRangeAttackFixedAmountExpression(range)
        {
            maxAmount = 3, shootPrefab = "炮弹", shootPoint = caster.model, pool = pool,
            smashOf = n => smashes.GetValueOrDefault(n), smashableOf = u => u == enemy ? victim : null,
        };
        TessraWorld.Step(0.02f);
        skill.Execute(caster);
        skill.OnAnimatorEvent("AttackOn");
        Assert.Equal(3, skill.counter);
        // 30 steps are 0.6 s; at speed 20 the 4 units to the enemy take about 0.2 s, which leaves
        // time for all three shells to land.
        for (int i = 0; i < 30; i++) TessraWorld.Step(0.02f);
        Assert.Equal(400 - 3 * 40, enemy.Blood);
        // Three idle nodes show that each shot had a shell of its own and that all of them were
        // given back.
        Assert.Equal(3, pool.CountInactive);
    }
}
