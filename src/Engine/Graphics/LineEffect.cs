using System.Numerics;
using Engine.Rendering;

namespace Engine.Graphics;

/// <summary>
/// A line effect from the object to a point, drawn as an arrow (a drag line): set its end point, or clear it.
/// World points are 3D; <see cref="TopDown"/> draws the x/z plane seen from above, else x/y.
/// </summary>
public sealed class LineEffect : WorldRenderer
{
    Vector3? _end;

    public Color Color { get; set; } = Color.White;
    public Color OutlineColor { get; set; } = new(0, 0, 0, 0.6f);
    public float Width { get; set; } = 1f;
    public float HeadLength { get; set; } = 3f;
    public float HeadWidth { get; set; } = 3f;
    public bool TopDown { get; set; } = true;
    /// <summary>Where the line starts; the object's position unless set.</summary>
    public Vector3? From { get; set; }

    public bool IsShown => _end.HasValue;
    public Vector3? EndPoint => _end;
    public Vector3 StartPoint => From ?? Transform.Position;

    public void SetEnd(Vector3 end) => _end = end;
    public void Clear() => _end = null;

    Vector2 Flat(Vector3 p) => TopDown ? new Vector2(p.X, p.Z) : new Vector2(p.X, p.Y);

    public override void Collect(DrawList list, Matrix3x2 worldToScreen)
    {
        if (_end is not { } end) return;
        var a = Flat(StartPoint);
        var b = Flat(end);
        var d = b - a;
        float len = d.Length();
        if (len < 1e-4f) return;
        var dir = d / len;
        var n = new Vector2(-dir.Y, dir.X);
        float head = MathF.Min(HeadLength, len);
        var neck = b - dir * head;
        Quad(list, worldToScreen, a, neck, Width / 2 + 0.3f, OutlineColor);
        Tri(list, worldToScreen, neck + n * (HeadWidth / 2 + 0.4f), b + dir * 0.5f, neck - n * (HeadWidth / 2 + 0.4f), OutlineColor);
        Quad(list, worldToScreen, a, neck, Width / 2, Color);
        Tri(list, worldToScreen, neck + n * HeadWidth / 2, b, neck - n * HeadWidth / 2, Color);
    }

    static void Quad(DrawList list, Matrix3x2 m, Vector2 a, Vector2 b, float half, Color c)
    {
        var dir = Vector2.Normalize(b - a);
        var n = new Vector2(-dir.Y, dir.X) * half;
        list.AddQuad(null, Vector2.Transform(a + n, m), Vector2.Transform(b + n, m), Vector2.Transform(b - n, m), Vector2.Transform(a - n, m), c);
    }

    static void Tri(DrawList list, Matrix3x2 m, Vector2 a, Vector2 b, Vector2 c, Color color)
    {
        list.AddTriangles(null, new[]
        {
            new DrawVertex(Vector2.Transform(a, m), Vector2.Zero, color),
            new DrawVertex(Vector2.Transform(b, m), Vector2.Zero, color),
            new DrawVertex(Vector2.Transform(c, m), Vector2.Zero, color),
        });
    }
}
