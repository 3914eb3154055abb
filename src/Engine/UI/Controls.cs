using System.Numerics;
using Engine.Input;

namespace Engine.UI;

/// <summary>A listener list; a failing listener is logged and the others still run.</summary>
public sealed class UiEvent
{
    readonly List<Action> _listeners = new();
    public int ListenerCount => _listeners.Count;
    public void AddListener(Action a) => _listeners.Add(a);
    public void RemoveListener(Action a) => _listeners.Remove(a);
    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke()
    {
        foreach (var a in _listeners.ToArray())
        {
            try { a(); }
            catch (Exception e) { Log.Exception(e, "界面事件回调失败"); }
        }
    }
}

public sealed class UiEvent<T>
{
    readonly List<Action<T>> _listeners = new();
    public int ListenerCount => _listeners.Count;
    public void AddListener(Action<T> a) => _listeners.Add(a);
    public void RemoveListener(Action<T> a) => _listeners.Remove(a);
    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke(T value)
    {
        foreach (var a in _listeners.ToArray())
        {
            try { a(value); }
            catch (Exception e) { Log.Exception(e, "界面事件回调失败"); }
        }
    }
}

public struct ColorBlock
{
    public Color Normal, Highlighted, Pressed, Disabled;
    public static ColorBlock Default => new()
    {
        Normal = Color.White,
        Highlighted = new Color(0.96f, 0.96f, 0.96f),
        Pressed = new Color(0.78f, 0.78f, 0.78f),
        Disabled = new Color(0.78f, 0.78f, 0.78f, 0.5f),
    };
}

/// <summary>Base of controls: interactable state (own flag and canvas groups) shown as a tint on the target graphic.</summary>
public abstract class Selectable : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    bool _interactable = true;
    public bool Interactable { get => _interactable; set { _interactable = value; RefreshTint(); } }
    Graphic? _target;
    /// <summary>The graphic tinted for the control's state; its own graphic unless set.</summary>
    public Graphic? TargetGraphic { get => _target ??= GameObject.GetComponent<Graphic>(); set => _target = value; }
    public ColorBlock Colors { get; set; } = ColorBlock.Default;
    /// <summary>With false the target graphic keeps its colour in every state.</summary>
    public bool UseColorTint { get; set; } = true;
    public bool IsPressed { get; private set; }
    public bool IsHovered { get; private set; }

    protected override void OnEnable() => RefreshTint();

    protected override void OnDisable()
    {
        IsPressed = IsHovered = false;
        RefreshTint();
    }

    /// <summary>Usable now: enabled, active, its flag on and no canvas group above forbidding it.</summary>
    public bool IsInteractable() => _interactable && IsActiveAndEnabled && CanvasGroup.AllowsInteraction(Transform);

    protected override void LateUpdate() => RefreshTint();

    protected void RefreshTint()
    {
        if (TargetGraphic == null || !UseColorTint) return;
        var c = Colors;
        bool usable = _interactable && (!IsActiveAndEnabled || CanvasGroup.AllowsInteraction(Transform));
        TargetGraphic.Tint = !usable ? c.Disabled : IsPressed ? c.Pressed : IsHovered ? c.Highlighted : c.Normal;
    }

    public virtual void OnPointerDown(PointerEventData e)
    {
        if (!IsInteractable()) return;
        IsPressed = true;
        RefreshTint();
    }

    public virtual void OnPointerUp(PointerEventData e)
    {
        IsPressed = false;
        RefreshTint();
    }

    public virtual void OnPointerEnter(PointerEventData e) { IsHovered = true; RefreshTint(); }
    public virtual void OnPointerExit(PointerEventData e) { IsHovered = false; RefreshTint(); }
}

/// <summary>Raises <see cref="OnClick"/> when pressed and released over it without dragging.</summary>
public class Button : Selectable, IPointerClickHandler
{
    public UiEvent OnClick { get; } = new();

    public virtual void OnPointerClick(PointerEventData e)
    {
        if (!IsInteractable()) return;
        OnClick.Invoke();
    }

    /// <summary>Clicks from code, as a tap would (ignored when not interactable).</summary>
    public void Press()
    {
        if (IsInteractable()) OnClick.Invoke();
    }
}

/// <summary>An on/off switch; in a group, turning one on turns the others off.</summary>
public class Toggle : Selectable, IPointerClickHandler
{
    bool _isOn;
    ToggleGroup? _group;
    Graphic? _graphic;

    public UiEvent<bool> OnValueChanged { get; } = new();

    /// <summary>Shown only while on (a check mark, a selected-tab highlight).</summary>
    public Graphic? Graphic { get => _graphic; set { _graphic = value; ShowGraphic(); } }

    public ToggleGroup? Group
    {
        get => _group;
        set
        {
            if (_group == value) return;
            _group?.Unregister(this);
            _group = value;
            _group?.Register(this);
            if (_group != null && _isOn) _group.NotifyToggleOn(this);
        }
    }

    public bool IsOn { get => _isOn; set => Set(value, true); }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    void Set(bool value, bool notify)
    {
        if (_isOn == value) return;
        if (!value && _group != null && !_group.AllowSwitchOff && _group.IsOnlyOn(this) && !_group.Switching) return;
        _isOn = value;
        if (value) _group?.NotifyToggleOn(this, notify);
        ShowGraphic();
        if (notify) OnValueChanged.Invoke(value);
    }

    void ShowGraphic()
    {
        if (_graphic != null) _graphic.Enabled = _isOn;
    }

    public virtual void OnPointerClick(PointerEventData e)
    {
        if (!IsInteractable()) return;
        IsOn = !IsOn;
    }

    protected override void OnDestroy() => _group?.Unregister(this);
}

/// <summary>Keeps at most one of its toggles on; with switch-off disallowed, exactly one once any exists.</summary>
public sealed class ToggleGroup : Behaviour
{
    readonly List<Toggle> _toggles = new();
    public bool AllowSwitchOff { get; set; }
    internal bool Switching { get; private set; }

    public IReadOnlyList<Toggle> Toggles => _toggles;

    internal void Register(Toggle t)
    {
        if (!_toggles.Contains(t)) _toggles.Add(t);
    }

    internal void Unregister(Toggle t) => _toggles.Remove(t);

    internal bool IsOnlyOn(Toggle t) => t.IsOn && _toggles.Count(x => x.IsOn) == 1;

    internal void NotifyToggleOn(Toggle on, bool notify = true)
    {
        Switching = true;
        try
        {
            foreach (var t in _toggles.ToArray())
                if (t != on && t.IsOn)
                {
                    if (notify) t.IsOn = false; else t.SetIsOnWithoutNotify(false);
                }
        }
        finally { Switching = false; }
    }

    public bool AnyTogglesOn() => _toggles.Any(t => t.IsOn);
    public IEnumerable<Toggle> ActiveToggles() => _toggles.Where(t => t.IsOn);
    public Toggle? FirstActive => _toggles.FirstOrDefault(t => t.IsOn);

    /// <summary>Turns all off, even when switch-off is not allowed (for resetting a tab bar).</summary>
    public void SetAllTogglesOff(bool notify = true)
    {
        Switching = true;
        try
        {
            foreach (var t in _toggles.ToArray())
                if (notify) t.IsOn = false; else t.SetIsOnWithoutNotify(false);
        }
        finally { Switching = false; }
    }

    /// <summary>With switch-off disallowed and nothing on, turns the first toggle on.</summary>
    public void EnsureValidState()
    {
        if (!AllowSwitchOff && _toggles.Count > 0 && !AnyTogglesOn()) _toggles[0].IsOn = true;
    }

    protected override void Start() => EnsureValidState();
}

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>A value between bounds shown by a fill rectangle and an optional handle; dragged when interactable.</summary>
public class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler, IEventGate
{
    // A slider that cannot be moved lets drags through to the list it sits in.
    public bool Accepts(Type handlerType) =>
        IsInteractable() || (handlerType != typeof(IDragHandler) && handlerType != typeof(IInitializePotentialDragHandler));

    float _min, _max = 1, _value;

    public UiEvent<float> OnValueChanged { get; } = new();
    /// <summary>Stretched from the start edge to the value inside its parent.</summary>
    public RectTransform? FillRect { get; set; }
    /// <summary>Placed at the value inside its parent.</summary>
    public RectTransform? HandleRect { get; set; }
    public SliderDirection Direction { get; set; } = SliderDirection.LeftToRight;
    public bool WholeNumbers { get; set; }

    public float MinValue { get => _min; set { _min = Safe(value, 0); Set(_value, true); } }
    public float MaxValue { get => _max; set { _max = Safe(value, 1); Set(_value, true); } }

    public float Value { get => _value; set => Set(value, true); }

    public float NormalizedValue
    {
        get => Mathf.Approximately(_min, _max) ? 0 : Mathf.InverseLerp(_min, _max, _value);
        set => Value = Mathf.Lerp(_min, _max, float.IsNaN(value) ? 0 : value);
    }

    static float Safe(float v, float fallback) => float.IsFinite(v) ? v : fallback;

    public void SetValueWithoutNotify(float v) => Set(v, false);

    void Set(float v, bool notify)
    {
        v = Safe(v, _min);
        float lo = MathF.Min(_min, _max), hi = MathF.Max(_min, _max);
        v = Math.Clamp(v, lo, hi);
        if (WholeNumbers) v = MathF.Round(v);
        bool changed = v != _value;
        _value = v;
        UpdateVisuals();
        if (changed && notify) OnValueChanged.Invoke(v);
    }

    bool Vertical => Direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
    bool Reversed => Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    public void UpdateVisuals()
    {
        float n = NormalizedValue;
        int axis = Vertical ? 1 : 0;
        if (FillRect != null)
        {
            var min = Vector2.Zero; var max = Vector2.One;
            if (Reversed) min[axis] = 1 - n; else max[axis] = n;
            FillRect.AnchorMin = min;
            FillRect.AnchorMax = max;
            FillRect.SizeDelta = Vector2.Zero;
            FillRect.AnchoredPosition = Vector2.Zero;
        }
        if (HandleRect != null)
        {
            var min = Vector2.Zero; var max = Vector2.One;
            float at = Reversed ? 1 - n : n;
            min[axis] = max[axis] = at;
            HandleRect.AnchorMin = min;
            HandleRect.AnchorMax = max;
            var p = HandleRect.AnchoredPosition;
            p[axis] = 0;
            HandleRect.AnchoredPosition = p;
        }
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        UpdateVisuals();
    }

    /// <summary>The rectangle the value runs along: the handle's or fill's parent, else the slider itself.</summary>
    RectTransform Track => (HandleRect?.ParentRect ?? FillRect?.ParentRect) ?? RectTransform;

    void SetFromPointer(PointerEventData e)
    {
        var track = Track;
        var local = Canvas.ScreenToLocal(track, e.Position);
        var r = track.Rect;
        float n = Vertical ? (r.Height <= 0 ? 0 : (local.Y - r.YMin) / r.Height) : (r.Width <= 0 ? 0 : (local.X - r.XMin) / r.Width);
        n = Mathf.Clamp01(n);
        NormalizedValue = Reversed ? 1 - n : n;
    }

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (IsInteractable()) SetFromPointer(e);
    }

    public void OnInitializePotentialDrag(PointerEventData e) { }

    public void OnDrag(PointerEventData e)
    {
        if (IsInteractable()) SetFromPointer(e);
    }
}

/// <summary>A read-only slider for progress display.</summary>
public class ProgressBar : Slider
{
    public ProgressBar() => Interactable = false;
    protected override void Awake()
    {
        base.Awake();
        UseColorTint = false;
    }
}
