/*
 * Feeds battles unusual input and checks who takes the field: leaders in place of enemy heroes, a
 * soldier kind with no template, a hero unknown to the tables, and a hero whose skill has no row.
 * The last three expect a logged error and go on without the missing piece, and the two that fight
 * a battle still run it to its end. LogExpect gathers the errors that the tests then search.
 */
using Engine;
using Game.Tests.Tessra;
using Player;
using Quarry.Scripts.Combat;
using Tessra.Scripts.Combat.Character;
using Tessra.Scripts.PlayLogic.Defend;
using UI.Arena.ClashCombat.Skills;
using UI.Hero;

namespace Game.Tests.AutoBattle;

public class BattleInputTests : TessraTest
{
    [Fact]
    public void Four_heroes_against_three_soldier_leaders_reach_a_winner_and_replay()
    {
        string Fight()
        {
            Engine.StaticState.ResetAll();
            var setup = AutoBattleSetup.FourAgainstFour(seed: 11, soldiersPerHero: 10);
            // The enemy heroes go and three leaders take their place; the roster lists leaders
            // among its heroes, hence the count of 3.
            setup.enemy.Clear();
            setup.enemyBosses.AddRange([DrawItem.盾兵头目, DrawItem.骑兵头目, DrawItem.枪兵头目]);
            var battle = new Quarry.Scripts.Combat.AutoBattle(setup);
            Assert.Equal(3, battle.roster.enmyWuJiangSoldiers.Count);
            Assert.All(battle.roster.enmyWuJiangSoldiers, b => Assert.True(b.MaxBlood > 0 && b.valueAdjuster!.GetAttack() > 0));
            battle.RunToEnd();
            // The battle must be decided by the fighting, not by the clock running out.
            Assert.False(battle.TimeOver);
            return battle.Fingerprint();
        }
        Assert.Equal(Fight(), Fight());
    }

    [Fact]
    public void A_kind_without_a_template_is_left_out_with_an_error_naming_it()
    {
        using var expected = LogExpect.Errors("没有配置模型");
        var mapping = AutoBattleUnits.MappingFor(1);
        mapping.prefabConfig.RemoveAll(p => p.item == DrawItem.Cavalry);
        var setup = AutoBattleSetup.FourAgainstFour(seed: 2, soldiersPerHero: 3);
        var battle = new Quarry.Scripts.Combat.AutoBattle(setup, enemyMapping: mapping);
        Assert.Contains(expected.Logged, e => e.Contains("Cavalry没有配置模型"));
        Assert.DoesNotContain(battle.roster.enmySoldiers, u => DrawItemHolder.KindOf(u) == DrawItem.Cavalry);
        Assert.Equal(4, battle.roster.enmyWuJiangSoldiers.Count);
        // Four squads of 3 would make 12; the 3 cavalry are missing, while their hero still fights
        // and keeps the heroes at 4.
        Assert.Equal(9, battle.roster.enmySoldiers.Count);
        battle.RunToEnd();
        Assert.True(battle.Over);
    }

    [Fact]
    public void A_hero_missing_from_the_tables_stays_home_with_its_squad()
    {
        using var expected = LogExpect.Errors("不出战");
        var setup = AutoBattleSetup.FourAgainstFour(seed: 2, soldiersPerHero: 3);
        // Only the hero of the second entry is swapped, for a number the tables lack; its squad
        // stays in the setup, so the 9 soldiers below show that the squad was dropped with its
        // hero.
        setup.player[1] = setup.player[1] with { Hero = (HeroType)777 };
        var battle = new Quarry.Scripts.Combat.AutoBattle(setup);
        Assert.Contains(expected.Logged, e => e.Contains("777"));
        Assert.Equal(3, battle.roster.playerWuJiangSoldiers.Count);
        Assert.Equal(9, battle.roster.playerSoldiers.Count);
        battle.RunToEnd();
        Assert.True(battle.Over);
    }

    [Fact]
    public void A_hero_whose_skill_has_no_row_fights_without_it()
    {
        using var expected = LogExpect.Errors("技能行");
        Character unit = new("无名统领");
        // The factory goes by this property to look up a skill, so a bare character is enough and
        // no battle is needed.
        unit.SetProperty(MySkillExpression.HeroIdKey, (int)HeroType.无名统领);
        Assert.Empty(new MySkillFactory().Create(unit));
        Assert.Contains(expected.Logged, e => e.Contains("一统天下技能说明.csv") && e.Contains("999"));
        // A soldier (no hero id) has no skill and nothing is reported.
        Assert.Empty(new MySkillFactory().Create(new Character("Infantry")));
        Assert.Single(expected.Logged);
    }
}
