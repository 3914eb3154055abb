/*
 * Serves two small tables, random names and mystery-shop goods. Each sits in a static LazyTables
 * whose loader builds a dictionary by id through ConfigTables.Map, and the public lookups all go
 * through the property that reads Loaded.Value.
 */
using Assets.Scripts.Arena;
using Game.Data;

namespace Assets.Scripts.RandomName
{
    /// <summary>The same row as the registry's names.</summary>
    public class RandomNameData : Game.Data.RandomNameData
    {
        public RandomNameData(IReadOnlyDictionary<string, string> row) : base(row) { }
    }

    /// <summary>The random-name table on its own.</summary>
    public static class RandomNameConfig
    {
        static readonly LazyTables<Dictionary<int, RandomNameData>> Loaded =
            new("随机名称表", () => ConfigTables.Map("随机名称表.csv", 2, r => new RandomNameData(r), d => d.id));

        public static Dictionary<int, RandomNameData> CsvRandomNameData => Loaded.Value;

        /// <summary>
        /// Copies the rows to a list on each call, then hands DrawName the flag with a selector for
        /// either kind of name.
        /// </summary>
        public static string GetRandomName(bool inChina) =>
            Assets.Scripts.Expedition.ExpeditionConfig.DrawName(CsvRandomNameData.Values.ToList(), inChina, r => r.nameChina, r => r.nameEnglish);
    }
}

namespace Assets.Expedition.Scripts.MysteryShop
{
    public class MysteryData
    {
        public int id, position, probability, rewardType;
        public string rewardStr;
        public ArenaRewardItem[] RewardItems = Array.Empty<ArenaRewardItem>();

        public MysteryData(IReadOnlyDictionary<string, string> row)
        {
            id = Cell.Int(row, "goods_id");
            position = Cell.Int(row, "goods_position");
            // The table has no column of its own for it; nothing reads it.
            probability = position;
            rewardType = Cell.Int(row, "goods_type");
            // Kept as raw text and not parsed here, so loading does not reveal a malformed amount.
            // RewardItems stays an empty array until other code assigns it.
            rewardStr = Cell.Text(row, "goods_number");
        }
    }

    /// <summary>The mystery-shop table.</summary>
    public static class MysteryShopConfig
    {
        static readonly LazyTables<Dictionary<int, MysteryData>> Loaded =
            new("神秘商店表", () => ConfigTables.Map("神秘商店表.csv", 2, r => new MysteryData(r), d => d.id));

        public static Dictionary<int, MysteryData> mysteryDatas => Loaded.Value;

        /// <summary>
        /// An unknown id throws with the id in the message instead of returning null.
        /// </summary>
        public static MysteryData GetMysteryData(int key) =>
            mysteryDatas.TryGetValue(key, out var row) ? row : throw new KeyNotFoundException($"配置表 神秘商店表.csv 中没有商品 {key}");

        /// <summary>
        /// The list is new on each call, so sorting or trimming it leaves the table alone, but its
        /// MysteryData objects are the table's own.
        /// </summary>
        public static List<MysteryData> GetAllDatas() => mysteryDatas.Values.ToList();
    }
}
