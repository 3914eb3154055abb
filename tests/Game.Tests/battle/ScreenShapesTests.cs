using System.Numerics;
using Engine;
using Engine.Rendering;
using Game.Battle.Views;

namespace Game.Tests.Battle;

/// <summary>The battle's shapes are cut into triangles that cover their outline once: no gap, no pixel twice.</summary>
public class ScreenShapesTests
{
    static float Area(Vector2 a, Vector2 b, Vector2 c) => MathF.Abs((b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y)) / 2;

    [Theory]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(7)]
    [InlineData(16)]
    [InlineData(20)]
    [InlineData(28)]
    [InlineData(40)]
    [InlineData(70)] // more corners than fit the stack
    public void A_convex_outline_becomes_its_corners_cut_into_n_minus_2_triangles_of_its_own_area(int n)
    {
        var outline = Enumerable.Range(0, n).Select(i => new Vector2(50 + 30 * MathF.Cos(MathF.Tau * i / n), 40 + 20 * MathF.Sin(MathF.Tau * i / n))).ToArray();
        float polygon = 0;
        for (int i = 1; i + 1 < n; i++) polygon += Area(outline[0], outline[i], outline[i + 1]);
        var v = new List<DrawVertex>();
        ScreenShapes.Convex(v, outline, Color.White);

        Assert.Equal(3 * (n - 2), v.Count);
        Assert.All(v, x => Assert.Contains(x.Position, outline));
        float sum = 0;
        for (int i = 0; i < v.Count; i += 3)
        {
            float a = Area(v[i].Position, v[i + 1].Position, v[i + 2].Position);
            Assert.True(a > 0, "no triangle without area");
            sum += a;
        }
        // Every triangle lies inside the convex outline: a larger sum is an overlap, a smaller one a gap.
        Assert.Equal(polygon, sum, polygon * 1e-4f);
    }

    [Fact]
    public void Shapes_with_fewer_than_three_corners_draw_nothing()
    {
        var v = new List<DrawVertex>();
        ScreenShapes.Convex(v, new[] { Vector2.Zero, Vector2.One }, Color.White);
        var shapes = new ScreenShapes();
        shapes.Circle(Vector2.Zero, 5, Color.White, 2);
        Assert.Empty(v);
        Assert.Empty(shapes.V);
    }
}
