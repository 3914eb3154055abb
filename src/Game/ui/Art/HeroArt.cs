/*
 * Draws hero portraits from signed distance shapes. LookOf turns a hero id into colours and
 * features, Bust paints them onto a pixel canvas and returns a sprite, and Plate, Disc and
 * ShardFrame supply the outline Bust clips to. The figure is laid out on a 64-unit grid and scaled
 * to the canvas. Later fills cover earlier ones, so the order of the drawing calls is the layering
 * from back to front.
 */
using System.Numerics;
using Engine;
using Engine.Graphics;
using static Engine.Graphics.SpriteFactory;

namespace Game.Ui.Art;

/// <summary>How one hero is drawn: armour and plume colours, a beard, a woman's hair in place of a helmet.</summary>
public readonly record struct HeroLook(Color Armour, Color Plume, bool Female, bool Beard);

/// <summary>The heroes' pictures, drawn in code: a helmeted bust over a backdrop in the hero's rarity colour.</summary>
public static class HeroArt
{
    /// <summary>
    /// LookOf picks by remainder over the length, so adding or removing an entry recolours existing
    /// heroes. A length divisible by 7 would give every id within one hundred the same colour.
    /// </summary>
    static readonly Color[] Armours =
    {
        Color.FromBytes(70, 118, 200), Color.FromBytes(190, 58, 52), Color.FromBytes(44, 150, 140), Color.FromBytes(128, 76, 176),
        Color.FromBytes(196, 150, 50), Color.FromBytes(80, 90, 104),
    };

    static readonly Color Skin = Color.FromBytes(250, 212, 174), SkinShade = Color.FromBytes(216, 166, 124);
    static readonly Color Steel = Color.FromBytes(208, 216, 228);

    /// <summary>A look for a hero id: the same every run, different between neighbours.</summary>
    public static HeroLook LookOf(int heroId, bool female)
    {
        // With six colours the factor 7 moves each next id one colour on: 301 gives (2107 + 3) % 6
        // = 4, 302 gives 5. The id must not be negative, as the remainder would be too.
        var armour = Armours[(heroId * 7 + heroId / 100) % Armours.Length];
        // The hundreds digit of a three-digit id sets the plume: 300 to 399 gold, 200 to 299 red,
        // anything else near white.
        var plume = (heroId / 100) switch { 3 => Color.FromBytes(255, 196, 60), 2 => Color.FromBytes(230, 60, 60), _ => Color.FromBytes(240, 240, 240) };
        return new HeroLook(armour, plume, female, !female && heroId % 3 != 0);
    }

    /// <summary>The bust on a backdrop of <paramref name="back"/>, clipped to <paramref name="frame"/> (a shape on the 64 grid).</summary>
    public static Sprite Bust(string name, int width, int height, HeroLook look, Color back, Func<float, float, Sdf> frame)
    {
        var c = new PixelCanvas(width, height);
        // Pixels per grid unit, taken from the shorter side so the whole grid fits: a 128 by 192
        // canvas gives 2.
        float k = Math.Min(width, height) / 64f;
        // Centres the grid across and rests it on the bottom edge; at 128 by 192 that is ox 0 and
        // oy 64, with the spare room above the head.
        float ox = (width - 64 * k) / 2, oy = height - 64 * k;
        Vector2 V(float x, float y) => new(x, y);
        // Maps a pixel back to the grid, then multiplies the distance by k so that edges and
        // offsets are measured in pixels again.
        Sdf Place(Sdf design) => p => design((p - new Vector2(ox, oy)) / k) * k;
        // The frame spans the whole canvas, not just the 64 square, so it is scaled by k but not
        // shifted by ox and oy.
        var clip = frame(width / k, height / k);
        Sdf Clip(Sdf s) => Shapes.Intersect(Place(s), p => clip(p / k) * k);

        // Backdrop: the rarity colour, lighter behind the head, with a thin gold rim.
        Sdf whole = p => clip(p / k) * k;
        c.Fill(Shapes.Offset(whole, 0), Darken(back, 0.55f));
        c.Fill(Shapes.Offset(whole, -2 * k), p =>
        {
            // 0 at a point 42% of the way down, 1 at three quarters of the height away from it;
            // the clamp holds the darker colour beyond that.
            float d = Vector2.Distance(p, new Vector2(width / 2f, height * 0.42f)) / (height * 0.75f);
            return Color.Lerp(Lighten(back, 0.35f), Darken(back, 0.3f), Math.Clamp(d, 0, 1));
        });

        var shoulders = Shapes.Polygon(new[] { V(4, 68), V(10, 50), V(22, 44), V(42, 44), V(54, 50), V(60, 68) });
        // Outlines are made by filling a grown, darker copy first and the shape itself on top; the
        // face, hair, plume and helmet do the same.
        c.Fill(Clip(Shapes.Offset(shoulders, 2)), Darken(look.Armour, 0.7f));
        // The gradient's ends are canvas pixels, not grid units, so they need oy and k applied by
        // hand.
        c.FillVertical(Clip(shoulders), Lighten(look.Armour, 0.25f), Darken(look.Armour, 0.35f), oy + 44 * k, oy + 64 * k);
        c.Fill(Clip(Shapes.Capsule(V(12, 56), V(52, 56), 1.2f)), Gold(0.8f));
        c.Fill(Clip(Shapes.Circle(V(32, 52), 3.5f)), Gold(1));
        // The neck goes in before the face, which covers its upper part down to y 43.
        c.Fill(Clip(Shapes.RoundedRect(V(27, 36), V(37, 46), 3)), SkinShade);

        var face = Shapes.Ellipse(V(32, 30), V(11, 13));
        c.Fill(Clip(Shapes.Offset(face, 1.8f)), Color.FromBytes(90, 50, 30));
        c.FillVertical(Clip(face), Skin, SkinShade, oy + 17 * k, oy + 43 * k);
        foreach (var x in new[] { 27.5f, 36.5f })
        {
            c.Fill(Clip(Shapes.Capsule(V(x - 2.4f, 26), V(x + 2.4f, 25.5f), 0.9f)), Color.FromBytes(50, 30, 20));
            c.Fill(Clip(Shapes.Circle(V(x, 29.5f), 1.5f)), Color.FromBytes(30, 20, 16));
        }
        c.Fill(Clip(Shapes.Capsule(V(30, 37), V(34, 37), 0.8f)), Color.FromBytes(170, 80, 70));
        // The beard's top edge dips to y 38 in the middle, just under the mouth, which ends at
        // 37.8.
        if (look.Beard)
            c.Fill(Clip(Shapes.Polygon(new[] { V(24, 35), V(28, 38), V(36, 38), V(40, 35), V(37, 46), V(32, 49), V(27, 46) })), Color.FromBytes(46, 32, 24));

        if (look.Female)
        {
            // Hair swept up into a bun with a gold pin.
            var hair = Shapes.Union(Shapes.Intersect(Shapes.Circle(V(32, 28), 14), Shapes.Rect(V(0, 0), V(64, 25))),
                Shapes.Circle(V(32, 11), 7), Shapes.Capsule(V(20, 24), V(19, 42), 3.5f), Shapes.Capsule(V(44, 24), V(45, 42), 3.5f));
            c.Fill(Clip(Shapes.Offset(hair, 1.5f)), Color.FromBytes(20, 14, 12));
            c.FillVertical(Clip(hair), Color.FromBytes(70, 50, 44), Color.FromBytes(26, 18, 16), oy + 4 * k, oy + 42 * k);
            c.Fill(Clip(Shapes.Capsule(V(22, 11), V(44, 9), 1.4f)), Gold(1));
            c.Fill(Clip(Shapes.Circle(V(44, 9), 2.4f)), look.Plume);
        }
        else
        {
            // Drawn before the helmet, whose top at y 12 hides the plume's base. The tip passes y
            // 0, so a square canvas trims it.
            var plume = Shapes.Capsule(V(32, 12), V(33, 1), 3.6f);
            c.Fill(Clip(Shapes.Offset(plume, 1.5f)), Darken(look.Plume, 0.6f));
            c.Fill(Clip(plume), look.Plume);
            var helmet = Shapes.Union(Shapes.Intersect(Shapes.Circle(V(32, 27), 15), Shapes.Rect(V(0, 0), V(64, 24))),
                Shapes.RoundedRect(V(16, 22), V(48, 26), 2), Shapes.Polygon(new[] { V(17, 24), V(22, 24), V(21, 38), V(17, 35) }),
                Shapes.Polygon(new[] { V(47, 24), V(42, 24), V(43, 38), V(47, 35) }));
            c.Fill(Clip(Shapes.Offset(helmet, 1.8f)), Color.FromBytes(34, 36, 44));
            c.FillVertical(Clip(helmet), Lighten(Steel, 0.15f), Darken(Steel, 0.4f), oy + 10 * k, oy + 38 * k);
            c.Fill(Clip(Shapes.Capsule(V(32, 13), V(32, 23), 1.6f)), Lighten(look.Armour, 0.3f));
        }

        // The rim over everything, so the frame reads crisp at every size.
        c.Stroke(whole, 2.2f * k, Gold(1));
        return c.ToSprite(name);
    }

    static Color Gold(float a) => Color.FromBytes(255, 206, 74).WithAlpha(a);

    /// <summary>Rounded rectangle filling the canvas (sizes on the 64 grid).</summary>
    public static Func<float, float, Sdf> Plate(float radius) => (w, h) => Shapes.RoundedRect(new Vector2(1.5f, 1.5f), new Vector2(w - 1.5f, h - 1.5f), radius);

    /// <summary>
    /// The 1.5 margin is in grid units: a 64 by 96 area gives a circle of radius 30.5 around (32,
    /// 48).
    /// </summary>
    public static Func<float, float, Sdf> Disc => (w, h) => Shapes.Circle(new Vector2(w / 2, h / 2), MathF.Min(w, h) / 2 - 1.5f);

    public static Func<float, float, Sdf> ShardFrame => (w, h) =>
        Shapes.Polygon(new[] { new Vector2(w * 0.4f, 1.5f), new Vector2(w * 0.85f, h * 0.18f), new Vector2(w - 1.5f, h * 0.62f),
            new Vector2(w * 0.55f, h - 1.5f), new Vector2(w * 0.1f, h * 0.8f), new Vector2(1.5f, h * 0.3f) });
}
