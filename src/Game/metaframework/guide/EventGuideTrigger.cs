using Engine;
using Plugins.ConsumerFramework.Scripts.Event;

namespace ConsumerFramework.UI.Guide
{
    /// <summary>Chains steps: once a step is announced finished, places a trigger for the next one on its own object.</summary>
    public sealed class EventGuideTrigger : Behaviour
    {
        public string afterGuideId = "";
        public string triggerGuideId = "";
        string? _listening;

        protected override void Start()
        {
            _listening = GuideManager.GetEventName(afterGuideId);
            Messenger.AddListener(_listening, AfterGuide);
        }

        void AfterGuide()
        {
            StopListening();
            GameObject.AddComponent<GuideTrigger>().guidId = triggerGuideId;
        }

        void StopListening()
        {
            if (_listening == null) return;
            // The framework's bus is emptied on every scene load; what it no longer holds needs no removal.
            if (Messenger.eventTable.ContainsKey(_listening)) Messenger.RemoveListener(_listening, AfterGuide);
            _listening = null;
        }

        protected override void OnDestroy() => StopListening();
    }
}
