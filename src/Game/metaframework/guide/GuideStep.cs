using System.Collections;
using Engine;

namespace ConsumerFramework.UI.Guide
{
    /// <summary>One framework guide step: shown once per player, reported when it starts, recorded when it ends.</summary>
    public abstract class GuideStep
    {
        public readonly string guidId;
        readonly Func<GuideTrigger?, bool>? _needShow;
        protected readonly Action<GuideTrigger?>? _beforeShow;
        protected readonly Action<GuideTrigger?>? _afterShow;
        readonly Action? _reset;
        bool _reported;
        public string presenterId = "";
        public string GuideName;
        string? _guideKey;

        /// <summary>Sends the "user_guide" record (id, name); the composition installs the analytics sender.</summary>
        public static Action<string, string> SendReport = DefaultSendReport;
        static void DefaultSendReport(string id, string name) => Log.Info("user_guide: " + id + " " + name);

        static GuideStep() => StaticState.OnReset(() => SendReport = DefaultSendReport);

        protected GuideStep(string guidId, Func<GuideTrigger?, bool>? needShow, Action<GuideTrigger?>? beforeShow = null,
            Action<GuideTrigger?>? afterShow = null, Action? reset = null)
        {
            this.guidId = guidId ?? throw new ArgumentNullException(nameof(guidId));
            _needShow = needShow;
            _beforeShow = beforeShow;
            _afterShow = afterShow;
            _reset = reset;
            GuideName = guidId;
        }

        /// <summary>Without a condition a step wants to show whenever it is asked.</summary>
        public bool NeedShow(GuideTrigger? trigger) => _needShow?.Invoke(trigger) ?? true;

        public void OnReset()
        {
            _reported = false;
            _reset?.Invoke();
        }

        /// <summary>The presentation; it ends when the step is done. The trigger is absent when shown on demand.</summary>
        public abstract IEnumerator Show(GuideTrigger? trigger, GuidePresenter presenter);

        public virtual void Report()
        {
            if (_reported) return;
            _reported = true;
            SendReport(guidId, GuideName);
        }

        public string GuideKey => _guideKey ??= GetGuideKey(guidId);
        public static string GetGuideKey(string id) => "GuideStep_" + id;

        /// <summary>Waits at least <paramref name="seconds"/> of game time, a frame at a time.</summary>
        protected static IEnumerator WaitAtLeast(float seconds)
        {
            float left = seconds;
            while (left > 0)
            {
                left -= Time.DeltaTime;
                yield return null;
            }
        }

        /// <summary>The step's last part: the trigger is done with, the after-show runs, one frame passes.</summary>
        protected IEnumerator Finish(GuideTrigger? trigger)
        {
            if (trigger != null && Component.Alive(trigger)) trigger.Enabled = false;
            else Log.Warning("trigger不应该在此时就被销毁");
            _afterShow?.Invoke(trigger);
            yield return null;
        }
    }
}
