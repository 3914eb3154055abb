using System.Collections;
using Engine;
using Engine.UI;
using Expedition;
using Game.Battle;
using Plugins.PrefUtils.Scripts;
using UI.Guide.GameGuides;

namespace UI.Guide
{
    /// <summary>One step of the hub tutorial: when it may show, and its display.</summary>
    public abstract class GuideStep
    {
        public abstract int guidId { get; }
        public abstract bool NeedShow(GuideTrigger trigger);
        public abstract IEnumerator Show(GuideTrigger trigger, GuidePresenter presenter);
        public virtual void OnReset() { }
        public virtual void Report() => ExpeditionManager.OnGuideReportEvent(guidId, false);
        public string GuideKey => GuideManager.KeyOf(guidId);
    }

    /// <summary>The marker on a control that names the step pointing at it.</summary>
    public sealed class GuideTrigger : Behaviour
    {
        public const int NoId = int.MinValue;
        public string guideString = "";
        public int guidId = NoId;
        public GameObject? target;
        /// <summary>Only marks its control as a target the tutorial may point at; it starts no step.</summary>
        public bool targetOnly;
        bool _registered;

        public int GuidId => guidId;

        protected override void Awake() => GetValue();

        protected override void Start()
        {
            target = GameObject;
            if (GuideManager.Instance is { } m) { m.RegisterTrigger(this); _registered = true; }
        }

        protected override void OnDestroy()
        {
            if (_registered && GuideManager.Instance is { } m) m.UnregisterTrigger(this);
        }

        public void GetValue() =>
            guidId = guideString.Length > 0 && Enum.TryParse<GuideId>(guideString, out var id) && Enum.IsDefined(id) ? (int)id : NoId;

        public void SetValue(int id)
        {
            guideString = Enum.IsDefined(typeof(GuideId), id) ? ((GuideId)id).ToString() : "";
            GetValue();
        }

        /// <summary>Puts a trigger of the step on a control (built at run time).</summary>
        public static GuideTrigger On(GameObject control, GuideId id)
        {
            // A control may carry several steps (the play button starts three chains' battles).
            var t = control.AddComponent<GuideTrigger>();
            t.SetValue((int)id);
            return t;
        }
    }

    /// <summary>A focus target named by a step id, registered while enabled.</summary>
    public sealed class GuideTarget : Behaviour
    {
        public int guidId;
        public GameObject? target;

        protected override void OnEnable()
        {
            target = GameObject;
            GuideManager.Instance?.RegisterTarget(this);
        }

        protected override void OnDisable() => GuideManager.Instance?.UnregisterTarget(this);
    }

    public static class GuideEvents
    {
        /// <summary>"引导展示完毕": a step's display ended, with its trigger.</summary>
        public const string 引导展示完毕 = "引导展示完毕";
    }

    /// <summary>
    /// The hub tutorial's manager: every frame, while running, it starts the first registered trigger whose
    /// step is not done and whose condition holds (at most one a frame), shows it through the presenter and
    /// records the step done when its display ends. Progress lives in the save store ("GuideStep_" + id).
    /// </summary>
    public sealed class GuideManager : Behaviour
    {
        public const string KeyPrefix = "GuideStep_";
        /// <summary>The start-battle step: shown on every visit until the third guided battle writes its key.</summary>
        public const int RepeatingStep = 10;

        public static GuideManager? Instance { get; private set; }

        readonly List<GuideTrigger> _triggers = new();
        readonly List<GuideTarget> _targets = new();
        readonly Dictionary<int, GuideStep> _guides = new();
        int _showingGuideStep;
        public bool Running;
        public GuidePresenter? presenter;
        public readonly Dictionary<object, int> guidePayload = new();

        public int ShowingGuideStep => _showingGuideStep;
        public IReadOnlyList<GuideTrigger> Triggers => _triggers;

        public static string KeyOf(int id) => KeyPrefix + id.ToString(System.Globalization.CultureInfo.InvariantCulture);

        static GuideManager()
        {
            StaticState.OnReset(() => Instance = null);
        }

        protected override void Awake()
        {
            if (Instance == null || !Instance.IsAlive) Instance = this;
        }

        protected override void OnDestroy()
        {
            if (Instance == this) Instance = null;
        }

        bool IsAlive => GameObject != null && !GameObject.IsDestroyed;

        public void AddGuide(GuideStep step) => _guides[step.guidId] = step;
        public bool IsRegistered(int id) => _guides.ContainsKey(id);
        public GuideStep? StepOf(int id) => _guides.GetValueOrDefault(id);

        public void RegisterTrigger(GuideTrigger t) { if (!_triggers.Contains(t)) _triggers.Add(t); }
        public void UnregisterTrigger(GuideTrigger t) => _triggers.Remove(t);
        public void RegisterTarget(GuideTarget t) { if (!_targets.Contains(t)) _targets.Add(t); }
        public void UnregisterTarget(GuideTarget t) => _targets.Remove(t);
        public GuideTarget? FindTarget(int id) => _targets.FirstOrDefault(t => t.guidId == id);

        /// <summary>The step's key holds 1; any other value, a damaged one too, is not done.</summary>
        public bool HasShown(int id) => ServerPlayerPrefs.GetInt(KeyOf(id), 0) == 1;

        public void SetShown(int id, bool shown)
        {
            if (!_guides.ContainsKey(id)) return;
            ServerPlayerPrefs.SetInt(KeyOf(id), shown ? 1 : 0);
            if (!shown && _showingGuideStep == id) _showingGuideStep = 0;
        }

        public void ResetGuide(int id)
        {
            if (!_guides.TryGetValue(id, out var step)) return;
            if (_showingGuideStep == id) _showingGuideStep = 0;
            ServerPlayerPrefs.DeleteKey(KeyOf(id));
            step.OnReset();
        }

        /// <summary>Switches the guides off (a kick-off back to the first scene): the step on screen goes, no other starts.</summary>
        public void Hide()
        {
            presenter?.StopGuide();
            GameObject.SetActive(false);
        }

        public static string GetEventName(int id) => "GuideEvent" + id;
        public static void NotifyGuideFinished(int id) => GameEvent.Base.EventHandler.ExecuteEvent(GetEventName(id));

        protected override void LateUpdate()
        {
            if (!Running) return;
            if (ChooseTrigger() is { } chosen) Begin(chosen);
        }

        /// <summary>The trigger whose step starts this frame, or none; drops the dead, unknown and done ones.</summary>
        GuideTrigger? ChooseTrigger()
        {
            for (int i = 0; i < _triggers.Count; i++)
            {
                var t = _triggers[i];
                if (t == null || t.GameObject == null || t.GameObject.IsDestroyed) { _triggers.RemoveAt(i--); continue; }
                if (t.targetOnly) continue;
                if (!_guides.TryGetValue(t.guidId, out var step))
                {
                    Log.Error("没有找到id对应的引导:" + t.guidId);
                    _triggers.RemoveAt(i--);
                    continue;
                }
                if (HasShown(t.guidId)) { _triggers.RemoveAt(i--); continue; }
                if (t.guidId == _showingGuideStep || !step.NeedShow(t)) continue;
                if (_showingGuideStep == t.guidId) return null;
                if (t.Enabled && t.GameObject.ActiveInHierarchy) return t;
            }
            return null;
        }

        void Begin(GuideTrigger t)
        {
            var step = _guides[t.guidId];
            _showingGuideStep = step.guidId;
            Log.Info($"Show Guide. Id: {step.guidId}. Trigger: {t.GameObject.Name}");
            StartCoroutine(Display(step, t));
        }

        IEnumerator Display(GuideStep step, GuideTrigger t)
        {
            yield return null;
            bool shown = presenter != null && presenter.CanFocus(t.target);
            if (!shown)
            {
                // Nothing to point at: no hole over nothing, the step waits for a trigger it can show.
                Log.Error($"引导 {step.guidId} 的目标不在界面上: {t.target?.Name ?? "无"} {(t.target?.RectTransform is { } rt && t.target.ActiveInHierarchy ? Canvas.ScreenRectOf(rt).ToString() : "")}");
                t.Enabled = false;
                if (_showingGuideStep == step.guidId) _showingGuideStep = 0;
                yield break;
            }
            presenter!.StartGuide();
            step.Report();
            yield return step.Show(t, presenter);
            if (t != null && t.GameObject != null && !t.GameObject.IsDestroyed) t.Enabled = false;
            if (_showingGuideStep == step.guidId) presenter.StopGuide();
            if (t!.guidId != RepeatingStep) ServerPlayerPrefs.SetInt(step.GuideKey, 1);
            _showingGuideStep = 0;
            GameEvent.Base.EventHandler.ExecuteEvent(GuideEvents.引导展示完毕, t);
        }
    }

    /// <summary>Turns into a trigger of another step once a step's "GuideEvent" name is broadcast.</summary>
    public sealed class EventGuideTrigger : Behaviour
    {
        public int afterGuideId, triggerGuideId;
        Action? _on;

        protected override void Start()
        {
            _on = () =>
            {
                GameEvent.Base.EventHandler.UnregisterEvent(GuideManager.GetEventName(afterGuideId), _on!);
                _on = null;
                GameObject.AddComponent<GuideTrigger>().SetValue(triggerGuideId);
            };
            GameEvent.Base.EventHandler.RegisterEvent(GuideManager.GetEventName(afterGuideId), _on);
        }

        protected override void OnDestroy()
        {
            if (_on != null) GameEvent.Base.EventHandler.UnregisterEvent(GuideManager.GetEventName(afterGuideId), _on);
        }
    }
}
