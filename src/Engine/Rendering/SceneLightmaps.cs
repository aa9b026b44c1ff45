namespace Engine.Rendering;

/// <summary>
/// The loaded scene's list of baked lightmaps. There is no light baker, so this is data only, as the
/// renderers' lightmap index and scale-offset are: tools that place lit models check indices against it.
/// </summary>
public static class SceneLightmaps
{
    private static readonly List<Texture2D?> s_lightmaps = new();

    public static IReadOnlyList<Texture2D?> Lightmaps => s_lightmaps;

    public static int Count => s_lightmaps.Count;

    /// <summary>Replaces the list (a null entry is a lightmap slot without a texture).</summary>
    public static void Set(IEnumerable<Texture2D?> lightmaps)
    {
        s_lightmaps.Clear();
        s_lightmaps.AddRange(lightmaps);
    }

    internal static void Reset() => s_lightmaps.Clear();
}
