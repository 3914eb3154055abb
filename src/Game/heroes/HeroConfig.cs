/*
 * Parses six CSV tables into typed rows and answers lookups on heroes, prices, stats and skills
 * from them. The two static classes share one pattern: Load builds a nested Tables object whole, a
 * LazyTables holds it, and lookups reach it through T. Price lookups match a row by rarity plus
 * level or grade; stat lookups pick a level row, then the hero's column, and for the player add
 * grade and prestige increases. Nothing here writes to the save, yet some results follow live
 * state such as slot states, game level, saved hero level and equipment.
 */
using Assets.Scripts.Expedition;
using Engine;
using Game.Data;
using UI.Arena.PlayerLevel;
using UI.Hero;

namespace Hero;

/// <summary>The hero table, the per-level stats, the awakening costs and the level-up costs; read once.</summary>
public static class HeroConfig
{
    /// <summary>
    /// Also the length of the array HeroManager.GetLineUp returns, so a position in the line-up is
    /// an index from 0 to 3.
    /// </summary>
    public const int MaxHeroCountInCombat = 4;
    public const int ArenaMaxHero = 4;
    public const int UnifyCountryMaxHeroCountInCombat = 4;
    public const string HeroTable = "武将说明.csv";
    public const string LevelTable = "武将升级.csv";
    public const string UpGradeTable = "武将升星消耗.csv";
    public const string LevelUpTable = "WJ武将升级表.csv";

    internal sealed class Tables
    {
        public Dictionary<int, HeroData> heroCsvData = null!;
        public Dictionary<int, HeroLevelData> heroLevelData = null!;
        public HeroLevelData? lastLevel;
        public List<HeroUpGradeData> heroUpGradeData = null!;
        public List<HeroLevelUpData> HeroLevelUpData = null!;

        public static Tables Load()
        {
            var t = new Tables
            {
                heroCsvData = ConfigTables.Map(HeroTable, 3, r => new HeroData(r), h => h.HeroId),
                heroLevelData = ConfigTables.Map(LevelTable, 3, r => new HeroLevelData(r), l => l.Level),
                heroUpGradeData = ConfigTables.Rows(UpGradeTable, 2, r => new HeroUpGradeData(r)),
                HeroLevelUpData = ConfigTables.Rows(LevelUpTable, 2, r => new HeroLevelUpData(r)),
            };
            // Takes the last row in table order, not the highest number, so the table has to end
            // with its highest level for the cap in GetHeroPropertyData to hold. An empty table
            // leaves null.
            t.lastLevel = t.heroLevelData.Values.LastOrDefault();
            return t;
        }
    }

    static readonly LazyTables<Tables> Loaded = new("武将配置", Tables.Load);
    static Tables T => Loaded.Value;

    public static Dictionary<int, HeroData> heroCsvData => T.heroCsvData;
    public static Dictionary<int, HeroLevelData> heroLevelData => T.heroLevelData;
    public static List<HeroUpGradeData> heroUpGradeData => T.heroUpGradeData;
    public static List<HeroLevelUpData> HeroLevelUpData => T.HeroLevelUpData;

    public static HeroData? GetHero(int heroId) => T.heroCsvData.TryGetValue(heroId, out var h) ? h : null;

    /// <summary>
    /// Rows with id 0 or rarity 0 are not heroes to list. Disabled heroes stay in, and HeroManager
    /// splits this list into owned and not owned.
    /// </summary>
    public static List<HeroData> GetAllHeros() => T.heroCsvData.Values.Where(h => h.HeroId != 0 && h.Rare != 0).ToList();

    public static List<HeroData> GetAllEnableHeros() => T.heroCsvData.Values.Where(h => h.HeroId != 0 && h.Rare != 0 && h.IsEnable).ToList();

    public static List<HeroData> GetHeroDatasByRare(int rare) => T.heroCsvData.Values.Where(h => h.HeroId != 0 && h.Rare == rare && h.IsEnable).ToList();

    public static int GetHeroRare(int heroId) => Require(heroId).Rare;

    public static HeroSex GetHeroSex(int heroId) => Require(heroId).Sex;

    /// <summary>
    /// When several heroes share a skill the first row wins; a skill no hero has throws instead of
    /// returning 0.
    /// </summary>
    public static int GetSkillBelongHeroId(int skillId) =>
        T.heroCsvData.Values.FirstOrDefault(h => h.SkillId == skillId)?.HeroId
        ?? throw new KeyNotFoundException($"没有武将拥有技能 {skillId}");

    /// <summary>
    /// For lookups where an unknown id is an error; use GetHero where null is an acceptable answer.
    /// </summary>
    static HeroData Require(int heroId) => GetHero(heroId) ?? throw new KeyNotFoundException($"武将表没有武将 {heroId}");

    /// <summary>How many of the four line-up slots are open.</summary>
    public static int HeroCountInCombat
    {
        get
        {
            // Counted afresh on each read. Callers use the count as an exclusive upper index,
            // which relies on slots opening in order from 0.
            int n = 0;
            for (int i = 0; i < MaxHeroCountInCombat; i++)
                if (HeroSlotManager.GetSlotStateNew(i) == HeroSlotManager.SlotState.Unlocked) n++;
            return n;
        }
    }

    /// <summary>
    /// The comparison is strict: a threshold of 5 counts from game level 6 on.
    /// </summary>
    public static int HeroCountInUnifyCountry => ValueControl.HeroSlotUnlocks.Count(l => l < ValueControl.GameLevel);

    /// <summary>Experience stones to reach a level; false with the largest int at the last level.</summary>
    public static bool GetHeroLevelUpResource(int rare, HeroLevel nextLevel, out int gold, out int exp, out bool isBreakThrough)
    {
        // Zero throws rather than returning false, because callers take false to mean that no
        // further level exists.
        if (ReferenceEquals(nextLevel, HeroLevel.Zero) || nextLevel.Equals(HeroLevel.Zero)) throw new ArgumentException("nextLevel不能是0");
        int level = nextLevel.Level;
        // True for levels 6, 11, 16 and so on, the step out of each fifth level. Level 1 also
        // leaves remainder 1, hence the lower bound of 2.
        isBreakThrough = level >= 2 && level % 5 == 1;
        // Stays 0 in both outcomes; the price travels in gold, which HeroActions.LevelUpCost reads
        // as experience stones.
        exp = 0;
        var row = T.HeroLevelUpData.FirstOrDefault(r => r.Rare == rare && r.Level == level);
        if (row != null)
        {
            gold = row.RequiredGold;
            return true;
        }
        // The largest int keeps a "held is enough" check failing even if a caller ignores the
        // return value. The flag is cleared because a level without a row is no breakthrough: with
        // a table ending at 50, level 51 passes the remainder test but cannot be reached.
        gold = int.MaxValue;
        isBreakThrough = false;
        return false;
    }

    /// <summary>Fragments to reach a grade (grade 1: the unlock); false with the largest int past the last grade.</summary>
    public static bool GetHeroUpgradeResource(int rare, HeroLevel nextLevel, out int gold, out int fragment)
    {
        if (nextLevel.Equals(HeroLevel.Zero)) throw new ArgumentException("nextLevel不能是0");
        // No grade costs gold, so the gold test in HeroActions.CanActivate passes for any balance
        // of 0 or more.
        gold = 0;
        // Only the grade part of nextLevel matters; its level part is ignored.
        var row = T.heroUpGradeData.FirstOrDefault(r => r.Rare == rare && r.Grade == nextLevel.Grade);
        if (row != null)
        {
            fragment = row.RequiredFragment;
            return true;
        }
        fragment = int.MaxValue;
        return false;
    }

    /// <summary>
    /// A rarity without any rows counts as being at its top at every grade.
    /// </summary>
    public static bool IsMaxGradle(int rare, HeroLevel level) => !T.heroUpGradeData.Any(r => r.Rare == rare && r.Grade == level.Grade + 1);

    // ---- stats ----

    public static HeroPropertyData? GetHeroPropertyData(int heroId, HeroLevel level, bool player)
    {
        // With player false the level stays 0, which the overload below answers with base stats
        // only, so the grade has no effect either.
        int playerLevel = 0;
        if (player) PlayerLevelManager.Instance.Get(out playerLevel, out _, out _);
        return GetHeroPropertyData(heroId, level, playerLevel, out _);
    }

    public static HeroPropertyData? GetHeroPropertyData(int heroId, HeroLevel level, int playerLevel, out PlayerLevelItemData? levelExtra)
    {
        levelExtra = null;
        var t = T;
        if (t.lastLevel == null) return null;
        // A level past the table reads the last row: with 100 rows, level 120 uses row 100. A
        // level missing below that gives null.
        int number = level.Level > t.lastLevel.Level ? t.lastLevel.Level : level.Level;
        if (!t.heroLevelData.TryGetValue(number, out var row)) return null;
        if (!row.heroPropertyDict.TryGetValue(heroId, out var baseStats))
            throw new KeyNotFoundException($"武将升级表没有武将 {heroId} 的列");
        // This is the table's own object, shared by everyone who asks, so callers must treat it as
        // read-only.
        if (playerLevel <= 0) return baseStats;
        levelExtra = PlayerLevelManager.Instance.GetData(playerLevel)
                     ?? throw new KeyNotFoundException($"威望表没有等级 {playerLevel}");
        // The increases go onto a fresh object, so the shared row never takes part in them. Grade
        // comes first, then prestige.
        var mine = new HeroPropertyData(baseStats.Level, heroId, baseStats.para1, baseStats.para2, baseStats.para3, baseStats.para4) { IsPlayerHero = true };
        return mine.AddGradeIncrease(level.Grade).AddAll(levelExtra.propertyExtra);
    }

    /// <summary>The summed increase of the hero's rarity up to a grade; a negative grade means the saved one.</summary>
    public static float GetHeroGradeIncrease(int heroId, int grade)
    {
        int rare = GetHeroRare(heroId);
        if (grade < 0)
        {
            HeroManager.GetLevel(heroId, out var saved, out _);
            grade = saved.Grade;
        }
        // Increases add up over the grades: with 0.1, 0.2 and 0.3 for grades 1 to 3, grade 2 gives
        // 0.1 + 0.2 = 0.3.
        float sum = 0;
        foreach (var r in T.heroUpGradeData)
            if (r.Rare == rare && r.Grade <= grade) sum += r.Increase;
        return sum;
    }

    /// <summary>The attribute sheet: the stats with the prestige level, plus every equipped item's attributes.</summary>
    public static Dictionary<Equipment.EquipmentEntry, float> GetAllProperties(int heroId, HeroLevel level, bool player)
    {
        var sheet = new Dictionary<Equipment.EquipmentEntry, float>();
        // Each entry starts at 0 so that the additions below always find their key.
        foreach (var e in Enum.GetValues<Equipment.EquipmentEntry>()) sheet[e] = 0;
        var stats = GetHeroPropertyData(heroId, level, true);
        if (stats != null)
        {
            sheet[Equipment.EquipmentEntry.攻击] = stats.para1;
            sheet[Equipment.EquipmentEntry.防御] = stats.para2;
            sheet[Equipment.EquipmentEntry.血量] = stats.para3;
        }
        var store = Equipment.EquipmentManager.Instance;
        foreach (var slot in store.GetHeroEquipment(heroId))
        {
            var item = store.GetEquipmentById(slot.id);
            // A slot can name an item the store cannot find; it adds nothing. Equal attributes on
            // different items sum up.
            if (item == null) continue;
            foreach (var attr in Equipment.EquipmentUtil.AllAttrs(item)) sheet[attr.equipmentEntry] += attr.count;
        }
        return sheet;
    }

    /// <summary>
    /// Reading T forces the load now instead of at the first lookup.
    /// </summary>
    internal static void EnsureLoaded() => _ = T;
}

/// <summary>The skill table and every skill's numbers per hero grade; read once.</summary>
public static class SkillConfig
{
    public const string SkillTable = "技能说明.csv";
    public const string SkillLevelTable = "松林奇兵-技能升级.csv";

    internal sealed class Tables
    {
        public Dictionary<int, SkillData> SkillCsvData = null!;
        public Dictionary<int, SkillLevelData> SkillLevelData = null!;
        public SkillLevelData? last;

        public static Tables Load()
        {
            var t = new Tables { SkillCsvData = ConfigTables.Map(SkillTable, 3, r => new SkillData(r), s => s.SkillId) };
            t.SkillLevelData = ConfigTables.Map(SkillLevelTable, 3, r =>
            {
                var row = new SkillLevelData(r, out bool failed);
                // The faulty row is logged and still returned, so its level stays in the table.
                if (failed) Log.Error("错误," + Utils.DictionaryUtils.String(r, "level", ""));
                return row;
            }, l => l.Level);
            t.last = t.SkillLevelData.Values.LastOrDefault();
            return t;
        }
    }

    static readonly LazyTables<Tables> Loaded = new("技能配置", Tables.Load);
    static Tables T => Loaded.Value;

    public static Dictionary<int, SkillData> SkillCsvData => T.SkillCsvData;
    public static Dictionary<int, SkillLevelData> SkillLevelData => T.SkillLevelData;

    public static SkillData? GetSkill(int skillId) => T.SkillCsvData.TryGetValue(skillId, out var s) ? s : null;

    public static List<SkillData> GetAllSkill() => T.SkillCsvData.Values.Where(s => s.SkillId != 0 && s.Rare != 0).ToList();

    /// <summary>A grade beyond the last row reads the last row; a missing grade below it has no numbers.</summary>
    public static SkillPropertyData? GetSkillPropertyData(int skillId, int grade)
    {
        var t = T;
        if (!t.SkillLevelData.TryGetValue(grade, out var row))
        {
            // With a last row of 6, grade 8 reads row 6 while grade 0 gives null.
            if (t.last == null || grade <= t.last.Level) return null;
            row = t.last;
        }
        // A skill without a column throws, unlike a missing grade, so callers meet both null and
        // an exception.
        return row.SkillDict.TryGetValue(skillId, out var data) ? data : throw new KeyNotFoundException($"技能升级表没有技能 {skillId} 的列");
    }

    /// <summary>One enemy infantry soldier's strength in the player's current main section.</summary>
    internal static float EnemyInfantryPower()
    {
        // A game level without a main section uses the last section in the table; only an empty
        // table gives 0.
        var section = ExpeditionConfig.GetSection(ValueControl.GameLevel, SectionType.Main) ?? ExpeditionConfig.csvSectionDatas.LastOrDefault();
        if (section == null) return 0;
        return MilitaryManager.GetEnemySoldierPower(BuildKind.InfantryBarracks, section, BuildBelong.Enemy);
    }

    internal static void EnsureLoaded() => _ = T;
}
