using System.Reflection;

namespace Engine.Core;

/// <summary>
/// The loaded assemblies that can declare types deriving from the engine's (components, state behaviours,
/// renderer features): the engine itself and the assemblies that reference it. Scans by name look only
/// there; the platform's own assemblies, which hold most of a process's types, are never listed.
/// </summary>
internal static class EngineAssemblies
{
    private static readonly Assembly s_engine = typeof(EngineAssemblies).Assembly;
    private static readonly string? s_engineName = s_engine.GetName().Name;

    public static bool IsBuiltOnEngine(Assembly assembly) =>
        assembly == s_engine || (!assembly.IsDynamic && assembly.GetReferencedAssemblies().Any(r => r.Name == s_engineName));

    /// <summary>The assemblies loaded now that are built on the engine, in load order.</summary>
    public static IEnumerable<Assembly> Loaded() => AppDomain.CurrentDomain.GetAssemblies().Where(IsBuiltOnEngine);

    /// <summary>The types of <paramref name="assembly"/>, leaving out those that cannot be loaded.</summary>
    public static IEnumerable<Type> LoadableTypes(Assembly assembly)
    {
        try
        {
            return assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            return e.Types.OfType<Type>();
        }
    }
}
