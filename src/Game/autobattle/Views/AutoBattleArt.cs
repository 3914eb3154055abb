using System.Numerics;
using Engine;
using Engine.Graphics;
using Engine.Rendering;

namespace Quarry.Scripts.Combat.Views;

/// <summary>
/// The auto-battle's fighters seen from above, facing the top of their picture: shield bearers with a round shield
/// and a sword, spearmen with a long spear, riders on a horse with a lance, heroes in a cape with a gilded helmet and
/// a broad blade, soldier leaders in dark steel; the purple and gold magic circles and the glow of a weapon's aura.
/// Each is drawn once per side colour, under 256 px so it joins the glyph atlas.
/// </summary>
public static class AutoBattleArt
{
    public enum Shape { Infantry, Mauler, Cavalry, Hero, Leader }

    static readonly Color Steel = Color.FromBytes(196, 202, 212), SteelDark = Color.FromBytes(70, 74, 86);
    static readonly Color Wood = Color.FromBytes(128, 88, 52), Gold = Color.FromBytes(246, 204, 92), Horse = Color.FromBytes(132, 92, 60);

    /// <summary>Every picture a battle may show, made now rather than on the frame that first needs it.</summary>
    public static IEnumerable<Sprite> All(IReadOnlyList<Color> sides)
    {
        foreach (var side in sides)
            foreach (var shape in Enum.GetValues<Shape>())
                yield return Body(shape, side);
        yield return MagicCircle(gold: false);
        yield return MagicCircle(gold: true);
        yield return Glow;
        yield return Spark;
        yield return AuraRing;
        yield return Burst;
    }

    /// <summary>World size of a shape's picture (width, length).</summary>
    public static Vector2 SizeOf(Shape shape) => shape switch
    {
        Shape.Cavalry => new Vector2(1.6f, 2.4f),
        Shape.Hero => new Vector2(3.4f, 3.4f),
        Shape.Leader => new Vector2(3.0f, 3.0f),
        _ => new Vector2(1.8f, 1.8f),
    };

    public static Sprite Body(Shape shape, Color side) => SpriteFactory.Cached(SpriteFactory.Key("ab_body", shape, side), () => shape switch
    {
        Shape.Cavalry => Rider(side),
        Shape.Hero => HeroBody(side, Gold),
        Shape.Leader => HeroBody(side, SteelDark),
        _ => Footman(shape, side),
    });

    static Color Dark(Color c, float k) => SpriteFactory.Darken(c, k);

    /// <summary>A soldier on foot, 48 px, designed on 64: the shadow, the weapon, the shoulders, the helmet.</summary>
    static Sprite Footman(Shape shape, Color side)
    {
        const int size = 48;
        float k = size / 64f;
        var c = new PixelCanvas(size, size);
        Sdf S(Sdf d) => SpriteFactory.Scale(d, k);
        c.Shadow(S(Shapes.Ellipse(new Vector2(32, 36), new Vector2(20, 16))), 3, Vector2.Zero, new Color(0, 0, 0, 0.35f));
        if (shape == Shape.Mauler)
        {
            // The sword in the right hand, then the round shield before the left shoulder.
            c.Fill(S(Shapes.Capsule(new Vector2(46, 36), new Vector2(48, 10), 2.6f)), Steel);
            c.Fill(S(Shapes.Rect(new Vector2(41, 33), new Vector2(52, 37))), Wood);
            var shield = S(Shapes.Circle(new Vector2(22, 24), 13));
            c.Fill(Shapes.Offset(shield, 1.6f), Gold);
            SpriteFactory.Shade(c, shield, side, Dark(side, 0.5f), 1.5f, 10 * k, 38 * k, gloss: false);
            c.Fill(S(Shapes.Circle(new Vector2(22, 24), 3.5f)), Gold);
        }
        else
        {
            // The spear along the right side, its head well before the face; a small buckler on the left arm.
            c.Fill(S(Shapes.Capsule(new Vector2(45, 56), new Vector2(45, 9), 1.8f)), Wood);
            c.Fill(S(Shapes.Polygon([new Vector2(45, 0), new Vector2(50, 12), new Vector2(40, 12)])), Steel);
            SpriteFactory.Shade(c, S(Shapes.RoundedRect(new Vector2(12, 26), new Vector2(22, 42), 4)), side, Dark(side, 0.5f), 1.5f, 26 * k, 42 * k, gloss: false);
        }
        var shoulders = S(Shapes.Ellipse(new Vector2(32, 38), new Vector2(16, 10)));
        SpriteFactory.Shade(c, shoulders, side, Dark(side, 0.55f), 2, 28 * k, 48 * k);
        var helmet = S(Shapes.Circle(new Vector2(32, 36), 8.5f));
        SpriteFactory.Shade(c, helmet, Steel, SteelDark, 1.6f, 27 * k, 45 * k);
        c.Fill(S(Shapes.Capsule(new Vector2(32, 29), new Vector2(32, 41), 1.8f)), side);
        return c.ToSprite($"ab_{shape}");
    }

    /// <summary>A rider, 48 × 72 px: the horse's body and head forward, the saddle cloth in the side's colour, the rider and the lance.</summary>
    static Sprite Rider(Color side)
    {
        const int w = 48, h = 72;
        var c = new PixelCanvas(w, h);
        c.Shadow(Shapes.Ellipse(new Vector2(24, 40), new Vector2(15, 28)), 3, Vector2.Zero, new Color(0, 0, 0, 0.35f));
        var body = Shapes.Union(Shapes.Ellipse(new Vector2(24, 42), new Vector2(10.5f, 22)), Shapes.Ellipse(new Vector2(24, 13), new Vector2(5.5f, 10)));
        SpriteFactory.Shade(c, body, Horse, Dark(Horse, 0.55f), 1.5f, 2, 66, gloss: false);
        c.Fill(Shapes.Capsule(new Vector2(24, 6), new Vector2(24, 26), 1.6f), Dark(Horse, 0.6f));
        c.Fill(Shapes.Capsule(new Vector2(24, 62), new Vector2(24, 70), 2.2f), Dark(Horse, 0.6f));
        SpriteFactory.Shade(c, Shapes.Ellipse(new Vector2(24, 44), new Vector2(13, 10)), side, Dark(side, 0.55f), 1.5f, 34, 54, gloss: false);
        c.Fill(Shapes.Capsule(new Vector2(35, 60), new Vector2(35, 6), 1.4f), Wood);
        c.Fill(Shapes.Polygon([new Vector2(35, 0), new Vector2(38.5f, 9), new Vector2(31.5f, 9)]), Steel);
        SpriteFactory.Shade(c, Shapes.Ellipse(new Vector2(24, 42), new Vector2(11, 6.5f)), side, Dark(side, 0.55f), 1.5f, 35, 49);
        SpriteFactory.Shade(c, Shapes.Circle(new Vector2(24, 41), 5.5f), Steel, SteelDark, 1.3f, 35, 47);
        return c.ToSprite("ab_Cavalry");
    }

    /// <summary>A hero (or, with dark steel for trim, a soldier leader), 96 px on a 64 design: cape, blade, armour, helmet and plume.</summary>
    static Sprite HeroBody(Color side, Color trim)
    {
        const int size = 96;
        float k = size / 64f;
        var c = new PixelCanvas(size, size);
        Sdf S(Sdf d) => SpriteFactory.Scale(d, k);
        c.Shadow(S(Shapes.Ellipse(new Vector2(32, 36), new Vector2(22, 20))), 4, Vector2.Zero, new Color(0, 0, 0, 0.4f));
        // The cape falls behind (the bottom of the picture).
        var cape = S(Shapes.Polygon([new Vector2(17, 34), new Vector2(47, 34), new Vector2(53, 60), new Vector2(32, 63), new Vector2(11, 60)]));
        SpriteFactory.Shade(c, cape, Dark(side, 0.15f), Dark(side, 0.6f), 2, 34 * k, 63 * k, gloss: false);
        // A broad blade held forward on the right.
        var blade = S(Shapes.Polygon([new Vector2(47, 36), new Vector2(51, 36), new Vector2(53, 6), new Vector2(49, 1), new Vector2(46, 8)]));
        SpriteFactory.Shade(c, blade, Steel, SteelDark, 1.5f, 1 * k, 36 * k, gloss: false);
        c.Fill(S(Shapes.Rect(new Vector2(43, 34), new Vector2(56, 38))), trim);
        var armour = S(Shapes.Ellipse(new Vector2(32, 36), new Vector2(17, 11)));
        SpriteFactory.Shade(c, armour, side, Dark(side, 0.55f), 2, 25 * k, 47 * k);
        c.Stroke(S(Shapes.Ellipse(new Vector2(32, 36), new Vector2(15, 9))), 1.4f * k, trim);
        var helmet = S(Shapes.Circle(new Vector2(32, 34), 9));
        SpriteFactory.Shade(c, helmet, trim, Dark(trim, 0.5f), 1.8f, 25 * k, 43 * k);
        c.Fill(S(Shapes.Capsule(new Vector2(32, 26), new Vector2(32, 44), 2.4f)), SpriteFactory.Lighten(side, 0.2f));
        return c.ToSprite(trim == Gold ? "ab_hero" : "ab_leader");
    }

    /// <summary>A magic circle, 128 px: two rings, an eight-pointed star between them and the marks around its rim.</summary>
    public static Sprite MagicCircle(bool gold) => gold
        ? SpriteFactory.Cached("ab_circle_gold", () => Circle(Color.FromBytes(255, 208, 84), "gold"))
        : SpriteFactory.Cached("ab_circle_purple", () => Circle(Color.FromBytes(196, 112, 255), "purple"));

    static Sprite Circle(Color color, string name)
    {
        const int size = 128;
        var c = new PixelCanvas(size, size);
        var o = new Vector2(size / 2f);
        c.Shadow(Shapes.Ring(o, 54, 10), 4, Vector2.Zero, color.WithAlpha(0.35f));
        c.Fill(Shapes.Ring(o, 58, 3.2f), color);
        c.Fill(Shapes.Ring(o, 47, 2), color.WithAlpha(0.85f));
        c.Fill(Shapes.Ring(o, 26, 2), color.WithAlpha(0.8f));
        c.Stroke(Shapes.Polygon(Shapes.StarPoints(o, 46, 27, 8)), 1.8f, color.WithAlpha(0.75f));
        for (int i = 0; i < 16; i++)
        {
            float a = i * MathF.Tau / 16;
            var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
            c.Fill(Shapes.Capsule(o + d * 50, o + d * 55, i % 2 == 0 ? 1.8f : 1), color);
        }
        return c.ToSprite("ab_circle_" + name);
    }

    /// <summary>A soft white glow (tinted by the vertex colour): the aura's light and the particles.</summary>
    public static Sprite Glow => SpriteFactory.SoftDot(64);
    public static Sprite Spark => SpriteFactory.SoftDot(16);

    /// <summary>The aura's flickering edge, 96 px: a ring of flame tongues, white to be tinted.</summary>
    public static Sprite AuraRing => SpriteFactory.Cached("ab_aura", MakeAuraRing);

    static Sprite MakeAuraRing()
    {
        const int size = 96;
        var c = new PixelCanvas(size, size);
        var o = new Vector2(size / 2f);
        c.Shadow(Shapes.Ring(o, 36, 6), 4, Vector2.Zero, new Color(1, 1, 1, 0.6f));
        for (int i = 0; i < 12; i++)
        {
            float a = i * MathF.Tau / 12;
            var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
            c.Fill(Shapes.Capsule(o + d * 33, o + d * (i % 2 == 0 ? 45 : 41), 2.6f), new Color(1, 1, 1, 0.75f), 2);
        }
        return c.ToSprite("ab_aura");
    }

    /// <summary>How far a burst's spokes reach past its ring, as a share of the ring's radius.</summary>
    public const float BurstReach = 1.15f;

    /// <summary>A skill's burst, 128 px, white to be tinted: a ring and eight spokes from a third of its radius to past its rim.</summary>
    public static Sprite Burst => SpriteFactory.Cached("ab_burst", MakeBurst);

    static Sprite MakeBurst()
    {
        const int size = 128;
        var c = new PixelCanvas(size, size);
        var o = new Vector2(size / 2f);
        float r = (size / 2f - 2) / BurstReach;
        c.Fill(Shapes.Ring(o, r - 3, 6), Color.White);
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.Tau / 8;
            var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
            c.Fill(Shapes.Capsule(o + d * r * 0.35f, o + d * r * BurstReach, 2.2f), new Color(1, 1, 1, 0.9f));
        }
        return c.ToSprite("ab_burst");
    }
}
