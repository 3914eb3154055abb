/*
 * Builds the game's icons as sprites by painting distance shapes in code. Icon settles the size
 * and colour, makes a cache key from them and gives Cached a callback that creates a canvas, runs
 * DrawIcon and turns the result into a sprite. DrawIcon paints the kinds it knows and passes the
 * others to DrawItem; DrawFlag and Battlements supply parts used by its cases. Pictures are laid
 * out on a 64-unit grid with y growing downwards, then scaled by k, and later paint covers earlier
 * paint.
 */
using System.Numerics;
using Engine;
using Engine.Graphics;
using static Engine.Graphics.SpriteFactory;

namespace Game.Ui.Art;

/// <summary>
/// The first row is drawn by DrawIcon and the second by DrawItem. The member's name also goes into
/// the sprite's name, so renaming one changes that too. A member with no case in either switch
/// would give a sprite with nothing drawn on it.
/// </summary>
public enum IconKind
{
    Coin, Gem, Heart, Stamina, Sword, Shield, Flag, Castle, Tower, Tent, Soldier, Star, Check, Cross, Plus, Lock,
    Logs, Crystal, Key, Ticket, Medal, Tally, Shard, Helmet, Armour, Boots, Gauntlet, Pendant, Feather, Burst, Wheel, Chest, ChestOpen,
}

/// <summary>
/// The game's icon kit, drawn in code on a 64-pixel grid at any size until the icon set exists:
/// currencies, castles, tents, soldiers, flags and the small marks.
/// </summary>
public static partial class GameIcons
{

    static readonly Color Gold = Color.FromBytes(255, 206, 74);
    static readonly Color Steel = Color.FromBytes(208, 216, 228);
    static readonly Color Wood = Color.FromBytes(150, 98, 52);
    static readonly Color Stone = Color.FromBytes(196, 189, 172);
    /// <summary>
    /// Stands in for a missing tint on item icons as well, so a key or helmet requested without one
    /// comes out blue.
    /// </summary>
    static readonly Color DefaultTeam = Color.FromBytes(66, 133, 244);

    /// <summary>
    /// An icon at <paramref name="size"/> pixels. <paramref name="tint"/> colours the part that shows whose it is
    /// (flags, roofs, a soldier's tunic) and defaults to the player's blue.
    /// </summary>
    public static Sprite Icon(IconKind kind, int size = 64, Color? tint = null)
    {
        // Clamping comes before the key is built, so sizes 2 and 8 ask for the same sprite, and a
        // zero or negative size still gives a valid 8-pixel canvas.
        size = Math.Clamp(size, 8, 1024);
        var team = tint ?? DefaultTeam;
        // The key has to hold everything that changes the picture: kind, clamped size and resolved
        // colour. Because the colour is resolved first, passing no tint and passing the default
        // blue share a key. A new drawing parameter must be added here too.
        return Cached(Key("icon", kind, size, team), () =>
        {
            var c = new PixelCanvas(size, size);
            // Pixels per grid unit: 2 at size 128, 0.25 at size 16. The float divisor keeps the
            // fraction that integer division would drop.
            float k = size / 64f;
            // A soft contact shadow keeps icons readable on any background.
            DrawIcon(c, kind, k, team);
            // The name leaves out the tint, so a red and a blue flag at size 64 are both
            // "icon_flag_64"; the key, not the name, tells them apart.
            return c.ToSprite($"icon_{kind}_{size}".ToLowerInvariant());
        });
    }

    /// <summary>
    /// Cases follow one pattern: build shapes in grid units, scale them with S, then paint shadow,
    /// outline, fills and details in that order. Numbers that are not part of a shape, such as
    /// widths, offsets and gradient rows, are multiplied by k by hand.
    /// </summary>
    static void DrawIcon(PixelCanvas c, IconKind kind, float k, Color team)
    {
        Vector2 V(float x, float y) => new(x, y);
        Sdf S(Sdf design) => Scale(design, k);
        float ow = 2.5f * k, top = 2 * k, bottom = 62 * k;
        // The marks (check, cross, plus) are two rounded strokes.
        void Strokes(Vector2 a0, Vector2 a1, Vector2 b0, Vector2 b1, float r, Color fill, Color outline, float y0, float y1) =>
            Shade(c, S(Shapes.Union(Shapes.Capsule(a0, a1, r), Shapes.Capsule(b0, b1, r))), fill, outline, ow, y0 * k, y1 * k);
        switch (kind)
        {
            case IconKind.Coin:
            {
                var body = S(Shapes.Circle(V(32, 32), 28));
                c.Shadow(body, 2 * k, V(0, 1.5f * k), new Color(0, 0, 0, 0.35f));
                Shade(c, body, Gold, Color.FromBytes(122, 74, 10), ow, 4 * k, 60 * k);
                // The last value is an alpha of 220, so a little of the body's gradient shows
                // through the ring.
                c.Stroke(S(Shapes.Circle(V(32, 32), 21)), 2f * k, Color.FromBytes(201, 138, 26, 220));
                var hole = S(Shapes.RoundedRect(V(25, 25), V(39, 39), 2));
                // The grown copy beneath the hole shows as a rim 1.5 units wide, so it must be
                // painted first.
                c.Fill(Shapes.Offset(hole, 1.5f * k), Color.FromBytes(150, 96, 14));
                // The gradient goes from dark to light, the reverse of the raised parts in other
                // icons, which makes the hole look sunken.
                c.FillVertical(hole, Color.FromBytes(110, 66, 8), Color.FromBytes(170, 112, 24), 25 * k, 39 * k);
                break;
            }
            case IconKind.Gem:
            {
                var pts = new[] { V(20, 12), V(44, 12), V(58, 26), V(32, 58), V(6, 26) };
                var body = S(Shapes.Polygon(pts));
                c.Shadow(body, 2 * k, V(0, 1.5f * k), new Color(0, 0, 0, 0.3f));
                Shade(c, body, Color.FromBytes(86, 204, 255), Color.FromBytes(13, 58, 112), ow, 12 * k, 58 * k, gloss: false);
                // This facet and the next two are translucent overlays; the middle triangle
                // between them keeps the plain body colour. They reuse the outline's corners, so a
                // change to the points above has to be repeated here.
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
                    // The step is 5 degrees. The index stops short of a full turn, so the first
                    // point is not repeated at the end.
                    float t = i * MathF.Tau / pts.Length;
                    // The sine is negative for half the turn; the whole exponent 3 keeps its sign,
                    // which gives the left lobe. A fractional exponent would yield NaN there.
                    float x = 16 * MathF.Pow(MathF.Sin(t), 3);
                    float y = 13 * MathF.Cos(t) - 5 * MathF.Cos(2 * t) - 2 * MathF.Cos(3 * t) - MathF.Cos(4 * t);
                    // The curve's y grows upwards, hence the minus. Scaled by 1.7, the width runs
                    // from 4.8 to 59.2, the notch (t = 0, y = 5) lands at 20.5 and the lower tip
                    // (y = -17) at 57.9.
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
                // The sword is laid out upright on x = 32 and turned about the grid's centre. The
                // turn has to happen before the scaling, because the pivot is in grid units.
                Sdf R(Sdf s) => S(Rotate(s, V(32, 32), 45));
                var blade = R(Shapes.Polygon(new[] { V(32, 2), V(36.5f, 8), V(36.5f, 41), V(27.5f, 41), V(27.5f, 8) }));
                var guard = R(Shapes.RoundedRect(V(17, 40), V(47, 46), 2.5f));
                var grip = R(Shapes.Rect(V(29.5f, 46), V(34.5f, 56)));
                var pommel = R(Shapes.Circle(V(32, 58.5f), 3.8f));
                // Joining the parts gives one shadow and one outline round the whole sword, with
                // no dark lines where the parts meet.
                var all = Shapes.Union(blade, guard, grip, pommel);
                c.Shadow(all, 2 * k, V(0, 1.5f * k), new Color(0, 0, 0, 0.3f));
                c.Fill(Shapes.Offset(all, ow), Color.FromBytes(34, 38, 48));
                // Gradient rows are measured on the canvas, after the turn. The tip, 30 units
                // above the centre when upright, ends up near y = 32 - 30 * 0.707 = 10.8.
                c.FillVertical(blade, Color.FromBytes(250, 252, 255), Color.FromBytes(150, 164, 186), 0, 44 * k);
                c.Fill(R(Shapes.Capsule(V(32, 9), V(32, 39), 0.7f)), new Color(0.45f, 0.5f, 0.6f, 0.7f));
                c.FillVertical(Shapes.Union(guard, pommel), Lighten(Gold, 0.2f), Darken(Gold, 0.3f), 20 * k, 62 * k);
                c.FillVertical(grip, Lighten(Wood, 0.1f), Darken(Wood, 0.3f), 30 * k, 60 * k);
                break;
            }
            case IconKind.Shield:
            {
                // The outline is walked in one direction: top centre, right shoulder, down the
                // right side to the tip, up the left side. Points out of order would make it cross
                // itself.
                var pts = new List<Vector2> { V(32, 5), V(53, 11) };
                for (int i = 1; i <= 16; i++)
                {
                    float t = i / 16f;
                    // At t = 0.5 this gives (47.75, 28.25), and at t = 1 the tip (32, 60).
                    pts.Add(V(53 - 21 * t * t, 11 + 20 * t + 29 * t * t));
                }
                // The left side mirrors the right about x = 32. It starts at 15 because the tip,
                // step 16, is already in the list.
                for (int i = 15; i >= 1; i--)
                {
                    float t = i / 16f;
                    pts.Add(V(11 + 21 * t * t, 11 + 20 * t + 29 * t * t));
                }
                pts.Add(V(11, 11));
                var body = S(Shapes.Polygon(pts));
                c.Shadow(body, 2 * k, V(0, 1.5f * k), new Color(0, 0, 0, 0.3f));
                Shade(c, body, Gold, Color.FromBytes(90, 56, 8), ow, 5 * k, 61 * k, gloss: false);
                // The body is already in pixels, so the inset is scaled here; it leaves a gold rim
                // 4.5 units wide.
                var inner = Shapes.Offset(body, -4.5f * k);
                c.FillVertical(inner, Lighten(team, 0.25f), Darken(team, 0.35f), 8 * k, 56 * k);
                c.Fill(S(Shapes.Polygon(Shapes.StarPoints(V(32, 28), 10, 4.5f))), new Color(1, 1, 1, 0.9f));
                // Shade was told to skip the gloss so that it can go on last, over the coloured
                // field and the star as well.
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
                // The keep overlaps each tower by 4 units, so the union is one solid wall.
                var keep = Battlements(V(17, 28), V(47, 60), 4);
                var body = S(Shapes.Union(towerL, towerR, keep));
                // Painted before the walls, so they and their outline cover the foot of the pole.
                DrawFlag(c, k, team, 30, 3, 30, 16, 11);
                c.Shadow(body, 2 * k, V(0, 1.5f * k), new Color(0, 0, 0, 0.3f));
                Shade(c, body, Stone, Color.FromBytes(52, 46, 38), ow, 16 * k, 60 * k, gloss: false);
                // The circle is centred on the rectangle's top edge and its radius is half the
                // width of 12, which gives a round arch with its top at y = 40.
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
                // Both shapes are already scaled, so their union must not go through S again. One
                // shared outline keeps a dark line from parting roof and wall.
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
                // Darkens the half to the right of the pole, so the flat triangle reads as two
                // slopes.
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
                // Only the part of the circle above y = 15 is kept. Its radius of 9.5 against the
                // head's 8 makes the helmet stand out at the sides.
                var helmet = S(Shapes.Intersect(Shapes.Circle(V(32, 15), 9.5f), Shapes.Rect(V(20, 2), V(44, 15))));
                // The silhouette of all the parts carries the shadow and the outline. A part left
                // out of this union would have neither.
                var all = Shapes.Union(spear, tip, legs, body, arm, head, helmet);
                c.Shadow(all, 2 * k, V(0, 1.5f * k), new Color(0, 0, 0, 0.3f));
                c.Fill(Shapes.Offset(all, ow), Color.FromBytes(30, 30, 36));
                // From here the order is back to front. The arm follows the spear and the tunic
                // because its hand end, at x = 50, overlaps both, and the helmet follows the head.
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
                // The two strokes share the point (26, 48), where their round ends merge into a
                // smooth corner. The last two numbers are gradient rows in grid units, which
                // Strokes scales itself.
                Strokes(V(12, 34), V(26, 48), V(26, 48), V(52, 16), 5.5f, Color.FromBytes(92, 214, 92), Color.FromBytes(20, 80, 20), 10, 54);
                break;
            case IconKind.Cross:
                Strokes(V(16, 16), V(48, 48), V(48, 16), V(16, 48), 5.5f, Color.FromBytes(240, 84, 70), Color.FromBytes(100, 16, 10), 10, 54);
                break;
            case IconKind.Plus:
                Strokes(V(32, 12), V(32, 52), V(12, 32), V(52, 32), 6, Color.FromBytes(92, 214, 92), Color.FromBytes(20, 80, 20), 6, 58);
                break;
            case IconKind.Lock:
            {
                var shackle = S(Shapes.Intersect(Shapes.Ring(V(32, 26), 12, 5.5f), Shapes.Rect(V(0, 0), V(64, 30))));
                // The legs carry the ring on downwards: its middle line at 32 - 12 = 20 and its
                // width of 5.5 give 17.25 to 22.75, mirrored on the right. They end 2 units inside
                // the body, so changing the ring means recomputing these numbers.
                var legs = S(Shapes.Union(Shapes.Rect(V(17.25f, 26), V(22.75f, 32)), Shapes.Rect(V(41.25f, 26), V(46.75f, 32))));
                var body = S(Shapes.RoundedRect(V(12, 30), V(52, 60), 5));
                var all = Shapes.Union(shackle, legs, body);
                c.Fill(Shapes.Offset(all, ow), Color.FromBytes(40, 36, 30));
                c.FillVertical(Shapes.Union(shackle, legs), Lighten(Steel, 0.1f), Darken(Steel, 0.4f), 10 * k, 32 * k);
                c.FillVertical(body, Lighten(Gold, 0.15f), Darken(Gold, 0.35f), 30 * k, 60 * k);
                c.Fill(S(Shapes.Union(Shapes.Circle(V(32, 42), 4), Shapes.Capsule(V(32, 42), V(32, 51), 1.8f))), Color.FromBytes(70, 44, 8));
                break;
            }
            default:
                // The remaining kinds are items, for which the team colour serves as the tint.
                DrawItem(c, kind, k, team);
                break;
        }
    }

    /// <summary>A pole with a waving cloth to its right, on the 64-pixel grid.</summary>
    static void DrawFlag(PixelCanvas c, float k, Color team, float poleX, float poleTop, float poleBottom, float clothWidth, float clothHeight)
    {
        Sdf S(Sdf d) => Scale(d, k);
        var pole = S(Shapes.Capsule(new Vector2(poleX, poleTop), new Vector2(poleX, poleBottom), 2.2f));
        var knob = S(Shapes.Circle(new Vector2(poleX, poleTop), 3.2f));
        // The cloth starts 1.5 units from the pole's centre, inside its radius of 2.2, so no gap
        // shows. The wave is a tenth of the cloth's height, so smaller flags ripple less.
        float x0 = poleX + 1.5f, y0 = poleTop + 2.5f, wave = clothHeight * 0.1f;
        var pts = new List<Vector2>();
        // The top edge is one full sine cycle plus a steady sag. For the Flag icon y0 is 7.5 and
        // the wave 2.8, so at t = 0.25 the edge lies at 7.5 + 2.8 + 0.7 = 11.
        for (int i = 0; i <= 12; i++)
        {
            float t = i / 12f;
            pts.Add(new Vector2(x0 + clothWidth * t, y0 + MathF.Sin(t * MathF.Tau) * wave + t * wave));
        }
        // The bottom edge repeats the formula one cloth height lower, so the cloth keeps its
        // height along its length. It runs backwards to close the outline without crossing.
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
        // The shade painted next uses a half-plane in pixels, so it needs k too. Its value is
        // negative, meaning inside, below 55% of the cloth's height: y = 22.9 for the Flag icon.
        c.FillVertical(cloth, Lighten(team, 0.25f), Darken(team, 0.3f), y0 * k, (y0 + clothHeight) * k);
        // The lower half of the cloth in shade reads as a fold.
        c.Fill(Shapes.Intersect(cloth, p => (y0 + clothHeight * 0.55f) * k - p.Y), new Color(0, 0, 0, 0.12f));
    }

    /// <summary>A block with square teeth along its top.</summary>
    static Sdf Battlements(Vector2 min, Vector2 max, int teeth)
    {
        // Teeth and gaps are equally wide, with a tooth at both ends, so n teeth need 2n - 1
        // slots. A castle tower 16 wide with 3 teeth has slots of 3.2, and its teeth start at x =
        // 5, 11.4 and 17.8. Teeth are at least 3 high. The result is in grid units, and the caller
        // scales it.
        float w = max.X - min.X, tooth = w / (teeth * 2 - 1), h = MathF.Max(3, tooth);
        var parts = new List<Sdf> { Shapes.Rect(new Vector2(min.X, min.Y + h), max) };
        for (int i = 0; i < teeth; i++)
        {
            float x = min.X + i * 2 * tooth;
            // Each tooth reaches half a unit into the block, so no seam shows between them.
            parts.Add(Shapes.Rect(new Vector2(x, min.Y), new Vector2(x + tooth, min.Y + h + 0.5f)));
        }
        return Shapes.Union(parts.ToArray());
    }
}
