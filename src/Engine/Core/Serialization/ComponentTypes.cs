using System.Reflection;

namespace Engine.Core;

/// <summary>
/// Component types by name, for scene files and <see cref="Node.AddComponent(string)"/>. Loaded
/// assemblies that reference the engine are scanned on first use, and again for assemblies loaded
/// since whenever a name is not found. A short class name shared by several types is ambiguous and
/// finds nothing (use the full name) unless exactly one of them was registered explicitly.
/// </summary>
public static class ComponentTypes
{
    private static readonly object s_lock = new();
    private static readonly HashSet<Assembly> s_scanned = new();
    private static readonly Dictionary<string, Type> s_byFullName = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, List<Type>> s_byShortName = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, List<Type>> s_registeredByShortName = new(StringComparer.Ordinal);

    /// <summary>Makes a type findable, also from an assembly not loaded yet, and preferred over scanned types of the same short name.</summary>
    public static void Register(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!IsComponentType(type)) throw new ArgumentException($"{type.FullName} is not a concrete component type", nameof(type));
        lock (s_lock)
        {
            Index(type);
            if (!s_registeredByShortName.TryGetValue(type.Name, out var list)) s_registeredByShortName[type.Name] = list = new List<Type>();
            if (!list.Contains(type)) list.Add(type);
        }
    }

    /// <summary>The component type with this short or full class name; null when there is none or the short name is ambiguous (logged).</summary>
    public static Type? Find(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        Type[]? ambiguous;
        lock (s_lock)
        {
            if (s_scanned.Count == 0) ScanNewAssemblies();
            var found = Lookup(name, out ambiguous);
            if (found is null && ambiguous is null && ScanNewAssemblies()) found = Lookup(name, out ambiguous);
            if (found is not null) return found;
        }
        if (ambiguous is not null)
        {
            EngineLog.LogError($"component type name \"{name}\" is ambiguous: {string.Join(", ", ambiguous.Select(t => t.FullName))}; use the full name");
        }
        return null;
    }

    private static Type? Lookup(string name, out Type[]? ambiguous)
    {
        ambiguous = null;
        if (s_byFullName.TryGetValue(name, out var byFull)) return byFull;
        if (s_registeredByShortName.TryGetValue(name, out var registered))
        {
            if (registered.Count == 1) return registered[0];
            ambiguous = registered.ToArray();
            return null;
        }
        if (!s_byShortName.TryGetValue(name, out var candidates)) return null;
        if (candidates.Count == 1) return candidates[0];
        ambiguous = candidates.ToArray();
        return null;
    }

    /// <summary>Indexes the component types of assemblies not seen yet; true when there were any.</summary>
    private static bool ScanNewAssemblies()
    {
        LoadReferencedAssemblies();
        bool any = false;
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (!s_scanned.Add(assembly)) continue;
            any = true;
            if (!EngineAssemblies.IsBuiltOnEngine(assembly)) continue;
            foreach (var type in EngineAssemblies.LoadableTypes(assembly))
                if (IsComponentType(type)) Index(type);
        }
        return any;
    }

    private static bool s_referencesLoaded;

    /// <summary>
    /// Loads, once, the assemblies the program references, so that a scene file can name a component
    /// of an assembly no code has touched yet; the scan below keeps only those built on the engine.
    /// </summary>
    private static void LoadReferencedAssemblies()
    {
        if (s_referencesLoaded) return;
        s_referencesLoaded = true;
        var entry = Assembly.GetEntryAssembly();
        if (entry is null) return;
        foreach (var name in entry.GetReferencedAssemblies())
        {
            try
            {
                Assembly.Load(name);
            }
            catch (Exception e) when (e is FileNotFoundException or FileLoadException or BadImageFormatException)
            {
                EngineLog.LogWarning($"component types: cannot load the referenced assembly {name.Name}: {e.Message}");
            }
        }
    }

    private static bool IsComponentType(Type type) =>
        type.IsClass && !type.IsAbstract && !type.ContainsGenericParameters && typeof(Component).IsAssignableFrom(type);

    private static void Index(Type type)
    {
        if (type.FullName is not { } fullName || s_byFullName.ContainsKey(fullName)) return;
        s_byFullName[fullName] = type;
        // Nested types are also found by the dotted name a person would write.
        if (fullName.Contains('+')) s_byFullName.TryAdd(fullName.Replace('+', '.'), type);
        if (!s_byShortName.TryGetValue(type.Name, out var list)) s_byShortName[type.Name] = list = new List<Type>();
        list.Add(type);
    }
}
