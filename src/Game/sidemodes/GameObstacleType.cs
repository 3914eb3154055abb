namespace Game.Sidemodes;

/// <summary>How a level's obstacle works: it blocks lanes, turns the land, or is a field of its own.</summary>
public enum GameObstacleType
{
    Obstacle = 0,
    LandRotate = 1,
    ObstacleExclusive = 2,
}
