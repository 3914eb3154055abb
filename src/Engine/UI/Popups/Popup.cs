using System.Numerics;
using Engine.Input;
using Engine.Tweening;

namespace Engine.UI;

public enum PopupState { Hidden, Showing, Shown, Hiding, Closed }

/// <summary>
/// A popup made from a template: a full-screen root with an overlay behind a container, ordered label
/// slots and button slots, its own show and hide animations, hide-on rules and an optional auto-hide.
/// After its hide animation it raises <see cref="OnHideFinished"/> and is destroyed.
/// </summary>
public class Popup : Behaviour
{
    readonly List<Text> _labels = new();
    readonly List<Button> _buttons = new();

    /// <summary>The name it was fetched by.</summary>
    public string PopupName { get; internal set; } = "";
    /// <summary>Ordered text slots: 0 is the title or message, 1 the body text.</summary>
    public IReadOnlyList<Text> Labels => _labels;
    /// <summary>Ordered button slots.</summary>
    public IReadOnlyList<Button> Buttons => _buttons;

    /// <summary>The dimming layer over everything below; taps on it can close the popup.</summary>
    public Image? Overlay { get; set; }
    /// <summary>The panel that shows and hides with the animations.</summary>
    public RectTransform? Container { get; set; }
    /// <summary>Where a view component of the popup sits (the container when unset).</summary>
    public RectTransform? Content { get; set; }

    public bool AutoHide { get; set; }
    float _autoHideDelay = 2f;
    public float AutoHideDelay { get => _autoHideDelay; set => _autoHideDelay = float.IsFinite(value) ? MathF.Max(0, value) : 2f; }
    public bool HideOnAnyButton { get; set; }
    public bool HideOnBack { get; set; } = true;
    public bool HideOnClickAnywhere { get; set; }
    public bool HideOnClickContainer { get; set; }
    public bool HideOnClickOverlay { get; set; } = true;

    /// <summary>A modal popup owns the back key and taps while it is on top; a passive one (a toast) does not.</summary>
    public bool Modal { get; set; } = true;

    /// <summary>Overlay alpha when fully shown.</summary>
    public float OverlayAlpha { get; set; } = 0.6f;

    public IPopupAnimation ShowAnimation { get; set; } = PopupAnimations.PopIn;
    public IPopupAnimation HideAnimation { get; set; } = PopupAnimations.PopOut;

    public PopupState State { get; private set; } = PopupState.Hidden;
    public bool IsOpen => State is PopupState.Showing or PopupState.Shown;

    public UiEvent OnShowFinished { get; } = new();
    /// <summary>Raised once the hide animation has finished, just before the popup is destroyed.</summary>
    public UiEvent OnHideFinished { get; } = new();

    Tween? _anim;
    double _shownAt = -1;
    bool _clickStartedWhileOpen;

    public void AddLabel(Text t) => _labels.Add(t);

    public void AddButton(Button b)
    {
        _buttons.Add(b);
        b.OnClick.AddListener(() => { if (HideOnAnyButton && IsOpen) Hide(); });
    }

    /// <summary>Sets label slot <paramref name="index"/>; a slot the template lacks is an error.</summary>
    public void SetLabel(int index, string text)
    {
        if ((uint)index >= (uint)_labels.Count)
            throw new ArgumentOutOfRangeException(nameof(index), $"弹窗 {PopupName} 没有文字槽 {index}");
        _labels[index].Value = text ?? "";
    }

    /// <summary>Sets the label of button slot <paramref name="index"/>; a slot the template lacks is an error.</summary>
    public void SetButtonLabel(int index, string text)
    {
        if ((uint)index >= (uint)_buttons.Count)
            throw new ArgumentOutOfRangeException(nameof(index), $"弹窗 {PopupName} 没有按钮槽 {index}");
        var label = _buttons[index].GameObject.GetComponentInChildren<Text>(true)
                    ?? throw new ArgumentOutOfRangeException(nameof(index), $"弹窗 {PopupName} 的按钮 {index} 没有文字");
        label.Value = text ?? "";
    }

    public Button GetButton(int index)
    {
        if ((uint)index >= (uint)_buttons.Count)
            throw new ArgumentOutOfRangeException(nameof(index), $"弹窗 {PopupName} 没有按钮槽 {index}");
        return _buttons[index];
    }

    /// <summary>Turns every hide-on rule off: only the auto-hide or code closes the popup.</summary>
    public void DisableAllHideOn()
    {
        HideOnAnyButton = HideOnBack = HideOnClickAnywhere = HideOnClickContainer = HideOnClickOverlay = false;
    }

    /// <summary>Shows the popup with its show animation, on top of the popups already open.</summary>
    public Popup Show()
    {
        if (State != PopupState.Hidden) return this;
        PopupManager.Opened(this);
        GameObject.SetActive(true);
        Transform.SetAsLastSibling();
        State = PopupState.Showing;
        _shownAt = -1;
        _anim?.Kill();
        _anim = ShowAnimation.Play(this);
        if (_anim == null) ShowFinished();
        else _anim.SetUpdate(true).OnComplete(ShowFinished);
        return this;
    }

    void ShowFinished()
    {
        if (State != PopupState.Showing) return;
        _anim = null;
        State = PopupState.Shown;
        _shownAt = Time.UnscaledTime;
        OnShowFinished.Invoke();
    }

    /// <summary>Hides with the hide animation, then raises <see cref="OnHideFinished"/> and destroys the popup.</summary>
    public void Hide()
    {
        if (!IsOpen) return;
        State = PopupState.Hiding;
        _anim?.Kill();
        PopupManager.Closing(this);
        // Dismissed: a tap while it fades reaches what is beneath instead of the fading overlay.
        GameObject.GetOrAddComponent<CanvasGroup>().BlocksRaycasts = false;
        _anim = HideAnimation.Play(this);
        if (_anim == null) HideFinished();
        else _anim.SetUpdate(true).OnComplete(HideFinished).OnKill(HideFinished);
    }

    /// <summary>Closes at once without animation (still raises the hide-finished event).</summary>
    public void HideNow()
    {
        if (State is PopupState.Closed) return;
        if (State != PopupState.Hiding) PopupManager.Closing(this);
        State = PopupState.Hiding;
        _anim?.Kill();
        HideFinished();
    }

    void HideFinished()
    {
        if (State != PopupState.Hiding) return;
        State = PopupState.Closed;
        _anim = null;
        OnHideFinished.Invoke();
        if (!IsDestroyed) GameObject.Destroy(GameObject);
    }

    protected override void Update()
    {
        // Auto-hide counts from the end of the show animation, on the real clock (tips still close while the game is paused).
        if (AutoHide && State == PopupState.Shown && _shownAt >= 0 && Time.UnscaledTime - _shownAt >= AutoHideDelay - 1e-4f)
            Hide();
    }

    protected override void OnDestroy()
    {
        _anim?.Kill();
        _anim = null;
        if (State != PopupState.Closed) PopupManager.Closing(this);
    }

    internal bool IsTopmost => PopupManager.Topmost == this;

    /// <summary>The back key reached this popup; true when it used it.</summary>
    internal void OnBack()
    {
        if (HideOnBack && IsOpen) Hide();
    }

    internal void OnAnyPointerDown(PointerEventData e) => _clickStartedWhileOpen = IsOpen;

    internal void OnAnyPointerUp(PointerEventData e)
    {
        if (!IsOpen || !_clickStartedWhileOpen) return;
        _clickStartedWhileOpen = false;
        if (e.Dragging) return;
        var hit = e.PointerCurrentRaycast.GameObject;
        if (HideOnClickAnywhere) { Hide(); return; }
        if (hit == null) return;
        if (HideOnClickOverlay && Overlay != null && hit == Overlay.GameObject) { Hide(); return; }
        // A button inside the panel does its own thing; a tap on the panel's face closes it.
        if (HideOnClickContainer && Container != null && hit.Transform.IsChildOf(Container) &&
            ExecuteEvents.GetEventHandler<IPointerClickHandler>(hit)?.GetComponent<Button>() == null)
            Hide();
    }

    /// <summary>The overlay's alpha, for fades.</summary>
    public float OverlayFade
    {
        get => Overlay?.Color.A ?? 0;
        set { if (Overlay != null) Overlay.Color = Overlay.Color.WithAlpha(Mathf.Clamp01(value)); }
    }

    /// <summary>The container's opacity through a canvas group on it.</summary>
    public float ContainerAlpha
    {
        get => Container?.GameObject.GetComponent<CanvasGroup>()?.Alpha ?? 1;
        set
        {
            if (Container == null) return;
            Container.GameObject.GetOrAddComponent<CanvasGroup>().Alpha = value;
        }
    }
}

/// <summary>A show or hide animation of a popup; returns the running tween (null when instant).</summary>
public interface IPopupAnimation
{
    Tween? Play(Popup popup);
}

/// <summary>The stock popup animations.</summary>
public static class PopupAnimations
{
    sealed class Anim : IPopupAnimation
    {
        readonly Func<Popup, Tween?> _play;
        public Anim(Func<Popup, Tween?> play) => _play = play;
        public Tween? Play(Popup popup) => _play(popup);
    }

    static Sequence NewSequence(Popup p)
    {
        var seq = Tweens.Sequence();
        seq.SetTarget(p.GameObject);
        return seq;
    }

    public static IPopupAnimation Create(Func<Popup, Tween?> play) => new Anim(play);

    public static readonly IPopupAnimation None = new Anim(p =>
    {
        p.OverlayFade = p.IsOpen && p.State != PopupState.Hiding ? p.OverlayAlpha : 0;
        if (p.Container != null) p.Container.LocalScale = Vector3.One;
        return null;
    });

    /// <summary>Grows from 60 % with a small overshoot while the overlay fades in.</summary>
    public static readonly IPopupAnimation PopIn = new Anim(p =>
    {
        var seq = NewSequence(p);
        p.OverlayFade = 0;
        seq.Join(Tweens.To(() => p.OverlayFade, v => p.OverlayFade = v, p.OverlayAlpha, 0.2f));
        if (p.Container != null)
        {
            p.Container.LocalScale = new Vector3(0.6f, 0.6f, 1);
            p.ContainerAlpha = 0;
            seq.Join(p.Container.TweenScale(Vector3.One, 0.28f).SetEase(Ease.OutBack));
            seq.Join(Tweens.To(() => p.ContainerAlpha, v => p.ContainerAlpha = v, 1f, 0.15f));
        }
        return seq;
    });

    /// <summary>Shrinks and fades away with the overlay.</summary>
    public static readonly IPopupAnimation PopOut = new Anim(p =>
    {
        var seq = NewSequence(p);
        seq.Join(Tweens.To(() => p.OverlayFade, v => p.OverlayFade = v, 0f, 0.18f));
        if (p.Container != null)
        {
            seq.Join(p.Container.TweenScale(new Vector3(0.7f, 0.7f, 1), 0.18f).SetEase(Ease.InBack));
            seq.Join(Tweens.To(() => p.ContainerAlpha, v => p.ContainerAlpha = v, 0f, 0.18f));
        }
        return seq;
    });

    /// <summary>Rises a little while fading in (toasts).</summary>
    public static readonly IPopupAnimation RiseIn = new Anim(p =>
    {
        var seq = NewSequence(p);
        p.OverlayFade = 0;
        seq.Join(Tweens.To(() => p.OverlayFade, v => p.OverlayFade = v, p.OverlayAlpha, 0.2f));
        if (p.Container != null)
        {
            var end = p.Container.AnchoredPosition;
            p.Container.AnchoredPosition = end - new Vector2(0, 60);
            p.ContainerAlpha = 0;
            seq.Join(p.Container.TweenAnchorPos(end, 0.25f).SetEase(Ease.OutCubic));
            seq.Join(Tweens.To(() => p.ContainerAlpha, v => p.ContainerAlpha = v, 1f, 0.2f));
        }
        return seq;
    });

    /// <summary>Drifts up while fading out (toasts).</summary>
    public static readonly IPopupAnimation RiseOut = new Anim(p =>
    {
        var seq = NewSequence(p);
        seq.Join(Tweens.To(() => p.OverlayFade, v => p.OverlayFade = v, 0f, 0.25f));
        if (p.Container != null)
        {
            seq.Join(p.Container.TweenAnchorPos(p.Container.AnchoredPosition + new Vector2(0, 50), 0.25f).SetEase(Ease.InCubic));
            seq.Join(Tweens.To(() => p.ContainerAlpha, v => p.ContainerAlpha = v, 0f, 0.25f));
        }
        return seq;
    });

    /// <summary>Overlay and container fade together (blocking screens).</summary>
    public static readonly IPopupAnimation FadeIn = new Anim(p =>
    {
        var seq = NewSequence(p);
        p.OverlayFade = 0;
        p.ContainerAlpha = 0;
        seq.Join(Tweens.To(() => p.OverlayFade, v => p.OverlayFade = v, p.OverlayAlpha, 0.2f));
        if (p.Container != null) seq.Join(Tweens.To(() => p.ContainerAlpha, v => p.ContainerAlpha = v, 1f, 0.2f));
        return seq;
    });

    public static readonly IPopupAnimation FadeOut = new Anim(p =>
    {
        var seq = NewSequence(p);
        seq.Join(Tweens.To(() => p.OverlayFade, v => p.OverlayFade = v, 0f, 0.2f));
        if (p.Container != null) seq.Join(Tweens.To(() => p.ContainerAlpha, v => p.ContainerAlpha = v, 0f, 0.2f));
        return seq;
    });
}
