namespace Engine;

/// <summary>Something attached to a game object.</summary>
public abstract class Component
{
    GameObject? _gameObject;
    public GameObject GameObject => _gameObject ?? throw new InvalidOperationException("组件尚未挂到对象上");
    public Transform Transform => GameObject.Transform;
    public RectTransform RectTransform => GameObject.RectTransform ?? throw new InvalidOperationException($"{GameObject.Name} 不是界面对象");
    public string Name => GameObject.Name;
    public bool IsDestroyed { get; internal set; }

    internal void Attach(GameObject go) => _gameObject = go;
    /// <summary>False while a component is being constructed, before it is added to an object.</summary>
    protected bool IsAttached => _gameObject != null;
    internal bool Attached => _gameObject != null;

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => GameObject.GetComponentInParent<T>();

    /// <summary>True for a live component; false for null or destroyed.</summary>
    public static bool Alive(Component? c) => c != null && !c.IsDestroyed && !c.GameObject.IsDestroyed;
}

/// <summary>A component with the per-frame lifecycle and coroutines.</summary>
public abstract class Behaviour : Component
{
    bool _enabled = true;
    internal bool AwakeCalled;
    internal bool StartCalled;
    internal bool IsEnabledLive;
    bool _destroying;
    internal readonly List<Coroutine> Routines = new();
    // In the loop's list of behaviours that run routines.
    internal bool InRoutineList;
    // This behaviour's index in each of the frame loop's lists, -1 when not in it.
    internal readonly int[] LoopSlots = [-1, -1, -1, -1, -1];

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (IsDestroyed) return;
            if (value && GameObject.ActiveInHierarchy)
            {
                if (!AwakeCalled) InvokeAwake();
                if (!IsEnabledLive) InvokeEnable();
            }
            else if (!value && IsEnabledLive) InvokeDisable();
        }
    }

    public bool IsActiveAndEnabled => IsEnabledLive && !IsDestroyed;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }

    /// <summary>Set by overriding; the loop only calls behaviours that declare these.</summary>
    protected virtual void Update() { }
    protected virtual void FixedUpdate() { }
    protected virtual void LateUpdate() { }

    /// <summary>Called when the application gains or loses focus.</summary>
    protected virtual void OnApplicationFocus(bool focused) { }
    protected virtual void OnApplicationQuit() { }

    internal void CallUpdate() => Update();
    internal void CallFixedUpdate() => FixedUpdate();
    internal void CallLateUpdate() => LateUpdate();
    internal void CallFocus(bool focused) => OnApplicationFocus(focused);
    internal void CallQuit() => OnApplicationQuit();

    internal void InvokeAwake()
    {
        if (AwakeCalled) return;
        AwakeCalled = true;
        GameLoop.Guard(Awake, this, "Awake");
    }

    /// <summary>Called when <see cref="IsActiveAndEnabled"/> may have changed (renderers note it for the draw order).</summary>
    internal virtual void OnLiveChanged() { }

    internal void InvokeEnable()
    {
        IsEnabledLive = true;
        OnLiveChanged();
        GameLoop.Register(this);
        if (this is UI.ILayoutElement or UI.ILayoutController) UI.LayoutRebuilder.ComponentToggled(this);
        GameLoop.Guard(OnEnable, this, "OnEnable");
    }

    internal void InvokeDisable()
    {
        IsEnabledLive = false;
        OnLiveChanged();
        GameLoop.Unregister(this);
        if (this is UI.ILayoutElement or UI.ILayoutController) UI.LayoutRebuilder.ComponentToggled(this);
        StopAllCoroutines();
        GameLoop.Guard(OnDisable, this, "OnDisable");
    }

    internal void InvokeStart()
    {
        if (StartCalled) return;
        StartCalled = true;
        GameLoop.Guard(Start, this, "Start");
    }

    internal void InvokeDestroy()
    {
        if (IsDestroyed || _destroying) return;
        _destroying = true;
        if (IsEnabledLive) InvokeDisable();
        if (AwakeCalled) GameLoop.Guard(OnDestroy, this, "OnDestroy");
        IsDestroyed = true;
    }

    public Coroutine StartCoroutine(System.Collections.IEnumerator routine)
    {
        // Allowed from Awake too: what counts is that the object is active.
        if (IsDestroyed || !GameObject.ActiveInHierarchy)
            throw new InvalidOperationException($"{GameObject.Name} 未激活，不能启动协程");
        var co = new Coroutine(this, routine);
        Routines.Add(co);
        GameLoop.HasRoutines(this);
        co.Step(); // runs to the first yield at once
        return co;
    }

    public void StopCoroutine(Coroutine? co)
    {
        if (co == null) return;
        co.Stop();
        Routines.Remove(co);
    }

    public void StopAllCoroutines()
    {
        foreach (var co in Routines.ToArray()) co.Stop();
        Routines.Clear();
    }

    /// <summary>Runs an action after scaled seconds.</summary>
    public Coroutine Invoke(Action action, float seconds) => StartCoroutine(InvokeRoutine(action, seconds));

    static System.Collections.IEnumerator InvokeRoutine(Action action, float seconds)
    {
        yield return new WaitForSeconds(seconds);
        action();
    }
}
