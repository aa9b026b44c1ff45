using System.Collections.Concurrent;
using System.Reflection;

namespace Engine.Rendering;

/// <summary>
/// A group of post-processing settings in a <see cref="VolumeProfile"/>; its
/// <see cref="VolumeParameter"/> fields are its settings, in declaration order. Subclasses say when
/// the effect does anything (<see cref="IsActive"/>) and whether it can run per tile.
/// </summary>
public abstract class VolumeComponent
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> s_fields = new();

    /// <summary>Switches the component off in its profile without removing it.</summary>
    public bool Active { get; set; } = true;

    public virtual bool IsActive() => true;

    public virtual bool IsTileCompatible() => false;

    /// <summary>The parameters, in declaration order; the list is built once per type.</summary>
    internal VolumeParameter[] Parameters => _parameters ??= Array.ConvertAll(FieldsOf(GetType()), f => (VolumeParameter)f.GetValue(this)!);

    private VolumeParameter[]? _parameters;

    private static FieldInfo[] FieldsOf(Type type) => s_fields.GetOrAdd(type, t =>
        t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
            .Where(f => typeof(VolumeParameter).IsAssignableFrom(f.FieldType))
            .OrderBy(f => f.MetadataToken)
            .ToArray());
}

/// <summary>Glow around bright pixels; what is brighter than <see cref="threshold"/> blooms.</summary>
public sealed class Bloom : VolumeComponent
{
    public readonly FloatParameter threshold = new(0.9f);
    public readonly FloatParameter intensity = new(0f);

    public override bool IsActive() => intensity.Value > 0f;
}
