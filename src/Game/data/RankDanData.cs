/*
 * Holds the row of one arena rank, with its name, score and war-power bounds and rewards, read
 * once when built.
 */
using UI.Hero;
using Assets.Scripts.Arena;
using Strategy.bonus;
using Row = System.Collections.Generic.IReadOnlyDictionary<string, string>;

namespace Game.Data;

public class RankDanData
{
    public RankDan RankDan;
    public string rankName;
    public int lowestScore, highestScore, lowestWarpower, highestWarpower;
    public List<ArenaRewardItem> rankWard;

    public RankDanData(Row row)
    {
        // The limits run from 0 to 最强王者, so a rank numbered above it would need the upper one
        // raised.
        RankDan = Cell.Enum<RankDan>(row, "rank", 0, (int)RankDan.最强王者, RankDanNames.ByName);
        rankName = Cell.Text(row, "rankName");
        lowestScore = Cell.Int(row, "lowestScore");
        highestScore = Cell.Int(row, "highestScore");
        lowestWarpower = Cell.Int(row, "lowestWarpower");
        highestWarpower = Cell.Int(row, "highestWarpower");
        rankWard = Cell.Rewards(row, "rankWard");
    }
}
