/*
 * Checks how grade-and-level texts become HeroLevel values, and how HeroConfig and SkillConfig
 * answer from a few small tables. The constructor writes those tables through the EconomyFixture
 * before a test body runs, and Dispose releases the fixture afterwards. The first tests need only
 * HeroLevel; the later ones look up costs, hero lists and skill rows by rarity, hero id or grade.
 * Expected numbers therefore come from the small tables, and changing a table row means changing
 * the cases that read it.
 */
using Engine;
using Game.Tests.Data.Economy;
using Hero;
using UI.Hero;

namespace Game.Tests.Heroes;

/// <summary>The grade-and-level value and the hero and skill tables, on small hand-written tables.</summary>
public class HeroTableTests : IDisposable
{
    readonly EconomyFixture _f = new();

    /// <summary>
    /// xUnit builds a new instance for each case, so a table rewritten inside one test has to be
    /// written again here for the next.
    /// </summary>
    public HeroTableTests() => SmallHeroTables.Write(_f);

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// A missing level reads as 1 (\"2\" gives 2,1), numbers after the second are dropped, spaces
    /// are trimmed, and null or empty text gives 0,0.
    /// </summary>
    public static TheoryData<string?, int, int> Texts => new()
    {
        { null, 0, 0 }, { "", 0, 0 }, { "2", 2, 1 }, { "2,7", 2, 7 }, { "2,7,9", 2, 7 }, { "1,1", 1, 1 }, { "0,0", 0, 0 }, { " 3 , 27 ", 3, 27 },
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void Level_texts_read_as_grade_and_level(string? text, int grade, int level)
    {
        var v = HeroLevel.FromString(text);
        Assert.Equal((grade, level), (v.Grade, v.Level));
        // Writing a value and reading it back must give an equal value, even where the input was
        // short or padded: \" 3 , 27 \" still comes back as grade 3, level 27.
        Assert.Equal(v, HeroLevel.FromString(v.ToString()));
    }

    [Fact]
    public void The_two_named_values_are_shared_and_stepping_makes_new_ones()
    {
        Assert.Same(HeroLevel.One, HeroLevel.FromString("1,1"));
        Assert.Same(HeroLevel.Zero, HeroLevel.FromString("0,0"));
        // Stepping back from 1,1 lands on the shared Zero object itself, not merely on an equal
        // value.
        Assert.Same(HeroLevel.Zero, HeroLevel.One.Previous());
        Assert.Equal("0,0", HeroLevel.Zero.ToString());
        Assert.NotSame(HeroLevel.Zero, HeroLevel.OnlyLevel(5));
        // Next raises grade and level together, so 2,27 becomes 3,28, while NextLevel and
        // NextGrade below raise just one of them.
        Assert.Equal((3, 28), (HeroLevel.Create(2, 27).Next().Grade, HeroLevel.Create(2, 27).Next().Level));
        Assert.Equal(HeroLevel.Create(2, 28), HeroLevel.Create(2, 27).NextLevel());
        Assert.Equal(HeroLevel.Create(3, 27), HeroLevel.Create(2, 27).NextGrade());
    }

    [Theory]
    [InlineData("a,1")]
    [InlineData("1,x")]
    [InlineData("99999999999,1")]
    [InlineData(",")]
    public void A_damaged_text_is_a_format_error_or_a_logged_fallback(string text)
    {
        // The cases cover a bad grade, a bad level, a number too large for an int and two empty
        // parts. FromString throws for them, while FromStringOr returns the given fallback object
        // and logs one error.
        Assert.Throws<FormatException>(() => HeroLevel.FromString(text));
        using var expected = LogExpect.Errors("无法读取");
        Assert.Same(HeroLevel.One, HeroLevel.FromStringOr(text, HeroLevel.One, "武将 101"));
        Assert.Single(expected.Logged);
    }

    // rare, next level → found, stones, breakthrough
    [Theory]
    [InlineData(1, 1, false, int.MaxValue, false)]
    [InlineData(1, 2, true, 18, false)]
    [InlineData(1, 5, true, 30, false)]
    [InlineData(1, 6, true, 34, true)]
    [InlineData(1, 10, true, 50, false)]
    [InlineData(1, 11, true, 54, true)]
    [InlineData(1, 16, false, int.MaxValue, false)]
    [InlineData(2, 16, true, 80, true)]
    public void Level_up_costs_and_breakthrough_levels(int rare, int next, bool found, int stones, bool breakThrough)
    {
        // Grade 7 is passed throughout, so rarity and next level alone tell the cases apart. The
        // stones come out through the gold parameter and exp stays 0. A level without a row
        // returns false with int.MaxValue, which no balance can exceed.
        Assert.Equal(found, HeroConfig.GetHeroLevelUpResource(rare, HeroLevel.Create(7, next), out int gold, out int exp, out bool bt));
        Assert.Equal((stones, 0, breakThrough), (gold, exp, bt));
    }

    // rare, grade → found, fragments
    [Theory]
    [InlineData(1, 1, true, 10, false)]
    [InlineData(1, 2, true, 20, true)]
    [InlineData(1, 3, false, int.MaxValue, true)]
    [InlineData(2, 1, true, 15, false)]
    [InlineData(3, 1, false, int.MaxValue, true)]
    public void Awakening_costs_by_grade(int rare, int grade, bool found, int fragments, bool lastGrade)
    {
        // For rarity 1, grade 2 still has a price of 20 yet already counts as the last grade, so a
        // found cost does not mean that a further grade exists.
        Assert.Equal(found, HeroConfig.GetHeroUpgradeResource(rare, HeroLevel.Create(grade, 1), out int gold, out int fragment));
        Assert.Equal((0, fragments), (gold, fragment));
        Assert.Equal(lastGrade, HeroConfig.IsMaxGradle(rare, HeroLevel.Create(grade, 1)));
    }

    [Fact]
    public void The_level_standing_for_nothing_has_no_cost()
    {
        Assert.Throws<ArgumentException>(() => HeroConfig.GetHeroLevelUpResource(1, HeroLevel.Zero, out _, out _, out _));
        Assert.Throws<ArgumentException>(() => HeroConfig.GetHeroUpgradeResource(1, HeroLevel.Create(0, 0), out _, out _));
    }

    [Fact]
    public void Hero_lists_leave_out_non_heroes_and_disabled_ones()
    {
        // 301 is listed but not enabled, so it drops out of the next two lists. 999 is in none of
        // them, yet GetHero still finds it by id.
        Assert.Equal(new[] { 101, 201, 301, 302 }, HeroConfig.GetAllHeros().Select(h => h.HeroId));
        Assert.Equal(new[] { 101, 201, 302 }, HeroConfig.GetAllEnableHeros().Select(h => h.HeroId));
        Assert.Equal(new[] { 302 }, HeroConfig.GetHeroDatasByRare(3).Select(h => h.HeroId));
        Assert.NotNull(HeroConfig.GetHero(999));
        Assert.Equal(HeroSex.Woman, HeroConfig.GetHeroSex(201));
        Assert.Equal(soldierType.Cavalry, HeroConfig.GetHero(201)!.solider);
        Assert.Equal(201, HeroConfig.GetSkillBelongHeroId(2001));
        Assert.Throws<KeyNotFoundException>(() => HeroConfig.GetSkillBelongHeroId(4242));
        Assert.Throws<KeyNotFoundException>(() => HeroConfig.GetHeroRare(404));
    }

    // grade → row used (0 none)
    [Theory]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    [InlineData(3, 0)]
    [InlineData(0, 0)]
    [InlineData(4, 4)]
    [InlineData(9, 4)]
    public void Skill_numbers_past_the_last_grade_are_the_last_row_and_gaps_have_none(int grade, int row)
    {
        // Grade 3 lies between rows and gives null, read here as 0; grade 9 lies past the last row
        // and takes row 4.
        var data = SkillConfig.GetSkillPropertyData(2001, grade);
        Assert.Equal(row, data?.Level ?? 0);
    }

    [Fact]
    public void Skill_cells_of_one_or_two_numbers_and_their_display()
    {
        var cdOnly = SkillConfig.GetSkillPropertyData(1001, 1)!;
        // Without a second number para1 is 0 and value 0 is the cooldown; with one, para1 is value
        // 0 and the cooldown moves to value 1.
        Assert.Equal((12f, 0, 12f), (cdOnly.Cd, cdOnly.para1, cdOnly.OnGetValue(0)));
        var both = SkillConfig.GetSkillPropertyData(2001, 1)!;
        Assert.Equal((15f, 300, 300f, 15f), (both.Cd, both.para1, both.OnGetValue(0), both.OnGetValue(1)));
        // Type 3 shows 10000 / para1 truncated: 10000 / 300 = 33.3 → 33.
        Assert.Equal("每33毫秒", SkillConfig.GetSkill(2001)!.GetDescription(HeroLevel.Create(1, 1)));
        Assert.Equal("127", SkillConfig.GetSkillPropertyData(3001, 1)!.GetNextLevelDesription());
        Assert.Equal("15.0K", SkillConfig.GetSkillPropertyData(3001, 2)!.GetNextLevelDesription());
        Assert.Throws<KeyNotFoundException>(() => SkillConfig.GetSkillPropertyData(4242, 1));
    }

    [Fact]
    public void A_bad_skill_cell_logs_its_grade_and_keeps_what_was_read()
    {
        // Columns are split at commas and numbers inside a cell at the bar. In grade 1, skill 1001
        // holds 12, skill 2001 holds 300|15 and skill 3001 holds x|9, which cannot be read. The
        // grade 2 cell of 3001 is 1|8, hence the cooldown of 8 below.
        _f.Table("松林奇兵-技能升级.csv", "level,1001,2001,3001,9999", "1,12,300|15,x|9,1", "2,13,400|14,1|8,1");
        using var expected = LogExpect.Errors("错误,1");
        Assert.Equal(12f, SkillConfig.GetSkillPropertyData(1001, 1)!.Cd);
        Assert.Throws<KeyNotFoundException>(() => SkillConfig.GetSkillPropertyData(3001, 1));
        Assert.Equal(8f, SkillConfig.GetSkillPropertyData(3001, 2)!.Cd);
    }
}
