/*
 * Gives the framework a static message bus with its own callback and exception types, built on a
 * MessageTable set to strict removal. Calls to add, remove and broadcast pass straight to that
 * table, and adding also makes sure a MessengerHelper object exists. The helper listens for scene
 * loads and calls Cleanup after each, so listeners that must outlive a load need their name marked
 * permanent or must be added again.
 */
using Engine;
using Game.Core;

namespace Plugins.ConsumerFramework.Scripts.Event;

/// <summary>
/// These are distinct types from the callbacks of the same names in Game.Core; inside this
/// namespace the simple names bind to these ones, despite the using above.
/// </summary>
public delegate void Callback();
public delegate void Callback<T>(T arg1);
public delegate void Callback<T, U>(T arg1, U arg2);
public delegate void Callback<T, U, V>(T arg1, U arg2, V arg3);

/// <summary>
/// The meta-game framework's own message bus: like the game's, but removing an unknown listener throws
/// and the table is emptied after every scene load.
/// </summary>
public static class Messenger
{
    public sealed class ListenerException : Exception { public ListenerException(string msg) : base(msg) { } }
    public sealed class BroadcastException : Exception { public BroadcastException(string msg) : base(msg) { } }

    /// <summary>
    /// Must stay above the two fields below: static initializers run in textual order, and those
    /// read Table.
    /// </summary>
    static readonly MessageTable Table = new(m => new ListenerException(m), m => new BroadcastException(m), strictRemove: true);

    /// <summary>
    /// The live dictionary, not a copy: a change made through this field changes what Broadcast
    /// finds.
    /// </summary>
    public static readonly Dictionary<string, Delegate?> eventTable = Table.Events;
    public static readonly List<string> permanentMessages = Table.Permanent;
    public static MessengerHelper? messengerHelper;

    static Messenger()
    {
        // Does nothing if the bus is first touched before the frame loop is initialized, which is
        // why AddListener tries again.
        EnsureHelper();
        Engine.StaticState.OnReset(Cleanup, Engine.ResetStage.Buses);
    }

    static void EnsureHelper()
    {
        if (!GameLoop.Initialized) return;
        // A helper that is dead or sits outside the persistent scene no longer counts, and a new
        // one is made.
        if (messengerHelper != null && Component.Alive(messengerHelper) && messengerHelper.GameObject.Scene == SceneManager.PersistentScene) return;
        messengerHelper = new GameObject("MessengerHelper").AddComponent<MessengerHelper>();
    }

    /// <summary>
    /// Affects Cleanup only; RemoveListener still removes listeners of a permanent name.
    /// </summary>
    public static void MarkAsPermanent(string eventType) => Table.Permanent.Add(eventType);
    public static void Cleanup() => Table.Cleanup();
    public static void PrintEventTable() => Table.Print();

    public static void AddListener(string eventType, Callback handler) { EnsureHelper(); Table.Add(eventType, handler); }
    public static void AddListener<T>(string eventType, Callback<T> handler) { EnsureHelper(); Table.Add(eventType, handler); }
    public static void AddListener<T, U>(string eventType, Callback<T, U> handler) { EnsureHelper(); Table.Add(eventType, handler); }
    public static void AddListener<T, U, V>(string eventType, Callback<T, U, V> handler) { EnsureHelper(); Table.Add(eventType, handler); }

    /// <summary>
    /// Throws ListenerException for a name the table no longer holds, including one that a scene
    /// load has just swept away.
    /// </summary>
    public static void RemoveListener(string eventType, Callback handler) => Table.Remove(eventType, handler);
    public static void RemoveListener<T>(string eventType, Callback<T> handler) => Table.Remove(eventType, handler);
    public static void RemoveListener<T, U>(string eventType, Callback<T, U> handler) => Table.Remove(eventType, handler);
    public static void RemoveListener<T, U, V>(string eventType, Callback<T, U, V> handler) => Table.Remove(eventType, handler);

    public static void Broadcast(string eventType) => Table.ForBroadcast<Callback>(eventType)?.Invoke();
    public static void Broadcast<T>(string eventType, T arg1) => Table.ForBroadcast<Callback<T>>(eventType)?.Invoke(arg1);
    public static void Broadcast<T, U>(string eventType, T arg1, U arg2) =>
        Table.ForBroadcast<Callback<T, U>>(eventType)?.Invoke(arg1, arg2);
    public static void Broadcast<T, U, V>(string eventType, T arg1, U arg2, V arg3) =>
        Table.ForBroadcast<Callback<T, U, V>>(eventType)?.Invoke(arg1, arg2, arg3);
}

/// <summary>Survives scene loads and empties the framework's table each time a scene has loaded.</summary>
public sealed class MessengerHelper : Behaviour
{
    protected override void Awake()
    {
        GameObject.DontDestroyOnLoad(GameObject);
        SceneManager.SceneLoaded += OnSceneLoaded;
    }

    /// <summary>
    /// The event would otherwise keep its subscription after the helper is gone, and each
    /// replacement helper would add one more Cleanup per load.
    /// </summary>
    protected override void OnDestroy() => SceneManager.SceneLoaded -= OnSceneLoaded;

    static void OnSceneLoaded(Scene _) => Messenger.Cleanup();
}
