using UI.Hero;
using Assets.Scripts.Arena;
using Strategy.bonus;
using Row = System.Collections.Generic.IReadOnlyDictionary<string, string>;

namespace Game.Data;

/// <summary>One skill's cast modes for a computer camp, each with its chance (a fraction), in the cell's order.</summary>
public sealed class AIPercentData
{
    public readonly IReadOnlyList<float> percents;
    public readonly IReadOnlyList<int> modes;

    public AIPercentData(IReadOnlyList<float> percents, IReadOnlyList<int> modes)
    {
        this.percents = percents;
        this.modes = modes;
    }
}
