using UI.Hero;
using Assets.Scripts.Arena;
using Strategy.bonus;
using Row = System.Collections.Generic.IReadOnlyDictionary<string, string>;

namespace Game.Data;

public class HeroGrowthGiftData
{
    public int type, cost;
    public List<BonusResult> bonus;

    public HeroGrowthGiftData(Row row)
    {
        type = Cell.Int(row, "type");
        bonus = Cell.Bonuses(row, "reward");
        cost = Cell.Int(row, "cost") * 100;
    }
}
