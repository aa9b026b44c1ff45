using Engine.Core;

namespace Engine.Device.JavaBridge;

/// <summary>A simulated Java class: static fields and static methods, filled by tests and the sample game.</summary>
[Engine.Scripting.ScriptFacing]
public sealed class JavaClass
{
    private readonly Dictionary<string, object?> _staticFields = new(StringComparer.Ordinal);
    private readonly JavaMethodTable _staticMethods;

    internal JavaClass(string name)
    {
        Name = name;
        _staticMethods = new JavaMethodTable(name);
    }

    public string Name { get; }

    public JavaClass SetStatic(string fieldName, object? value)
    {
        ArgumentException.ThrowIfNullOrEmpty(fieldName);
        _staticFields[fieldName] = value;
        return this;
    }

    public bool HasStatic(string fieldName) => fieldName is not null && _staticFields.ContainsKey(fieldName);

    /// <summary>The static field's value; null, logged, for a field the class does not have.</summary>
    public object? GetStatic(string fieldName)
    {
        if (fieldName is not null && _staticFields.TryGetValue(fieldName, out var value)) return value;
        EngineLog.LogError($"Java bridge: {Name} has no static field '{fieldName}'");
        return null;
    }

    public JavaClass DefineStaticMethod(string name, Func<object?[], object?> body)
    {
        _staticMethods.Define(name, body);
        return this;
    }

    public object? CallStatic(string method, params object?[] args) => _staticMethods.Call(method, args);

    public override string ToString() => "JavaClass(" + Name + ")";
}
