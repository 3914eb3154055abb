/*
 * Runs as a coroutine: it either dims the screen or finds an element through PointAt and focuses
 * it, then shows the text. After the minimum wait, a custom view decides when the step ends;
 * otherwise the presenter's click flags do.
 */
using System.Collections;
using Engine;
using Engine.Tweening;
using Plugins.ConsumerFramework.Scripts.Guide.Steps;

namespace ConsumerFramework.UI.Guide.Steps
{
    /// <summary>Points at one element (or dims the screen), shows a text and waits for the player's press.</summary>
    public sealed class FocusAndTextStep : TextGuideStep
    {
        public static float MAX_WAIT_TIME = 1.0f;
        public bool onlyClickFocus = true;
        public bool onlyDim;

        public FocusAndTextStep(string guidId, string text, Func<GuideTrigger?, bool>? needShow = null, Action<GuideTrigger?>? beforeShow = null,
            Action<GuideTrigger?>? afterShow = null, Action? reset = null)
            : base(guidId, text, needShow, beforeShow, afterShow, reset) { }

        public override IEnumerator Show(GuideTrigger? trigger, GuidePresenter presenter)
        {
            _beforeShow?.Invoke(trigger);
            if (onlyDim)
            {
                // Dimming leaves no focused element to press, so waiting for focusClicked below
                // could hang the step. The field keeps this value for later runs of the same step.
                onlyClickFocus = false;
                presenter.Dim();
            }
            else
            {
                var target = PointAt(trigger);
                if (target == null)
                {
                    // Nothing to point at (shown on demand, or its element gone): passed over, so the guide goes on.
                    Log.Warning("引导目标不存在，跳过: " + guidId);
                    // The before-show callback has already run here, but Finish is not reached.
                    yield break;
                }
                presenter.Focus(target, showHand: true);
            }
            ShowText(presenter);
            var pulse = presenter.hand.GameObject.GetComponent<ScaleUpAndDown>();
            bool custom = trigger != null && trigger.HasCustomView();
            // The hand pulses only when no custom view takes over the presenter.
            if (pulse != null) pulse.Enabled = !custom;
            if (custom) trigger!.ShowCustomView(presenter);
            yield return WaitAtLeast(MAX_WAIT_TIME);
            // The flag was read before the wait, so the trigger is checked again; if it was
            // destroyed meanwhile, the step falls back to waiting for presses.
            if (custom && trigger != null && Component.Alive(trigger))
            {
                while (!trigger.CanHideCustomView()) yield return null;
                trigger.HideCustomView();
                Tweens.Kill(presenter.hand.Transform);
            }
            else
            {
                // With onlyClickFocus, a press elsewhere is not enough: focusClicked must be set
                // first, and then anyClicked as well.
                if (onlyClickFocus) while (!presenter.focusClicked) yield return null;
                while (!presenter.anyClicked) yield return null;
            }
            yield return Finish(trigger);
        }

        /// <summary>The registered target of the trigger's id, else the trigger's own target, else the trigger itself.</summary>
        static GameObject? PointAt(GuideTrigger? trigger)
        {
            if (trigger == null || !Component.Alive(trigger)) return null;
            // A destroyed object does not match the pattern, so a stale registration falls through
            // to the next choice.
            if (GuideManager.Instance?.FindTarget(trigger.guidId) is { } t && t.target is { IsDestroyed: false } found) return found;
            if (trigger.target is { IsDestroyed: false } own) return own;
            return trigger.GameObject;
        }
    }
}
