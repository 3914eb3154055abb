namespace Game.Sidemodes;

/// <summary>The kind of pickup an obstacle shows on a lane while soldiers are sent.</summary>
public enum Buff
{
    ArrowRain = 0,
    Bomb = 1,
    Ice = 2,
}
