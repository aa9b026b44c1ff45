namespace Engine.Device.JavaBridge;

/// <summary>
/// A reference to a simulated Java object: a class name and the methods scripts may call on it.
/// References made on the engine side (<see cref="Create"/>, <see cref="JavaClass.GetStaticObject"/>)
/// hold a Java-side reference until <see cref="Dispose"/> releases it; <see cref="LiveReferences"/>
/// counts those not yet released, so a leak shows. A released reference cannot be used.
/// </summary>
[Engine.Scripting.ScriptFacing]
public sealed class JavaObject : IDisposable
{
    private readonly JavaMethodTable _methods;
    private readonly bool _counted;

    public JavaObject(string className) : this(className, new JavaMethodTable(className), counted: false) { }

    private JavaObject(string className, JavaMethodTable methods, bool counted)
    {
        ArgumentException.ThrowIfNullOrEmpty(className);
        ClassName = className;
        _methods = methods;
        _counted = counted;
        if (counted) LiveReferences++;
    }

    /// <summary>References made on the engine side and not yet released.</summary>
    public static int LiveReferences { get; private set; }

    public string ClassName { get; }

    public bool IsReleased { get; private set; }

    /// <summary>
    /// Constructs an object of a defined class through the class's constructor (see
    /// <see cref="JavaClass.DefineConstructor"/>); a missing class or constructor, or one that throws,
    /// is a <see cref="JavaException"/>, and no reference is left behind.
    /// </summary>
    public static JavaObject Create(string className, params object?[] args)
    {
        var javaClass = JavaClasses.Find(className) ?? throw new JavaException($"no class '{className}'");
        var created = new JavaObject(className, new JavaMethodTable(className), counted: true);
        try
        {
            javaClass.Construct(created, args);
        }
        catch
        {
            created.Dispose();
            throw;
        }
        return created;
    }

    /// <summary>Another engine-side reference to this same object; release it on its own.</summary>
    public JavaObject NewReference()
    {
        ThrowIfReleased();
        return new JavaObject(ClassName, _methods, counted: true);
    }

    public JavaObject DefineMethod(string name, Func<object?[], object?> body)
    {
        _methods.Define(name, body);
        return this;
    }

    public bool HasMethod(string name) => _methods.Has(name);

    public object? Call(string method, params object?[] args)
    {
        ThrowIfReleased();
        return _methods.Call(method, args);
    }

    /// <summary>A static method of this object's class; what it throws reaches the caller as a <see cref="JavaException"/>.</summary>
    public object? CallStatic(string method, params object?[] args)
    {
        ThrowIfReleased();
        var javaClass = JavaClasses.Find(ClassName) ?? throw new JavaException($"no class '{ClassName}'");
        return javaClass.InvokeStatic(method, args);
    }

    public void Dispose()
    {
        if (IsReleased) return;
        IsReleased = true;
        if (_counted) LiveReferences--;
    }

    public override string ToString() => "JavaObject(" + ClassName + ")";

    internal static void ResetCount() => LiveReferences = 0;

    private void ThrowIfReleased()
    {
        if (IsReleased) throw new ObjectDisposedException(ToString(), "the Java reference was released");
    }
}
