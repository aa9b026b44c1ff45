namespace Engine.Rendering;

/// <summary>
/// Puts a scene's baked lightmaps into <see cref="SceneLightmaps"/> while it is enabled, so that a scene
/// file can carry its own list; the list empties again when this component goes, if it is still its own.
/// </summary>
public sealed class SceneLightmapList : Core.Behaviour
{
    public Texture2D?[] Lightmaps = [];

    protected internal override void OnEnable() => SceneLightmaps.Set(Lightmaps);

    protected internal override void OnDestroy()
    {
        if (SceneLightmaps.Lightmaps.SequenceEqual(Lightmaps)) SceneLightmaps.Set([]);
    }
}
