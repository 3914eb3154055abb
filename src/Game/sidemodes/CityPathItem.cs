namespace CityBattle;

/// <summary>
/// A found route between two buildings, kept as a record so a cache of routes has a shape to fill; the route search
/// hands back plain id lists and nothing stores one yet.
/// </summary>
public sealed record CityPathItem(int startID, int endID, List<CityBuild> cityBuilds);
