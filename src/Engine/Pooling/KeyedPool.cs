namespace Engine.Pooling;

/// <summary>
/// Pools of <typeparamref name="T"/> by key (a template): <see cref="Get"/> hands out a free instance of the key or
/// builds one, <see cref="Release"/> takes it back to the pool of the key it came from. An instance can be free
/// at most once: a second release throws rather than hand it out twice later.
/// </summary>
public sealed class KeyedPool<TKey, T> where TKey : notnull where T : class
{
    readonly Dictionary<TKey, Stack<T>> _free = new();
    readonly Dictionary<T, TKey> _owned = new(ReferenceEqualityComparer.Instance);
    readonly HashSet<T> _freeSet = new(ReferenceEqualityComparer.Instance);
    readonly Func<TKey, T> _create;

    public KeyedPool(Func<TKey, T> create) => _create = create ?? throw new ArgumentNullException(nameof(create));

    public int CountAll => _owned.Count;
    public int CountInactive => _freeSet.Count;
    public int CountActive => _owned.Count - _freeSet.Count;

    public T Get(TKey key)
    {
        if (_free.TryGetValue(key, out var stack) && stack.Count > 0)
        {
            var item = stack.Pop();
            _freeSet.Remove(item);
            return item;
        }
        var made = _create(key) ?? throw new InvalidOperationException($"对象池的创建函数返回了空 ({typeof(T).Name})");
        _owned[made] = key;
        return made;
    }

    public void Release(T item)
    {
        ArgumentNullException.ThrowIfNull(item);
        if (!_owned.TryGetValue(item, out var key)) throw new InvalidOperationException($"对象不属于这个对象池 ({typeof(T).Name})");
        if (!_freeSet.Add(item)) throw new InvalidOperationException($"对象已经放回对象池 ({typeof(T).Name})");
        if (!_free.TryGetValue(key, out var stack)) _free[key] = stack = new Stack<T>();
        stack.Push(item);
    }

    public bool Owns(T item) => _owned.ContainsKey(item);
    public bool IsFree(T item) => _freeSet.Contains(item);
    public int CountFree(TKey key) => _free.TryGetValue(key, out var s) ? s.Count : 0;

    /// <summary>Forgets an instance destroyed elsewhere.</summary>
    public void Forget(T item)
    {
        if (!_owned.Remove(item, out var key)) return;
        if (_freeSet.Remove(item) && _free.TryGetValue(key, out var stack))
        {
            var keep = stack.Where(x => !ReferenceEquals(x, item)).Reverse().ToArray();
            stack.Clear();
            foreach (var x in keep) stack.Push(x);
        }
    }
}

/// <summary>Pools registered by name for the scene (a scene sets its pools up; a lookup of a missing name gives null).</summary>
public static class PoolRegistry
{
    static readonly Dictionary<string, object> Pools = new();

    static PoolRegistry() => StaticState.OnReset(Pools.Clear);

    public static void Register(string name, object pool) => Pools[name] = pool ?? throw new ArgumentNullException(nameof(pool));
    public static void Unregister(string name) => Pools.Remove(name);
    public static T? Get<T>(string name) where T : class => Pools.TryGetValue(name, out var p) ? p as T : null;
}
