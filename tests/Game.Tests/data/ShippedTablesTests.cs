/*
 * Loads the real shipped tables and checks that they agree with each other as well as that they
 * parse. One test fixes the load order, two read the tables through their holders or directly from
 * the CSV files, and the last follows references and costs between levels, maps, AI rows, arena
 * opponents and upgrades. Each test runs with a fresh HeadlessHost, which must exist before any
 * table is touched, and resets the game services afterwards. A failure here can therefore come
 * from edited table data as well as from code.
 */
using Assets.Expedition.Scripts.MysteryShop;
using Assets.Scripts.Expedition;
using Assets.Scripts.RandomName;
using Engine;
using Engine.Hosting;
using Entity;
using Expedition.Config;
using Game.Data;
using Strategy.bonus;

namespace Game.Tests.Data;

/// <summary>The tables the game ships: they load through their holders and every reward text in them parses.</summary>
public class ShippedTablesTests : IDisposable
{
    readonly HeadlessHost _host = new(dataDir: Path.Combine(Path.GetTempPath(), "tiebi-" + Guid.NewGuid().ToString("N")));

    /// <summary>
    /// Services go first, while the host they ran under is still there.
    /// </summary>
    public void Dispose()
    {
        Game.GameServices.Reset();
        _host.Dispose();
    }

    [Fact]
    public void EveryTableLoadsInTheFixedOrder()
    {
        // Starts from unloaded tables, so that the first access below triggers the loading and its
        // events.
        Game.GameServices.Reset();
        var order = new List<string>();
        // ConfigTables.Loading is static, hence the removal in the finally block. Removing
        // order.Add works because delegates with the same target and method compare equal.
        ConfigTables.Loading += order.Add;
        try { _ = ExpeditionConfig.csvSectionDatas; _ = ExpeditionConfig.items; }
        finally { ConfigTables.Loading -= order.Add; }
        // The whole sequence is compared, so adding, moving or dropping a table means editing this
        // list. Two properties are read above, yet each name appears once: the second read loads
        // nothing again.
        Assert.Equal(new[]
        {
            "章节表.csv", "关卡表.csv", "支线关卡表.csv", "支线通关奖励表.csv", "远征建筑表.csv", "AI表.csv", "AI攻击权重表.csv",
            "支线剧情.csv", "主线章节剧情.csv", "AI技能表PVP（1v1）.csv", "主线AI技能表.csv", "pvp段位对手表.csv", "pvp段位表.csv",
            "pvp关卡表.csv", "竞技场排行榜.csv", "pvp匹配权重表.csv", "随机名称表.csv", "pvp奖励表.csv", "通行证奖励表.csv",
            "首充礼包奖励表.csv", "日常任务表.csv", "日常任务奖励表.csv", "超值活动奖励表.csv", "转盘表.csv", "转盘奖励表.csv",
            "武将成长礼包.csv", "战令奖励表.csv", "物品界面展示表.csv", "一统天下关卡表.csv", "一统天下技能说明.csv", "威望表.csv",
            "一统天下单位属性表.csv", "一统天下奖励表.csv", "限时成长礼包.csv", "pvp赛季奖励.csv", "WP物品表", "万能碎片表.csv",
        }, order);
        Assert.Null(_host.ExitCode);
    }

    [Fact]
    public void OtherHoldersLoad()
    {
        // An exact count: adding or removing a building level has to be reflected here.
        Assert.Equal(50, BuildingConfig.BuildingData.Count);
        Assert.True(UpGradeStarConfig.UpGradeStarDatas.Count >= 2);
        Assert.NotEmpty(RandomNameConfig.CsvRandomNameData);
        Assert.NotEmpty(MysteryShopConfig.GetAllDatas());
        // Constructing the result is the check itself, since a malformed text throws
        // FormatException. The 3 is the number of leading rows to skip.
        foreach (var row in Statistics.CsvReader.Flat(Statistics.CsvReader.Read("商城表.csv", 3))) _ = new BonusResult(new BonusConfigItem(row));
        foreach (var row in Statistics.CsvReader.Flat(Statistics.CsvReader.Read("签到表.csv", 3))) _ = new BonusResult(new SignInBonusItem(row));
        Assert.NotEmpty(Statistics.CsvReader.Flat(Statistics.CsvReader.Read("挂机表.csv", 3)));
        Assert.Null(_host.ExitCode);
    }

    [Fact]
    public void EveryRewardAndPriceTextParses()
    {
        // Any column holding reward or price texts, in any shipped table, must parse and name known types.
        var rewardColumns = new HashSet<string> { "reward", "winreward", "losereward", "freereward", "ADreward", "freeReward", "ADReward", "rankWard", "df_reward" };
        // Counts the texts really checked; without it the test would also pass if no column name
        // matched any more.
        int texts = 0;
        foreach (var path in Directory.GetFiles(Application.StreamingAssetsPath, "*.csv"))
        {
            string name = Path.GetFileName(path);
            if (name == "日常任务表.csv") continue; // its "reward" is a task score, not a reward text
            // These two tables have one leading row fewer than the others; a wrong skip would lose
            // a data row or take a heading for data.
            int skip = name is "随机名称表.csv" or "神秘商店表.csv" ? 2 : 3;
            foreach (var row in Statistics.CsvReader.Flat(Statistics.CsvReader.Read(name, skip)))
                foreach (var (col, text) in row)
                {
                    // Column names are compared with case, which is why both "ADreward" and
                    // "ADReward" are in the set.
                    if (!rewardColumns.Contains(col) || text.Length == 0) continue;
                    foreach (var piece in text.Split('|'))
                    {
                        // Pieces that don't start with a digit are not reward texts and are passed
                        // over. Reading piece[0] needs a non-empty piece, so a doubled bar in a
                        // table ends the test with an exception.
                        if (!char.IsDigit(piece[0])) continue;
                        // Two separate checks: the constructor throws on a malformed text, and
                        // IsValid catches a type number that is not known.
                        var item = new Assets.Scripts.Arena.ArenaRewardItem(piece);
                        Assert.True(item.ToBonus().IsValid, $"{name} {col}: {piece}");
                        texts++;
                    }
                }
        }
        Assert.True(texts > 500, $"only {texts} reward texts found");
    }

    [Fact]
    public void ProgressionIsComplete()
    {
        Assert.True(ExpeditionConfig.csvChapterDatas.Count >= 3);
        Assert.True(ExpeditionConfig.csvSectionDatas.Count >= 50);
        // Level ids must run from 1 without gaps and in table order, so a level's id is its index
        // plus one.
        Assert.Equal(Enumerable.Range(1, ExpeditionConfig.csvSectionDatas.Count), ExpeditionConfig.csvSectionDatas.Select(s => s.levelid));
        Assert.Equal(new[] { 1, 2 }, ExpeditionConfig.csvBranchSectionDatas.Select(s => s.chapterid).Distinct());
        Assert.NotEmpty(ExpeditionConfig.csvPVPSectionDatas);
        // Every section names a listed map template; every AI type it uses has its rows.
        var templates = File.ReadAllLines(Path.Combine(Application.StreamingAssetsPath, "maps", "templates.csv")).Skip(1).Select(l => l.Split(',')[0]).ToHashSet();
        foreach (var s in ExpeditionConfig.csvSectionDatas.Concat(ExpeditionConfig.csvBranchSectionDatas).Concat(ExpeditionConfig.csvPVPSectionDatas))
        {
            Assert.Contains(s.prefab, templates);
            int ai = s.GetEnemyAIData(BuildBelong.Enemy).AILevelType;
            Assert.NotNull(ExpeditionConfig.OnGetAIArrary(ai, EnemyAIBehavior.Attack1));
            // Called only to see that it does not throw; the weights themselves are not checked.
            ExpeditionConfig.GetAIAttackWeightPercent(ai, BuildBelong.Enemy);
        }
        // These seven maps are picked when arena opponents are set, replacing the section's own
        // prefab, so they are checked separately from the rows.
        for (int i = 1; i <= 7; i++) Assert.Contains(SectionData.PvpPrefabPrefix + i, templates);
        // Every dan and every grade the matching can draw has an opponent row.
        var grades = ExpeditionConfig.csvRankMatchingRuleDatas.SelectMany(m => m.aiLevels.Select((w, i) => (w, grade: i + 1))).Where(x => x.w > 0).Select(x => x.grade).Distinct();
        // Grades come from the position of a weight: weights 0, 40, 60 would make grades 2 and 3
        // possible. A grade counts as soon as one matching rule gives it a weight above 0, and it
        // then needs an opponent in each dan.
        foreach (var dan in Enum.GetValues<RankDan>())
        {
            Assert.NotNull(ExpeditionConfig.GetDanData(dan));
            foreach (var g in grades) Assert.NotNull(ExpeditionConfig.GetPVPEnemyData(dan, g));
        }
        // Joins the opponents' AItype to the AI table, so an opponent can't point to an AI level
        // without rows.
        foreach (var o in ExpeditionConfig.csvPVPEnemyDatas) Assert.Contains(ExpeditionConfig.CsvAIData, a => a.AILevel == o.AItype);
        foreach (MatchingState m in Enum.GetValues<MatchingState>()) Assert.Equal(5, ExpeditionConfig.GetRankMatchingRule(m).Count);
        foreach (BonusType t in Enum.GetValues<BonusType>()) Assert.NotNull(ExpeditionConfig.GetItem(t));
        foreach (UI.Top.TopPanelType t in Enum.GetValues<UI.Top.TopPanelType>()) Assert.NotEmpty(ExpeditionConfig.GetDisplayCurrencyTypes(t));
        // The soldier, building and star tables reach the levels the awakening asks for.
        int topStar = UpGradeStarConfig.UpGradeStarDatas.Keys.Max();
        // Stops before the top star, which has no further awakening and so no level to reach.
        for (int star = 0; star < topStar; star++)
        {
            UpGradeStarConfig.GetValue(MilitaryKind.Turret, star, out _, out int need);
            Assert.True(BuildingConfig.BuildingData.ContainsKey(need), $"star {star} needs level {need}");
        }
        // Every enemy soldier level has its row, and the level recommended against it can be reached.
        int topLevel = BuildingConfig.BuildingData.Keys.Max();
        foreach (var s in ExpeditionConfig.csvSectionDatas)
        {
            var ai = s.GetEnemyAIData(BuildBelong.Enemy);
            // The recommended level lies 4 above the enemy's: with a top level of 50, enemy
            // soldiers may be at most 46.
            foreach (int soldier in new[] { ai.enemy_bubing_level, ai.enemy_qibing_level, ai.enemy_qiangbing_level })
                Assert.True(soldier >= 1 && soldier + 4 <= topLevel, $"level {s.levelid}: enemy soldiers at {soldier}");
        }
        // Each currency that an upgrade or awakening costs is granted by the main line itself.
        var granted = ExpeditionConfig.csvSectionDatas.SelectMany(s => s.winreward).Select(r => r.rewardType)
            .Concat(ExpeditionConfig.csvChapterDatas.SelectMany(c => c.reward).Select(r => r.GetBonusType())).ToHashSet();
        // The granted set holds only main level wins and chapter rewards. A currency found only in
        // branch or arena rewards would fail here, because the player could get stuck without it.
        foreach (MilitaryKind kind in Enum.GetValues<MilitaryKind>())
        {
            Assert.Contains(MilitaryManager.UpgradeCurrency(kind), granted);
            Assert.Contains(MilitaryManager.AwakenCurrency(kind), granted);
        }
        // Upgrades cost more at each level, and a level's cost stays within reach of the rewards around it.
        foreach (var (level, row) in BuildingConfig.BuildingData)
            if (BuildingConfig.BuildingData.TryGetValue(level + 1, out var next)) Assert.True(next.bubing_Cost > row.bubing_Cost);
        // Takes the gold of the last main level as the late-game income; First throws if that
        // level grants no gold.
        int lastGold = ExpeditionConfig.csvSectionDatas[^1].winreward.First(r => r.rewardType == BonusType.Gold).count;
        // The step from topLevel - 1 is the last one that can be bought. It must cost less than
        // three wins of the final level.
        Assert.True(MilitaryManager.SoldierTable.GetUpLevelCost(topLevel - 1, MilitaryKind.CavalrySoldier) < 3 * lastGold);
        // Prestige comes only from the unify levels: clearing them all reaches the top prestige level.
        Assert.Equal(ExpeditionConfig.playerLevelData[^1].exp, ExpeditionConfig.csvUnifyCountryChapterDatas.Sum(u => u.prestige));
        // The plot keys are sorted but the chapters are not, so this demands both a plot for each
        // chapter and ascending chapter ids in the table.
        Assert.Equal(ExpeditionConfig.csvMainPlotDatas.Keys.OrderBy(k => k), ExpeditionConfig.csvChapterDatas.Select(c => c.ChapterId));
        foreach (var b in ExpeditionConfig.csvBranchSectionDatas) Assert.NotNull(ExpeditionConfig.GetBranchPlotData(b.levelid));
    }
}
