using Engine.Core;

/// <summary>
/// The message bus: a static table from event name to the combined listener of that name. All
/// listeners of one name share one signature (<see cref="Callback"/> with zero to three arguments);
/// a broadcast calls them in the order they were added, with the listener list as it stood when the
/// broadcast began, each under its own guard: a listener that fails is logged and the others still
/// run. Names not marked permanent are dropped after every scene load by the helper node
/// "MessengerHelper", made when the bus is first used. Main thread only.
/// </summary>
public static class Messenger
{
    public const string HelperNodeName = "MessengerHelper";

    public static readonly Dictionary<string, Delegate?> eventTable = new(StringComparer.Ordinal);
    public static readonly List<string> permanentMessages = new();
    private static MessengerHelper? messengerHelper;

    public static void AddListener(string eventType, Callback handler) => Add(eventType, handler);
    public static void AddListener<T>(string eventType, Callback<T> handler) => Add(eventType, handler);
    public static void AddListener<T, U>(string eventType, Callback<T, U> handler) => Add(eventType, handler);
    public static void AddListener<T, U, V>(string eventType, Callback<T, U, V> handler) => Add(eventType, handler);

    public static void RemoveListener(string eventType, Callback handler) => Remove(eventType, handler);
    public static void RemoveListener<T>(string eventType, Callback<T> handler) => Remove(eventType, handler);
    public static void RemoveListener<T, U>(string eventType, Callback<T, U> handler) => Remove(eventType, handler);
    public static void RemoveListener<T, U, V>(string eventType, Callback<T, U, V> handler) => Remove(eventType, handler);

    public static void Broadcast(string eventType)
    {
        if (Listeners(eventType) is not { } d) return;
        if (d is not Callback callback) throw CreateBroadcastSignatureException(eventType);
        foreach (var listener in callback.GetInvocationList())
            Guarded(eventType, () => ((Callback)listener)());
    }

    public static void Broadcast<T>(string eventType, T arg1)
    {
        if (Listeners(eventType) is not { } d) return;
        if (d is not Callback<T> callback) throw CreateBroadcastSignatureException(eventType);
        foreach (var listener in callback.GetInvocationList())
            Guarded(eventType, () => ((Callback<T>)listener)(arg1));
    }

    public static void Broadcast<T, U>(string eventType, T arg1, U arg2)
    {
        if (Listeners(eventType) is not { } d) return;
        if (d is not Callback<T, U> callback) throw CreateBroadcastSignatureException(eventType);
        foreach (var listener in callback.GetInvocationList())
            Guarded(eventType, () => ((Callback<T, U>)listener)(arg1, arg2));
    }

    public static void Broadcast<T, U, V>(string eventType, T arg1, U arg2, V arg3)
    {
        if (Listeners(eventType) is not { } d) return;
        if (d is not Callback<T, U, V> callback) throw CreateBroadcastSignatureException(eventType);
        foreach (var listener in callback.GetInvocationList())
            Guarded(eventType, () => ((Callback<T, U, V>)listener)(arg1, arg2, arg3));
    }

    public static void MarkAsPermanent(string eventType)
    {
        if (!ValidName(eventType, nameof(MarkAsPermanent))) return;
        EnsureHelper();
        if (!permanentMessages.Contains(eventType)) permanentMessages.Add(eventType);
    }

    /// <summary>Drops every name that is not permanent (exact, case-sensitive match).</summary>
    public static void Cleanup()
    {
        var dropped = new List<string>();
        foreach (var name in eventTable.Keys)
        {
            if (!permanentMessages.Contains(name)) dropped.Add(name);
        }
        foreach (var name in dropped) eventTable.Remove(name);
    }

    public static void PrintEventTable()
    {
        EngineLog.Log("\t\t\t=== MESSENGER PrintEventTable ===");
        foreach (var pair in eventTable) EngineLog.Log("\t\t\t" + pair.Key + "\t\t" + pair.Value);
        EngineLog.Log("\n");
    }

    /// <summary>Removes the name with all of its listeners at once.</summary>
    public static void RemovedUIMgrOnBroad(string eventType)
    {
        if (eventType is null || !eventTable.ContainsKey(eventType)) return;
        eventTable[eventType] = null;
        eventTable.Remove(eventType);
    }

    /// <summary>The signature check: makes the name known, then refuses a handler of another type than its listeners.</summary>
    public static void OnListenerAdding(string eventType, Delegate listenerBeingAdded)
    {
        if (!eventTable.TryGetValue(eventType, out var current))
        {
            eventTable.Add(eventType, null);
            return;
        }
        if (current is not null && current.GetType() != listenerBeingAdded.GetType())
        {
            throw new ListenerException(string.Format(
                "Attempting to add listener with inconsistent signature for event type {0}. Current listeners have type {1} and listener being added has type {2}",
                eventType, current.GetType(), listenerBeingAdded.GetType()));
        }
    }

    public static void OnListenerRemoving(string eventType, Delegate listenerBeingRemoved) { }

    public static void OnListenerRemoved(string eventType)
    {
        if (eventTable.TryGetValue(eventType, out var current) && current is null) eventTable.Remove(eventType);
    }

    public static void OnBroadcasting(string eventType) { }

    public static BroadcastException CreateBroadcastSignatureException(string eventType) =>
        new($"Broadcasting message \"{eventType}\" but listeners have a different signature than the broadcaster.");

    /// <summary>Forgets every name and every permanent mark (tests).</summary>
    internal static void Reset()
    {
        eventTable.Clear();
        permanentMessages.Clear();
    }

    private static void Add(string eventType, Delegate? handler)
    {
        if (!ValidName(eventType, nameof(AddListener))) return;
        if (handler is null)
        {
            EngineLog.LogError($"Messenger.AddListener: no handler given for \"{eventType}\"; nothing added");
            return;
        }
        EnsureHelper();
        OnListenerAdding(eventType, handler);
        eventTable[eventType] = Delegate.Combine(eventTable[eventType], handler);
    }

    private static void Remove(string eventType, Delegate? handler)
    {
        if (eventType is null || handler is null || !eventTable.TryGetValue(eventType, out var current)) return;
        OnListenerRemoving(eventType, handler);
        if (current is not null && current.GetType() != handler.GetType())
        {
            throw new ListenerException(string.Format(
                "Attempting to remove listener with inconsistent signature for event type {0}. Current listeners have type {1} and listener being removed has type {2}",
                eventType, current.GetType(), handler.GetType()));
        }
        eventTable[eventType] = Delegate.Remove(current, handler);
        OnListenerRemoved(eventType);
    }

    /// <summary>Runs one listener; its failure is logged, never passed to the broadcaster or the listeners after it.</summary>
    internal static void Guarded(string eventType, Action call)
    {
        try
        {
            call();
        }
        catch (Exception e)
        {
            var failure = e is System.Reflection.TargetInvocationException { InnerException: { } inner } ? inner : e;
            EngineLog.LogError($"Messenger: a listener of \"{eventType}\" failed: {failure.Message}");
        }
    }

    /// <summary>Removes the listeners that <paramref name="drop"/> picks from every name, permanent ones included.</summary>
    internal static void RemoveListeners(Func<Delegate, bool> drop)
    {
        foreach (var name in eventTable.Keys.ToList())
        {
            var current = eventTable[name];
            foreach (var listener in current?.GetInvocationList() ?? [])
                if (drop(listener)) current = Delegate.Remove(current, listener);
            eventTable[name] = current;
            OnListenerRemoved(name);
        }
    }

    private static Delegate? Listeners(string eventType)
    {
        if (eventType is null) return null;
        OnBroadcasting(eventType);
        return eventTable.TryGetValue(eventType, out var d) ? d : null;
    }

    private static bool ValidName(string eventType, string operation)
    {
        if (eventType is not null) return true;
        EngineLog.LogError($"Messenger.{operation}: the event name is null; ignored");
        return false;
    }

    // The helper dies with the engine (or by a careless destroy); the bus makes a new one when used again.
    internal static void EnsureHelper()
    {
        if (EngineObject.Alive(messengerHelper)) return;
        messengerHelper = new Node(HelperNodeName).AddComponent<MessengerHelper>();
    }
}
