using Equipment;
using Quarry.Scripts.Combat;

namespace Game.Arena;

/// <summary>An arena opponent's battle data, as the arena hands it out for a challenge: the auto-battle fields it.</summary>
public sealed class PVPArenaEntity
{
    public List<HerosItem> heros = new();
    /// <summary>The pieces the line-up wears, matched on their <c>id</c> by <see cref="HerosItem.equipments"/>.</summary>
    public List<EquipmentData> equipments = new();
    /// <summary>The opponent's troop texts; the game reads none of them.</summary>
    public Soldiers soldiers = new();
    public int pvp_score, pvp_power;
    /// <summary>The opponent's player level; the player's heroes are built with it.</summary>
    public int playerLevel;
}
