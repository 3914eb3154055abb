/*
 * Redraws the city map as flat triangles on every Collect, reading buildings and routes from the
 * path manager and soldiers from their shared walking list. Shapes gather in one vertex list
 * through Segment, Box and Disc, which all end in Tri; the order they are added is the order they
 * stack. Counts are set aside and drawn after the triangles, so nothing covers them.
 */
using System.Numerics;
using CityBattle;
using Engine;
using Engine.Graphics;
using Engine.Rendering;

namespace Game.Screens.Views;

/// <summary>The maze from above: the routes, each building in its owner's colour with its count, the soldiers and the drag lines.</summary>
public sealed class CityMapView : WorldRenderer
{
    static readonly Color Road = Color.FromBytes(150, 128, 92), Square = Color.FromBytes(120, 102, 72);
    static readonly Color Player = Color.FromBytes(62, 120, 214), Enemy = Color.FromBytes(200, 58, 48), Neutral = Color.FromBytes(150, 150, 150);
    /// <summary>
    /// Roof is mostly transparent white, so it lightens whatever owner colour lies beneath it.
    /// </summary>
    static readonly Color Roof = new(1, 1, 1, 0.18f), Line = Color.FromBytes(255, 222, 96), Rim = Color.FromBytes(30, 24, 18);
    public CityMap? Map;
    readonly List<DrawVertex> _v = new();
    readonly List<(string text, Vector2 at, float size)> _texts = new();

    /// <summary>
    /// Any type other than the three owners gets the plain square colour.
    /// </summary>
    static Color Of(CityBuildType t) => t switch { CityBuildType.Player => Player, CityBuildType.Enemy => Enemy, CityBuildType.Neutral => Neutral, _ => Square };

    public override void Collect(DrawList list, Matrix3x2 m)
    {
        var paths = CityBuildFindPathManager.Instance;
        // Map serves only as a switch here; the drawn data comes from the manager, and without
        // either nothing is drawn.
        if (Map == null || paths == null) return;
        _v.Clear();
        _texts.Clear();
        // Length of one world unit after the transform, used to scale widths and sizes that the
        // matrix does not touch.
        float unit = new Vector2(m.M11, m.M12).Length();
        Vector2 P(Vector3 p) => Vector2.Transform(new Vector2(p.X, p.Z), m);
        foreach (var (id, around) in paths.dic_RoundPaths)
        {
            var a = paths.GetCityBuildByID(id).Position;
            foreach (var n in around) Segment(P(a), P(paths.GetCityBuildByID(n).Position), unit * 0.45f, Road);
        }
        foreach (var b in paths.dic_CityBuilds.Values)
        {
            var c = P(b.Position);
            // An empty node is a mere junction: a small square with no rim, roof or count.
            if (b.cityBuildType == CityBuildType.Empty) { Box(c, unit * 0.7f, Square); continue; }
            float half = unit * CityMap.BuildSize / 2;
            // The rim is a larger box beneath, so 3 units show on each side at any zoom.
            Box(c, half + 3, Rim);
            Box(c, half, Of(b.Look));
            // Shifted by 0.35 and reaching 0.55 further, it ends at 0.9 of the half size, inside
            // the building.
            Box(c - new Vector2(0, half * 0.35f), half * 0.55f, Roof);
            _texts.Add((b.CountText, c, MathF.Max(20, unit * 0.6f)));
        }
        foreach (var s in CitySoldier.Walking)
            Disc(P(s.Position), unit * CitySoldier.Radius * 1.2f, s.soldierCityBuildType == CityBuildType.Enemy ? Enemy : Player);
        // A second pass over the buildings, so drag lines lie above every building and soldier.
        foreach (var b in paths.dic_CityBuilds.Values)
            foreach (var l in b.lines)
                if (l.Shown) Segment(P(l.Points[1]), P(l.Points[0]), MathF.Max(4, unit * 0.12f), Line);
        list.AddTriangles(null, _v);
        foreach (var (text, at, size) in _texts)
        {
            var tl = at - WorldText.Measure(text, size, true) / 2;
            // The dark copy goes first, 2 units off, as a shadow that keeps white digits legible.
            list.AddText(text, size, tl + new Vector2(0, 2), new Color(0, 0, 0, 0.7f), 0, true);
            list.AddText(text, size, tl, Color.White, 0, true);
        }
    }

    void Box(Vector2 c, float half, Color color)
    {
        Vector2 a = c + new Vector2(-half, -half), b = c + new Vector2(half, -half), d = c + new Vector2(half, half), e = c + new Vector2(-half, half);
        Tri(a, b, d, color);
        Tri(a, d, e, color);
    }

    void Segment(Vector2 from, Vector2 to, float width, Color color)
    {
        var d = to - from;
        // Ends closer than 0.001 are skipped, since normalizing a zero vector would give NaN
        // corners.
        if (d.LengthSquared() < 1e-6f) return;
        // Half the width, at right angles to the line: from (0, 0) to (10, 0) with width 4 it is
        // (0, 2), giving edges at -2 and 2.
        var n = Vector2.Normalize(new Vector2(-d.Y, d.X)) * width / 2;
        Tri(from - n, from + n, to + n, color);
        Tri(from - n, to + n, to - n, color);
    }

    void Disc(Vector2 c, float r, Color color)
    {
        // Ten wedges of 36 degrees, 30 vertices per soldier; raising this smooths the disc but
        // costs more for each one walking.
        const int n = 10;
        for (int i = 0; i < n; i++)
        {
            float a0 = i * MathF.Tau / n, a1 = (i + 1) * MathF.Tau / n;
            Tri(c, c + new Vector2(MathF.Cos(a0), MathF.Sin(a0)) * r, c + new Vector2(MathF.Cos(a1), MathF.Sin(a1)) * r, color);
        }
    }

    void Tri(Vector2 a, Vector2 b, Vector2 c, Color color)
    {
        // The triangles are drawn without a texture, so the texture coordinate stays zero.
        _v.Add(new DrawVertex(a, Vector2.Zero, color));
        _v.Add(new DrawVertex(b, Vector2.Zero, color));
        _v.Add(new DrawVertex(c, Vector2.Zero, color));
    }
}
