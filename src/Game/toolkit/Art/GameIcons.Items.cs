/*
 * Paints the icon kinds that DrawIcon does not handle itself onto the canvas it is given. DrawItem
 * is one switch with a case per picture: each case lays out distance shapes on the 64-unit grid,
 * scales them by k and paints them from back to front, so the order of the calls decides what
 * covers what. Many main shapes go through the local Body, which adds shadow, shading and outline,
 * and details are filled or stroked on top. The pixels left on the canvas are the only result.
 */
using System.Numerics;
using Engine;
using Engine.Graphics;
using static Engine.Graphics.SpriteFactory;

namespace Game.Ui.Art;

// The item icons: materials, keys and tickets, medals, fragments and the six equipment slots.
// The tint colours the item's body (a key's metal, a crystal, a piece of armour by its rarity).
public static partial class GameIcons
{
    /// <summary>
    /// Reached from the default case of DrawIcon, with the same k (size / 64) and the resolved team
    /// colour as tint. A kind without a case leaves the canvas untouched, so a new IconKind needs a
    /// case in one of the two switches.
    /// </summary>
    static void DrawItem(PixelCanvas c, IconKind kind, float k, Color tint)
    {
        Vector2 V(float x, float y) => new(x, y);
        // Scales shapes only. Stroke widths, shadow offsets and gradient rows are plain numbers
        // and need their own factor k: at size 128, k is 2 and a 1.4 stroke becomes 2.8 pixels.
        Sdf S(Sdf design) => Scale(design, k);
        float ow = 2.5f * k;
        // Takes an unscaled design and gradient rows in grid units and applies k itself, so a
        // shape already put through S would be scaled twice. The shadow goes down first because
        // the body has to cover it, and the outline is a darkened fill, so it follows the tint.
        void Body(Sdf design, Color fill, float y0, float y1, bool gloss = true)
        {
            var body = S(design);
            c.Shadow(body, 2 * k, V(0, 1.5f * k), new Color(0, 0, 0, 0.3f));
            Shade(c, body, fill, Darken(fill, 0.65f), ow, y0 * k, y1 * k, gloss);
        }
        switch (kind)
        {
            case IconKind.Logs:
            {
                // Three logs stacked two and one, their cut ends facing out.
                var ends = new[] { V(20, 44), V(44, 44), V(32, 24) };
                // One shadow is cast for the joined shape, so no log drops a shadow on its
                // neighbours.
                var all = Shapes.Union(ends.Select(e => Shapes.Circle(e, 13)).ToArray());
                c.Shadow(S(all), 2 * k, V(0, 1.5f * k), new Color(0, 0, 0, 0.3f));
                // The top log is last in the array and so overlaps the lower two. Each log has its
                // own gradient rows, and the colours are fixed whatever the tint.
                foreach (var e in ends)
                {
                    var end = S(Shapes.Circle(e, 13));
                    Shade(c, end, Wood, Color.FromBytes(60, 34, 14), ow, (e.Y - 13) * k, (e.Y + 13) * k, gloss: false);
                    c.Fill(S(Shapes.Circle(e, 9)), Color.FromBytes(222, 180, 120));
                    c.Stroke(S(Shapes.Circle(e, 5.5f)), 1.4f * k, Color.FromBytes(170, 120, 66));
                    c.Fill(S(Shapes.Circle(e, 1.8f)), Color.FromBytes(150, 100, 50));
                }
                break;
            }
            case IconKind.Crystal:
            {
                var pts = new[] { V(32, 3), V(50, 22), V(44, 58), V(20, 58), V(14, 22) };
                Body(Shapes.Polygon(pts), tint, 3, 58, gloss: false);
                // The facets are translucent white or black over the body, so they light and shade
                // any tint without needing colours of their own.
                c.Fill(S(Shapes.Polygon(new[] { V(32, 3), V(38, 24), V(32, 58), V(26, 24) })), new Color(1, 1, 1, 0.3f));
                c.Fill(S(Shapes.Polygon(new[] { V(50, 22), V(38, 24), V(44, 58) })), new Color(0, 0, 0, 0.15f));
                c.Fill(S(Shapes.Circle(V(24, 18), 2.5f)), new Color(1, 1, 1, 0.9f));
                break;
            }
            case IconKind.Key:
            {
                var bow = Shapes.Subtract(Shapes.Circle(V(20, 20), 14), Shapes.Circle(V(20, 20), 6));
                var shaft = Shapes.Capsule(V(28, 28), V(54, 54), 4.5f);
                var bit1 = Shapes.Rect(V(44, 50), V(49, 60));
                var bit2 = Shapes.Rect(V(52, 42), V(62, 47));
                // The bits are drawn upright and turned about points close to themselves, so they
                // tilt to suit the diagonal shaft and stay beside it; turning about the grid's
                // origin would swing them away.
                var all = Shapes.Union(bow, shaft, Rotate(bit1, V(46, 52), -45), Rotate(bit2, V(56, 44), -45));
                Body(all, tint, 6, 60);
                c.Fill(S(Shapes.Circle(V(20, 20), 3)), new Color(1, 1, 1, 0.4f));
                break;
            }
            case IconKind.Ticket:
            {
                // A ticket with round bites on both ends and a dashed tear line.
                var plate = Shapes.Subtract(Shapes.RoundedRect(V(4, 16), V(60, 48), 5),
                    Shapes.Union(Shapes.Circle(V(4, 32), 6), Shapes.Circle(V(60, 32), 6)));
                Body(plate, tint, 16, 48);
                // Four dashes, 4 units long and 8 apart: the first runs from y = 19 to 23, the
                // last from 43 to 47.
                for (int i = 0; i < 4; i++) c.Fill(S(Shapes.Capsule(V(42, 19 + i * 8), V(42, 23 + i * 8), 1.2f)), new Color(1, 1, 1, 0.7f));
                c.Fill(S(Shapes.Polygon(Shapes.StarPoints(V(23, 32), 9, 4))), new Color(1, 1, 1, 0.9f));
                break;
            }
            case IconKind.Medal:
            {
                // Two strips mirrored about x = 32 that cross on the way down. They are painted
                // before the disc, whose top at y = 20 hides their ends at y = 30.
                var ribbon = S(Shapes.Union(Shapes.Polygon(new[] { V(16, 2), V(28, 2), V(36, 30), V(24, 30) }),
                    Shapes.Polygon(new[] { V(48, 2), V(36, 2), V(28, 30), V(40, 30) })));
                // The ribbon does not go through Body, so its outline is made by hand: a copy
                // grown by ow lies beneath and shows as a rim.
                c.Fill(Shapes.Offset(ribbon, ow), Color.FromBytes(60, 16, 16));
                c.FillVertical(ribbon, Color.FromBytes(236, 70, 60), Color.FromBytes(150, 30, 30), 2 * k, 30 * k);
                Body(Shapes.Circle(V(32, 40), 20), tint, 20, 60);
                c.Stroke(S(Shapes.Circle(V(32, 40), 14)), 1.8f * k, new Color(1, 1, 1, 0.45f));
                c.Fill(S(Shapes.Polygon(Shapes.StarPoints(V(32, 41), 10, 4.5f))), Lighten(tint, 0.55f));
                break;
            }
            case IconKind.Tally:
            {
                // The bronze tiger tally: a crouching body, a raised head, a seam down the middle.
                var body = Shapes.Union(Shapes.RoundedRect(V(8, 28), V(54, 46), 9), Shapes.Circle(V(48, 24), 10),
                    Shapes.Capsule(V(12, 44), V(12, 56), 4), Shapes.Capsule(V(46, 44), V(46, 56), 4), Shapes.Capsule(V(9, 32), V(3, 18), 2.5f));
                // The bronze is fixed, so the tint has no effect on this icon.
                Body(body, Color.FromBytes(196, 140, 62), 14, 58);
                c.Fill(S(Shapes.Capsule(V(8, 37), V(54, 37), 0.9f)), Color.FromBytes(90, 56, 20));
                foreach (var x in new[] { 20f, 30f, 40f }) c.Fill(S(Shapes.Capsule(V(x, 30), V(x - 3, 35), 1.6f)), Color.FromBytes(110, 70, 26));
                c.Fill(S(Shapes.Circle(V(51, 21), 1.8f)), Color.FromBytes(50, 30, 10));
                break;
            }
            case IconKind.Shard:
            {
                var pts = new[] { V(26, 3), V(52, 14), V(58, 40), V(36, 61), V(10, 50), V(6, 22) };
                Body(Shapes.Polygon(pts), tint, 3, 61, gloss: false);
                // The inner point (32, 30) is shared by this stroke, the ridge and the lit facet
                // below, so the three must move together.
                c.Stroke(S(Shapes.Polygon(new[] { V(26, 3), V(32, 30), V(58, 40) })), 1.4f * k, new Color(1, 1, 1, 0.5f));
                c.Fill(S(Shapes.Capsule(V(32, 30), V(10, 50), 0.7f)), new Color(1, 1, 1, 0.35f));
                c.Fill(S(Shapes.Polygon(new[] { V(26, 3), V(32, 30), V(6, 22) })), new Color(1, 1, 1, 0.25f));
                break;
            }
            case IconKind.Helmet:
            {
                // Cutting the circle at y = 40 leaves a dome that runs 4 units into the guard,
                // which starts at y = 36, so the union has no gap.
                var dome = Shapes.Intersect(Shapes.Circle(V(32, 34), 24), Shapes.Rect(V(0, 0), V(64, 40)));
                var guard = Shapes.Union(Shapes.RoundedRect(V(6, 36), V(58, 44), 3), Shapes.Polygon(new[] { V(10, 44), V(20, 44), V(18, 58), V(12, 56) }),
                    Shapes.Polygon(new[] { V(54, 44), V(44, 44), V(46, 58), V(52, 56) }));
                // Painted before the dome, which begins at y = 10 and covers the plume's lower
                // end.
                var plume = S(Shapes.Capsule(V(32, 10), V(32, 2), 4));
                c.Fill(Shapes.Offset(plume, ow), Color.FromBytes(60, 10, 10));
                c.Fill(plume, Color.FromBytes(228, 48, 48));
                Body(Shapes.Union(dome, guard), tint, 10, 58);
                c.Fill(S(Shapes.Capsule(V(32, 14), V(32, 36), 2.2f)), Lighten(tint, 0.45f));
                break;
            }
            case IconKind.Armour:
            {
                var pts = new[] { V(14, 8), V(24, 8), V(32, 16), V(40, 8), V(50, 8), V(60, 20), V(52, 28), V(50, 58), V(14, 58), V(12, 28), V(4, 20) };
                Body(Shapes.Polygon(pts), tint, 8, 58);
                // The capsules are almost without thickness; the stroke gives the lines their
                // width. They fall at y = 34, 42 and 50.
                for (int row = 0; row < 3; row++)
                    c.Stroke(S(Shapes.Capsule(V(17, 34 + row * 8), V(47, 34 + row * 8), 0.1f)), 1.6f * k, new Color(0, 0, 0, 0.25f));
                c.Fill(S(Shapes.Circle(V(32, 26), 4.5f)), Gold);
                break;
            }
            case IconKind.Boots:
            {
                // The leg and the foot overlap between y = 38 and 46, which joins them into one
                // L-shaped outline.
                var boot = Shapes.Union(Shapes.RoundedRect(V(18, 6), V(36, 46), 4), Shapes.RoundedRect(V(18, 38), V(56, 56), 7));
                Body(boot, tint, 6, 56);
                // The cuff is 2 units wider than the leg on each side, so it also covers part of
                // the body's outline.
                c.Fill(S(Shapes.Rect(V(16, 10), V(38, 16))), Lighten(tint, 0.35f));
                c.Fill(S(Shapes.Rect(V(18, 52), V(56, 58))), Color.FromBytes(50, 36, 26));
                break;
            }
            case IconKind.Gauntlet:
            {
                // The finger capsules start at or just inside the palm's top edge, so their round
                // lower ends sink into it; the slanted capsule at the left is the thumb.
                var hand = Shapes.Union(Shapes.RoundedRect(V(16, 20), V(46, 48), 7),
                    Shapes.Capsule(V(20, 20), V(20, 8), 4), Shapes.Capsule(V(28, 20), V(28, 5), 4),
                    Shapes.Capsule(V(36, 20), V(36, 6), 4), Shapes.Capsule(V(43, 22), V(43, 11), 3.6f),
                    Shapes.Capsule(V(16, 34), V(7, 24), 4), Shapes.RoundedRect(V(18, 46), V(44, 60), 3));
                Body(hand, tint, 4, 60);
                c.Fill(S(Shapes.Rect(V(18, 46), V(44, 50))), Darken(tint, 0.35f));
                break;
            }
            case IconKind.Pendant:
            {
                // The cord is painted first so that the ring, whose top is at y = 20, overlaps the
                // middle of its cut edge at y = 22.
                c.Stroke(S(Shapes.Intersect(Shapes.Circle(V(32, 20), 16), Shapes.Rect(V(0, 0), V(64, 22)))), 2 * k, Gold);
                Body(Shapes.Subtract(Shapes.Circle(V(32, 38), 18), Shapes.Circle(V(32, 38), 6)), tint, 20, 56, gloss: false);
                c.Fill(S(Shapes.Capsule(V(32, 56), V(32, 62), 2)), Color.FromBytes(220, 50, 50));
                // Radius 12 lies midway between the hole at 6 and the rim at 18.
                c.Stroke(S(Shapes.Circle(V(32, 38), 12)), 1.2f * k, new Color(1, 1, 1, 0.4f));
                break;
            }
            case IconKind.Feather:
            {
                var vane = Shapes.Polygon(new[] { V(54, 4), V(40, 30), V(18, 52), V(12, 50), V(22, 28) });
                Body(vane, tint, 4, 52, gloss: false);
                // The quill runs on to (8, 60), past the vane's end near y = 52, which leaves a
                // bare tip.
                c.Fill(S(Shapes.Capsule(V(54, 5), V(8, 60), 1.3f)), Color.FromBytes(250, 246, 230));
                break;
            }
            case IconKind.Burst:
            {
                Body(Shapes.Polygon(Shapes.StarPoints(V(32, 32), 30, 14, 8)), tint, 2, 62);
                c.Fill(S(Shapes.Polygon(Shapes.StarPoints(V(32, 32), 14, 7, 8))), new Color(1, 1, 0.85f, 0.9f));
                break;
            }
            case IconKind.Chest:
            case IconKind.ChestOpen:
            {
                // A wooden chest banded in the tint; open, its lid stands back over a glowing heap.
                bool open = kind == IconKind.ChestOpen;
                var body = Shapes.RoundedRect(V(6, 32), V(58, 58), 4);
                // The closed lid ends at y = 33, one unit into the body, so no gap opens between
                // them; the open one sits clear above, at 6 to 20.
                var lid = open ? Shapes.RoundedRect(V(8, 6), V(56, 20), 5) : Shapes.RoundedRect(V(6, 16), V(58, 33), 7);
                if (open) c.Fill(S(Shapes.Circle(V(32, 30), 20)), new Color(1, 0.92f, 0.5f, 0.45f));
                Body(lid, Wood, open ? 6 : 16, open ? 20 : 33);
                if (open)
                {
                    c.Fill(S(Shapes.RoundedRect(V(9, 22), V(55, 34), 3)), Color.FromBytes(70, 40, 16));
                    // The back row of three is followed by the front two in the gaps. Every coin
                    // is a full Body, so each is outlined against those behind it.
                    foreach (var (x, y) in new[] { (20f, 28f), (31f, 25f), (42f, 28f), (26f, 31f), (37f, 31f) })
                        Body(Shapes.Circle(V(x, y), 5), Gold, y - 5, y + 5);
                }
                // This has to follow the heap: the front coins reach y = 36, and the body,
                // starting at 32, hides their lower parts.
                Body(body, Wood, 32, 58);
                foreach (var x in new[] { 14f, 50f })
                {
                    c.Fill(S(Shapes.Rect(V(x - 3, 33), V(x + 3, 58))), tint);
                    // Only the closed lid lies where these upper bands go.
                    if (!open) c.Fill(S(Shapes.Rect(V(x - 3, 17), V(x + 3, 32))), tint);
                }
                // Covers the join between lid and body.
                c.Fill(S(Shapes.Rect(V(6, 31), V(58, 35))), Darken(tint, 0.35f));
                Body(Shapes.RoundedRect(V(26, 30), V(38, 44), 2), Gold, 30, 44, gloss: false);
                c.Fill(S(Shapes.Circle(V(32, 36), 2)), Color.FromBytes(70, 44, 8));
                break;
            }
            case IconKind.Wheel:
            {
                Body(Shapes.Circle(V(32, 32), 29), Gold, 3, 61, gloss: false);
                for (int i = 0; i < 8; i++)
                {
                    // Each wedge spans 45 degrees, with a middle point on its arc. Two short
                    // chords stray about 0.5 units from the circle of radius 24, where a single
                    // one would stray about 1.8. The disc of 29 beneath shows as a 5-unit rim.
                    float a0 = MathF.Tau * i / 8, a1 = MathF.Tau * (i + 1) / 8;
                    var wedge = Shapes.Polygon(new[] { V(32, 32), V(32 + 24 * MathF.Cos(a0), 32 + 24 * MathF.Sin(a0)),
                        V(32 + 24 * MathF.Cos((a0 + a1) / 2), 32 + 24 * MathF.Sin((a0 + a1) / 2)), V(32 + 24 * MathF.Cos(a1), 32 + 24 * MathF.Sin(a1)) });
                    // The colours alternate cleanly all the way round because the number of wedges
                    // is even.
                    c.Fill(S(wedge), i % 2 == 0 ? tint : Lighten(tint, 0.55f));
                }
                // The hub goes on last to cover the point where the wedge tips meet.
                c.Fill(S(Shapes.Circle(V(32, 32), 6)), Gold);
                break;
            }
        }
    }
}
