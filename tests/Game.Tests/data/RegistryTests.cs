/*
 * Checks ExpeditionConfig's lookups against small tables whose answers can be worked out by hand.
 * Fixture copies the shipped folder and overwrites the tables under test; some tests then write
 * further tables before their first lookup. Rows are chosen so that a wrong table, an off-by-one
 * range end or a wrong fallback gives a different answer. ConfigServices.GameLevel is shared
 * static state, so tests that change it put it back to 1.
 */
using Assets.Scripts.Expedition;
using Engine;
using Entity;
using Game.Data;
using UI.Top;

namespace Game.Tests.Data;

/// <summary>The registry's lookups over small hand-written tables (the rest of the folder is the shipped one).</summary>
public class RegistryTests
{
    /// <summary>
    /// Section fills these 29 columns in the same order; a column added here needs a value there.
    /// </summary>
    const string SectionHeader = "ID,prefab,prefab_type,chapterid,chaptername,main_map,battle_map,time,fight_time,fight_mul,mission_type,mission_des,para,winreward,losereward,roadName,boss,AIaction_pro,AIaction_rate,enemy_bubing_level,enemy_qibing_level,enemy_qiangbing_level,enemy_bubingying_level,enemy_qibingying_level,enemy_qiangbingying_level,enemy_jianta_level,wujiang_kill_AIaction_level,wujiang_kill_AIaction_rate,AItype";

    /// <summary>
    /// Rewards and boss are quoted because their values may contain commas. The win reward defaults
    /// to "1,100", so removing the text of the lose reward "1,10" does not touch it.
    /// </summary>
    static string Section(int id, int chapter, string boss = "0", string win = "1,100") =>
        $"{id},main_level{id},1,{chapter},第{id}关,m,b,180,60,1.5,1,占领,0,\"{win}\",\"1,10\",r,\"{boss}\",50|30|20,1,1,1,1,1,1,1,1,1,0.1,1";

    /// <summary>
    /// Level 2 exists in all three section tables with a different chapter in each (20, 1 and 4),
    /// so the chapter tells which table answered.
    /// </summary>
    static TableFixture Fixture()
    {
        var f = new TableFixture(copyShipped: true);
        f.WriteTable("关卡表.csv", SectionHeader, Section(1, 6), Section(2, 20), Section(3, 20));
        f.WriteTable("pvp关卡表.csv", SectionHeader, Section(2, 1), Section(9, 1));
        // The branch table has no losereward column, so both the header name and its value are
        // taken out; dropping just one would shift the columns after it.
        f.WriteTable("支线关卡表.csv", SectionHeader.Replace("losereward,", ""), Section(2, 4).Replace(",\"1,10\"", ""), Section(7, 5).Replace(",\"1,10\"", ""));
        f.WriteTable("章节表.csv", "chapterid,cost,name,reward,plot", "6,0,六,\"1,5\",p", "13,50,十三,\"1,5\",p", "20,0,二十,\"1,5\",p");
        // Neighbouring dans do not share a score (100, then 101), while the pass tiers below do
        // share their ends (10 and 20). The two lookups therefore treat the high end differently.
        f.WriteTable("pvp段位表.csv", "rank,rankName,lowestScore,highestScore,lowestWarpower,highestWarpower,rankWard",
            "青铜1,a,10,100,0,0,\"1,5\"", "青铜2,b,101,200,0,0,\"1,5\"", "青铜3,c,201,300,0,0,\"1,5\"");
        f.WriteTable("通行证奖励表.csv", "level,lowestScore,highestScore,freeReward,ADReward",
            "1,5,10,\"1,5\",\"2,5\"", "2,10,20,\"1,5\",\"2,5\"", "3,20,30,\"1,5\",\"2,5\"");
        f.WriteTable("AI攻击权重表.csv", "AItype,Weight", "1,0|100", "2,101|0");
        return f;
    }

    [Theory]
    [InlineData(SectionType.Main, 2, 20)]
    [InlineData(SectionType.PVPVP, 2, 20)]
    [InlineData(SectionType.PVP, 2, 1)]
    [InlineData(SectionType.Branch, 2, 4)]
    public void SectionTypePicksTheTable(SectionType type, int level, int chapter)
    {
        using var f = Fixture();
        // PVPVP has no table of its own here: it reads the main one, and the section it returns
        // says Main.
        var s = ExpeditionConfig.GetSection(level, type)!;
        Assert.Equal(chapter, s.chapterid);
        Assert.Equal(type == SectionType.PVPVP ? SectionType.Main : type, s.SectionType);
        Assert.Null(ExpeditionConfig.GetSection(99, type));
    }

    [Fact]
    public void LevelAndChapterLookups()
    {
        using var f = Fixture();
        Assert.Equal(3, ExpeditionConfig.OnGetMaxSectionLevel(SectionType.Main));
        Assert.Equal(7, ExpeditionConfig.OnGetMaxSectionLevel(SectionType.PVP)); // answers from the branch table
        Assert.Equal(5, ExpeditionConfig.GetMaxChapterId(SectionType.PVP));
        Assert.Equal(20, ExpeditionConfig.GetMaxChapterId(SectionType.Main));
        // Asking for PVP chapter 20 returns the main table's levels, while Branch reads its own
        // table.
        Assert.Equal(new[] { 2, 3 }, ExpeditionConfig.GetChpaterSecitons(20, SectionType.PVP).Select(s => s.levelid));
        Assert.Equal(new[] { 7 }, ExpeditionConfig.GetChpaterSecitons(5, SectionType.Branch).Select(s => s.levelid));
        Assert.Equal(3, ExpeditionConfig.OnGetMaxSectionByChapter(20));
        // True only past the last level: 3 is the highest one and still gives false.
        Assert.True(ExpeditionConfig.IsMaxSectionLevel(4));
        Assert.False(ExpeditionConfig.IsMaxSectionLevel(3));
        Assert.True(ExpeditionConfig.IsPayChapter(13));
        // Chapter 15 has no row, so the plot comes from 13, the closest row below it.
        // GetChapterData makes no such step and gives null for 7.
        Assert.Equal(13, ExpeditionConfig.GetMainPlotChapterData(15)!.ChapterId);
        Assert.Null(ExpeditionConfig.GetChapterData(7));
    }

    [Theory]
    [InlineData(1, 6f / 13)]
    [InlineData(2, 1f)]
    [InlineData(4, 1f)] // past the last level the main line is done
    public void ChapterProgress(int gameLevel, float expected)
    {
        // Level 1 lies in chapter 6 and gives 6/13. Level 2 is already in chapter 20 and reads as
        // complete.
        using var f = Fixture();
        ConfigServices.GameLevel = () => gameLevel;
        try { Assert.Equal(expected, ExpeditionConfig.GetChapterProgress(), 5); }
        finally { ConfigServices.GameLevel = () => 1; }
    }

    [Theory]
    [InlineData(0, "a")]
    [InlineData(5, "c")]   // below every range: the last
    [InlineData(100, "a")] // the high end belongs to the dan
    [InlineData(101, "b")]
    [InlineData(9999, "c")]
    public void DanByScore(int score, string dan)
    {
        // Score 0 gets the first dan although that starts at 10, while 5, also below it, gets the
        // last. Zero is thus a case of its own.
        using var f = Fixture();
        Assert.Equal(dan, ExpeditionConfig.GetDanData(score).rankName);
    }

    [Fact]
    public void ArrivedDansAndDanMaxScore()
    {
        using var f = Fixture();
        Assert.Empty(ExpeditionConfig.GetArrivedDanDatas(0));
        // A dan counts as reached from its lowest score: 150 has passed 10 and 101 but not 201.
        Assert.Equal(2, ExpeditionConfig.GetArrivedDanDatas(150).Count);
        Assert.Equal(200, ExpeditionConfig.GetDanMaxScore(RankDan.青铜2));
        Assert.Null(ExpeditionConfig.GetDanData(RankDan.王者5));
    }

    // score, current tier, next tier
    [Theory]
    [InlineData(2, 1, 1)]
    [InlineData(4, 3, 1)]  // no tier holds 4 (the first starts at 5): the last; the next is the first
    [InlineData(10, 2, 3)] // the high end begins the next tier
    [InlineData(25, 3, 3)]
    [InlineData(99, 3, 3)]
    public void PassTiers(int score, int current, int next)
    {
        // Score 10 fits both 5 to 10 and 10 to 20 and belongs to the second. In the last tier, or
        // above it, the next tier is the last one itself.
        using var f = Fixture();
        Assert.Equal(current, ExpeditionConfig.GetPassCardData(score).level);
        Assert.Equal(next, ExpeditionConfig.GetNextCardData(score).level);
        Assert.Equal(3, ExpeditionConfig.GetMaxCardData().level);
    }

    [Fact]
    public void ClaimableTiers()
    {
        using var f = Fixture();
        Assert.Empty(ExpeditionConfig.GetAllCanGetRewardPassCardData(4));
        // Reaching a tier's lowest score is enough to claim it: 10 has reached 5 and 10, but not
        // 20.
        Assert.Equal(2, ExpeditionConfig.GetAllCanGetRewardPassCardData(10).Count);
    }

    [Fact]
    public void AttackWeightDecidesTheTarget()
    {
        using var f = Fixture();
        // The draw is random, so it is repeated to catch a rare slip at a range end. Type 1 puts
        // its whole weight on the second entry, the other enemy camp, and type 2 on the first, the
        // player.
        for (int i = 0; i < 200; i++)
        {
            Assert.Equal(BuildBelong.YellowEnemy, ExpeditionConfig.GetAIAttackWeightPercent(1, BuildBelong.Enemy));
            Assert.Equal(BuildBelong.Enemy, ExpeditionConfig.GetAIAttackWeightPercent(1, BuildBelong.YellowEnemy));
            Assert.Equal(BuildBelong.Player, ExpeditionConfig.GetAIAttackWeightPercent(2, BuildBelong.Enemy));
        }
    }

    [Theory]
    [InlineData(2)]
    [InlineData(5)]
    public void RandomNameCanDrawEveryName(int names)
    {
        using var f = Fixture();
        // The text is written out by hand, with a description line between the header and the
        // rows, as the table has it.
        f.Write("随机名称表.csv", "id,name_chinese,name_english\n说明\n" + string.Join("\n", Enumerable.Range(1, names).Select(i => $"{i},名{i},N{i}")) + "\n");
        var seen = new HashSet<string>();
        // With five names, the chance that 400 even draws miss a given one is 0.8 to the power
        // 400, practically zero. A missing name therefore points to a wrong upper bound.
        for (int i = 0; i < 400; i++) seen.Add(ExpeditionConfig.GetRandomName(true));
        Assert.Equal(names, seen.Count);
        Assert.StartsWith("N", ExpeditionConfig.GetRandomName(false));
        // RandomNameConfig is a second reader of the names and needs the same check.
        var own = new HashSet<string>();
        for (int i = 0; i < 400; i++) own.Add(Assets.Scripts.RandomName.RandomNameConfig.GetRandomName(true));
        Assert.Equal(names, own.Count);
    }

    [Fact]
    public void SkillAiReadsOnlyThePvpTable()
    {
        using var expected = LogExpect.Errors("没有找到技能AI");
        using var f = Fixture();
        // Each pair is a mode and its weight. Weights 40 and 60 of 100 give 0.4 and 0.6; the pair
        // with weight 0 is left out of both arrays, so their indexes still match. Level 9 exists
        // only in the main-line table and must not be found.
        f.WriteTable("AI技能表PVP（1v1）.csv", "AILevel,101", "1,\"17,40|21,60|3,0\"");
        f.WriteTable("主线AI技能表.csv", "AILevel,101", "1,\"1,50\"", "9,\"1,50\"");
        var errors = new List<string>();
        // A named function rather than a lambda, so the finally block can detach the same handler
        // from the static log.
        void Capture(LogLevel level, string line) { if (level == LogLevel.Error) errors.Add(line); }
        Log.Written += Capture;
        try
        {
            Assert.Equal(new[] { 0.4f, 0.6f }, ExpeditionConfig.GetSkillAIPercentNew(1, 101));
            Assert.Equal(new[] { 17, 21 }, ExpeditionConfig.GetSkillAIModeNew(1, 101));
            Assert.Null(ExpeditionConfig.GetSkillAIPercentNew(9, 101));
            Assert.Null(ExpeditionConfig.GetSkillAIModeNew(1, 555));
        }
        finally { Log.Written -= Capture; }
        Assert.Equal(new[] { "没有找到技能AI权重AILevel：9，SkillID：101", "没有找到技能AI模式AILevel：1，SkillID：555" }, errors);
    }

    [Fact]
    public void ItemsGiftsAndDisplays()
    {
        using var expected = LogExpect.Errors("没有改每日限定礼包数据");
        using var f = Fixture();
        f.Write("Configs/Quarry/WP物品表.json", "{\"1\": {\"Id\": \"1\", \"Name\": \"金币\", \"Quality\": 1, \"Description\": \"d\", \"Channel\": \"c\"}}");
        f.WriteTable("物品界面展示表.csv", "jiemian,type", "1,2", "3,\"1,2,6\"");
        // The last column is a range of levels. At level 12 the row "11,20" is chosen, whose
        // reward is 2 gold.
        f.WriteTable("首充礼包奖励表.csv", "type,reward,cost,stage_id", "5,\"1,1\",6,\"1,10\"", "5,\"1,2\",6,\"11,20\"", "9,\"1,3\",6,\"3,5\"", "2,\"1,4\",0,\"1,1\"", "4,\"1,5\",0,\"1,1\"");
        Assert.Equal("金币", ExpeditionConfig.GetItem(BonusType.Gold)!.Name);
        Assert.Null(ExpeditionConfig.GetItem(BonusType.Diamond));
        Assert.Equal(new[] { 2 }, ExpeditionConfig.GetDisplayCurrencyTypes(TopPanelType.主界面));
        Assert.Equal(new[] { 1, 2, 6 }, ExpeditionConfig.GetDisplayCurrencyTypes(TopPanelType.商城));
        ConfigServices.GameLevel = () => 12;
        try { Assert.Equal(2, ExpeditionConfig.GetDailyRewardData(ShopGetDailyReward.每日限定礼包.每日限定礼包1)!.bonus[0].GetGold()); }
        finally { ConfigServices.GameLevel = () => 1; }
        Assert.Null(ExpeditionConfig.GetDailyRewardData(ShopGetDailyReward.每日限定礼包.每日限定礼包2));
        Assert.Null(ExpeditionConfig.GetDailyRewardData((ShopGetDailyReward.每日限定礼包)7));
        // Level 5 is the end of the range "3,5" and still inside it, while 6 is outside. The cost
        // of 6 in the table comes back as 600.
        Assert.Equal(600, ExpeditionConfig.GetWarMakeDailyGiftData(5)!.cost);
        Assert.Null(ExpeditionConfig.GetWarMakeDailyGiftData(6));
        // The rewards 4 and 5 identify the rows of types 2 and 4, which are the ones that cost 0.
        Assert.Equal(new[] { 4, 5 }, ExpeditionConfig.GetFirstPayFreeRewardDatas().Select(d => d.bonus[0].GetGold()));
        Assert.Null(ExpeditionConfig.GetFirstPayRewardData());
    }
}
