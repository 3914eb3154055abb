/*
 * Serves random names from a lazily loaded table keyed by row id; the draw itself is left to
 * ExpeditionConfig, which gets the rows and a reader for each language.
 */
using Assets.Scripts.Arena;
using Game.Data;

namespace Assets.Scripts.RandomName;

/// <summary>The random-name table on its own.</summary>
public static class RandomNameConfig
{
    static readonly LazyTables<Dictionary<int, RandomNameData>> Loaded =
        new("随机名称表", () => ConfigTables.Map("随机名称表.csv", 2, r => new RandomNameData(r), d => d.id));

    public static Dictionary<int, RandomNameData> CsvRandomNameData => Loaded.Value;

    public static string GetRandomName(bool inChina) =>
        Assets.Scripts.Expedition.ExpeditionConfig.DrawName(CsvRandomNameData.Values.ToList(), inChina, r => r.nameChina, r => r.nameEnglish);
}
