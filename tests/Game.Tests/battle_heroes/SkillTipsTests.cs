using Game.Battle;
using Game.BattleHeroes;
using Game.Data;
using Game.Tests.Battle;
using Hero;
using UI.Hero;

namespace Game.Tests.BattleHeroes;

/// <summary>The enemy hero column with its skill clocks, the cast banner and the skill tooltip, over the shipped hero tables.</summary>
public class SkillTipsTests
{
    static ExpeditionBattle Battle() => BattleFixture.Started(BattleFixture.Setup(BattleFixture.Section(level: 2)));

    [Fact]
    public void A_cast_of_the_cards_skill_by_its_camp_runs_the_clock_in_tenths_and_a_second_cast_a_second_clock()
    {
        using var host = new Engine.Hosting.HeadlessHost();
        var b = Battle();
        var card = new EnemyHeroStatusItem(b);
        card.SetData(BuildBelong.Enemy, 101, HeroLevel.Create(1, 1));
        card.Start();
        float cd = card.skillProperty!.Cd;
        Assert.Equal("skill_1001", card.skillIcon);
        card.OnConfirmExecuteSkill(1001, BuildBelong.Player);    // another camp
        card.OnConfirmExecuteSkill(1002, BuildBelong.Enemy);     // another skill
        Assert.False(card.isSkillCD);
        card.OnConfirmExecuteSkill(1001, BuildBelong.Enemy);
        Assert.Equal(cd.ToString(System.Globalization.CultureInfo.InvariantCulture), card.skillClock);
        Assert.Equal(1, card.skill_Dis);
        b.Run(0.1f);
        Assert.Equal(((int)MathF.Ceiling(cd - 0.1f)).ToString(), card.skillClock);
        Assert.Equal(1 - 0.1f / cd, card.skill_Dis, 4);
        b.Run(1);
        card.OnConfirmExecuteSkill(1001, BuildBelong.Enemy);
        Assert.Equal(2, card.RunningClocks);
        b.Run(cd - 1.05f);
        Assert.Equal(1, card.RunningClocks);
        b.Run(1.2f);
        Assert.False(card.isSkillCD);
        Assert.Equal("", card.skillClock);
        Assert.Equal(0, card.skill_Dis);
    }

    [Fact]
    public void The_column_fills_the_cards_it_has_in_list_order_per_camp()
    {
        using var host = new Engine.Hosting.HeadlessHost();
        var b = Battle();
        var section = BattleFixture.Section();
        section.EnemyHeros.AddRange(new[]
        {
            new SectionData.EnemyHeroData(BuildBelong.Enemy, 101, HeroLevel.Create(1, 1)),
            new SectionData.EnemyHeroData(BuildBelong.YellowEnemy, 202, HeroLevel.Create(2, 1)),
            new SectionData.EnemyHeroData(BuildBelong.Enemy, 102, HeroLevel.Create(1, 1)),
            new SectionData.EnemyHeroData(BuildBelong.Enemy, 103, HeroLevel.Create(1, 1)),
        });
        var column = new UIEnemyHeroStatus(b, cards: 2);
        column.InitEnemy(section);
        Assert.Equal(new[] { 101, 102, 202 }, column.ShownCards.Select(c => c.heroId));
        Assert.Equal(2, column.yellowEnemyHero[0].heroGrade);
        Assert.DoesNotContain(column.yellowEnemyHero[1], column.ShownCards);
    }

    [Fact]
    public void The_banner_shows_its_own_camps_casts_mirrored_for_the_enemy_and_a_second_cast_restarts_it()
    {
        using var host = new Engine.Hosting.HeadlessHost();
        double now = 0;
        var enemy = new UISkillExecuteTipsMgr(BuildBelong.Enemy, 1, () => now);
        var player = new UISkillExecuteTipsMgr(BuildBelong.Player, -1, () => now);
        foreach (var banner in new[] { enemy, player }) banner.OnExecuteSkillTips(1001, BuildBelong.Enemy);
        Assert.True(enemy.Shown);
        Assert.True(enemy.Mirrored);
        Assert.Equal(101, enemy.Hero!.HeroId);
        Assert.False(player.Shown);
        Assert.Equal(1, enemy.Offset);
        now = 0.2; Assert.Equal(0, enemy.Offset);
        now = 1.0;
        enemy.OnExecuteSkillTips(1001, BuildBelong.Enemy);
        now = 2.7; Assert.True(enemy.Shown);
        Assert.Equal(0, enemy.Offset);
        now = 2.9; Assert.False(enemy.Shown);
        // A skill that no hero names: no banner.
        var lone = new UISkillExecuteTipsMgr(BuildBelong.Enemy, 1, () => now);
        lone.OnExecuteSkillTips(9999, BuildBelong.Enemy);
        Assert.False(lone.Shown);
    }

    [Theory]
    [InlineData(2002, 2, "D77BFF")]
    [InlineData(1001, 1, "6CC8FF")]
    public void The_tooltip_colours_the_name_by_rarity_and_writes_the_cooldown(int skill, int grade, string colour)
    {
        using var host = new Engine.Hosting.HeadlessHost();
        var tips = new SkillTipsMgr();
        var record = SkillConfig.GetSkillPropertyData(skill, grade)!;
        tips.OnShowSkillTips(true, record, 100, 120);
        Assert.True(tips.tooltipObject);
        Assert.Equal(colour, tips.NameColor);
        Assert.Equal(220, tips.X);
        Assert.Equal("CD:" + record.Cd.ToString(System.Globalization.CultureInfo.InvariantCulture) + "S", tips.m_SkillCd);
        Assert.DoesNotContain("{0}", tips.m_Desription);
        tips.OnShowSkillTips(false, record, 0, 0);
        Assert.False(tips.tooltipObject);
    }

    [Fact]
    public void A_description_of_every_ten_thousandth_with_no_number_writes_zero_instead_of_dividing_by_it()
    {
        using var host = new Engine.Hosting.HeadlessHost();
        var tips = new SkillTipsMgr();
        // 1003 writes 10000 / para1 milliseconds.
        var record = new SkillPropertyData(1003, 1) { para1 = 0, Cd = 12 };
        tips.OnShowSkillTips(true, record, 0, 100);
        Assert.Equal("每0毫秒恢复一次兵力", tips.m_Desription);
    }
}
