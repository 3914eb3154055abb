/*
 * Draws in code the sprites from which UnifyCountryMapArt builds a chapter map. Each public method
 * gives SpriteFactory.Cached a key and a drawing function, and methods with an argument add it to
 * the key so that variants don't share a picture. Apart from the ground, which is computed pixel
 * by pixel, and two stock icons, the pictures are painted back to front on a PixelCanvas whose y
 * grows downward, so the order of the calls decides what covers what. Random placement runs on
 * fixed seeds, which keeps a picture the same from run to run.
 */
using System.Numerics;
using Engine;
using Engine.Core;
using Engine.Graphics;
using Game.Ui.Art;

namespace Quarry.Scripts.Combat.Views;

/// <summary>The campaign maps' drawn art: the ground of each terrain, the scenery, the points' stone base, chests and swords. Made once each.</summary>
public static class UnifyCountrySceneryArt
{
    /// <summary>
    /// The dark line shared by the peaks, town, point base, chests and sword guards; forest, lake
    /// and blades use their own.
    /// </summary>
    static readonly Color Outline = Color.FromBytes(70, 44, 22);

    /// <summary>The ground: a wash of the terrain's two colours in soft patches, with a darker rim.</summary>
    public static Sprite Ground(string terrain) => SpriteFactory.Cached("一统天下地面|" + terrain, () =>
    {
        // An unlisted terrain gets the meadow colours of the last arm, so a new terrain name still
        // draws.
        var (a, b) = terrain switch
        {
            "river" => (Color.FromBytes(150, 196, 110), Color.FromBytes(118, 170, 96)),
            "desert" => (Color.FromBytes(232, 204, 146), Color.FromBytes(212, 176, 116)),
            "snow" => (Color.FromBytes(206, 222, 214), Color.FromBytes(164, 190, 170)),
            "south" => (Color.FromBytes(128, 186, 104), Color.FromBytes(92, 156, 90)),
            _ => (Color.FromBytes(176, 204, 116), Color.FromBytes(146, 182, 98)),
        };
        const int w = 320, h = 128;
        // The seed comes from the name alone, so a terrain keeps its pattern: "snow" gives 4 * 31
        // + 115 = 239. The name needs at least one character, as its first is read here.
        var rng = new SeededRandom(terrain.Length * 31 + terrain[0]);
        // ToArray draws the random numbers once. Left lazy, the query would run again for each
        // pixel and scatter new patches every time. The 8 added to the radius keeps it above zero
        // for the division below.
        var blobs = Enumerable.Range(0, 26).Select(_ => (new Vector2(rng.Next(0, w), rng.Next(0, h)), 8f + rng.Next(0, 26))).ToArray();
        var px = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                // t is 1 at a patch's centre and falls to 0 at its edge; where patches overlap the
                // strongest wins, so they merge without seams. At distance 5 from the centre of a
                // patch of radius 20, t is 0.75 and the pixel goes 0.75 * 0.8 = 60% of the way
                // from a to b.
                float t = 0;
                foreach (var (c, r) in blobs) t = MathF.Max(t, 1 - Vector2.Distance(new Vector2(x, y), c) / r);
                var col = Color.Lerp(a, b, Math.Clamp(t, 0, 1) * 0.8f);
                // Four bytes a pixel, row by row: x = 2, y = 1 starts at (320 + 2) * 4 = 1288.
                // Alpha is written as 255, so the ground is opaque.
                int i = (y * w + x) * 4;
                px[i] = (byte)(col.R * 255); px[i + 1] = (byte)(col.G * 255); px[i + 2] = (byte)(col.B * 255); px[i + 3] = 255;
            }
        return new Sprite("一统天下地面" + terrain, w, h, px);
    });

    /// <summary>
    /// A kind that isn't listed draws the tent, cached under its own name.
    /// </summary>
    public static Sprite SceneryOf(string kind) => SpriteFactory.Cached("一统天下景物|" + kind, () => kind switch
    {
        "mountain" => Mountain(),
        "forest" => Forest(),
        "lake" => Lake(),
        "town" => Town(),
        "fort" => GameIcons.Icon(IconKind.Castle, 160, Color.FromBytes(196, 70, 52)),
        _ => GameIcons.Icon(IconKind.Tent, 128, Color.FromBytes(196, 70, 52)),
    });

    static Sprite Mountain()
    {
        var c = new PixelCanvas(200, 200);
        // The foot of a peak lies at y 186, so top must be smaller than that. Both peaks share
        // this foot line.
        void Peak(float cx, float top, float half, Color rock)
        {
            var shape = Shapes.Polygon([new(cx - half, 186), new(cx, top), new(cx + half, 186)]);
            c.Shadow(shape, 5, new Vector2(4, 4), new Color(0, 0, 0, 0.25f));
            c.FillVertical(shape, SpriteFactory.Lighten(rock, 0.2f), SpriteFactory.Darken(rock, 0.25f), top, 186);
            // Shades the right flank, from the apex down to a foot running from 0.2 of the half
            // width to the right corner: for the first peak, x 76 to 124.
            c.Fill(Shapes.Polygon([new(cx, top), new(cx + half, 186), new(cx + half * 0.2f, 186)]), new Color(0, 0, 0, 0.18f));
            // The same 0.28 scales the cap's half width and its depth, which puts its lower
            // corners exactly on the slopes. For the first peak that is 16.8 to each side at y
            // 102.48.
            var cap = Shapes.Polygon([new(cx - half * 0.28f, top + (186 - top) * 0.28f), new(cx, top), new(cx + half * 0.28f, top + (186 - top) * 0.28f)]);
            c.Fill(cap, Color.FromBytes(250, 250, 246));
            c.Stroke(shape, 3, Outline);
        }
        Peak(64, 70, 60, Color.FromBytes(150, 132, 112));
        // Drawn second, so it stands in front where the two overlap, x 58 to 124.
        Peak(128, 40, 70, Color.FromBytes(136, 118, 100));
        return c.ToSprite("山");
    }

    static Sprite Forest()
    {
        var c = new PixelCanvas(200, 200);
        var rng = new SeededRandom(11);
        for (int i = 0; i < 9; i++)
        {
            // Each tree starts 14 lower than the last and the jitter stays within 10, so trees are
            // painted from back to front and nearer crowns cover those behind.
            float x = 40 + rng.Next(0, 120), y = 50 + i * 14 + rng.Next(0, 10), r = 24 + rng.Next(0, 10);
            // The trunk goes first because the crown hides its upper part; only the 12 below the
            // crown's edge remain in sight.
            c.Fill(Shapes.Rect(new Vector2(x - 4, y + r * 0.6f), new Vector2(x + 4, y + r + 12)), Color.FromBytes(110, 72, 40));
            var crown = Shapes.Circle(new Vector2(x, y), r);
            c.Shadow(crown, 4, new Vector2(3, 4), new Color(0, 0, 0, 0.25f));
            c.FillVertical(crown, Color.FromBytes(96, 170, 80), Color.FromBytes(44, 110, 54), y - r, y + r);
            c.Stroke(crown, 2.5f, Color.FromBytes(30, 70, 34));
        }
        return c.ToSprite("林");
    }

    static Sprite Lake()
    {
        var c = new PixelCanvas(220, 160);
        // Joining the ellipses into one shape gives the water a single outline, with no line where
        // they cross.
        var shape = Shapes.Union(Shapes.Ellipse(new Vector2(100, 84), new Vector2(90, 56)), Shapes.Ellipse(new Vector2(150, 70), new Vector2(56, 40)));
        // The sand is the lake's own shape grown by 8, painted before the water so that just a rim
        // shows.
        c.Fill(Shapes.Offset(shape, 8), Color.FromBytes(214, 200, 150));
        c.FillVertical(shape, Color.FromBytes(120, 190, 226), Color.FromBytes(64, 138, 196), 20, 140);
        c.Stroke(Shapes.Ellipse(new Vector2(90, 80), new Vector2(44, 20)), 3, new Color(1, 1, 1, 0.5f));
        c.Stroke(shape, 3, Color.FromBytes(44, 96, 140));
        return c.ToSprite("湖");
    }

    static Sprite Town()
    {
        var c = new PixelCanvas(200, 200);
        var wall = Shapes.RoundedRect(new Vector2(20, 110), new Vector2(180, 186), 6);
        c.Shadow(wall, 5, new Vector2(4, 4), new Color(0, 0, 0, 0.3f));
        c.FillVertical(wall, Color.FromBytes(214, 196, 160), Color.FromBytes(170, 150, 118), 110, 186);
        c.Stroke(wall, 3, Outline);
        // The houses reach down to 116, past the wall's top at 110, and the roofs to 76, past the
        // house tops at 70, so no gap opens between the parts.
        foreach (float x in new[] { 50f, 100f, 150f })
        {
            var house = Shapes.Rect(new Vector2(x - 22, 70), new Vector2(x + 22, 116));
            c.Fill(house, Color.FromBytes(236, 224, 196));
            c.Stroke(house, 2.5f, Outline);
            var roof = Shapes.Polygon([new(x - 32, 76), new(x, 40), new(x + 32, 76)]);
            c.FillVertical(roof, Color.FromBytes(206, 84, 60), Color.FromBytes(150, 50, 36), 40, 76);
            c.Stroke(roof, 2.5f, Outline);
        }
        c.Fill(Shapes.RoundedRect(new Vector2(86, 140), new Vector2(114, 186), 12), Color.FromBytes(96, 62, 34));
        return c.ToSprite("城");
    }

    /// <summary>The big point's stone base: a round plinth with a gold ring.</summary>
    public static Sprite BigPoint() => SpriteFactory.Cached("一统天下大点", () =>
    {
        var c = new PixelCanvas(128, 128);
        var disc = Shapes.Circle(new Vector2(64, 64), 56);
        c.Shadow(disc, 5, new Vector2(3, 5), new Color(0, 0, 0, 0.35f));
        // The gradient runs from 8 to 120, the disc's top and bottom (64 less and plus 56).
        c.FillVertical(disc, Color.FromBytes(214, 200, 172), Color.FromBytes(150, 132, 104), 8, 120);
        c.Stroke(Shapes.Circle(new Vector2(64, 64), 46), 6, Color.FromBytes(240, 180, 60));
        c.Stroke(disc, 4, Outline);
        return c.ToSprite("大点");
    });

    /// <summary>A chest, closed or open with its gold showing.</summary>
    public static Sprite Chest(bool open) => SpriteFactory.Cached("一统天下宝箱|" + open, () =>
    {
        var c = new PixelCanvas(96, 96);
        var body = Shapes.RoundedRect(new Vector2(14, 46), new Vector2(82, 84), 6);
        if (open)
        {
            var lid = Shapes.RoundedRect(new Vector2(16, 14), new Vector2(80, 36), 8);
            c.FillVertical(lid, Color.FromBytes(190, 120, 60), Color.FromBytes(130, 76, 36), 14, 36);
            c.Stroke(lid, 3, Outline);
            // A shadow with no offset and a bright colour serves as a glow around the gold.
            c.Shadow(Shapes.Ellipse(new Vector2(48, 46), new Vector2(30, 10)), 6, Vector2.Zero, new Color(1, 0.9f, 0.4f, 0.9f));
            c.Fill(Shapes.Ellipse(new Vector2(48, 46), new Vector2(30, 9)), Color.FromBytes(255, 214, 80));
        }
        else
        {
            var lid = Shapes.RoundedRect(new Vector2(12, 26), new Vector2(84, 52), 12);
            c.FillVertical(lid, Color.FromBytes(200, 130, 66), Color.FromBytes(140, 84, 40), 26, 52);
            c.Stroke(lid, 3, Outline);
        }
        // The body comes after the lid and the gold: it covers the closed lid's lower edge (46 to
        // 52) and the lower half of the gold, which then seems to lie inside.
        c.FillVertical(body, Color.FromBytes(176, 108, 54), Color.FromBytes(116, 66, 30), 46, 84);
        c.Fill(Shapes.Rect(new Vector2(14, 54), new Vector2(82, 60)), Color.FromBytes(240, 186, 70));
        c.Fill(Shapes.RoundedRect(new Vector2(42, 50), new Vector2(54, 64), 3), Color.FromBytes(255, 220, 110));
        c.Stroke(body, 3, Outline);
        return c.ToSprite(open ? "开箱" : "宝箱");
    });

    /// <summary>Two crossed swords: the level being fought.</summary>
    public static Sprite Swords() => SpriteFactory.Cached("一统天下双剑", () =>
    {
        var c = new PixelCanvas(96, 96);
        foreach (int side in new[] { -1, 1 })
        {
            // Each sword is laid out upright about x 48, and its blade, guard and grip are turned
            // by the same 40 degrees around the same centre, so they stay joined. A part added
            // later needs the same pivot and angle.
            var blade = SpriteFactory.Rotate(Shapes.RoundedRect(new Vector2(44, 6), new Vector2(52, 70), 3), new Vector2(48, 48), side * 40);
            c.Shadow(blade, 3, new Vector2(2, 3), new Color(0, 0, 0, 0.35f));
            c.FillVertical(blade, Color.FromBytes(246, 248, 252), Color.FromBytes(170, 180, 196), 6, 70);
            c.Stroke(blade, 2.5f, Color.FromBytes(50, 56, 70));
            var guard = SpriteFactory.Rotate(Shapes.RoundedRect(new Vector2(34, 66), new Vector2(62, 74), 3), new Vector2(48, 48), side * 40);
            c.Fill(guard, Color.FromBytes(240, 180, 60));
            var grip = SpriteFactory.Rotate(Shapes.RoundedRect(new Vector2(44, 74), new Vector2(52, 90), 3), new Vector2(48, 48), side * 40);
            c.Fill(grip, Color.FromBytes(120, 70, 36));
            c.Stroke(guard, 2, Outline);
        }
        return c.ToSprite("双剑");
    });
}
