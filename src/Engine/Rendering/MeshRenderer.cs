using Engine.Core;

namespace Engine.Rendering;

/// <summary>
/// Draws its node's <see cref="MeshFilter"/> mesh with <see cref="Material"/> while it is enabled on
/// an active node, for every camera whose culling mask includes the node's layer.
/// </summary>
public sealed class MeshRenderer : Behaviour
{
    private static readonly List<MeshRenderer> s_live = new();

    public Material? Material;

    public int Layer => Node.Layer;

    /// <summary>The live renderers in the order they were enabled.</summary>
    internal static IReadOnlyList<MeshRenderer> LiveRenderers => s_live;

    protected internal override void OnEnable() => s_live.Add(this);

    protected internal override void OnDisable() => s_live.Remove(this);
}
