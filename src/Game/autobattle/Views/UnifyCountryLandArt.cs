using System.Numerics;
using Engine;
using Engine.Core;
using Engine.Graphics;

namespace Quarry.Scripts.Combat.Views;

/// <summary>
/// The chapter select's map of the land: the sea with the land's coast, and one region sprite per chapter (the land
/// split among the chapters' seats, with wavering borders). A region is opaque only inside itself, so its image
/// takes clicks there alone; its tint says whether the chapter is current, passed or closed.
/// </summary>
public static class UnifyCountryLandArt
{
    const int W = 360, H = 464;

    /// <summary>Where the chapters' seats lie, as shares of the map from its left-bottom corner, in chapter order.</summary>
    static readonly Vector2[] Seats =
    [
        new(0.52f, 0.56f), new(0.72f, 0.36f), new(0.24f, 0.58f), new(0.56f, 0.82f),
        new(0.44f, 0.17f), new(0.80f, 0.66f), new(0.20f, 0.28f), new(0.30f, 0.84f),
    ];

    public static int MaxChapters => Seats.Length;

    /// <summary>A chapter's seat as a share of the map, from the left-bottom corner.</summary>
    public static Vector2 Seat(int chapter) => Seats[Math.Clamp(chapter - 1, 0, Seats.Length - 1)];

    static float Coast(float u, float v)
    {
        // An irregular coast around the middle: the distance below 1 is land.
        float x = (u - 0.5f) / 0.46f, y = (v - 0.5f) / 0.45f;
        float a = MathF.Atan2(y, x);
        float r = 1 + 0.07f * MathF.Sin(3 * a + 0.6f) + 0.05f * MathF.Cos(5 * a + 1.3f) + 0.03f * MathF.Sin(9 * a);
        return MathF.Sqrt(x * x + y * y) / r;
    }

    static float Distance(Vector2 p, int seat) =>
        Vector2.Distance(p, Seats[seat]) + 0.018f * MathF.Sin(p.X * 31 + seat * 1.7f) * MathF.Cos(p.Y * 27 - seat);

    /// <summary>The chapter whose region holds the point (shares of the map), 0 at sea.</summary>
    public static int RegionAt(Vector2 p, int chapters)
    {
        if (Coast(p.X, p.Y) >= 1) return 0;
        int best = 0;
        for (int i = 1; i < chapters; i++) if (Distance(p, i) < Distance(p, best)) best = i;
        return best + 1;
    }

    /// <summary>The sea, the coast's sand and the land's shadow, under the regions.</summary>
    public static Sprite Sea() => SpriteFactory.Cached("一统天下海", () =>
    {
        var px = new byte[W * H * 4];
        for (int y = 0; y < H; y++)
            for (int x = 0; x < W; x++)
            {
                float u = (x + 0.5f) / W, v = 1 - (y + 0.5f) / H;
                float coast = Coast(u, v), shadow = Coast(u - 0.012f, v + 0.016f);
                var sea = Color.Lerp(Color.FromBytes(96, 160, 196), Color.FromBytes(58, 116, 164), v);
                float wave = MathF.Sin(u * 90 + MathF.Sin(v * 40) * 2) * MathF.Sin(v * 70);
                if (wave > 0.92f) sea = Color.Lerp(sea, Color.White, 0.35f);
                var c = coast < 1.035f ? Color.FromBytes(230, 212, 160) : shadow < 1.03f ? SpriteFactory.Darken(sea, 0.25f) : sea;
                int i = (y * W + x) * 4;
                px[i] = (byte)(c.R * 255); px[i + 1] = (byte)(c.G * 255); px[i + 2] = (byte)(c.B * 255); px[i + 3] = 255;
            }
        return new Sprite("一统天下海", W, H, px);
    });

    /// <summary>The region of a chapter among <paramref name="chapters"/>: light inside (tinted by the image), a dark border.</summary>
    public static Sprite Region(int chapter, int chapters) => SpriteFactory.Cached($"一统天下区域|{chapter}|{chapters}", () =>
    {
        var px = new byte[W * H * 4];
        var rng = new SeededRandom(chapter * 7 + 1);
        float grain = rng.Next(0, 100) / 100f;
        for (int y = 0; y < H; y++)
            for (int x = 0; x < W; x++)
            {
                var p = new Vector2((x + 0.5f) / W, 1 - (y + 0.5f) / H);
                if (RegionAt(p, chapters) != chapter) continue;
                // The border: near the coast or near another region.
                float edge = 1 - Coast(p.X, p.Y);
                bool border = edge < 0.02f;
                for (int i = 0; i < chapters && !border; i++)
                    if (i != chapter - 1 && Distance(p, i) - Distance(p, chapter - 1) < 0.008f) border = true;
                float shade = 0.86f + 0.14f * (0.5f + 0.5f * MathF.Sin(p.X * 40 + grain * 6) * MathF.Cos(p.Y * 36));
                var c = border ? Color.FromBytes(92, 66, 40) : new Color(shade, shade, shade, 1);
                int k = (y * W + x) * 4;
                px[k] = (byte)(c.R * 255); px[k + 1] = (byte)(c.G * 255); px[k + 2] = (byte)(c.B * 255); px[k + 3] = 255;
            }
        return new Sprite("一统天下区域" + chapter, W, H, px);
    });

    /// <summary>A bank of cloud that covers a closed chapter.</summary>
    public static Sprite Cloud() => SpriteFactory.Cached("一统天下云", () =>
    {
        var c = new Engine.Graphics.PixelCanvas(256, 160);
        var puffs = Engine.Graphics.Shapes.Union(
            Engine.Graphics.Shapes.Circle(new Vector2(70, 96), 48), Engine.Graphics.Shapes.Circle(new Vector2(128, 70), 60),
            Engine.Graphics.Shapes.Circle(new Vector2(190, 96), 46), Engine.Graphics.Shapes.RoundedRect(new Vector2(40, 96), new Vector2(220, 144), 24));
        c.Shadow(puffs, 6, new Vector2(0, 6), new Color(0.2f, 0.25f, 0.35f, 0.35f));
        c.FillVertical(puffs, Color.FromBytes(255, 255, 255), Color.FromBytes(210, 220, 234), 10, 144);
        c.Stroke(puffs, 3, Color.FromBytes(160, 172, 196));
        return c.ToSprite("云");
    });
}
