namespace Game.Sidemodes;

/// <summary>The three sides of a challenge battle.</summary>
public enum CountryType
{
    Human = 0,
    /// <summary>Computer side A, the level row's "_A" columns.</summary>
    Deity = 1,
    /// <summary>Computer side B, the level row's "_B" columns.</summary>
    Demon = 2,
}
