using UI.Hero;
using Assets.Scripts.Arena;
using Strategy.bonus;
using Row = System.Collections.Generic.IReadOnlyDictionary<string, string>;

namespace Game.Data;

/// <summary>One level of the battle pass ("战令奖励表.csv").</summary>
public class WarMakesDate : ScoreTierData
{
    /// <summary>
    /// Why the normal or the premium reward could not be read, else null. A bad reward text spoils that reward alone:
    /// the level still counts for the score, and the pass offers its other reward.
    /// </summary>
    public readonly string? freeFault, adFault;

    public WarMakesDate(Row row) : this(row, Fault(row, "freeReward"), Fault(row, "ADReward")) { }

    WarMakesDate(Row row, string? free, string? ad) : base(free == null && ad == null ? row : Blanked(row, free, ad))
    {
        freeFault = free;
        adFault = ad;
    }

    static string? Fault(Row row, string column)
    {
        try { _ = Cell.Reward(row, column); return null; }
        catch (ConfigCellException e) { return column + ": " + e.Message; }
    }

    /// <summary>The row with each bad reward read as nothing (no gold), so the level's scores still load.</summary>
    static Row Blanked(Row row, string? free, string? ad)
    {
        var copy = row.ToDictionary(p => p.Key, p => p.Value);
        if (free != null) copy["freeReward"] = "1,0";
        if (ad != null) copy["ADReward"] = "1,0";
        return copy;
    }
}
