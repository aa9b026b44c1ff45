using Engine.Core;

namespace Engine.Rendering;

/// <summary>A set of volume components, at most one of each type, shared by the volumes that use it.</summary>
public sealed class VolumeProfile : EngineObject
{
    private readonly List<VolumeComponent> _components = new();

    public VolumeProfile(string name = "Volume Profile") => Name = name;

    public IReadOnlyList<VolumeComponent> Components => _components;

    /// <summary>The profile's component of type <typeparamref name="T"/>, added with default settings when it has none.</summary>
    public T Add<T>() where T : VolumeComponent, new()
    {
        if (TryGet<T>(out var existing)) return existing;
        var component = new T();
        _components.Add(component);
        return component;
    }

    public bool TryGet<T>(out T component) where T : VolumeComponent
    {
        foreach (var candidate in _components)
        {
            if (candidate is not T found) continue;
            component = found;
            return true;
        }
        component = null!;
        return false;
    }

    public bool Remove<T>() where T : VolumeComponent => _components.RemoveAll(c => c is T) > 0;
}
