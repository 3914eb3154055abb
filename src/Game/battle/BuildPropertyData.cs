namespace Game.Battle;

/// <summary>A building's own bonus of its kind and camp: a barracks' faster growth, a turret's attack.</summary>
public record struct BuildPropertyData(float Value1);
