using Engine.Core;
using Engine.Rendering.Internal;

namespace Engine.Rendering;

/// <summary>A set of screen-effect settings, at most one of each kind, shared by the volumes that use it.</summary>
public sealed class PostProcessProfile : EngineObject
{
    private readonly OnePerType<PostProcessEffect> _effects = new();

    public PostProcessProfile(string name = "Profile")
    {
        Name = name;
    }

    public IReadOnlyList<PostProcessEffect> Effects => _effects.Items;

    /// <summary>The profile's effect of kind <typeparamref name="T"/>, added with default settings when it has none.</summary>
    public T GetOrAdd<T>() where T : PostProcessEffect, new() => _effects.GetOrAdd<T>();

    public bool TryGet<T>(out T effect) where T : PostProcessEffect => _effects.TryGet(out effect);

    public bool Remove<T>() where T : PostProcessEffect => _effects.Remove<T>();
}
