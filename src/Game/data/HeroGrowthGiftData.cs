using UI.Hero;
using Assets.Scripts.Arena;
using Strategy.bonus;
using Row = System.Collections.Generic.IReadOnlyDictionary<string, string>;

namespace Game.Data;

public class HeroGrowthGiftData
{
    public int type, cost;
    public List<BonusResult> bonus;
    /// <summary>Why the price or rewards could not be read; null for a sound row.</summary>
    public readonly string? fault;

    public HeroGrowthGiftData(Row row)
    {
        type = Cell.Int(row, "type");
        // A bad price or reward text spoils this offer alone: the row is kept with its fault and the shop hides it.
        try { bonus = Cell.Bonuses(row, "reward"); }
        catch (ConfigCellException e) { bonus = new List<BonusResult>(); fault = "reward: " + e.Message; }
        try { cost = Saturating.Mul(Cell.Int(row, "cost"), 100); }
        catch (ConfigCellException e) { fault ??= "cost: " + e.Message; }
    }
}
