/*
 * Holds one table row that ties an AI type number to a list of attack weights, both read once in
 * the constructor.
 */
using UI.Hero;
using Assets.Scripts.Arena;
using Strategy.bonus;
using Row = System.Collections.Generic.IReadOnlyDictionary<string, string>;

namespace Game.Data;

public sealed class AIAttackWeightData
{
    public readonly int AItype;
    public readonly IReadOnlyList<float> attackPercent;

    public AIAttackWeightData(Row row)
    {
        AItype = Cell.Int(row, "AItype");
        attackPercent = Cell.Fractions(row, "Weight");
    }
}
