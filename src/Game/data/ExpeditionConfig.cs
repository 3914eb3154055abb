/*
 * Loads the game's configuration tables into one Tables object and answers lookups on them, from
 * levels and AI weights to arena dans, pass tiers and gifts. Each member that needs a table goes
 * through T, whose first read runs Tables.Load by way of LazyTables. Lookups scan the lists in row
 * order and take the first match unless they say otherwise, so the order of rows in a table is
 * part of its meaning. A missing row gives null where the return type is nullable, and an
 * exception naming the table where the lookup goes through Required. Player state, such as the
 * main level and hero levels, comes from ConfigServices at call time.
 */
using Engine;
using Engine.Core;
using Entity;
using Expedition.Config;
using Game.Data;
using UI.Arena.ClashCombat.Skills;
using UI.Arena.PlayerLevel;
using UI.Top;

namespace Assets.Scripts.Expedition;

/// <summary>
/// The main configuration tables. Everything is loaded, in a fixed order, on the first touch of
/// any member, and then only read.
/// </summary>
public static class ExpeditionConfig
{
    /// <summary>
    /// Passed to the loader without folder or extension; the error path in Load adds both.
    /// </summary>
    internal const string ItemSheet = "WP物品表";

    /// <summary>
    /// One complete set of tables. A new table needs a field here, a line in Load and an accessor
    /// on the outer class.
    /// </summary>
    internal sealed class Tables
    {
        /// <summary>
        /// The null! initialisers silence the compiler's null check, so a field that Load forgets
        /// to fill stays null and fails only when a lookup first uses it.
        /// </summary>
        public List<ChapterData> chapters = null!;
        /// <summary>
        /// Three tables share the SectionData row type; Load passes the section type to each row's
        /// constructor.
        /// </summary>
        public List<SectionData> main = null!, branch = null!, pvp = null!;
        public List<BranchStarRewardData> branchStars = null!;
        public List<ExpeditionBuildData> builds = null!;
        public List<AIData> ai = null!;
        public List<AIAttackWeightData> aiAttack = null!;
        public Dictionary<int, BranchPlotData> branchPlots = null!;
        public Dictionary<int, MainPlotData> mainPlots = null!;
        public Dictionary<int, SkillAIDataNew> skillAiPvp = null!, skillAiMain = null!;
        public List<PVPEnemyData> pvpEnemies = null!;
        public List<RankDanData> dans = null!;
        public List<RankData> ranks = null!;
        public List<RankMatchingRuleData> matching = null!;
        public Dictionary<int, RandomNameData> names = null!;
        public List<PVPRewardData> pvpRewards = null!;
        public List<PassCardData> passCards = null!;
        public List<FirstPayData> firstPay = null!;
        public List<DailyTaskData> dailyTasks = null!;
        public List<DailyTaskRewardData> dailyTaskRewards = null!;
        public List<BargainActivityData> bargains = null!;
        public List<TurnTableDate> wheel = null!;
        public List<TurnTableRewardDate> wheelRewards = null!;
        public List<HeroGrowthGiftData> heroGrowth = null!;
        public List<WarMakesDate> warMakes = null!;
        public List<CurrencyDisplayData> currencyDisplay = null!;
        public List<UnifyCountryChapterData> unifyLevels = null!;
        public List<SkillConfigItemData> unifySkills = null!;
        public List<PlayerLevelItemData> playerLevels = null!;
        public List<YTTXPropertItemData> unifyUnits = null!;
        public List<UnifyCountryRewardData> unifyRewards = null!;
        public List<CultivationOfGiftBagData> cultivation = null!;
        public List<PVPRankingRewardData> pvpRanking = null!;
        public Dictionary<string, TjItemData> items = null!;
        public List<HeroFragmentExchangeData> fragmentExchange = null!;

        /// <summary>
        /// Fills a local object and returns it only after the last table, so an exception in any
        /// table leaves the caller with no half-filled set.
        /// </summary>
        public static Tables Load()
        {
            var t = new Tables();
            global::Tessra.Scripts.Framework.GameData.DataResourceLoader.WarmUp();
            t.chapters = ConfigTables.Rows("章节表.csv", 3, r => new ChapterData(r));
            t.main = ConfigTables.Rows("关卡表.csv", 3, r => new SectionData(r, SectionType.Main));
            t.branch = ConfigTables.Rows("支线关卡表.csv", 3, r => new SectionData(r, SectionType.Branch));
            t.branchStars = ConfigTables.Rows("支线通关奖励表.csv", 3, r => new BranchStarRewardData(r));
            t.builds = ConfigTables.Rows("远征建筑表.csv", 3, r => new ExpeditionBuildData(r));
            t.ai = ConfigTables.Rows("AI表.csv", 3, r => new AIData(r));
            t.aiAttack = ConfigTables.Rows("AI攻击权重表.csv", 3, r => new AIAttackWeightData(r));
            // Map builds a dictionary instead of a list, keyed by the last argument, so plots are
            // found by ID without a scan.
            t.branchPlots = ConfigTables.Map("支线剧情.csv", 3, r => new BranchPlotData(r), d => d.ID);
            t.mainPlots = ConfigTables.Map("主线章节剧情.csv", 3, r => new MainPlotData(r), d => d.ID);
            // Both skill AI tables are keyed by AI level; the skill id is looked up inside the
            // row.
            t.skillAiPvp = ConfigTables.Map("AI技能表PVP（1v1）.csv", 3, r => new SkillAIDataNew(r), d => d.aiLevel);
            t.skillAiMain = ConfigTables.Map("主线AI技能表.csv", 3, r => new SkillAIDataNew(r), d => d.aiLevel);
            t.pvpEnemies = ConfigTables.Rows("pvp段位对手表.csv", 3, r => new PVPEnemyData(r));
            t.dans = ConfigTables.Rows("pvp段位表.csv", 3, r => new RankDanData(r));
            t.pvp = ConfigTables.Rows("pvp关卡表.csv", 3, r => new SectionData(r, SectionType.PVP));
            t.ranks = ConfigTables.Rows("竞技场排行榜.csv", 3, r => new RankData(r));
            t.matching = ConfigTables.Rows("pvp匹配权重表.csv", 3, r => new RankMatchingRuleData(r));
            t.names = ConfigTables.Map("随机名称表.csv", 2, r => new RandomNameData(r), d => d.id);
            t.pvpRewards = ConfigTables.Rows("pvp奖励表.csv", 3, r => new PVPRewardData(r));
            t.passCards = ConfigTables.Rows("通行证奖励表.csv", 3, r => new PassCardData(r));
            t.firstPay = ConfigTables.Rows("首充礼包奖励表.csv", 3, r => new FirstPayData(r));
            t.dailyTasks = ConfigTables.Rows("日常任务表.csv", 3, r => new DailyTaskData(r));
            t.dailyTaskRewards = ConfigTables.Rows("日常任务奖励表.csv", 3, r => new DailyTaskRewardData(r));
            t.bargains = ConfigTables.Rows("超值活动奖励表.csv", 3, r => new BargainActivityData(r));
            t.wheel = ConfigTables.Rows("转盘表.csv", 3, r => new TurnTableDate(r));
            t.wheelRewards = ConfigTables.Rows("转盘奖励表.csv", 3, r => new TurnTableRewardDate(r));
            t.heroGrowth = ConfigTables.Rows("武将成长礼包.csv", 3, r => new HeroGrowthGiftData(r));
            t.warMakes = ConfigTables.Rows("战令奖励表.csv", 3, r => new WarMakesDate(r));
            t.currencyDisplay = ConfigTables.Rows("物品界面展示表.csv", 3, r => new CurrencyDisplayData(r));
            t.unifyLevels = ConfigTables.Rows("一统天下关卡表.csv", 3, r => new UnifyCountryChapterData(r));
            t.unifySkills = ConfigTables.Rows("一统天下技能说明.csv", 3, r => new SkillConfigItemData(r));
            t.playerLevels = ConfigTables.Rows("威望表.csv", 3, r => new PlayerLevelItemData(r));
            t.unifyUnits = ConfigTables.Rows("一统天下单位属性表.csv", 3, r => new YTTXPropertItemData(r));
            t.unifyRewards = ConfigTables.Rows("一统天下奖励表.csv", 3, r => new UnifyCountryRewardData(r));
            t.cultivation = ConfigTables.Rows("限时成长礼包.csv", 3, r => new CultivationOfGiftBagData(r));
            t.pvpRanking = ConfigTables.Rows("pvp赛季奖励.csv", 3, r => new PVPRankingRewardData(r));
            // The item table is read by DataResourceLoader rather than by ConfigTables.Rows or
            // Map, so its announcement and its error handling are written out here.
            ConfigTables.Announce(ItemSheet);
            // Keys are strings, which is why GetItem turns the enum number into text before
            // looking it up.
            try { t.items = global::Tessra.Scripts.Framework.GameData.DataResourceLoader.Instance.LoadConfigsData<string, TjItemData>(ItemSheet); }
            catch (InvalidDataException e) { throw new ConfigException("Configs/Quarry/" + ItemSheet + ".json", 0, null, e.Message, e); }
            // Only InvalidDataException is caught above, and it is rethrown as a ConfigException
            // that names the file and keeps the first exception inside; other exceptions pass
            // through unchanged.
            t.fragmentExchange = ConfigTables.Rows("万能碎片表.csv", 3, r => new HeroFragmentExchangeData(r));
            return t;
        }
    }

    /// <summary>
    /// Tables.Load is handed over as a delegate, not called, so initialising this field reads no
    /// table. The first argument is the label given to the set.
    /// </summary>
    static readonly LazyTables<Tables> Loaded = new("配置表", Tables.Load);
    /// <summary>
    /// The single way to the tables for the rest of the class; reading Loaded.Value is what
    /// triggers the load.
    /// </summary>
    static Tables T => Loaded.Value;

    /// <summary>Draws for lookups that pick at random: the shared source.</summary>
    static Engine.Core.IRandomSource Random => Engine.Core.RandomSource.Current;

    /// <summary>
    /// Asked anew on each use and not stored, so lookups that depend on the main level follow the
    /// player's progress although the tables stay fixed.
    /// </summary>
    static int GameLevel => ConfigServices.GameLevel();

    // ---- the tables ----
    public static List<ChapterData> csvChapterDatas => T.chapters;
    /// <summary>
    /// Like the other List and Dictionary properties here, this returns the loaded object itself. A
    /// caller that sorts, adds or removes changes it for every later lookup, and several lookups
    /// depend on row order.
    /// </summary>
    public static List<SectionData> csvSectionDatas => T.main;
    public static List<SectionData> csvBranchSectionDatas => T.branch;
    public static List<BranchStarRewardData> csvBranchStarRewardDatas => T.branchStars;
    /// <summary>
    /// This one and the two AI lists after it are exposed as IReadOnlyList, so callers cannot add
    /// or remove rows through the property type.
    /// </summary>
    public static IReadOnlyList<ExpeditionBuildData> csvBuildDatas => T.builds;
    public static IReadOnlyList<AIData> CsvAIData => T.ai;
    public static IReadOnlyList<AIAttackWeightData> csvAIAttackWeightDatas => T.aiAttack;
    public static Dictionary<int, BranchPlotData> csvBranchPlotDatas => T.branchPlots;
    public static Dictionary<int, MainPlotData> csvMainPlotDatas => T.mainPlots;
    /// <summary>
    /// The table that GetSkillAIPercentNew and GetSkillAIModeNew search; those two do not look in
    /// the main-line table below.
    /// </summary>
    public static Dictionary<int, SkillAIDataNew> csvSkillAIDatasPVP => T.skillAiPvp;
    public static Dictionary<int, SkillAIDataNew> csvSkillAIDatasMain => T.skillAiMain;
    public static List<PVPEnemyData> csvPVPEnemyDatas => T.pvpEnemies;
    public static List<RankDanData> csvPVPDanDatas => T.dans;
    public static List<SectionData> csvPVPSectionDatas => T.pvp;
    public static List<RankData> csvRankDatas => T.ranks;
    public static List<RankMatchingRuleData> csvRankMatchingRuleDatas => T.matching;
    public static Dictionary<int, RandomNameData> csvRandomNameDatas => T.names;
    public static List<PVPRewardData> csvPVPRewardDatas => T.pvpRewards;
    public static List<PassCardData> csvPassCardDatas => T.passCards;
    public static List<FirstPayData> csvFirstPayDatas => T.firstPay;
    /// <summary>
    /// Includes inactive tasks; GetAllDailyTaskDatas leaves them out.
    /// </summary>
    public static List<DailyTaskData> csvDailyTaskDatas => T.dailyTasks;
    public static List<DailyTaskRewardData> csvDailyTaskRewardDatas => T.dailyTaskRewards;
    public static List<BargainActivityData> csvBargainActivityDatas => T.bargains;
    public static List<TurnTableDate> csvTurnTableDateDatas => T.wheel;
    public static List<TurnTableRewardDate> csvTurnTableRewardDateDatas => T.wheelRewards;
    public static List<HeroGrowthGiftData> csvHeroGrowthupGiftDatas => T.heroGrowth;
    public static List<WarMakesDate> csvWarMakesDates => T.warMakes;
    public static List<CurrencyDisplayData> csvCurrencyDisplayDatas => T.currencyDisplay;
    public static List<UnifyCountryChapterData> csvUnifyCountryChapterDatas => T.unifyLevels;
    public static List<SkillConfigItemData> yttxSkillConfig => T.unifySkills;
    /// <summary>
    /// Same list as PlayerLevelData further down, which differs only in the capital;
    /// PlayerLevelManager takes its rows from that one.
    /// </summary>
    public static List<PlayerLevelItemData> playerLevelData => T.playerLevels;
    public static List<YTTXPropertItemData> YTTXPropertData => T.unifyUnits;
    public static List<UnifyCountryRewardData> csvUnifyCountryRewardDatas => T.unifyRewards;
    public static List<CultivationOfGiftBagData> csvCultivationOfGiftBagDatas => T.cultivation;
    public static List<PVPRankingRewardData> csvPVPRankingRewardDatas => T.pvpRanking;
    public static Dictionary<string, TjItemData> items => T.items;
    public static List<HeroFragmentExchangeData> heroFragmentExchangeDatas => T.fragmentExchange;

    /// <summary>Touches the registry so its tables load now (the loading screen calls this).</summary>
    public static void EnsureLoaded() => _ = T;

    // ---- list accessors ----
    public static List<BranchStarRewardData> GetAllBranchRewards() => T.branchStars;
    /// <summary>
    /// As with the other accessors in this group, the result is the same list the csv property
    /// returns, not a copy.
    /// </summary>
    public static List<RankDanData> GetAllDanDatas() => T.dans;
    public static List<RankData> GetRankDatas() => T.ranks;
    public static List<PassCardData> GetAllPassCardDatas() => T.passCards;
    public static List<DailyTaskRewardData> GetAllDailyTaskRewardDatas() => T.dailyTaskRewards;
    public static List<BargainActivityData> GetAllBargainActivityDatas() => T.bargains;
    public static List<TurnTableRewardDate> GetAllTurnTableRewardDates() => T.wheelRewards;
    public static List<WarMakesDate> GetAllWarMakesDates() => T.warMakes;
    public static List<PlayerLevelItemData> PlayerLevelData => T.playerLevels;
    public static List<CultivationOfGiftBagData> GetAllCultivationOfGiftBagDatas() => T.cultivation;
    public static List<PVPRankingRewardData> GetAllPVPRankingRewardDatas() => T.pvpRanking;

    // ---- levels and chapters ----
    const int PlotChapterCap = 13;

    /// <summary>
    /// Picks the table for a section type. Only PVP and Branch have their own case, so Main and
    /// PVPVP both read the main table.
    /// </summary>
    static List<SectionData> SectionTable(SectionType type) => type switch
    {
        SectionType.PVP => T.pvp,
        SectionType.Branch => T.branch,
        _ => T.main,
    };

    /// <summary>
    /// Returns null when the chosen table has no such level, for example once the player is past
    /// the last one.
    /// </summary>
    public static SectionData? GetSection(int level, SectionType type) => SectionTable(type).FirstOrDefault(s => s.levelid == level);

    /// <summary>
    /// Here only Branch is told apart, so PVP reads the main table, unlike in GetSection. The
    /// result is a new list, empty for an unknown chapter.
    /// </summary>
    public static List<SectionData> GetChpaterSecitons(int chapter, SectionType type) =>
        (type == SectionType.Branch ? T.branch : T.main).Where(s => s.chapterid == chapter).ToList();

    /// <summary>
    /// True when no main row has the level. If the table ends at level 100, then 100 gives false
    /// and 101 gives true.
    /// </summary>
    public static bool IsMaxSectionLevel(int level) => T.main.All(s => s.levelid != level);

    /// <summary>
    /// Takes the last row as it stands in the file, so the highest level must come last. Each type
    /// other than Main reads the branch table, and an empty table throws.
    /// </summary>
    public static int OnGetMaxSectionLevel(SectionType type) => (type == SectionType.Main ? T.main : T.branch)[^1].levelid;

    /// <summary>
    /// Depends on row order and treats types in the same way as OnGetMaxSectionLevel.
    /// </summary>
    public static int GetMaxChapterId(SectionType type) => (type == SectionType.Main ? T.main : T.branch)[^1].chapterid;

    /// <summary>
    /// Sorts by level before taking the last, so unlike OnGetMaxSectionLevel it does not depend on
    /// row order. A chapter without rows throws.
    /// </summary>
    public static int OnGetMaxSectionByChapter(int chapter) =>
        Required(T.main.Where(s => s.chapterid == chapter).OrderBy(s => s.levelid).LastOrDefault(), "关卡表.csv", $"章节 {chapter}").levelid;

    /// <summary>
    /// The chapter of the current main level, as a fraction of 13. Past the last level (no row)
    /// the main line is finished, so the progress is full.
    /// </summary>
    public static float GetChapterProgress()
    {
        var row = T.main.FirstOrDefault(s => s.levelid == GameLevel);
        if (row == null) return 1f;
        // The cast keeps the division from being an integer one, which would give 0 for every
        // chapter below the cap. Chapter 5 gives 5/13, about 0.38; chapter 20 is capped to 13 and
        // gives 1.
        return Math.Min(row.chapterid, PlotChapterCap) / (float)PlotChapterCap;
    }

    public static ChapterData? GetChapterData(int chapter) => T.chapters.FirstOrDefault(c => c.ChapterId == chapter);

    /// <summary>
    /// Throws for an unknown chapter instead of answering false, so a missing row is not mistaken
    /// for a free chapter.
    /// </summary>
    public static bool IsPayChapter(int chapter) => Required(GetChapterData(chapter), "章节表.csv", $"章节 {chapter}").Cost > 0;

    /// <summary>
    /// Chapters above the cap share the row of chapter 13: asking for 20 returns chapter 13's data.
    /// </summary>
    public static ChapterData? GetMainPlotChapterData(int chapter) => GetChapterData(Math.Min(chapter, PlotChapterCap));

    /// <summary>
    /// Same answer as GetSection with the Branch type.
    /// </summary>
    public static SectionData? GetBranchSection(int level) => T.branch.FirstOrDefault(s => s.levelid == level);

    /// <summary>
    /// The star count must match exactly; a count without a row throws rather than falling back to
    /// a lower one.
    /// </summary>
    public static BranchStarRewardData GetBranchStarRewardData(int star) =>
        Required(T.branchStars.FirstOrDefault(r => r.star == star), "支线通关奖励表.csv", $"星数 {star}");

    // ---- main-battle buildings and AI ----
    public static ExpeditionBuildData? GetBuild(int buildId, int level) => T.builds.FirstOrDefault(b => b.buildid == buildId && b.level == level);

    /// <summary>
    /// Takes the building's last row in file order as its top level, so each building's rows must
    /// be listed with levels ascending.
    /// </summary>
    public static int GetBuildMaxLevel(int buildId) =>
        Required(T.builds.LastOrDefault(b => b.buildid == buildId), "远征建筑表.csv", $"建筑 {buildId}").level;

    /// <summary>
    /// Required covers only a missing AI level. The behaviour is indexed straight from the row's
    /// dictionary, so its absence is not reported with the table name.
    /// </summary>
    public static IReadOnlyList<float> OnGetAIArrary(int aiLevel, EnemyAIBehavior behaviour) =>
        Required(T.ai.FirstOrDefault(a => a.AILevel == aiLevel), "AI表.csv", $"AI {aiLevel}").aiPercentDict[behaviour];

    /// <summary>
    /// Chooses the camp an AI attacks: the player with the row's first weight as the chance,
    /// otherwise the other enemy camp, so the result is never the deciding camp when that is Enemy
    /// or YellowEnemy.
    /// </summary>
    public static BuildBelong GetAIAttackWeightPercent(int aiType, BuildBelong decidingCamp)
    {
        var row = Required(T.aiAttack.FirstOrDefault(a => a.AItype == aiType), "AI攻击权重表.csv", $"AI类型 {aiType}");
        // With a weight of 0.7, a draw of 0.69 picks the player and a draw of 0.7 does not. The
        // row is looked up first, so a missing AI type throws without using up a random number.
        if (Random.NextFloat() < row.attackPercent[0]) return BuildBelong.Player;
        return decidingCamp == BuildBelong.Enemy ? BuildBelong.YellowEnemy : BuildBelong.Enemy;
    }

    /// <summary>
    /// Needs both the AI level's row and the skill within it. If either is missing it logs an error
    /// and returns null, so callers must handle null.
    /// </summary>
    public static IReadOnlyList<float>? GetSkillAIPercentNew(int aiLevel, int skillId)
    {
        if (T.skillAiPvp.TryGetValue(aiLevel, out var row) && row.dict_AIPercentData.TryGetValue(skillId, out var data)) return data.percents;
        Log.Error(string.Format("没有找到技能AI权重AILevel：{0}，SkillID：{1}", aiLevel, skillId));
        return null;
    }

    /// <summary>
    /// Same search as GetSkillAIPercentNew on the same table, but returns the modes of the entry.
    /// </summary>
    public static IReadOnlyList<int>? GetSkillAIModeNew(int aiLevel, int skillId)
    {
        if (T.skillAiPvp.TryGetValue(aiLevel, out var row) && row.dict_AIPercentData.TryGetValue(skillId, out var data)) return data.modes;
        Log.Error(string.Format("没有找到技能AI模式AILevel：{0}，SkillID：{1}", aiLevel, skillId));
        return null;
    }

    /// <summary>
    /// GetValueOrDefault gives null for an unknown ID, which Required then turns into an exception
    /// naming the table.
    /// </summary>
    public static BranchPlotData GetBranchPlotData(int id) =>
        Required(T.branchPlots.GetValueOrDefault(id), "支线剧情.csv", $"ID {id}");

    public static MainPlotData GetMainPlotData(int id) =>
        Required(T.mainPlots.GetValueOrDefault(id), "主线章节剧情.csv", $"ID {id}");

    // ---- arena ----
    public static PVPEnemyData GetPVPEnemyData(RankDan dan, int grade) =>
        Required(T.pvpEnemies.FirstOrDefault(e => e.rank == dan && e.Grade == grade), "pvp段位对手表.csv", $"{dan} 难度 {grade}");

    /// <summary>
    /// Finds the dan whose score range holds the score, both ends included. A score that no range
    /// holds gets the last row, which covers scores above the top range.
    /// </summary>
    public static RankDanData GetDanData(int score)
    {
        // Zero goes to the first row without looking at its range.
        if (score == 0) return T.dans[0];
        return T.dans.FirstOrDefault(d => d.lowestScore <= score && score <= d.highestScore) ?? T.dans[^1];
    }

    /// <summary>
    /// Returns the first row of the dan, while GetDanMaxScore reads the last one; they differ if a
    /// dan has several rows.
    /// </summary>
    public static RankDanData? GetDanData(RankDan dan) => T.dans.FirstOrDefault(d => d.RankDan == dan);

    public static int GetDanMaxScore(RankDan dan) =>
        Required(T.dans.LastOrDefault(d => d.RankDan == dan), "pvp段位表.csv", dan.ToString()).highestScore;

    /// <summary>
    /// The dans whose lower bound the score has reached. Below 1 the list is empty, so a dan that
    /// starts at 0 counts as reached only from score 1.
    /// </summary>
    public static List<RankDanData> GetArrivedDanDatas(int score) =>
        score < 1 ? new List<RankDanData>() : T.dans.Where(d => d.lowestScore <= score).ToList();

    /// <summary>
    /// The numeric value of the state is the row's ID, for example 2 for 连败, so renumbering the
    /// enum breaks the link to the table.
    /// </summary>
    public static List<int> GetRankMatchingRule(MatchingState state) =>
        Required(T.matching.FirstOrDefault(m => m.ID == (int)state), "pvp匹配权重表.csv", state.ToString()).aiLevels;

    /// <summary>
    /// A random name. Every row can be drawn: the old draw stopped one short of the row count, so
    /// the last name never came up (and a table of one name had nothing to draw).
    /// </summary>
    public static string GetRandomName(bool inChina) => DrawName(T.names.Values.ToList(), inChina, r => r.nameChina, r => r.nameEnglish);

    /// <summary>
    /// Kept apart from the table, with the two name columns passed as functions, so it works on any
    /// list of rows.
    /// </summary>
    internal static string DrawName<TRow>(IReadOnlyList<TRow> rows, bool inChina, Func<TRow, string> china, Func<TRow, string> english)
    {
        // Checked before the draw, since an empty list has no index to pick; the error names the
        // table.
        if (rows.Count == 0) throw new ConfigException("随机名称表.csv", 0, null, "没有名字");
        var row = rows[Random.Next(rows.Count)];
        return inChina ? china(row) : english(row);
    }

    /// <summary>
    /// Places are matched with both ends included, and a place outside every range returns null,
    /// meaning no row applies.
    /// </summary>
    public static PVPRankingRewardData? GetCurPVPRankingRewardData(int place) =>
        T.pvpRanking.FirstOrDefault(r => r.stageMin <= place && place <= r.stageMax);

    // ---- pass and battle-pass tiers ----
    static TTier CurrentTier<TTier>(List<TTier> tiers, int score) where TTier : ScoreTierData =>
        score < 3 ? tiers[0] : tiers.FirstOrDefault(t => t.lowestScore <= score && score < t.highestScore) ?? tiers[^1];

    /// <summary>
    /// The first tier that starts above the score, so tiers must be listed in ascending order.
    /// Below 3 it returns the first tier, the same as CurrentTier does, and past the last start it
    /// stays on the last tier.
    /// </summary>
    static TTier NextTier<TTier>(List<TTier> tiers, int score) where TTier : ScoreTierData =>
        score < 3 ? tiers[0] : tiers.FirstOrDefault(t => t.lowestScore > score) ?? tiers[^1];

    /// <summary>
    /// In CurrentTier the lower bound is included and the upper one is not: with tiers 10 to 20 and
    /// 20 to 30, score 20 is in the second. A score that no tier holds gets the last one.
    /// </summary>
    public static PassCardData GetPassCardData(int score) => CurrentTier(T.passCards, score);
    public static PassCardData GetNextCardData(int score) => NextTier(T.passCards, score);
    public static PassCardData GetMaxCardData() => T.passCards[^1];
    /// <summary>
    /// Every tier whose start has been reached, not only the current one. There is no special case
    /// below 3, so the list can be empty.
    /// </summary>
    public static List<PassCardData> GetAllCanGetRewardPassCardData(int score) => T.passCards.Where(t => t.lowestScore <= score).ToList();
    public static WarMakesDate GetWarMakesDate(int score) => CurrentTier(T.warMakes, score);
    public static WarMakesDate GetNextWarMakesData(int score) => NextTier(T.warMakes, score);
    public static WarMakesDate GetMaxWarMakesDate() => T.warMakes[^1];
    /// <summary>
    /// The same rule as for pass cards, applied to the battle-pass table.
    /// </summary>
    public static List<WarMakesDate> GetAllCanGetRewardWarMakesDate(int score) => T.warMakes.Where(t => t.lowestScore <= score).ToList();

    // ---- shop, gifts, tasks, activities ----
    public static FirstPayData? GetFirstPayRewardData() => T.firstPay.FirstOrDefault(f => f.type == 1);

    /// <summary>
    /// One table holds several kinds of gift, told apart by the type number; these three are
    /// returned together in table order.
    /// </summary>
    public static List<FirstPayData> GetFirstPayFreeRewardDatas() => T.firstPay.Where(f => f.type is 2 or 3 or 4).ToList();

    /// <summary>
    /// Each pack maps to one type number. Only the first pack also depends on the main level, and
    /// it returns null when no row's range holds that level.
    /// </summary>
    public static FirstPayData? GetDailyRewardData(ShopGetDailyReward.每日限定礼包 pack)
    {
        switch (pack)
        {
            case ShopGetDailyReward.每日限定礼包.每日限定礼包1:
                // Read once before the search, so every row is tested against the same level.
                int level = GameLevel;
                return T.firstPay.FirstOrDefault(f => f.type == 5 && f.GetInRange(level));
            case ShopGetDailyReward.每日限定礼包.每日限定礼包2: return T.firstPay.FirstOrDefault(f => f.type == 6);
            case ShopGetDailyReward.每日限定礼包.每日限定礼包3: return T.firstPay.FirstOrDefault(f => f.type == 7);
            default:
                // Reached only by a value outside the three named packs, such as a number cast to
                // the enum.
                Log.Error("没有改每日限定礼包数据");
                return null;
        }
    }

    public static FirstPayData? GetDefenseEquipmentGiftData() => T.firstPay.FirstOrDefault(f => f.type == 8);

    /// <summary>
    /// Uses the same range test as the first daily pack, but on the grade passed in rather than the
    /// main level.
    /// </summary>
    public static FirstPayData? GetWarMakeDailyGiftData(int grade) => T.firstPay.FirstOrDefault(f => f.type == 9 && f.GetInRange(grade));

    public static List<DailyTaskData> GetAllDailyTaskDatas() => T.dailyTasks.Where(d => d.isActivate).ToList();

    public static List<BargainActivityData> GetBargainActivityDatasByType(BargainActivityType type) => T.bargains.Where(b => b.type == type).ToList();

    public static HeroGrowthGiftData? GetHeroGrowthupGiftData(int tier) => T.heroGrowth.FirstOrDefault(g => g.type == tier);

    /// <summary>
    /// The wheel's enum number must equal the row's level column, and the player's main level must
    /// pass the row's StageTest. No match gives an empty list.
    /// </summary>
    public static List<TurnTableDate> GetTurnTableDatesByType(TurnTableState state)
    {
        int level = GameLevel;
        return T.wheel.Where(w => w.level == (int)state && w.StageTest(level)).ToList();
    }

    /// <summary>
    /// The screen's enum number is the row ID, 3 for 商城, so a new screen needs a row with its
    /// number or this throws.
    /// </summary>
    public static List<int> GetDisplayCurrencyTypes(TopPanelType screen) =>
        Required(T.currencyDisplay.FirstOrDefault(c => c.ID == (int)screen), "物品界面展示表.csv", screen.ToString()).displayCurrencyTypes;

    /// <summary>
    /// Ignores pack type and level range, so a hero with several rows gets the first in the table.
    /// </summary>
    public static CultivationOfGiftBagData? GetCultivationOfGiftBagData(int heroId) => T.cultivation.FirstOrDefault(c => c.type == heroId);

    /// <summary>
    /// The range is tested against the hero's own level, not the main level. Pack type 1 is taken
    /// here; GetDailyPayHeroFragmentGift takes all the others.
    /// </summary>
    public static CultivationOfGiftBagData? GetDailyPayHeroGift(int heroId)
    {
        var level = ConfigServices.Heroes.GetLevel(heroId);
        return T.cultivation.FirstOrDefault(c => c.pack_type == 1 && c.type == heroId && c.GetInRange(level));
    }

    public static CultivationOfGiftBagData? GetDailyPayHeroFragmentGift(int heroId)
    {
        var level = ConfigServices.Heroes.GetLevel(heroId);
        return T.cultivation.FirstOrDefault(c => c.pack_type != 1 && c.type == heroId && c.GetInRange(level));
    }

    public static CultivationOfGiftBagData? GetCultivationOfGiftBagDataBySubkey(string subKey) => T.cultivation.FirstOrDefault(c => c.subKey == subKey);

    // ---- unify-the-country, items, fragments ----
    public static UnifyCountryChapterData? GetUnifyCountryChapterDataByID(int id) => T.unifyLevels.FirstOrDefault(u => u.ID == id);

    /// <summary>
    /// Only the first level of the chapter; the next method returns all of them.
    /// </summary>
    public static UnifyCountryChapterData? GetUnifyCountryChapterDataByChapterID(int chapter) => T.unifyLevels.FirstOrDefault(u => u.chapterid == chapter);

    public static List<UnifyCountryChapterData> GetUnifyCountryAllChapterDataByChapterID(int chapter) => T.unifyLevels.Where(u => u.chapterid == chapter).ToList();

    /// <summary>
    /// Goes from hero to skill id and then to the skill's row. Null means either that the hero has
    /// no skill id or that the table has no row for it.
    /// </summary>
    public static SkillConfigItemData? GetUnifySkill(int heroId)
    {
        var skill = ConfigServices.Heroes.GetSkillId(heroId);
        return skill == null ? null : T.unifySkills.FirstOrDefault(s => s.skillId == skill.Value);
    }

    /// <summary>
    /// The name is compared with the type column exactly, including case.
    /// </summary>
    public static YTTXPropertItemData? GetYTTXPropertItemDataByName(string name) => T.unifyUnits.FirstOrDefault(u => u.type == name);

    public static Strategy.bonus.BonusResult GetBonusResultByChapterID(int chapter) =>
        Required(T.unifyRewards.FirstOrDefault(r => r.chapterID == chapter), "一统天下奖励表.csv", $"章节 {chapter}").bonus;

    /// <summary>
    /// Item keys are the enum's number as text, so a type with value 5 is found under "5".
    /// Invariant formatting keeps the key independent of the device's language.
    /// </summary>
    public static TjItemData? GetItem(BonusType type) => T.items.GetValueOrDefault(((int)type).ToString(System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>
    /// A hero without a row counts as disabled, and with several rows one enabled row is enough.
    /// </summary>
    public static bool GetHeroFragmentExchangeEnabled(int heroId) => T.fragmentExchange.Any(f => f.hero_id == heroId && f.enable);

    /// <summary>A lookup the tables must answer; a missing row is a table fault named here, not a null further on.</summary>
    static TRow Required<TRow>(TRow? row, string file, string what) where TRow : class =>
        row ?? throw new KeyNotFoundException($"配置表 {file} 中没有 {what} 的行");
}
