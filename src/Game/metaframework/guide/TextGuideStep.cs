/*
 * Keeps a guide step's text, fixed at construction, and hands it to the presenter together with
 * the offset set beforehand.
 */
using System.Numerics;
using Plugins.ConsumerFramework.Scripts.Guide.Steps;

namespace ConsumerFramework.UI.Guide.Steps
{
    /// <summary>A step with a guide text whose offset holds for one showing only.</summary>
    public abstract class TextGuideStep : GuideStep, IOffset
    {
        readonly string _text;
        public Vector2 offset { get; set; }

        protected TextGuideStep(string guidId, string text, Func<GuideTrigger?, bool>? needShow, Action<GuideTrigger?>? beforeShow,
            Action<GuideTrigger?>? afterShow, Action? reset)
            : base(guidId, needShow, beforeShow, afterShow, reset)
        {
            _text = text;
        }

        protected void ShowText(GuidePresenter presenter)
        {
            presenter.ShowText(_text, offset);
            // Cleared after the call has taken it: a step shown again with no new offset passes
            // (0, 0), not the last one.
            offset = Vector2.Zero;
        }
    }
}
