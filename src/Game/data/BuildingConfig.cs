/*
 * Serves two level-keyed tables: production speed, turret attack and cost per building level, and
 * trait chance and awakening needs per star. Each config class parses its CSV through a LazyTables
 * holder, one row object per line, and its static methods look rows up by level or star. Most
 * lookups answer a missing row with a default such as zero, an empty text or int.MaxValue, while
 * GetData throws. The star rows and the trait texts share MilitaryKind as key, so a kind has to be
 * present in both.
 */
using UI.Hero;
using System.Globalization;
using Engine;
using Game.Data;

namespace Expedition.Config;

/// <summary>One building level: production speeds, the turret's attack and the upgrade costs.</summary>
public class BuildingData
{
    public int Level, bubing_Cost, qibing_Cost, qiangbing_Cost, jianta_Cost;
    public float bubing_speed, qibing_speed, qiangbing_speed, jianta_attack;

    public BuildingData(IReadOnlyDictionary<string, string> row)
    {
        Level = Cell.Int(row, "Level");
        bubing_speed = Cell.Float(row, "bubing_speed");
        bubing_Cost = Cell.Int(row, "bubing_Cost");
        qibing_speed = Cell.Float(row, "qibing_speed");
        qibing_Cost = Cell.Int(row, "qibing_Cost");
        qiangbing_speed = Cell.Float(row, "qiangbing_speed");
        qiangbing_Cost = Cell.Int(row, "qiangbing_Cost");
        jianta_attack = Cell.Float(row, "jianta_attack");
        jianta_Cost = Cell.Int(row, "jianta_Cost");
    }
}

/// <summary>The building-level table of the soldier and building upgrades.</summary>
public static class BuildingConfig
{
    /// <summary>
    /// Rows are keyed by their own Level column, so lookups go by level and not by position in the
    /// file.
    /// </summary>
    static readonly LazyTables<Dictionary<int, BuildingData>> Loaded =
        new("建筑升级表", () => ConfigTables.Map("建筑升级.csv", 3, r => new BuildingData(r), d => d.Level));

    public static Dictionary<int, BuildingData> BuildingData => Loaded.Value;

    /// <summary>
    /// For callers that need the row to exist: the exception names the level, where the other
    /// lookups here fall back to a default.
    /// </summary>
    public static BuildingData GetData(int level) =>
        BuildingData.TryGetValue(level, out var row) ? row : throw new KeyNotFoundException($"配置表 建筑升级.csv 中没有等级 {level}");

    /// <summary>
    /// A level without a row costs int.MaxValue, so a check of gold against cost fails there
    /// without a special case.
    /// </summary>
    public static int GetUpLevelGoldCost(int level) => BuildingData.TryGetValue(level, out var row) ? row.bubing_Cost : int.MaxValue;

    public static string? GetBuildName(BuildKind kind) => kind switch
    {
        BuildKind.InfantryBarracks => "步兵营",
        BuildKind.CavalryBarracks => "骑兵营",
        BuildKind.Turret => "箭塔",
        BuildKind.LancerBarracks => "枪兵营",
        _ => null,
    };

    public static string? GetPropertyName(BuildKind kind) => kind switch
    {
        BuildKind.InfantryBarracks or BuildKind.CavalryBarracks or BuildKind.LancerBarracks => "产兵速度",
        BuildKind.Turret => "攻击力",
        _ => null,
    };

    /// <summary>
    /// Only the Level part of the hero level picks the row. A missing level or another kind yields
    /// 0, so the caller sees no production or attack instead of an exception.
    /// </summary>
    public static float GetBuildProperty(HeroLevel level, BuildKind kind)
    {
        if (!BuildingData.TryGetValue(level.Level, out var row)) return 0;
        return kind switch
        {
            BuildKind.InfantryBarracks => row.bubing_speed,
            BuildKind.CavalryBarracks => row.qibing_speed,
            BuildKind.LancerBarracks => row.qiangbing_speed,
            BuildKind.Turret => row.jianta_attack,
            _ => 0,
        };
    }

    /// <summary>
    /// Accepts building kinds only; a soldier kind throws, so mixed kinds go through
    /// MilitaryIconName, which handles soldiers first and passes the rest here.
    /// </summary>
    public static string IconName(MilitaryKind kind) => kind switch
    {
        MilitaryKind.InfantryBarracks => "public_icon_bubingying",
        MilitaryKind.CavalryBarracks => "public_icon_qibingying",
        MilitaryKind.LancerBarracks => "public_icon_qiangbingying",
        MilitaryKind.Turret => "public_icon_jianta",
        _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, "不是建筑"),
    };

    public static Sprite? GetIcon(MilitaryKind kind) => ConfigServices.GetIcon(IconName(kind));

    /// <summary>The icon name of any soldier or building kind: the soldiers' own, or the building's.</summary>
    public static string MilitaryIconName(MilitaryKind kind) => kind switch
    {
        MilitaryKind.InfantrySoldier => "public_icon_bubing",
        MilitaryKind.CavalrySoldier => "public_icon_qibing",
        MilitaryKind.LancerSoldier => "public_icon_qiangbing",
        _ => IconName(kind),
    };

    /// <summary>
    /// The table itself sets the cap: with rows 1 to 10, level 9 finds row 10 and is not the
    /// maximum, while level 10 is. A gap in the levels would count as the end too.
    /// </summary>
    public static bool IsMaxLevel(int level) => !BuildingData.ContainsKey(level + 1);
}

/// <summary>One star of the awakening table: per kind the trait chance, the level needed to awaken further and its cost.</summary>
public class UpGradeStarData
{
    public int Level;
    /// <summary>
    /// Filled for each kind in Prefixes, which is why the properties below can index it without a
    /// check.
    /// </summary>
    public readonly Dictionary<MilitaryKind, (float skill, int awakenLevel, int awakenCost)> kinds = new();

    public UpGradeStarData(IReadOnlyDictionary<string, string> row)
    {
        Level = Cell.Int(row, "Level");
        // Column names are built from the prefix: "jianta" reads jianta_skill, jianta_awaken_Level
        // and jianta_awaken_Cost. A new prefix therefore needs these three columns in the table,
        // or loading throws.
        foreach (var (kind, prefix) in UpGradeStarConfig.Prefixes)
            kinds[kind] = (Cell.Float(row, prefix + "_skill"), Cell.Int(row, prefix + "_awaken_Level"), Cell.Int(row, prefix + "_awaken_Cost"));
    }

    public float bubing_skill => kinds[MilitaryKind.InfantrySoldier].skill;
    public float qibing_skill => kinds[MilitaryKind.CavalrySoldier].skill;
    public float qiangbing_skill => kinds[MilitaryKind.LancerSoldier].skill;
    public float bubingying_skill => kinds[MilitaryKind.InfantryBarracks].skill;
    public float qibingying_skill => kinds[MilitaryKind.CavalryBarracks].skill;
    public float qiangbingying_skill => kinds[MilitaryKind.LancerBarracks].skill;
    public float jianta_skill => kinds[MilitaryKind.Turret].skill;
}

/// <summary>The awakening (star) table of the soldier and building kinds, and their trait texts.</summary>
public static class UpGradeStarConfig
{
    /// <summary>
    /// Drives which columns each star row reads. A kind added here also needs an entry in Traits,
    /// because the description methods index Traits without a check.
    /// </summary>
    internal static readonly (MilitaryKind kind, string prefix)[] Prefixes =
    {
        (MilitaryKind.InfantrySoldier, "bubing"), (MilitaryKind.CavalrySoldier, "qibing"), (MilitaryKind.LancerSoldier, "qiangbing"),
        (MilitaryKind.InfantryBarracks, "bubingying"), (MilitaryKind.CavalryBarracks, "qibingying"),
        (MilitaryKind.LancerBarracks, "qiangbingying"), (MilitaryKind.Turret, "jianta"),
    };

    /// <summary>
    /// {0} receives the chance as a bare number; the percent sign after it belongs to the template.
    /// </summary>
    static readonly Dictionary<MilitaryKind, string> Traits = new()
    {
        [MilitaryKind.InfantrySoldier] = "卸甲：进攻枪兵营时，有{0}%概率提高50%克制伤害",
        [MilitaryKind.CavalrySoldier] = "冲锋：进攻步兵营时，有{0}%概率提高50%克制伤害",
        [MilitaryKind.InfantryBarracks] = "拒马：{0}%概率降低骑兵50%伤害",
        [MilitaryKind.Turret] = "极速：攻击时{0}%提高50%伤害",
        [MilitaryKind.CavalryBarracks] = "坚守：{0}%概率降低枪兵50%伤害",
        [MilitaryKind.LancerSoldier] = "突进：进攻骑兵营时，有{0}%概率提高50%克制伤害",
        [MilitaryKind.LancerBarracks] = "严阵：{0}%概率降低步兵50%伤害",
    };

    static readonly LazyTables<Dictionary<int, UpGradeStarData>> Loaded =
        new("军事升星表", () => ConfigTables.Map("军事升星表.csv", 3, r => new UpGradeStarData(r), d => d.Level));

    public static Dictionary<int, UpGradeStarData> UpGradeStarDatas => Loaded.Value;

    /// <summary>
    /// Without a row for the star, both results are int.MaxValue, so the level and the cost read as
    /// out of reach.
    /// </summary>
    public static void GetValue(MilitaryKind kind, int star, out int cost, out int level)
    {
        if (UpGradeStarDatas.TryGetValue(star, out var row) && row.kinds.TryGetValue(kind, out var k))
        {
            cost = k.awakenCost;
            level = k.awakenLevel;
            return;
        }
        cost = level = int.MaxValue;
    }

    /// <summary>
    /// Grade selects the star row and Level is compared with its requirement, equality included.
    /// The cost is discarded, so paying has to be checked separately.
    /// </summary>
    public static bool IsCanAwake(MilitaryKind kind, HeroLevel level)
    {
        GetValue(kind, level.Grade, out _, out int need);
        return level.Level >= need;
    }

    /// <summary>
    /// Star 0 has no trait text, even if the table holds a row for it.
    /// </summary>
    public static string GetMilitaryDesc(MilitaryKind kind, int star)
    {
        if (star == 0 || !UpGradeStarDatas.TryGetValue(star, out var row) || !row.kinds.TryGetValue(kind, out var k)) return "";
        return string.Format(Traits[kind], Number(k.skill));
    }

    /// <summary>
    /// Shows the old chance followed by the gain. An oldStar of -1, or one without a row, leaves
    /// nothing to compare and gives the plain text of the new star.
    /// </summary>
    public static string GetMilitaryDesc(MilitaryKind kind, int newStar, int oldStar, Color color)
    {
        if (newStar == 0 || !UpGradeStarDatas.TryGetValue(newStar, out var now)) return "";
        if (oldStar == -1 || !UpGradeStarDatas.TryGetValue(oldStar, out var before)) return GetMilitaryDesc(kind, newStar);
        if (!now.kinds.TryGetValue(kind, out var n) || !before.kinds.TryGetValue(kind, out var o)) return "";
        // The old value brings its own percent sign and the template's sign closes the gain: 10
        // rising to 15 reads "10% +5%", with "+5" bold and coloured.
        return string.Format(Traits[kind], Number(o.skill) + "% " + GetCompareString(n.skill, o.skill, color));
    }

    public static string GetCompareString(float newValue, float oldValue, Color color) =>
        Utils.ColorStringUtils.Bold(Utils.ColorStringUtils.GetColorString("+" + Number(newValue - oldValue), color));

    /// <summary>
    /// Depends on the star alone, since one row covers all the kinds.
    /// </summary>
    public static bool IsMaxGrade(MilitaryKind kind, int star) => !UpGradeStarDatas.ContainsKey(star + 1);

    /// <summary>
    /// Drops trailing zeros and keeps a dot as decimal separator in any system language: 20 gives
    /// "20" and 12.5 gives "12.5".
    /// </summary>
    static string Number(float v) => v.ToString("0.#######", CultureInfo.InvariantCulture);

}
