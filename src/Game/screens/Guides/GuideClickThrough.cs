using Engine;
using Engine.Input;
using Engine.UI;

namespace UI.Guide
{
    /// <summary>
    /// The rectangle kept over the guided control: a press, release or click on it goes on to the controls under
    /// it, down to the guided one or the first button, so the control reacts as if pressed directly; a click then
    /// tells the presenter the focus was pressed.
    /// </summary>
    public sealed class GuideClickThrough : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
    {
        public readonly UiEvent onClick = new();

        public void OnPointerDown(PointerEventData e) => PassEvent(e, ExecuteEvents.PointerDown);
        public void OnPointerUp(PointerEventData e) => PassEvent(e, ExecuteEvents.PointerUp);

        public void OnPointerClick(PointerEventData e)
        {
            PassEvent(e, ExecuteEvents.PointerClick);
            onClick.Invoke();
        }

        public void PassEvent<T>(PointerEventData data, Action<T, PointerEventData?> function) where T : class, IEventSystemHandler =>
            ConsumerFramework.UI.Guide.GuideClickThrough.PassThrough(Transform, data, function,
                go => go.GetComponent<GuideTrigger>() != null || go.GetComponent<Button>() != null);
    }
}
