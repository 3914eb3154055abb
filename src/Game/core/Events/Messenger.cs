/*
 * Carries messages between listeners and broadcasters through one static MessageTable with lenient
 * removal. Adding a listener first makes sure a helper object exists, then stores the callback; a
 * broadcast looks up the name and invokes its listeners synchronously, doing nothing if there are
 * none. The table is kept across scene loads and is swept when the helper is disabled or the
 * static state is reset, sparing names marked permanent.
 */
using Engine;

namespace Game.Core;

public delegate void Callback();
public delegate void Callback<T>(T arg1);
public delegate void Callback<T, U>(T arg1, U arg2);
public delegate void Callback<T, U, V>(T arg1, U arg2, V arg3);

/// <summary>
/// The global data-change bus. Listeners of one name share one callback type; adding or broadcasting
/// another signature throws.
/// </summary>
public static class Messenger
{
    public sealed class ListenerException : Exception { public ListenerException(string msg) : base(msg) { } }
    public sealed class BroadcastException : Exception { public BroadcastException(string msg) : base(msg) { } }

    /// <summary>
    /// Initialized before the two fields below, which expose its collections directly. With
    /// strictRemove false, removing a listener under an unknown name is a quiet no-op, so teardown
    /// code may run after a Cleanup.
    /// </summary>
    static readonly MessageTable Table = new(m => new ListenerException(m), m => new BroadcastException(m), strictRemove: false);

    public static readonly Dictionary<string, Delegate?> eventTable = Table.Events;
    public static readonly List<string> permanentMessages = Table.Permanent;

    static MessengerHelper? _helper;

    /// <summary>
    /// Runs once before the bus is first used; the reset hook is registered even when no helper can
    /// be made yet.
    /// </summary>
    static Messenger()
    {
        EnsureHelper();
        Engine.StaticState.OnReset(Cleanup, Engine.ResetStage.Buses);
    }

    /// <summary>Keeps one helper object alive while the frame loop runs; it empties the table at shutdown.</summary>
    static void EnsureHelper()
    {
        // No object is created outside a running loop; listeners are still stored, and a later
        // AddListener makes the helper.
        if (!GameLoop.Initialized) return;
        if (_helper != null && Component.Alive(_helper) && _helper.GameObject.Scene == SceneManager.PersistentScene) return;
        _helper = new GameObject("MessengerHelper").AddComponent<MessengerHelper>();
    }

    /// <summary>
    /// The name need not have listeners yet. Marking it twice has no further effect, since Cleanup
    /// only asks whether the list contains it.
    /// </summary>
    public static void MarkAsPermanent(string eventType) => Table.Permanent.Add(eventType);
    public static void Cleanup() => Table.Cleanup();
    public static void PrintEventTable() => Table.Print();

    public static void AddListener(string eventType, Callback handler) { EnsureHelper(); Table.Add(eventType, handler); }
    public static void AddListener<T>(string eventType, Callback<T> handler) { EnsureHelper(); Table.Add(eventType, handler); }
    public static void AddListener<T, U>(string eventType, Callback<T, U> handler) { EnsureHelper(); Table.Add(eventType, handler); }
    public static void AddListener<T, U, V>(string eventType, Callback<T, U, V> handler) { EnsureHelper(); Table.Add(eventType, handler); }

    /// <summary>
    /// An unknown name is ignored, but a handler whose callback type differs from the stored one
    /// still throws InvalidCastException.
    /// </summary>
    public static void RemoveListener(string eventType, Callback handler) => Table.Remove(eventType, handler);
    public static void RemoveListener<T>(string eventType, Callback<T> handler) => Table.Remove(eventType, handler);
    public static void RemoveListener<T, U>(string eventType, Callback<T, U> handler) => Table.Remove(eventType, handler);
    public static void RemoveListener<T, U, V>(string eventType, Callback<T, U, V> handler) => Table.Remove(eventType, handler);

    public static void Broadcast(string eventType) => Table.ForBroadcast<Callback>(eventType)?.Invoke();
    /// <summary>
    /// T must equal the listeners' type: broadcasting an int to Callback&lt;long&gt; listeners
    /// throws BroadcastException unless the call names long explicitly.
    /// </summary>
    public static void Broadcast<T>(string eventType, T arg1) => Table.ForBroadcast<Callback<T>>(eventType)?.Invoke(arg1);
    public static void Broadcast<T, U>(string eventType, T arg1, U arg2) =>
        Table.ForBroadcast<Callback<T, U>>(eventType)?.Invoke(arg1, arg2);
    public static void Broadcast<T, U, V>(string eventType, T arg1, U arg2, V arg3) =>
        Table.ForBroadcast<Callback<T, U, V>>(eventType)?.Invoke(arg1, arg2, arg3);
}

/// <summary>Survives scene loads; empties the message table when it is disabled at shutdown.</summary>
public sealed class MessengerHelper : Behaviour
{
    protected override void Awake() => GameObject.DontDestroyOnLoad(GameObject);
    /// <summary>
    /// Any disabling of this helper sweeps the bus, not only shutdown, so it must stay enabled
    /// while listeners are needed.
    /// </summary>
    protected override void OnDisable() => Messenger.Cleanup();
}
