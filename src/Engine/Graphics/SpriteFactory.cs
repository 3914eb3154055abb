using System.Globalization;
using System.Numerics;

namespace Engine.Graphics;

/// <summary>
/// Art drawn in code: panels, buttons, badges, particles and simple shapes with anti-aliased edges,
/// gradients and outlines, plus the shading helpers a game's own icon kit builds on. Every result is
/// cached by its parameters, so asking twice costs nothing.
/// </summary>
public static class SpriteFactory
{
    static readonly Dictionary<string, Sprite> Cache = new();

    public static int CachedCount => Cache.Count;
    public static void ClearCache() => Cache.Clear();

    public static Sprite Cached(string key, Func<Sprite> make)
    {
        if (Cache.TryGetValue(key, out var s)) return s;
        s = make();
        Cache[key] = s;
        return s;
    }

    /// <summary>A cache key made of the parameters (floats and colours in a fixed form).</summary>
    public static string Key(params object?[] parts) =>
        string.Join("|", parts.Select(p => p switch
        {
            float f => f.ToString("0.###", CultureInfo.InvariantCulture),
            Color c => c.ToHex(true),
            null => "-",
            _ => p.ToString(),
        }));

    // ---- panels and buttons -------------------------------------------------------------------------

    /// <summary>
    /// A rounded rectangle with a vertical gradient and an optional border, with a matching nine-slice border
    /// so it stretches to any size without bending its corners. A soft top highlight when <paramref name="gloss"/> &gt; 0.
    /// </summary>
    public static Sprite RoundedRect(int width, int height, float radius, Color top, Color bottom,
        Color? border = null, float borderWidth = 0, float gloss = 0)
    {
        width = Math.Clamp(width, 2, 4096); height = Math.Clamp(height, 2, 4096);
        radius = Math.Clamp(radius, 0, MathF.Min(width, height) / 2f);
        borderWidth = border == null ? 0 : MathF.Max(0, borderWidth);
        return Cached(Key("rrect", width, height, radius, top, bottom, border, borderWidth, gloss), () =>
        {
            var c = new PixelCanvas(width, height);
            var outer = Shapes.RoundedRect(new Vector2(0.5f), new Vector2(width - 0.5f, height - 0.5f), radius);
            if (border is Color b && borderWidth > 0)
            {
                c.Fill(outer, b);
                var inner = Shapes.Offset(outer, -borderWidth);
                c.FillVertical(inner, top, bottom, borderWidth, height - borderWidth);
            }
            else c.FillVertical(outer, top, bottom, 0, height);
            if (gloss > 0)
            {
                var band = Shapes.Intersect(Shapes.Offset(outer, -borderWidth - 1),
                    Shapes.Rect(new Vector2(-1, -1), new Vector2(width + 1, height * 0.45f)));
                c.FillVertical(band, Color.White.WithAlpha(gloss), Color.White.WithAlpha(0), 0, height * 0.45f);
            }
            var s = c.ToSprite($"rrect_{width}x{height}");
            float edge = MathF.Ceiling(radius + borderWidth) + 1;
            s.Border = new Vector4(MathF.Min(edge, width / 2f), MathF.Min(edge, height / 2f), MathF.Min(edge, width / 2f), MathF.Min(edge, height / 2f));
            return s;
        });
    }

    /// <summary>The smallest nine-slice rounded rectangle for a radius: for panels and buttons of any size.</summary>
    public static Sprite Panel(float radius, Color top, Color bottom, Color? border = null, float borderWidth = 0, float gloss = 0)
    {
        int edge = (int)MathF.Ceiling(radius + borderWidth) + 1;
        // Tall enough that the gradient reads when the middle stretches.
        return RoundedRect(edge * 2 + 4, Math.Max(edge * 2 + 4, 48), radius, top, bottom, border, borderWidth, gloss);
    }

    public static Sprite Panel(float radius, Color fill, Color? border = null, float borderWidth = 0) =>
        Panel(radius, fill, fill, border, borderWidth);

    /// <summary>A blurred rounded rectangle to lay under panels; nine-sliced like them.</summary>
    public static Sprite SoftShadow(int width, int height, float radius, float blur, Color? color = null)
    {
        var col = color ?? new Color(0, 0, 0, 0.45f);
        blur = Math.Clamp(blur, 0.5f, 128);
        return Cached(Key("shadow", width, height, radius, blur, col), () =>
        {
            int pad = (int)MathF.Ceiling(blur * 2);
            int w = Math.Clamp(width, 2, 4096) + pad * 2, h = Math.Clamp(height, 2, 4096) + pad * 2;
            var c = new PixelCanvas(w, h);
            c.Shadow(Shapes.RoundedRect(new Vector2(pad), new Vector2(w - pad, h - pad), radius), blur, Vector2.Zero, col);
            var s = c.ToSprite($"shadow_{width}x{height}");
            float edge = MathF.Min(MathF.Ceiling(radius) + pad * 2 + 1, MathF.Min(w, h) / 2f);
            s.Border = new Vector4(edge);
            return s;
        });
    }

    // ---- round things ----------------------------------------------------------------------------------

    public static Sprite Circle(int diameter, Color fill, Color? border = null, float borderWidth = 0)
    {
        diameter = Math.Clamp(diameter, 2, 4096);
        return Cached(Key("circle", diameter, fill, border, borderWidth), () =>
        {
            var c = new PixelCanvas(diameter, diameter);
            float r = diameter / 2f;
            var shape = Shapes.Circle(new Vector2(r), r - 0.5f);
            if (border is Color b && borderWidth > 0)
            {
                c.Fill(shape, b);
                c.Fill(Shapes.Offset(shape, -borderWidth), fill);
            }
            else c.Fill(shape, fill);
            return c.ToSprite($"circle_{diameter}");
        });
    }

    /// <summary>A circle shaded from a lighter top to a darker bottom, with an outline: badges and buttons.</summary>
    public static Sprite Orb(int diameter, Color baseColor, Color? outline = null)
    {
        diameter = Math.Clamp(diameter, 4, 4096);
        return Cached(Key("orb", diameter, baseColor, outline), () =>
        {
            var c = new PixelCanvas(diameter, diameter);
            float k = diameter / 64f;
            var body = Scale(Shapes.Circle(new Vector2(32), 29), k);
            Shade(c, body, baseColor, outline ?? Darken(baseColor, 0.45f), 2.5f * k, 0, diameter);
            return c.ToSprite($"orb_{diameter}");
        });
    }

    public static Sprite Ring(int diameter, float thickness, Color color)
    {
        diameter = Math.Clamp(diameter, 2, 4096);
        thickness = Math.Clamp(thickness, 0.5f, diameter / 2f);
        return Cached(Key("ring", diameter, thickness, color), () =>
        {
            var c = new PixelCanvas(diameter, diameter);
            float r = diameter / 2f;
            c.Fill(Shapes.Ring(new Vector2(r), r - thickness / 2 - 0.5f, thickness), color);
            return c.ToSprite($"ring_{diameter}");
        });
    }

    /// <summary>A white dot fading smoothly to nothing at its rim: the default particle.</summary>
    public static Sprite SoftDot(int diameter = 32)
    {
        diameter = Math.Clamp(diameter, 2, 1024);
        return Cached(Key("softdot", diameter), () =>
        {
            var px = new byte[diameter * diameter * 4];
            float r = diameter / 2f;
            for (int y = 0; y < diameter; y++)
                for (int x = 0; x < diameter; x++)
                {
                    float d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(r)) / r;
                    float a = Math.Clamp(1 - d, 0, 1);
                    int i = (y * diameter + x) * 4;
                    px[i] = px[i + 1] = px[i + 2] = 255;
                    px[i + 3] = (byte)MathF.Round(a * a * (3 - 2 * a) * 255);
                }
            return new Sprite($"softdot_{diameter}", diameter, diameter, px);
        });
    }

    // ---- pointers and marks --------------------------------------------------------------------------

    /// <summary>A triangle pointing up (rotate the renderer for other directions).</summary>
    public static Sprite Triangle(int size, Color fill, Color? outline = null)
    {
        size = Math.Clamp(size, 4, 2048);
        return Cached(Key("tri", size, fill, outline), () =>
        {
            var c = new PixelCanvas(size, size);
            float k = size / 64f;
            var shape = Scale(Shapes.Polygon(new[] { new Vector2(32, 6), new Vector2(60, 56), new Vector2(4, 56) }), k);
            Shade(c, shape, fill, outline, 2.5f * k, 0, size);
            return c.ToSprite($"tri_{size}");
        });
    }

    /// <summary>An arrow pointing right (+x), its shaft half as thick as its head.</summary>
    public static Sprite Arrow(int width, int height, Color fill, Color? outline = null)
    {
        width = Math.Clamp(width, 8, 2048); height = Math.Clamp(height, 4, 2048);
        return Cached(Key("arrow", width, height, fill, outline), () =>
        {
            var c = new PixelCanvas(width, height);
            float ow = outline == null ? 0 : MathF.Max(1.5f, height / 24f);
            float m = ow + 1, h = height, headLen = MathF.Min(width * 0.45f, h * 0.9f);
            var pts = new[]
            {
                new Vector2(m, h * 0.32f), new Vector2(width - m - headLen, h * 0.32f), new Vector2(width - m - headLen, m),
                new Vector2(width - m, h / 2), new Vector2(width - m - headLen, h - m),
                new Vector2(width - m - headLen, h * 0.68f), new Vector2(m, h * 0.68f),
            };
            Shade(c, Shapes.Polygon(pts), fill, outline, ow, 0, height);
            return c.ToSprite($"arrow_{width}x{height}");
        });
    }

    public static Sprite Star(int size, Color fill, Color? outline = null, int points = 5)
    {
        size = Math.Clamp(size, 4, 2048);
        return Cached(Key("star", size, fill, outline, points), () =>
        {
            var c = new PixelCanvas(size, size);
            float k = size / 64f;
            var shape = Scale(Shapes.Polygon(Shapes.StarPoints(new Vector2(32, 34), 29, 12.5f, points)), k);
            Shade(c, shape, fill, outline ?? Darken(fill, 0.45f), 2.5f * k, 3 * k, 62 * k);
            return c.ToSprite($"star_{size}");
        });
    }

    // ---- shading helpers -------------------------------------------------------------------------------

    /// <summary>Outline, then a top-light gradient fill, then a glossy highlight on the upper part.</summary>
    public static void Shade(PixelCanvas c, Sdf shape, Color baseColor, Color? outline, float outlineWidth, float y0, float y1, bool gloss = true)
    {
        if (outline is Color o && outlineWidth > 0) c.Fill(Shapes.Offset(shape, outlineWidth), o);
        c.FillVertical(shape, Lighten(baseColor, 0.3f), Darken(baseColor, 0.25f), y0, y1);
        if (gloss) Gloss(c, shape, (y1 - y0) / 60f);
    }

    public static void Gloss(PixelCanvas c, Sdf shape, float k)
    {
        var inner = Shapes.Offset(shape, -3 * k);
        var top = Shapes.Intersect(inner, p => p.Y - (c.Height * 0.42f) - (p.X - c.Width / 2f) * 0.15f);
        c.FillVertical(top, new Color(1, 1, 1, 0.4f), new Color(1, 1, 1, 0.05f), 0, c.Height * 0.45f);
    }

    public static Color Lighten(Color c, float amount) => Color.Lerp(c, Color.White.WithAlpha(c.A), amount);
    public static Color Darken(Color c, float amount) => Color.Lerp(c, Color.Black.WithAlpha(c.A), amount);

    /// <summary>Evaluates a shape designed on a 64-pixel grid at a scale <paramref name="k"/>.</summary>
    public static Sdf Scale(Sdf design, float k) => p => design(p / k) * k;

    public static Sdf Rotate(Sdf s, Vector2 centre, float degrees)
    {
        float a = -degrees * Mathf.Deg2Rad, cos = MathF.Cos(a), sin = MathF.Sin(a);
        return p =>
        {
            var d = p - centre;
            return s(centre + new Vector2(d.X * cos - d.Y * sin, d.X * sin + d.Y * cos));
        };
    }
}
