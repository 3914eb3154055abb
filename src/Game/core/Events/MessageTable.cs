/*
 * Stores one combined delegate per message name and enforces that its listeners share a single
 * delegate type. Add creates or extends an entry, Remove shrinks it and drops the name with its
 * last listener, and ForBroadcast hands the typed delegate to the bus, which invokes it. Errors
 * are built by the factories given to the constructor, so each bus throws its own exception types.
 */
namespace Game.Core;

/// <summary>
/// The strict message table behind both message buses: one callback type per name, checked on every
/// add and broadcast. The buses differ only in their exception types and in how strict removal is.
/// </summary>
internal sealed class MessageTable
{
    /// <summary>
    /// Add and Remove leave no null value behind; the null checks below cover a null written
    /// through the dictionary that the buses expose.
    /// </summary>
    public readonly Dictionary<string, Delegate?> Events = new();
    public readonly List<string> Permanent = new();

    readonly Func<string, Exception> _listenerError;
    readonly Func<string, Exception> _broadcastError;
    readonly bool _strictRemove;

    public MessageTable(Func<string, Exception> listenerError, Func<string, Exception> broadcastError, bool strictRemove)
    {
        _listenerError = listenerError;
        _broadcastError = broadcastError;
        _strictRemove = strictRemove;
    }

    public void Add(string name, Delegate listener)
    {
        // Checked before the name is added, so a rejected null leaves no empty entry.
        ArgumentNullException.ThrowIfNull(listener);
        Events.TryAdd(name, null);
        var current = Events[name];
        // Delegate.Combine would reject a mismatch too, but with an ArgumentException; testing
        // first yields the bus's own exception.
        if (current != null && current.GetType() != listener.GetType())
            throw _listenerError(string.Format(
                "Attempting to add listener with inconsistent signature for event type {0}. Current listeners have type {1} and listener being added has type {2}",
                name, current.GetType().Name, listener.GetType().Name));
        Events[name] = Delegate.Combine(current, listener);
    }

    public void Remove(string name, Delegate listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        if (!Events.TryGetValue(name, out var current))
        {
            if (_strictRemove)
                throw _listenerError($"Attempting to remove listener for type \"{name}\" but Messenger doesn't know about this event type.");
            return;
        }
        if (current == null)
        {
            if (_strictRemove)
                throw _listenerError($"Attempting to remove listener with for event type \"{name}\" but current listener is null.");
        }
        else if (current.GetType() != listener.GetType())
        {
            if (_strictRemove)
                throw _listenerError(string.Format(
                    "Attempting to remove listener with inconsistent signature for event type {0}. Current listeners have type {1} and listener being removed has type {2}",
                    name, current.GetType().Name, listener.GetType().Name));
            // Lenient removal forgives an unknown name but not a wrong signature, so this throws
            // even when strict removal is off.
            throw new InvalidCastException(
                $"Unable to cast object of type '{current.GetType().Name}' to type '{listener.GetType().Name}'.");
        }
        // A listener of the right type that is not in the list leaves it unchanged and raises no
        // error, even in strict mode.
        var rest = current == null ? null : Delegate.Remove(current, listener);
        // Dropping the name also frees its signature: once the last Callback<int> is gone, a
        // Callback<string> may be added under it.
        if (rest == null) Events.Remove(name);
        else Events[name] = rest;
    }

    /// <summary>The listeners of a name as <typeparamref name="TCallback"/>; null for an unregistered name.</summary>
    public TCallback? ForBroadcast<TCallback>(string name) where TCallback : Delegate
    {
        if (!Events.TryGetValue(name, out var current)) return null;
        // The match is on the exact type, so listeners taking object are not reached by a
        // broadcast of string; that throws instead.
        if (current == null || current.GetType() != typeof(TCallback))
            throw _broadcastError($"Broadcasting message \"{name}\" but listeners have a different signature than the broadcaster.");
        return (TCallback)current;
    }

    public void Cleanup()
    {
        // ToList takes the names first, so the loop does not remove from the collection it is
        // walking.
        var gone = Events.Keys.Where(k => !Permanent.Contains(k)).ToList();
        foreach (var name in gone) Events.Remove(name);
    }

    public void Print()
    {
        Engine.Log.Info("\t\t\t=== MESSENGER PrintEventTable ===");
        foreach (var kv in Events) Engine.Log.Info("\t\t\t" + kv.Key + "\t\t" + kv.Value);
        Engine.Log.Info("\n");
    }
}
