namespace Engine;

/// <summary>A piece of the engine that runs at a fixed point of every frame.</summary>
public interface IEngineSystem
{
    /// <summary>Lower runs first.</summary>
    int Order { get; }
    void BeforeUpdate() { }
    void AfterLateUpdate() { }
    void Reset() { }
}

/// <summary>The frame loop: fixed steps, start, update, routines, await continuations, late update, end of frame.</summary>
public static class GameLoop
{
    static readonly List<Behaviour> Live = new();
    static readonly HashSet<Behaviour> LiveSet = new();
    static readonly List<object> DestroyQueue = new();
    static readonly List<IEngineSystem> Systems = new();
    static double _fixedAccumulator;

    public static MainThreadContext? Context { get; private set; }
    public static bool Initialized => Context != null;
    public static int LiveBehaviourCount => Live.Count;

    /// <summary>Raised when the window gains (true) or loses (false) focus.</summary>
    public static event Action<bool>? FocusChanged;

    /// <summary>Resets all engine state and makes the calling thread the main thread.</summary>
    public static void Initialize(IClock? clock = null)
    {
        if (Context != null) Shutdown();
        HookUnobservedFailures();
        Time.Clock = clock ?? new SystemClock();
        Time.Reset();
        Context = new MainThreadContext();
        SynchronizationContext.SetSynchronizationContext(Context);
        foreach (var s in Systems) s.Reset();
        StaticState.ResetAll();
    }

    static bool _unobservedHooked;

    // A task nobody waits on fails silently otherwise; its error is logged when the task is collected.
    static void HookUnobservedFailures()
    {
        if (_unobservedHooked) return;
        _unobservedHooked = true;
        TaskScheduler.UnobservedTaskException += (_, e) =>
        {
            Log.Exception(e.Exception.InnerExceptions.Count == 1 ? e.Exception.InnerException! : e.Exception, "未等待的任务出错");
            e.SetObserved();
        };
    }

    public static void Shutdown()
    {
        SceneManager.Reset();
        Live.Clear();
        LiveSet.Clear();
        DestroyQueue.Clear();
        Frames.Reset();
        FocusChanged = null;
        _fixedAccumulator = 0;
        foreach (var s in Systems) s.Reset();
        StaticState.ResetAll();
        Context = null;
    }

    public static void AddSystem(IEngineSystem system)
    {
        if (Systems.Contains(system)) return;
        Systems.Add(system);
        Systems.Sort((a, b) => a.Order.CompareTo(b.Order));
    }

    public static T? GetSystem<T>() where T : class, IEngineSystem => Systems.OfType<T>().FirstOrDefault();

    internal static void Register(Behaviour b) { if (LiveSet.Add(b)) Live.Add(b); }
    internal static void Unregister(Behaviour b) { if (LiveSet.Remove(b)) Live.Remove(b); }

    internal static void QueueDestroy(object target) { if (!DestroyQueue.Contains(target)) DestroyQueue.Add(target); }

    internal static void Guard(Action a, Behaviour owner, string phase)
    {
        try { a(); }
        catch (Exception e) { Log.Exception(e, $"{owner.GetType().Name}.{phase} ({owner.GameObject.Name})"); }
    }

    public static void SetFocus(bool focused)
    {
        foreach (var b in Live.ToArray())
            if (b.IsActiveAndEnabled) Guard(() => b.CallFocus(focused), b, "OnApplicationFocus");
        try { FocusChanged?.Invoke(focused); } catch (Exception e) { Log.Exception(e, "FocusChanged"); }
    }

    public static void NotifyQuit()
    {
        foreach (var b in Live.ToArray())
            if (b.IsActiveAndEnabled) Guard(b.CallQuit, b, "OnApplicationQuit");
    }

    /// <summary>Runs one frame that took <paramref name="realDelta"/> seconds of real time.</summary>
    public static void Tick(float realDelta)
    {
        if (Context == null) throw new InvalidOperationException("GameLoop.Initialize 尚未调用");
        if (realDelta < 0 || float.IsNaN(realDelta)) realDelta = 0;
        float unscaled = Math.Min(realDelta, Time.MaximumDeltaTime);
        Time.FrameCount++;
        Time.UnscaledDeltaTime = unscaled;
        Time.UnscaledTime += unscaled;
        Time.DeltaTime = unscaled * Time.TimeScale;

        foreach (var s in Systems.ToArray()) s.BeforeUpdate();

        // Fixed steps advance the scaled clock in 0.02 s pieces so scaled waits line up with them.
        _fixedAccumulator += Time.DeltaTime;
        double frameEnd = Time.GameTime + Time.DeltaTime;
        while (Time.TimeScale > 0 && _fixedAccumulator >= Time.FixedDeltaTime - 1e-7)
        {
            _fixedAccumulator -= Time.FixedDeltaTime;
            Time.FixedTime += Time.FixedDeltaTime;
            Time.InFixedStep = true;
            Time.GameTime = Math.Min(Time.FixedTime, frameEnd);
            var snapshot = Live.ToArray();
            foreach (var b in snapshot)
            {
                if (!b.IsActiveAndEnabled) continue;
                if (!b.StartCalled) b.InvokeStart();
                if (b.IsActiveAndEnabled) Guard(b.CallFixedUpdate, b, "FixedUpdate");
            }
            ResumeRoutines(Coroutine.WaitKind.Fixed);
            Time.InFixedStep = false;
        }
        Time.GameTime = frameEnd;

        var live = Live.ToArray();
        foreach (var b in live)
            if (b.IsActiveAndEnabled && !b.StartCalled) b.InvokeStart();
        foreach (var b in live)
            if (b.IsActiveAndEnabled && b.StartCalled) Guard(b.CallUpdate, b, "Update");

        ResumeRoutines(null);
        Context.Pump();
        Frames.Pump();
        SceneManager.PumpAsyncLoads();

        foreach (var b in Live.ToArray())
            if (b.IsActiveAndEnabled && b.StartCalled) Guard(b.CallLateUpdate, b, "LateUpdate");

        foreach (var s in Systems.ToArray()) s.AfterLateUpdate();
    }

    /// <summary>After rendering: end-of-frame routines, then deferred destruction.</summary>
    public static void EndFrame()
    {
        ResumeRoutines(Coroutine.WaitKind.EndOfFrame);
        ProcessDestroyQueue();
    }

    /// <summary>One whole frame without rendering: the headless loop.</summary>
    public static void Step(float realDelta)
    {
        if (Time.Clock is ManualClock mc) mc.Advance(realDelta);
        Tick(realDelta);
        EndFrame();
    }

    internal static void ProcessDestroyQueue()
    {
        while (DestroyQueue.Count > 0)
        {
            var items = DestroyQueue.ToArray();
            DestroyQueue.Clear();
            foreach (var item in items)
            {
                if (item is GameObject go) go.DestroyNow();
                else if (item is Component c && !c.IsDestroyed)
                {
                    if (c is Behaviour b) b.InvokeDestroy();
                    c.IsDestroyed = true;
                    c.GameObject.RemoveComponent(c);
                }
            }
        }
    }

    static void ResumeRoutines(Coroutine.WaitKind? kind)
    {
        foreach (var b in Live.ToArray())
        {
            if (b.Routines.Count == 0 || !b.IsActiveAndEnabled) continue;
            foreach (var co in b.Routines.ToArray())
            {
                if (co.IsDone || !b.IsActiveAndEnabled) continue;
                bool ready = kind == null ? co.ReadyInUpdate() : co.Kind == kind;
                if (ready) co.Step();
            }
        }
    }
}
