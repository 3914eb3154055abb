/*
 * Gathers independent helpers for scrolling and pointer input. Scroll moves its content itself:
 * pointer and wheel events become vertical steps through OffsetContent, and LateUpdate carries on
 * the speed left at release. UICenterOnChild instead steers a ScrollRect, gliding towards a target
 * page whenever no drag is running. ScrollHider keeps a visible band in static fields, so Setup
 * has to run before HideObject is asked. The last two classes raycast at the pointer, one to
 * forward events to other objects, the other to compare the hits with the touched object.
 */
using System.Numerics;
using Engine;
using Engine.Input;
using Engine.UI;

namespace Utils
{
    /// <summary>A vertical scroll area of its own (the content's anchored y is the scroll offset): drag, wheel, a whole-number inertia that decays each frame.</summary>
    public class Scroll : Behaviour, IPointerDownHandler, IPointerUpHandler, IDragHandler, IScrollHandler
    {
        public RectTransform? viewport;
        public RectTransform? content;
        public float decelration = 0.135f;
        public float scrollSensitivity = 1f;
        public UiEvent onValueChanged { get; } = new();
        public Engine.Input.Camera? mainCamera;
        public RectTransform? canvasRect;
        Rect viewportOld, contentOld;
        public readonly List<Vector2> dragCoordinates = new();
        /// <summary>
        /// The latest steps, at most offsetsAveraged of them, from which release computes the
        /// speed.
        /// </summary>
        public readonly List<float> offsets = new();
        public int offsetsAveraged = 4;
        /// <summary>
        /// A step waiting for LateUpdate, which applies it once and resets it to 0.
        /// </summary>
        public float offset;
        public float velocity;
        public bool changesMade;

        protected override void Awake()
        {
            mainCamera = GameObject.Find("Main Camera")?.GetComponent<Engine.Input.Camera>();
            var root = Transform;
            while (root.Parent != null) root = root.Parent;
            // Null when the topmost ancestor has no RectTransform; ToCanvas then falls back to the
            // default reference resolution.
            canvasRect = root as RectTransform;
        }

        /// <summary>
        /// The farthest the content can travel: 1000 high in a 400 viewport gives 600, and content
        /// that fits gives 0.
        /// </summary>
        float Range => content == null || viewport == null ? 0 : MathF.Max(0, content.Rect.Height - viewport.Rect.Height);

        /// <summary>
        /// Runs from 1 at the top to 0 at the bottom: y = 150 in a range of 600 reads 0.75. With no
        /// range it reads 0.
        /// </summary>
        public float verticalNormalizedPosition
        {
            get
            {
                float range = Range;
                return range == 0 || content == null ? 0 : 1 - content.AnchoredPosition.Y / range;
            }
            set
            {
                if (content == null) return;
                float before = verticalNormalizedPosition;
                // NaN and infinities would survive or distort the clamp, so they count as 0, the
                // bottom.
                float v = Mathf.Clamp01(float.IsFinite(value) ? value : 0);
                content.AnchoredPosition = new Vector2(content.AnchoredPosition.X, MathF.Max(0, (1 - v) * Range));
                if (verticalNormalizedPosition != before) onValueChanged.Invoke();
            }
        }

        /// <summary>A screen point (pixels, y down) in canvas units (y up).</summary>
        Vector2 ToCanvas(Vector2 screen)
        {
            // The camera draws the whole window.
            float w = Screen.Width, h = Screen.Height;
            var size = canvasRect?.Rect.Size ?? Canvas.DefaultReferenceResolution;
            if (w <= 0 || h <= 0) return Vector2.Zero;
            return new Vector2(screen.X / w * size.X, (h - screen.Y) / h * size.Y);
        }

        void Push(float dy)
        {
            offsets.Add(dy);
            while (offsets.Count > offsetsAveraged) offsets.RemoveAt(0);
        }

        /// <summary>
        /// Moves the content by the difference between the last two points; the first point only
        /// gives later ones something to compare with.
        /// </summary>
        void Track(Vector2 screen)
        {
            dragCoordinates.Add(ToCanvas(screen));
            if (dragCoordinates.Count < 2) return;
            float dy = dragCoordinates[^1].Y - dragCoordinates[^2].Y;
            Push(dy);
            OffsetContent(dy);
        }

        public void OnPointerDown(PointerEventData e)
        {
            // A press halts any running inertia and starts a fresh history, so older steps cannot
            // affect this gesture's release speed.
            velocity = 0;
            dragCoordinates.Clear();
            offsets.Clear();
            dragCoordinates.Add(ToCanvas(e.Position));
        }

        public void OnDrag(PointerEventData e) => Track(e.Position);

        public void OnScroll(PointerEventData e)
        {
            // The wheel turned away from the player shows what lies above, as in every other list.
            float dy = -e.ScrollDelta.Y * scrollSensitivity;
            Push(dy);
            OffsetContent(dy);
        }

        public void OnPointerUp(PointerEventData e)
        {
            Track(e.Position);
            // Divides by the window size, not the number of steps taken: 8, 12 and a final 0 with
            // a window of 4 give 5.
            velocity = offsets.Sum() / offsetsAveraged;
            dragCoordinates.Clear();
            offsets.Clear();
        }

        public void OffsetContent(float givenOffset)
        {
            if (content != null)
            {
                var p = content.AnchoredPosition;
                // Positive steps raise the content and reveal what lies lower. Listeners are
                // called below even if the clamp allows no movement.
                float y = Math.Clamp(p.Y + givenOffset, 0, Range);
                if (y != p.Y) content.AnchoredPosition = new Vector2(p.X, y);
            }
            onValueChanged.Invoke();
        }

        protected override void LateUpdate()
        {
            if (viewport != null && content != null)
            {
                var v = viewport.Rect; var c = content.Rect;
                // A resized viewport or content forces a pass through OffsetContent even with a
                // zero step, which clamps the position to the new range.
                if (!v.Equals(viewportOld) || !c.Equals(contentOld)) { viewportOld = v; contentOld = c; changesMade = true; }
            }
            if (velocity != 0)
            {
                changesMade = true;
                // Rounding down makes the speed reach exactly 0: at 0.135, 20 becomes 17, then 14,
                // and 1 becomes 0. The decay is per frame, not per second.
                velocity = MathF.Sign(velocity) * MathF.Floor(MathF.Abs(velocity) * (1 - decelration));
                offset = velocity;
            }
            if (changesMade)
            {
                OffsetContent(offset);
                offset = 0;
                changesMade = false;
            }
        }
    }
}

/// <summary>Turns a scroll view into horizontal pages that snap after a drag; a quick flick turns one page.</summary>
public class UICenterOnChild : Behaviour, IBeginDragHandler, IEndDragHandler
{
    public float scrollSpeed = 8;
    public int pageCount = 2;
    public float[] pageArray = Array.Empty<float>();
    public float targetPagePosition;
    public int currentPage;
    public float currentHorizontalNormalizedPosition;
    public bool isDrag;
    public float offsetX;
    public float dragTime;
    public Action? EndDragAction;
    public Action<float>? DragingAction;
    ScrollRect? _scroll;

    /// <summary>
    /// Looked up on first use and cached; an object without a ScrollRect throws here.
    /// </summary>
    ScrollRect View => _scroll ??= GameObject.GetComponent<ScrollRect>() ?? throw new InvalidOperationException($"{Name} 需要 ScrollRect");

    protected override void Awake() => InitPageArray(pageCount, 0);
    protected override void OnEnable() => InitPageArray(pageCount, 0);

    public void InitPageArray(int count, int index)
    {
        // One page has no second position to divide by: it sits at 0.
        pageCount = Math.Max(1, count);
        float span = Math.Max(1, pageCount - 1);
        pageArray = new float[pageCount];
        // Spaces the pages evenly over 0 to 1: five pages sit at 0, 0.25, 0.5, 0.75 and 1.
        for (int i = 0; i < pageCount; i++) pageArray[i] = i / span;
        targetPagePosition = index / span;
    }

    protected override void Update()
    {
        if (isDrag)
        {
            offsetX += Input.GetAxis("Mouse X");
            dragTime += Time.DeltaTime;
        }
        else
        {
            // Capped at 1 so a long frame lands on the target rather than past it; speed 8 over
            // 0.02 s covers 0.16 of the remaining distance.
            float k = Math.Min(1, scrollSpeed * Time.DeltaTime);
            View.HorizontalNormalizedPosition = Mathf.Lerp(View.HorizontalNormalizedPosition, targetPagePosition, k);
        }
        currentHorizontalNormalizedPosition = View.HorizontalNormalizedPosition;
        DragingAction?.Invoke(currentHorizontalNormalizedPosition);
    }

    public void OnBeginDrag(PointerEventData e)
    {
        isDrag = true;
        offsetX = 0;
        dragTime = 0;
    }

    public void OnEndDrag(PointerEventData e) => EndDrag(View.HorizontalNormalizedPosition);

    /// <summary>Ends a drag released at <paramref name="position"/>: snap to the nearest page, then turn one more on a flick.</summary>
    public void EndDrag(float position)
    {
        isDrag = false;
        int best = 0;
        // With pages at 0, 0.5 and 1, a release at 0.6 picks index 1. The strict comparison keeps
        // the lower page on a tie.
        for (int i = 1; i < pageArray.Length; i++)
            if (MathF.Abs(pageArray[i] - position) < MathF.Abs(pageArray[best] - position)) best = i;
        SetCurrentPageIndex(best);
        EndDragAction?.Invoke();
        // A flick turns from the page just snapped to, and positive offsetX goes to the previous
        // one. ToLeft and ToRight invoke EndDragAction again, so a flick calls it twice.
        if (dragTime < 0.3f && MathF.Abs(offsetX) > 5)
        {
            if (offsetX > 0) ToLeft(); else ToRight();
        }
        Log.Info($"翻页拖动 offsetX={offsetX:0.##} dragTime={dragTime:0.###}");
        offsetX = 0;
        dragTime = 0;
    }

    public void ToLeft()
    {
        if (currentPage > 0) SetCurrentPageIndex(currentPage - 1);
        EndDragAction?.Invoke();
    }

    public void ToRight()
    {
        // On the last page the index stays, yet the callback still runs.
        if (currentPage < pageCount - 1) SetCurrentPageIndex(currentPage + 1);
        EndDragAction?.Invoke();
    }

    public int GetCurrentPageIndex() => currentPage;
    public int GetTotalPages() => pageCount;

    public void SetCurrentPageIndex(int index)
    {
        // Outside the pages there is nowhere to glide to; the nearest end is meant.
        currentPage = Math.Clamp(index, 0, pageCount - 1);
        // Only the target changes here; Update does the gliding. The index fits because
        // InitPageArray sizes the array to pageCount.
        targetPagePosition = pageArray.Length == 0 ? 0 : pageArray[currentPage];
    }
}

/// <summary>Tells whether a row of a vertical scroll view lies inside the visible band.</summary>
public static class ScrollHider
{
    public static float contentTop, contentBottom;

    public static void Setup(ScrollRect scrollView)
    {
        float content = scrollView.Content?.Rect.Height ?? 0;
        float view = scrollView.ViewRect.Rect.Height;
        // Content 1000, view 400 and position 0.75 give a band from 150 to 550. The statics
        // describe the last view set up, so call this again after scrolling.
        contentTop = (1 - scrollView.VerticalNormalizedPosition) * (content - view);
        contentBottom = contentTop + view;
    }

    public static bool HideObject(float givenPosition, float givenHeight)
    {
        float p = MathF.Abs(givenPosition);
        // True means an edge of the row lies strictly inside the band, despite the method's name:
        // within 150 to 550, a row at -500 of height 100 passes by its edge at 500.
        return (contentTop < p + givenHeight && p + givenHeight < contentBottom) || (contentTop < p && p < contentBottom);
    }
}

/// <summary>Passes presses, releases and clicks on to everything under the pointer below it.</summary>
public class UIChuanTou : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    public UiEvent onClick { get; } = new();
    /// <summary>
    /// Static, so it is shared by all instances and stops nested forwarding between them.
    /// </summary>
    static bool _forwarding;

    void Forward<T>(PointerEventData e, Action<T, PointerEventData?> call) where T : class, IEventSystemHandler
    {
        // A pass-through under another one must not bounce the same event back up.
        if (_forwarding) return;
        _forwarding = true;
        try
        {
            var touched = e.PointerCurrentRaycast.GameObject;
            foreach (var hit in EventSystem.RaycastAll(e.Position))
            {
                // Skips the touched object and this one, so neither receives the event again
                // through forwarding.
                if (hit.GameObject == null || hit.GameObject == touched || hit.GameObject == GameObject) continue;
                ExecuteEvents.Execute(hit.GameObject, e, call);
            }
        }
        finally { _forwarding = false; }
    }

    public void OnPointerDown(PointerEventData e) => Forward(e, ExecuteEvents.PointerDown);
    public void OnPointerUp(PointerEventData e) => Forward(e, ExecuteEvents.PointerUp);

    public void OnPointerClick(PointerEventData e)
    {
        // Objects below get the click before this one's own listeners, which run even when
        // forwarding was skipped.
        Forward(e, ExecuteEvents.PointerClick);
        onClick.Invoke();
    }
}

namespace Vexmoor.Scripts
{
    /// <summary>Knows whether the touched object was the only one under the pointer.</summary>
    public class UIClickDetector : Behaviour, IPointerDownHandler, IPointerUpHandler
    {
        public bool isMouseDown;

        public void OnPointerDown(PointerEventData e)
        {
            var all = EventSystem.RaycastAll(e.Position);
            // Set when the last raycast hit is the touched object; an empty hit list gives false.
            isMouseDown = all.Count > 0 && all[^1].GameObject == e.PointerCurrentRaycast.GameObject;
        }

        public void OnPointerUp(PointerEventData e) => isMouseDown = false;
    }
}
