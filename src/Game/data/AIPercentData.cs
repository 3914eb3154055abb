using UI.Hero;
using Assets.Scripts.Arena;
using Strategy.bonus;
using Row = System.Collections.Generic.IReadOnlyDictionary<string, string>;

namespace Game.Data;

public class AIPercentData
{
    public List<float> percents = new();
    public List<int> modes = new();
}
