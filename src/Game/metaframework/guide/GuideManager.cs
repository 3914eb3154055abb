/*
 * Runs the guides that show once: steps are added with AddGuide, triggers and targets register
 * themselves, and LateUpdate starts at most one step a frame through the Show coroutine. Show
 * drives the presenter from StartGuide to StopGuide and writes the shown record only when the step
 * ends without an exception. That record keeps a finished step from being picked again, while
 * _showingGuideStep holds back the one already started. Nothing is picked until Running is set,
 * and NoGuide stops the picking without ending a step under way.
 */
using System.Collections;
using Engine;
using Plugins.ConsumerFramework.Scripts.Event;
using Plugins.PrefUtils.Scripts;

namespace ConsumerFramework.UI.Guide
{
    /// <summary>
    /// Picks, once a frame after the scene's updates, the first registered trigger whose step is not yet shown and
    /// wants to show, and plays that step on the presenter it names. The shown records live in the save store.
    /// </summary>
    public sealed class GuideManager : Behaviour
    {
        /// <summary>
        /// Registration order is priority: LateUpdate takes the first trigger in this list whose
        /// step wants to show.
        /// </summary>
        readonly List<GuideTrigger> _triggers = new();
        readonly List<GuideTarget> _targets = new();
        readonly Dictionary<string, GuideStep> _guides = new();
        static readonly PrefBool _guideShowRecord = new("GuideManager.GuideShown");
        /// <summary>
        /// Id of the step LateUpdate started last. It is kept when the step ends or fails, so a
        /// failed step is not started again on the next frame; ResetGuide clears it.
        /// </summary>
        string? _showingGuideStep;
        public bool Running;
        public bool NoGuide;
        public event Action<GuideStep>? GuideEvent;
        public string? showingGuideId;
        public readonly Dictionary<object, string> guidePayload = new();

        public static GuideManager? Instance { get; private set; }

        static GuideManager() => StaticState.OnReset(() => Instance = null);

        protected override void Awake()
        {
            if (Instance != null && Alive(Instance) && Instance != this)
            {
                GameObject.Destroy(this);
                return;
            }
            Instance = this;
        }

        protected override void OnDestroy()
        {
            // A discarded duplicate must not clear the reference to the manager in use.
            if (Instance == this) Instance = null;
        }

        public IReadOnlyList<GuideTrigger> Triggers => _triggers;

        public void AddGuide(GuideStep step) => _guides[step.guidId] = step;

        public void RegisterTrigger(GuideTrigger trigger) { if (!_triggers.Contains(trigger)) _triggers.Add(trigger); }
        public void UnregisterTrigger(GuideTrigger trigger) => _triggers.Remove(trigger);
        public void RegisterTarget(GuideTarget target) { if (!_targets.Contains(target)) _targets.Add(target); }
        public void UnregisterTarget(GuideTarget target) => _targets.Remove(target);

        public GuideTarget? FindTarget(string guidId)
        {
            foreach (var t in _targets)
                if (t.guidId == guidId) return t;
            return null;
        }

        public static string GetEventName(string id) => "GuideEvent" + id;
        public static void NotifyGuideFinished(string guidId) => Messenger.Broadcast(GetEventName(guidId));

        public bool HasShown(string guideId) => _guides.TryGetValue(guideId, out var step) && Record(step);
        public bool NeedShow(string guideId) => _guides.TryGetValue(guideId, out var step) && !Record(step) && step.NeedShow(null);

        public void SetShown(string guidId, bool shown)
        {
            // An unknown id is ignored. Marking a step as shown also reports it, which SetShownAll
            // and SetShownStatic do not do.
            if (!_guides.TryGetValue(guidId, out var step)) return;
            if (shown) step.Report();
            _guideShowRecord.Set(step.GuideKey, shown);
        }

        public void SetShownAll(bool shown)
        {
            foreach (var step in _guides.Values) _guideShowRecord.Set(step.GuideKey, shown);
        }

        /// <summary>
        /// Needs neither a manager nor an added step, because the key is built from the id alone.
        /// </summary>
        public static void SetShownStatic(string guideId, bool shown) => _guideShowRecord.Set(GuideStep.GetGuideKey(guideId), shown);

        public void ResetGuide(string guideId)
        {
            if (!_guides.TryGetValue(guideId, out var step)) return;
            // Lets LateUpdate start the step again. The saved record is not touched, so a step
            // already recorded stays out.
            if (_showingGuideStep == guideId) _showingGuideStep = null;
            step.OnReset();
        }

        public void ResetAllGuide()
        {
            foreach (var step in _guides.Values) step.OnReset();
        }

        // Only 1 reads as shown: a damaged record is a step not yet shown, so the guide starts it afresh.
        static bool Record(GuideStep step) => _guideShowRecord.Get(step.GuideKey);

        protected override void LateUpdate()
        {
            if (!Running || NoGuide) return;
            GuideTrigger? candidate = null;
            GuideStep? step = null;
            for (int i = 0; i < _triggers.Count;)
            {
                var t = _triggers[i];
                // Removal moves the next trigger into slot i, so i advances only when the entry
                // stays in the list.
                if (!Alive(t)) { _triggers.RemoveAt(i); continue; }
                if (!_guides.TryGetValue(t.guidId, out var s)) { i++; continue; }
                if (Record(s)) { _triggers.RemoveAt(i); continue; }
                // The scan ends at the first willing step, so later triggers wait even while this
                // one is disabled, inactive or already playing.
                if (s.NeedShow(t)) { candidate = t; step = s; break; }
                i++;
            }
            if (candidate == null || step == null) return;
            if (step.guidId == _showingGuideStep || !candidate.Enabled || !candidate.GameObject.ActiveInHierarchy) return;
            _showingGuideStep = step.guidId;
            Log.Info(string.Format("Show Guide. Id: {0}. Trigger: {1}", step.guidId, candidate.GameObject.Name));
            StartCoroutine(Show(step, candidate));
        }

        public IEnumerator ManualShow(string guideId)
        {
            // Plays the step without asking its record or its condition, and hands it a null
            // trigger.
            if (!_guides.TryGetValue(guideId, out var step)) yield break;
            Log.Info("ManualShow Guide. Id: " + guideId + ".");
            yield return Show(step, null);
        }

        static IEnumerator Guarded(IEnumerator inner, Action<Exception> failed)
        {
            while (true)
            {
                try
                {
                    // Only this MoveNext is guarded. The yield stands outside the try because C#
                    // forbids yield return in a try block with a catch; an enumerator that inner
                    // yields is passed on to the scheduler, not stepped here.
                    if (!inner.MoveNext()) yield break;
                }
                catch (Exception e)
                {
                    failed(e);
                    yield break;
                }
                yield return inner.Current;
            }
        }

        public IEnumerator Show(GuideStep step, GuideTrigger? trigger)
        {
            yield return new WaitForEndOfFrame();
            if (string.IsNullOrEmpty(step.presenterId)) yield break;
            // Waits frame by frame until a presenter with this id exists. Find returns inactive
            // ones too, and StartGuide activates it.
            GuidePresenter? presenter;
            while ((presenter = GuidePresenter.Find(step.presenterId)) == null) yield return null;
            presenter.StartGuide();
            showingGuideId = step.guidId;
            step.Report();
            Exception? failed = null;
            yield return Guarded(step.Show(trigger, presenter), e => failed = e);
            if (failed != null)
            {
                // A step that cannot play is not recorded; its overlay goes so the screen stays usable.
                Log.Exception(failed, "引导失败: " + step.guidId);
                if (Alive(presenter)) presenter.StopGuide();
                showingGuideId = null;
                yield break;
            }
            if (trigger != null && Alive(trigger)) trigger.Enabled = false;
            if (Alive(presenter)) presenter.StopGuide();
            showingGuideId = null;
            // Written before the event is raised, so a listener already finds the step recorded.
            _guideShowRecord.Set(step.GuideKey, true);
            GuideEvent?.Invoke(step);
        }
    }
}
