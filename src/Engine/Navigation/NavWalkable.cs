using Engine.Core;

namespace Engine.Navigation;

/// <summary>Marks the mesh of this node's mesh filter as walkable ground for <see cref="NavMeshBuilder.FromScene"/>, in <see cref="Area"/>.</summary>
public sealed class NavWalkable : Component
{
    [Serialized]
    public int Area { get; set; } = NavAreas.Walkable;
}
