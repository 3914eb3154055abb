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
    // Every enabled behaviour, the ones still to start, and per pass only the types that override it.
    static readonly BehaviourSlots Live = new(BehaviourSlots.LiveSlot);
    static readonly BehaviourSlots Pending = new(BehaviourSlots.PendingSlot);
    static readonly BehaviourSlots Fixed = new(BehaviourSlots.FixedSlot);
    static readonly BehaviourSlots Updating = new(BehaviourSlots.UpdateSlot);
    static readonly BehaviourSlots Late = new(BehaviourSlots.LateSlot);
    static readonly List<object> DestroyQueue = new();
    static readonly List<IEngineSystem> Systems = new();
    static double _fixedAccumulator;

    public static MainThreadContext? Context { get; private set; }
    public static bool Initialized => Context != null;
    public static int LiveBehaviourCount => Live.LiveCount;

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
            var error = e.Exception.InnerExceptions.Count == 1 ? e.Exception.InnerException! : e.Exception;
            if (IsPoolConnectAttempt(error)) Log.Debug("连接池的连接尝试失败（请求本身已报告）: " + error.Message);
            else Log.Exception(error, "未等待的任务出错");
            e.SetObserved();
        };
    }

    // The HTTP client's pool dials in a task of its own and leaves it unobserved when the server refuses;
    // the request that wanted the connection fails with the same error and is handled where it was sent.
    // Only the runtime's own frames: a task of ours that failed the same way passed through our code and is still an error.
    internal static bool IsPoolConnectAttempt(Exception error)
    {
        if (error is not (System.Net.Http.HttpRequestException or System.Net.Sockets.SocketException or IOException)) return false;
        var frames = (error.StackTrace ?? "").Split('\n').Select(l => l.Trim()).Where(l => l.StartsWith("at ", StringComparison.Ordinal)).ToList();
        return frames.Any(f => f.StartsWith("at System.Net.Http.HttpConnectionPool.", StringComparison.Ordinal))
            && frames.All(f => f.StartsWith("at System.", StringComparison.Ordinal));
    }

    public static void Shutdown()
    {
        SceneManager.Reset();
        Live.Clear();
        Pending.Clear();
        Fixed.Clear();
        Updating.Clear();
        Late.Clear();
        DestroyQueue.Clear();
        DestroyQueued.Clear();
        foreach (var b in WithRoutines) b.InRoutineList = false;
        WithRoutines.Clear();
        Frames.Reset();
        FocusChanged = null;
        _fixedAccumulator = 0;
        InFrame = false;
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

    internal static void Register(Behaviour b)
    {
        if (b.LoopSlots[BehaviourSlots.LiveSlot] >= 0) return;
        Live.Add(b);
        if (b.InRoutineList) _routinesUnsorted = true;
        if (!b.StartCalled) Pending.Add(b);
        var passes = BehaviourSlots.PassesOf(b.GetType());
        if ((passes & BehaviourSlots.HasFixed) != 0) Fixed.Add(b);
        if ((passes & BehaviourSlots.HasUpdate) != 0) Updating.Add(b);
        if ((passes & BehaviourSlots.HasLate) != 0) Late.Add(b);
    }

    // O(1): the slot is emptied and the lists are compacted between frames.
    internal static void Unregister(Behaviour b)
    {
        Live.Remove(b);
        Pending.Remove(b);
        Fixed.Remove(b);
        Updating.Remove(b);
        Late.Remove(b);
    }

    enum Pass { Fixed, Update, Late }

    // Without a delegate per call: this runs for every behaviour every frame.
    static void Call(Behaviour b, Pass pass)
    {
        try
        {
            switch (pass)
            {
                case Pass.Fixed: b.CallFixedUpdate(); break;
                case Pass.Update: b.CallUpdate(); break;
                default: b.CallLateUpdate(); break;
            }
        }
        catch (Exception e) { Log.Exception(e, $"{b.GetType().Name}.{(pass == Pass.Fixed ? "FixedUpdate" : pass == Pass.Update ? "Update" : "LateUpdate")} ({b.GameObject.Name})"); }
    }

    static void Start(Behaviour b)
    {
        b.InvokeStart();
        Pending.Remove(b);
    }

    static readonly HashSet<object> DestroyQueued = new(ReferenceEqualityComparer.Instance);

    internal static void QueueDestroy(object target) { if (DestroyQueued.Add(target)) DestroyQueue.Add(target); }

    internal static void Guard(Action a, Behaviour owner, string phase)
    {
        try { a(); }
        catch (Exception e) { Log.Exception(e, $"{owner.GetType().Name}.{phase} ({owner.GameObject.Name})"); }
    }

    public static void SetFocus(bool focused)
    {
        foreach (var b in Live.Snapshot())
            if (b.IsActiveAndEnabled) Guard(() => b.CallFocus(focused), b, "OnApplicationFocus");
        try { FocusChanged?.Invoke(focused); } catch (Exception e) { Log.Exception(e, "FocusChanged"); }
    }

    public static void NotifyQuit()
    {
        foreach (var b in Live.Snapshot())
            if (b.IsActiveAndEnabled) Guard(b.CallQuit, b, "OnApplicationQuit");
    }

    /// <summary>Runs one frame that took <paramref name="realDelta"/> seconds of real time.</summary>
    /// <summary>True from the start of a frame's tick to its end (<see cref="EndFrame"/>).</summary>
    public static bool InFrame { get; private set; }

    public static void Tick(float realDelta)
    {
        if (Context == null) throw new InvalidOperationException("GameLoop.Initialize 尚未调用");
        InFrame = true;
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
            if (Pending.LiveCount > 0)
            {
                // Someone still has to start: starts and fixed updates interleave in registration order.
                for (int i = 0, n = Live.Count; i < n; i++)
                {
                    var b = Live[i];
                    if (b == null || !b.IsActiveAndEnabled) continue;
                    if (!b.StartCalled) Start(b);
                    if (b.IsActiveAndEnabled && (BehaviourSlots.PassesOf(b.GetType()) & BehaviourSlots.HasFixed) != 0) Call(b, Pass.Fixed);
                }
            }
            else
            {
                for (int i = 0, n = Fixed.Count; i < n; i++)
                    if (Fixed[i] is { IsActiveAndEnabled: true } b) Call(b, Pass.Fixed);
            }
            ResumeRoutines(Coroutine.WaitKind.Fixed);
            Time.InFixedStep = false;
        }
        Time.GameTime = frameEnd;

        for (int i = 0, n = Pending.Count; i < n; i++)
            if (Pending[i] is { IsActiveAndEnabled: true, StartCalled: false } b) Start(b);
        for (int i = 0, n = Updating.Count; i < n; i++)
            if (Updating[i] is { IsActiveAndEnabled: true, StartCalled: true } b) Call(b, Pass.Update);

        ResumeRoutines(null);
        Context.Pump();
        Frames.Pump();
        SceneManager.PumpAsyncLoads();

        for (int i = 0, n = Late.Count; i < n; i++)
            if (Late[i] is { IsActiveAndEnabled: true, StartCalled: true } b) Call(b, Pass.Late);

        foreach (var s in Systems.ToArray()) s.AfterLateUpdate();
    }

    /// <summary>After rendering: end-of-frame routines, then deferred destruction.</summary>
    public static void EndFrame()
    {
        ResumeRoutines(Coroutine.WaitKind.EndOfFrame);
        InFrame = false;
        // A scene asked for during the frame replaces the active one now, between frames.
        SceneManager.ApplyQueued();
        ProcessDestroyQueue();
        Live.Compact();
        Pending.Compact();
        Fixed.Compact();
        Updating.Compact();
        Late.Compact();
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
            DestroyQueued.Clear();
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

    // Behaviours that have run a routine, kept in registration order; the others cost nothing per frame.
    static readonly List<Behaviour> WithRoutines = new();
    static bool _routinesUnsorted;
    static readonly IComparer<Behaviour> LiveOrder = Comparer<Behaviour>.Create(static (a, b) => LiveIndex(a).CompareTo(LiveIndex(b)));

    static int LiveIndex(Behaviour b) => b.LoopSlots[BehaviourSlots.LiveSlot] is var i and >= 0 ? i : int.MaxValue;

    internal static void HasRoutines(Behaviour b)
    {
        if (b.InRoutineList) return;
        b.InRoutineList = true;
        WithRoutines.Add(b);
        _routinesUnsorted = true;
    }

    // As a walk over every live behaviour in order would: ones that start a routine during the pass are
    // reached if they come later in that order, not if they come earlier.
    static void ResumeRoutines(Coroutine.WaitKind? kind)
    {
        if (WithRoutines.Count == 0) return;
        if (_routinesUnsorted) { WithRoutines.Sort(LiveOrder); _routinesUnsorted = false; }
        int n = Live.Count, cursor = -1;
        bool sortedTail = false;
        for (int k = 0; k < WithRoutines.Count; k++)
        {
            var b = WithRoutines[k];
            int i = b.LoopSlots[BehaviourSlots.LiveSlot];
            if (i < 0 || i >= n || i <= cursor) continue;
            cursor = i;
            if (b.Routines.Count == 0 || !b.IsActiveAndEnabled) continue;
            foreach (var co in b.Routines.ToArray())
            {
                if (co.IsDone || !b.IsActiveAndEnabled) continue;
                bool ready = kind == null ? co.ReadyInUpdate() : co.Kind == kind;
                if (ready) co.Step();
            }
            if (_routinesUnsorted)
            {
                WithRoutines.Sort(k + 1, WithRoutines.Count - k - 1, LiveOrder);
                _routinesUnsorted = false;
                sortedTail = true;
            }
        }
        // Those whose routines have all ended leave the list.
        int w = 0;
        for (int r = 0; r < WithRoutines.Count; r++)
        {
            var b = WithRoutines[r];
            if (b.Routines.Count > 0) WithRoutines[w++] = b;
            else b.InRoutineList = false;
        }
        WithRoutines.RemoveRange(w, WithRoutines.Count - w);
        // One that joined during the pass may sort before those already passed: the next pass puts the whole list
        // in order again, or it would be skipped for good.
        if (sortedTail) _routinesUnsorted = true;
    }
}

/// <summary>
/// Behaviours in registration order with O(1) removal: a removed one leaves an empty slot, skipped
/// while iterating, and the list is compacted between frames once enough slots are empty. Each
/// behaviour keeps its index in every list it is in.
/// </summary>
internal sealed class BehaviourSlots(int slot)
{
    public const int LiveSlot = 0, PendingSlot = 1, FixedSlot = 2, UpdateSlot = 3, LateSlot = 4, SlotCount = 5;
    public const int HasFixed = 1, HasUpdate = 2, HasLate = 4;

    Behaviour?[] _items = new Behaviour?[64];
    int _count, _holes;

    /// <summary>Slots in use, empty ones included: iterate 0..Count taken once, so ones added meanwhile wait for the next pass.</summary>
    public int Count => _count;
    public int LiveCount => _count - _holes;
    public Behaviour? this[int i] => _items[i];

    public void Add(Behaviour b)
    {
        if (b.LoopSlots[slot] >= 0) return;
        if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        b.LoopSlots[slot] = _count;
        _items[_count++] = b;
    }

    public void Remove(Behaviour b)
    {
        int i = b.LoopSlots[slot];
        if (i < 0) return;
        _items[i] = null;
        b.LoopSlots[slot] = -1;
        _holes++;
    }

    /// <summary>Closes the empty slots once they are a quarter of the list: amortised O(1) per removal.</summary>
    public void Compact()
    {
        if (_holes == 0 || _holes * 4 < _count) return;
        int w = 0;
        for (int r = 0; r < _count; r++)
        {
            var b = _items[r];
            if (b == null) continue;
            b.LoopSlots[slot] = w;
            _items[w++] = b;
        }
        Array.Clear(_items, w, _count - w);
        _count = w;
        _holes = 0;
    }

    public void Clear()
    {
        for (int i = 0; i < _count; i++)
            if (_items[i] is { } b) b.LoopSlots[slot] = -1;
        Array.Clear(_items, 0, _count);
        _count = _holes = 0;
    }

    public Behaviour[] Snapshot()
    {
        var list = new Behaviour[LiveCount];
        int w = 0;
        for (int i = 0; i < _count; i++)
            if (_items[i] is { } b) list[w++] = b;
        return list;
    }

    static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, int> Passes = new();

    /// <summary>Which of FixedUpdate, Update and LateUpdate a behaviour type overrides.</summary>
    public static int PassesOf(Type type) => Passes.GetOrAdd(type, static t =>
    {
        const System.Reflection.BindingFlags flags = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic;
        bool Overrides(string name)
        {
            try { return t.GetMethod(name, flags, Type.EmptyTypes)?.DeclaringType != typeof(Behaviour); }
            catch (System.Reflection.AmbiguousMatchException) { return true; } // called anyway: an extra empty call is harmless
        }
        return (Overrides("FixedUpdate") ? HasFixed : 0) | (Overrides("Update") ? HasUpdate : 0) | (Overrides("LateUpdate") ? HasLate : 0);
    });
}
