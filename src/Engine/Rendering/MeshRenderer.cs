namespace Engine.Rendering;

/// <summary>
/// Draws its node's <see cref="MeshFilter"/> mesh while it is enabled on an active node, for every
/// camera whose culling mask includes the node's layer.
/// </summary>
public sealed class MeshRenderer : Renderer
{
}
