namespace Engine.Core;

/// <summary>
/// Turns asset paths found in scene and template files (<c>{ "asset": "path" }</c>) into objects.
/// Asset systems register a resolver each; the newest is asked first and the first result of the
/// expected type wins.
/// </summary>
public static class AssetResolvers
{
    private static readonly object s_lock = new();
    private static readonly List<Func<string, Type, object?>> s_resolvers = new();
    // The path each resolved asset came from, so that tools can write a reference back to a file.
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<object, string> s_paths = new();

    /// <summary>Adds a resolver: given a path and the type the field expects, the asset or null.</summary>
    public static void Register(Func<string, Type, object?> resolver)
    {
        ArgumentNullException.ThrowIfNull(resolver);
        lock (s_lock) s_resolvers.Add(resolver);
    }

    /// <summary>The asset at <paramref name="path"/> assignable to <paramref name="expected"/>; null and a logged error when no resolver has it.</summary>
    public static object? Resolve(string path, Type expected) => Resolve(path, expected, context: null);

    internal static object? Resolve(string path, Type expected, string? context)
    {
        Func<string, Type, object?>[] resolvers;
        lock (s_lock) resolvers = s_resolvers.ToArray();
        for (int i = resolvers.Length - 1; i >= 0; i--)
        {
            object? found;
            try
            {
                found = resolvers[i](path, expected);
            }
            catch (Exception e)
            {
                EngineLog.LogException(e);
                continue;
            }
            if (found is EngineObject { IsDestroyed: true }) continue;
            if (found is not null && expected.IsInstanceOfType(found))
            {
                s_paths.AddOrUpdate(found, path);
                return found;
            }
        }
        var message = $"asset not found: {path} ({expected.Name})";
        EngineLog.LogError(context is null ? message : $"{context}: {message}");
        return null;
    }

    /// <summary>The path an asset was last resolved from; null for one no file named.</summary>
    public static string? PathOf(object asset) => s_paths.TryGetValue(asset, out var path) ? path : null;

    /// <summary>Forgets every resolver.</summary>
    public static void Reset()
    {
        lock (s_lock) s_resolvers.Clear();
    }
}
