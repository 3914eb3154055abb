/*
 * Scrolls a content rectangle inside a view by changing its anchored position. Drag handlers place
 * the content from the press point, wheel steps move it directly, and LateUpdate does the rest:
 * gliding, pulling back to the edges, measuring drag speed and raising OnValueChanged. The edge
 * logic rests on cached view and content bounds, both in the view's local space, so UpdateBounds
 * must run before CalculateOffset or any normalized position is worked out. Velocity links the
 * phases: it is built up while dragging and spent after release.
 */
using System.Numerics;
using Engine.Input;

namespace Engine.UI;

/// <summary>
/// Moves a content rectangle inside a clipping viewport by dragging and the wheel, with inertia and
/// elastic or clamped edges. Presses on buttons inside pass through: once a press turns into a drag
/// the list scrolls and the button does not click.
/// </summary>
public class ScrollRect : Behaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    /// <summary>
    /// Unrestricted never corrects the position. Elastic lets a drag pass the edge with growing
    /// resistance and springs back afterwards. Clamped puts the content back on the edge within the
    /// same update and stops that axis.
    /// </summary>
    public enum MovementType { Unrestricted, Elastic, Clamped }

    public RectTransform? Content { get; set; }
    /// <summary>The visible window; the scroll view's own rectangle when unset.</summary>
    public RectTransform? Viewport { get; set; }
    public bool Horizontal { get; set; } = true;
    public bool Vertical { get; set; } = true;
    public MovementType Movement { get; set; } = MovementType.Elastic;
    /// <summary>Seconds-ish of the spring that pulls an over-dragged content back.</summary>
    public float Elasticity { get; set; } = 0.1f;
    public bool Inertia { get; set; } = true;
    /// <summary>Fraction of the speed kept after one second of gliding.</summary>
    public float DecelerationRate { get => _deceleration; set => _deceleration = float.IsFinite(value) ? Mathf.Clamp01(value) : 0.135f; }
    float _deceleration = 0.135f;
    /// <summary>Canvas units moved per wheel step.</summary>
    public float ScrollSensitivity { get; set; } = 60f;
    /// <summary>
    /// Canvas units per second. It has to stay a field, because LateUpdate writes single axes
    /// through Velocity[axis], which C# does not allow on a struct-typed property.
    /// </summary>
    public Vector2 Velocity;
    public UiEvent<Vector2> OnValueChanged { get; } = new();
    public bool IsDragging => _dragging;

    bool _dragging;
    Vector2 _pointerStartLocal, _contentStart;
    Rect _viewBounds, _contentBounds, _prevView, _prevContent;
    Vector2 _prevPosition;
    /// <summary>
    /// False until LateUpdate has recorded a first state; until then there is nothing to compare
    /// with, so no speed is measured and no change is raised.
    /// </summary>
    bool _hasPrev;

    public RectTransform ViewRect => Viewport ?? RectTransform;

    /// <summary>Adds a rectangular clip to the viewport when it has none, so content outside is hidden and not hit.</summary>
    public bool ClipViewport { get; set; } = true;

    /// <summary>
    /// ClipViewport is read only here, so changing it later neither adds nor removes a mask.
    /// </summary>
    protected override void Start()
    {
        var view = ViewRect.GameObject;
        if (ClipViewport && view.GetComponent<Mask>() == null && view.GetComponent<RectMask>() == null) view.AddComponent<RectMask>();
    }

    protected override void OnDisable()
    {
        _dragging = false;
        Velocity = Vector2.Zero;
    }

    /// <summary>
    /// Ends gliding only. A drag in progress goes on, and elastic content beyond an edge is still
    /// pulled back.
    /// </summary>
    public void StopMovement() => Velocity = Vector2.Zero;

    void UpdateBounds()
    {
        var view = ViewRect;
        _viewBounds = view.Rect;
        if (Content == null) { _contentBounds = default; return; }
        // All four corners are transformed and their extremes taken, so rotated or flipped content
        // still gets a proper enclosing box.
        var toView = Content.LocalToWorld * view.WorldToLocal;
        var r = Content.Rect;
        Vector2 a = Vector2.Transform(r.Min, toView), b = Vector2.Transform(r.Max, toView);
        Vector2 c = Vector2.Transform(new Vector2(r.XMin, r.YMax), toView), d = Vector2.Transform(new Vector2(r.XMax, r.YMin), toView);
        var min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
        var max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
        var size = max - min;
        var pos = min + size / 2;
        // Content smaller than the view behaves as if it were view-sized, sitting where its pivot puts it.
        var excess = _viewBounds.Size - size;
        // Growing the box while shifting its centre keeps the pivot side in place. Content 100
        // high with pivot Y 1 in a view of 400 has an excess of 300: the centre drops by 150 and
        // the top edge stays where it was.
        if (excess.X > 0) { pos.X -= excess.X * (Content.Pivot.X - 0.5f); size.X = _viewBounds.Width; }
        if (excess.Y > 0) { pos.Y -= excess.Y * (Content.Pivot.Y - 0.5f); size.Y = _viewBounds.Height; }
        _contentBounds = new Rect(pos.X - size.X / 2, pos.Y - size.Y / 2, size.X, size.Y);
    }

    /// <summary>
    /// Returns the correction that brings the content back to the edge it would leave if moved by
    /// delta, or zero. UpdateBounds makes the content at least view-sized, so at most one side per
    /// axis can show a gap. With the view's top at 400 and the content's top at 380, offset.Y is
    /// 20.
    /// </summary>
    Vector2 CalculateOffset(Vector2 delta)
    {
        var offset = Vector2.Zero;
        if (Movement == MovementType.Unrestricted) return offset;
        var min = _contentBounds.Min + delta;
        var max = _contentBounds.Max + delta;
        if (Horizontal)
        {
            if (min.X > _viewBounds.XMin) offset.X = _viewBounds.XMin - min.X;
            else if (max.X < _viewBounds.XMax) offset.X = _viewBounds.XMax - max.X;
        }
        if (Vertical)
        {
            if (max.Y < _viewBounds.YMax) offset.Y = _viewBounds.YMax - max.Y;
            else if (min.Y > _viewBounds.YMin) offset.Y = _viewBounds.YMin - min.Y;
        }
        return offset;
    }

    /// <summary>
    /// Turns the distance past the edge into a smaller visible one that approaches viewSize but
    /// never reaches it. In a view of 400, 100 units past the edge show as about 48.
    /// </summary>
    static float RubberDelta(float overStretching, float viewSize) =>
        viewSize <= 0 ? 0 : (1 - 1 / (MathF.Abs(overStretching) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(overStretching);

    void SetContentAnchoredPosition(Vector2 p)
    {
        if (Content == null) return;
        var cur = Content.AnchoredPosition;
        if (!Horizontal) p.X = cur.X;
        if (!Vertical) p.Y = cur.Y;
        if (p == cur) return;
        Content.AnchoredPosition = p;
        // Measured again at once, so that LateUpdate stores bounds matching the new position and
        // does not report the same move twice.
        UpdateBounds();
    }

    public void OnInitializePotentialDrag(PointerEventData e) => Velocity = Vector2.Zero;

    public void OnBeginDrag(PointerEventData e)
    {
        if (!IsActiveAndEnabled || Content == null) return;
        // A swipe across a one-way list belongs to the scroll view around it (pages of vertical lists).
        var d = e.Position - e.PressPosition;
        // A vertical-only list dragged by (30, 10) is not the owner and hands the drag to a
        // handler further up. With no such handler it keeps the drag itself.
        bool mine = (Horizontal && MathF.Abs(d.X) >= MathF.Abs(d.Y)) || (Vertical && MathF.Abs(d.Y) >= MathF.Abs(d.X));
        if (!mine && ExecuteEvents.GetEventHandler<IDragHandler>(Transform.Parent?.GameObject) is { } outer)
        {
            e.PointerDrag = outer;
            ExecuteEvents.Execute(outer, e, ExecuteEvents.BeginDrag);
            return;
        }
        UpdateBounds();
        // The content follows the finger from the press: a drag begun by one quick move past the threshold
        // (a mouse flick, a touchpad) would otherwise lose all of that move.
        _pointerStartLocal = Canvas.ScreenToLocal(ViewRect, e.PressPosition);
        _contentStart = Content.AnchoredPosition;
        _dragging = true;
    }

    public void OnDrag(PointerEventData e)
    {
        if (!_dragging || Content == null) return;
        var local = Canvas.ScreenToLocal(ViewRect, e.Position);
        UpdateBounds();
        var position = _contentStart + (local - _pointerStartLocal);
        // The bounds were measured at the current position, so only the difference from it may be
        // passed as delta.
        var offset = CalculateOffset(position - Content.AnchoredPosition);
        position += offset;
        if (Movement == MovementType.Elastic)
        {
            if (offset.X != 0) position.X -= RubberDelta(offset.X, _viewBounds.Width);
            if (offset.Y != 0) position.Y -= RubberDelta(offset.Y, _viewBounds.Height);
        }
        SetContentAnchoredPosition(position);
    }

    public void OnEndDrag(PointerEventData e) => _dragging = false;

    public void OnScroll(PointerEventData e)
    {
        if (!IsActiveAndEnabled || Content == null) return;
        UpdateBounds();
        var delta = e.ScrollDelta;
        delta.Y *= -1; // wheel away from the user shows what lies above
        if (Vertical && !Horizontal)
        {
            // A one-way list takes the stronger wheel axis, so a sideways wheel scrolls a vertical
            // list too.
            if (MathF.Abs(delta.X) > MathF.Abs(delta.Y)) delta.Y = delta.X;
            delta.X = 0;
        }
        if (Horizontal && !Vertical)
        {
            if (MathF.Abs(delta.Y) > MathF.Abs(delta.X)) delta.X = delta.Y;
            delta.Y = 0;
        }
        var position = Content.AnchoredPosition + delta * ScrollSensitivity;
        // The full offset is applied even in Elastic mode, so the wheel stops at the edge without
        // overshoot.
        if (Movement != MovementType.Unrestricted) position += CalculateOffset(position - Content.AnchoredPosition);
        SetContentAnchoredPosition(position);
        Velocity = Vector2.Zero;
    }

    protected override void LateUpdate()
    {
        if (Content == null || !Alive(Content)) return;
        UpdateBounds();
        float dt = Time.UnscaledDeltaTime;
        var offset = CalculateOffset(Vector2.Zero);
        if (dt > 0 && !_dragging && (offset != Vector2.Zero || Velocity != Vector2.Zero))
        {
            var position = Content.AnchoredPosition;
            for (int axis = 0; axis < 2; axis++)
            {
                bool enabled = axis == 0 ? Horizontal : Vertical;
                if (!enabled) { Velocity[axis] = 0; continue; }
                if (Movement == MovementType.Elastic && offset[axis] != 0)
                {
                    float speed = Velocity[axis];
                    position[axis] = Mathf.SmoothDamp(Content.AnchoredPosition[axis], Content.AnchoredPosition[axis] + offset[axis],
                        ref speed, Elasticity, dt);
                    if (MathF.Abs(speed) < 1) speed = 0;
                    Velocity[axis] = speed;
                }
                else if (Inertia)
                {
                    // The power of dt makes the slowdown independent of frame rate: at 0.135, a
                    // speed of 1000 falls to about 367 after half a second. Below 1 it snaps to
                    // zero, so gliding ends.
                    Velocity[axis] *= MathF.Pow(DecelerationRate, dt);
                    if (MathF.Abs(Velocity[axis]) < 1) Velocity[axis] = 0;
                    position[axis] += Velocity[axis] * dt;
                }
                else Velocity[axis] = 0;
            }
            if (Movement == MovementType.Clamped)
            {
                var o = CalculateOffset(position - Content.AnchoredPosition);
                position += o;
                if (o.X != 0) Velocity.X = 0;
                if (o.Y != 0) Velocity.Y = 0;
            }
            SetContentAnchoredPosition(position);
        }
        // Speed is smoothed over frames and must be taken before _prevPosition is overwritten
        // below. Holding the finger still lets it fade, so a release after a pause hardly glides.
        if (_dragging && Inertia && dt > 0 && _hasPrev)
        {
            var newVelocity = (Content.AnchoredPosition - _prevPosition) / dt;
            Velocity = Vector2.Lerp(Velocity, newVelocity, MathF.Min(1, dt * 10));
        }
        // Size changes and positions set from other code are noticed here too, not only scrolling.
        if (!_hasPrev || !_viewBounds.Equals(_prevView) || !_contentBounds.Equals(_prevContent) || Content.AnchoredPosition != _prevPosition)
        {
            bool first = !_hasPrev;
            _prevView = _viewBounds; _prevContent = _contentBounds; _prevPosition = Content.AnchoredPosition; _hasPrev = true;
            if (!first) OnValueChanged.Invoke(NormalizedPosition);
        }
    }

    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set { SetNormalized(value.X, 0); SetNormalized(value.Y, 1); }
    }

    /// <summary>0 at the left, 1 at the right.</summary>
    public float HorizontalNormalizedPosition { get => GetNormalized(0); set => SetNormalized(value, 0); }
    /// <summary>0 at the bottom, 1 at the top.</summary>
    public float VerticalNormalizedPosition { get => GetNormalized(1); set => SetNormalized(value, 1); }

    float GetNormalized(int axis)
    {
        UpdateBounds();
        float contentSize = _contentBounds.Size[axis], viewSize = _viewBounds.Size[axis];
        float contentMin = _contentBounds.Min[axis], viewMin = _viewBounds.Min[axis];
        // With nothing hidden there is no range to divide by, so the result is just 0 or 1.
        if (contentSize <= viewSize) return viewMin > contentMin ? 1 : 0;
        return (viewMin - contentMin) / (contentSize - viewSize);
    }

    /// <summary>
    /// The value is not clamped: beyond 0..1 the content passes the edge until LateUpdate corrects
    /// it, unless Unrestricted. With content 1000 and view 400, hidden is 600, so 0.25 puts the
    /// content's lower edge 150 below the view's. Moves of 0.01 or less are ignored and leave
    /// Velocity alone.
    /// </summary>
    void SetNormalized(float value, int axis)
    {
        if (Content == null || !float.IsFinite(value)) return;
        UpdateBounds();
        float hidden = _contentBounds.Size[axis] - _viewBounds.Size[axis];
        float contentMinTarget = _viewBounds.Min[axis] - value * hidden;
        var pos = Content.AnchoredPosition;
        float next = pos[axis] + contentMinTarget - _contentBounds.Min[axis];
        if (MathF.Abs(next - pos[axis]) > 0.01f)
        {
            pos[axis] = next;
            Content.AnchoredPosition = pos;
            Velocity[axis] = 0;
            UpdateBounds();
        }
    }
}
