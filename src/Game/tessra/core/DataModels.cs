/*
 * Defines the records that hold data-sheet rows, together with the small value types used beside
 * them: grade and level pairs, currency icons, name-based enumerations and the item id mapper.
 * When DataResourceLoader fills a record it calls the parameterless constructor and then sets
 * public members by name, so the member names are the sheet format and the initialisers are the
 * values of members a row omits. Columns that pack several values stay text until StageRange,
 * UnitLevel or RewardData splits them. SimpleStringEnum.Init has to run for an enumeration before
 * its fields and lookups work, and ItemMapper.Init before a lookup that its caches cannot answer.
 */
using System.Globalization;
using System.Reflection;

namespace Tessra.Scripts.Framework.GameData.DataModel
{
    /// <summary>Marks a row record of a data sheet.</summary>
    public interface IDataModel { }

    public class AdBreakthroughData : IDataModel { public string id = "", target = ""; public int level, ADTime, ADWatch, hpPromotion, attPromotion, defPromotion; }
    public class ArcherData : IDataModel { public string id = ""; public int level, att, hp, goldCost, inkCost; }
    public class CalvaryData : IDataModel { public string id = ""; public int level, att, hp, goldCost, inkCost; }
    public class CatapultData : IDataModel { public string id = ""; public int level, att, hp, goldCost, inkCost; }
    public class InfantryData : IDataModel { public string id = ""; public int level, att, hp, goldCost, inkCost; }
    /// <summary>
    /// The loader matches names case-sensitively, so item_Id here, item_id in BossData and item_ID
    /// in RewardData are three different members; making the spelling uniform would fail the load
    /// of a sheet that still uses the old one.
    /// </summary>
    public class ArenaData : IDataModel { public string id = "", name = "", item_Id = "", obstacle = "", navMesh = "", baseSkin = "", stageID = ""; public int levelNo; }
    public class BossData : IDataModel { public string id = "", item_id = ""; public int level, att, hp; }

    public class ComprehensiveConfigData : IDataModel
    {
        public string name = "";
        public int value;

        /// <summary>The keys of the comprehensive settings sheet; a member's name is its row's name.</summary>
        public enum Id
        {
            每日激励广告次数, 激励广告CD, 激励广告重置时间, 胜利广告奖励翻倍, 失败广告奖励翻倍, 失败奖励半分比, 普通结算按钮出现延时,
            普通宝箱激活积分, 高级宝箱激活积分, 普通宝箱_大厅CD, 高级宝箱_大厅CD, 精选广告物品个数, 精选钻石物品个数, 精选刷新冷却时间,
            商店普通抽取广告冷却时间, 商店普通抽取每日免费抽取次数, 商店普通抽取次数重置时间, 商店高级抽取广告冷却时间, 商店高级抽取广告单次加速时间,
            商店金币广告兑换次数重置时间, 离线收益饱和时间上限, 商店系统解锁, 精选初始时间, 英雄解锁所需关卡, 商店解锁所需关卡, 排行榜解锁所需奖杯,
            伞兵解锁所需关卡, 竞技场解锁所需奖杯数, 钻石兑换木材比例, 钻石兑换时间比例, PVP每天次数, PVP更换对手次数, PVP更换对手恢复CD,
        }

        /// <summary>
        /// The key is the member's identifier itself, so renaming a member changes which row is
        /// looked up, while reordering members does not affect it.
        /// </summary>
        public static string GetKey(Id id) => id.ToString();
    }

    public class CurrencyExchangeData : IDataModel { public string id = "", item_ID = ""; public int rewardNum, buyType, cost, buyTime; }
    public class FragmentMapperData : IDataModel { public string unitID = "", fragmentID = ""; }
    public class InkData : IDataModel { public int level, inkCapacity, goldCost, enemyInk; }
    public class ItemData : IDataModel { public string itemId = "", name = "", info = "", enumType = "", enumName = "", iconAtlas = "", iconName = "", description = ""; }

    public class LevelData : IDataModel
    {
        public string id = "";
        public int level, GameLevelModel, enemyLevel, enemyMod, enemyProduce;
        public string soldierID = "", heroID = "";
        public int baseHP, lineProduce, lineNum;
        public string lineID = "", obstacleID = "", rewardID = "";
        public int stageEXP, boxPoint;
        public string bossID = "";
        public int rewardBox;
        /// <summary>
        /// A row without this member keeps 1, because the loader sets only what the row contains. A
        /// JSON null does not count as omitted: no importer turns null into an int, so it fails the
        /// load.
        /// </summary>
        public int style = 1;
    }

    public class MainLuckyDrawData : IDataModel
    {
        public string id = "", stageID = "", itemGuarantee = "", itemRandom = "";
        public int heroCircle, type;
        /// <summary>
        /// Parses stageID on each call; a row whose stageID lacks the comma throws here instead of
        /// returning false.
        /// </summary>
        public bool ContainsStage(int Stage) => StageRange.Contains(stageID, Stage);
    }

    public class PremiumData : IDataModel
    {
        public string id = "", item_ID = "";
        public int rewardNum, buyType, buyPrice, discount;
        public string stageID = "";
        /// <summary>
        /// Rows are enabled unless they say otherwise. The loader accepts true, false or an
        /// integer, of which only 1 gives true; a quoted "1" has no conversion to bool and fails
        /// the load.
        /// </summary>
        public bool enable = true;
        public bool ContainsStage(int Stage) => StageRange.Contains(stageID, Stage);
    }

    public class RewardData : IDataModel
    {
        /// <summary>
        /// rewardNum is text, so a JSON number arrives as its raw digits and the user of the record
        /// has to parse it.
        /// </summary>
        public string args = "", item_ID = "", rewardNum = "";

        /// <summary>
        /// Declaring the string constructor removes the implicit default one, which the loader's
        /// new() constraint requires.
        /// </summary>
        public RewardData() { }

        /// <summary>"item,count,args…": a missing count reads "0", the rest is joined again as args.</summary>
        public RewardData(string data)
        {
            // For example "gold,5,a,b" gives item_ID "gold", rewardNum "5" and args "a,b". Null is
            // read as empty text, and nothing is trimmed or checked, so spaces around a comma stay
            // in the parts.
            var parts = (data ?? "").Split(',');
            item_ID = parts[0];
            rewardNum = parts.Length > 1 ? parts[1] : "0";
            args = parts.Length > 2 ? string.Join(",", parts, 2, parts.Length - 2) : "";
        }
    }

    public class SkillData : IDataModel { public string id = "", trigger = "", elementID = "", desc = "", args = "", icon = "", name = ""; public int skillType, skillLevel, hidden; }

    public class SoldierBasicsData : IDataModel
    {
        public string id = "", name = "";
        public int displacement, type;
        public string typeDescribe = "";
        public float attackRange, hurtRange, attackSpeed, movingSpeed, alertRange;
        public int quality;
        public string describe = "";
        public int enable, unitType, targetMaxCount;
    }

    /// <summary>
    /// Inherited public fields are found by the loader's reflection too, so a hero row takes the
    /// same members as a soldier row, and a field added to the base extends both.
    /// </summary>
    public class HeroData : SoldierBasicsData { }
    /// <summary>
    /// stageID is a single int here, unlike the "low,high" text of the draw and premium rows; a
    /// range in this column would not convert.
    /// </summary>
    public class StageData : IDataModel { public string id = "", rewardID = ""; public int stageID, stageEXP, inkCapacity, enemyInk, diamond, gold; }
    public class TrapData : IDataModel { public string id = "", trapName = ""; public float hurt, attackSpeed, periodTime, flyAngle; public int distanceSmall, distanceBig; }

    public class UnitData : IDataModel
    {
        /// <summary>
        /// These are properties, not fields; the loader fills them only because they have public
        /// setters, and matches them by these capitalised names.
        /// </summary>
        public int Id { get; set; }
        public string Name { get; set; } = "";
        public float AttackRange { get; set; }
        public float AttackSpeed { get; set; }
        public float Speed { get; set; }
        public int Consumption { get; set; }
        public float AlertRange { get; set; }
        public int Rarity { get; set; }
        public string Info { get; set; } = "";
    }

    public class UnlockConditionData : IDataModel { public string conditionID = "", type = ""; public int level, value; }
    public class UnlockData : IDataModel { public string unlockID = "", item_ID = "", Condition = ""; }
    /// <summary>
    /// inkCost is a float, so a cost of 2.5 survives loading; the loader would floor it to 2 for an
    /// int member such as golds.
    /// </summary>
    public class UpLevelData : IDataModel { public int level, atk, hp, def, golds; public float inkCost; public string itemId = ""; }
    public class UpStarData : IDataModel { public int level; public string itemId = ""; public int fragments, golds, hpPromotion, attPromotion, defPromotion; public string skills = ""; }

    static class StageRange
    {
        /// <summary>"low,high": whether low ≤ stage ≤ high; other text is a parse error.</summary>
        public static bool Contains(string stageID, int stage)
        {
            // With "3,8", stages 3 and 8 both match and 9 does not. Null is treated as empty text
            // and ends in the exception below, parts after the second are ignored, and a reversed
            // range such as "8,3" matches no stage.
            var parts = (stageID ?? "").Split(',');
            if (parts.Length < 2) throw new FormatException($"关卡范围 \"{stageID}\" 应为两个整数");
            int low = int.Parse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture);
            int high = int.Parse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture);
            return low <= stage && stage <= high;
        }
    }
}

namespace Tessra.Scripts.Framework.GameData
{
    /// <summary>A grade and a level, written "grade,level".</summary>
    public sealed class UnitLevel
    {
        /// <summary>
        /// Shared instances that Create returns for these two pairs. The class does not override
        /// equality, so two separately created levels with the same numbers are still unequal under
        /// ==; compare Grade and Level instead.
        /// </summary>
        public static readonly UnitLevel Zero = new(0, 0);
        public static readonly UnitLevel One = new(1, 1);

        public int Grade { get; }
        public int Level { get; }
        UnitLevel(int grade, int level) { Grade = grade; Level = level; }

        public static UnitLevel Create(int grade, int level) => (grade, level) switch
        {
            (1, 1) => One,
            (0, 0) => Zero,
            _ => new UnitLevel(grade, level),
        };

        /// <summary>
        /// Uses grade 0, so OnlyLevel(0) is Zero, but OnlyLevel(1) is "0,1" and not One.
        /// </summary>
        public static UnitLevel OnlyLevel(int level) => Create(0, level);

        /// <summary>
        /// Reads back what ToString writes. A lone number is a grade with level 1, so "3" becomes
        /// "3,1" and "1" becomes One; null or empty text is Zero, and text that is not a number
        /// throws.
        /// </summary>
        public static UnitLevel FromString(string? str)
        {
            if (string.IsNullOrEmpty(str)) return Zero;
            var parts = str.Split(',');
            int grade = int.Parse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture);
            int level = parts.Length >= 2 ? int.Parse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture) : 1;
            return Create(grade, level);
        }

        /// <summary>
        /// Raises both numbers together: "2,5" becomes "3,6", and Zero becomes One. No upper limit
        /// is applied here.
        /// </summary>
        public UnitLevel Next() => Create(Grade + 1, Level + 1);
        public override string ToString() => Grade.ToString(CultureInfo.InvariantCulture) + "," + Level.ToString(CultureInfo.InvariantCulture);
    }

    public enum CurrencyId { Gold = 0, Diamond = 1, Wood = 2, Cup = 3, Money = 4 }
}

namespace Tessra.Scripts.Framework.Economy
{
    using Tessra.Scripts.Framework.GameData;

    /// <summary>The currencies' icons (an icon is whatever the drawing layer shows).</summary>
    public sealed class EconomyConfig
    {
        public sealed class IconMap
        {
            public CurrencyId id;
            public object? smallIcon;
            public object? bigIcon;
        }

        public readonly List<IconMap> icons = new();

        public object? GetIcon(CurrencyId id, bool big)
        {
            // The first entry with the id wins. A big request falls back to the small icon when no
            // big one is set, so null means that the id has no entry or that its entry has no
            // usable icon.
            foreach (var m in icons)
                if (m.id == id) return big && m.bigIcon != null ? m.bigIcon : m.smallIcon;
            return null;
        }
    }
}

namespace Tessra.Scripts.Framework.EnumData
{
    public interface IStringEnum
    {
        string Name { get; }
        List<IStringEnum> GetAll();
    }

    /// <summary>An enumeration whose values are a class's public static fields, each named after its field.</summary>
    public abstract class SimpleStringEnum : IStringEnum, IEquatable<SimpleStringEnum>
    {
        /// <summary>
        /// Filled by Init. The dictionaries belong to the non-generic base class, so derived
        /// enumerations share them instead of each having its own.
        /// </summary>
        public static readonly Dictionary<string, int> IndexCache = new();
        public static readonly Dictionary<int, SimpleStringEnum> ValueCache = new();

        /// <summary>
        /// Needs a setter because Init names each value after creating it. Equality and hashing
        /// rest on the name, so changing it while the value is a dictionary key makes the entry
        /// unreachable.
        /// </summary>
        public abstract string Name { get; set; }

        /// <summary>Fills T's empty public static fields in declaration order, numbered from 0.</summary>
        public static void Init<T>() where T : SimpleStringEnum, new()
        {
            // Reflection does not promise an order, so the fields are sorted by metadata token to
            // follow the declarations. Inserting or moving a field therefore renumbers those after
            // it.
            var fields = typeof(T).GetFields(BindingFlags.Public | BindingFlags.Static).OrderBy(f => f.MetadataToken).ToArray();
            for (int i = 0; i < fields.Length; i++)
            {
                var f = fields[i];
                // A skipped field still uses up its position: with a value A, a string constant
                // and a value B, A gets 0 and B gets 2.
                if (f.FieldType != typeof(T) && !typeof(SimpleStringEnum).IsAssignableFrom(f.FieldType)) continue;
                // Fields that already hold a value are left alone and not registered, so a
                // repeated Init for the same type changes nothing.
                if (f.GetValue(null) != null) continue;
                var value = new T { Name = f.Name };
                IndexCache[f.Name] = i;
                ValueCache[i] = value;
                // The type's static initialiser has already run by now, and the runtime refuses to
                // set a readonly static field after that, so the fields must be declared without
                // readonly.
                f.SetValue(null, value);
            }
        }

        /// <summary>
        /// Builds a new list on each call, so callers may change it without touching the cache.
        /// </summary>
        public static List<IStringEnum> All => ValueCache.Values.Cast<IStringEnum>().ToList();
        public List<IStringEnum> GetAll() => All;

        public static SimpleStringEnum GetByName(string name) =>
            IndexCache.TryGetValue(name, out int i) ? ValueCache[i] : throw new KeyNotFoundException($"没有名为 {name} 的枚举值");

        /// <summary>
        /// Goes through the name, not the instance, so a value that was never registered still
        /// converts if its name is known.
        /// </summary>
        public static explicit operator int(SimpleStringEnum value) =>
            IndexCache.TryGetValue(value.Name, out int i) ? i : throw new KeyNotFoundException($"枚举值 {value.Name} 没有编号");

        public static explicit operator SimpleStringEnum(int index) =>
            ValueCache.TryGetValue(index, out var v) ? v : throw new KeyNotFoundException($"没有编号为 {index} 的枚举值");

        public static bool operator ==(SimpleStringEnum? a, SimpleStringEnum? b)
        {
            // The "is null" pattern is required here: "a == null" would call this operator again
            // and recurse without end.
            if (a is null) return b is null;
            if (b is null) return false;
            return ReferenceEquals(a, b) || a.Name == b.Name;
        }

        public static bool operator !=(SimpleStringEnum? a, SimpleStringEnum? b) => !(a == b);
        public bool Equals(SimpleStringEnum? other) => other is not null && Name == other.Name;
        public override bool Equals(object? obj) => obj is SimpleStringEnum s && Equals(s);
        /// <summary>
        /// Hashes the name alone, in step with Equals, so that equal values find the same
        /// dictionary entry, as ItemMapper.IdCache needs.
        /// </summary>
        public override int GetHashCode() => Name?.GetHashCode() ?? 0;
        public override string ToString() => Name;
    }

    /// <summary>Editor choice of a static field of <see cref="TargetType"/>, by value; no effect at run time.</summary>
    [AttributeUsage(AttributeTargets.Field)]
    public sealed class SelectStaticFieldAttribute(Type targetType) : Attribute
    {
        public Type TargetType { get; } = targetType;
    }

    /// <summary>The same, by the field's name.</summary>
    [AttributeUsage(AttributeTargets.Field)]
    public sealed class SelectStaticFieldNameAttribute(Type targetType) : Attribute
    {
        public Type TargetType { get; } = targetType;
    }

    public interface IItemMapper
    {
        IStringEnum? GetEnumName(string id);
        bool TryGetEnum(string id, out IStringEnum? value);
        string? GetItemId(IStringEnum enumName);
    }

    /// <summary>Maps item ids to enumeration values through the installed mapper, caching its answers.</summary>
    public static class ItemMapper
    {
        public static readonly Dictionary<IStringEnum, string?> IdCache = new();
        public static readonly Dictionary<string, IStringEnum?> EnumNameCache = new();
        static IItemMapper? _impl;

        /// <summary>
        /// The reset callback drops the mapper along with both caches, so Init has to be called
        /// again afterwards.
        /// </summary>
        static ItemMapper() => Engine.StaticState.OnReset(() => { _impl = null; IdCache.Clear(); EnumNameCache.Clear(); });

        /// <summary>
        /// Replaces only the mapper; answers already cached keep being returned until the reset
        /// callback clears them.
        /// </summary>
        public static void Init(IItemMapper impl) => _impl = impl;
        static IItemMapper Impl => _impl ?? throw new InvalidOperationException("没有安装物品映射 (ItemMapper.Init)");

        public static string? GetItemId<T>(T enumName) where T : IStringEnum
        {
            if (IdCache.TryGetValue(enumName, out var id)) return id;
            // A null answer is cached as well, so an unmapped value asks the mapper only once.
            return IdCache[enumName] = Impl.GetItemId(enumName);
        }

        public static T? GetEnumName<T>(string id) where T : class, IStringEnum
        {
            // The answer is cached before its type is checked. A request with the wrong T throws
            // each time, yet a later request with the right T is served from the same entry.
            if (!EnumNameCache.TryGetValue(id, out var value)) EnumNameCache[id] = value = Impl.GetEnumName(id);
            return value switch
            {
                null => null,
                T t => t,
                _ => throw new InvalidCastException($"物品 {id} 对应 {value.GetType().Name}，不是 {typeof(T).Name}"),
            };
        }

        /// <summary>
        /// Asks the mapper on each call and neither reads nor fills EnumNameCache, so it needs an
        /// installed mapper even for ids already cached.
        /// </summary>
        public static bool TryGetEnum<T>(string id, out IStringEnum? value) => Impl.TryGetEnum(id, out value);
    }
}

/// <summary>A lucky-draw row of the hero, soldier and equipment pools.</summary>
public class LuckyDrawData : Tessra.Scripts.Framework.GameData.DataModel.IDataModel
{
    public string id = "", stageID = "", heroGuarantee = "", heroRandom = "";
    public int heroCircle;
    public string soldierGuarantee = "", soldierRandom = "";
    public int soldierCircle;
    public string equipGuarantee = "", equipRandom = "";
    public int equipCircle;

    /// <summary>
    /// One range decides for the whole row, so the hero, soldier and equipment pools in it open and
    /// close at the same stages.
    /// </summary>
    public bool ContainsStage(int Stage) => Tessra.Scripts.Framework.GameData.DataModel.StageRange.Contains(stageID, Stage);
}
