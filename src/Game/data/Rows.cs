/*
 * Turns the rows of the config tables into typed objects. Each constructor takes one row as a map
 * from column name to text, reads it through Cell and fills public fields, so the column strings
 * must match the table headers. Cells with their own small format are split here, and a wrong
 * shape raises ConfigCellException while the table loads instead of during play. A few types also
 * work on what they read: PVPEnemyData draws opponents from weights that AIData turns into running
 * sums, and the gift, payment and turntable rows test whether a value falls in their range.
 */
using UI.Hero;
using Assets.Scripts.Arena;
using Strategy.bonus;
using Row = System.Collections.Generic.IReadOnlyDictionary<string, string>;

namespace Game.Data;

// Row types of the registry's tables. Each reads its own columns from one row map.

public class ChapterData
{
    public int ChapterId, Cost;
    public string chapterName, plot;
    public BonusResult[] reward;

    public ChapterData(Row row)
    {
        ChapterId = Cell.Int(row, "chapterid");
        Cost = Cell.Int(row, "cost");
        chapterName = Cell.Text(row, "name");
        reward = Cell.Bonuses(row, "reward").ToArray();
        plot = Cell.TextOr(row, "plot");
    }
}

public class BranchStarRewardData
{
    public int star;
    public ArenaRewardItem free_reward, ad_reward;

    public BranchStarRewardData(Row row)
    {
        // The star number is the row's ID, not a column of its own.
        star = Cell.Int(row, "ID");
        // These columns are spelt freereward and ADreward, unlike freeReward and ADReward in the
        // tier tables; keep each spelling as its table has it.
        free_reward = Cell.Reward(row, "freereward");
        ad_reward = Cell.Reward(row, "ADreward");
    }
}

public class ExpeditionBuildData
{
    public int buildid, level, cost, limit;
    public float upgradetime, recoveryspeed, debuff, attackradius, bulletspeed;

    public ExpeditionBuildData(Row row)
    {
        buildid = Cell.Int(row, "buildid");
        level = Cell.Int(row, "level");
        cost = Cell.Int(row, "cost");
        // This header contains a space and a capital, unlike its neighbours.
        upgradetime = Cell.Float(row, "Upgrade time");
        recoveryspeed = Cell.Float(row, "recoveryspeed");
        limit = Cell.Int(row, "limit");
        debuff = Cell.Float(row, "debuff");
        attackradius = Cell.Float(row, "attackradius");
        bulletspeed = Cell.Float(row, "bulletspeed");
    }
}

public class AIData
{
    public int AILevel;
    public Dictionary<EnemyAIBehavior, float[]> aiPercentDict = new();

    /// <summary>One column per behaviour, named as the behaviour, in its numeric order.</summary>
    static readonly string[] BehaviourColumns = { "Idle", "Rescue", "Dispatch", "Upgrade", "Attack1", "Attack2", "UpgradeProbabilityUp" };

    public AIData(Row row)
    {
        AILevel = Cell.Int(row, "typeid");
        // The column's position becomes the enum value, so BehaviourColumns must keep the enum's
        // numeric order: index 0 is read from "Idle" and index 4 from "Attack1". Inserting a name
        // in the middle would shift the ones after it.
        for (int b = 0; b < BehaviourColumns.Length; b++) aiPercentDict[(EnemyAIBehavior)b] = Cell.Fractions(row, BehaviourColumns[b]);
    }

    /// <summary>
    /// Each result is the sum of the values so far: 1, 2, 4 gives 1, 3, 7. The last entry is the
    /// total, and an empty input gives an empty list.
    /// </summary>
    public static List<float> GetCumulative(IReadOnlyList<float> values)
    {
        var sums = new List<float>(values.Count);
        float sum = 0;
        foreach (var v in values) sums.Add(sum += v);
        return sums;
    }

    /// <summary>
    /// The whole-number form, which PVPEnemyData uses for its hero weights: 50, 30, 20 becomes 50,
    /// 80, 100, ready to be compared with one roll.
    /// </summary>
    public static List<int> GetCumulative(IReadOnlyList<int> values)
    {
        var sums = new List<int>(values.Count);
        int sum = 0;
        foreach (var v in values) sums.Add(sum += v);
        return sums;
    }
}

public class AIAttackWeightData
{
    public int AItype;
    public float[] attackPercent;

    public AIAttackWeightData(Row row)
    {
        AItype = Cell.Int(row, "AItype");
        attackPercent = Cell.Fractions(row, "Weight");
    }
}

public class BranchPlotData
{
    public int ID;
    public string name;
    public List<string> plots = new();
    /// <summary>The speaking hero of each line by its id name; empty for a line without speaker.</summary>
    public List<string> heroTypes = new();

    public BranchPlotData(Row row)
    {
        ID = Cell.Int(row, "ID");
        name = Cell.Text(row, "name");
        foreach (var col in new[] { "plot1", "plot2" })
        {
            var cell = Cell.Text(row, col);
            if (cell.Length == 0) { plots.Add(""); continue; }
            // Only the first bar separates speaker from text, so "a|b|c" gives speaker "a" and
            // line "b|c". A cell that starts with a bar has an empty speaker.
            int bar = cell.IndexOf('|');
            // Text without any bar is refused, because speaker and line could not be told apart.
            if (bar < 0) throw new ConfigCellException(col, $"应为 \"武将|台词\"，实际为 \"{cell}\"");
            heroTypes.Add(cell[..bar]);
            plots.Add(cell[(bar + 1)..]);
        }
    }
}

public class MainPlotData
{
    public const string KeyColor = "<color=#FF3131>";
    public int ID;
    public string name;
    public List<string> plots = new();

    public MainPlotData(Row row)
    {
        ID = Cell.Int(row, "ID");
        name = Cell.Text(row, "name");
        foreach (var col in new[] { "plot1", "plot2" })
        {
            // Each "@" in a line marks where the next key word of the line's key column goes, in red.
            var line = Cell.Text(row, col);
            var keys = Cell.Text(row, col + "_key");
            // Splitting an empty string would give one empty word and so an empty colour tag in
            // the line; the empty array avoids that.
            var words = keys.Length == 0 ? Array.Empty<string>() : keys.Split('|');
            var pieces = line.Split('@');
            var sb = new System.Text.StringBuilder();
            for (int j = 0; j < pieces.Length; j++)
            {
                sb.Append(pieces[j]);
                // Word j follows piece j: "a@b@c" with keys "X|Y" gives a, red X, b, red Y, c. An
                // "@" with no word left for it simply disappears, and a single word for a line
                // without "@" lands at its end.
                if (j < words.Length) sb.Append(KeyColor).Append(words[j]).Append("</color>");
            }
            plots.Add(sb.ToString());
        }
    }
}

/// <summary>
/// Two parallel lists: percents[i] belongs to modes[i], so entries must be added to or removed from
/// both together.
/// </summary>
public class AIPercentData
{
    public List<float> percents = new();
    public List<int> modes = new();
}

public class SkillAIDataNew
{
    public int aiLevel;
    public Dictionary<int, AIPercentData> dict_AIPercentData = new();

    public SkillAIDataNew(Row row)
    {
        aiLevel = Cell.Int(row, "AILevel");
        // The skills are not listed in the code: apart from AILevel, each column header is itself
        // a skill id, so a new skill needs only a new column.
        foreach (var (column, cell) in row)
        {
            if (column == "AILevel") continue;
            // The header is passed twice, as the text to parse and as the column name to report.
            int skillId = Cell.ParseInt(column, column);
            var data = new AIPercentData();
            // An empty cell still gets an entry below, with empty lists, so looking up that skill
            // finds no modes rather than no key.
            if (cell.Length > 0)
                foreach (var entry in cell.Split('|'))
                {
                    var parts = entry.Split(',');
                    if (parts.Length < 2) throw new ConfigCellException(column, $"应为 \"模式,概率\"，实际为 \"{entry}\"");
                    int mode = Cell.ParseInt(parts[0].Trim(), column);
                    float percent = Cell.ParseFloat(parts[1].Trim(), column);
                    // Entries without a chance are dropped after both numbers were parsed, so a
                    // malformed one is still read. "1,40|2,0|3,60" leaves modes 1 and 3 with 0.4
                    // and 0.6.
                    if (percent <= 0) continue;
                    data.percents.Add(percent / 100f);
                    data.modes.Add(mode);
                }
            dict_AIPercentData[skillId] = data;
        }
    }
}

/// <summary>
/// Describes the opponents of one rank and grade. The constructor prepares the weights and checks
/// the ranges, and GetPVPHeros can then be called repeatedly, with a new draw each time.
/// </summary>
public class PVPEnemyData
{
    /// <summary>Draws for opponents: the shared source.</summary>
    static Engine.Core.IRandomSource Random => Engine.Core.RandomSource.Current;

    public RankDan rank;
    public int Grade;
    /// <summary>
    /// Keyed by pool 0 to 3, from columns general1 to general4. Each array holds running sums of
    /// weights, and index i stands for hero rarity i + 1.
    /// </summary>
    public Dictionary<int, int[]> general = new();
    public int general_star_range;
    public string general_level_range, enemy_level_range, build_level_range;
    public int AItype;
    public float[] AIaction_pro;
    public float AIaction_rate;
    public int wujiang_kill_AIaction_level;
    public float wujiang_kill_AIaction_rate;
    public List<ArenaRewardItem> winreward, losereward;

    public PVPEnemyData(Row row)
    {
        rank = Cell.Enum<RankDan>(row, "rank", 0, (int)RankDan.最强王者, RankDanNames.ByName);
        Grade = Cell.Int(row, "grade");
        for (int i = 0; i < 4; i++)
        {
            string col = "general" + (i + 1);
            var cell = Cell.Text(row, col);
            var weights = cell.Split('|').Select(e =>
            {
                var parts = e.Split(',');
                if (parts.Length < 2) throw new ConfigCellException(col, $"应为 \"品质,权重\"，实际为 \"{e}\"");
                // Only the weight is kept. The rarity is later taken from the entry's position, so
                // the cell must list its qualities from 1 upwards without gaps, as in
                // "1,50|2,30|3,20".
                return Cell.ParseInt(parts[1].Trim(), col);
            }).ToList();
            general[i] = AIData.GetCumulative(weights).ToArray();
        }
        general_star_range = Cell.Int(row, "general_star_range");
        general_level_range = CheckedRange(row, "general_level_range");
        enemy_level_range = CheckedRange(row, "enemy_level_range");
        build_level_range = CheckedRange(row, "build_level_range");
        AItype = Cell.Int(row, "AItype");
        AIaction_pro = Cell.Fractions(row, "AIaction_pro");
        AIaction_rate = Cell.Float(row, "AIaction_rate");
        wujiang_kill_AIaction_level = Cell.Int(row, "wujiang_kill_AIaction_level");
        wujiang_kill_AIaction_rate = Cell.Float(row, "wujiang_kill_AIaction_rate");
        winreward = Cell.RewardsKeepingAll(row, "winreward");
        losereward = Cell.RewardsKeepingAll(row, "losereward");
    }

    /// <summary>
    /// Runs the cell through Cell.Range for its checks alone and keeps the text, which
    /// GetRandomValue splits again at each draw.
    /// </summary>
    static string CheckedRange(Row row, string column)
    {
        Cell.Range(row, column);
        return row[column];
    }

    /// <summary>
    /// Draws at most one hero per pool, in pool order. The growing list is handed to each draw so
    /// that no hero comes up twice, and a pool that yields nobody is skipped, so the result can
    /// hold fewer than four.
    /// </summary>
    public List<SectionData.EnemyHeroData> GetPVPHeros(BuildBelong camp)
    {
        var list = new List<SectionData.EnemyHeroData>();
        for (int pool = 0; pool < 4; pool++)
        {
            int heroId = GetRandomHero(list, general[pool]);
            if (heroId == 0) continue;
            // The level is rolled anew for each hero, while the star value is the same for the
            // whole row.
            list.Add(new SectionData.EnemyHeroData(heroId, general_star_range, GetRandomValue(general_level_range), camp));
        }
        return list;
    }

    int GetRandomHero(List<SectionData.EnemyHeroData> drawn, int[] cumulative)
    {
        // 0..99 against sums that reach 100: a full pool always gives a hero (0..100 left 1 roll in 101 with nobody).
        int roll = Random.Next(0, 100);
        var taken = drawn.Select(h => h.HeroId).ToHashSet();
        for (int i = 0; i < cumulative.Length; i++)
        {
            // The first sum above the roll wins. With 50, 80, 100 a roll of 49 picks rarity 1, 50
            // picks rarity 2 and 99 picks rarity 3. An entry of weight 0 repeats the sum before it
            // and cannot be picked.
            if (cumulative[i] <= roll) continue;
            var candidates = ConfigServices.Heroes.GetHeroIdsByRare(i + 1).Where(id => !taken.Contains(id)).ToList();
            // When the heroes of that rarity are all taken, any enabled hero not yet drawn may
            // fill the place.
            if (candidates.Count == 0) candidates = ConfigServices.Heroes.GetAllEnableHeroIds().Where(id => !taken.Contains(id)).ToList();
            return candidates.Count == 0 ? 0 : candidates[Random.Next(candidates.Count)];
        }
        // Reached when the roll is not below the last sum: weights adding up to 90 leave rolls 90
        // to 99 without a hero. GetPVPHeros reads 0 as nobody.
        return 0;
    }

    /// <summary>
    /// Expects two whole numbers parted by a comma and returns one between them, both ends
    /// included.
    /// </summary>
    public static int GetRandomValue(string range)
    {
        var parts = range.Split(',');
        int a = int.Parse(parts[0].Trim()), b = int.Parse(parts[1].Trim());
        // Min and Max accept the ends in either order, and the 1 is added because Next leaves out
        // its upper bound: "5,3" gives 3, 4 or 5.
        return Random.Next(Math.Min(a, b), Math.Max(a, b) + 1);
    }
}

public class RankDanData
{
    public RankDan RankDan;
    public string rankName;
    public int lowestScore, highestScore, lowestWarpower, highestWarpower;
    public List<ArenaRewardItem> rankWard;

    public RankDanData(Row row)
    {
        // Rank names are looked up through RankDanNames.ByName, with 最强王者 as the highest number
        // accepted.
        RankDan = Cell.Enum<RankDan>(row, "rank", 0, (int)RankDan.最强王者, RankDanNames.ByName);
        rankName = Cell.Text(row, "rankName");
        lowestScore = Cell.Int(row, "lowestScore");
        highestScore = Cell.Int(row, "highestScore");
        lowestWarpower = Cell.Int(row, "lowestWarpower");
        highestWarpower = Cell.Int(row, "highestWarpower");
        rankWard = Cell.Rewards(row, "rankWard");
    }
}

public class RankData
{
    public int placing, score, power;
    public string name;

    public RankData(Row row)
    {
        placing = Cell.Int(row, "placing");
        name = Cell.Text(row, "name");
        score = Cell.Int(row, "score");
        power = Cell.Int(row, "power");
    }
}

public class RankMatchingRuleData
{
    public int ID;
    public List<int> aiLevels = new();

    public RankMatchingRuleData(Row row)
    {
        ID = Cell.Int(row, "state");
        // Exactly five columns are read, so a sixth level in the table would have no effect until
        // this bound is changed.
        for (int i = 1; i <= 5; i++) aiLevels.Add(Cell.Int(row, "level" + i));
    }
}

public class RandomNameData
{
    public int id;
    public string nameChina, nameEnglish;

    public RandomNameData(Row row)
    {
        id = Cell.Int(row, "id");
        nameChina = Cell.Text(row, "name_chinese");
        nameEnglish = Cell.Text(row, "name_english");
    }
}

public class PVPRewardData
{
    public string rankDanName;
    public int ranking;
    public List<ArenaRewardItem> reward, df_reward;

    public PVPRewardData(Row row)
    {
        rankDanName = Cell.Text(row, "rank");
        // Shifts the table's number down by one, so compare it with a position that starts at 0.
        ranking = Cell.Int(row, "state") - 1;
        reward = Cell.RewardsKeepingAll(row, "reward");
        df_reward = Cell.RewardsKeepingAll(row, "df_reward");
    }
}

public class PVPRankingRewardData
{
    public int stageMin, stageMax;
    public List<ArenaRewardItem> reward;

    public PVPRankingRewardData(Row row)
    {
        var parts = Cell.IntList(row, "rank", ',');
        stageMin = parts[0];
        // A lone number serves as both ends, which lets callers test a span in either case.
        stageMax = parts.Count > 1 ? parts[1] : parts[0];
        reward = Cell.RewardsKeepingAll(row, "reward");
    }
}

/// <summary>A tier of the arena pass or of the battle pass: both tables have this form.</summary>
public abstract class ScoreTierData
{
    public int level, lowestScore, highestScore;
    public ArenaRewardItem freeReward, ADReward;

    /// <summary>
    /// These reads run before a derived constructor's body, so a subclass can influence them only
    /// through the row it passes to base.
    /// </summary>
    protected ScoreTierData(Row row)
    {
        level = Cell.Int(row, "level");
        lowestScore = Cell.Int(row, "lowestScore");
        highestScore = Cell.Int(row, "highestScore");
        freeReward = Cell.Reward(row, "freeReward");
        ADReward = Cell.Reward(row, "ADReward");
    }
}

public class PassCardData : ScoreTierData { public PassCardData(Row row) : base(row) { } }

public class WarMakesDate : ScoreTierData { public WarMakesDate(Row row) : base(row) { } }

public class FirstPayData
{
    public int type, cost;
    public List<BonusResult> bonus;
    public int[] sections;

    public FirstPayData(Row row)
    {
        type = Cell.Int(row, "type");
        bonus = Cell.Bonuses(row, "reward");
        // Stored at a hundred times the cell's figure: 6 becomes 600. Compare it only with amounts
        // on the same scale.
        cost = Cell.Int(row, "cost") * 100;
        sections = Cell.Range(row, "stage_id");
    }

    /// <summary>
    /// Both ends count: with sections 3 and 5, the numbers 3, 4 and 5 pass and 6 does not.
    /// </summary>
    public bool GetInRange(int num) => sections[0] <= num && num <= sections[1];
}

public class DailyTaskData
{
    public int id, stage, reward_Score;
    public bool isActivate;
    public string taskName, task_Icon, task_Details;

    public DailyTaskData(Row row)
    {
        id = Cell.Int(row, "taskid");
        isActivate = Cell.Flag(row, "on-off");
        taskName = Cell.Text(row, "task");
        task_Icon = Cell.Text(row, "task_icon");
        task_Details = Cell.Text(row, "task_details");
        stage = Cell.Int(row, "stage");
        // In this table the reward column is a plain number of points, not a list of bonuses as in
        // the box rows below.
        reward_Score = Cell.Int(row, "reward");
    }
}

public class DailyTaskRewardData
{
    public int boxid, score;
    public string box_Icon;
    public List<BonusResult> rewards;

    public DailyTaskRewardData(Row row)
    {
        boxid = Cell.Int(row, "boxid");
        box_Icon = Cell.Text(row, "box_icon");
        score = Cell.Int(row, "score");
        rewards = Cell.Bonuses(row, "reward");
    }
}

public class BargainActivityData
{
    public int id, cost;
    public BargainActivityType type;
    public string txt;
    public List<BonusResult> rewards;

    public BargainActivityData(Row row)
    {
        id = Cell.Int(row, "id");
        // Types 1 to 4 are the accepted span; a new activity type numbered 5 needs the upper limit
        // raised here too.
        type = Cell.Enum<BargainActivityType>(row, "type", 1, 4);
        txt = Cell.Text(row, "txt");
        rewards = Cell.Bonuses(row, "reward");
        // Kept as written in the table, without the factor of 100 that the payment and gift rows
        // apply.
        cost = Cell.Int(row, "cost");
    }
}

public class TurnTableDate
{
    public int id, level, pro, type;
    public List<BonusResult> rewards;
    public int[] stage_id;

    public TurnTableDate(Row row)
    {
        id = Cell.Int(row, "id");
        level = Cell.Int(row, "level");
        pro = Cell.Int(row, "pro");
        type = Cell.Int(row, "type");
        rewards = Cell.Bonuses(row, "reward");
        // Refusing an empty list at load time lets later code take the first reward of a turntable
        // cell without checking.
        if (rewards.Count == 0) throw new ConfigCellException("reward", "转盘格子至少要有一个奖励");
        stage_id = Cell.Range(row, "stage_id");
    }

    /// <summary>
    /// Both ends are included, so a cell with stages 1 and 10 is still offered at level 10 and gone
    /// at 11.
    /// </summary>
    public bool StageTest(int gameLevel) => stage_id[0] <= gameLevel && gameLevel <= stage_id[1];
}

public class TurnTableRewardDate
{
    public int id, score;
    public List<BonusResult> rewards;

    public TurnTableRewardDate(Row row)
    {
        // The id comes from the boxid column, as these rows describe score boxes and not turntable
        // cells.
        id = Cell.Int(row, "boxid");
        score = Cell.Int(row, "score");
        rewards = Cell.Bonuses(row, "reward");
    }
}

public class HeroGrowthGiftData
{
    public int type, cost;
    public List<BonusResult> bonus;

    public HeroGrowthGiftData(Row row)
    {
        type = Cell.Int(row, "type");
        bonus = Cell.Bonuses(row, "reward");
        // Scaled by 100 like the first-payment cost, so 30 in the table is held as 300 tens, that
        // is 3000.
        cost = Cell.Int(row, "cost") * 100;
    }
}

public class CurrencyDisplayData
{
    public int ID;
    public List<int> displayCurrencyTypes;

    public CurrencyDisplayData(Row row)
    {
        // The screen's id is read from the column jiemian.
        ID = Cell.Int(row, "jiemian");
        displayCurrencyTypes = Cell.IntList(row, "type", ',');
    }
}

public class UnifyCountryChapterData
{
    public int ID, levelNum, prefab_type, chapterid, time, level, star_level, prestige;
    public string ChineseID, chaptername, battle_map;
    public List<string> boss;
    public List<BonusResult> winBonus, loseBonus;
    public float wujiang_kill_AIaction_rate;
    /// <summary>Enemy soldier levels by the auto-battle's soldier kind: 1 lancers, 2 cavalry, 3 infantry.</summary>
    public Dictionary<int, int> keyValuePairs = new();

    public UnifyCountryChapterData(Row row)
    {
        ID = Cell.Int(row, "ID");
        ChineseID = Cell.Text(row, "ChineseID");
        levelNum = Cell.Int(row, "levelNum");
        prefab_type = Cell.Int(row, "prefab_type");
        boss = Cell.Text(row, "boss").Split('|').ToList();
        // Parses each boss entry only to catch a bad one at load time. The list keeps the
        // untrimmed text, so a reader must trim and parse it again.
        foreach (var b in boss) Cell.ParseInt(b.Trim(), "boss");
        chapterid = Cell.Int(row, "chapterid");
        chaptername = Cell.Text(row, "chaptername");
        battle_map = Cell.Text(row, "battle_map");
        time = Cell.Int(row, "time");
        winBonus = Cell.Bonuses(row, "winreward");
        loseBonus = Cell.Bonuses(row, "losereward");
        wujiang_kill_AIaction_rate = Cell.Float(row, "wujiang_kill_AIaction_rate");
        level = Cell.Int(row, "level");
        star_level = Cell.Int(row, "star_level");
        prestige = Cell.Int(row, "prestige");
        // The keys tie three separate columns to the soldier kinds, so a changed key would give
        // one kind another's level.
        keyValuePairs[1] = Cell.Int(row, "enemy_qiangbing_level");
        keyValuePairs[2] = Cell.Int(row, "enemy_qibing_level");
        keyValuePairs[3] = Cell.Int(row, "enemy_bubing_level");
    }
}

public class YTTXPropertItemData
{
    public string type;
    public float atkFreq, moveSpd, attackRange, alertRange;

    public YTTXPropertItemData(Row row)
    {
        type = Cell.Text(row, "type");
        atkFreq = Cell.Float(row, "atkFreq");
        moveSpd = Cell.Float(row, "moveSpd");
        attackRange = Cell.Float(row, "attackRange");
        alertRange = Cell.Float(row, "alertRange");
    }
}

public class UnifyCountryRewardData
{
    public int chapterID;
    public string mapName;
    public BonusResult bonus;

    public UnifyCountryRewardData(Row row)
    {
        chapterID = Cell.IntOr(row, "chapterid", 0);
        mapName = Cell.TextOr(row, "name");
        // This table grants a single reward, so the cell is read as one item and converted, where
        // other rows read a list.
        bonus = Cell.Reward(row, "reward").ToBonus();
    }
}

public class CultivationOfGiftBagData
{
    public int pack_type, type, cost, pack_time;
    public string pack_name, pack_picture, subKey;
    public List<BonusResult> bonus;
    public int[] levelRange, gradeRange;

    public CultivationOfGiftBagData(Row row)
    {
        pack_type = Cell.IntOr(row, "pack_type", 0);
        type = Cell.IntOr(row, "type", 0);
        pack_name = Cell.TextOr(row, "pack_name");
        bonus = Cell.Bonuses(row, "reward");
        // The fallback of 0 stays 0 after scaling; a cell of 12 becomes 1200.
        cost = Cell.IntOr(row, "cost", 0) * 100;
        pack_time = Cell.IntOr(row, "pack_time", 0);
        pack_picture = Cell.TextOr(row, "pack_picture");
        levelRange = Cell.Range(row, "hero_level");
        gradeRange = Cell.Range(row, "hero_star");
        // Joined as text, not added: pack type 2 and type 3 give "23".
        subKey = pack_type.ToString() + type.ToString();
    }

    /// <summary>
    /// Level and grade must both lie within their ranges, ends included. With levels 10 to 20 and
    /// grades 1 to 3, level 20 at grade 3 passes, while level 20 at grade 4 does not.
    /// </summary>
    public bool GetInRange(HeroLevel heroLevel) =>
        levelRange[0] <= heroLevel.Level && heroLevel.Level <= levelRange[1] &&
        gradeRange[0] <= heroLevel.Grade && heroLevel.Grade <= gradeRange[1];
}

public class HeroFragmentExchangeData
{
    public int hero_id, prop_id;
    public string hero_name;
    public bool enable;

    public HeroFragmentExchangeData(Row row)
    {
        hero_id = Cell.IntOr(row, "hero_id", 0);
        hero_name = Cell.TextOr(row, "hero_name");
        // Only a 1 switches the exchange on; the fallback of 0 and other numbers leave it off.
        enable = Cell.IntOr(row, "enable", 0) == 1;
        prop_id = Cell.IntOr(row, "prop_id", 0);
    }
}
