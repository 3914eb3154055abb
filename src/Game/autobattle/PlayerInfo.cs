namespace Quarry.Scripts.Combat;

/// <summary>One side of an auto-battle: its group (0 the player, 1 the enemy) and its entries in deployment order.</summary>
public sealed class PlayerInfo
{
    public int group;
    public List<GridData> units = new();
}
