using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// One draw call of a canvas: a run of consecutive graphics that share material, texture, clip
/// rectangles and stencil state. Its triangles are <see cref="IndexCount"/> indices from
/// <see cref="IndexStart"/> of the draw list's index array; the indices count from the batch's
/// first vertex, <see cref="VertexStart"/>, so a batch holds at most 65,536 vertices.
/// </summary>
public readonly record struct UIBatch(
    Material Material,
    Texture Texture,
    int VertexStart,
    int VertexCount,
    int IndexStart,
    int IndexCount,
    int ClipStart,
    int ClipCount,
    int StencilReference,
    StencilStep Stencil,
    bool WritesColor)
{
    public const int MaxVertices = ushort.MaxValue + 1;
}
