using System.Reflection;
using System.Runtime.CompilerServices;
using Engine.Scripting;

/// <summary>
/// The allow-list of what scripts reach through the VM's host table, declared beside each subsystem:
/// every type marked <see cref="ScriptFacingAttribute"/>, every type an assembly declares with
/// <see cref="ScriptFacingTypeAttribute"/> (types not of ours), and the public types of each namespace
/// an assembly declares with <see cref="ScriptFacingNamespaceAttribute"/>. They are found once per
/// process, in the engine and every loaded assembly built on it; nothing else is reachable. Every
/// public member of these types is callable from Lua.
/// </summary>
public static class ScriptBindings
{
    private static readonly Lazy<Type[]> s_all = new(Discover, LazyThreadSafetyMode.PublicationOnly);

    public static IReadOnlyList<Type> Types => s_all.Value;

    /// <summary>Registers every script-facing type with <paramref name="vm"/>.</summary>
    public static void RegisterAll(LuaVm vm)
    {
        foreach (var type in s_all.Value) vm.Register(type);
    }

    private static Type[] Discover()
    {
        var engine = typeof(ScriptFacingAttribute).Assembly;
        var engineName = engine.GetName().Name;
        var assemblies = AppDomain.CurrentDomain.GetAssemblies()
            .Where(a => a == engine || a.GetReferencedAssemblies().Any(r => r.Name == engineName))
            .Append(typeof(ScriptBindings).Assembly)
            .Distinct()
            .OrderBy(a => a.FullName, StringComparer.Ordinal)
            .ToArray();
        var declared = assemblies.SelectMany(a => a.GetCustomAttributes<ScriptFacingTypeAttribute>().Select(d => d.Type));
        var namespaces = assemblies.SelectMany(a => a.GetCustomAttributes<ScriptFacingNamespaceAttribute>().SelectMany(d => NamespaceTypes(a, d.Name)));
        var marked = assemblies.SelectMany(a => a.GetTypes()).Where(t => t.IsDefined(typeof(ScriptFacingAttribute), false));
        return declared.Concat(marked.Concat(namespaces).OrderBy(t => t.FullName, StringComparer.Ordinal)).Distinct().ToArray();
    }

    private static IEnumerable<Type> NamespaceTypes(Assembly assembly, string ns)
    {
        var types = LuaVm.RegistrableTypes(assembly, ns);
        if (types.Count == 0) Engine.Core.EngineLog.LogWarning($"Lua: {assembly.GetName().Name} has no public types to register in namespace '{ns}'");
        return types;
    }
}
