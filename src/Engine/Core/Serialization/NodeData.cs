using System.Numerics;

namespace Engine.Core;

/// <summary>One node of a scene or template file, with every key already checked and defaulted.</summary>
internal sealed class NodeData
{
    public string Name { get; init; } = "Node";

    /// <summary>The node's slash path from the top of the file, for messages.</summary>
    public string Path { get; init; } = "Node";

    public string Tag { get; init; } = Node.UntaggedTag;

    /// <summary>A layer given by name; resolved when the node is built, since layer names may change at start-up.</summary>
    public string? LayerName { get; init; }

    public int LayerIndex { get; init; }

    public bool Active { get; init; } = true;

    public Vector3 LocalPosition { get; init; }

    public Quaternion LocalRotation { get; init; } = Quaternion.Identity;

    public Vector3 LocalScale { get; init; } = Vector3.One;

    public IReadOnlyList<ComponentData> Components { get; init; } = [];

    /// <summary>The fields of the node's rectangle transform (key "rect"); null for a node that is not a UI node.</summary>
    public ComponentData? Rect { get; init; }

    public IReadOnlyList<NodeData> Children { get; init; } = [];
}
