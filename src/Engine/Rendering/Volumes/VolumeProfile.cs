using Engine.Core;
using Engine.Rendering.Internal;

namespace Engine.Rendering;

/// <summary>A set of volume components, at most one of each type, shared by the volumes that use it.</summary>
public sealed class VolumeProfile : EngineObject
{
    private readonly OnePerType<VolumeComponent> _components = new();

    public VolumeProfile(string name = "Volume Profile") => Name = name;

    public IReadOnlyList<VolumeComponent> Components => _components.Items;

    /// <summary>The profile's component of type <typeparamref name="T"/>, added with default settings when it has none.</summary>
    public T Add<T>() where T : VolumeComponent, new() => _components.GetOrAdd<T>();

    public bool TryGet<T>(out T component) where T : VolumeComponent => _components.TryGet(out component);

    public bool Remove<T>() where T : VolumeComponent => _components.Remove<T>();
}
