/*
 * Scrolls a list so that a chosen child sits in the middle of the view. Both corner-to-bounds
 * measurements are made in the view's own space; the offset between the centres becomes a share of
 * the hidden content, and that shifts the normalized position at once or through a tween. The
 * end-of-frame variant does the same vertically, after a wait.
 */
using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;

namespace Quarry.Scripts.Utils;

/// <summary>Bounds of a child in a scroll view's space, and scrolling a child to the centre.</summary>
public static class ScrollRectExt
{
    /// <summary>
    /// Scratch space overwritten by each TransformBoundsTo call, which saves an array per call but
    /// rules out calls from several threads at once.
    /// </summary>
    static readonly Vector2[] corners = new Vector2[4];

    static RectTransform View(ScrollRect s) => s.Viewport ?? s.RectTransform;

    /// <summary>The bounds of <paramref name="source"/>'s four corners in <paramref name="target"/>'s space; all zero without a source.</summary>
    public static Rect TransformBoundsTo(RectTransform? source, Transform target)
    {
        if (source == null) return default;
        var r = source.Rect;
        // The order matters: from the source to the world first, then into the target's space.
        var m = source.LocalToWorld * target.WorldToLocal;
        corners[0] = Vector2.Transform(new Vector2(r.XMin, r.YMin), m);
        corners[1] = Vector2.Transform(new Vector2(r.XMin, r.YMax), m);
        corners[2] = Vector2.Transform(new Vector2(r.XMax, r.YMax), m);
        corners[3] = Vector2.Transform(new Vector2(r.XMax, r.YMin), m);
        // Starting from a real corner, not from zero, keeps the origin out of the bounds. All four
        // corners count because a rotation can make any of them the extreme.
        float x0 = corners[0].X, x1 = x0, y0 = corners[0].Y, y1 = y0;
        for (int i = 1; i < 4; i++)
        {
            x0 = MathF.Min(x0, corners[i].X); x1 = MathF.Max(x1, corners[i].X);
            y0 = MathF.Min(y0, corners[i].Y); y1 = MathF.Max(y1, corners[i].Y);
        }
        return Rect.MinMax(x0, y0, x1, y1);
    }

    /// <summary>
    /// Turns a distance in the view's space into a share of the scroll range. With content 1000
    /// long in a view of 400, 600 is hidden, so a distance of 150 gives 0.25.
    /// </summary>
    public static float NormalizeScrollDistance(ScrollRect scrollRect, int axis, float distance)
    {
        var view = View(scrollRect);
        var content = TransformBoundsTo(scrollRect.Content, view);
        float hidden = content.Size[axis] - view.Rect.Size[axis];
        // Content no longer than the view cannot scroll: no distance, rather than a division by zero.
        return hidden > 0.0001f ? distance / hidden : 0;
    }

    public static void ScrollToCenterY(ScrollRect scrollRect, RectTransform target, bool animate) => ScrollToCenter(scrollRect, target, animate, 1);
    public static void ScrollToCenterX(ScrollRect scrollRect, RectTransform target, bool animate) => ScrollToCenter(scrollRect, target, animate, 0);

    static void ScrollToCenter(ScrollRect scrollRect, RectTransform target, bool animate, int axis)
    {
        var view = View(scrollRect);
        float d = view.Rect.Center[axis] - TransformBoundsTo(target, view).Center[axis];
        float current = axis == 1 ? scrollRect.VerticalNormalizedPosition : scrollRect.HorizontalNormalizedPosition;
        // With current at 0.5 and a share of 0.25, the next position is 0.25. Clamping means a
        // child near either end stops short of the centre.
        float next = Mathf.Clamp01(current - NormalizeScrollDistance(scrollRect, axis, d));
        // Keeps a NaN from degenerate transforms out of the scroll position.
        if (!float.IsFinite(next)) return;
        void Set(float v) { if (axis == 1) scrollRect.VerticalNormalizedPosition = v; else scrollRect.HorizontalNormalizedPosition = v; }
        if (!animate) { Set(next); return; }
        Tweens.To(() => axis == 1 ? scrollRect.VerticalNormalizedPosition : scrollRect.HorizontalNormalizedPosition, Set, next, 0.5f)
            .SetTarget(scrollRect);
    }

    /// <summary>
    /// Bounds are measured when the wait ends, so changes made to the list later in this frame
    /// still count.
    /// </summary>
    public static void ScrollToCenterEndOfFrame(ScrollRect scrollRect, RectTransform target, bool animate)
    {
        PopupManager.Runner.StartCoroutine(AtEndOfFrame(scrollRect, target, animate));
    }

    static System.Collections.IEnumerator AtEndOfFrame(ScrollRect s, RectTransform target, bool animate)
    {
        yield return new WaitForEndOfFrame();
        // Either object may have been destroyed during the wait.
        if (Component.Alive(s) && Component.Alive(target)) ScrollToCenterY(s, target, animate);
    }
}
