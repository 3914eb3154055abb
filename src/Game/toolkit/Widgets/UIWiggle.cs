/*
 * Rocks an object between -3 and 3 degrees with short rotation tweens timed by coroutine waits.
 * Enabling starts an endless loop and disabling stops it and turns the object upright. Shake is a
 * separate, finite version for any transform, which the caller must run as a coroutine.
 */
using System.Collections;
using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;
using Game.Core;

namespace UI.Common;

/// <summary>Wiggles its object about the facing axis while enabled.</summary>
public class UIWiggle : Behaviour
{
    const float _tripTime = 0.05f;
    const float _rotation = 3.0f;
    readonly WaitForSeconds _wait = new(_tripTime);
    readonly WaitForSeconds _wait2 = new(_tripTime * 2);
    Tween? _tween;
    Coroutine? _loop;

    // A = (0, 0, -3), B = (0, 0, 3) as rotations in the screen plane.
    const float A = -_rotation, B = _rotation;

    protected override void OnEnable() => _loop = StartCoroutine(Loop());

    IEnumerator Loop()
    {
        // The first swing covers half the arc, 0 to -3, in 0.05 s; later ones cover 6 degrees in
        // 0.1 s, so the speed stays even.
        _tween = Transform.TweenLocalRotate(A, _tripTime);
        yield return _wait;
        while (true)
        {
            _tween = Transform.TweenLocalRotate(B, _tripTime * 2);
            yield return _wait2;
            _tween = Transform.TweenLocalRotate(A, _tripTime * 2);
            yield return _wait2;
        }
    }

    protected override void OnDisable()
    {
        // The swing and the loop must both stop, or they would work against the turn back to 0
        // below.
        _tween?.Kill();
        _tween = null;
        if (_loop != null) StopCoroutine(_loop);
        _loop = null;
        Transform.TweenLocalRotate(0, 0.1f);
    }

    /// <summary>A routine that shakes <paramref name="t"/> for <paramref name="round"/> rounds of 0.25 s, then settles in 0.1 s.</summary>
    public static IEnumerator Shake(Transform t, int round)
    {
        // Clears tweens already on the target. Three rounds then take 3 * 0.25 + 0.1 = 0.85 s;
        // zero or fewer only settle.
        Tweens.Kill(t);
        while (round > 0)
        {
            round--;
            t.TweenLocalRotate(A, _tripTime);
            yield return new WaitForSeconds(_tripTime);
            t.TweenLocalRotate(B, _tripTime * 2);
            yield return new WaitForSeconds(_tripTime * 2);
            t.TweenLocalRotate(A, _tripTime * 2);
            yield return new WaitForSeconds(_tripTime * 2);
        }
        t.TweenLocalRotate(0, 0.1f);
        yield return new WaitForSeconds(0.1f);
    }
}
