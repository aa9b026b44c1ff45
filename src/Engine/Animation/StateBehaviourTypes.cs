namespace Engine.Animation;

/// <summary>
/// State-behaviour types by class name, for controller files. Types are registered explicitly or found
/// in the loaded assemblies built on the engine; a short name shared by several types finds nothing (use the full name).
/// </summary>
public static class StateBehaviourTypes
{
    private static readonly object s_lock = new();
    private static readonly Dictionary<string, Type> s_registered = new(StringComparer.Ordinal);

    public static void Register(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!IsBehaviourType(type)) throw new ArgumentException($"{type.FullName} is not a concrete state behaviour type with a parameterless constructor", nameof(type));
        lock (s_lock)
        {
            s_registered[type.Name] = type;
            if (type.FullName is { } fullName) s_registered[fullName] = type;
        }
    }

    /// <summary>The type with this short or full name, or null (an ambiguous short name is logged).</summary>
    public static Type? Find(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        lock (s_lock)
        {
            if (s_registered.TryGetValue(name, out var registered)) return registered;
        }
        var matches = Core.EngineAssemblies.Loaded()
            .SelectMany(Core.EngineAssemblies.LoadableTypes)
            .Where(t => IsBehaviourType(t) && (t.Name == name || t.FullName == name))
            .Distinct()
            .ToList();
        if (matches.Count > 1)
        {
            Core.EngineLog.LogError($"state behaviour name \"{name}\" is ambiguous: {string.Join(", ", matches.Select(t => t.FullName))}; use the full name");
            return null;
        }
        if (matches.Count == 1) Register(matches[0]);
        return matches.Count == 1 ? matches[0] : null;
    }

    private static bool IsBehaviourType(Type type) =>
        typeof(StateBehaviour).IsAssignableFrom(type) && !type.IsAbstract && type.GetConstructor(Type.EmptyTypes) is not null;
}
