using System.Numerics;

namespace Engine.Paths;

/// <summary>What a distance beyond the ends of a curve gives.</summary>
public enum EndOfPathInstruction
{
    Loop,
    Reverse,
    /// <summary>A distance before the start gives the start, beyond the end gives the end.</summary>
    Stop,
}

/// <summary>
/// An authored curve as a polyline: its length, the point at a distance along it and the position on it
/// closest to a point, as a fraction of its length. Distances are in the points' own units.
/// </summary>
public sealed class PathCurve
{
    readonly Vector3[] _points;
    readonly float[] _cumulative;

    public PathCurve(IReadOnlyList<Vector3> points)
    {
        if (points.Count < 2) throw new ArgumentException("曲线至少需要两个点", nameof(points));
        _points = points.ToArray();
        _cumulative = new float[_points.Length];
        for (int i = 1; i < _points.Length; i++)
            _cumulative[i] = _cumulative[i - 1] + Vector3.Distance(_points[i - 1], _points[i]);
        Length = _cumulative[^1];
    }

    public float Length { get; }
    public IReadOnlyList<Vector3> Points => _points;
    public Vector3 Start => _points[0];
    public Vector3 End => _points[^1];

    float Wrap(float d, EndOfPathInstruction end)
    {
        if (Length <= 0) return 0;
        switch (end)
        {
            case EndOfPathInstruction.Loop:
                d %= Length;
                return d < 0 ? d + Length : d;
            case EndOfPathInstruction.Reverse:
                float period = 2 * Length;
                d %= period;
                if (d < 0) d += period;
                return d > Length ? period - d : d;
            default:
                return Math.Clamp(d, 0, Length);
        }
    }

    public Vector3 GetPointAtDistance(float distance, EndOfPathInstruction end = EndOfPathInstruction.Stop)
    {
        float d = Wrap(distance, end);
        int i = Segment(d);
        float seg = _cumulative[i + 1] - _cumulative[i];
        float t = seg <= 0 ? 0 : (d - _cumulative[i]) / seg;
        return Vector3.Lerp(_points[i], _points[i + 1], t);
    }

    /// <summary>The point at a fraction 0..1 of the length.</summary>
    public Vector3 GetPointAtTime(float t, EndOfPathInstruction end = EndOfPathInstruction.Stop) =>
        GetPointAtDistance(t * Length, end);

    /// <summary>The unit direction of travel at a distance (towards the end).</summary>
    public Vector3 GetDirectionAtDistance(float distance, EndOfPathInstruction end = EndOfPathInstruction.Stop)
    {
        int i = Segment(Wrap(distance, end));
        var dir = _points[i + 1] - _points[i];
        return dir.LengthSquared() <= 0 ? Vector3.Zero : Vector3.Normalize(dir);
    }

    /// <summary>The position on the curve closest to <paramref name="point"/>, as a fraction from 0 (start) to 1 (end).</summary>
    public float GetClosestTimeOnPath(Vector3 point)
    {
        if (Length <= 0) return 0;
        float best = float.MaxValue, bestDistance = 0;
        for (int i = 0; i + 1 < _points.Length; i++)
        {
            var a = _points[i];
            var ab = _points[i + 1] - a;
            float len2 = ab.LengthSquared();
            float t = len2 <= 0 ? 0 : Math.Clamp(Vector3.Dot(point - a, ab) / len2, 0, 1);
            float d2 = Vector3.DistanceSquared(point, a + ab * t);
            if (d2 < best)
            {
                best = d2;
                bestDistance = _cumulative[i] + t * (_cumulative[i + 1] - _cumulative[i]);
            }
        }
        return bestDistance / Length;
    }

    int Segment(float d)
    {
        int lo = 0, hi = _points.Length - 2;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) / 2;
            if (_cumulative[mid] <= d) lo = mid; else hi = mid - 1;
        }
        return lo;
    }
}
