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

        public void PassEvent<T>(PointerEventData data, Action<T, PointerEventData?> function) where T : class, IEventSystemHandler =>
            PassThrough(Transform, data, function, go => go.GetComponent<GuideTrigger>() != null || go.GetComponent<Button>() != null);

        /// <summary>
        /// Delivers a pointer event to what lies under <paramref name="self"/>, nearest first, down to the first object
        /// <paramref name="stop"/> accepts; nothing on the guide's own canvas takes it.
        /// </summary>
        public static void PassThrough<T>(Transform self, PointerEventData data, Action<T, PointerEventData?> function, Func<GameObject, bool> stop)
            where T : class, IEventSystemHandler
        {
            var current = data.PointerCurrentRaycast.GameObject;
            var own = Canvas.RootCanvasOf(self);
            foreach (var hit in EventSystem.RaycastAll(data.Position))
            {
                var go = hit.GameObject;
                if (go == null || go == current || go == self.GameObject) continue;
                // A hit on a label reaches the button it sits on.
                var handler = ExecuteEvents.GetEventHandler<T>(go);
                if (handler == null || (own != null && Canvas.RootCanvasOf(handler.Transform) == own)) continue;
                ExecuteEvents.Execute(handler, data, function);
                if (stop(handler)) break;
            }
        }
    }
}
