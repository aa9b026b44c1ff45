/*
 * Carries one drawing step from CommandBuffer, whose recording methods each add a value of this
 * type, to RenderContext, which switches on the kind and reads the fields that kind uses.
 */
using System.Numerics;

namespace Engine.Rendering;

public enum RenderCommandKind
{
    GetTemporary,
    ReleaseTemporary,
    Blit,
    /// <summary>
    /// The float travels in the X component of Value.
    /// </summary>
    SetGlobalFloat,
    SetGlobalVector,
    DrawMeshInstanced,
    ClearTarget,
}

/// <summary>One recorded step of a <see cref="CommandBuffer"/>; which fields matter depends on <see cref="Kind"/>.</summary>
public readonly record struct RenderCommand(
    RenderCommandKind Kind,
    RenderTargetId Source = default,
    RenderTargetId Target = default,
    Material? Material = null,
    int ShaderPass = 0,
    int PropertyId = 0,
    Vector4 Value = default,
    RenderTextureDescriptor Descriptor = default,
    Mesh? Mesh = null,
    Matrix4x4[]? Matrices = null,
    int Count = 0,
    int SubMesh = 0)
{
    /// <summary>
    /// A blit without a material ends after the target; kinds without their own arm, such as
    /// ClearTarget, print just their name.
    /// </summary>
    public override string ToString() => Kind switch
    {
        RenderCommandKind.Blit => $"Blit {Source} -> {Target}{(Material is null ? "" : $" through {Material.Name} pass {ShaderPass}")}",
        RenderCommandKind.GetTemporary or RenderCommandKind.ReleaseTemporary => $"{Kind} {ShaderPropertyId.NameOf(PropertyId)}",
        RenderCommandKind.DrawMeshInstanced => $"DrawMeshInstanced {Mesh?.Name} x{Count} with {Material?.Name} pass {ShaderPass}",
        _ => Kind.ToString(),
    };
}
