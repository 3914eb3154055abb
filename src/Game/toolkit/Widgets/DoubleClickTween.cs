/*
 * Builds one sequence at Start: four linear 0.2 s scale steps alternating between 0.8 and 1.2,
 * then a 0.7 s rest, so a round lasts 1.5 s.
 */
using System.Collections;
using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;
using Game.Core;

/// <summary>The pulsing "tap twice" hint: a looping scale pulse on the real clock.</summary>
public class DoubleClickTween : Behaviour
{
    public Sequence? sequence;

    protected override void Start()
    {
        var t = Transform;
        // Z stays 1 in both sizes, so the pulse changes X and Y alone.
        var small = new Vector3(0.8f, 0.8f, 1);
        var big = new Vector3(1.2f, 1.2f, 1);
        sequence = Tweens.Sequence();
        sequence.Append(t.TweenScale(small, 0.2f).SetEase(Ease.Linear))
            .Append(t.TweenScale(big, 0.2f).SetEase(Ease.Linear))
            .Append(t.TweenScale(small, 0.2f).SetEase(Ease.Linear))
            .Append(t.TweenScale(big, 0.2f).SetEase(Ease.Linear))
            .AppendInterval(0.7f);
        sequence.SetEase(Ease.Linear).SetUpdate(true).SetLoops(-1).SetTarget(GameObject);
    }
}
