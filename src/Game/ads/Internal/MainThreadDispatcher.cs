using Engine;

namespace QM.Hub.Internal;

/// <summary>
/// Brings work from other threads (the ad SDK's callbacks) onto the frame loop.
/// Producers only append under the lock; the main thread swaps the list out and runs it unlocked.
/// </summary>
public sealed class MainThreadDispatcher : Behaviour
{
    public const string ObjectName = "QMMainThreadDispatcher";

    static readonly object _waitingLock = new();
    static List<Action> _waiting = new();
    static List<Action> _toDo = new();
    static MainThreadDispatcher? _instance;

    static MainThreadDispatcher()
    {
        Engine.StaticState.OnReset(() =>
        {
            lock (_waitingLock) { _waiting = new List<Action>(); }
            _toDo = new List<Action>();
            _instance = null;
        });
    }

    public static MainThreadDispatcher Instance
    {
        get
        {
            if (!Alive(_instance)) Init();
            return _instance!;
        }
    }

    public static bool Exists => Alive(_instance);

    /// <summary>Creates the dispatcher object; main thread only.</summary>
    public static void Init()
    {
        if (Alive(_instance) || !GameLoop.Initialized) return;
        var go = new GameObject(ObjectName);
        GameObject.DontDestroyOnLoad(go);
        _instance = go.AddComponent<MainThreadDispatcher>();
    }

    /// <summary>Callable from any thread.</summary>
    public static void DispatchOnMainThread(Action action)
    {
        if (action == null) return;
        lock (_waitingLock) _waiting.Add(action);
    }

    /// <summary>Actions waiting for the next drain (tests look at it).</summary>
    public static int PendingCount { get { lock (_waitingLock) return _waiting.Count; } }

    protected override void Awake()
    {
        if (Alive(_instance) && _instance != this) { GameObject.Destroy(this); return; }
        _instance = this;
    }

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    protected override void Update() => Drain();

    internal static void Drain()
    {
        lock (_waitingLock)
        {
            if (_waiting.Count == 0) return;
            _toDo.AddRange(_waiting);
            _waiting.Clear();
        }
        var list = _toDo;
        try
        {
            foreach (var action in list)
            {
                try { action(); }
                catch (Exception e) { Log.Error("Invoke action exception: " + e); }
            }
        }
        finally { list.Clear(); }
    }
}
