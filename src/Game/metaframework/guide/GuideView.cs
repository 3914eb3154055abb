using System.Collections;
using Engine;

namespace ConsumerFramework.UI.Guide
{
    /// <summary>A trigger's own view, shown with its step; it decides when the step may end.</summary>
    public abstract class GuideView : Behaviour
    {
        public abstract IEnumerator Show(GuidePresenter presenter);
        public abstract bool CanHide();
        public abstract void OnHide();
    }
}
