/*
 * Turns the seven equipment tables into typed rows and answers number questions from them: caps,
 * requirements, growth, stat sums, power and random rolls. EquipmentConfig reaches the tables
 * through T, whose holder is given Tables.Load to build them. An item's attributes have two
 * sources: fixed ones are rolled within ranges its own row carries, random ones are drawn by
 * weight from a pool filtered by rarity. Numeric lookups that find no row answer 0, or
 * int.MaxValue for level and star requirements.
 */
using System.Globalization;
using Engine;
using Engine.Core;
using Game.Data;
using UI.Hero;
using Utils;
using Strategy.bonus;
using Row = System.Collections.Generic.IReadOnlyDictionary<string, string>;

namespace Equipment;

/// <summary>One attribute of an item: fixed ones come from its 装备表 row, the others are random entries.</summary>
public sealed class EquipmentFightAttr
{
    public EquipmentEntry equipmentEntry;
    /// <summary>
    /// A raw roll: GetEquipmentBasicProperties adds it as it stands, while
    /// GetEquipmentExtraProperties and GetEquipmentPower multiply it by the kind's configured
    /// value.
    /// </summary>
    public float count;
    public bool isFixed;

    public EquipmentFightAttr() { }
    public EquipmentFightAttr(EquipmentEntry entry, float count, bool isFixed)
    {
        equipmentEntry = entry;
        this.count = count;
        this.isFixed = isFixed;
    }

    /// <summary>
    /// Gives a separate object with the same values, so a later change to the copy's count leaves
    /// this attribute alone.
    /// </summary>
    public EquipmentFightAttr Copy() => new(equipmentEntry, count, isFixed);
}

/// <summary>One row of "装备表.csv"; the numbered fixed-attribute columns are read when an item is made.</summary>
public sealed class EquipmentConfigData
{
    public int equip_id;
    public string equip_name;
    public EquipmentRare equipmentRare;
    public EquipmentType equipmentType;
    public int equip_skill;
    public string equip_icon;
    public string Description;
    public string Channel;
    /// <summary>
    /// The source row itself, held by reference. The attribute ranges are already parsed into
    /// _fixed, so a roll does not read it again.
    /// </summary>
    public readonly IReadOnlyDictionary<string, string> dic;

    public EquipmentConfigData(Row row)
    {
        dic = row;
        equip_id = DictionaryUtils.Int(row, "equip_id", 0);
        equip_name = DictionaryUtils.String(row, "equip_name", "");
        equipmentRare = (EquipmentRare)DictionaryUtils.Int(row, "rare", 0);
        equipmentType = (EquipmentType)DictionaryUtils.Int(row, "type", 0);
        equip_skill = DictionaryUtils.Int(row, "equip_skill", 0);
        equip_icon = DictionaryUtils.String(row, "equip_icon", "");
        Description = DictionaryUtils.String(row, "Description", "");
        Channel = DictionaryUtils.String(row, "Channel", "");
        _fixed = ReadFixed(row);
    }

    // The numbered fixed-attribute columns, read once with the table; each new item rolls within them.
    readonly List<(EquipmentEntry entry, int min, int max)> _fixed;

    /// <summary>
    /// Walks attribute1, attribute2 and so on while the column exists, pairing each entry with its
    /// range. With attribute1 = 3, attribute2 = 0 and attribute3 = 5 only entry 3 is kept, because
    /// ended is not cleared once set.
    /// </summary>
    static List<(EquipmentEntry, int, int)> ReadFixed(IReadOnlyDictionary<string, string> row)
    {
        var list = new List<(EquipmentEntry, int, int)>();
        bool ended = false;
        // The n == 1 test lets the body run once even without an attribute1 column; TryGetValue
        // then fails and the list stays empty.
        for (int n = 1; row.ContainsKey("attribute" + n.ToString(CultureInfo.InvariantCulture)) || n == 1; n++)
        {
            string suffix = n.ToString(CultureInfo.InvariantCulture);
            // The first empty or zero attribute ends the list; the later columns are only looked at.
            if (ended || !row.TryGetValue("attribute" + suffix, out var text)
                || !int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int entry) || entry == 0)
            {
                ended = true;
                _ = row.ContainsKey("minimum" + suffix) | row.ContainsKey("Maximum" + suffix);
                continue;
            }
            // A Maximum that is not above its minimum is accepted here; RandomInt later gives the
            // minimum for such a range.
            list.Add(((EquipmentEntry)entry, DictionaryUtils.Int(row, "minimum" + suffix, 0), DictionaryUtils.Int(row, "Maximum" + suffix, 0)));
        }
        return list;
    }

    /// <summary>
    /// Each read rolls again, so two reads can give different counts. Keep the returned list when
    /// the numbers must stay the same.
    /// </summary>
    public List<EquipmentFightAttr> EquipmentFightAttrs => GetFixedAttr();

    /// <summary>A fresh roll of the fixed attributes, in column order, up to the first empty "attribute" n.</summary>
    public List<EquipmentFightAttr> GetFixedAttr()
    {
        var list = new List<EquipmentFightAttr>(_fixed.Count);
        foreach (var (entry, min, max) in _fixed) list.Add(new EquipmentFightAttr(entry, EquipmentConfig.RandomInt(min, max), true));
        return list;
    }
}

/// <summary>
/// One row of the random entry pool: an attribute, the inclusive range of its count and its weight.
/// Draws are made among rows of one rarity, so prob only matters relative to those: of two rows
/// weighted 30 and 10, the first comes up three times in four.
/// </summary>
public sealed class EquipmentRandomAttrConfigData
{
    public int id;
    public EquipmentRare rare;
    public EquipmentEntry equipmentEntry;
    public int min, max, prob;

    public EquipmentRandomAttrConfigData(Row row)
    {
        id = DictionaryUtils.Int(row, "equip_id", 0);
        rare = (EquipmentRare)DictionaryUtils.Int(row, "rare", 0);
        equipmentEntry = (EquipmentEntry)DictionaryUtils.Int(row, "attribute", 0);
        min = DictionaryUtils.Int(row, "minimum", 0);
        max = DictionaryUtils.Int(row, "Maximum", 0);
        prob = DictionaryUtils.Int(row, "chance", 0);
    }
}

/// <summary>
/// One row per equipment level, holding the experience figure for each rarity, the growth for each
/// slot type and the gold. GetEquipmentExp, GetEquipmentUpLevelAttrNumByLevel and
/// GetEquipmentGoldByLevel find it by level.
/// </summary>
public sealed class EquipmentUpgradeConfigData
{
    /// <summary>
    /// Position decides the rarity: column i is stored under rarity i + 1, so green is 1 and golden
    /// is 4. Reordering the names would give the figures to other rarities.
    /// </summary>
    static readonly string[] RareColumns = { "green", "blue", "violet", "golden" };
    public int level;
    public Dictionary<EquipmentRare, int> dic_RareUpGradeExp = new();
    /// <summary>
    /// Growth in hundredths, from columns type1 to type6; GetEquipmentUpLevelAttrNumByLevel divides
    /// by 100, so 5 becomes 0.05.
    /// </summary>
    public int 武器, 头盔, 战甲, 战靴, 护手, 首饰;
    public int gold;

    public EquipmentUpgradeConfigData(Row row)
    {
        level = DictionaryUtils.Int(row, "Level", 0);
        for (int i = 0; i < RareColumns.Length; i++) dic_RareUpGradeExp[(EquipmentRare)(i + 1)] = DictionaryUtils.Int(row, RareColumns[i], 0);
        武器 = DictionaryUtils.Int(row, "type1", 0);
        头盔 = DictionaryUtils.Int(row, "type2", 0);
        战甲 = DictionaryUtils.Int(row, "type3", 0);
        战靴 = DictionaryUtils.Int(row, "type4", 0);
        护手 = DictionaryUtils.Int(row, "type5", 0);
        首饰 = DictionaryUtils.Int(row, "type6", 0);
        gold = DictionaryUtils.Int(row, "Consume", 0);
    }

    /// <summary>
    /// A rarity outside 1 to 4 has no key and gives 0, unlike a missing level, for which
    /// GetEquipmentExp answers int.MaxValue.
    /// </summary>
    public int GetExpByRare(EquipmentRare rare) => dic_RareUpGradeExp.TryGetValue(rare, out int v) ? v : 0;

    /// <summary>
    /// Two fields are named differently from their enum members: 靴子 reads 战靴 and 饰品 reads 首饰. An
    /// unlisted type gives 0, meaning no growth.
    /// </summary>
    public int GrowthOf(EquipmentType type) => type switch
    {
        EquipmentType.武器 => 武器, EquipmentType.头盔 => 头盔, EquipmentType.战甲 => 战甲,
        EquipmentType.靴子 => 战靴, EquipmentType.护手 => 护手, EquipmentType.饰品 => 首饰, _ => 0,
    };
}

/// <summary>
/// One row per rarity and star level. Quantity is the requirement GetEquipmentUpGradeGExp returns;
/// Increase is a bonus in hundredths that GetEquipmentUpStarAddParam sums over the levels reached.
/// </summary>
public sealed class EquipmentUpstarConfigData
{
    public EquipmentRare Rare;
    public int Level, Quantity, Increase, Consume;

    public EquipmentUpstarConfigData(Row row)
    {
        Rare = (EquipmentRare)DictionaryUtils.Int(row, "Rare", 0);
        Level = DictionaryUtils.Int(row, "Level", 0);
        Quantity = DictionaryUtils.Int(row, "Quantity", 0);
        Increase = DictionaryUtils.Int(row, "Increase", 0);
        Consume = DictionaryUtils.Int(row, "Consume", 0);
    }
}

/// <summary>
/// What one unit of an attribute kind is worth. ValueOf uses it as the factor for extra properties
/// and power, and a kind without a row is worth 0 there.
/// </summary>
public sealed class EquipmentExtraAttrValueConfig
{
    public EquipmentEntry type;
    public float value;

    public EquipmentExtraAttrValueConfig(Row row)
    {
        type = (EquipmentEntry)DictionaryUtils.Int(row, "attribute", 0);
        value = DictionaryUtils.Float(row, "value", 0);
    }
}

/// <summary>
/// Found by rarity and slot type together: the weights for how many random entries an item gets,
/// and the Recast amount GetConsumeRecstStoneNum returns.
/// </summary>
public sealed class EquipmentRandomEntryNumConfigData
{
    public EquipmentRare rare;
    public EquipmentType type;
    public List<int> entryProb = new();
    public int Recast;

    public EquipmentRandomEntryNumConfigData(Row row)
    {
        rare = (EquipmentRare)DictionaryUtils.Int(row, "rare", 0);
        type = (EquipmentType)DictionaryUtils.Int(row, "type", 0);
        // The list index is the entry count itself, so the six weights must be added in order,
        // with a 0 for a missing column; skipping one would shift later weights to a smaller
        // count.
        for (int i = 0; i < 6; i++) entryProb.Add(DictionaryUtils.Int(row, "chance" + i.ToString(CultureInfo.InvariantCulture), 0));
        Recast = DictionaryUtils.Int(row, "Recast", 0);
    }
}

public sealed class EquipmentGiftConfigData
{
    public int type;
    public List<BonusResult> rewards = new();
    /// <summary>Price in fen (the column is in yuan).</summary>
    public int cost;
    /// <summary>Why a reward entry could not be read; null for a sound row (a gift with a fault is not sold).</summary>
    public string? fault;

    public EquipmentGiftConfigData(Row row)
    {
        type = DictionaryUtils.Int(row, "type", 0);
        foreach (var part in DictionaryUtils.String(row, "reward", "").Split('|'))
        {
            // Splitting an empty text yields one empty part, so this test is what lets a blank
            // reward column give no rewards and no fault.
            if (part.Length == 0) continue;
            // One bad entry must not take the whole equipment table set down with it.
            try { rewards.Add(new Assets.Scripts.Arena.ArenaRewardItem(part).ToBonus()); }
            catch (FormatException e)
            {
                Log.Error($"限时装备礼包 {type} 的奖励 \"{part}\" 无法读取: {e.Message}");
                // Only the first fault is kept, though each bad entry is logged. Entries that did
                // parse stay in rewards, so a filled list does not prove the row sound; check
                // fault.
                fault ??= $"奖励 \"{part}\" 无法读取";
            }
        }
        // A price of 6 yuan becomes 600 fen. The saturating multiply keeps a huge price from
        // wrapping round to a small or negative one.
        cost = Saturating.Mul(DictionaryUtils.Int(row, "cost", 0), 100);
    }
}

/// <summary>The seven equipment tables and every equipment number rule.</summary>
public static class EquipmentConfig
{
    public const int StoneId = 5001;
    /// <summary>
    /// Load picks its tables by position in this array, so the order must match the indexes used
    /// there.
    /// </summary>
    public static readonly string[] TableNames =
        { "装备表.csv", "装备随机词条.csv", "装备强化.csv", "装备星级.csv", "装备附加属性参数.csv", "装备随机词条数.csv", "限时装备礼包.csv" };

    /// <summary>
    /// One complete set of tables. The lists marked null! are assigned in Load before it returns,
    /// so whoever gets a set from Load finds them filled.
    /// </summary>
    internal sealed class Tables
    {
        public Dictionary<int, EquipmentConfigData> equipmentDatas = new();
        public List<EquipmentRandomAttrConfigData> equipmentRandomAttrConfigDatas = null!;
        public List<EquipmentUpgradeConfigData> equipmentUpgradeConfigDatas = null!;
        public List<EquipmentUpstarConfigData> equipmentUpstarConfigDatas = null!;
        public Dictionary<EquipmentEntry, EquipmentExtraAttrValueConfig> extraAttrConfig = new();
        public List<EquipmentRandomEntryNumConfigData> equipmentRandomEntryNumConfigDatas = null!;
        public List<EquipmentGiftConfigData> equipmentGiftConfigDatas = null!;

        public static Tables Load()
        {
            var t = new Tables();
            foreach (var row in Read(TableNames[0]).Select(r => new EquipmentConfigData(r)))
                if (!t.equipmentDatas.TryAdd(row.equip_id, row)) Log.Error($"装备表的装备 {row.equip_id} 重复，保留第一行");
            // The lists keep the order Read returns, and later code depends on it: the caps take
            // the last row, and the FirstOrDefault lookups take the first match.
            t.equipmentRandomAttrConfigDatas = Read(TableNames[1]).Select(r => new EquipmentRandomAttrConfigData(r)).ToList();
            t.equipmentUpgradeConfigDatas = Read(TableNames[2]).Select(r => new EquipmentUpgradeConfigData(r)).ToList();
            t.equipmentUpstarConfigDatas = Read(TableNames[3]).Select(r => new EquipmentUpstarConfigData(r)).ToList();
            // The indexer lets a later row replace an earlier one of the same kind, whereas a
            // repeated equip_id in the first table keeps its first row.
            foreach (var row in Read(TableNames[4]).Select(r => new EquipmentExtraAttrValueConfig(r))) t.extraAttrConfig[row.type] = row;
            t.equipmentRandomEntryNumConfigDatas = Read(TableNames[5]).Select(r => new EquipmentRandomEntryNumConfigData(r)).ToList();
            t.equipmentGiftConfigDatas = Read(TableNames[6]).Select(r => new EquipmentGiftConfigData(r)).ToList();
            return t;
        }

        static List<Dictionary<string, string>> Read(string name)
        {
            ConfigTables.Announce(name);
            return Statistics.CsvReader.Flat(Statistics.CsvReader.Read(name, 3));
        }
    }

    static readonly LazyTables<Tables> Loaded = new("装备配置", Tables.Load);
    /// <summary>
    /// Lookups in this class go through here rather than holding a table of their own, so they work
    /// on whatever set the holder gives.
    /// </summary>
    static Tables T => Loaded.Value;

    /// <summary>
    /// This and the following properties hand out the loaded collections themselves, not copies.
    /// Adding, removing or sorting through them would change what the lookups below see.
    /// </summary>
    public static Dictionary<int, EquipmentConfigData> equipmentDatas => T.equipmentDatas;
    public static List<EquipmentRandomAttrConfigData> equipmentRandomAttrConfigDatas => T.equipmentRandomAttrConfigDatas;
    public static List<EquipmentUpgradeConfigData> equipmentUpgradeConfigDatas => T.equipmentUpgradeConfigDatas;
    public static List<EquipmentUpstarConfigData> equipmentUpstarConfigDatas => T.equipmentUpstarConfigDatas;
    public static Dictionary<EquipmentEntry, EquipmentExtraAttrValueConfig> extraAttrConfig => T.extraAttrConfig;
    public static List<EquipmentRandomEntryNumConfigData> equipmentRandomEntryNumConfigDatas => T.equipmentRandomEntryNumConfigDatas;
    public static List<EquipmentGiftConfigData> equipmentGiftConfigDatas => T.equipmentGiftConfigDatas;

    /// <summary>Uniform over a…b inclusive; an empty range gives a.</summary>
    internal static int RandomInt(int a, int b) => b <= a ? a : RandomSource.Next(a, b == int.MaxValue ? b : b + 1);

    /// <summary>The main attribute of a slot type.</summary>
    public static EquipmentEntry MainEntry(EquipmentType type) => type switch
    {
        EquipmentType.武器 or EquipmentType.饰品 => EquipmentEntry.攻击,
        EquipmentType.头盔 or EquipmentType.护手 => EquipmentEntry.血量,
        EquipmentType.战甲 or EquipmentType.靴子 => EquipmentEntry.防御,
        _ => EquipmentEntry.None,
    };

    /// <summary>
    /// For ids that ought to exist: a miss is logged as a configuration error and still returns
    /// null, so the caller must check.
    /// </summary>
    public static EquipmentConfigData? GetEquipmentDataByID(int configId)
    {
        if (T.equipmentDatas.TryGetValue(configId, out var row)) return row;
        Log.Error("配置错误: 装备表没有装备 " + configId);
        return null;
    }

    /// <summary>The row without an error line, for checks that expect a miss (rewards, lookups of old records).</summary>
    public static EquipmentConfigData? FindEquipmentData(int configId) => T.equipmentDatas.TryGetValue(configId, out var row) ? row : null;

    /// <summary>
    /// Each row has the same chance whatever its rarity, so a rarity with more rows comes up more
    /// often. The table must have at least one row.
    /// </summary>
    public static EquipmentConfigData GetRandomData()
    {
        var rows = T.equipmentDatas.Values.ToList();
        return rows[RandomSource.Next(rows.Count)];
    }

    /// <summary>
    /// Picks evenly among the rows of one rarity; at least one row must have that rarity, since the
    /// pick indexes into the filtered list.
    /// </summary>
    public static EquipmentConfigData GetRandomData(EquipmentRare rare)
    {
        var rows = GetEquipmentConfigDataByRare(rare);
        return rows[RandomSource.Next(rows.Count)];
    }

    /// <summary>
    /// Scans the table and builds a new list at each call. The list belongs to the caller, but the
    /// rows in it are the shared ones.
    /// </summary>
    public static List<EquipmentConfigData> GetEquipmentConfigDataByRare(EquipmentRare rare) =>
        T.equipmentDatas.Values.Where(r => r.equipmentRare == rare).ToList();

    /// <summary>
    /// Reads the last row instead of searching for the highest level, so the table must be sorted
    /// by rising level. An empty table gives 0.
    /// </summary>
    public static int GetEquipmentMaxLevel() => T.equipmentUpgradeConfigDatas.Count == 0 ? 0 : T.equipmentUpgradeConfigDatas[^1].level;

    /// <summary>
    /// One cap serves all rarities: the Level of the last star row, so the highest star level must
    /// stand last in the table.
    /// </summary>
    public static int GetEquipmentMaxGrade() => T.equipmentUpstarConfigDatas.Count == 0 ? 0 : T.equipmentUpstarConfigDatas[^1].Level;

    /// <summary>
    /// With a top level of 60, level 59 reads its own row and level 60 gives int.MaxValue, a
    /// requirement no int total can exceed. A gap in the table gives the same answer, which blocks
    /// the level instead of making it free.
    /// </summary>
    public static int GetEquipmentExp(int level, EquipmentRare rare)
    {
        if (level >= GetEquipmentMaxLevel()) return int.MaxValue;
        return T.equipmentUpgradeConfigDatas.FirstOrDefault(r => r.level == level)?.GetExpByRare(rare) ?? int.MaxValue;
    }

    /// <summary>
    /// Works like GetEquipmentExp but on the star table, where a row must match both grade and
    /// rarity; at the cap or without a match the answer is int.MaxValue.
    /// </summary>
    public static int GetEquipmentUpGradeGExp(int grade, EquipmentRare rare)
    {
        if (grade >= GetEquipmentMaxGrade()) return int.MaxValue;
        return T.equipmentUpstarConfigDatas.FirstOrDefault(r => r.Level == grade && r.Rare == rare)?.Quantity ?? int.MaxValue;
    }

    /// <summary>
    /// Gold does not depend on rarity, so the level alone finds the row; int.MaxValue again stands
    /// for the cap or a missing level.
    /// </summary>
    public static int GetEquipmentGoldByLevel(int level)
    {
        if (level >= GetEquipmentMaxLevel()) return int.MaxValue;
        return T.equipmentUpgradeConfigDatas.FirstOrDefault(r => r.level == level)?.gold ?? int.MaxValue;
    }

    public static float GetEquipmentUpLevelAttrNumByLevel(int level, EquipmentType type)
    {
        // Compares with > where the requirement lookups use >=, because the top level has no next
        // step to pay for but still has growth of its own.
        if (level > GetEquipmentMaxLevel()) return 0;
        var row = T.equipmentUpgradeConfigDatas.FirstOrDefault(r => r.level == level);
        return row == null ? 0 : row.GrowthOf(type) / 100f;
    }

    /// <summary>
    /// Finds the star row for the item's rarity and level.Grade; the Level part of the argument is
    /// not used. Null means an unknown item or no such star row.
    /// </summary>
    public static EquipmentUpstarConfigData? GetUpstarData(int configId, HeroLevel level)
    {
        var row = FindEquipmentData(configId);
        if (row == null) return null;
        return T.equipmentUpstarConfigDatas.FirstOrDefault(r => r.Rare == row.equipmentRare && r.Level == level.Grade);
    }

    /// <summary>
    /// The bonus is cumulative: with Increase 10, 20 and 30 at star levels 1, 2 and 3, an item of
    /// grade 2 gets (10 + 20) / 100 = 0.3. Summing whole numbers first and dividing once avoids
    /// piling up float rounding.
    /// </summary>
    public static float GetEquipmentUpStarAddParam(EquipmentData item)
    {
        var row = FindEquipmentData(item.ConfigId);
        if (row == null) return 0;
        int sum = 0;
        foreach (var r in T.equipmentUpstarConfigDatas)
            if (r.Rare == row.equipmentRare && r.Level <= item.grade) sum += r.Increase;
        return sum / 100f;
    }

    /// <summary>
    /// Starts each defined kind at 0, so the += in the two methods below finds its key and readers
    /// can index any defined kind. An entry value outside the enumeration would have no key.
    /// </summary>
    static Dictionary<EquipmentEntry, float> Blank()
    {
        var map = new Dictionary<EquipmentEntry, float>();
        foreach (var e in Enum.GetValues<EquipmentEntry>()) map[e] = 0;
        return map;
    }

    /// <summary>
    /// Adds up the raw counts of the item's fixed attributes; two of the same kind, 5 and 7, give
    /// 12.
    /// </summary>
    public static Dictionary<EquipmentEntry, float> GetEquipmentBasicProperties(EquipmentData item)
    {
        var map = Blank();
        foreach (var a in EquipmentUtil.FixedAttrs(item)) map[a.equipmentEntry] += a.count;
        return map;
    }

    /// <summary>
    /// Weights each count by ValueOf before adding, so a count of 4 for a kind worth 0.5 adds 2,
    /// and a kind without a configured value adds nothing.
    /// </summary>
    public static Dictionary<EquipmentEntry, float> GetEquipmentExtraProperties(List<EquipmentFightAttr> attrs)
    {
        var map = Blank();
        foreach (var a in attrs) map[a.equipmentEntry] += a.count * ValueOf(a.equipmentEntry);
        return map;
    }

    static float ValueOf(EquipmentEntry entry) => T.extraAttrConfig.TryGetValue(entry, out var v) ? v.value : 0;

    /// <summary>ceil of Σ per kind (count × the kind's power value), kinds added in their enumeration order.</summary>
    public static int GetEquipmentPower(EquipmentData item)
    {
        // Has one slot per entry number from 0 to 14. Float sums depend on the order of adding,
        // and the final ceiling can turn a tiny difference into a whole point, so amounts are
        // grouped by kind first.
        Span<float> perKind = stackalloc float[15];
        foreach (var a in EquipmentUtil.AllAttrs(item))
        {
            int k = (int)a.equipmentEntry;
            // The bounds test leaves out entries numbered 15 or higher; a new kind beyond 14 adds
            // no power until the span is made larger.
            if (k >= 0 && k < perKind.Length) perKind[k] += a.count * ValueOf(a.equipmentEntry);
        }
        float total = 0;
        foreach (float v in perKind) total += v;
        // Rounding up happens once, on the total: kinds worth 15 and 1.25 make 16.25 and so 17.
        return (int)MathF.Ceiling(total);
    }

    /// <summary>Level growth of a main attribute: ceil(2·a·c·(L−1) + c·(1+a)^(L−1)) in single precision.</summary>
    public static float GrowMain(float c, int level, float a)
    {
        // With c = 10, level = 3 and a = 0.5, t is 5, linear is 10 × 2 = 20 and the power term is
        // 10 × 2.25 = 22.5, so 42.5 rounds up to 43. At level 1 linear is 0 and the power is 1,
        // leaving c rounded up.
        float t = a * c;
        float linear = (t + t) * (level - 1);
        float value = linear + c * (float)Math.Pow(1 + a, level - 1);
        return MathF.Ceiling(value);
    }

    /// <summary>
    /// Here p is a fraction such as GetEquipmentUpStarAddParam returns: value 43 with p = 0.5 gives
    /// 64.5, rounded up to 65.
    /// </summary>
    public static float GrowStar(float value, float p) => MathF.Ceiling((p + 1) * value);

    /// <summary>Draws random entries of a rarity without repeating a pool row; a dry pool logs and gives fewer.</summary>
    public static List<EquipmentFightAttr> GetRandomAttrs(EquipmentRare rare, int count)
    {
        // ToList makes a private pool, so the removals in GetRandomAttr do not touch the loaded
        // table.
        var pool = T.equipmentRandomAttrConfigDatas.Where(r => r.rare == rare).ToList();
        var list = new List<EquipmentFightAttr>(count);
        for (int i = 0; i < count; i++)
        {
            var attr = GetRandomAttr(pool);
            if (attr == null)
            {
                Log.Error(string.Format(CultureInfo.InvariantCulture, "随机词条配置错误,Rare{0}", rare));
                // Goes on rather than stopping, so each missing entry logs its own line: five
                // wanted from a pool of three gives three entries and two lines.
                continue;
            }
            list.Add(attr);
        }
        return list;
    }

    /// <summary>One weighted draw (a row's chance is its weight over the total) that removes the drawn row.</summary>
    public static EquipmentFightAttr? GetRandomAttr(List<EquipmentRandomAttrConfigData> pool)
    {
        if (pool.Count == 0) return null;
        int index = Strategy.bonus.BonusManager.DrawIndex(pool, r => r.prob, RandomSource.Current);
        var row = pool[index];
        // The row is fetched before this removal, which shifts the later indexes. Only the row is
        // used up: a second pool row with the same attribute can still be drawn.
        pool.RemoveAt(index);
        return new EquipmentFightAttr(row.equipmentEntry, RandomInt(row.min, row.max), false);
    }

    /// <summary>
    /// Reports the first row that matches, so where a rarity has several rows for one entry, the
    /// others' ranges are not covered. No match gives (0, 0).
    /// </summary>
    public static (int min, int max) GetRandomAttrNumRange(EquipmentRare rare, EquipmentEntry entry)
    {
        var row = T.equipmentRandomAttrConfigDatas.FirstOrDefault(r => r.rare == rare && r.equipmentEntry == entry);
        return row == null ? (0, 0) : (row.min, row.max);
    }

    public static int GetRandomEntryNum(EquipmentRare rare, EquipmentType type)
    {
        var row = T.equipmentRandomEntryNumConfigDatas.FirstOrDefault(r => r.rare == rare && r.type == type);
        if (row == null) return 0;
        // The drawn index is the answer, from 0 to 5: weights 0, 50, 50, 0, 0, 0 give one or two
        // entries with equal chance.
        return Strategy.bonus.BonusManager.DrawIndex(row.entryProb, w => w, RandomSource.Current);
    }

    /// <summary>
    /// Takes rarity and slot type from the item's table row, not from the item, then reads Recast
    /// from the row that also sets the entry count. An unknown item or pairing gives 0.
    /// </summary>
    public static int GetConsumeRecstStoneNum(EquipmentData item)
    {
        var row = FindEquipmentData(item.ConfigId);
        if (row == null) return 0;
        return T.equipmentRandomEntryNumConfigDatas.FirstOrDefault(r => r.rare == row.equipmentRare && r.type == row.equipmentType)?.Recast ?? 0;
    }

    /// <summary>
    /// The configId argument is compared with the gift's type. A gift with a fault is returned too,
    /// so the caller has to look at fault.
    /// </summary>
    public static EquipmentGiftConfigData? GetEquipmentGiftConfigData(int configId) => T.equipmentGiftConfigDatas.FirstOrDefault(g => g.type == configId);

    /// <summary>
    /// Reads T only for its effect, so that a caller can have the tables loaded before the first
    /// lookup needs them.
    /// </summary>
    internal static void EnsureLoaded() => _ = T;
}
