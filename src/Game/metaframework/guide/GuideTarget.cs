using Engine;

namespace ConsumerFramework.UI.Guide
{
    /// <summary>Marks what a step points at when that is not its trigger; registered while enabled.</summary>
    public sealed class GuideTarget : Behaviour
    {
        public string guidId = "";
        public GameObject? target;

        protected override void OnEnable() => GuideManager.Instance?.RegisterTarget(this);
        protected override void OnDisable() => GuideManager.Instance?.UnregisterTarget(this);
        protected override void OnDestroy() => GuideManager.Instance?.UnregisterTarget(this);
    }
}
