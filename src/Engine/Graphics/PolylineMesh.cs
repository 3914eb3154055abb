/*
 * Builds triangles for thick lines and filled polygons, appending three vertices per triangle to a
 * list the caller owns and clears. Input points are first copied without repeats or NaN values;
 * the geometry is then worked out in the points' own units, and the screen transform is applied
 * only as each vertex is emitted. Dashed lines take two steps: the path is split into pieces here,
 * and the caller builds each piece as an open line. Nothing is kept between calls.
 */
using System.Numerics;
using Engine.Rendering;

namespace Engine.Graphics;

/// <summary>Turns world-space lines and shapes into screen triangles for the draw list.</summary>
public static class PolylineMesh
{
    const float FanStep = MathF.PI / 10; // about 18 degrees per wedge keeps round joins smooth at road widths

    /// <summary>
    /// A line of <paramref name="width"/> world units through <paramref name="points"/>, with round joins on the outer
    /// side of each bend and optional round caps; colour runs from <paramref name="start"/> to <paramref name="end"/> along its length.
    /// </summary>
    public static void Build(IReadOnlyList<Vector2> points, bool closed, float width, Color start, Color end, bool roundCaps,
        Matrix3x2 toScreen, List<DrawVertex> output)
    {
        var pts = Clean(points, closed);
        if (pts.Count < 2 || width <= 0 || float.IsNaN(width)) return;
        float half = width / 2;
        // Repeating the first point makes the closing edge an ordinary segment. Clean returned a
        // new list, so the caller's points are untouched.
        if (closed) pts.Add(pts[0]);
        float total = 0;
        var along = new float[pts.Count];
        for (int i = 1; i < pts.Count; i++) { total += Vector2.Distance(pts[i - 1], pts[i]); along[i] = total; }
        // Colour follows distance, not point index: with points at 0, 1 and 4 along the line, the
        // middle one is a quarter of the way to the end colour.
        Color At(int i) => total <= 0 ? start : Color.Lerp(start, end, along[i] / total);
        void Tri(Vector2 a, Color ca, Vector2 b, Color cb, Vector2 c, Color cc)
        {
            output.Add(new DrawVertex(Vector2.Transform(a, toScreen), new Vector2(0.5f), ca));
            output.Add(new DrawVertex(Vector2.Transform(b, toScreen), new Vector2(0.5f), cb));
            output.Add(new DrawVertex(Vector2.Transform(c, toScreen), new Vector2(0.5f), cc));
        }
        // Adds wedges around centre, starting at the offset from, which must have length half to
        // meet the later rim points. The sign of sweep, in radians, sets the direction.
        void Fan(Vector2 centre, Color col, Vector2 from, float sweep)
        {
            // Rounding up keeps wedges within FanStep: a 45 degree sweep gives 2.5, so 3 wedges of
            // 15 degrees.
            int steps = Math.Max(1, (int)MathF.Ceiling(MathF.Abs(sweep) / FanStep));
            float a0 = MathF.Atan2(from.Y, from.X);
            var prev = centre + from;
            for (int s = 1; s <= steps; s++)
            {
                float a = a0 + sweep * s / steps;
                var next = centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * half;
                Tri(centre, col, prev, col, next, col);
                prev = next;
            }
        }

        for (int i = 0; i + 1 < pts.Count; i++)
        {
            var a = pts[i]; var b = pts[i + 1];
            var d = Vector2.Normalize(b - a);
            // The direction turned a quarter turn and scaled to half the width: (1,0) at width 2
            // gives (0,1). Clean removed adjacent repeats, so there is a length to normalise.
            var n = new Vector2(-d.Y, d.X) * half;
            Color ca = At(i), cb = At(i + 1);
            Tri(a + n, ca, b + n, cb, b - n, cb);
            Tri(a + n, ca, b - n, cb, a - n, ca);
        }
        // An open line has joints only at inner points. A closed one has a joint at each distinct
        // point, so a triangle, held as 4 entries, has 3.
        int joints = closed ? pts.Count - 1 : pts.Count - 2;
        for (int j = 0; j < joints; j++)
        {
            int i = closed ? j : j + 1;
            var p = pts[i];
            // The last entry of a closed line repeats the first, so the point before index 0 is
            // the one before last.
            var prev = pts[i == 0 ? pts.Count - 2 : i - 1];
            var next = pts[i + 1 >= pts.Count ? 1 : i + 1];
            var d0 = Vector2.Normalize(p - prev);
            var d1 = Vector2.Normalize(next - p);
            float cross = d0.X * d1.Y - d0.Y * d1.X;
            // Rounding can push the dot product just past 1, where Acos would return NaN, hence
            // the clamp.
            float angle = MathF.Acos(Math.Clamp(Vector2.Dot(d0, d1), -1, 1));
            if (angle < 1e-3f) continue;
            // The gap opens on the side away from the turn.
            var n0 = new Vector2(-d0.Y, d0.X) * half;
            // Going (1,0) then (0,1), cross is 1 and the fan sweeps from (0,-half) by +90 degrees
            // to (half,0), the second segment's outer edge. A full reversal has cross 0 and gets a
            // half circle from the other branch.
            if (cross > 0) Fan(p, At(i), -n0, angle);
            else Fan(p, At(i), n0, -angle);
        }
        if (roundCaps && !closed)
        {
            var d0 = Vector2.Normalize(pts[1] - pts[0]);
            // Starting at the left edge, a positive half turn passes behind the first point; the
            // end cap starts at the right edge so that it passes ahead of the last.
            Fan(pts[0], At(0), new Vector2(-d0.Y, d0.X) * half, MathF.PI);
            int last = pts.Count - 1;
            var d1 = Vector2.Normalize(pts[last] - pts[last - 1]);
            Fan(pts[last], At(last), new Vector2(d1.Y, -d1.X) * half, MathF.PI);
        }
    }

    /// <summary>Splits a path into dashes of <paramref name="dash"/> with gaps of <paramref name="gap"/> (world units).</summary>
    public static List<List<Vector2>> Dashes(IReadOnlyList<Vector2> points, float dash, float gap, float phase = 0)
    {
        var result = new List<List<Vector2>>();
        // With no usable dash length the path comes back whole as a single piece.
        if (points.Count < 2 || dash <= 0) { result.Add(points.ToList()); return result; }
        gap = MathF.Max(0, gap);
        float period = dash + gap;
        // The second modulo brings negative phases into range: dash 3, gap 1, phase -1 gives 3, so
        // the path opens inside a gap.
        float pos = ((phase % period) + period) % period; // position inside the pattern
        List<Vector2>? current = pos < dash ? new List<Vector2> { points[0] } : null;
        for (int i = 1; i < points.Count; i++)
        {
            var a = points[i - 1]; var b = points[i];
            float len = Vector2.Distance(a, b), at = 0;
            while (len - at > 1e-5f)
            {
                bool on = pos < dash;
                // A step stops at the next pattern edge or segment end, whichever is nearer. As
                // pos carries over between segments, dashes bend round corners: dash 3, gap 1 on a
                // straight 10 gives 0-3, 4-7 and 8-10.
                float toEdge = (on ? dash : period) - pos;
                float step = MathF.Min(toEdge, len - at);
                at += step; pos += step;
                var p = Vector2.Lerp(a, b, at / len);
                if (on) current!.Add(p);
                // The tolerance absorbs rounding at the end of a period. With gap 0, pos returns
                // to 0 while still on, so the line stays in one piece.
                if (pos >= period - 1e-5f) pos = 0;
                bool nowOn = pos < dash;
                if (on && !nowOn) { if (current!.Count >= 2) result.Add(current); current = null; }
                else if (!on && nowOn) current = new List<Vector2> { p };
            }
        }
        if (current != null && current.Count >= 2) result.Add(current);
        return result;
    }

    /// <summary>A filled polygon (any simple outline) by ear clipping.</summary>
    public static void FillPolygon(IReadOnlyList<Vector2> points, Color color, Matrix3x2 toScreen, List<DrawVertex> output)
    {
        var pts = Clean(points, true);
        if (pts.Count < 3) return;
        float area = 0;
        // The shoelace sum is twice the signed area: (0,0), (1,0), (1,1) gives 1. Its sign tells
        // the winding, which the ear tests below depend on.
        for (int i = 0, j = pts.Count - 1; i < pts.Count; j = i++) area += pts[j].X * pts[i].Y - pts[i].X * pts[j].Y;
        if (area < 0) pts.Reverse(); // counter-clockwise from here on
        // Holds the vertices not yet clipped, in outline order; removing one makes its neighbours
        // adjacent.
        var idx = Enumerable.Range(0, pts.Count).ToList();
        int guard = idx.Count * idx.Count;
        while (idx.Count > 3 && guard-- > 0)
        {
            bool clipped = false;
            for (int i = 0; i < idx.Count; i++)
            {
                var a = pts[idx[(i + idx.Count - 1) % idx.Count]];
                var b = pts[idx[i]];
                var c = pts[idx[(i + 1) % idx.Count]];
                // A reflex or straight corner cannot be an ear.
                if (Cross(b - a, c - b) <= 0) continue;
                bool inside = false;
                foreach (var k in idx)
                {
                    var p = pts[k];
                    // Compared by position rather than index, so another vertex lying exactly on a
                    // corner does not block the ear.
                    if (p == a || p == b || p == c) continue;
                    if (InTriangle(p, a, b, c)) { inside = true; break; }
                }
                if (inside) continue;
                Emit(a, b, c);
                idx.RemoveAt(i);
                clipped = true;
                break;
            }
            if (!clipped) break; // self-intersecting outline: draw what is left as a fan
        }
        // Normally three vertices remain and this emits the last triangle: a pentagon gives two
        // ears plus this one.
        for (int i = 1; i + 1 < idx.Count; i++) Emit(pts[idx[0]], pts[idx[i]], pts[idx[i + 1]]);

        void Emit(Vector2 a, Vector2 b, Vector2 c)
        {
            output.Add(new DrawVertex(Vector2.Transform(a, toScreen), new Vector2(0.5f), color));
            output.Add(new DrawVertex(Vector2.Transform(b, toScreen), new Vector2(0.5f), color));
            output.Add(new DrawVertex(Vector2.Transform(c, toScreen), new Vector2(0.5f), color));
        }
    }

    /// <summary>
    /// Starts at centre + (radius, 0) and does not repeat the first point, so the result must be
    /// treated as a closed outline.
    /// </summary>
    public static Vector2[] CirclePoints(Vector2 centre, float radius, int segments)
    {
        segments = Math.Clamp(segments, 3, 512);
        var pts = new Vector2[segments];
        for (int i = 0; i < segments; i++)
        {
            float a = i * MathF.Tau / segments;
            pts[i] = centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius;
        }
        return pts;
    }

    static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    /// <summary>
    /// Expects a, b, c counter-clockwise. Points on an edge count as inside and therefore block an
    /// ear.
    /// </summary>
    static bool InTriangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c) =>
        Cross(b - a, p - a) >= 0 && Cross(c - b, p - b) >= 0 && Cross(a - c, p - c) >= 0;

    /// <summary>Drops repeated points (and a closing point equal to the first), which would give no direction.</summary>
    static List<Vector2> Clean(IReadOnlyList<Vector2> points, bool closed)
    {
        var list = new List<Vector2>(points.Count);
        foreach (var p in points)
        {
            if (float.IsNaN(p.X) || float.IsNaN(p.Y)) continue;
            // Compares squared distance with the last kept point, so neighbours closer than about
            // 1e-5 units merge.
            if (list.Count == 0 || Vector2.DistanceSquared(list[^1], p) > 1e-10f) list.Add(p);
        }
        if (closed && list.Count > 2 && Vector2.DistanceSquared(list[0], list[^1]) <= 1e-10f) list.RemoveAt(list.Count - 1);
        return list;
    }
}
