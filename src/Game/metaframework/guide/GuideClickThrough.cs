using Engine;
using Engine.Input;
using Engine.UI;

namespace ConsumerFramework.UI.Guide
{
    /// <summary>
    /// The area kept over the focused element: a press, release or click on it goes on to what lies under it,
    /// down to the first button or guide trigger, so the element reacts as if pressed directly.
    /// </summary>
    public sealed class GuideClickThrough : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
    {
        public readonly UiEvent onClick = new();

        public void OnPointerClick(PointerEventData e)
        {
            if (!Enabled) return;
            onClick.Invoke();
            PassEvent(e, ExecuteEvents.PointerClick);
        }

        public void OnPointerDown(PointerEventData e)
        {
            if (Enabled) PassEvent(e, ExecuteEvents.PointerDown);
        }

        public void OnPointerUp(PointerEventData e)
        {
            if (Enabled) PassEvent(e, ExecuteEvents.PointerUp);
        }

        public void PassEvent<T>(PointerEventData data, Action<T, PointerEventData?> function) where T : class, IEventSystemHandler
        {
            var current = data.PointerCurrentRaycast.GameObject;
            foreach (var hit in EventSystem.RaycastAll(data.Position))
            {
                var go = hit.GameObject;
                if (go == null || go == current || go == GameObject) continue;
                // A hit on a label reaches the button it sits on.
                var handler = ExecuteEvents.GetEventHandler<T>(go);
                // Nothing of the guide's own overlay (the area itself, what holds it) takes the passed event.
                if (handler == null || handler.Transform.IsChildOf(Transform) || Transform.IsChildOf(handler.Transform)) continue;
                ExecuteEvents.Execute(handler, data, function);
                if (handler.GetComponent<GuideTrigger>() != null || handler.GetComponent<Button>() != null) break;
            }
        }
    }
}
