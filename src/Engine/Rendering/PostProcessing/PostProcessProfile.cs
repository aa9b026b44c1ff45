using Engine.Core;

namespace Engine.Rendering;

/// <summary>A set of screen-effect settings, at most one of each kind, shared by the volumes that use it.</summary>
public sealed class PostProcessProfile : EngineObject
{
    private readonly List<PostProcessEffect> _effects = new();

    public PostProcessProfile(string name = "Profile")
    {
        Name = name;
    }

    public IReadOnlyList<PostProcessEffect> Effects => _effects;

    /// <summary>The profile's effect of kind <typeparamref name="T"/>, added with default settings when it has none.</summary>
    public T GetOrAdd<T>() where T : PostProcessEffect, new()
    {
        if (TryGet<T>(out var effect)) return effect;
        effect = new T();
        _effects.Add(effect);
        return effect;
    }

    public bool TryGet<T>(out T effect) where T : PostProcessEffect
    {
        foreach (var candidate in _effects)
        {
            if (candidate is not T found) continue;
            effect = found;
            return true;
        }
        effect = null!;
        return false;
    }

    public bool Remove<T>() where T : PostProcessEffect => _effects.RemoveAll(e => e is T) > 0;
}
