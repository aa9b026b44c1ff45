using System.Reflection;

namespace Engine.Core;

/// <summary>
/// Builds nodes from parsed scene or template data in two passes: first every node and component,
/// then every field, so references may point anywhere in the file, forwards too. Nothing here runs
/// lifecycle callbacks: scene nodes belong to a scene that is not loaded yet, template nodes are
/// prototypes.
/// </summary>
internal sealed class HierarchyBuilder
{
    private readonly string _source;
    private readonly List<(Component Component, ComponentData Data, string Where)> _pending = new();

    private HierarchyBuilder(string source) => _source = source;

    public static void BuildScene(SceneData data, Scene scene)
    {
        var builder = new HierarchyBuilder($"Scene '{data.Name}'");
        var roots = new List<Node>(data.Nodes.Count);
        foreach (var node in data.Nodes) roots.Add(builder.BuildNode(node, scene, parent: null));
        builder.ApplyFields(path => FindInScene(roots, path));
    }

    /// <summary>Builds a template's prototype hierarchy and returns its root.</summary>
    public static Node BuildTemplate(NodeData data, string name)
    {
        var builder = new HierarchyBuilder($"Template '{name}'");
        var root = builder.BuildNode(data, scene: null, parent: null);
        builder.ApplyFields(path => FindInTemplate(root, path));
        return root;
    }

    /// <summary>A scene path's first segment names a root of the same scene: "World/Ground".</summary>
    private static Node? FindInScene(List<Node> roots, string path)
    {
        var trimmed = path.Trim('/');
        int slash = trimmed.IndexOf('/');
        var first = slash < 0 ? trimmed : trimmed[..slash];
        var root = roots.Find(r => r.Name == first);
        if (root is null) return null;
        return slash < 0 ? root : root.Transform.Find(trimmed[(slash + 1)..])?.Node;
    }

    /// <summary>A template path is relative to the template root: "" or "." is the root, "Body/Hand" a descendant.</summary>
    private static Node? FindInTemplate(Node root, string path)
    {
        var trimmed = path.StartsWith("./", StringComparison.Ordinal) ? path[2..] : path;
        if (trimmed is "" or ".") return root;
        return root.Transform.Find(trimmed)?.Node;
    }

    private Node BuildNode(NodeData data, Scene? scene, Node? parent)
    {
        // A child starts detached and takes its parent's scene (or prototype state) when parented.
        var node = new Node(data.Name, parent is null ? scene : null, ui: data.Rect is not null);
        if (parent is not null) node.Transform.SetParent(parent.Transform, keepWorldPose: false);
        node.Tag = data.Tag;
        node.Layer = ResolveLayer(data);
        if (!data.Active) node.SetActive(false);
        node.Transform.SetLocalPositionAndRotation(data.LocalPosition, data.LocalRotation);
        node.Transform.LocalScale = data.LocalScale;
        if (data.Rect is not null) _pending.Add((node.Transform, data.Rect, $"{_source}: node \"{data.Path}\", rect"));
        foreach (var component in data.Components) AddComponent(node, data, component);
        foreach (var child in data.Children) BuildNode(child, scene, node);
        return node;
    }

    private int ResolveLayer(NodeData data)
    {
        if (data.LayerName is null) return data.LayerIndex;
        int index = Layers.NameToLayer(data.LayerName);
        if (index >= 0) return index;
        EngineLog.LogError($"{_source}: node \"{data.Path}\": no layer named \"{data.LayerName}\"; using the default layer");
        return Layers.Default;
    }

    private void AddComponent(Node node, NodeData nodeData, ComponentData data)
    {
        var where = $"{_source}: node \"{nodeData.Path}\", component {data.TypeName}";
        var type = ComponentTypes.Find(data.TypeName);
        if (type is null)
        {
            EngineLog.LogError($"{_source}: node \"{nodeData.Path}\": unknown component type \"{data.TypeName}\"; the component is skipped");
            return;
        }
        Component component;
        if (typeof(Transform).IsAssignableFrom(type))
        {
            // Every node has its transform already; the entry sets its fields.
            if (node.Transform.GetType() != type)
            {
                EngineLog.LogError($"{where}: the node's transform is a {node.Transform.GetType().Name}; the component is skipped");
                return;
            }
            component = node.Transform;
        }
        else
        {
            try
            {
                component = node.AddComponent(type);
            }
            catch (Exception e)
            {
                EngineLog.LogError($"{where}: could not be created: {Unwrap(e).Message}; the component is skipped");
                return;
            }
        }
        if (data.Enabled is { } enabled)
        {
            if (component is Behaviour behaviour) behaviour.Enabled = enabled;
            else EngineLog.LogWarning($"{where}: \"enabled\" applies to behaviours only; ignored");
        }
        _pending.Add((component, data, where));
    }

    private void ApplyFields(Func<string, Node?> findNode)
    {
        var reader = new SceneValueReader(findNode);
        foreach (var (component, data, where) in _pending)
        {
            var type = component.GetType();
            foreach (var (name, json) in data.Fields)
            {
                var member = SerializedMember.Find(type, name);
                if (member is null)
                {
                    EngineLog.LogWarning($"{where}: unknown field \"{name}\"; skipped");
                    continue;
                }
                try
                {
                    member.SetValue(component, reader.Read(json, member.Type, $"{where}, field {member.Name}"));
                }
                catch (Exception e)
                {
                    EngineLog.LogError($"{where}, field {member.Name}{SceneValueReader.AfterStep(Unwrap(e).Message)}; the field keeps its default");
                }
            }
        }
    }

    private static Exception Unwrap(Exception e) => e is TargetInvocationException { InnerException: { } inner } ? inner : e;
}
