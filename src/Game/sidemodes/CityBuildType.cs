namespace CityBattle;

/// <summary>Who holds a maze building; an empty square only carries routes.</summary>
public enum CityBuildType { Player = 0, Enemy = 1, Neutral = 2, Empty = 3 }
