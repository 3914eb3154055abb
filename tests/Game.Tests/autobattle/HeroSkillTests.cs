/*
 * Checks how a hero's skill is timed, rolled, aimed and paid out in an auto-battle, and that its
 * animation holds the hero in place. SkillRow builds the skill's table row and Sides sets up the
 * field, so a test names only the values it depends on. A typical test makes a MySkillExpression
 * for the caster, lets time pass with Run and calls Expression, which returns whether the skill
 * was cast; damage and healing are read after a further short Run. The current roster and the dice
 * source are static: Sides replaces the roster, and a test that needs known rolls installs its own
 * dice before casting.
 */
using System.Numerics;
using Game.Data;
using Game.Tests.Tessra;
using Quarry.Scripts.Combat;
using Tessra.Scripts.Combat.Character;
using Tessra.Scripts.PlayLogic.Defend;
using Tessra.Scripts.Framework.Utils;
using UI.Arena.ClashCombat.Skills;
using static Game.Tests.AutoBattle.AutoBattleKit;
using Row = System.Collections.Generic.Dictionary<string, string>;

namespace Game.Tests.AutoBattle;

public class HeroSkillTests : TessraTest
{
    /// <summary>
    /// Every value goes in as text, the way a table row holds it, and enum values as their numbers.
    /// The default weight of 100 lets every draw from 0 to 99 succeed, so a test that leaves it
    /// alone does not depend on the dice.
    /// </summary>
    static SkillConfigItemData SkillRow(MySkillType type, int probability = 100, float cd = 8, float failCd = 3, int failProbability = 10,
        MyTriggerCondition condition = MyTriggerCondition.None, int conditionValue = 50, float cdReduce = 2, int value = 100) =>
        new(new Row
        {
            ["skill_id"] = "1", ["skill_name"] = "试技", ["skillPrefab"] = "fx", ["skilltype"] = ((int)type).ToString(), ["skill_des"] = "",
            ["condition"] = ((int)condition).ToString(), ["condition_value"] = conditionValue.ToString(), ["probability"] = probability.ToString(),
            ["fail_probability"] = failProbability.ToString(), ["skill_hurt"] = value.ToString(), ["cd"] = cd.ToString(),
            ["fail_cd"] = failCd.ToString(), ["cd_reduce"] = cdReduce.ToString(),
        });

    static float Now => TimerTool.Instance.GetCurrentTimer();

    /// <summary>
    /// Builds the field first, then a fresh roster, then the units, and adds each unit to its
    /// roster list by hand, because the skills pick their targets from those lists. The closing
    /// step of 0.02 s lets the world take in the new units before a test acts. There are five enemy
    /// hero kinds, so enemyHeroes above 5 runs past the array. Soldiers stand 20 away, far behind
    /// the heroes at 1.5.
    /// </summary>
    static (Character caster, AutoBattleRoster roster) Sides(int enemyHeroes = 1, int enemySoldiers = 0)
    {
        Field();
        var roster = AutoBattleRoster.Current = new AutoBattleRoster();
        var caster = PlaceHero(DrawItem.李牧, 0, Vector3.Zero);
        roster.playerWuJiangSoldiers.Add(caster);
        DrawItem[] heroes = [DrawItem.廉颇, DrawItem.卫青, DrawItem.吴起, DrawItem.岳飞, DrawItem.白起];
        for (int i = 0; i < enemyHeroes; i++) roster.enmyWuJiangSoldiers.Add(PlaceHero(heroes[i], 1, new Vector3(1.5f, 0, i * 0.2f)));
        for (int i = 0; i < enemySoldiers; i++) roster.enmySoldiers.Add(PlaceSoldier(DrawItem.Infantry, 1, new Vector3(20, 0, i)));
        TessraWorld.Step(0.02f);
        return (caster, roster);
    }

    [Fact]
    public void The_check_interval_is_drawn_once_from_0_8_to_1_5_seconds()
    {
        var intervals = new List<float>();
        // The interval is drawn in the constructor, so each seed has to be installed before its
        // skill is made. The range is 0.7 wide; a spread above 0.5 over 200 seeds rules out a
        // constant or a narrow draw.
        for (int seed = 0; seed < 200; seed++)
        {
            AutoBattleDice.Source = new Engine.Core.SeededRandom(seed);
            intervals.Add(new MyTriggerSkill(SkillRow(MySkillType.AttackOneEnemy)).CheckInterval);
        }
        Assert.All(intervals, i => Assert.InRange(i, 0.8f, 1.5f));
        Assert.True(intervals.Max() - intervals.Min() > 0.5f, "spread over the range");
        var (caster, _) = Sides();
        var skill = new MyTriggerSkill(SkillRow(MySkillType.AttackOneEnemy));
        Assert.True(skill.GetCanUseSkill(CharacterEvents.TriggerSkill, caster));
        // The check that has just passed starts the interval, so an immediate second one is
        // refused until CheckInterval has gone by. The extra 0.02 s below carries the clock past
        // the boundary instead of landing on it.
        Assert.False(skill.GetCanUseSkill(CharacterEvents.TriggerSkill, caster));
        Assert.False(skill.GetCanUseSkill(CharacterEvents.Attack, caster));
        Run(skill.CheckInterval + 0.02f);
        Assert.True(skill.GetCanUseSkill(CharacterEvents.TriggerSkill, caster));
    }

    [Fact]
    public void The_first_cast_comes_half_a_cooldown_after_the_skill_is_made()
    {
        var (caster, roster) = Sides();
        var target = roster.enmyWuJiangSoldiers[0];
        // The cooldown of 8 s counts as half spent at creation, which makes the skill ready after
        // 4 s: at 3.9 s it is refused, at 4.1 s it casts.
        var e = new MySkillExpression(caster, SkillRow(MySkillType.AttackOneEnemy, cd: 8));
        Run(3.9f);
        Assert.False(e.Expression(caster));
        Run(0.2f);
        long before = target.Blood;
        Assert.True(e.Expression(caster));
        // The strike does not land inside Expression, so the world runs briefly before the blood
        // is compared.
        Run(0.04f);
        Assert.Equal(before - MySkillExpression.GetFinalDamage(SkillRow(MySkillType.AttackOneEnemy), caster), target.Blood);
    }

    [Theory]
    // weight: draws of 0 to 99 that succeed (those at most the weight)
    [InlineData(0, 1)]
    [InlineData(1, 2)]
    [InlineData(60, 61)]
    [InlineData(99, 100)]
    [InlineData(100, 100)]
    public void A_roll_succeeds_on_every_draw_up_to_its_weight(int weight, int successesIn100)
    {
        var (caster, _) = Sides();
        var won = new List<int>();
        // Each draw gets its own dice and its own expression, so no roll is influenced by an
        // earlier failure. The winning draws are compared as a list: weight 60 must give exactly 0
        // to 60, which is 61 values, and weight 0 still wins on a draw of 0.
        for (int draw = 0; draw < 100; draw++)
        {
            AutoBattleDice.Source = new ScriptedDice(draw);
            if (new MySkillExpression(caster, SkillRow(MySkillType.AttackOneEnemy, probability: weight)).CheckProbability()) won.Add(draw);
        }
        Assert.Equal(Enumerable.Range(0, successesIn100), won);
    }

    [Fact]
    public void The_skills_trace_names_its_caster_by_kind()
    {
        var (caster, _) = Sides();
        var lines = new List<string>();
        void Capture(Engine.LogLevel _, string line) => lines.Add(line);
        Engine.Log.Written += Capture;
        // The log event is static, so the handler is removed even when Log throws; otherwise it
        // would go on collecting lines from later tests.
        try { new MySkillExpression(caster, SkillRow(MySkillType.AttackOneEnemy)).Log("冷却中"); }
        finally { Engine.Log.Written -= Capture; }
        Assert.Contains(lines, l => l.EndsWith("[技能:李牧] 冷却中"));
    }

    [Fact]
    public void A_failed_roll_switches_to_the_failure_cooldown_and_the_raised_weight()
    {
        var (caster, _) = Sides();
        // The two draws are chosen around the weights. 70 is above 60 and fails, which raises the
        // weight to 60 + 10 = 70; 65 is within 70 but above 60, so the second cast can succeed
        // only with the raised weight.
        var dice = new ScriptedDice(70, 65);
        AutoBattleDice.Source = dice;
        var e = new MySkillExpression(caster, SkillRow(MySkillType.AttackOneEnemy, probability: 60, failProbability: 10, cd: 8, failCd: 3));
        Run(4.02f);
        Assert.False(e.Expression(caster));
        Assert.Equal((70, 3f), (e.ModifiedWeight, e.ModifiedCd));
        // The failure cooldown runs from the same start: 3 s after creation minus half of 8, so the next roll is at once.
        Assert.True(e.Expression(caster));
        Assert.Equal(2, dice.Taken);
        // Called directly here to show that a finished cast puts back the weight and cooldown of
        // the row, undoing what the failed roll changed.
        e.OnExecuted();
        Assert.Equal((60, 8f), (e.ModifiedWeight, e.ModifiedCd));
    }

    [Fact]
    public void A_hit_point_condition_on_the_chosen_target_shortens_the_cooldown_once()
    {
        var (caster, roster) = Sides();
        var target = roster.enmyWuJiangSoldiers[0];
        var e = new MySkillExpression(caster, SkillRow(MySkillType.AttackOneEnemy, condition: MyTriggerCondition.HeroHp, conditionValue: 50, cd: 8, cdReduce: 2));
        target.TakeDamage(target.MaxBlood / 2, null);
        // Halving rounds down, so an odd maximum leaves one point more than half. With 100 the
        // target keeps 50, exactly 50 %, and the condition holds; with 101 it keeps 51, about 50.5
        // %, and it does not. The next assertion therefore computes the expected answer instead of
        // fixing it to true.
        Assert.True(target.Blood * 2 == target.MaxBlood || target.Blood * 2 == target.MaxBlood + 1);
        Assert.True(e.MatchOneTargetCondition(target) == (target.Blood * 100f / target.MaxBlood <= 50));
        // Met twice on purpose: the cooldown must go from 8 to 6 and stay there, not fall to 4.
        e.OnConditionMet();
        e.OnConditionMet();
        Assert.Equal(6f, e.ModifiedCd);
        // A reduction larger than the cooldown makes it ready at once.
        var quick = new MySkillExpression(caster, SkillRow(MySkillType.AttackOneEnemy, cd: 1, cdReduce: 5, condition: MyTriggerCondition.AllHp));
        quick.Reset();
        Assert.True(quick.MatchOneTargetCondition(target));
        quick.OnConditionMet();
        Assert.False(quick.UnderCd());
    }

    /// <summary>
    /// No unit is damaged before the check, so the cases that hold do so without any loss of blood.
    /// With the condition None the answer is false for an attack as well as for a heal.
    /// </summary>
    [Theory]
    [InlineData(MySkillType.AttackOneEnemy, MyTriggerCondition.AllHp, true)]
    [InlineData(MySkillType.AttackAllEnemy, MyTriggerCondition.HeroHp, true)]
    [InlineData(MySkillType.AttackOneEnemy, MyTriggerCondition.None, false)]
    [InlineData(MySkillType.HealAllAlly, MyTriggerCondition.None, false)]
    public void Group_conditions_hold_as_their_kind_says(MySkillType type, MyTriggerCondition condition, bool met)
    {
        var (caster, _) = Sides();
        Assert.Equal(met, new MySkillExpression(caster, SkillRow(type, condition: condition)).MatchAllTargetCondition());
    }

    [Fact]
    public void Strike_all_hits_the_four_heroes_and_the_first_six_soldiers()
    {
        var (caster, roster) = Sides(enemyHeroes: 4, enemySoldiers: 20);
        AutoBattleDice.Source = new ScriptedDice(0);
        // With a cooldown of 0 there is no half cooldown to wait for, so the skill can be cast
        // straight after it is made.
        var e = new MySkillExpression(caster, SkillRow(MySkillType.AttackAllEnemy, cd: 0));
        // The blood of all 24 enemies is noted before the cast, heroes first and then soldiers in
        // roster order. Comparing the whole list of wounded units shows both that the ten expected
        // ones were hit and that the other fourteen soldiers were spared.
        var before = roster.enmyWuJiangSoldiers.Concat(roster.enmySoldiers).ToDictionary(u => u, u => u.Blood);
        Assert.True(e.Expression(caster));
        Run(0.04f);
        var hit = before.Where(kv => kv.Key.Blood < kv.Value).Select(kv => kv.Key).ToList();
        Assert.Equal(roster.enmyWuJiangSoldiers.Concat(roster.enmySoldiers.Take(6)), hit);
    }

    [Fact]
    public void Heal_one_with_every_ally_at_full_blood_neither_casts_nor_rolls_and_heals_the_most_wounded_otherwise()
    {
        var (caster, roster) = Sides();
        var ally = PlaceHero(DrawItem.孙武, 0, new Vector3(-2, 0, 0));
        roster.playerWuJiangSoldiers.Add(ally);
        // The dice count the draws taken. Taken staying at 0 shows that the search for a wounded
        // ally comes before the roll, so a heal with nobody to heal does not use up a draw.
        var dice = new ScriptedDice();
        AutoBattleDice.Source = dice;
        var e = new MySkillExpression(caster, SkillRow(MySkillType.HealOneAlly, cd: 0));
        Assert.False(e.Expression(caster));
        Assert.Equal(0, dice.Taken);
        // Both allies are now wounded, the caster by 10 and the other hero by half its blood. The
        // caster must still lack its 10 afterwards, which shows that only the worse case was
        // healed.
        caster.TakeDamage(10, null);
        ally.TakeDamage(ally.MaxBlood / 2, null);
        Assert.True(e.Expression(caster));
        Run(0.04f);
        Assert.Equal(caster.MaxBlood - 10, caster.Blood);
        Assert.True(ally.Blood > ally.MaxBlood / 2);
    }

    [Fact]
    public void The_amount_is_the_casters_attack_times_the_percentage_truncated()
    {
        var (caster, _) = Sides();
        // The fixed attack makes the product uneven: 1001 × 150 / 100 = 1501.5, which must be cut
        // to 1501 and not rounded up to 1502.
        caster.valueAdjuster = new FixedAdjuster { attack = 1001 };
        Assert.Equal(1501, MySkillExpression.GetFinalDamage(SkillRow(MySkillType.AttackOneEnemy, value: 150), caster));
    }

    [Fact]
    public void A_hero_casts_by_itself_through_its_skill_manager_while_it_fights()
    {
        var (caster, roster) = Sides();
        int casts = 0;
        global::Tessra.Scripts.Framework.Event.TessraEvents.event_UseSkill.Register((_, _) => casts++);
        // Nothing in this test calls Expression. Once enabled, the manager has to check, roll and
        // cast by itself as the world runs, and the registered handler only counts the casts. The
        // row comes from the game's table here, so just one cast within 20 s is demanded.
        caster.combatContext.SkillManager!.enabled = true;
        Run(20);
        Assert.Single(caster.combatContext.SkillManager.Skills);
        Assert.True(casts >= 1, "the table's skill of 李牧 was cast");
    }
}

/// <summary>
/// Covers the link between a cast and the caster's movement: a playing skill clip clears CanMove,
/// and the end of the clip gives it back and ends the cast.
/// </summary>
public class HeroSkillAnimationTests : TessraTest
{
    [Fact]
    public void A_hero_whose_skill_clip_plays_cannot_walk_until_the_clip_is_over()
    {
        AutoBattleKit.Field();
        var roster = AutoBattleRoster.Current = new AutoBattleRoster();
        var caster = AutoBattleKit.PlaceHero(DrawItem.李牧, 0, Vector3.Zero);
        roster.enmyWuJiangSoldiers.Add(AutoBattleKit.PlaceHero(DrawItem.廉颇, 1, new Vector3(1.5f, 0, 0)));
        // The clip has to be known to the animator before the cast, since its length of 1.2 s
        // decides how long the hero is held. The checks lie on both sides of it: at 1.0 s the hero
        // is still held, at 1.3 s it is free.
        caster.thirdPersonController.animator!.AddState(ThirdPersonController.SkillState, new Engine.Spatial.AnimationClip3D("hero_Skill", 1.2f));
        TessraWorld.Step(0.02f);
        var e = new MySkillExpression(caster, new SkillConfigItemData(new Dictionary<string, string>
        {
            ["skill_id"] = "1", ["skilltype"] = "1", ["condition"] = "0", ["probability"] = "100", ["cd"] = "0", ["skill_hurt"] = "100",
            ["skill_name"] = "", ["skillPrefab"] = "", ["skill_des"] = "", ["condition_value"] = "0", ["fail_probability"] = "0", ["fail_cd"] = "0", ["cd_reduce"] = "0",
        }));
        Assert.True(e.Expression(caster));
        Assert.False(caster.combatContext.CanMove);
        Run(1.0f);
        Assert.False(caster.combatContext.CanMove);
        Run(0.3f);
        Assert.True(caster.combatContext.CanMove);
        Assert.False(e.Casting);
    }
}
