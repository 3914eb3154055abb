/*
 * Turns simple shapes into coloured triangles collected in one vertex list. Boxes go through Rect,
 * and rectangles, segments and discs all end in Tri, which appends three vertices per triangle.
 * Shapes pile up in call order until Clear empties the list.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Game.Screens.Views;

/// <summary>Flat shapes as plain triangles for the side modes' fields seen from above, gathered for one draw call.</summary>
public sealed class FlatShapes
{
    public readonly List<DrawVertex> Vertices = new();

    public void Clear() => Vertices.Clear();

    public void Box(Vector2 c, float half, Color color) => Box(c, new Vector2(half), color);

    /// <summary>
    /// A centre of (5, 5) with half (2, 1) gives the rectangle from (3, 4), 4 wide and 2 high.
    /// </summary>
    public void Box(Vector2 c, Vector2 half, Color color) => Rect(c - half, half * 2, color);

    public void Rect(Vector2 topLeft, Vector2 size, Color color)
    {
        Vector2 a = topLeft, b = topLeft + new Vector2(size.X, 0), d = topLeft + size, e = topLeft + new Vector2(0, size.Y);
        Tri(a, b, d, color);
        Tri(a, d, e, color);
    }

    public void Segment(Vector2 from, Vector2 to, float width, Color color)
    {
        var d = to - from;
        // Segments shorter than about 0.001 are dropped, since normalizing a zero vector would
        // give NaN corners.
        if (d.LengthSquared() < 1e-6f) return;
        var n = Vector2.Normalize(new Vector2(-d.Y, d.X)) * width / 2;
        Tri(from - n, from + n, to + n, color);
        Tri(from - n, to + n, to - n, color);
    }

    public void Disc(Vector2 c, float r, Color color)
    {
        // Ten slices of 36 degrees, so a disc adds 30 vertices.
        const int n = 10;
        for (int i = 0; i < n; i++)
        {
            float a0 = i * MathF.Tau / n, a1 = (i + 1) * MathF.Tau / n;
            Tri(c, c + new Vector2(MathF.Cos(a0), MathF.Sin(a0)) * r, c + new Vector2(MathF.Cos(a1), MathF.Sin(a1)) * r, color);
        }
    }

    public void Tri(Vector2 a, Vector2 b, Vector2 c, Color color)
    {
        Vertices.Add(new DrawVertex(a, Vector2.Zero, color));
        Vertices.Add(new DrawVertex(b, Vector2.Zero, color));
        Vertices.Add(new DrawVertex(c, Vector2.Zero, color));
    }
}
