using Tessra.Scripts.Framework.GridSystem;

namespace ClashCombat;

/// <summary>The eight neighbours of a grid cell and none, each with its step (x east, y north).</summary>
public sealed class GridDirection
{
    public static readonly GridDirection None = new(0, 0);
    public static readonly GridDirection North = new(0, 1);
    public static readonly GridDirection South = new(0, -1);
    public static readonly GridDirection East = new(1, 0);
    public static readonly GridDirection West = new(-1, 0);
    public static readonly GridDirection EastNorth = new(1, 1);
    public static readonly GridDirection WestNorth = new(-1, 1);
    public static readonly GridDirection EastSouth = new(1, -1);
    public static readonly GridDirection WestSouth = new(-1, -1);

    public static readonly IReadOnlyList<GridDirection> CardinalDirections = [North, East, South, West];
    /// <summary>Clockwise from north.</summary>
    public static readonly IReadOnlyList<GridDirection> CardinalAndIntercardinalDirections =
        [North, EastNorth, East, EastSouth, South, WestSouth, West, WestNorth];
    public static readonly IReadOnlyList<GridDirection> AllDirections = [None, .. CardinalAndIntercardinalDirections];

    public GridCoord Vector { get; }

    public GridDirection(int x, int y) => Vector = new GridCoord(x, y);

    public static implicit operator GridCoord(GridDirection direction) => direction.Vector;

    /// <summary>The neighbour with this step; none for any other, (0, 0) included.</summary>
    public static GridDirection? GetDirectionFromV2I(GridCoord vector)
    {
        foreach (var d in CardinalAndIntercardinalDirections)
            if (d.Vector == vector) return d;
        return null;
    }

    public override string ToString() => $"({Vector.x}, {Vector.y})";
}

/// <summary>A grid and whether it is taken.</summary>
public sealed class GridSystemDate
{
    public bool UsedFlag;
    public GridSystem? GridSystem;
}
