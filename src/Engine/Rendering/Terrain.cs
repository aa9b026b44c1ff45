using System.Numerics;
using Engine.Core;

namespace Engine.Rendering;

/// <summary>
/// A terrain as authoring data only: its size and the tree prototypes (node templates) that grass
/// and tree brushes place. It draws nothing and has no height data; tools read it.
/// </summary>
public sealed class Terrain : Behaviour
{
    private static readonly List<Terrain> s_enabled = new();

    /// <summary>Width in x, height in y, length in z, in world units.</summary>
    public Vector3 Size = new(100f, 10f, 100f);

    /// <summary>One template per brush, in brush order.</summary>
    public NodeTemplate?[] TreePrototypes = Array.Empty<NodeTemplate?>();

    /// <summary>The terrain that was enabled first and still is; null when none is.</summary>
    public static Terrain? ActiveTerrain => s_enabled.Count > 0 ? s_enabled[0] : null;

    protected internal override void OnEnable() => s_enabled.Add(this);

    protected internal override void OnDisable() => s_enabled.Remove(this);
}
