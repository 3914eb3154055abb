namespace Tessra.Scripts.Framework.EventManger;

/// <summary>The combat framework's event manager: handlers per event, in registration order.</summary>
public sealed class EventManager
{
    public delegate void OnEventHandler(EventDesc eventDesc, object?[] data);

    static EventManager? _instance;
    public static EventManager Instance => _instance ??= new EventManager();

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
        if (!list.Contains(handler)) list.Add(handler);
    }

    public void RemoveListener(EventDesc eventDesc, OnEventHandler handler) => GetHandlers(eventDesc).Remove(handler);

    public void DispatchEvent(EventDesc eventDesc, object?[] data)
    {
        var list = GetHandlers(eventDesc);
        // Re-read the count each time: a handler may add another during the dispatch.
        for (int i = 0; i < list.Count; i++) list[i](eventDesc, data);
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
    public void Broadcast(T1 arg1, T2 arg2) => Dispatch(arg1, arg2);
    public T1 GetArg1(object?[] data) => Arg<T1>(data, 0);
    public T2 GetArg2(object?[] data) => Arg<T2>(data, 1);
}

public class EventDesc<T1, T2, T3> : EventDesc
{
    public EventDesc(string key) : base(key) { }
    public void Broadcast(T1 arg1, T2 arg2, T3 arg3) => Dispatch(arg1, arg2, arg3);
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
