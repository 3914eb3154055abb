/*
 * Keeps handler lists by event name in two static tables, one global and one split per owner
 * object, and raises them synchronously on the caller's thread. Registering and unregistering go
 * through shared helpers into Add and Remove, while a raise looks up the stored list and invokes
 * it only if its runtime type is exactly the Action type built from the raise's type arguments. An
 * instance placed in a scene serves only to empty the owner tables at points of its lifetime,
 * after which ClearedEvent is raised globally. Global handlers outlast that, so their registrants
 * must unregister them.
 */
using Engine;

namespace GameEvent.Base;

/// <summary>
/// The gameplay and screen event bus. Raising never throws for a name or signature mismatch: a raise
/// that finds no handler list of exactly its own signature does nothing.
/// </summary>
public class EventHandler : Behaviour
{
    /// <summary>
    /// Runs once, before the first use of the class, so the reset hook is in place before a handler
    /// can be stored.
    /// </summary>
    static EventHandler() => Engine.StaticState.OnReset(ResetForTests, Engine.ResetStage.Buses);
    /// <summary>
    /// Owners are compared by their own Equals and GetHashCode, and are held strongly: an owner
    /// stays reachable from here until ClearTable or ResetForTests, even after its last handler is
    /// unregistered.
    /// </summary>
    static readonly Dictionary<object, Dictionary<string, Delegate?>> s_EventTable = new();
    /// <summary>
    /// A null value means the handlers of that name were all removed; lookups treat it like a
    /// missing name.
    /// </summary>
    static readonly Dictionary<string, Delegate?> s_GlobalEventTable = new();

    /// <summary>Raised with no arguments on the global table after the per-owner tables are emptied.</summary>
    public const string ClearedEvent = "OnEventHandlerClear";

    // A scene may carry one; its lifetime clears the per-owner tables (the global table stays).
    protected override void Awake() => ClearTable();
    /// <summary>
    /// Each clear raises ClearedEvent again even if the owner tables are already empty, so handlers
    /// of that event must bear repeated calls.
    /// </summary>
    protected override void OnDestroy() => ClearTable();

    /// <summary>
    /// Being disabled while the object lives and its own active flag is still on leaves the tables
    /// alone; clearing goes ahead only when the object is destroyed or was itself switched off.
    /// </summary>
    protected override void OnDisable()
    {
        if (!GameObject.IsDestroyed && !GameObject.ActiveSelf) return;
        ClearTable();
    }

    public static void ClearTable()
    {
        // Emptying comes before the raise, so an owner registration made by a ClearedEvent handler
        // lands in the fresh table and is kept.
        s_EventTable.Clear();
        ExecuteEvent(ClearedEvent);
    }

    /// <summary>
    /// Unlike ClearTable this also drops the global handlers, and it raises nothing.
    /// </summary>
    internal static void ResetForTests()
    {
        s_EventTable.Clear();
        s_GlobalEventTable.Clear();
    }

    internal static Delegate? GetDelegate(string eventName) =>
        s_GlobalEventTable.TryGetValue(eventName, out var d) ? d : null;

    internal static Delegate? GetDelegate(object obj, string eventName) =>
        s_EventTable.TryGetValue(obj, out var table) && table.TryGetValue(eventName, out var d) ? d : null;

    static void Add(Dictionary<string, Delegate?> table, string eventName, Delegate handler)
    {
        // Delegate.Combine accepts null and would hand back the old list unchanged, so without
        // this check a null handler would pass unnoticed.
        ArgumentNullException.ThrowIfNull(handler);
        // For a new name current is null, and combining null with the handler gives the handler
        // itself. Nothing filters duplicates: a handler added twice runs twice per raise and needs
        // two removals.
        table.TryGetValue(eventName, out var current);
        // Delegate.Combine refuses another delegate type and leaves the list as it was.
        table[eventName] = Delegate.Combine(current, handler);
    }

    static void Remove(Dictionary<string, Delegate?> table, string eventName, Delegate handler)
    {
        if (!table.TryGetValue(eventName, out var current) || current == null) return;
        // Delegate.Remove throws when the two delegate types differ; returning first makes a
        // mismatched removal do nothing.
        if (current.GetType() != handler.GetType()) return;
        // Takes out the last matching occurrence only. When none is left the result is null and
        // the name stays in the table with that null.
        table[eventName] = Delegate.Remove(current, handler);
    }

    /// <summary>
    /// Finds an owner's table, or returns null for a null owner, which is logged under the
    /// operation's name, and for an unknown owner when create is false. Unregistering passes false
    /// so that it never adds an empty table for an owner that has none.
    /// </summary>
    static Dictionary<string, Delegate?>? OwnerTable(object? obj, string operation, bool create)
    {
        if (obj == null)
        {
            Log.Error($"EventHandler.{operation} error: target object cannot be null.");
            return null;
        }
        if (!s_EventTable.TryGetValue(obj, out var table) && create)
            s_EventTable[obj] = table = new Dictionary<string, Delegate?>();
        return table;
    }

    static void RegisterGlobal(string eventName, Delegate handler) => Add(s_GlobalEventTable, eventName, handler);
    static void UnregisterGlobal(string eventName, Delegate handler) => Remove(s_GlobalEventTable, eventName, handler);

    static void RegisterOwned(object obj, string eventName, Delegate handler)
    {
        var table = OwnerTable(obj, "RegisterEvent", create: true);
        if (table != null) Add(table, eventName, handler);
    }

    static void UnregisterOwned(object obj, string eventName, Delegate handler)
    {
        var table = OwnerTable(obj, "UnregisterEvent", create: false);
        if (table != null) Remove(table, eventName, handler);
    }

    /// <summary>The stored list when it has exactly the delegate type <typeparamref name="TDelegate"/>.</summary>
    static TDelegate? Exact<TDelegate>(Delegate? stored) where TDelegate : Delegate =>
        stored != null && stored.GetType() == typeof(TDelegate) ? (TDelegate)stored : null;

    /// <summary>
    /// A dictionary lookup throws on a null key, so a null owner is answered here; raising on one
    /// does nothing and, unlike registering, logs nothing.
    /// </summary>
    static Delegate? Owned(object? obj, string eventName) => obj == null ? null : GetDelegate(obj, eventName);

    // Global table: the one the game uses.
    public static void RegisterEvent(string eventName, Action handler) => RegisterGlobal(eventName, handler);
    /// <summary>
    /// The handler is stored under its runtime type. An Action&lt;object&gt; passed where
    /// Action&lt;string&gt; is expected compiles by contravariance but stays an
    /// Action&lt;object&gt;, so a raise with a string does not reach it.
    /// </summary>
    public static void RegisterEvent<T1>(string eventName, Action<T1> handler) => RegisterGlobal(eventName, handler);
    public static void RegisterEvent<T1, T2>(string eventName, Action<T1, T2> handler) => RegisterGlobal(eventName, handler);
    public static void RegisterEvent<T1, T2, T3>(string eventName, Action<T1, T2, T3> handler) => RegisterGlobal(eventName, handler);
    public static void RegisterEvent<T1, T2, T3, T4>(string eventName, Action<T1, T2, T3, T4> handler) => RegisterGlobal(eventName, handler);

    public static void UnregisterEvent(string eventName, Action handler) => UnregisterGlobal(eventName, handler);
    public static void UnregisterEvent<T1>(string eventName, Action<T1> handler) => UnregisterGlobal(eventName, handler);
    public static void UnregisterEvent<T1, T2>(string eventName, Action<T1, T2> handler) => UnregisterGlobal(eventName, handler);
    public static void UnregisterEvent<T1, T2, T3>(string eventName, Action<T1, T2, T3> handler) => UnregisterGlobal(eventName, handler);
    public static void UnregisterEvent<T1, T2, T3, T4>(string eventName, Action<T1, T2, T3, T4> handler) => UnregisterGlobal(eventName, handler);

    public static void ExecuteEvent(string eventName) => Exact<Action>(GetDelegate(eventName))?.Invoke();
    /// <summary>
    /// T1 is normally inferred from the argument's static type: raising with the literal 3 looks
    /// for Action&lt;int&gt; and passes over a list of Action&lt;float&gt;. Handlers run in
    /// registration order, and an exception from one stops the rest and reaches the raiser.
    /// </summary>
    public static void ExecuteEvent<T1>(string eventName, T1 arg1) => Exact<Action<T1>>(GetDelegate(eventName))?.Invoke(arg1);
    public static void ExecuteEvent<T1, T2>(string eventName, T1 arg1, T2 arg2) =>
        Exact<Action<T1, T2>>(GetDelegate(eventName))?.Invoke(arg1, arg2);
    public static void ExecuteEvent<T1, T2, T3>(string eventName, T1 arg1, T2 arg2, T3 arg3) =>
        Exact<Action<T1, T2, T3>>(GetDelegate(eventName))?.Invoke(arg1, arg2, arg3);
    public static void ExecuteEvent<T1, T2, T3, T4>(string eventName, T1 arg1, T2 arg2, T3 arg3, T4 arg4) =>
        Exact<Action<T1, T2, T3, T4>>(GetDelegate(eventName))?.Invoke(arg1, arg2, arg3, arg4);

    // Owner forms: the same operations on one owner's table.
    public static void RegisterEvent(object obj, string eventName, Action handler) => RegisterOwned(obj, eventName, handler);
    public static void RegisterEvent<T1>(object obj, string eventName, Action<T1> handler) => RegisterOwned(obj, eventName, handler);
    public static void RegisterEvent<T1, T2>(object obj, string eventName, Action<T1, T2> handler) => RegisterOwned(obj, eventName, handler);
    public static void RegisterEvent<T1, T2, T3>(object obj, string eventName, Action<T1, T2, T3> handler) => RegisterOwned(obj, eventName, handler);
    public static void RegisterEvent<T1, T2, T3, T4>(object obj, string eventName, Action<T1, T2, T3, T4> handler) => RegisterOwned(obj, eventName, handler);

    public static void UnregisterEvent(object obj, string eventName, Action handler) => UnregisterOwned(obj, eventName, handler);
    public static void UnregisterEvent<T1>(object obj, string eventName, Action<T1> handler) => UnregisterOwned(obj, eventName, handler);
    public static void UnregisterEvent<T1, T2>(object obj, string eventName, Action<T1, T2> handler) => UnregisterOwned(obj, eventName, handler);
    public static void UnregisterEvent<T1, T2, T3>(object obj, string eventName, Action<T1, T2, T3> handler) => UnregisterOwned(obj, eventName, handler);
    public static void UnregisterEvent<T1, T2, T3, T4>(object obj, string eventName, Action<T1, T2, T3, T4> handler) => UnregisterOwned(obj, eventName, handler);

    /// <summary>
    /// Overload choice depends on the first argument's static type: a string there selects the
    /// global form, with the second string taken as its argument, so these forms are reached with
    /// owners not typed as string.
    /// </summary>
    public static void ExecuteEvent(object obj, string eventName) => Exact<Action>(Owned(obj, eventName))?.Invoke();
    public static void ExecuteEvent<T1>(object obj, string eventName, T1 arg1) => Exact<Action<T1>>(Owned(obj, eventName))?.Invoke(arg1);
    public static void ExecuteEvent<T1, T2>(object obj, string eventName, T1 arg1, T2 arg2) =>
        Exact<Action<T1, T2>>(Owned(obj, eventName))?.Invoke(arg1, arg2);
    public static void ExecuteEvent<T1, T2, T3>(object obj, string eventName, T1 arg1, T2 arg2, T3 arg3) =>
        Exact<Action<T1, T2, T3>>(Owned(obj, eventName))?.Invoke(arg1, arg2, arg3);
    public static void ExecuteEvent<T1, T2, T3, T4>(object obj, string eventName, T1 arg1, T2 arg2, T3 arg3, T4 arg4) =>
        Exact<Action<T1, T2, T3, T4>>(Owned(obj, eventName))?.Invoke(arg1, arg2, arg3, arg4);
}
