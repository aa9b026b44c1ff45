using Engine.Core;

namespace Engine.Device.JavaBridge;

/// <summary>
/// The registry of simulated Java classes that stands in for the device's Java runtime on the desktop.
/// Main thread only.
/// </summary>
[Engine.Scripting.ScriptFacing]
public static class JavaClasses
{
    private static readonly Dictionary<string, JavaClass> s_classes = new(StringComparer.Ordinal);

    /// <summary>The class of that name, made empty when first asked for.</summary>
    public static JavaClass Define(string className)
    {
        ArgumentException.ThrowIfNullOrEmpty(className);
        if (!s_classes.TryGetValue(className, out var javaClass)) s_classes[className] = javaClass = new JavaClass(className);
        return javaClass;
    }

    /// <summary>The defined class of that name; null, logged, when there is none.</summary>
    public static JavaClass? Find(string className)
    {
        if (className is not null && s_classes.TryGetValue(className, out var javaClass)) return javaClass;
        EngineLog.LogError($"Java bridge: no class '{className}'");
        return null;
    }

    public static void Clear()
    {
        s_classes.Clear();
        JavaObject.ResetCount();
    }
}
