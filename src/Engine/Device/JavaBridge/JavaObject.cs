namespace Engine.Device.JavaBridge;

/// <summary>A simulated Java object: a class name and the methods scripts may call on it.</summary>
[Engine.Scripting.ScriptFacing]
public sealed class JavaObject
{
    private readonly JavaMethodTable _methods;

    public JavaObject(string className)
    {
        ArgumentException.ThrowIfNullOrEmpty(className);
        ClassName = className;
        _methods = new JavaMethodTable(className);
    }

    public string ClassName { get; }

    public JavaObject DefineMethod(string name, Func<object?[], object?> body)
    {
        _methods.Define(name, body);
        return this;
    }

    public bool HasMethod(string name) => _methods.Has(name);

    public object? Call(string method, params object?[] args) => _methods.Call(method, args);

    public override string ToString() => "JavaObject(" + ClassName + ")";
}
