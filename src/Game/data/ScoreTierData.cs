using UI.Hero;
using Assets.Scripts.Arena;
using Strategy.bonus;
using Row = System.Collections.Generic.IReadOnlyDictionary<string, string>;

namespace Game.Data;

/// <summary>A tier of the arena pass or of the battle pass: both tables have this form.</summary>
public abstract class ScoreTierData
{
    public int level, lowestScore, highestScore;
    public ArenaRewardItem freeReward, ADReward;

    protected ScoreTierData(Row row)
    {
        level = Cell.Int(row, "level");
        lowestScore = Cell.Int(row, "lowestScore");
        highestScore = Cell.Int(row, "highestScore");
        freeReward = Cell.Reward(row, "freeReward");
        ADReward = Cell.Reward(row, "ADReward");
    }
}
