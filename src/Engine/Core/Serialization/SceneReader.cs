namespace Engine.Core;

// Placeholder until the scene reader lands.
internal sealed class SceneData { }

internal static class SceneReader
{
    public static SceneData Parse(string json, string name) => new();
    public static void Build(SceneData data, Scene scene) { }
}

public sealed class NodeTemplate : EngineObject
{
    internal NodeTemplate(Node root) { Root = root; }
    public Node Root { get; }
}

internal static class NodeCloner
{
    public static Node Clone(Node original, Transform? parent, bool keepWorldPose) => throw new NotImplementedException();
}

internal static class ComponentTypes
{
    public static Type? Find(string name) => null;
}
