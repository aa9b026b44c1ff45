namespace Engine.Rendering;

/// <summary>
/// Small integer ids for shader property names, handed out once per name for the life of the
/// process, so hot paths set values without hashing strings.
/// </summary>
public static class ShaderPropertyId
{
    private static readonly Dictionary<string, int> s_ids = new(StringComparer.Ordinal);
    private static readonly List<string> s_names = new();

    /// <summary>The id of <paramref name="name"/>, made on first use.</summary>
    public static int Of(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        lock (s_ids)
        {
            if (s_ids.TryGetValue(name, out int id)) return id;
            id = s_names.Count;
            s_names.Add(name);
            s_ids[name] = id;
            return id;
        }
    }

    /// <summary>The name behind an id; "" for an id never handed out.</summary>
    public static string NameOf(int id)
    {
        lock (s_ids) return (uint)id < (uint)s_names.Count ? s_names[id] : "";
    }
}
