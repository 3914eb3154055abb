/*
 * Runs as a coroutine: it uncovers the screen, shows the text, hands the presenter to the
 * trigger's custom view and waits until that view may be hidden. If the trigger or its view is
 * gone after the minimum wait, any press ends the step instead.
 */
using System.Collections;
using Engine;
using Engine.Tweening;
using Plugins.ConsumerFramework.Scripts.Guide.Steps;

namespace ConsumerFramework.UI.Guide.Steps
{
    /// <summary>A text over the uncovered screen with the trigger's own view, until that view lets the step end.</summary>
    public sealed class CustomViewStep : TextGuideStep
    {
        public static float MAX_WAIT_TIME = 1.0f;

        public CustomViewStep(string guidId, string text, Func<GuideTrigger?, bool>? needShow = null, Action<GuideTrigger?>? beforeShow = null,
            Action<GuideTrigger?>? afterShow = null, Action? reset = null)
            : base(guidId, text, needShow, beforeShow, afterShow, reset) { }

        public override IEnumerator Show(GuideTrigger? trigger, GuidePresenter presenter)
        {
            _beforeShow?.Invoke(trigger);
            presenter.Reveal();
            ShowText(presenter);
            if (trigger == null || !trigger.HasCustomView()) throw new InvalidOperationException("必须需要CustomView");
            // The pulse is stopped before the custom view receives the presenter, so it does not
            // go on scaling the hand meanwhile.
            if (presenter.hand.GameObject.GetComponent<ScaleUpAndDown>() is { } pulse) pulse.Enabled = false;
            trigger.ShowCustomView(presenter);
            yield return WaitAtLeast(MAX_WAIT_TIME);
            // Checked again because the trigger can be destroyed during the wait, and its
            // CanHideCustomView would then be no reliable way out.
            if (Component.Alive(trigger) && trigger.HasCustomView())
            {
                while (!trigger.CanHideCustomView()) yield return null;
                trigger.HideCustomView();
                Tweens.Kill(presenter.hand.Transform);
            }
            else
                while (!presenter.anyClicked) yield return null;
            yield return Finish(trigger);
        }
    }
}
