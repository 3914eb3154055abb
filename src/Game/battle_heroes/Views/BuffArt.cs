/*
 * Paints the blessing sprites in code, with no image files involved. Icon and Frame are the ways
 * in: each hands a painting function to Cached under a key made of the kind, the type or quality,
 * and the pixel size, so whatever changes the picture must also be part of that key. Icon passes a
 * fresh canvas to Draw, which lays down the medallion, then the symbol of the type, then a gloss
 * over both. Frame paints its own layers from back to front. QualityColor also colours the border
 * of the HUD icons.
 */
using System.Numerics;
using Engine;
using Engine.Graphics;
using Game.Battle;
using static Engine.Graphics.SpriteFactory;

namespace Game.BattleHeroes.Views;

/// <summary>
/// The blessing art, drawn in code on a 64-pixel grid: an icon per blessing type ("buff" followed by the type
/// number) on a coloured medallion, and a card frame per quality ("buff_r" followed by the quality).
/// </summary>
public static class BuffArt
{
    static readonly Color Gold = Color.FromBytes(255, 206, 74);
    static readonly Color Steel = Color.FromBytes(222, 230, 240);
    /// <summary>
    /// The outline colour: a shape is first filled slightly enlarged in it, so that only a rim is
    /// left once the real fill goes on top.
    /// </summary>
    static readonly Color Dark = Color.FromBytes(34, 26, 20);

    /// <summary>
    /// The number is the enum's value, so renumbering BuffType changes these names as well as the
    /// cache keys in Icon.
    /// </summary>
    public static string IconName(BuffType type) => "buff" + (int)type;
    public static string FrameName(int quality) => "buff_r" + quality;

    /// <summary>The medallion colour of a blessing type.</summary>
    public static Color TypeColor(BuffType type) => type switch
    {
        BuffType.士气高涨 => Color.FromBytes(64, 178, 96),
        BuffType.全副武装 => Color.FromBytes(206, 62, 52),
        BuffType.幸运礼物 => Color.FromBytes(226, 84, 150),
        BuffType.天降陨石 => Color.FromBytes(232, 118, 40),
        BuffType.兵强马壮 => Color.FromBytes(70, 120, 210),
        BuffType.维京勇士 => Color.FromBytes(120, 96, 70),
        BuffType.生产双倍 => Color.FromBytes(40, 168, 160),
        BuffType.护盾 => Color.FromBytes(64, 146, 232),
        BuffType.巩固防线 => Color.FromBytes(128, 110, 92),
        BuffType.冷却缩减 => Color.FromBytes(120, 84, 210),
        _ => Color.FromBytes(120, 120, 120),
    };

    /// <summary>The frame colours of a quality: green, purple, gold.</summary>
    public static Color QualityColor(int quality) => quality switch
    {
        <= 1 => Color.FromBytes(86, 186, 92),
        2 => Color.FromBytes(168, 92, 224),
        _ => Color.FromBytes(255, 178, 46),
    };

    /// <summary>
    /// The size is clamped before the key is built, so requests for 512 and 1000 share one key.
    /// Draw works in 64 grid units, and size / 64 is its scale: the default 128 gives 2. Two sizes
    /// of one type differ in key but carry the same sprite name.
    /// </summary>
    public static Sprite Icon(BuffType type, int size = 128)
    {
        size = Math.Clamp(size, 16, 512);
        return Cached(Key("buffIcon", (int)type, size), () =>
        {
            var c = new PixelCanvas(size, size);
            Draw(c, type, size / 64f);
            return c.ToSprite(IconName(type));
        });
    }

    /// <summary>A card frame of the quality: a dark face inside a bright rim, with corner studs from quality 2.</summary>
    public static Sprite Frame(int quality, int width = 300, int height = 420)
    {
        // The size is taken as given and the insets below are plain pixels that do not scale. The
        // face loses 12 on each side, so a card must be well over 24 pixels both ways.
        return Cached(Key("buffFrame", quality, width, height), () =>
        {
            var c = new PixelCanvas(width, height);
            var q = QualityColor(quality);
            // Inset by 2 so that the dark copy, enlarged by 1, still fits on the canvas.
            var outer = Shapes.RoundedRect(new Vector2(2, 2), new Vector2(width - 2, height - 2), 26);
            c.Fill(Shapes.Offset(outer, 1), Dark);
            c.FillVertical(outer, Lighten(q, 0.35f), Darken(q, 0.35f), 0, height);
            var face = Shapes.RoundedRect(new Vector2(12, 12), new Vector2(width - 12, height - 12), 18);
            c.FillVertical(face, Color.FromBytes(70, 52, 40), Color.FromBytes(38, 28, 22), 12, height - 12);
            // A soft glow of the quality colour behind where the icon sits.
            c.Fill(Shapes.Circle(new Vector2(width / 2f, height * 0.3f), width * 0.34f), p =>
            {
                // Distance as a share of the radius: the alpha is 0.45 at the centre, about 0.11
                // halfway and 0 at the edge, so the glow ends without a visible border. On the
                // default card the centre is (150, 126) and the radius 102.
                float d = Vector2.Distance(p, new Vector2(width / 2f, height * 0.3f)) / (width * 0.34f);
                return q.WithAlpha(0.45f * (1 - d) * (1 - d));
            }, 2);
            c.Stroke(face, 2, Lighten(q, 0.5f).WithAlpha(0.8f));
            if (quality >= 2)
                foreach (var p in new[] { new Vector2(20, 20), new Vector2(width - 20, 20), new Vector2(20, height - 20), new Vector2(width - 20, height - 20) })
                {
                    c.Fill(Shapes.Circle(p, 7), Dark);
                    c.FillVertical(Shapes.Circle(p, 5.5f), Color.White, Gold, p.Y - 6, p.Y + 6);
                }
            return c.ToSprite(FrameName(quality));
        });
    }

    /// <summary>
    /// Shapes are written in grid units and scaled by S, but widths, offsets and gradient ends that
    /// go straight to the canvas are pixels and need their own factor k. Leaving out a k goes
    /// unnoticed only at size 64. A type without a case gets the bare medallion.
    /// </summary>
    static void Draw(PixelCanvas c, BuffType type, float k)
    {
        Vector2 V(float x, float y) => new(x, y);
        Sdf S(Sdf d) => Scale(d, k);
        var team = TypeColor(type);
        var disc = S(Shapes.Circle(V(32, 32), 29));
        c.Shadow(disc, 2 * k, V(0, 1.5f * k), new Color(0, 0, 0, 0.4f));
        c.Fill(Shapes.Offset(disc, 2 * k), Dark);
        c.FillVertical(disc, Lighten(team, 0.3f), Darken(team, 0.4f), 3 * k, 61 * k);
        c.Stroke(S(Shapes.Circle(V(32, 32), 26)), 1.6f * k, Gold.WithAlpha(0.85f));
        // Paints one part of a symbol with its dark rim. y0 and y1 are the gradient's ends in grid
        // units and should span the shape. A later part covers earlier ones, rims included, so the
        // order of calls within a case matters.
        void Sym(Sdf shape, Color top, Color bottom, float y0, float y1)
        {
            var s = S(shape);
            c.Fill(Shapes.Offset(s, 2 * k), Dark.WithAlpha(0.85f));
            c.FillVertical(s, top, bottom, y0 * k, y1 * k);
        }
        var white = Color.White; var cream = Color.FromBytes(255, 236, 190);
        switch (type)
        {
            case BuffType.士气高涨: // three chevrons: forward, fast
                for (int i = 0; i < 3; i++)
                {
                    // The chevrons start at 17, 28 and 39 and are 9 wide, so the last tip, with
                    // its radius of 3, ends at 51, inside the gold ring.
                    float x = 17 + i * 11;
                    Sym(Shapes.Union(Shapes.Capsule(V(x, 20), V(x + 9, 32), 3), Shapes.Capsule(V(x + 9, 32), V(x, 44), 3)), white, cream, 18, 46);
                }
                break;
            case BuffType.全副武装: // two crossed swords
                foreach (var a in new[] { 45f, -45f })
                {
                    // One upright sword is turned about the disc's centre. The gradient is applied
                    // after the turn, so it still runs straight down the icon.
                    var blade = Rotate(Shapes.Union(Shapes.Polygon(new[] { V(32, 10), V(35, 14), V(35, 40), V(29, 40), V(29, 14) }),
                        Shapes.RoundedRect(V(22, 40), V(42, 44), 1.5f), Shapes.Rect(V(30, 44), V(34, 52))), V(32, 32), a);
                    Sym(blade, white, Steel, 10, 54);
                }
                break;
            case BuffType.幸运礼物: // a gift box with a ribbon
                Sym(Shapes.RoundedRect(V(16, 28), V(48, 52), 3), Color.FromBytes(255, 240, 220), Color.FromBytes(240, 200, 170), 28, 52);
                Sym(Shapes.RoundedRect(V(13, 21), V(51, 29), 2), white, cream, 21, 29);
                c.Fill(S(Shapes.Rect(V(29, 21), V(35, 52))), Gold);
                Sym(Shapes.Union(Shapes.Ellipse(V(25, 17), V(7, 4)), Shapes.Ellipse(V(39, 17), V(7, 4))), Gold, Darken(Gold, 0.3f), 12, 22);
                break;
            case BuffType.天降陨石: // a burning stone with its trail
                // The trail goes first, so that the stone covers its end.
                Sym(Shapes.Polygon(new[] { V(10, 12), V(30, 26), V(38, 38), V(26, 40), V(14, 28) }), Color.FromBytes(255, 246, 160), Color.FromBytes(255, 120, 30), 10, 40);
                Sym(Shapes.Circle(V(38, 38), 11), Color.FromBytes(170, 130, 110), Color.FromBytes(90, 62, 50), 27, 49);
                c.Fill(S(Shapes.Circle(V(35, 35), 3)), Color.FromBytes(70, 50, 40));
                c.Fill(S(Shapes.Circle(V(42, 42), 2)), Color.FromBytes(70, 50, 40));
                break;
            case BuffType.兵强马壮: // a soldier figure with a plus
                Sym(Shapes.Union(Shapes.Circle(V(26, 20), 7), Shapes.RoundedRect(V(16, 29), V(36, 50), 6)), white, cream, 13, 50);
                Sym(Shapes.Union(Shapes.Capsule(V(45, 20), V(45, 36), 3.2f), Shapes.Capsule(V(37, 28), V(53, 28), 3.2f)), Color.FromBytes(150, 255, 140), Color.FromBytes(60, 200, 70), 16, 40);
                break;
            case BuffType.维京勇士: // a horned helmet
                // Cutting the circle at y 40 leaves a dome with its top at 38 - 15 = 23; the brim
                // from 38 to 43 hides the cut.
                Sym(Shapes.Union(Shapes.Intersect(Shapes.Circle(V(32, 38), 15), Shapes.Rect(V(10, 20), V(54, 40))), Shapes.Rect(V(17, 38), V(47, 43))), Steel, Darken(Steel, 0.35f), 23, 43);
                Sym(Shapes.Union(Shapes.Polygon(new[] { V(17, 33), V(8, 14), V(20, 28) }), Shapes.Polygon(new[] { V(47, 33), V(56, 14), V(44, 28) })), cream, Darken(cream, 0.25f), 14, 33);
                break;
            case BuffType.生产双倍: // two stacked up-arrows
                for (int i = 0; i < 2; i++)
                {
                    // The arrows span 12 to 34 and 28 to 50, so the second one's tip and rim lie
                    // over the first one's shaft.
                    float y = 12 + i * 16;
                    Sym(Shapes.Polygon(new[] { V(32, y), V(47, y + 14), V(39, y + 14), V(39, y + 22), V(25, y + 22), V(25, y + 14), V(17, y + 14) }), white, cream, y, y + 22);
                }
                break;
            case BuffType.护盾: // a shield with a star
            {
                var pts = new List<Vector2> { V(32, 10), V(48, 15) };
                // The right edge, curving from (48, 15) to the tip: t = 0.5 gives (44, 27.75) and
                // t = 1 gives (32, 51).
                for (int i = 1; i <= 12; i++) { float t = i / 12f; pts.Add(V(48 - 16 * t * t, 15 + 15 * t + 21 * t * t)); }
                // The left edge mirrors the right about x = 32 and runs back up. It starts at 11
                // because the tip is already in the list.
                for (int i = 11; i >= 1; i--) { float t = i / 12f; pts.Add(V(16 + 16 * t * t, 15 + 15 * t + 21 * t * t)); }
                pts.Add(V(16, 15));
                Sym(Shapes.Polygon(pts), white, Steel, 10, 51);
                c.Fill(S(Shapes.Polygon(Shapes.StarPoints(V(32, 29), 8, 3.6f))), team);
                break;
            }
            case BuffType.巩固防线: // a wall with battlements
            {
                var parts = new List<Sdf> { Shapes.Rect(V(12, 28), V(52, 50)) };
                // The battlements start at x 12, 23, 34 and 45, the last ending flush with the
                // wall at 52. They reach one unit into the wall, so the union has no seam.
                for (int i = 0; i < 4; i++) parts.Add(Shapes.Rect(V(12 + i * 11, 20), V(19 + i * 11, 29)));
                Sym(Shapes.Union(parts.ToArray()), Color.FromBytes(236, 228, 210), Color.FromBytes(170, 160, 140), 20, 50);
                for (int row = 0; row < 2; row++)
                    c.Fill(S(Shapes.Rect(V(12, 35 + row * 8), V(52, 36 + row * 8))), Color.FromBytes(120, 110, 96));
                break;
            }
            case BuffType.冷却缩减: // an hourglass
                Sym(Shapes.Union(Shapes.Polygon(new[] { V(20, 14), V(44, 14), V(34, 32), V(44, 50), V(20, 50), V(30, 32) }),
                    Shapes.RoundedRect(V(16, 10), V(48, 15), 2), Shapes.RoundedRect(V(16, 49), V(48, 54), 2)), white, cream, 10, 54);
                c.Fill(S(Shapes.Polygon(new[] { V(24, 44), V(40, 44), V(42, 48), V(22, 48) })), Gold);
                c.Fill(S(Shapes.Polygon(new[] { V(25, 19), V(39, 19), V(32, 29) })), Gold);
                break;
        }
        // Comes last because it has to lie over the symbol as well as the disc.
        Gloss(c, disc, k);
    }
}
