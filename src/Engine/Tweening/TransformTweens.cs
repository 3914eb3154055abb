/*
 * Builds ready-made tweens that read and write one property of an object through a getter and a
 * setter. Each shortcut passes those with an end value to Tweens.To, and On then ties the tween to
 * its object. The getter runs when the tween begins, after any delay, so the start value is the
 * one held then and not at the call. Shake and punch use the same path differently: their tweened
 * value is only progress from 0 to 1, and the setter computes the offset from it.
 */
using System.Numerics;

namespace Engine.Tweening;

/// <summary>Shortcut tweens on transforms, UI rectangles and anything with a colour or an alpha.</summary>
public static class TransformTweens
{
    /// <summary>
    /// SetTarget also subscribes to the destruction of the game object behind the target, which
    /// kills the tween. If that object is already destroyed, the tween comes back inactive.
    /// </summary>
    static Tweener<T> On<T>(Tweener<T> t, object target) { t.SetTarget(target); return t; }

    // World position
    public static Tweener<Vector3> TweenMove(this Transform t, Vector3 to, float duration) =>
        On(Tweens.To(() => t.Position, v => t.Position = v, to, duration), t);
    /// <summary>
    /// The vector is read again at each step and only X replaced, so Y and Z changed elsewhere
    /// meanwhile survive. That lets an X and a Y tween run together on one transform.
    /// </summary>
    public static Tweener<float> TweenMoveX(this Transform t, float to, float duration) =>
        On(Tweens.To(() => t.Position.X, x => { var p = t.Position; p.X = x; t.Position = p; }, to, duration), t);
    public static Tweener<float> TweenMoveY(this Transform t, float to, float duration) =>
        On(Tweens.To(() => t.Position.Y, y => { var p = t.Position; p.Y = y; t.Position = p; }, to, duration), t);

    // Local position
    public static Tweener<Vector3> TweenLocalMove(this Transform t, Vector3 to, float duration) =>
        On(Tweens.To(() => t.LocalPosition, v => t.LocalPosition = v, to, duration), t);
    public static Tweener<float> TweenLocalMoveX(this Transform t, float to, float duration) =>
        On(Tweens.To(() => t.LocalPosition.X, x => { var p = t.LocalPosition; p.X = x; t.LocalPosition = p; }, to, duration), t);
    public static Tweener<float> TweenLocalMoveY(this Transform t, float to, float duration) =>
        On(Tweens.To(() => t.LocalPosition.Y, y => { var p = t.LocalPosition; p.Y = y; t.LocalPosition = p; }, to, duration), t);

    // UI anchored position and size
    public static Tweener<Vector2> TweenAnchorPos(this RectTransform t, Vector2 to, float duration) =>
        On(Tweens.To(() => t.AnchoredPosition, v => t.AnchoredPosition = v, to, duration), t);
    /// <summary>
    /// As with the position, only one axis is replaced in the current value.
    /// </summary>
    public static Tweener<float> TweenAnchorPosX(this RectTransform t, float to, float duration) =>
        On(Tweens.To(() => t.AnchoredPosition.X, x => t.AnchoredPosition = t.AnchoredPosition with { X = x }, to, duration), t);
    public static Tweener<float> TweenAnchorPosY(this RectTransform t, float to, float duration) =>
        On(Tweens.To(() => t.AnchoredPosition.Y, y => t.AnchoredPosition = t.AnchoredPosition with { Y = y }, to, duration), t);
    public static Tweener<Vector2> TweenSizeDelta(this RectTransform t, Vector2 to, float duration) =>
        On(Tweens.To(() => t.SizeDelta, v => t.SizeDelta = v, to, duration), t);

    // Scale
    public static Tweener<Vector3> TweenScale(this Transform t, Vector3 to, float duration) =>
        On(Tweens.To(() => t.LocalScale, v => t.LocalScale = v, to, duration), t);
    /// <summary>Uniform scale on all three axes.</summary>
    public static Tweener<Vector3> TweenScale(this Transform t, float to, float duration) => t.TweenScale(new Vector3(to), duration);
    /// <summary>
    /// Leaves the other axes as they are at each step, unlike TweenScale, which writes all three.
    /// </summary>
    public static Tweener<float> TweenScaleX(this Transform t, float to, float duration) =>
        On(Tweens.To(() => t.LocalScale.X, x => { var s = t.LocalScale; s.X = x; t.LocalScale = s; }, to, duration), t);
    public static Tweener<float> TweenScaleY(this Transform t, float to, float duration) =>
        On(Tweens.To(() => t.LocalScale.Y, y => { var s = t.LocalScale; s.Y = y; t.LocalScale = s; }, to, duration), t);

    // Rotation (degrees about the axis facing the viewer)
    public static Tweener<float> TweenLocalRotate(this Transform t, float degrees, float duration) =>
        On(Tweens.To(() => t.LocalRotation, r => t.LocalRotation = r, degrees, duration), t);
    /// <summary>
    /// Reads the world angle but writes the local one, taking off the parent's rotation at each
    /// step, so a parent turning meanwhile is compensated. A world angle of 90 under a parent at 30
    /// writes 60; no parent counts as 0.
    /// </summary>
    public static Tweener<float> TweenRotate(this Transform t, float worldDegrees, float duration) =>
        On(Tweens.To(() => t.Rotation, r => t.LocalRotation = r - (t.Parent?.Rotation ?? 0), worldDegrees, duration), t);

    /// <summary>Shakes the local position around where it was, easing off to rest exactly there.</summary>
    public static Tweener<float> TweenShakePosition(this Transform t, float duration, float strength = 1, int vibrato = 10, int seed = 0)
    {
        // Seed 0 draws from the shared current source; any other seed gets its own generator, so
        // the same shake can be repeated. Only the phase is random.
        Core.IRandomSource rng = seed == 0 ? Core.RandomSource.Current : new Core.SeededRandom(seed);
        float phase = (float)rng.NextDouble() * MathF.Tau;
        // Placeholder until the getter below stores the real position as the tween begins; both
        // lambdas share this variable. Calling From on the result would skip that getter and leave
        // the origin at zero.
        var origin = Vector3.Zero;
        return On(Tweens.To(() => { origin = t.LocalPosition; return 0f; }, p =>
        {
            // The swing shrinks evenly to 0 at p = 1, which is what lands it exactly on the
            // origin. A plain kill midway leaves the last offset in place.
            float k = strength * (1 - p);
            // Makes vibrato full turns over the tween. Y below uses another rate and offset, so
            // the two axes don't swing along one line.
            float a = p * vibrato * MathF.Tau + phase;
            t.LocalPosition = origin + new Vector3(MathF.Sin(a) * k, MathF.Sin(a * 1.37f + 1.1f) * k, 0);
        }, 1f, duration).SetEase(Ease.Linear), t);
    }

    /// <summary>Bounces the scale out by <paramref name="punch"/> and back to where it was.</summary>
    public static Tweener<float> TweenPunchScale(this Transform t, Vector3 punch, float duration, int vibrato = 6)
    {
        // Filled in by the getter at the start, as in the shake, with the same rule about From.
        var origin = Vector3.One;
        return On(Tweens.To(() => { origin = t.LocalScale; return 0f; }, p =>
        {
            // Vibrato counts quarter turns, at least one. With 6, p = 0.5 gives -0.5, so the scale
            // also swings to the other side of its origin by half the punch. The falling factor
            // brings it to rest even when the sine does not end at 0.
            float k = MathF.Sin(p * MathF.PI * Math.Max(1, vibrato) / 2f) * (1 - p);
            t.LocalScale = origin + punch * k;
        }, 1f, duration).SetEase(Ease.Linear), t);
    }

    // Colour and alpha
    public static Tweener<float> TweenFade(this IAlpha target, float to, float duration) =>
        On(Tweens.To(() => target.Alpha, a => target.Alpha = a, to, duration), target);
    /// <summary>
    /// The target is an interface here, so destruction is only watched when the object is also a
    /// Component.
    /// </summary>
    public static Tweener<Color> TweenColor(this IColored target, Color to, float duration) =>
        On(Tweens.To(() => target.Color, c => target.Color = c, to, duration), target);

    /// <summary>Kills every tween targeting this object (completing them first with <paramref name="complete"/>).</summary>
    public static int KillTweens(this object target, bool complete = false) => Tweens.Kill(target, complete);
}
