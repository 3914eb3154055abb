using System.Globalization;
using System.Numerics;

namespace Engine.Graphics;

public enum IconKind
{
    Coin, Gem, Heart, Stamina, Sword, Shield, Flag, Castle, Tower, Tent, Soldier, Star, Check, Cross, Plus, Lock,
}

/// <summary>
/// The game's generated art: panels, buttons, badges, particles and icons drawn in code with anti-aliased edges,
/// gradients and outlines. Every result is cached by its parameters, so asking twice costs nothing.
/// Icons are designed on a 64-pixel grid and drawn at any size.
/// </summary>
public static class SpriteFactory
{
    static readonly Dictionary<string, Sprite> Cache = new();

    public static int CachedCount => Cache.Count;
    public static void ClearCache() => Cache.Clear();

    static Sprite Cached(string key, Func<Sprite> make)
    {
        if (Cache.TryGetValue(key, out var s)) return s;
        s = make();
        Cache[key] = s;
        return s;
    }

    static string Key(params object?[] parts) =>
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

    // ---- icons -----------------------------------------------------------------------------------------

    static readonly Color Gold = Color.FromBytes(255, 206, 74);
    static readonly Color Steel = Color.FromBytes(208, 216, 228);
    static readonly Color Wood = Color.FromBytes(150, 98, 52);
    static readonly Color Stone = Color.FromBytes(196, 189, 172);
    static readonly Color DefaultTeam = Color.FromBytes(66, 133, 244);

    /// <summary>
    /// An icon at <paramref name="size"/> pixels. <paramref name="tint"/> colours the part that shows whose it is
    /// (flags, roofs, a soldier's tunic) and defaults to the player's blue.
    /// </summary>
    public static Sprite Icon(IconKind kind, int size = 64, Color? tint = null)
    {
        size = Math.Clamp(size, 8, 1024);
        var team = tint ?? DefaultTeam;
        return Cached(Key("icon", kind, size, team), () =>
        {
            var c = new PixelCanvas(size, size);
            float k = size / 64f;
            // A soft contact shadow keeps icons readable on any background.
            DrawIcon(c, kind, k, team);
            return c.ToSprite($"icon_{kind}_{size}".ToLowerInvariant());
        });
    }

    static void DrawIcon(PixelCanvas c, IconKind kind, float k, Color team)
    {
        Vector2 V(float x, float y) => new(x, y);
        Sdf S(Sdf design) => Scale(design, k);
        float ow = 2.5f * k, top = 2 * k, bottom = 62 * k;
        switch (kind)
        {
            case IconKind.Coin:
            {
                var body = S(Shapes.Circle(V(32, 32), 28));
                c.Shadow(body, 2 * k, V(0, 1.5f * k), new Color(0, 0, 0, 0.35f));
                Shade(c, body, Gold, Color.FromBytes(122, 74, 10), ow, 4 * k, 60 * k);
                c.Stroke(S(Shapes.Circle(V(32, 32), 21)), 2f * k, Color.FromBytes(201, 138, 26, 220));
                var hole = S(Shapes.RoundedRect(V(25, 25), V(39, 39), 2));
                c.Fill(Shapes.Offset(hole, 1.5f * k), Color.FromBytes(150, 96, 14));
                c.FillVertical(hole, Color.FromBytes(110, 66, 8), Color.FromBytes(170, 112, 24), 25 * k, 39 * k);
                break;
            }
            case IconKind.Gem:
            {
                var pts = new[] { V(20, 12), V(44, 12), V(58, 26), V(32, 58), V(6, 26) };
                var body = S(Shapes.Polygon(pts));
                c.Shadow(body, 2 * k, V(0, 1.5f * k), new Color(0, 0, 0, 0.3f));
                Shade(c, body, Color.FromBytes(86, 204, 255), Color.FromBytes(13, 58, 112), ow, 12 * k, 58 * k, gloss: false);
                c.Fill(S(Shapes.Polygon(new[] { V(20, 12), V(44, 12), V(40, 26), V(24, 26) })), new Color(1, 1, 1, 0.45f));
                c.Fill(S(Shapes.Polygon(new[] { V(6, 26), V(24, 26), V(32, 58) })), new Color(1, 1, 1, 0.18f));
                c.Fill(S(Shapes.Polygon(new[] { V(58, 26), V(40, 26), V(32, 58) })), new Color(0, 0.1f, 0.3f, 0.25f));
                c.Stroke(S(Shapes.Polygon(new[] { V(6, 26), V(58, 26), V(32, 58) })), 1.2f * k, new Color(1, 1, 1, 0.35f));
                break;
            }
            case IconKind.Heart:
            {
                var pts = new Vector2[72];
                for (int i = 0; i < pts.Length; i++)
                {
                    float t = i * MathF.Tau / pts.Length;
                    float x = 16 * MathF.Pow(MathF.Sin(t), 3);
                    float y = 13 * MathF.Cos(t) - 5 * MathF.Cos(2 * t) - 2 * MathF.Cos(3 * t) - MathF.Cos(4 * t);
                    pts[i] = V(32 + x * 1.7f, 29 - y * 1.7f);
                }
                var body = S(Shapes.Polygon(pts));
                c.Shadow(body, 2 * k, V(0, 1.5f * k), new Color(0, 0, 0, 0.3f));
                Shade(c, body, Color.FromBytes(246, 72, 96), Color.FromBytes(110, 10, 26), ow, 6 * k, 58 * k);
                break;
            }
            case IconKind.Stamina:
            {
                var body = S(Shapes.Polygon(new[] { V(38, 3), V(12, 36), V(29, 36), V(22, 61), V(52, 24), V(35, 24), V(44, 3) }));
                c.Shadow(body, 2 * k, V(0, 1.5f * k), new Color(0, 0, 0, 0.3f));
                Shade(c, body, Color.FromBytes(255, 214, 64), Color.FromBytes(140, 70, 0), ow, 3 * k, 61 * k);
                break;
            }
            case IconKind.Sword:
            {
                Sdf R(Sdf s) => S(Rotate(s, V(32, 32), 45));
                var blade = R(Shapes.Polygon(new[] { V(32, 2), V(36.5f, 8), V(36.5f, 41), V(27.5f, 41), V(27.5f, 8) }));
                var guard = R(Shapes.RoundedRect(V(17, 40), V(47, 46), 2.5f));
                var grip = R(Shapes.Rect(V(29.5f, 46), V(34.5f, 56)));
                var pommel = R(Shapes.Circle(V(32, 58.5f), 3.8f));
                var all = Shapes.Union(blade, guard, grip, pommel);
                c.Shadow(all, 2 * k, V(0, 1.5f * k), new Color(0, 0, 0, 0.3f));
                c.Fill(Shapes.Offset(all, ow), Color.FromBytes(34, 38, 48));
                c.FillVertical(blade, Color.FromBytes(250, 252, 255), Color.FromBytes(150, 164, 186), 0, 44 * k);
                c.Fill(R(Shapes.Capsule(V(32, 9), V(32, 39), 0.7f)), new Color(0.45f, 0.5f, 0.6f, 0.7f));
                c.FillVertical(Shapes.Union(guard, pommel), Lighten(Gold, 0.2f), Darken(Gold, 0.3f), 20 * k, 62 * k);
                c.FillVertical(grip, Lighten(Wood, 0.1f), Darken(Wood, 0.3f), 30 * k, 60 * k);
                break;
            }
            case IconKind.Shield:
            {
                var pts = new List<Vector2> { V(32, 5), V(53, 11) };
                for (int i = 1; i <= 16; i++)
                {
                    float t = i / 16f;
                    pts.Add(V(53 - 21 * t * t, 11 + 20 * t + 29 * t * t));
                }
                for (int i = 15; i >= 1; i--)
                {
                    float t = i / 16f;
                    pts.Add(V(11 + 21 * t * t, 11 + 20 * t + 29 * t * t));
                }
                pts.Add(V(11, 11));
                var body = S(Shapes.Polygon(pts));
                c.Shadow(body, 2 * k, V(0, 1.5f * k), new Color(0, 0, 0, 0.3f));
                Shade(c, body, Gold, Color.FromBytes(90, 56, 8), ow, 5 * k, 61 * k, gloss: false);
                var inner = Shapes.Offset(body, -4.5f * k);
                c.FillVertical(inner, Lighten(team, 0.25f), Darken(team, 0.35f), 8 * k, 56 * k);
                c.Fill(S(Shapes.Polygon(Shapes.StarPoints(V(32, 28), 10, 4.5f))), new Color(1, 1, 1, 0.9f));
                Gloss(c, body, k);
                break;
            }
            case IconKind.Flag:
                DrawFlag(c, k, team, 14, 5, 60, 40, 28);
                break;
            case IconKind.Castle:
            {
                var towerL = Battlements(V(5, 18), V(21, 60), 3);
                var towerR = Battlements(V(43, 18), V(59, 60), 3);
                var keep = Battlements(V(17, 28), V(47, 60), 4);
                var body = S(Shapes.Union(towerL, towerR, keep));
                DrawFlag(c, k, team, 30, 3, 30, 16, 11);
                c.Shadow(body, 2 * k, V(0, 1.5f * k), new Color(0, 0, 0, 0.3f));
                Shade(c, body, Stone, Color.FromBytes(52, 46, 38), ow, 16 * k, 60 * k, gloss: false);
                var gate = S(Shapes.Union(Shapes.Rect(V(26, 46), V(38, 60)), Shapes.Circle(V(32, 46), 6)));
                c.FillVertical(gate, Color.FromBytes(40, 28, 20), Color.FromBytes(84, 58, 36), 40 * k, 60 * k);
                foreach (var x in new[] { 13f, 51f })
                    c.Fill(S(Shapes.Capsule(V(x, 32), V(x, 38), 1.6f)), Color.FromBytes(40, 34, 30));
                break;
            }
            case IconKind.Tower:
            {
                var body = S(Shapes.Union(
                    Shapes.Polygon(new[] { V(22, 24), V(42, 24), V(47, 60), V(17, 60) }),
                    Battlements(V(15, 16), V(49, 27), 4)));
                var roof = S(Shapes.Polygon(new[] { V(12, 16), V(52, 16), V(32, 1) }));
                var all = Shapes.Union(body, roof);
                c.Shadow(all, 2 * k, V(0, 1.5f * k), new Color(0, 0, 0, 0.3f));
                c.Fill(Shapes.Offset(all, ow), Color.FromBytes(52, 46, 38));
                c.FillVertical(body, Lighten(Stone, 0.15f), Darken(Stone, 0.3f), 16 * k, 60 * k);
                c.FillVertical(roof, Lighten(team, 0.25f), Darken(team, 0.3f), 1 * k, 16 * k);
                c.Fill(S(Shapes.Capsule(V(32, 34), V(32, 44), 2f)), Color.FromBytes(40, 34, 30));
                c.Fill(S(Shapes.Union(Shapes.Rect(V(27, 52), V(37, 60)), Shapes.Circle(V(32, 52), 5))), Color.FromBytes(60, 40, 26));
                break;
            }
            case IconKind.Tent:
            {
                var body = S(Shapes.Polygon(new[] { V(32, 6), V(60, 58), V(4, 58) }));
                c.Shadow(body, 2 * k, V(0, 1.5f * k), new Color(0, 0, 0, 0.3f));
                Shade(c, body, team, Darken(team, 0.6f), ow, 6 * k, 58 * k, gloss: false);
                c.Fill(S(Shapes.Polygon(new[] { V(32, 6), V(60, 58), V(32, 58) })), new Color(0, 0, 0, 0.18f));
                c.Fill(S(Shapes.Polygon(new[] { V(32, 26), V(42, 58), V(22, 58) })), Color.FromBytes(44, 30, 22));
                c.Fill(S(Shapes.Capsule(V(32, 2), V(32, 10), 1.5f)), Wood);
                break;
            }
            case IconKind.Soldier:
            {
                var spear = S(Shapes.Capsule(V(51, 8), V(51, 61), 1.6f));
                var tip = S(Shapes.Polygon(new[] { V(51, 1), V(55, 10), V(47, 10) }));
                var legs = S(Shapes.Union(Shapes.Capsule(V(27, 46), V(26, 58), 3.6f), Shapes.Capsule(V(37, 46), V(38, 58), 3.6f)));
                var body = S(Shapes.RoundedRect(V(20, 25), V(44, 48), 5));
                var arm = S(Shapes.Capsule(V(42, 30), V(50, 38), 3.2f));
                var head = S(Shapes.Circle(V(32, 16), 8));
                var helmet = S(Shapes.Intersect(Shapes.Circle(V(32, 15), 9.5f), Shapes.Rect(V(20, 2), V(44, 15))));
                var all = Shapes.Union(spear, tip, legs, body, arm, head, helmet);
                c.Shadow(all, 2 * k, V(0, 1.5f * k), new Color(0, 0, 0, 0.3f));
                c.Fill(Shapes.Offset(all, ow), Color.FromBytes(30, 30, 36));
                c.Fill(spear, Wood);
                c.FillVertical(tip, Color.White, Steel, 1 * k, 10 * k);
                c.FillVertical(legs, Color.FromBytes(80, 70, 64), Color.FromBytes(44, 38, 34), 46 * k, 61 * k);
                c.FillVertical(body, Lighten(team, 0.2f), Darken(team, 0.35f), 25 * k, 48 * k);
                c.Fill(S(Shapes.Rect(V(20, 40), V(44, 43))), Color.FromBytes(90, 60, 30));
                c.FillVertical(arm, Color.FromBytes(246, 206, 166), Color.FromBytes(214, 164, 122), 28 * k, 40 * k);
                c.FillVertical(head, Color.FromBytes(252, 214, 176), Color.FromBytes(220, 170, 128), 8 * k, 24 * k);
                c.FillVertical(helmet, Lighten(Steel, 0.1f), Darken(Steel, 0.35f), 5 * k, 15 * k);
                break;
            }
            case IconKind.Star:
            {
                var body = S(Shapes.Polygon(Shapes.StarPoints(V(32, 34), 29, 12.5f)));
                c.Shadow(body, 2 * k, V(0, 1.5f * k), new Color(0, 0, 0, 0.3f));
                Shade(c, body, Gold, Color.FromBytes(122, 74, 10), ow, 4 * k, 62 * k);
                break;
            }
            case IconKind.Check:
            {
                var body = S(Shapes.Union(Shapes.Capsule(V(12, 34), V(26, 48), 5.5f), Shapes.Capsule(V(26, 48), V(52, 16), 5.5f)));
                Shade(c, body, Color.FromBytes(92, 214, 92), Color.FromBytes(20, 80, 20), ow, 10 * k, 54 * k);
                break;
            }
            case IconKind.Cross:
            {
                var body = S(Shapes.Union(Shapes.Capsule(V(16, 16), V(48, 48), 5.5f), Shapes.Capsule(V(48, 16), V(16, 48), 5.5f)));
                Shade(c, body, Color.FromBytes(240, 84, 70), Color.FromBytes(100, 16, 10), ow, 10 * k, 54 * k);
                break;
            }
            case IconKind.Plus:
            {
                var body = S(Shapes.Union(Shapes.Capsule(V(32, 12), V(32, 52), 6), Shapes.Capsule(V(12, 32), V(52, 32), 6)));
                Shade(c, body, Color.FromBytes(92, 214, 92), Color.FromBytes(20, 80, 20), ow, 6 * k, 58 * k);
                break;
            }
            case IconKind.Lock:
            {
                var shackle = S(Shapes.Intersect(Shapes.Ring(V(32, 26), 12, 5.5f), Shapes.Rect(V(0, 0), V(64, 30))));
                var legs = S(Shapes.Union(Shapes.Rect(V(17.25f, 26), V(22.75f, 32)), Shapes.Rect(V(41.25f, 26), V(46.75f, 32))));
                var body = S(Shapes.RoundedRect(V(12, 30), V(52, 60), 5));
                var all = Shapes.Union(shackle, legs, body);
                c.Fill(Shapes.Offset(all, ow), Color.FromBytes(40, 36, 30));
                c.FillVertical(Shapes.Union(shackle, legs), Lighten(Steel, 0.1f), Darken(Steel, 0.4f), 10 * k, 32 * k);
                c.FillVertical(body, Lighten(Gold, 0.15f), Darken(Gold, 0.35f), 30 * k, 60 * k);
                c.Fill(S(Shapes.Union(Shapes.Circle(V(32, 42), 4), Shapes.Capsule(V(32, 42), V(32, 51), 1.8f))), Color.FromBytes(70, 44, 8));
                break;
            }
        }
    }

    /// <summary>A pole with a waving cloth to its right, on the 64-pixel grid.</summary>
    static void DrawFlag(PixelCanvas c, float k, Color team, float poleX, float poleTop, float poleBottom, float clothWidth, float clothHeight)
    {
        Sdf S(Sdf d) => Scale(d, k);
        var pole = S(Shapes.Capsule(new Vector2(poleX, poleTop), new Vector2(poleX, poleBottom), 2.2f));
        var knob = S(Shapes.Circle(new Vector2(poleX, poleTop), 3.2f));
        float x0 = poleX + 1.5f, y0 = poleTop + 2.5f, wave = clothHeight * 0.1f;
        var pts = new List<Vector2>();
        for (int i = 0; i <= 12; i++)
        {
            float t = i / 12f;
            pts.Add(new Vector2(x0 + clothWidth * t, y0 + MathF.Sin(t * MathF.Tau) * wave + t * wave));
        }
        for (int i = 12; i >= 0; i--)
        {
            float t = i / 12f;
            pts.Add(new Vector2(x0 + clothWidth * t, y0 + clothHeight + MathF.Sin(t * MathF.Tau) * wave + t * wave));
        }
        var cloth = S(Shapes.Polygon(pts));
        var all = Shapes.Union(pole, knob, cloth);
        c.Shadow(all, 2 * k, new Vector2(0, 1.5f * k), new Color(0, 0, 0, 0.3f));
        c.Fill(Shapes.Offset(all, 2.5f * k), Color.FromBytes(30, 30, 36));
        c.FillVertical(pole, Color.FromBytes(190, 140, 90), Color.FromBytes(110, 70, 36), poleTop * k, poleBottom * k);
        c.Fill(knob, Gold);
        c.FillVertical(cloth, Lighten(team, 0.25f), Darken(team, 0.3f), y0 * k, (y0 + clothHeight) * k);
        // The lower half of the cloth in shade reads as a fold.
        c.Fill(Shapes.Intersect(cloth, p => (y0 + clothHeight * 0.55f) * k - p.Y), new Color(0, 0, 0, 0.12f));
    }

    /// <summary>A block with square teeth along its top.</summary>
    static Sdf Battlements(Vector2 min, Vector2 max, int teeth)
    {
        float w = max.X - min.X, tooth = w / (teeth * 2 - 1), h = MathF.Max(3, tooth);
        var parts = new List<Sdf> { Shapes.Rect(new Vector2(min.X, min.Y + h), max) };
        for (int i = 0; i < teeth; i++)
        {
            float x = min.X + i * 2 * tooth;
            parts.Add(Shapes.Rect(new Vector2(x, min.Y), new Vector2(x + tooth, min.Y + h + 0.5f)));
        }
        return Shapes.Union(parts.ToArray());
    }

    // ---- shading helpers -------------------------------------------------------------------------------

    /// <summary>Outline, then a top-light gradient fill, then a glossy highlight on the upper part.</summary>
    static void Shade(PixelCanvas c, Sdf shape, Color baseColor, Color? outline, float outlineWidth, float y0, float y1, bool gloss = true)
    {
        if (outline is Color o && outlineWidth > 0) c.Fill(Shapes.Offset(shape, outlineWidth), o);
        c.FillVertical(shape, Lighten(baseColor, 0.3f), Darken(baseColor, 0.25f), y0, y1);
        if (gloss) Gloss(c, shape, (y1 - y0) / 60f);
    }

    static void Gloss(PixelCanvas c, Sdf shape, float k)
    {
        var inner = Shapes.Offset(shape, -3 * k);
        var top = Shapes.Intersect(inner, p => p.Y - (c.Height * 0.42f) - (p.X - c.Width / 2f) * 0.15f);
        c.FillVertical(top, new Color(1, 1, 1, 0.4f), new Color(1, 1, 1, 0.05f), 0, c.Height * 0.45f);
    }

    public static Color Lighten(Color c, float amount) => Color.Lerp(c, Color.White.WithAlpha(c.A), amount);
    public static Color Darken(Color c, float amount) => Color.Lerp(c, Color.Black.WithAlpha(c.A), amount);

    /// <summary>Evaluates a shape designed on a 64-pixel grid at a scale <paramref name="k"/>.</summary>
    static Sdf Scale(Sdf design, float k) => p => design(p / k) * k;

    static Sdf Rotate(Sdf s, Vector2 centre, float degrees)
    {
        float a = -degrees * Mathf.Deg2Rad, cos = MathF.Cos(a), sin = MathF.Sin(a);
        return p =>
        {
            var d = p - centre;
            return s(centre + new Vector2(d.X * cos - d.Y * sin, d.X * sin + d.Y * cos));
        };
    }
}
