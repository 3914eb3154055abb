/*
 * Plays its lines in order as a coroutine, on the ScriptGuidePresenter that sits beside the
 * presenter. Each line is held for a short minimum time, then ends when the trigger's custom view
 * can be hidden or, without such a view, on a press. The after-show callback runs once, after the
 * last line.
 */
using System.Collections;
using ConsumerFramework.UI.Guide;
using Engine;
using Plugins.ConsumerFramework.Scripts.Guide.DataModel;

namespace Plugins.ConsumerFramework.Scripts.Guide.Steps
{
    /// <summary>A short scripted dialogue over the dimmed screen, a line a press, each speaker beside the text.</summary>
    public sealed class DialogStep : GuideStep
    {
        public static float MAX_WAIT_TIME = 0.2f;
        readonly List<ScriptData> _scripts;

        public DialogStep(string guidId, IEnumerable<ScriptData> scriptDatas, Func<GuideTrigger?, bool>? needShow = null,
            Action<GuideTrigger?>? beforeShow = null, Action<GuideTrigger?>? afterShow = null, Action? reset = null)
            : base(guidId, needShow, beforeShow, afterShow, reset)
        {
            // Copied, so later changes to the caller's collection do not alter the dialogue.
            _scripts = new List<ScriptData>(scriptDatas);
        }

        public override IEnumerator Show(GuideTrigger? trigger, GuidePresenter presenter)
        {
            _beforeShow?.Invoke(trigger);
            var script = presenter.GameObject.GetComponent<ScriptGuidePresenter>()
                         ?? throw new InvalidOperationException("对话引导需要 ScriptGuidePresenter: " + presenter.presenterId);
            presenter.Dim();
            foreach (var line in _scripts)
            {
                script.ShowScript(line);
                // A press while the line appears is not taken as read.
                float wait = MAX_WAIT_TIME;
                // Clears the press on each frame until the time is used up: at 0.06 s a frame, 0.2
                // falls to 0.14, 0.08, 0.02 and −0.04, so four frames pass.
                while (wait > 0)
                {
                    wait -= Time.DeltaTime;
                    presenter.anyClicked = false;
                    yield return null;
                }
                if (trigger != null && trigger.HasCustomView())
                {
                    while (!trigger.CanHideCustomView()) yield return null;
                    trigger.HideCustomView();
                }
                else
                    while (!presenter.anyClicked) yield return null;
                // Already happens after the first line; later lines still query the same trigger.
                if (trigger != null && Component.Alive(trigger)) trigger.Enabled = false;
            }
            script.Hide();
            _afterShow?.Invoke(trigger);
        }
    }
}
