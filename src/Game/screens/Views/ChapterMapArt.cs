using System.Numerics;
using Engine;
using Engine.Graphics;

namespace Game.Screens.Views;

/// <summary>
/// The chapter backgrounds, drawn in code until the map art exists: each chapter its own land (fields, frontier,
/// rivers, snow, scorched hills) with hills, woods and water, portrait, edge to edge.
/// </summary>
public static class ChapterMapArt
{
    public const string Prefix = "chapter_map_";
    const int W = 270, H = 480;

    readonly record struct Land(Color Top, Color Bottom, Color Hill, Color Wood, Color Water, int Seed);

    static readonly Land[] Lands =
    {
        new(Color.FromBytes(0x9C, 0xC8, 0x6A), Color.FromBytes(0x6E, 0xA8, 0x4A), Color.FromBytes(0x7E, 0x9A, 0x5A), Color.FromBytes(0x3E, 0x7A, 0x3A), Color.FromBytes(0x5E, 0xB4, 0xD8), 1),
        new(Color.FromBytes(0xD8, 0xC0, 0x86), Color.FromBytes(0xB8, 0x98, 0x5E), Color.FromBytes(0x9E, 0x82, 0x5C), Color.FromBytes(0x6E, 0x86, 0x44), Color.FromBytes(0x6A, 0xAE, 0xCC), 2),
        new(Color.FromBytes(0x8E, 0xC4, 0x8A), Color.FromBytes(0x5C, 0x9E, 0x6C), Color.FromBytes(0x6C, 0x8E, 0x66), Color.FromBytes(0x2E, 0x6E, 0x44), Color.FromBytes(0x3E, 0x9C, 0xD6), 3),
        new(Color.FromBytes(0xE8, 0xEE, 0xF2), Color.FromBytes(0xBC, 0xCC, 0xD8), Color.FromBytes(0x9C, 0xA8, 0xB8), Color.FromBytes(0x4E, 0x74, 0x6A), Color.FromBytes(0x7C, 0xB8, 0xDE), 4),
        new(Color.FromBytes(0xB4, 0x86, 0x66), Color.FromBytes(0x7E, 0x52, 0x3E), Color.FromBytes(0x6A, 0x46, 0x3A), Color.FromBytes(0x5A, 0x5E, 0x36), Color.FromBytes(0xD8, 0x6A, 0x3A), 5),
    };

    /// <summary>The background named <paramref name="name"/>, or null when no chapter map has that name.</summary>
    public static Sprite? Get(string name)
    {
        if (name.Length == 0) return Draw(0);
        if (!name.StartsWith(Prefix, StringComparison.Ordinal)
            || !int.TryParse(name.AsSpan(Prefix.Length), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var n)
            || n < 1 || n > Lands.Length) return null;
        return Draw(n - 1);
    }

    static Sprite Draw(int index) => SpriteFactory.Cached("chapter-map-" + index, () =>
    {
        var land = Lands[index];
        var c = new PixelCanvas(W, H);
        c.FillVertical(Shapes.Rect(new Vector2(-2, -2), new Vector2(W + 2, H + 2)), land.Top, land.Bottom, 0, H);
        var rng = new Engine.Core.SeededRandom(land.Seed * 7919);
        float R(float a, float b) => a + (float)rng.NextDouble() * (b - a);

        // Patches of lighter and darker ground.
        for (int i = 0; i < 26; i++)
        {
            var at = new Vector2(R(0, W), R(0, H));
            var tone = i % 2 == 0 ? SpriteFactory.Lighten(land.Bottom, 0.18f) : SpriteFactory.Darken(land.Top, 0.08f);
            c.Fill(Shapes.Ellipse(at, new Vector2(R(18, 46), R(10, 24))), tone.WithAlpha(0.55f), 6);
        }
        // A river winding across the land.
        float x = R(20, 60);
        var river = new List<Sdf>();
        for (float y = -10; y < H + 20; y += 24)
        {
            float nx = W * 0.5f + MathF.Sin(y / 70f + land.Seed) * W * 0.42f;
            river.Add(Shapes.Capsule(new Vector2(x, y), new Vector2(nx, y + 24), 9));
            x = nx;
        }
        var water = Shapes.Union(river.ToArray());
        c.Fill(Shapes.Offset(water, 4), SpriteFactory.Darken(land.Bottom, 0.15f).WithAlpha(0.5f), 3);
        c.Fill(water, land.Water, 1.5f);
        c.Fill(Shapes.Offset(water, -5), SpriteFactory.Lighten(land.Water, 0.3f).WithAlpha(0.5f), 3);
        // Hills along the bottom edge (the canvas runs top down: the peak is above the foot).
        for (int i = 0; i < 9; i++)
        {
            var at = new Vector2(R(-10, W + 10), R(H * 0.72f, H + 12));
            float w = R(30, 60), h = R(34, 70);
            var hill = Shapes.Polygon(new[] { new Vector2(at.X - w, at.Y), new Vector2(at.X, at.Y - h), new Vector2(at.X + w, at.Y) });
            c.Shadow(hill, 4, new Vector2(3, 3), new Color(0, 0, 0, 0.25f));
            c.FillVertical(hill, SpriteFactory.Lighten(land.Hill, 0.25f), SpriteFactory.Darken(land.Hill, 0.1f), at.Y - h, at.Y);
            var cap = Shapes.Polygon(new[] { new Vector2(at.X - w * 0.3f, at.Y - h * 0.7f), new Vector2(at.X, at.Y - h), new Vector2(at.X + w * 0.3f, at.Y - h * 0.7f) });
            c.Fill(cap, Color.White.WithAlpha(0.65f), 1);
        }
        // Woods: clusters of round crowns.
        for (int g = 0; g < 9; g++)
        {
            var centre = new Vector2(R(10, W - 10), R(10, H * 0.75f));
            for (int t = 0; t < 6; t++)
            {
                var p = centre + new Vector2(R(-18, 18), R(-12, 12));
                float r = R(5, 9);
                c.Fill(Shapes.Circle(p + new Vector2(1.5f, -2), r), new Color(0, 0, 0, 0.25f), 2);
                c.Fill(Shapes.Circle(p, r), land.Wood, 1);
                c.Fill(Shapes.Circle(p + new Vector2(-r * 0.3f, r * 0.3f), r * 0.45f), SpriteFactory.Lighten(land.Wood, 0.3f).WithAlpha(0.7f), 1.5f);
            }
        }
        // A soft vignette keeps the points readable at the edges.
        c.Fill(Shapes.Subtract(Shapes.Rect(new Vector2(-4, -4), new Vector2(W + 4, H + 4)), Shapes.RoundedRect(new Vector2(8, 8), new Vector2(W - 8, H - 8), 30)),
            new Color(0.1f, 0.07f, 0.04f, 0.35f), 18);
        return c.ToSprite("chapter-map-" + index);
    });

    /// <summary>
    /// Where the <paramref name="i"/>-th of <paramref name="count"/> points sits: a road snaking up the map,
    /// three points to a row, each row running the other way.
    /// </summary>
    public static Vector2 PointAt(int i, int count, float bottom = -320, float top = 380)
    {
        const int PerRow = 3;
        int rows = Math.Max(1, (count + PerRow - 1) / PerRow);
        int row = i / PerRow, col = i % PerRow;
        if (row % 2 == 1) col = PerRow - 1 - col;
        float rowGap = rows == 1 ? 0 : (top - bottom) / (rows - 1);
        // Each row climbs a little along its run so the road reads as one line; no more than that, as the climb brings
        // a row's last point that much nearer the next row's first, the one above it at the turn.
        float climb = rowGap * 0.14f * (row % 2 == 0 ? col : PerRow - 1 - col) / (PerRow - 1);
        return new Vector2(-270 + col * 270, bottom + row * rowGap + climb);
    }
}
