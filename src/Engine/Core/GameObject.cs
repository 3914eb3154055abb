/*
 * Holds one node of the scene tree and drives the life of its components: wake and enable on
 * activation, disable on deactivation, teardown on destruction. Parent links live in the
 * Transform, so activity checks, searches and teardown walk the transform tree and hop back to its
 * objects. Whether components run depends on the object's own flag, its ancestors' flags and the
 * scene being loaded, so code that changes one of these samples ActiveInHierarchy first and passes
 * the old value to OnHierarchyActiveMaybeChanged afterwards. Handlers may change the tree or the
 * component list while they run, hence the array copies and repeated state checks.
 */
namespace Engine;

/// <summary>A node of the scene graph: a name, active flags, a transform and components.</summary>
public sealed class GameObject
{
    /// <summary>
    /// The transform is put in first by the constructor. List order is also wake order and the
    /// order in which GetComponent picks a match.
    /// </summary>
    readonly List<Component> _components = new();
    bool _activeSelf = true;
    /// <summary>
    /// Set once Activate has got through this object's own components; it stays false if a handler
    /// switches the object off part-way.
    /// </summary>
    internal bool Awoken;
    /// <summary>
    /// Keeps a second Destroy call from queueing the object again.
    /// </summary>
    internal bool DestroyQueued;
    // Set while the object is being torn down, so destroy calls made from OnDisable/OnDestroy do not start it again.
    bool _destroying;

    public string Name { get; set; }
    public string Tag { get; set; } = "";
    public int Layer { get; set; }
    public Transform Transform { get; }
    public RectTransform? RectTransform => Transform as RectTransform;
    public Scene? Scene { get; internal set; }
    public bool IsDestroyed { get; internal set; }

    /// <summary>
    /// The ui flag fixes the transform type for the object's whole life, since Transform has no
    /// setter.
    /// </summary>
    public GameObject(string name = "GameObject", Transform? parent = null, bool ui = false)
    {
        Name = name;
        Transform = ui ? new RectTransform() : new Transform();
        Transform.Attach(this);
        _components.Add(Transform);
        // A parent without a scene also falls through to the active scene.
        Scene = parent?.GameObject.Scene ?? SceneManager.ActiveScene;
        if (parent != null)
        {
            Transform._parent = parent;
            parent._children.Add(Transform);
            // The child must already be in the list when the version moves and the layout code is
            // told.
            parent.ChildrenVersion++;
            UI.LayoutRebuilder.ChildArrived(Transform);
        }
        else Scene.AddRoot(this);
    }

    /// <summary>A UI object with a rect transform, parented at once.</summary>
    public static GameObject CreateUI(string name, Transform? parent = null) => new(name, parent, ui: true);

    public bool ActiveSelf => _activeSelf;

    /// <summary>
    /// Walks up to the root, so one switched-off ancestor is enough for false: root on, middle off,
    /// leaf on gives false for the leaf. An object with no scene counts as being in a loaded one.
    /// </summary>
    public bool ActiveInHierarchy
    {
        get
        {
            if (IsDestroyed) return false;
            for (var t = Transform; t != null; t = t._parent)
                if (!t.GameObject._activeSelf) return false;
            return Scene == null || Scene.IsLoaded;
        }
    }

    public void SetActive(bool value)
    {
        if (_activeSelf == value || IsDestroyed) return;
        // Must be read before the flag flips. Switching on a child of an inactive parent gives
        // false before and false after, so nothing wakes until the parent is activated.
        bool was = ActiveInHierarchy;
        _activeSelf = value;
        if (Transform._parent != null) Transform._parent.ChildrenVersion++;
        UI.LayoutRebuilder.ActiveChanged(this, value);
        OnHierarchyActiveMaybeChanged(was);
    }

    internal void OnHierarchyActiveMaybeChanged(bool wasActive)
    {
        bool now = ActiveInHierarchy;
        if (now == wasActive) return;
        if (now) Activate(); else Deactivate();
    }

    // Depth-first: parents awake and enable before their children.
    internal void Activate()
    {
        if (!ActiveInHierarchy) return;
        // Iterates over a copy because Awake and OnEnable handlers may add or remove components.
        foreach (var c in _components.ToArray())
        {
            // A handler switched the object off again: the rest wake when it is next activated.
            if (!ActiveInHierarchy) return;
            if (c is not Behaviour b || b.IsDestroyed) continue;
            if (!b.AwakeCalled) b.InvokeAwake();
            // Activity is asked again because Awake may have switched the object off;
            // IsEnabledLive prevents a second enable for a behaviour that is already live.
            if (b.Enabled && ActiveInHierarchy && !b.IsEnabledLive) b.InvokeEnable();
        }
        Awoken = true;
        // A child that is off itself is skipped with its whole branch. If one child's handler
        // switches this object off, the remaining children return at the first check in Activate.
        foreach (var child in Transform._children.ToArray())
            if (child.GameObject._activeSelf) child.GameObject.Activate();
    }

    /// <summary>
    /// Runs in the reverse direction to Activate: children are disabled before their parent. It
    /// makes no activity check, because SetActive has already cleared the flag by now;
    /// IsEnabledLive limits it to behaviours that were enabled.
    /// </summary>
    internal void Deactivate()
    {
        foreach (var child in Transform._children.ToArray())
            if (child.GameObject._activeSelf) child.GameObject.Deactivate();
        foreach (var c in _components.ToArray())
            if (c is Behaviour b && b.IsEnabledLive) b.InvokeDisable();
    }

    internal void PropagateScene()
    {
        foreach (var t in Transform.SelfAndDescendants()) t.GameObject.Scene = Scene;
    }

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        AddComponentInstance(c);
        return c;
    }

    public Component AddComponent(Type type)
    {
        var c = (Component)(Activator.CreateInstance(type) ?? throw new InvalidOperationException(type.Name));
        AddComponentInstance(c);
        return c;
    }

    /// <summary>
    /// Attaches before waking, so the component has its object when Awake runs. On an inactive
    /// object nothing is invoked here; Activate does it later.
    /// </summary>
    void AddComponentInstance(Component c)
    {
        if (IsDestroyed) throw new InvalidOperationException($"对象 {Name} 已销毁");
        c.Attach(this);
        _components.Add(c);
        // Added while this object or a parent is being destroyed: it goes down with them without waking.
        if (c is Behaviour b && ActiveInHierarchy && !BeingDestroyed)
        {
            b.InvokeAwake();
            // Awake may have disabled or destroyed the component, switched the object off, or led
            // to it being enabled already, so all of that is checked again.
            if (b.Enabled && ActiveInHierarchy && !b.IsDestroyed && !b.IsEnabledLive) b.InvokeEnable();
        }
    }

    /// <summary>
    /// Ancestors are asked too, because DestroyNow marks the top object first and a child only when
    /// it gets to it.
    /// </summary>
    bool BeingDestroyed
    {
        get
        {
            for (var t = Transform; t != null; t = t._parent)
                if (t.GameObject._destroying) return true;
            return false;
        }
    }

    internal void RemoveComponent(Component c) => _components.Remove(c);

    /// <summary>
    /// This is the live list, not a copy: adding or removing a component while enumerating it
    /// throws.
    /// </summary>
    public IReadOnlyList<Component> Components => _components;

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components) if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public T GetOrAddComponent<T>() where T : Component, new() => GetComponent<T>() ?? AddComponent<T>();

    /// <summary>
    /// On false the out value is null, although its type does not say so.
    /// </summary>
    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components) if (c is T t && !c.IsDestroyed) list.Add(t);
        return list;
    }

    // Depth-first, parents before children. An inactive object's whole branch is inactive, so it is
    // skipped in one step rather than each object asking its way up to the root.
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        includeInactive || ActiveInHierarchy ? FirstInBranch<T>(this, includeInactive) : null;

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        AddFromBranch(list, includeInactive);
        return list;
    }

    internal void AddFromBranch<T>(List<T> list, bool includeInactive) where T : class
    {
        if (includeInactive || ActiveInHierarchy) AddAll(this, list, includeInactive);
    }

    // Active in the hierarchy, given that the parent is.
    bool ActiveUnderActiveParent => _activeSelf && !IsDestroyed && (Scene == null || Scene.IsLoaded);

    /// <summary>
    /// The caller has already judged the starting object; only children are tested here, each
    /// against its own flag and scene.
    /// </summary>
    static T? FirstInBranch<T>(GameObject go, bool includeInactive) where T : class
    {
        var c = go.GetComponent<T>();
        if (c != null) return c;
        var kids = go.Transform._children;
        for (int i = 0; i < kids.Count; i++)
        {
            var child = kids[i].GameObject;
            if (!includeInactive && !child.ActiveUnderActiveParent) continue;
            if (FirstInBranch<T>(child, includeInactive) is { } found) return found;
        }
        return null;
    }

    static void AddAll<T>(GameObject go, List<T> list, bool includeInactive) where T : class
    {
        foreach (var c in go._components) if (c is T t && !c.IsDestroyed) list.Add(t);
        var kids = go.Transform._children;
        for (int i = 0; i < kids.Count; i++)
        {
            var child = kids[i].GameObject;
            if (includeInactive || child.ActiveUnderActiveParent) AddAll(child, list, includeInactive);
        }
    }

    /// <summary>
    /// Starts with this object itself and also looks at inactive ones.
    /// </summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t._parent)
        {
            var c = t.GameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Finds an active object anywhere in the loaded scenes by name, or by a path "Root/Child/…".</summary>
    public static GameObject? Find(string nameOrPath)
    {
        // Splits at the first slash only: "Root/A/B" becomes "Root" and "A/B", the second part
        // being resolved from the root's transform.
        var parts = nameOrPath.Split('/', 2);
        foreach (var scene in SceneManager.LoadedScenes)
            foreach (var root in scene.Roots)
            {
                if (root.IsDestroyed) continue;
                if (parts.Length == 2)
                {
                    if (root.Name == parts[0] && root.ActiveInHierarchy)
                    {
                        var t = root.Transform.Find(parts[1]);
                        // An inactive match does not end the search; the next root with the same
                        // name is tried.
                        if (t != null && t.GameObject.ActiveInHierarchy) return t.GameObject;
                    }
                    continue;
                }
                foreach (var t in root.Transform.SelfAndDescendants())
                    if (t.GameObject.Name == nameOrPath && t.GameObject.ActiveInHierarchy) return t.GameObject;
            }
        return null;
    }

    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var scene in SceneManager.LoadedScenes)
            foreach (var root in scene.Roots)
            {
                var c = root.GetComponentInChildren<T>(includeInactive);
                if (c != null) return c;
            }
        return null;
    }

    public static List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var scene in SceneManager.LoadedScenes)
            foreach (var root in scene.Roots)
                root.AddFromBranch(list, includeInactive);
        return list;
    }

    /// <summary>Destroys at the end of the current frame (children too).</summary>
    public static void Destroy(GameObject? obj)
    {
        if (obj == null || obj.IsDestroyed || obj.DestroyQueued) return;
        // Only marks and queues: until DestroyNow runs, IsDestroyed stays false and the object
        // still turns up in searches.
        obj.DestroyQueued = true;
        GameLoop.QueueDestroy(obj);
    }

    public static void Destroy(Component? c)
    {
        if (c == null || c.IsDestroyed) return;
        // A transform cannot go without its object, so the whole object is destroyed.
        if (c is Transform) { Destroy(c.GameObject); return; }
        GameLoop.QueueDestroy(c);
    }

    /// <summary>Destroys at once; for editor-like set-up code and tests.</summary>
    public static void DestroyImmediate(GameObject? obj)
    {
        if (obj == null || obj.IsDestroyed) return;
        obj.DestroyNow();
    }

    internal void DestroyNow()
    {
        if (IsDestroyed || _destroying) return;
        _destroying = true;
        // Disabling comes before any destroy call, while the branch is still linked and its flags
        // are unchanged.
        if (ActiveInHierarchy) Deactivate();
        // The copy is needed because each child removes itself from this list as it is destroyed.
        foreach (var child in Transform._children.ToArray()) child.GameObject.DestroyNow();
        foreach (var c in _components.ToArray())
            if (c is Behaviour b) b.InvokeDestroy();
        // Goes over the live list, so components added by handlers during teardown are marked as
        // well.
        foreach (var c in _components) c.IsDestroyed = true;
        IsDestroyed = true;
        if (Transform._parent != null)
        {
            // Told while the child is still linked to its parent, which the following lines undo.
            UI.LayoutRebuilder.ChildLeaving(Transform);
            Transform._parent._children.Remove(Transform);
            Transform._parent.ChildrenVersion++;
        }
        else Scene?.RemoveRoot(this);
        Transform._parent = null;
        Hierarchy.Changed();
        // Comes last, so listeners see an object already marked destroyed and detached. Children
        // raise theirs before their parent.
        Destroyed?.Invoke(this);
    }

    /// <summary>Raised once when this object is destroyed; tweens and pools hook it.</summary>
    public event Action<GameObject>? Destroyed;

    public static void DontDestroyOnLoad(GameObject obj)
    {
        // Climbs to the root, so passing any child moves its entire tree.
        var root = obj.Transform;
        while (root._parent != null) root = root._parent;
        var go = root.GameObject;
        if (go.Scene == SceneManager.PersistentScene) return;
        bool was = go.ActiveInHierarchy;
        go.Scene?.RemoveRoot(go);
        go.Scene = SceneManager.PersistentScene;
        SceneManager.PersistentScene.AddRoot(go);
        // Descendants need the new scene before waking, since their activity depends on it. From a
        // scene not yet loaded, the earlier value is false and becomes true if the persistent
        // scene is loaded, which triggers Activate.
        go.PropagateScene();
        // Made by a scene built in the background: it wakes now, as it would have in a loaded scene.
        go.OnHierarchyActiveMaybeChanged(was);
    }

    public override string ToString() => Name;
}
