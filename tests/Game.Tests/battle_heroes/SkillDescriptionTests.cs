/*
 * Ties the shipped skill texts to the constants and tables the effects work with, so a number
 * changed on one side alone fails a test. The phrases of each row are built from the effect
 * constants where there is one, then looked up in the text. The number in the placeholder is
 * checked separately at each grade.
 */
using System.Globalization;
using Game.Battle;
using Game.BattleHeroes;
using Hero;

namespace Game.Tests.BattleHeroes;

/// <summary>The shipped skill texts tell what the skills do: their own number at every grade and the effects' fixed numbers.</summary>
public class SkillDescriptionTests
{
    /// <summary>
    /// The invariant culture keeps a point in fractions: 1.7 gives "1.7" even on a machine whose
    /// culture would write "1,7".
    /// </summary>
    static string N(float v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>Per skill, what its text must say besides the number: the fixed numbers the effect code uses.</summary>
    public static TheoryData<int, string[]> Skills => new()
    {
        { 1001, new[] { "落雷", "击飞" } },
        { 1002, new[] { "护盾", N(怜香惜玉技能.ShieldSeconds) + "秒" } },
        { 1003, new[] { "补充" } },
        { 1004, new[] { N(残暴技能.DrainPercent) + "%" } },
        { 2001, new[] { "升一级", "补充" } },
        { 2002, new[] { "冻结" + N(美丽冻人技能.FreezeSeconds) + "秒", "冰封所选区域" + N(美丽冻人技能.FieldSeconds) + "秒" } },
        { 2003, new[] { "倒戈" } },
        { 2004, new[] { "撤退" } },
        { 2005, new[] { N(火攻技能.BurnSeconds) + "秒", "停止增兵" } },
        { 2009, new[] { N(ExpeditionHeroSkillPanel.白衣渡江Seconds) + "秒", "突破上限" } },
        { 3001, new[] { ExpeditionHeroSkillPanel.青龙偃月Strikes + "刀" } },
        { 3002, new[] { "无双一击" } },
        { 3003, new[] { N(ExpeditionHeroSkillPanel.悲歌Seconds) + "秒", N(ExpeditionHeroSkillPanel.悲歌Ratio) + "倍" } },
        { 3004, new[] { "空城", "折返" } },
        { 3008, new[] { "长枪" } },
        { 3009, new[] { N(SkillResultMgr.DemoteSeconds) + "秒", "降低1级" } },
        { 9999, new[] { "1秒后" } },
    };

    [Theory]
    [MemberData(nameof(Skills))]
    public void Every_skills_text_shows_its_effects_number_at_every_grade_and_its_fixed_numbers(int skill, string[] says)
    {
        using var host = new Engine.Hosting.HeadlessHost();
        var row = SkillConfig.GetSkill(skill)!;
        // Splitting yields one piece more than there are placeholders, so the text must hold {0}
        // exactly once; two would give 3 - 1 = 2.
        Assert.Equal(1, row.Describe.Split("{0}").Length - 1);
        foreach (var phrase in says) Assert.Contains(phrase, row.Describe.Replace("{0}", "1"));
        // Grades count from 1, hence the inclusive upper bound.
        for (int grade = 1; grade <= SkillConfig.SkillLevelData.Count; grade++)
        {
            var numbers = SkillConfig.GetSkillPropertyData(skill, grade)!;
            // The number the effect reads is the one the text shows.
            Assert.Equal(numbers.para1, numbers.GetSkilldescriptionNum());
            Assert.Contains(numbers.para1.ToString(CultureInfo.InvariantCulture), numbers.OnSkillDesription(row.Describe));
        }
    }

    [Fact]
    public void Skill_3009_drops_one_level_whatever_its_number_so_the_table_keeps_it_at_one()
    {
        using var host = new Engine.Hosting.HeadlessHost();
        // The theory above puts 1 into {0} before it looks for 降低1级, so it would not notice
        // another number in the table. This loop does, at each level.
        foreach (var level in SkillConfig.SkillLevelData.Values) Assert.Equal(1, level.SkillDict[3009].para1);
    }
}
