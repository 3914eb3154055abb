using System.Collections;
using Engine;

namespace ConsumerFramework.UI.Guide
{
    /// <summary>Asks for one framework guide step while it lives; may carry a custom view shown beside the step's text.</summary>
    public sealed class GuideTrigger : Behaviour
    {
        public string guidId = "";
        public GameObject? target;
        public GuideView? guideView;

        protected override void Start()
        {
            // A trigger that starts before any manager exists stays unregistered.
            GuideManager.Instance?.RegisterTrigger(this);
            HideCustomView();
        }

        protected override void OnDestroy()
        {
            GuideManager.Instance?.UnregisterTrigger(this);
            HideCustomView();
        }

        public bool HasCustomView() => guideView != null && Alive(guideView);

        public bool CanHideCustomView() => !HasCustomView() || guideView!.CanHide();

        public void HideCustomView()
        {
            if (!HasCustomView()) return;
            guideView!.GameObject.SetActive(false);
            guideView.OnHide();
        }

        public void ShowCustomView(GuidePresenter presenter)
        {
            if (HasCustomView()) StartCoroutine(ShowCustomViewCo(presenter));
        }

        IEnumerator ShowCustomViewCo(GuidePresenter presenter)
        {
            guideView!.GameObject.SetActive(true);
            yield return guideView.Show(presenter);
        }
    }
}
