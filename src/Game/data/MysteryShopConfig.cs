/*
 * Serves mystery-shop goods by id or as a list, both from one shared table built through Loaded.
 */
using Assets.Scripts.Arena;
using Game.Data;

namespace Assets.Expedition.Scripts.MysteryShop;

/// <summary>The mystery-shop table.</summary>
public static class MysteryShopConfig
{
    /// <summary>
    /// Rows are keyed by their goods_id.
    /// </summary>
    static readonly LazyTables<Dictionary<int, MysteryData>> Loaded =
        new("神秘商店表", () => ConfigTables.Map("神秘商店表.csv", 2, r => new MysteryData(r), d => d.id));

    public static Dictionary<int, MysteryData> mysteryDatas => Loaded.Value;

    /// <summary>
    /// An unknown id throws instead of returning null.
    /// </summary>
    public static MysteryData GetMysteryData(int key) =>
        mysteryDatas.TryGetValue(key, out var row) ? row : throw new KeyNotFoundException($"配置表 神秘商店表.csv 中没有商品 {key}");

    /// <summary>
    /// The list is new on each call, but its MysteryData objects are the table's own.
    /// </summary>
    public static List<MysteryData> GetAllDatas() => mysteryDatas.Values.ToList();
}
