/*
 * Tests the enemy hero cards with their cooldown clocks, the banner shown on a cast, and the skill
 * tooltip. Each piece gets its input differently: cards are told of casts directly and count down
 * as the battle runs, banners read the time from a function the test controls, and the tooltip
 * listens on the static event bus between Enable and Disable. Tests on the shipped tables open a
 * headless host first; the last one writes small tables of its own.
 */
using Game.Battle;
using Game.BattleHeroes;
using Game.Data;
using Game.Tests.Battle;
using Hero;
using UI.Hero;
using Game.Core;
using Bus = GameEvent.Base.EventHandler;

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
        // The card is given its camp and hero before Start; the hero decides which skill record,
        // icon and cooldown it holds.
        card.SetData(BuildBelong.Enemy, 101, HeroLevel.Create(1, 1));
        card.Start();
        float cd = card.skillProperty!.Cd;
        Assert.Equal("skill_1001", card.skillIcon);
        // Both calls differ from the card in just one respect, camp or skill, so each half of the
        // filter is tested alone.
        card.OnConfirmExecuteSkill(1001, BuildBelong.Player);    // another camp
        card.OnConfirmExecuteSkill(1002, BuildBelong.Enemy);     // another skill
        Assert.False(card.isSkillCD);
        card.OnConfirmExecuteSkill(1001, BuildBelong.Enemy);
        // Right after the cast the text is the cooldown as it stands in the record. Once time has
        // passed it is rounded up to whole seconds, so the clock doesn't show 0 while time
        // remains.
        Assert.Equal(cd.ToString(System.Globalization.CultureInfo.InvariantCulture), card.skillClock);
        Assert.Equal(1, card.skill_Dis);
        b.Run(0.1f);
        Assert.Equal(((int)MathF.Ceiling(cd - 0.1f)).ToString(), card.skillClock);
        Assert.Equal(1 - 0.1f / cd, card.skill_Dis, 4);
        b.Run(1);
        // This cast comes 1.1 s after the first and doesn't replace it; both clocks run side by
        // side.
        card.OnConfirmExecuteSkill(1001, BuildBelong.Enemy);
        Assert.Equal(2, card.RunningClocks);
        // The first clock has now run 1.1 + cd - 1.05 = cd + 0.05 seconds and is finished. The
        // second has 1.05 s left, which the 1.2 s run below uses up.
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
        // Two cards per camp for three Enemy heroes: 101 and 102 fill them and 103 is left out
        // without an error. Hero 202 stands second in the list but goes to the yellow camp's
        // cards, which are shown after the enemy's.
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
        // The lambdas capture this variable, so assigning to it moves the time of the banners
        // without any waiting.
        double now = 0;
        var enemy = new UISkillExecuteTipsMgr(BuildBelong.Enemy, 1, () => now);
        var player = new UISkillExecuteTipsMgr(BuildBelong.Player, -1, () => now);
        // Both banners hear the same enemy cast, and only the one of that camp may react.
        foreach (var banner in new[] { enemy, player }) banner.OnExecuteSkillTips(1001, BuildBelong.Enemy);
        Assert.True(enemy.Shown);
        Assert.True(enemy.Mirrored);
        Assert.Equal(101, enemy.Hero!.HeroId);
        Assert.False(player.Shown);
        Assert.Equal(1, enemy.Offset);
        now = 0.2; Assert.Equal(0, enemy.Offset);
        now = 1.0;
        enemy.OnExecuteSkillTips(1001, BuildBelong.Enemy);
        // This is 1.7 s after the second cast and 2.7 s after the first. At 2.9, 1.9 s after the
        // second, the banner is gone, so it can only still be shown here because the second cast
        // restarted its time.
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
    [InlineData(3001, 3, "FFB040")]
    public void The_tooltip_follows_the_long_press_event_with_the_name_in_its_rarity_colour_the_cooldown_and_the_text(
        int skill, int rare, string colour)
    {
        using var host = new Engine.Hosting.HeadlessHost();
        var tips = new SkillTipsMgr();
        var record = SkillConfig.GetSkillPropertyData(skill, 2)!;
        var button = new Engine.Rect(100, 0, 120, 120);
        // Sent before Enable to prove that creating the object alone doesn't subscribe it.
        Bus.ExecuteEvent(EventName.OnShowSkillTips, true, record, button);
        Assert.False(tips.tooltipObject); // not listening until enabled

        tips.Enable();
        Bus.ExecuteEvent(EventName.OnShowSkillTips, true, record, button);
        var row = SkillConfig.GetSkill(skill)!;
        // Confirms the rarity in the shipped table first, so a changed table fails here and is not
        // mistaken for a wrong colour.
        Assert.Equal(rare, row.Rare);
        Assert.True(tips.tooltipObject);
        Assert.Equal(row.Name, tips.m_SkillName);
        Assert.Equal(colour, tips.NameColor);
        // The button starts at 100 and is 120 wide, so the tooltip begins at its right edge, 220.
        Assert.Equal(220, tips.X);
        Assert.Equal("CD:" + record.Cd.ToString(System.Globalization.CultureInfo.InvariantCulture) + "S", tips.m_SkillCd);
        Assert.Equal(record.OnSkillDesription(row.Describe), tips.m_Desription);
        Assert.DoesNotContain("{0}", tips.m_Desription);

        Bus.ExecuteEvent(EventName.OnShowSkillTips, false, record, button);
        Assert.False(tips.tooltipObject);
        // A skill the table lacks leaves no texts of the last one behind.
        Bus.ExecuteEvent(EventName.OnShowSkillTips, true, new SkillPropertyData(4242, 1) { Cd = 5 }, button);
        // Joining the three texts lets one assertion prove that name, cooldown and description are
        // all blank.
        Assert.Equal("", tips.m_SkillName + tips.m_SkillCd + tips.m_Desription);
        // The bus is static, so a tooltip left enabled would go on reacting to events raised after
        // this test.
        tips.Disable();
        Bus.ExecuteEvent(EventName.OnShowSkillTips, true, record, button);
        Assert.False(tips.tooltipObject);
    }

    [Fact]
    public void A_description_of_every_ten_thousandth_with_no_number_writes_zero_instead_of_dividing_by_it()
    {
        // The small tables' 2001 writes 10000 / para1 milliseconds.
        using var f = new Game.Tests.Heroes.HeroFixture(shippedTables: false);
        // The small tables must be written before the tooltip looks up skill 2001.
        Game.Tests.Heroes.SmallHeroTables.Write(f.F);
        var tips = new SkillTipsMgr();
        var record = new SkillPropertyData(2001, 1) { para1 = 0, Cd = 12 };
        tips.OnShowSkillTips(true, record, new Engine.Rect(0, 0, 100, 100));
        Assert.Equal("每0毫秒", tips.m_Desription);
        // 10000 / 400 = 25. The same record is changed and shown again, so the text has to be
        // worked out at each call.
        record.para1 = 400;
        tips.OnShowSkillTips(true, record, new Engine.Rect(0, 0, 100, 100));
        Assert.Equal("每25毫秒", tips.m_Desription);
    }
}
