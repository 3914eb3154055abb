using Engine;

/// <summary>A persistent manager component created on first use; the first instance wins for the whole process.</summary>
public abstract class SingletonBase<T> : Behaviour where T : SingletonBase<T>, new()
{
    static T? instance;
    static bool _quitting;

    public static bool Quitting => _quitting;

    // A loop that ended set it; the next run of the loop starts as a fresh process does, without the last run's instance.
    static SingletonBase() => StaticState.OnReset(() => { _quitting = false; instance = null; });

    /// <summary>The live instance, or none; unlike <see cref="Instance"/> it never creates one.</summary>
    public static T? Existing => instance != null && Alive(instance) ? instance : null;

    public static T Instance
    {
        get
        {
            if (instance != null && Alive(instance)) return instance;
            instance = null;
            var go = new GameObject(typeof(T).Name);
            return go.AddComponent<T>();
        }
    }

    protected override void Awake()
    {
        if (instance != null && instance != this && Alive(instance))
        {
            GameObject.Destroy(this);
            return;
        }
        instance = (T)this;
        GameObject.DontDestroyOnLoad(GameObject);
        OnCreate();
    }

    protected virtual void OnCreate() { }

    protected override void OnApplicationQuit() => _quitting = true;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }
}

/// <summary>A manager that is a plain object, created on first use.</summary>
public abstract class SingletonBaseNotMount<T> where T : SingletonBaseNotMount<T>, new()
{
    static T? instance;
    public static T Instance => instance ??= new T();
}

/// <summary>A manager component of the current scene, looked up there first.</summary>
public abstract class Singleton<T> : Behaviour where T : Singleton<T>, new()
{
    static T? instance;

    public static T Instance
    {
        get
        {
            if (instance != null && Alive(instance)) return instance;
            instance = null;
            var found = GameObject.FindObjectsOfType<T>().Where(c => c.IsActiveAndEnabled || c.GameObject.ActiveInHierarchy).ToList();
            if (found.Count == 1)
            {
                instance = found[0];
                instance.GameObject.Name = typeof(T).Name;
                return instance;
            }
            if (found.Count > 1)
            {
                Log.Error("Class " + typeof(T).Name + " exists multiple times in violation of singleton pattern. Destroying all copies");
                foreach (var c in found) GameObject.DestroyImmediate(c.GameObject);
            }
            instance = new GameObject(typeof(T).Name).AddComponent<T>();
            return instance;
        }
        set => instance = value;
    }
}
