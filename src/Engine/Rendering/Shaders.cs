namespace Engine.Rendering;

/// <summary>
/// The shader programs by name. "Standard" (colour lit by one directional light plus ambient) and
/// "Unlit" (plain colour, also named "Unlit/Color") are always there; games register their own.
/// </summary>
public static class Shaders
{
    public const string StandardName = "Standard";
    public const string UnlitName = "Unlit";

    /// <summary>Another name of the plain-colour program, the one scripts and tools ask for.</summary>
    public const string UnlitColorName = "Unlit/Color";

    private static readonly Dictionary<string, Shader> s_byName = new(StringComparer.Ordinal);

    static Shaders()
    {
        Register(BuiltInShaders.Standard);
        Register(BuiltInShaders.Unlit);
        s_byName[UnlitColorName] = BuiltInShaders.Unlit;
        Register(UI.UIMaterials.DefaultShader);
    }

    public static Shader Standard => s_byName[StandardName];

    public static Shader Unlit => s_byName[UnlitName];

    /// <summary>Adds a program, replacing one of the same name.</summary>
    public static void Register(Shader shader)
    {
        lock (s_byName) s_byName[shader.Name] = shader;
    }

    /// <summary>Removes the program of that name; the built-in ones stay.</summary>
    public static bool Unregister(string name)
    {
        if (name is StandardName or UnlitName or UnlitColorName) return false;
        lock (s_byName) return s_byName.Remove(name);
    }

    /// <summary>The program of that name, or null.</summary>
    public static Shader? Find(string? name)
    {
        if (name is null) return null;
        lock (s_byName) return s_byName.GetValueOrDefault(name);
    }
}
