namespace Quarry.Scripts.Combat;

/// <summary>The sides of an auto-battle, as the units' <c>group</c> holds them.</summary>
public enum CharacterGroupDict { Player = 0, Enemy = 1 }
