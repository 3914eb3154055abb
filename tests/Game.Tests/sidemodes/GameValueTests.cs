/*
 * Checks how one row of the level table becomes a GameValue, and how CombatValue loads the whole
 * table. The cell tests start from the complete row that Row builds, change one or two cells and
 * pass the dictionary straight to GameValue.CreateFromConf. The table tests write a real file
 * through TableFixture under the name CombatValue.LevelTable, so quoting, line numbers and caching
 * take part too. The last test leaves the hand-made rows aside and holds the shipped levels to the
 * rules a battle needs.
 */
using Engine;
using Game.Data;
using Game.Sidemodes;
using Game.Tests.Data;
using UI.Hero;

namespace Game.Tests.Sidemodes;

public class GameValueTests
{
    /// <summary>
    /// The 27 columns in the order in which the raw rows below give their cells. A column added or
    /// moved here must be added or moved in those rows too, or their cells land under the wrong
    /// names.
    /// </summary>
    const string Header = "关卡level,难度,Boss_id,Boss放大倍数,Boss属性,主将_A,副将1_A,副将2_A,主将_B,副将1_B,副将2_B,AI等级_A,AI皮肤序列_A,AI等级_B,AI皮肤序列_B,游戏模式,敌人数量,机关index,机关速度,场景皮肤,场景icon,建议战力,胜利奖励,失败奖励,角标文字,底部文字,显示图标";

    /// <summary>
    /// Gives a valid level 1 row with the changes laid over it. A null text removes the column
    /// altogether, while an empty text keeps it with a blank cell; the parser treats the two
    /// differently, so tests must pick the one they mean.
    /// </summary>
    static Dictionary<string, string> Row(params (string column, string text)[] changes)
    {
        var row = new Dictionary<string, string>
        {
            ["关卡level"] = "1", ["难度"] = "1", ["Boss_id"] = "0", ["Boss放大倍数"] = "1", ["Boss属性"] = "-1",
            ["主将_A"] = "101,1,5", ["副将1_A"] = "", ["副将2_A"] = "", ["主将_B"] = "", ["副将1_B"] = "", ["副将2_B"] = "",
            ["AI等级_A"] = "1|2", ["AI皮肤序列_A"] = "1|2", ["AI等级_B"] = "1", ["AI皮肤序列_B"] = "4",
            ["游戏模式"] = "0", ["敌人数量"] = "1", ["机关index"] = "0", ["机关速度"] = "2", ["场景皮肤"] = "0", ["场景icon"] = "1",
            ["建议战力"] = "500", ["胜利奖励"] = "2,50", ["失败奖励"] = "1,10", ["角标文字"] = "", ["底部文字"] = "", ["显示图标"] = "",
        };
        foreach (var (c, t) in changes)
            if (t == null!) row.Remove(c); else row[c] = t;
        return row;
    }

    // the column changed, its text, then what the level shows of it
    public static TheoryData<string, string, Func<GameValue, object?>, object?> Columns => new()
    {
        { "机关index", "0|34", v => v.ObstacleSkin, 100 },
        { "机关index", "0|36", v => v.ObstacleSkin, 102 },
        { "机关index", "0|35", v => v.ObstacleSkin, 101 },
        { "机关index", "0|19", v => v.ObstacleSkin, 1 },
        { "机关index", "7|34", v => v.ObstacleSkin, 7 },
        { "场景皮肤", "0|5", v => v.SceneSkin, 2 },
        { "场景皮肤", "0|6", v => v.SceneSkin, 3 },
        { "场景皮肤", "0|4", v => v.SceneSkin, 1 },
        { "场景皮肤", "2|6", v => v.SceneSkin, 2 },
        { "Boss属性", "250,5000", v => (v.BossAttack, v.BossHp), (250, 5000) },
        { "Boss属性", "250", v => (v.BossAttack, v.BossHp), (100, 1000) },
        { "Boss属性", "x,5000", v => (v.BossAttack, v.BossHp), (0, 5000) },
        { "建议战力", "-1", v => v.AdviceLevel, "" },
        { "建议战力", "1200", v => v.AdviceLevel, "1200" },
        { "主将_A", "12,1,5", v => string.Join(";", v.AHero.Select(h => $"{h.HeroId}:{h.Level}")), "12:" + HeroLevel.Create(1, 5) },
        { "主将_A", "12,1", v => v.AHero.Count, 0 },
        { "显示图标", "a,b", v => string.Join("|", v.IconNameArr), "a|b" },
        { "显示图标", "", v => v.IconNameArr.Length, 1 },
        { "机关速度", "3", v => v.ObstacleSpeed, 3f },
        { "胜利奖励", "2,50", v => (v.RewardWin.Single().rewardType, v.RewardWin.Single().count), (Entity.BonusType.Diamond, 50) },
    };

    [Theory]
    [MemberData(nameof(Columns))]
    public void A_row_reads_into_its_level(string column, string text, Func<GameValue, object?> read, object? expected)
    {
        // Two columns depend on the level number, so their test text packs "cell|level". "0|34"
        // means index 0 on level 34 and expects skin 100, whereas "7|34" expects 7: a non-zero
        // cell is used as it stands, and zero lets the level decide. For other columns the text
        // goes in whole.
        var parts = text.Split('|');
        var row = column is "机关index" or "场景皮肤" ? Row((column, parts[0]), ("关卡level", parts[1])) : Row((column, text));
        var level = GameValue.CreateFromConf(row);
        Assert.Equal(expected, read(level));
        // The row has no say in the boss's level: it is the shared HeroLevel.One instance, hence
        // the check by reference.
        Assert.Same(HeroLevel.One, level.BossLevel);
        // Row holds no 关卡名称 column, and the name then stays null rather than becoming an empty
        // string.
        Assert.Null(level.LevelName);
    }

    [Fact]
    public void Optional_columns_warn_and_default_while_required_ones_name_themselves()
    {
        // Three cases in one row: a missing difficulty gives 0, a scale that is no number gives 1
        // and not 0, and a name column that is present gets read.
        var level = GameValue.CreateFromConf(Row(("难度", null!), ("Boss放大倍数", "big"), ("关卡名称", "边关")));
        Assert.Equal((0, 1f, "边关"), (level.Difficulty, level.BossScale, level.LevelName));
        // Here the column is gone, not blank. The exception must carry that column's name, so
        // whoever edits the table knows which one to restore.
        foreach (var required in new[] { "主将_B", "AI皮肤序列_A", "建议战力", "失败奖励", "Boss属性" })
            Assert.Equal(required, Assert.Throws<ConfigCellException>(() => GameValue.CreateFromConf(Row((required, null!)))).Column);
        Assert.Equal("副将1_A", Assert.Throws<ConfigCellException>(() => GameValue.CreateFromConf(Row(("副将1_A", "a,1,1")))).Column);
    }

    [Fact]
    public void Heroes_are_asked_for_by_computer_side_only()
    {
        // The first deputy of side B stays blank between two filled cells. Blank heroes leave no
        // gap in the list, so index 1 finds 302 from the second deputy's cell.
        var level = GameValue.CreateFromConf(Row(("主将_B", "301,1,2"), ("副将2_B", "302,2,3")));
        Assert.Equal(101, level.GetHeroInfo(CountryType.Deity, 0)!.HeroId);
        // An index past the end of the line-up gives null, while a negative one throws.
        Assert.Null(level.GetHeroInfo(CountryType.Deity, 1));
        Assert.Equal(302, level.GetHeroInfo(CountryType.Demon, 1)!.HeroId);
        Assert.Equal("不支持获取玩家配置", Assert.Throws<NotSupportedException>(() => level.GetHeroInfo(CountryType.Human, 0)).Message);
        Assert.Throws<ArgumentOutOfRangeException>(() => level.GetHeroInfo((CountryType)5, 0));
        Assert.Throws<ArgumentOutOfRangeException>(() => level.GetHeroInfo(CountryType.Deity, -1));
    }

    [Fact]
    public void The_table_skips_only_its_header_and_is_read_once()
    {
        using var f = new TableFixture();
        var path = f.Write(CombatValue.LevelTable, Header + "\n" + string.Join("\n",
            "3,1,0,1,-1,\"101,1,5\",,,,,,1,1,1,1,0,1,0,1,0,1,-1,\"2,5\",\"1,5\",,,",
            "4,1,0,1,-1,\"101,1,5\",,,,,,1,1,1,1,0,1,0,1,0,1,-1,\"2,5\",\"1,5\",,,") + "\n");
        // The first use loads the table, so it has to come before the file is deleted.
        Assert.Equal(new[] { "3", "4" }, CombatValue.MyAiLevelInfo.Keys);
        // With the file gone, the reads that follow can only succeed from what is already held in
        // memory.
        File.Delete(path);
        Assert.Same(CombatValue.MyAiLevelInfo, CombatValue.MyAiLevelInfo);
        Assert.Equal(new[] { 3, 4 }, CombatValue.LoadLevels().Select(l => l.Gamelevel));
    }

    [Theory]
    [InlineData("5,1,0,1,-1,\"a,1,5\",,,,,,1,1,1,1,0,1,0,1,0,1,-1,\"2,5\",\"1,5\",,,", 3, "主将_A")]
    [InlineData("5,1,0,1,-1,\"101,1,5\",,,,,,1,1,1,1,0,1,0,1,0,1,-1,\"2,5\",\"99,5\",,,", 3, "失败奖励")]
    [InlineData("5,1,0,1,-1", 3, "主将_A")]
    [InlineData("2,1,0,1,-1,\"101,1,5\",,,,,,1,1,1,1,0,1,0,1,0,1,-1,\"2,5\",\"1,5\",,,", 3, "关卡level")]
    public void A_bad_row_names_file_line_and_column(string bad, int line, string column)
    {
        using var f = new TableFixture();
        f.Write(CombatValue.LevelTable, Header + "\n2,1,0,1,-1,\"101,1,5\",,,,,,1,1,1,1,0,1,0,1,0,1,-1,\"2,5\",\"1,5\",,,\n" + bad + "\n");
        var e = Assert.Throws<ConfigException>(() => CombatValue.LoadLevels());
        Assert.Equal((CombatValue.LevelTable, line, column), (e.File, e.Line, e.Column));
        Assert.Contains(CombatValue.LevelTable, e.Message);
    }

    [Fact]
    public void The_shipped_levels_all_read_and_pay_on_a_win()
    {
        // An empty temporary data directory keeps saved state on the machine out of the test.
        using var host = new Engine.Hosting.HeadlessHost(dataDir: Directory.CreateTempSubdirectory("tiebi-gq-").FullName);
        GameServices.Reset();
        var levels = CombatValue.LoadLevels();
        Assert.True(levels.Count >= 10);
        // Level numbers run from 1 without gaps or repeats, in table order.
        Assert.Equal(Enumerable.Range(1, levels.Count), levels.Select(l => l.Gamelevel));
        Assert.All(levels, l =>
        {
            Assert.NotEmpty(l.AHero);
            Assert.NotEmpty(l.RewardWin);
            Assert.InRange(l.FoeCount, 1, 2);
            // Two foes and a filled side B go together: a level with one without the other fails
            // here.
            Assert.Equal(l.FoeCount == 2, l.BHero.Count > 0);
            Assert.All(l.AHero.Concat(l.BHero), h => Assert.NotNull(Hero.HeroConfig.GetHero(h.HeroId)));
        });
    }
}
