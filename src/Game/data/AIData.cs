/*
 * Holds one AI level's chances per behaviour, read from a table row, and offers running totals
 * over such lists. The constructor fills a private dictionary that callers see only through a
 * read-only view. GetCumulative stands apart from the instance and works on the list it is given.
 */
using UI.Hero;
using Assets.Scripts.Arena;
using Strategy.bonus;
using Row = System.Collections.Generic.IReadOnlyDictionary<string, string>;

namespace Game.Data;

public sealed class AIData
{
    public readonly int AILevel;
    readonly Dictionary<EnemyAIBehavior, IReadOnlyList<float>> _percents = new();
    public IReadOnlyDictionary<EnemyAIBehavior, IReadOnlyList<float>> aiPercentDict => _percents;

    /// <summary>One column per behaviour, named as the behaviour, in its numeric order.</summary>
    static readonly string[] BehaviourColumns = { "Idle", "Rescue", "Dispatch", "Upgrade", "Attack1", "Attack2", "UpgradeProbabilityUp" };

    public AIData(Row row)
    {
        AILevel = Cell.Int(row, "typeid");
        // The column's index is cast to the enum, so the order of the names must match its numeric
        // values.
        for (int b = 0; b < BehaviourColumns.Length; b++) _percents[(EnemyAIBehavior)b] = Cell.Fractions(row, BehaviourColumns[b]);
    }

    public static List<float> GetCumulative(IReadOnlyList<float> values)
    {
        var sums = new List<float>(values.Count);
        float sum = 0;
        foreach (var v in values) sums.Add(sum += v);
        return sums;
    }

    /// <summary>
    /// Each entry is the sum up to and including its place: 1, 2, 3 gives 1, 3, 6. An empty list
    /// gives an empty one.
    /// </summary>
    public static List<int> GetCumulative(IReadOnlyList<int> values)
    {
        var sums = new List<int>(values.Count);
        int sum = 0;
        foreach (var v in values) sums.Add(sum += v);
        return sums;
    }
}
