namespace Tessra.Scripts.Framework.EventManger;

/// <summary>The combat framework's event manager: handlers per event, in registration order.</summary>
public sealed class EventManager : SingletonBaseNotMount<EventManager>
{
    public delegate void OnEventHandler(EventDesc eventDesc, object?[] data);


    readonly Dictionary<string, List<OnEventHandler>> events = new();

    public List<OnEventHandler> GetHandlers(EventDesc eventDesc)
    {
        if (!events.TryGetValue(eventDesc.fullKey, out var list))
            events[eventDesc.fullKey] = list = new List<OnEventHandler>();
        return list;
    }

    public void AddListener(EventDesc eventDesc, OnEventHandler handler)
    {
        var list = GetHandlers(eventDesc);
        if (list.Contains(handler)) return;
        list.Add(handler);
        _adds++;
    }

    public void RemoveListener(EventDesc eventDesc, OnEventHandler handler) => GetHandlers(eventDesc).Remove(handler);

    // Counts registrations, so a dispatch knows when a handler added another.
    long _adds;
    // Reused copies of the handler lists, one per nesting depth of dispatches.
    readonly List<OnEventHandler[]> _snapshots = new();
    int _depth;

    /// <summary>
    /// Calls the event's handlers in order over a copy of the list taken when the dispatch starts, so that a
    /// handler removed meanwhile makes no later one miss its call; handlers added meanwhile are called after
    /// them, in the same dispatch. A failing handler stops the dispatch and reaches the broadcaster.
    /// </summary>
    public void DispatchEvent(EventDesc eventDesc, object?[] data)
    {
        var list = GetHandlers(eventDesc);
        if (list.Count == 0) return;
        var called = Rent(list.Count);
        int n = list.Count;
        list.CopyTo(called);
        _depth++;
        try
        {
            long adds = _adds;
            for (int i = 0; i < n; i++) called[i](eventDesc, data);
            // Whatever registered during the calls runs now, once each.
            while (_adds != adds)
            {
                adds = _adds;
                for (int i = 0; i < list.Count; i++)
                {
                    var h = list[i];
                    if (Array.IndexOf(called, h, 0, n) >= 0) continue;
                    if (n == called.Length) { Array.Resize(ref called, n * 2); _snapshots[_depth - 1] = called; }
                    called[n++] = h;
                    h(eventDesc, data);
                }
            }
        }
        finally
        {
            Array.Clear(called, 0, n);
            _depth--;
        }
    }

    OnEventHandler[] Rent(int size)
    {
        if (_snapshots.Count <= _depth) _snapshots.Add(new OnEventHandler[Math.Max(8, size)]);
        if (_snapshots[_depth].Length < size) _snapshots[_depth] = new OnEventHandler[size * 2];
        return _snapshots[_depth];
    }
}

/// <summary>A typed event's name: its descriptor type and key together.</summary>
public class EventDesc : IEqualityComparer<EventDesc>
{
    public readonly string key;
    public readonly string fullKey;

    public EventDesc(string key)
    {
        this.key = key;
        fullKey = GetType().FullName + key;
    }

    public void Register(EventManager.OnEventHandler handler) => EventManager.Instance.AddListener(this, handler);
    public void Unregister(EventManager.OnEventHandler handler) => EventManager.Instance.RemoveListener(this, handler);
    public void Broadcast() => EventManager.Instance.DispatchEvent(this, Array.Empty<object?>());

    protected void Dispatch(params object?[] data) => EventManager.Instance.DispatchEvent(this, data);

    // Hits and deaths fire many times a step: their argument array is lent to the handlers for the call only and
    // reused by the next broadcast (a broadcast from inside a handler takes a fresh one).
    object?[]? _spare;

    protected object?[] Lend(int length)
    {
        var data = _spare is { } s && s.Length == length ? s : new object?[length];
        _spare = null;
        return data;
    }

    protected void Send(object?[] data)
    {
        try { EventManager.Instance.DispatchEvent(this, data); }
        finally { Array.Clear(data); _spare = data; }
    }

    protected static T Arg<T>(object?[] data, int index)
    {
        var value = data[index];
        if (value == null && default(T) == null) return default!;
        if (value is T typed && (!typeof(T).IsValueType || value.GetType() == typeof(T))) return typed;
        throw new InvalidCastException($"事件参数 {index + 1} 的类型是 {value?.GetType().Name ?? "null"}，不是 {typeof(T).Name}");
    }

    public override string ToString() => fullKey;
    public bool Equals(EventDesc? x, EventDesc? y) => x != null && y != null && x.fullKey == y.fullKey;
    public int GetHashCode(EventDesc obj) => obj.fullKey.GetHashCode();
}

public class EventDesc<T1> : EventDesc
{
    public EventDesc(string key) : base(key) { }
    public void Broadcast(T1 arg1) => Dispatch(arg1);
    public T1 GetArg1(object?[] data) => Arg<T1>(data, 0);
}

public class EventDesc<T1, T2> : EventDesc
{
    public EventDesc(string key) : base(key) { }
    public void Broadcast(T1 arg1, T2 arg2)
    {
        var data = Lend(2);
        (data[0], data[1]) = (arg1, arg2);
        Send(data);
    }
    public T1 GetArg1(object?[] data) => Arg<T1>(data, 0);
    public T2 GetArg2(object?[] data) => Arg<T2>(data, 1);
}

public class EventDesc<T1, T2, T3> : EventDesc
{
    public EventDesc(string key) : base(key) { }
    public void Broadcast(T1 arg1, T2 arg2, T3 arg3)
    {
        var data = Lend(3);
        (data[0], data[1], data[2]) = (arg1, arg2, arg3);
        Send(data);
    }
    public T1 GetArg1(object?[] data) => Arg<T1>(data, 0);
    public T2 GetArg2(object?[] data) => Arg<T2>(data, 1);
    public T3 GetArg3(object?[] data) => Arg<T3>(data, 2);
}

public class EventDesc<T1, T2, T3, T4> : EventDesc
{
    public EventDesc(string key) : base(key) { }
    public void Broadcast(T1 arg1, T2 arg2, T3 arg3, T4 arg4) => Dispatch(arg1, arg2, arg3, arg4);
    public T1 GetArg1(object?[] data) => Arg<T1>(data, 0);
    public T2 GetArg2(object?[] data) => Arg<T2>(data, 1);
    public T3 GetArg3(object?[] data) => Arg<T3>(data, 2);
    public T4 GetArg4(object?[] data) => Arg<T4>(data, 3);
}
