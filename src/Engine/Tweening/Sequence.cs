namespace Engine.Tweening;

/// <summary>
/// Tweens and callbacks laid out on one timeline. Append puts the next piece after everything appended so far,
/// Join runs it beside the piece appended last, Insert places it at a time. A tween given to a sequence is driven
/// by it and leaves the tween system's own list.
/// </summary>
public sealed class Sequence : Tween
{
    readonly List<Tween> _children = new();
    readonly List<(float time, Action action)> _callbacks = new();
    readonly HashSet<int> _firedCallbacks = new();
    float _appendCursor;
    float _lastAppendStart;

    internal Sequence() : base(0) { Ease = Ease.Linear; }

    public IReadOnlyList<Tween> Children => _children;

    void Adopt(Tween t, float start)
    {
        ArgumentNullException.ThrowIfNull(t);
        if (t == this) throw new ArgumentException("序列不能包含自己");
        if (t.Parent != null) throw new ArgumentException("这个补间已经在另一个序列里");
        if (t.Started || !t.IsActive) throw new ArgumentException("已开始或已结束的补间不能放进序列");
        // Inside a sequence an endless tween plays once; the sequence itself can loop.
        if (t.Loops < 0) t.Loops = 1;
        t.Parent = this;
        t.SequenceStart = MathF.Max(0, start);
        // Kept in timeline order (stable for equal starts): later pieces win over earlier ones.
        int at = _children.FindIndex(c => c.SequenceStart > t.SequenceStart);
        _children.Insert(at < 0 ? _children.Count : at, t);
        Recalculate();
    }

    void Recalculate()
    {
        float end = _appendCursor;
        foreach (var c in _children) end = MathF.Max(end, c.SequenceStart + c.TotalDuration);
        foreach (var (time, _) in _callbacks) end = MathF.Max(end, time);
        Duration = end;
    }

    public Sequence Append(Tween t)
    {
        _lastAppendStart = _appendCursor;
        Adopt(t, _appendCursor);
        _appendCursor += t.TotalDuration;
        Recalculate();
        return this;
    }

    /// <summary>
    /// Runs beside the piece appended or inserted last; after <see cref="AppendInterval"/> that is the interval,
    /// so a tween joined there starts together with the pause.
    /// </summary>
    public Sequence Join(Tween t)
    {
        Adopt(t, _lastAppendStart);
        _appendCursor = MathF.Max(_appendCursor, _lastAppendStart + t.TotalDuration);
        Recalculate();
        return this;
    }

    public Sequence Insert(float time, Tween t)
    {
        _lastAppendStart = MathF.Max(0, time);
        Adopt(t, time);
        return this;
    }

    public Sequence AppendInterval(float seconds)
    {
        _lastAppendStart = _appendCursor;
        _appendCursor += MathF.Max(0, seconds);
        Recalculate();
        return this;
    }

    public Sequence AppendCallback(Action callback) => InsertCallback(_appendCursor, callback);

    public Sequence InsertCallback(float time, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        _callbacks.Add((MathF.Max(0, time), callback));
        Recalculate();
        return this;
    }

    protected override void Apply(float eased) { }

    internal override void ApplyFraction(float fraction, bool forward)
    {
        float local = Easing.Evaluate(Ease, fraction) * Duration;
        // Playing backwards (yoyo), pieces not reached yet rewind to their start first, latest first;
        // then the rest in timeline order, so the piece holding the current time has the last word.
        if (!forward)
            for (int k = _children.Count - 1; k >= 0; k--)
            {
                var c = _children[k];
                if (c.IsActive && c.Started && local < c.SequenceStart) c.Goto(0);
            }
        foreach (var c in _children)
        {
            if (!c.IsActive) continue;
            float childLocal = local - c.SequenceStart;
            if (childLocal < 0) continue;
            c.Goto(MathF.Min(childLocal, c.TotalDuration));
        }
        if (!forward) return;
        for (int i = 0; i < _callbacks.Count; i++)
        {
            if (_callbacks[i].time > local + 1e-6f || _firedCallbacks.Contains(i)) continue;
            _firedCallbacks.Add(i);
            Invoke(_callbacks[i].action, "AppendCallback");
            if (!IsActive) return;
        }
    }

    internal override void OnLoopRestart()
    {
        _firedCallbacks.Clear();
        if (LoopType == LoopType.Restart)
            foreach (var c in _children) c.ResetForReplay();
    }

    internal override void OnFinished()
    {
        foreach (var c in _children) c.FinishAsChild();
    }
}
