using Tessra.Scripts.Framework.GameData.DataModel;

namespace Quarry.Scripts.GameData;

/// <summary>A unit level-up row with its troop count and combat power.</summary>
public class QuarryUpLevelData : UpLevelData
{
    public int soldierCount;
    public int ce;
}
