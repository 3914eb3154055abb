namespace Engine.Pooling;

/// <summary>
/// Reuses instances: <see cref="Get"/> hands out a free one or creates one, <see cref="Release"/> takes it back.
/// Beyond <see cref="MaxSize"/> free instances, released ones are destroyed instead of kept.
/// </summary>
public sealed class ObjectPool<T> where T : class
{
    readonly Func<T> _create;
    readonly Action<T>? _onGet, _onRelease, _onDestroy;
    readonly Stack<T> _free = new();
    readonly HashSet<T> _freeSet = new(ReferenceEqualityComparer.Instance);

    public int MaxSize { get; }
    public int CountAll { get; private set; }
    public int CountInactive => _free.Count;
    public int CountActive => CountAll - _free.Count;

    public ObjectPool(Func<T> create, Action<T>? onGet = null, Action<T>? onRelease = null, Action<T>? onDestroy = null,
        int maxSize = 10000)
    {
        ArgumentNullException.ThrowIfNull(create);
        if (maxSize <= 0) throw new ArgumentOutOfRangeException(nameof(maxSize), "对象池容量必须大于 0");
        _create = create; _onGet = onGet; _onRelease = onRelease; _onDestroy = onDestroy; MaxSize = maxSize;
    }

    public T Get()
    {
        T item;
        if (_free.Count > 0)
        {
            item = _free.Pop();
            _freeSet.Remove(item);
        }
        else
        {
            item = _create() ?? throw new InvalidOperationException($"对象池的创建函数返回了空 ({typeof(T).Name})");
            CountAll++;
        }
        _onGet?.Invoke(item);
        return item;
    }

    /// <summary>Returns an instance; releasing one twice is a bug and throws rather than handing it out twice later.</summary>
    public void Release(T item)
    {
        ArgumentNullException.ThrowIfNull(item);
        if (_freeSet.Contains(item)) throw new InvalidOperationException($"对象已经放回对象池 ({typeof(T).Name})");
        _onRelease?.Invoke(item);
        if (_free.Count < MaxSize)
        {
            _free.Push(item);
            _freeSet.Add(item);
        }
        else
        {
            CountAll--;
            _onDestroy?.Invoke(item);
        }
    }

    /// <summary>Creates free instances up front so the first uses do not pay for creation.</summary>
    public void Prefill(int count)
    {
        for (int i = 0; i < count && _free.Count < MaxSize; i++)
        {
            var item = _create() ?? throw new InvalidOperationException($"对象池的创建函数返回了空 ({typeof(T).Name})");
            CountAll++;
            _onRelease?.Invoke(item);
            _free.Push(item);
            _freeSet.Add(item);
        }
    }

    public bool IsFree(T item) => _freeSet.Contains(item);

    /// <summary>Destroys every free instance; instances handed out stay with their users.</summary>
    public void Clear()
    {
        while (_free.Count > 0)
        {
            var item = _free.Pop();
            CountAll--;
            _onDestroy?.Invoke(item);
        }
        _freeSet.Clear();
    }

    /// <summary>Forgets an instance handed out that was destroyed elsewhere, so the counts stay right.</summary>
    public void Forget(T item)
    {
        if (_freeSet.Remove(item))
        {
            var keep = _free.Where(x => !ReferenceEquals(x, item)).Reverse().ToArray();
            _free.Clear();
            foreach (var x in keep) _free.Push(x);
        }
        CountAll = Math.Max(0, CountAll - 1);
    }
}
