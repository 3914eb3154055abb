namespace Engine;

public sealed class Scene
{
    readonly List<GameObject> _roots = new();
    public string Name { get; }
    public bool IsLoaded { get; internal set; }
    public IReadOnlyList<GameObject> Roots => _roots;
    /// <summary>What the scene was loaded with (<see cref="SceneManager.LoadScene(string, object?)"/>); its builder reads it.</summary>
    public object? Args { get; }

    internal Scene(string name, object? args = null) { Name = name; Args = args; }

    internal void AddRoot(GameObject go) { if (!_roots.Contains(go)) _roots.Add(go); go.Scene = this; Hierarchy.Changed(); }
    internal void RemoveRoot(GameObject go) { _roots.Remove(go); Hierarchy.Changed(); }
    internal int RootIndex(GameObject go) => _roots.IndexOf(go);
    internal void SetRootIndex(GameObject go, int index)
    {
        _roots.Remove(go);
        _roots.Insert(Math.Clamp(index, 0, _roots.Count), go);
        Hierarchy.Changed();
    }

    public GameObject? FindRoot(string name) => _roots.FirstOrDefault(r => r.Name == name && !r.IsDestroyed);
    public override string ToString() => Name;
}

/// <summary>Progress of an asynchronous scene load; awaitable and yieldable.</summary>
public sealed class SceneLoadOperation : CustomYieldInstruction
{
    readonly TaskCompletionSource _tcs = new(TaskCreationOptions.RunContinuationsAsynchronously);
    public string SceneName { get; }
    public object? Args { get; }
    public float Progress { get; internal set; }
    public bool IsDone { get; private set; }
    /// <summary>When false the load stops at 0.9 until it is set to true.</summary>
    public bool AllowSceneActivation { get; set; } = true;
    internal int FramesLeft;
    public override bool KeepWaiting => !IsDone;
    public Task Task => _tcs.Task;
    public System.Runtime.CompilerServices.TaskAwaiter GetAwaiter() => _tcs.Task.GetAwaiter();

    /// <summary>The scene built while the load was held back, waiting to replace the active one.</summary>
    internal Scene? Staged;

    internal SceneLoadOperation(string name, object? args, int frames) { SceneName = name; Args = args; FramesLeft = frames; }
    internal void Complete() { Progress = 1; IsDone = true; _tcs.TrySetResult(); }
    internal void Fail(Exception e)
    {
        IsDone = true;
        _tcs.TrySetException(e);
        // The failure is logged where it happens; a caller that only polls IsDone must not get it again as an unobserved task.
        _ = _tcs.Task.Exception;
    }
}

/// <summary>Scenes are built by code registered under their names.</summary>
public static class SceneManager
{
    static readonly Dictionary<string, Action<Scene>> Builders = new(StringComparer.OrdinalIgnoreCase);
    static readonly List<SceneLoadOperation> Pending = new();

    public static Scene PersistentScene { get; private set; } = NewPersistent();
    public static Scene ActiveScene { get; private set; } = NewEmpty();

    /// <summary>Raised after a scene has been built and activated.</summary>
    public static event Action<Scene>? SceneLoaded;
    public static event Action<Scene>? SceneUnloaded;

    /// <summary>How many frames an asynchronous load spends before it builds the scene.</summary>
    public static int AsyncLoadFrames { get; set; } = 5;

    static Scene NewPersistent() => new("DontDestroyOnLoad") { IsLoaded = true };
    static Scene NewEmpty() => new("Empty") { IsLoaded = true };

    public static IEnumerable<Scene> LoadedScenes
    {
        get { yield return ActiveScene; yield return PersistentScene; }
    }

    public static void Register(string name, Action<Scene> builder) => Builders[name] = builder;
    public static bool IsRegistered(string name) => Builders.ContainsKey(name);
    public static IEnumerable<string> RegisteredNames => Builders.Keys;

    internal static void Reset()
    {
        foreach (var s in new[] { ActiveScene, PersistentScene })
            foreach (var r in s.Roots.ToArray()) r.DestroyNow();
        Builders.Clear();
        Pending.Clear();
        _queued = null;
        SceneLoaded = null;
        SceneUnloaded = null;
        PersistentScene = NewPersistent();
        ActiveScene = NewEmpty();
        AsyncLoadFrames = 5;
    }

    /// <summary>Replaces the active scene (between frames when asked from inside one; see <see cref="LoadScene(string, object?)"/>).</summary>
    public static void LoadScene(string name) => LoadScene(name, null);

    /// <summary>
    /// Replaces the active scene, handing it <paramref name="args"/> (<see cref="Scene.Args"/>): what one scene tells
    /// the next travels here, not in statics. Asked from inside a frame (a button, a behaviour's Start, a routine), the
    /// swap waits for the frame's end, so nothing of the frame runs on half a scene; the last request wins. Asked
    /// between frames (start-up, a test), it happens at once.
    /// </summary>
    public static void LoadScene(string name, object? args)
    {
        if (!Builders.ContainsKey(name)) throw new ArgumentException($"场景不存在: {name}");
        if (GameLoop.InFrame) { _queued = (name, args); return; }
        LoadSceneNow(name, args);
    }

    static (string name, object? args)? _queued;

    /// <summary>The swap asked for during this frame, if any (applied when the frame ends).</summary>
    public static string? QueuedScene => _queued?.name;

    /// <summary>Applies the swap asked for during the frame; the loop calls it once the frame is drawn.</summary>
    internal static void ApplyQueued()
    {
        if (_queued is not var (name, args)) return;
        _queued = null;
        LoadSceneNow(name, args);
    }

    /// <summary>Replaces the active scene at once, even inside a frame (tests, the loop's own loads).</summary>
    public static void LoadSceneNow(string name, object? args = null)
    {
        if (!Builders.TryGetValue(name, out var builder))
            throw new ArgumentException($"场景不存在: {name}");
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        Unload(ActiveScene);
        var scene = new Scene(name, args) { IsLoaded = true };
        ActiveScene = scene;
        Build(scene, builder);
        Enter(scene);
        Log.Info($"场景 {name} 已载入 ({System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds:0} ms)");
    }

    static void Unload(Scene old)
    {
        foreach (var r in old.Roots.ToArray()) r.DestroyNow();
        old.IsLoaded = false;
        SceneUnloaded?.Invoke(old);
    }

    static void Build(Scene scene, Action<Scene> builder)
    {
        try { builder(scene); }
        catch (Exception e) { Log.Exception(e, $"构建场景 {scene.Name} 失败"); }
    }

    static void Enter(Scene scene)
    {
        foreach (var r in scene.Roots.ToArray())
            if (!r.IsDestroyed && r.ActiveSelf && !r.Awoken) r.Activate();
        try { SceneLoaded?.Invoke(scene); }
        catch (Exception e) { Log.Exception(e, "SceneLoaded"); }
    }

    /// <summary>
    /// Builds a scene that is held back behind the active one: its objects exist but are not loaded (they neither
    /// wake, update nor draw) until <see cref="Activate(Scene)"/> puts it in place, so the switch itself is quick.
    /// </summary>
    static Scene Stage(string name, object? args)
    {
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        var active = ActiveScene;
        var scene = new Scene(name, args);
        // Objects the builder makes belong to the scene being built, as in a plain load.
        ActiveScene = scene;
        try { Build(scene, Builders[name]); }
        finally { ActiveScene = active; }
        Log.Info($"场景 {name} 已在后台建好 ({System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds:0} ms)");
        return scene;
    }

    static void Activate(Scene staged)
    {
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        Unload(ActiveScene);
        staged.IsLoaded = true;
        ActiveScene = staged;
        Hierarchy.Changed();
        Enter(staged);
        Log.Info($"场景 {staged.Name} 已载入 (在后台建好, 换入 {System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds:0} ms)");
    }

    /// <summary>Loads over several frames, reporting progress; the switch happens on the loop.</summary>
    public static SceneLoadOperation LoadSceneAsync(string name) => LoadSceneAsync(name, null);

    /// <summary>Loads over several frames, handing the scene <paramref name="args"/>.</summary>
    public static SceneLoadOperation LoadSceneAsync(string name, object? args)
    {
        var op = new SceneLoadOperation(name, args, Math.Max(1, AsyncLoadFrames));
        if (!Builders.ContainsKey(name))
        {
            Log.Error($"场景不存在: {name}");
            op.Fail(new ArgumentException($"场景不存在: {name}"));
            return op;
        }
        Pending.Add(op);
        return op;
    }

    internal static void PumpAsyncLoads()
    {
        if (Pending.Count == 0) return;
        foreach (var op in Pending.ToArray())
        {
            if (op.FramesLeft > 0)
            {
                op.FramesLeft--;
                int total = Math.Max(1, AsyncLoadFrames);
                op.Progress = Math.Min(0.9f, 0.9f * (total - op.FramesLeft) / total);
                if (op.FramesLeft > 0 || op.AllowSceneActivation) continue;
            }
            if (!op.AllowSceneActivation)
            {
                // Held back: the scene is built now, behind the active one, so that it shows as soon as it is let in.
                op.Staged ??= Stage(op.SceneName, op.Args);
                op.Progress = 0.9f;
                continue;
            }
            Pending.Remove(op);
            if (op.Staged != null) Activate(op.Staged);
            else LoadSceneNow(op.SceneName, op.Args);
            op.Complete();
        }
    }
}
