namespace Engine.Core;

/// <summary>A parsed scene file: plain data only, so it can be read on a worker thread and built later on the main one.</summary>
internal sealed class SceneData
{
    public SceneData(string name, IReadOnlyList<NodeData> nodes)
    {
        Name = name;
        Nodes = nodes;
    }

    public string Name { get; }

    /// <summary>The root nodes in file order.</summary>
    public IReadOnlyList<NodeData> Nodes { get; }
}
