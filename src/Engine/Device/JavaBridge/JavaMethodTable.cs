using Engine.Core;

namespace Engine.Device.JavaBridge;

/// <summary>Named methods of a simulated Java class or object; a call to an unknown or failing method is logged and gives null.</summary>
internal sealed class JavaMethodTable(string ownerName)
{
    private readonly Dictionary<string, Func<object?[], object?>> _methods = new(StringComparer.Ordinal);

    public void Define(string name, Func<object?[], object?> body)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(body);
        _methods[name] = body;
    }

    public bool Has(string name) => name is not null && _methods.ContainsKey(name);

    /// <summary>Calls the method and lets what it throws reach the caller as a <see cref="JavaException"/>.</summary>
    public object? Invoke(string name, object?[] args)
    {
        if (name is null || !_methods.TryGetValue(name, out var body)) throw new JavaException($"{ownerName} has no method '{name}'");
        try
        {
            return body(args);
        }
        catch (Exception e) when (e is not JavaException)
        {
            throw new JavaException($"{ownerName}.{name} threw {e.GetType().Name}: {e.Message}", e);
        }
    }

    public object? Call(string name, object?[] args)
    {
        if (name is null || !_methods.TryGetValue(name, out var body))
        {
            EngineLog.LogError($"Java bridge: {ownerName} has no method '{name}'");
            return null;
        }
        try
        {
            return body(args);
        }
        catch (Exception e)
        {
            // A thrown Java exception does not unwind into the caller on the device either.
            EngineLog.LogError($"Java bridge: {ownerName}.{name} threw {e.GetType().Name}: {e.Message}");
            return null;
        }
    }
}
