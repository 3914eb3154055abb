using Engine;
using FrameworkManager = ConsumerFramework.UI.Guide.GuideManager;
using FrameworkPresenter = ConsumerFramework.UI.Guide.GuidePresenter;
using FrameworkStep = ConsumerFramework.UI.Guide.Steps.FocusAndTextStep;
using FrameworkTrigger = ConsumerFramework.UI.Guide.GuideTrigger;

namespace UI.Guide.GameGuides
{
    /// <summary>
    /// The developer panel's look at the framework's guide, which no screen of the game places: one focus step on a
    /// control of the panel, shown again on every call; only a press in its hole reaches the control.
    /// </summary>
    public static class FrameworkGuideDemo
    {
        public const string StepId = "开发者面板演示", PresenterId = "开发者面板";
        public const string Text = "框架引导：只有圈中的按钮能按";

        public static void Show(GameObject? target)
        {
            if (target == null) { Log.Warning("框架引导演示没有目标"); return; }
            var manager = FrameworkManager.Instance ?? new GameObject("FrameworkGuideManager").AddComponent<FrameworkManager>();
            manager.Running = true;
            if (FrameworkPresenter.Find(PresenterId) == null) FrameworkPresenter.Build(PresenterId);
            manager.AddGuide(new FrameworkStep(StepId, Text) { presenterId = PresenterId });
            manager.SetShown(StepId, false);
            manager.ResetGuide(StepId);
            var trigger = target.GetComponent<FrameworkTrigger>() ?? target.AddComponent<FrameworkTrigger>();
            trigger.guidId = StepId;
            trigger.Enabled = true;
            manager.RegisterTrigger(trigger);
        }
    }
}
