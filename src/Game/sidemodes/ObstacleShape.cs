using System.Numerics;
using Engine;

namespace Game.Sidemodes;

/// <summary>
/// Something an obstacle puts on the ground: boxes on the ground plane (x, z) around its node, turned by the node's
/// rotation (a <see cref="RotateSelf"/> spins it), in one colour. Its object's tag says what a lane makes of it:
/// "Respawn" blocks, "GameController" is a pickup, anything else is only drawn.
/// </summary>
public sealed class ObstacleShape : Behaviour
{
    /// <summary>Each box as (centre x, centre z, width along x, depth along z), in the node's own frame.</summary>
    public readonly List<Vector4> Boxes = new();
    public Color Material = new(0.55f, 0.56f, 0.6f);
    /// <summary>Takes the scene skin's material on a land-turning obstacle.</summary>
    public bool Skinned;

    /// <summary>The node's place on the ground plane (world x and z).</summary>
    public Vector2 Ground => new(Transform.Position.X, Transform.Position.Z);

    /// <summary>Each box's four corners on the ground plane (world x, z), counter-clockwise seen from above.</summary>
    public IEnumerable<Vector2[]> Corners()
    {
        float a = Transform.Rotation * Mathf.Deg2Rad, cos = MathF.Cos(a), sin = MathF.Sin(a);
        var at = Ground;
        foreach (var b in Boxes)
        {
            float hw = b.Z / 2, hd = b.W / 2;
            var corners = new Vector2[4];
            int i = 0;
            foreach (var (dx, dz) in new[] { (-hw, -hd), (hw, -hd), (hw, hd), (-hw, hd) })
            {
                float x = b.X + dx, z = b.Y + dz;
                corners[i++] = at + new Vector2(x * cos - z * sin, x * sin + z * cos);
            }
            yield return corners;
        }
    }

    /// <summary>
    /// Where the segment from <paramref name="from"/> to <paramref name="to"/> (ground points) first enters a box, as a
    /// fraction of its length; null when it misses them all. A segment starting inside enters at 0.
    /// </summary>
    public float? Enter(Vector2 from, Vector2 to)
    {
        float? best = null;
        foreach (var quad in Corners())
            if (EnterConvex(quad, from, to) is { } t && (best == null || t < best)) best = t;
        return best;
    }

    // Clips the segment against each edge of a counter-clockwise convex polygon.
    static float? EnterConvex(Vector2[] poly, Vector2 from, Vector2 to)
    {
        var d = to - from;
        float enter = 0, leave = 1;
        for (int i = 0; i < poly.Length; i++)
        {
            var a = poly[i];
            var edge = poly[(i + 1) % poly.Length] - a;
            var inward = new Vector2(-edge.Y, edge.X);
            float num = Vector2.Dot(inward, from - a), den = Vector2.Dot(inward, d);
            if (MathF.Abs(den) < 1e-9f)
            {
                if (num < 0) return null;
                continue;
            }
            float t = -num / den;
            if (den > 0) enter = MathF.Max(enter, t);
            else leave = MathF.Min(leave, t);
            if (enter > leave) return null;
        }
        return enter;
    }
}
