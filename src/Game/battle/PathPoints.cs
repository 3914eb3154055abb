using System.Numerics;

namespace Game.Battle;

/// <summary>
/// The drag-path test: a dragged line resampled into evenly spaced path points, every <c>unitNum</c>-th of them big.
/// </summary>
public static class TestDragUI
{
    public const int pointNum = 50, unitNum = 5;

    /// <summary>
    /// The points of a dragged path: spacing = its length / <paramref name="points"/>; at most one point per segment,
    /// where the walk passes the next multiple of the spacing; then one at the last position.
    /// </summary>
    public static List<Vector3> Resample(IReadOnlyList<Vector3> poss, int points = pointNum)
    {
        var r = new List<Vector3>();
        if (poss.Count == 0) return r;
        float length = 0;
        for (int i = 0; i + 1 < poss.Count; i++) length += Vector3.Distance(poss[i], poss[i + 1]);
        float spacing = length / points;
        int k = 1;
        float walked = 0, reached = 0;
        for (int i = 0; i + 1 < poss.Count; i++)
        {
            var seg = poss[i + 1] - poss[i];
            float len = seg.Length();
            reached += len;
            if (reached > spacing * k && len > 0)
            {
                r.Add(poss[i] + seg / len * (spacing * k - walked));
                k++;
            }
            walked += len;
        }
        r.Add(poss[^1]);
        return r;
    }

    /// <summary>How point <paramref name="k"/> (from 1) starts: a big point not yet reached, or a small one passed.</summary>
    public static void Mark(IPathPointItem item, int k, int unit = unitNum)
    {
        if (k % unit == 0) item.大点没到();
        else item.小点过了();
    }
}
