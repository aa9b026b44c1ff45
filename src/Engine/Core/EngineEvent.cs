using System.Reflection;
using Engine.Scripting;

namespace Engine.Core;

/// <summary>
/// An event without arguments that a scene or template file can wire and code or scripts can listen
/// to. The file's part is <see cref="Calls"/>: each names a node or component and a public method
/// without parameters, written as <c>{ "Calls": [ { "Target": { "component": "Label", "type": "Note" },
/// "Method": "Print" } ] }</c>; cloning a node copies the calls, pointing them at the clone's own
/// objects. Listeners added at run time (<see cref="AddListener"/>, a Lua function from a script) are
/// not saved or cloned. <see cref="Invoke"/> runs the calls in order, then the listeners present when
/// it began; each that throws is logged and the rest still run. A call whose target is gone is
/// skipped; one whose method does not exist is logged once.
/// </summary>
[ScriptFacing]
public sealed class EngineEvent
{
    public List<EngineEventCall> Calls = new();

    private readonly List<Action> _listeners = new();

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action listener)
    {
        if (listener is null) EngineLog.LogError("EngineEvent.AddListener: the listener is null");
        else _listeners.Add(listener);
    }

    /// <summary>Removes the last added copy of <paramref name="listener"/>, if any.</summary>
    public void RemoveListener(Action listener)
    {
        int i = _listeners.LastIndexOf(listener);
        if (i >= 0) _listeners.RemoveAt(i);
    }

    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke()
    {
        foreach (var call in Calls) call?.Invoke();
        if (_listeners.Count == 0) return;
        foreach (var listener in _listeners.ToArray())
        {
            try
            {
                listener();
            }
            catch (Exception e)
            {
                EngineLog.LogException(e);
            }
        }
    }
}

/// <summary>
/// One saved call of an <see cref="EngineEvent"/>: a public method without parameters on a node or
/// component. Only files make them: scripts cannot reach this class, so a script cannot name a method
/// outside the classes it is allowed to call.
/// </summary>
public sealed class EngineEventCall
{
    public EngineObject? Target;
    public string Method = "";

    private Type? _resolvedFor;
    private string? _resolvedName;
    private MethodInfo? _method;

    public void Invoke()
    {
        if (Target is null || Target.IsDestroyed) return;
        var type = Target.GetType();
        if (_resolvedFor != type || _resolvedName != Method)
        {
            _resolvedFor = type;
            _resolvedName = Method;
            _method = type.GetMethod(Method ?? "", BindingFlags.Public | BindingFlags.Instance, Type.EmptyTypes);
            if (_method is null || _method.DeclaringType == typeof(object))
            {
                _method = null;
                EngineLog.LogError($"EngineEvent: {type.Name} \"{Target.Name}\" has no public method {Method}() to call");
            }
        }
        if (_method is null) return;
        try
        {
            _method.Invoke(Target, null);
        }
        catch (TargetInvocationException e)
        {
            EngineLog.LogException(e.InnerException ?? e);
        }
    }
}
