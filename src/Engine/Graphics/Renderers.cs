using System.Numerics;
using Engine.Rendering;
using Engine.Tweening;

namespace Engine.Graphics;

/// <summary>A sprite in the world, sized by its pixels per unit (or <see cref="Size"/>), placed by its pivot.</summary>
public sealed class SpriteRenderer : WorldRenderer, IColored
{
    public Sprite? Sprite { get; set; }
    public Color Color { get; set; } = Color.White;
    public bool FlipX { get; set; }
    public bool FlipY { get; set; }
    /// <summary>Size in world units instead of the sprite's own; with no sprite this draws a solid rectangle.</summary>
    public Vector2? Size { get; set; }
    /// <summary>Pivot (0..1 from the bottom-left) instead of the sprite's own.</summary>
    public Vector2? Pivot { get; set; }

    public Vector2 DrawSize => Size ?? Sprite?.SizeInUnits ?? Vector2.Zero;

    /// <summary>The four corners in world space: top-left, top-right, bottom-right, bottom-left (flips applied).</summary>
    public Vector2[] WorldCorners()
    {
        var size = DrawSize;
        var pivot = Pivot ?? Sprite?.Pivot ?? new Vector2(0.5f);
        float x0 = -pivot.X * size.X, x1 = x0 + size.X, y0 = -pivot.Y * size.Y, y1 = y0 + size.Y;
        // Flips mirror about the pivot, as a negative scale would.
        if (FlipX) (x0, x1) = (-x0, -x1);
        if (FlipY) (y0, y1) = (-y0, -y1);
        var m = Transform.LocalToWorld;
        return new[]
        {
            Vector2.Transform(new Vector2(x0, y1), m), Vector2.Transform(new Vector2(x1, y1), m),
            Vector2.Transform(new Vector2(x1, y0), m), Vector2.Transform(new Vector2(x0, y0), m),
        };
    }

    public override void Collect(DrawList list, Matrix3x2 worldToScreen)
    {
        if (Sprite == null && Size == null) return;
        var c = WorldCorners();
        list.AddQuad(Sprite, Vector2.Transform(c[0], worldToScreen), Vector2.Transform(c[1], worldToScreen),
            Vector2.Transform(c[2], worldToScreen), Vector2.Transform(c[3], worldToScreen), Color);
    }
}

/// <summary>A line through points (roads, aiming lines, range marks), in world units, optionally dashed.</summary>
public sealed class LineRenderer : WorldRenderer, IColored
{
    readonly List<Vector2> _points = new();
    readonly List<DrawVertex> _scratch = new();

    public Color Color { get; set; } = Color.White;
    /// <summary>Colour at the last point; null for one colour throughout.</summary>
    public Color? EndColor { get; set; }
    public float Width { get; set; } = 0.1f;
    /// <summary>True: points are world positions. False: they are in this object's local space.</summary>
    public bool UseWorldSpace { get; set; } = true;
    /// <summary>Joins the last point back to the first.</summary>
    public bool Loop { get; set; }
    public bool RoundCaps { get; set; } = true;
    /// <summary>Dash length in world units; 0 draws a solid line.</summary>
    public float DashLength { get; set; }
    public float GapLength { get; set; }
    /// <summary>Shifts the dash pattern along the line (animate it to make dashes crawl).</summary>
    public float DashOffset { get; set; }
    /// <summary>Length of a triangular head at the last point (drag and aiming arrows); 0 for none.</summary>
    public float ArrowHeadLength { get; set; }
    /// <summary>Width of the arrow head's base; 0 means three times the line width.</summary>
    public float ArrowHeadWidth { get; set; }

    public IReadOnlyList<Vector2> Points => _points;
    public int PositionCount => _points.Count;

    public void SetPositions(IEnumerable<Vector2> points) { _points.Clear(); _points.AddRange(points); }
    public void SetPositions(IEnumerable<Vector3> points) => SetPositions(points.Select(p => new Vector2(p.X, p.Y)));
    public void SetPosition(int index, Vector2 p)
    {
        if (index < 0) return;
        while (_points.Count <= index) _points.Add(_points.Count > 0 ? _points[^1] : p);
        _points[index] = p;
    }
    public void Clear() => _points.Clear();

    /// <summary>The triangles this line draws with <paramref name="worldToScreen"/> (screen pixels).</summary>
    public List<DrawVertex> BuildTriangles(Matrix3x2 worldToScreen)
    {
        var output = new List<DrawVertex>();
        BuildInto(worldToScreen, output);
        return output;
    }

    void BuildInto(Matrix3x2 worldToScreen, List<DrawVertex> output)
    {
        if (_points.Count < 2) return;
        var m = UseWorldSpace ? worldToScreen : Transform.LocalToWorld * worldToScreen;
        // Width is in world units either way; local points scale with the transform, so undo that for width.
        float unit = UseWorldSpace ? 1 : 1 / MathF.Max(1e-6f, MathF.Abs(Transform.LossyScale.X));
        float width = Width * unit;
        var end = EndColor ?? Color;
        IReadOnlyList<Vector2> points = _points;
        if (ArrowHeadLength > 0 && !Loop && AddArrowHead(ArrowHeadLength * unit, (ArrowHeadWidth > 0 ? ArrowHeadWidth : Width * 3) * unit, end, m, output) is { } shortened)
            points = shortened;
        if (DashLength <= 0)
        {
            PolylineMesh.Build(points, Loop, width, Color, end, RoundCaps, m, output);
            return;
        }
        var path = Loop ? points.Append(points[0]).ToList() : points;
        float total = 0;
        for (int i = 1; i < path.Count; i++) total += Vector2.Distance(path[i - 1], path[i]);
        foreach (var dash in PolylineMesh.Dashes(path, DashLength, GapLength, DashOffset))
        {
            // Each dash takes its colour from where it lies along the whole line.
            float startAt = DistanceAlong(path, dash[0]), len = 0;
            for (int i = 1; i < dash.Count; i++) len += Vector2.Distance(dash[i - 1], dash[i]);
            var c0 = total > 0 ? Color.Lerp(Color, end, startAt / total) : Color;
            var c1 = total > 0 ? Color.Lerp(Color, end, (startAt + len) / total) : Color;
            PolylineMesh.Build(dash, false, width, c0, c1, RoundCaps, m, output);
        }
    }

    /// <summary>Draws the head and returns the points with the line ending at its base (null when the line is too short).</summary>
    List<Vector2>? AddArrowHead(float length, float width, Color color, Matrix3x2 m, List<DrawVertex> output)
    {
        var tip = _points[^1];
        int i = _points.Count - 2;
        while (i >= 0 && Vector2.DistanceSquared(_points[i], tip) < 1e-10f) i--;
        if (i < 0) return null;
        var dir = Vector2.Normalize(tip - _points[i]);
        // Walk back along the line to the head's base so that the head sits on bends too.
        var pts = _points.Take(i + 2).ToList();
        float left = length;
        while (pts.Count >= 2)
        {
            float seg = Vector2.Distance(pts[^2], pts[^1]);
            if (seg > left) { pts[^1] = pts[^1] + Vector2.Normalize(pts[^2] - pts[^1]) * left; break; }
            left -= seg;
            pts.RemoveAt(pts.Count - 1);
        }
        var baseCentre = tip - dir * length;
        var n = new Vector2(-dir.Y, dir.X) * (width / 2);
        PolylineMesh.FillPolygon(new[] { tip, baseCentre + n, baseCentre - n }, color, m, output);
        return pts.Count >= 2 ? pts : new List<Vector2>();
    }

    static float DistanceAlong(IReadOnlyList<Vector2> path, Vector2 p)
    {
        float best = float.MaxValue, at = 0, result = 0;
        for (int i = 1; i < path.Count; i++)
        {
            var a = path[i - 1]; var b = path[i];
            var ab = b - a;
            float len = ab.Length();
            float t = len <= 0 ? 0 : Math.Clamp(Vector2.Dot(p - a, ab) / (len * len), 0, 1);
            float d = Vector2.DistanceSquared(p, a + ab * t);
            if (d < best - 1e-9f) { best = d; result = at + t * len; }
            at += len;
        }
        return result;
    }

    public override void Collect(DrawList list, Matrix3x2 worldToScreen)
    {
        _scratch.Clear();
        BuildInto(worldToScreen, _scratch);
        list.AddTriangles(null, _scratch);
    }
}

public enum ShapeKind { Circle, Rectangle, Polygon }

/// <summary>A filled and/or outlined circle, rectangle or polygon in this object's local space.</summary>
public sealed class ShapeRenderer : WorldRenderer, IColored
{
    readonly List<DrawVertex> _scratch = new();

    public ShapeKind Kind { get; set; } = ShapeKind.Circle;
    public Color Color { get; set; } = Color.White;
    public bool Filled { get; set; } = true;
    public Color OutlineColor { get; set; } = Color.Black;
    /// <summary>Outline width in world units; 0 for none.</summary>
    public float OutlineWidth { get; set; }
    public float Radius { get; set; } = 0.5f;
    /// <summary>Rectangle width and height, centred on the object.</summary>
    public Vector2 Size { get; set; } = Vector2.One;
    public List<Vector2> Points { get; } = new();
    /// <summary>Edges used to draw a circle.</summary>
    public int Segments { get; set; } = 64;

    public IReadOnlyList<Vector2> Outline() => Kind switch
    {
        ShapeKind.Circle => PolylineMesh.CirclePoints(Vector2.Zero, Radius, Segments),
        ShapeKind.Rectangle => new[]
        {
            new Vector2(-Size.X / 2, -Size.Y / 2), new Vector2(Size.X / 2, -Size.Y / 2),
            new Vector2(Size.X / 2, Size.Y / 2), new Vector2(-Size.X / 2, Size.Y / 2),
        },
        _ => Points,
    };

    public List<DrawVertex> BuildTriangles(Matrix3x2 worldToScreen)
    {
        var output = new List<DrawVertex>();
        BuildInto(worldToScreen, output);
        return output;
    }

    void BuildInto(Matrix3x2 worldToScreen, List<DrawVertex> output)
    {
        var m = Transform.LocalToWorld * worldToScreen;
        var outline = Outline();
        if (outline.Count < 3) return;
        if (Filled && Color.A > 0) PolylineMesh.FillPolygon(outline, Color, m, output);
        if (OutlineWidth > 0 && OutlineColor.A > 0)
        {
            float width = OutlineWidth / MathF.Max(1e-6f, MathF.Abs(Transform.LossyScale.X));
            PolylineMesh.Build(outline, true, width, OutlineColor, OutlineColor, false, m, output);
        }
    }

    public override void Collect(DrawList list, Matrix3x2 worldToScreen)
    {
        _scratch.Clear();
        BuildInto(worldToScreen, _scratch);
        list.AddTriangles(null, _scratch);
    }
}

/// <summary>A text label placed in the world (damage numbers, debug labels), drawn by the host's font.</summary>
public sealed class WorldText : WorldRenderer, IColored
{
    /// <summary>
    /// Measures text in pixels at a pixel size (text, size, bold); the window host sets the real font's measure.
    /// The default guesses: CJK characters one em wide, others a little over half.
    /// </summary>
    public static Func<string, float, bool, Vector2> Measure { get; set; } = EstimateSize;

    public string Text { get; set; } = "";
    /// <summary>Height of a line in world units.</summary>
    public float FontSize { get; set; } = 0.5f;
    public Color Color { get; set; } = Color.White;
    public bool Bold { get; set; }
    /// <summary>Which point of the text sits on the object: (0,0) top-left, (0.5,0.5) centre, (1,1) bottom-right.</summary>
    public Vector2 Anchor { get; set; } = new(0.5f, 0.5f);

    public static Vector2 EstimateSize(string text, float pixelSize, bool bold)
    {
        var lines = text.Split('\n');
        float widest = 0;
        foreach (var line in lines)
        {
            float w = 0;
            foreach (var ch in line) w += ch >= 0x2E80 ? 1f : ch == ' ' ? 0.3f : 0.56f;
            widest = MathF.Max(widest, w);
        }
        return new Vector2(widest * pixelSize * (bold ? 1.05f : 1), lines.Length * pixelSize * 1.2f);
    }

    public override void Collect(DrawList list, Matrix3x2 worldToScreen)
    {
        if (string.IsNullOrEmpty(Text)) return;
        var m = Transform.LocalToWorld * worldToScreen;
        var origin = Vector2.Transform(Vector2.Zero, m);
        float pixelsPerUnit = (Vector2.Transform(Vector2.UnitY, m) - origin).Length();
        float px = FontSize * pixelsPerUnit;
        if (px < 1) return;
        var size = Measure(Text, px, Bold);
        list.AddText(Text, px, origin - size * Anchor, Color, 0, Bold);
    }
}
