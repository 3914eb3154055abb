using System.Numerics;

namespace CityBattle;

/// <summary>A drag line from a selected building to the pointer; no points is hidden.</summary>
public sealed class CityDragLine
{
    public Vector3[] Points { get; private set; } = Array.Empty<Vector3>();
    public bool Shown => Points.Length >= 2;

    public void SetPoints(Vector3 a, Vector3 b) => Points = new[] { a, b };
    public void Hide() => Points = Array.Empty<Vector3>();
    public CityDragLine Copy() => new() { Points = (Vector3[])Points.Clone() };
}
