using Assets.Scripts.Arena;
using Game.Data;

namespace Assets.Scripts.RandomName;

/// <summary>The same row as the registry's names.</summary>
public class RandomNameData : Game.Data.RandomNameData
{
    public RandomNameData(IReadOnlyDictionary<string, string> row) : base(row) { }
}
