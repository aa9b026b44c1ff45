namespace Engine.Core;

/// <summary>
/// A node hierarchy read from a template file ("{name}.template.json"), kept as prototypes: never
/// active, no lifecycle. <see cref="Node.Instantiate(NodeTemplate, Transform?, bool)"/> clones it
/// into a scene. Destroying the template destroys its prototypes.
/// </summary>
[Engine.Scripting.ScriptFacing]
public sealed class NodeTemplate : EngineObject
{
    public const string FileSuffix = ".template.json";

    private NodeTemplate(string name, Node root)
    {
        Name = name;
        Root = root;
    }

    /// <summary>The prototype root node.</summary>
    public Node Root { get; }

    /// <summary>Builds a template from the JSON text of a template file; throws a <see cref="FormatException"/> on malformed JSON.</summary>
    public static NodeTemplate Parse(string json, string name)
    {
        var data = SceneReader.ParseTemplate(json, name);
        return new NodeTemplate(name, HierarchyBuilder.BuildTemplate(data, name));
    }

    /// <summary>Reads a template file; null and a logged error when it is missing or malformed.</summary>
    [Engine.Scripting.ScriptHidden]
    public static NodeTemplate? Load(string filePath)
    {
        var fileName = System.IO.Path.GetFileName(filePath);
        var name = fileName.EndsWith(FileSuffix, StringComparison.OrdinalIgnoreCase) ? fileName[..^FileSuffix.Length] : fileName;
        try
        {
            return Parse(File.ReadAllText(filePath), name);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or ArgumentException)
        {
            EngineLog.LogError($"Template '{filePath}' couldn't be loaded: {e.Message}");
            return null;
        }
    }

    /// <summary>What scripts call as <c>Load</c>: the same read, for files inside the game's folders only.</summary>
    [Engine.Scripting.ScriptName(nameof(Load))]
    public static NodeTemplate? LoadGameFile(string filePath) =>
        GameFolders.Allows(filePath, "NodeTemplate.Load") ? Load(filePath) : null;

    internal override void DestroyNow()
    {
        base.DestroyNow();
        DestroyImmediate(Root);
    }
}
