namespace Engine.Tweening;

public enum LoopType
{
    /// <summary>Each loop starts again from the start value.</summary>
    Restart,
    /// <summary>Odd loops play backwards.</summary>
    Yoyo,
}

/// <summary>
/// A timed animation. Time runs from creation: first <see cref="Delay"/>, then <see cref="Loops"/> passes of
/// <see cref="Duration"/>. Tweens play at once; the tween system advances them every frame.
/// </summary>
public abstract class Tween
{
    float _position;
    int _lastLoop = -1;
    bool _started;
    TaskCompletionSource<bool>? _done;
    GameObject? _watched;

    public float Duration { get; protected set; }
    public float Delay { get; internal set; }
    /// <summary>Number of passes; -1 loops for ever.</summary>
    public int Loops { get; internal set; } = 1;
    public LoopType LoopType { get; internal set; }
    public Ease Ease { get; internal set; } = Tweens.DefaultEase;
    /// <summary>Runs on real time, unaffected by <see cref="Time.TimeScale"/>.</summary>
    public bool IsUnscaled { get; internal set; }
    public object? Target { get; private set; }
    public object? Id { get; set; }

    /// <summary>Not killed and not finished.</summary>
    public bool IsActive { get; private set; } = true;
    public bool IsComplete { get; private set; }
    public bool IsPaused { get; private set; }
    /// <summary>Seconds played so far, delay included.</summary>
    public float Elapsed => _position;
    /// <summary>Seconds of one whole run: the delay plus every loop (infinite loops count once).</summary>
    public float TotalDuration => Delay + Duration * Math.Max(Loops, 1);

    internal Sequence? Parent;
    internal float SequenceStart;

    internal Action? StartCallbacks, UpdateCallbacks, CompleteCallbacks, KillCallbacks, StepCompleteCallbacks;

    protected Tween(float duration) { Duration = MathF.Max(0, float.IsNaN(duration) ? 0 : duration); }

    internal void SetTarget(object? target)
    {
        if (_watched != null) _watched.Destroyed -= OnTargetDestroyed;
        Target = target;
        _watched = target switch
        {
            GameObject go => go,
            Component c => c.GameObject,
            _ => null,
        };
        if (_watched != null)
        {
            if (_watched.IsDestroyed || target is Component { IsDestroyed: true }) { _watched = null; Kill(); return; }
            _watched.Destroyed += OnTargetDestroyed;
        }
    }

    void OnTargetDestroyed(GameObject _) => Kill();

    /// <summary>Captures start values when the tween begins (after its delay).</summary>
    protected virtual void Begin() { }
    /// <summary>Applies progress <paramref name="eased"/> (0 start, 1 end; may overshoot).</summary>
    protected abstract void Apply(float eased);
    /// <summary>Advances an owned child (sequences) to <paramref name="fraction"/> of one pass.</summary>
    internal virtual void ApplyFraction(float fraction, bool forward) => Apply(Easing.Evaluate(Ease, fraction));

    public void Pause() => IsPaused = true;
    public void Play() => IsPaused = false;

    /// <summary>Stops the tween; with <paramref name="complete"/> it first jumps to its end and runs its completion.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive) return;
        if (complete && !IsComplete)
        {
            if (Loops < 0) Goto(Delay + Duration); // an endless tween has no end: show the end of a forward pass
            else Goto(TotalDuration);
        }
        if (!IsActive) return;
        Finish(killed: !IsComplete);
    }

    /// <summary>Jumps to the end now (runs the completion callbacks).</summary>
    public void Complete() => Kill(complete: true);

    void Finish(bool killed)
    {
        IsActive = false;
        if (_watched != null) { _watched.Destroyed -= OnTargetDestroyed; _watched = null; }
        OnFinished();
        if (killed) Invoke(KillCallbacks, "OnKill");
        _done?.TrySetResult(!killed);
    }

    internal virtual void OnFinished() { }

    /// <summary>Completes with true when the tween finishes, false when it is killed first.</summary>
    public Task<bool> ToTask()
    {
        if (_done == null)
        {
            _done = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
            if (!IsActive) _done.TrySetResult(IsComplete);
        }
        return _done.Task;
    }

    public System.Runtime.CompilerServices.TaskAwaiter<bool> GetAwaiter() => ToTask().GetAwaiter();

    /// <summary>For routines: <c>yield return tween.WaitForCompletion();</c> (also ends when killed).</summary>
    public WaitUntil WaitForCompletion() => new(() => !IsActive);

    /// <summary>Advances a top-level tween by one frame; true when it is done.</summary>
    internal bool Advance(float scaledDelta, float unscaledDelta)
    {
        if (!IsActive) return true;
        // A component removed on its own leaves its object alive, so the destroyed event never comes.
        if (Target is Component { IsDestroyed: true }) { Kill(); return true; }
        if (IsPaused) return false;
        Goto(_position + (IsUnscaled ? unscaledDelta : scaledDelta));
        return !IsActive;
    }

    /// <summary>Moves to <paramref name="position"/> seconds from the start, firing callbacks on the way.</summary>
    internal void Goto(float position)
    {
        if (!IsActive) return;
        _position = MathF.Max(0, position);
        if (_position < Delay && !_started) return;
        if (!_started)
        {
            _started = true;
            try { Begin(); }
            catch (Exception e) { Log.Exception(e, "补间开始失败"); Finish(killed: true); return; }
            Invoke(StartCallbacks, "OnStart");
            if (!IsActive) return;
        }
        float t = MathF.Max(0, _position - Delay);
        bool finite = Loops >= 0;
        int loops = Math.Max(Loops, 1);
        int loop;
        float fraction;
        if (Duration <= 0)
        {
            loop = finite ? loops - 1 : 0;
            fraction = 1;
        }
        else
        {
            // An exact pass boundary belongs to the pass that ends there, so end values show.
            loop = t <= 0 ? 0 : (int)MathF.Ceiling(t / Duration) - 1;
            fraction = t / Duration - loop;
            if (finite && loop >= loops) { loop = loops - 1; fraction = 1; }
        }
        // Passes skipped over in one step still end exactly, so values and sequence callbacks are not lost.
        while (_lastLoop >= 0 && _lastLoop < loop)
        {
            ApplyPass(_lastLoop, 1, true);
            Invoke(StepCompleteCallbacks, "OnStepComplete");
            if (!IsActive) return;
            _lastLoop++;
            OnLoopRestart();
        }
        _lastLoop = loop;
        ApplyPass(loop, fraction, true);
        Invoke(UpdateCallbacks, "OnUpdate");
        if (!IsActive) return;
        bool done = finite && (Duration <= 0 || t >= Duration * loops - 1e-6f);
        if (done && !IsComplete)
        {
            IsComplete = true;
            Invoke(StepCompleteCallbacks, "OnStepComplete");
            Invoke(CompleteCallbacks, "OnComplete");
            if (Parent == null && IsActive) Finish(killed: false);
        }
    }

    void ApplyPass(int loop, float fraction, bool forward)
    {
        bool backwards = LoopType == LoopType.Yoyo && (loop & 1) == 1;
        try { ApplyFraction(backwards ? 1 - fraction : fraction, forward && !backwards); }
        catch (Exception e) { Log.Exception(e, "补间更新失败"); Finish(killed: true); }
    }

    /// <summary>A new pass begins (sequences re-arm their callbacks).</summary>
    internal virtual void OnLoopRestart() { }

    /// <summary>Puts a child of a sequence back to its unplayed state before the sequence runs it again.</summary>
    internal void ResetForReplay()
    {
        IsComplete = false;
        _lastLoop = -1;
        _position = 0;
    }

    internal bool Started => _started;

    internal static void Invoke(Action? callbacks, string what)
    {
        if (callbacks == null) return;
        try { callbacks(); }
        catch (Exception e) { Log.Exception(e, $"补间回调 {what} 出错"); }
    }

    /// <summary>Marks the end of a child owned by a sequence.</summary>
    internal void FinishAsChild() { if (IsActive) Finish(killed: !IsComplete); }
}

/// <summary>A tween of one value through a getter and a setter.</summary>
public sealed class Tweener<T> : Tween
{
    readonly Func<T> _getter;
    readonly Action<T> _setter;
    readonly Func<T, T, float, T> _lerp;
    T _from = default!;
    bool _hasFrom;

    public T StartValue => _from;
    public T EndValue { get; private set; }

    internal Tweener(Func<T> getter, Action<T> setter, T end, float duration, Func<T, T, float, T> lerp) : base(duration)
    {
        _getter = getter; _setter = setter; _lerp = lerp; EndValue = end;
    }

    /// <summary>Starts from <paramref name="value"/> instead of the value at the start; applies it at once.</summary>
    public Tweener<T> From(T value)
    {
        _from = value; _hasFrom = true;
        try { _setter(value); } catch (Exception e) { Log.Exception(e, "补间起始值设置失败"); }
        return this;
    }

    /// <summary>Changes the end value; a running tween heads for it from where it started.</summary>
    public Tweener<T> ChangeEndValue(T end) { EndValue = end; return this; }

    protected override void Begin()
    {
        if (!_hasFrom) _from = _getter();
    }

    protected override void Apply(float eased) => _setter(_lerp(_from, EndValue, eased));
}
