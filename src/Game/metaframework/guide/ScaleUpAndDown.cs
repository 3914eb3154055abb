using System.Numerics;
using Engine;
using Engine.Tweening;

namespace Plugins.ConsumerFramework.Scripts.Guide.Steps
{
    /// <summary>The hand's pulse: down to 0.7 and back in 0.4 s each, a 0.6 s rest, over and over while enabled.</summary>
    public sealed class ScaleUpAndDown : Behaviour
    {
        Tween? _tween;

        protected override void OnEnable()
        {
            _tween?.Kill();
            _tween = Tweens.Sequence()
                .Append(Transform.TweenScale(0.7f, 0.4f).SetEase(Ease.InOutSine))
                .Append(Transform.TweenScale(1f, 0.4f).SetEase(Ease.InOutSine))
                .AppendInterval(0.6f)
                .SetLoops(-1)
                .SetTarget(Transform);
        }

        protected override void OnDisable()
        {
            _tween?.Kill();
            _tween = null;
        }

        public bool Pulsing => _tween is { IsActive: true };
    }
}
