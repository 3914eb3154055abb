using System.Numerics;

namespace Engine.Graphics;

/// <summary>A signed distance in pixels from a point to a shape's edge: negative inside.</summary>
public delegate float Sdf(Vector2 p);

/// <summary>
/// A small software painter for generated art: shapes given as signed distance functions are filled with
/// anti-aliased edges (one pixel of coverage falloff), gradients, outlines and soft shadows.
/// Works in premultiplied colour; <see cref="ToSprite"/> hands out ordinary RGBA.
/// </summary>
public sealed class PixelCanvas
{
    readonly float[] _px; // premultiplied r, g, b, a
    public int Width { get; }
    public int Height { get; }

    public PixelCanvas(int width, int height)
    {
        if (width <= 0 || height <= 0 || width > 4096 || height > 4096) throw new ArgumentOutOfRangeException(nameof(width), "画布尺寸不合理");
        Width = width; Height = height;
        _px = new float[width * height * 4];
    }

    /// <summary>Fills a shape with a colour that may depend on the pixel (gradients).</summary>
    public void Fill(Sdf shape, Func<Vector2, Color> paint, float softness = 1f)
    {
        softness = MathF.Max(0.01f, softness);
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                float d = shape(p);
                float cover = Math.Clamp(0.5f - d / softness, 0, 1);
                if (cover <= 0) continue;
                Blend(x, y, paint(p), cover);
            }
    }

    public void Fill(Sdf shape, Color color, float softness = 1f) => Fill(shape, _ => color, softness);

    /// <summary>Fills with a vertical gradient from <paramref name="top"/> at row <paramref name="y0"/> to <paramref name="bottom"/> at <paramref name="y1"/>.</summary>
    public void FillVertical(Sdf shape, Color top, Color bottom, float y0, float y1) =>
        Fill(shape, p => Color.Lerp(top, bottom, (p.Y - y0) / MathF.Max(1e-3f, y1 - y0)));

    /// <summary>Draws the shape's edge as a line of <paramref name="width"/> pixels centred on it.</summary>
    public void Stroke(Sdf shape, float width, Color color) =>
        Fill(p => MathF.Abs(shape(p)) - width / 2, color);

    /// <summary>A blurred copy of the shape behind it (drop shadow or glow).</summary>
    public void Shadow(Sdf shape, float blur, Vector2 offset, Color color)
    {
        blur = MathF.Max(0.5f, blur);
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                float d = shape(new Vector2(x + 0.5f, y + 0.5f) - offset);
                float t = Math.Clamp(0.5f - d / (2 * blur), 0, 1);
                float cover = t * t * (3 - 2 * t);
                if (cover > 0) Blend(x, y, color, cover);
            }
    }

    void Blend(int x, int y, Color c, float cover)
    {
        int i = (y * Width + x) * 4;
        float a = Math.Clamp(c.A, 0, 1) * cover;
        float k = 1 - a;
        _px[i] = Math.Clamp(c.R, 0, 1) * a + _px[i] * k;
        _px[i + 1] = Math.Clamp(c.G, 0, 1) * a + _px[i + 1] * k;
        _px[i + 2] = Math.Clamp(c.B, 0, 1) * a + _px[i + 2] * k;
        _px[i + 3] = a + _px[i + 3] * k;
    }

    public Color GetPixel(int x, int y)
    {
        int i = (y * Width + x) * 4;
        float a = _px[i + 3];
        return a <= 0 ? Color.Clear : new Color(_px[i] / a, _px[i + 1] / a, _px[i + 2] / a, a);
    }

    public byte[] ToRgba()
    {
        var bytes = new byte[Width * Height * 4];
        for (int i = 0; i < bytes.Length; i += 4)
        {
            float a = _px[i + 3];
            if (a <= 0) continue;
            bytes[i] = (byte)MathF.Round(Math.Clamp(_px[i] / a, 0, 1) * 255);
            bytes[i + 1] = (byte)MathF.Round(Math.Clamp(_px[i + 1] / a, 0, 1) * 255);
            bytes[i + 2] = (byte)MathF.Round(Math.Clamp(_px[i + 2] / a, 0, 1) * 255);
            bytes[i + 3] = (byte)MathF.Round(Math.Clamp(a, 0, 1) * 255);
        }
        return bytes;
    }

    public Sprite ToSprite(string name) => new(name, Width, Height, ToRgba());
}

/// <summary>Signed distance shapes in pixel coordinates (y down) and ways to combine them.</summary>
public static class Shapes
{
    public static Sdf Circle(Vector2 c, float r) => p => Vector2.Distance(p, c) - r;

    public static Sdf Ring(Vector2 c, float r, float thickness) => p => MathF.Abs(Vector2.Distance(p, c) - r) - thickness / 2;

    public static Sdf Ellipse(Vector2 c, Vector2 radii) => p =>
    {
        // Scaled-circle approximation: exact on the axes, close enough elsewhere for icons.
        var q = (p - c) / radii;
        float len = q.Length();
        return (len - 1) * MathF.Min(radii.X, radii.Y);
    };

    /// <summary>A rectangle from <paramref name="min"/> to <paramref name="max"/> with corner radius <paramref name="r"/>.</summary>
    public static Sdf RoundedRect(Vector2 min, Vector2 max, float r)
    {
        var c = (min + max) / 2;
        var half = (max - min) / 2;
        r = Math.Clamp(r, 0, MathF.Min(half.X, half.Y));
        return p =>
        {
            var q = Vector2.Abs(p - c) - half + new Vector2(r);
            return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - r;
        };
    }

    public static Sdf Rect(Vector2 min, Vector2 max) => RoundedRect(min, max, 0);

    /// <summary>A thick line from a to b with round ends.</summary>
    public static Sdf Capsule(Vector2 a, Vector2 b, float radius) => p => SegmentDistance(p, a, b) - radius;

    /// <summary>Any simple polygon (either winding), by even-odd rule.</summary>
    public static Sdf Polygon(IReadOnlyList<Vector2> pts)
    {
        var v = pts.ToArray();
        if (v.Length < 3) throw new ArgumentException("多边形至少需要 3 个点");
        return p =>
        {
            float d = float.MaxValue;
            bool inside = false;
            for (int i = 0, j = v.Length - 1; i < v.Length; j = i++)
            {
                d = MathF.Min(d, SegmentDistance(p, v[j], v[i]));
                if ((v[i].Y > p.Y) != (v[j].Y > p.Y) && p.X < (v[j].X - v[i].X) * (p.Y - v[i].Y) / (v[j].Y - v[i].Y) + v[i].X)
                    inside = !inside;
            }
            return inside ? -d : d;
        };
    }

    /// <summary>A star with <paramref name="points"/> tips, the first pointing up.</summary>
    public static Vector2[] StarPoints(Vector2 c, float outer, float inner, int points = 5)
    {
        points = Math.Max(3, points);
        var list = new Vector2[points * 2];
        for (int i = 0; i < points * 2; i++)
        {
            float a = -MathF.PI / 2 + i * MathF.PI / points;
            float r = (i & 1) == 0 ? outer : inner;
            list[i] = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
        }
        return list;
    }

    /// <summary>A regular polygon with a vertex straight up.</summary>
    public static Vector2[] RegularPoints(Vector2 c, float r, int sides, float rotationDegrees = 0)
    {
        var list = new Vector2[Math.Max(3, sides)];
        for (int i = 0; i < list.Length; i++)
        {
            float a = -MathF.PI / 2 + (rotationDegrees * Mathf.Deg2Rad) + i * MathF.Tau / list.Length;
            list[i] = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
        }
        return list;
    }

    public static Sdf Union(params Sdf[] shapes) => p =>
    {
        float d = float.MaxValue;
        foreach (var s in shapes) d = MathF.Min(d, s(p));
        return d;
    };

    /// <summary>A minus b.</summary>
    public static Sdf Subtract(Sdf a, Sdf b) => p => MathF.Max(a(p), -b(p));
    public static Sdf Intersect(Sdf a, Sdf b) => p => MathF.Max(a(p), b(p));
    /// <summary>Grows (positive) or shrinks (negative) a shape by pixels: outlines are a grown copy drawn first.</summary>
    public static Sdf Offset(Sdf a, float by) => p => a(p) - by;

    static float SegmentDistance(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        float t = len2 <= 0 ? 0 : Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0, 1);
        return Vector2.Distance(p, a + ab * t);
    }
}
