using UI.Hero;
using Assets.Scripts.Arena;
using Strategy.bonus;
using Row = System.Collections.Generic.IReadOnlyDictionary<string, string>;

namespace Game.Data;

public class PVPEnemyData
{
    /// <summary>Draws for opponents: the shared source.</summary>
    static Engine.Core.IRandomSource Random => Engine.Core.RandomSource.Current;

    public RankDan rank;
    public int Grade;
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

    static string CheckedRange(Row row, string column)
    {
        Cell.Range(row, column);
        return row[column];
    }

    public List<SectionData.EnemyHeroData> GetPVPHeros(BuildBelong camp)
    {
        var list = new List<SectionData.EnemyHeroData>();
        for (int pool = 0; pool < 4; pool++)
        {
            int heroId = GetRandomHero(list, general[pool]);
            if (heroId == 0) continue;
            list.Add(new SectionData.EnemyHeroData(heroId, general_star_range, GetRandomValue(general_level_range), camp));
        }
        return list;
    }

    /// <summary>
    /// One hero id from a pool of running rarity weights, none of those already drawn; 0 when the roll lies beyond
    /// the pool's total. The weights are percentages and the roll runs 0 to 100, both ends included, so even a pool
    /// summing to 100 gives nobody on a roll of 100.
    /// </summary>
    public int GetRandomHero(List<SectionData.EnemyHeroData> drawn, int[] cumulative)
    {
        int roll = Random.Next(0, 101);
        var taken = drawn.Select(h => h.HeroId).ToHashSet();
        for (int i = 0; i < cumulative.Length; i++)
        {
            if (cumulative[i] <= roll) continue;
            var candidates = ConfigServices.Heroes.GetHeroIdsByRare(i + 1).Where(id => !taken.Contains(id)).ToList();
            if (candidates.Count == 0) candidates = ConfigServices.Heroes.GetAllEnableHeroIds().Where(id => !taken.Contains(id)).ToList();
            // Every enabled hero already drawn: the pool gives nobody rather than a hero twice.
            return candidates.Count == 0 ? 0 : candidates[Random.Next(candidates.Count)];
        }
        return 0;
    }

    /// <summary>A uniform integer of a range "min,max", both ends included.</summary>
    public static int GetRandomValue(string range)
    {
        var parts = range.Split(',');
        if (parts.Length != 2) throw new FormatException($"范围应为两个用\",\"分隔的整数，实际为 \"{range}\"");
        int a = Cell.ParseInt(parts[0].Trim(), "range"), b = Cell.ParseInt(parts[1].Trim(), "range");
        return Random.Next(Math.Min(a, b), Math.Max(a, b) + 1);
    }
}
