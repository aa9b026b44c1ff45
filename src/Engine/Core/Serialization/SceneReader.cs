/*
 * Turns JSON text into SceneData or NodeData trees and hands scene data to HierarchyBuilder. Parse
 * and ParseTemplate both go through ParseJson and then ParseNode, which calls itself through
 * ParseNodes for the children, while ParseComponent collects component entries. Component type
 * names, layer names and field values are not resolved here: they travel as strings and
 * JsonElements until the hierarchy is built. Errors have two levels: a wrong top-level shape
 * throws and ends the load, whereas trouble inside a node is logged with the node's path and costs
 * only that key or entry.
 */
using System.Numerics;
using System.Text.Json;

namespace Engine.Core;

/// <summary>
/// Reads scene files (<c>{ "nodes": [ node, ... ] }</c>) and template files (one node) into plain
/// data, and builds scenes from that data. Parsing creates no engine objects and touches no engine
/// state, so it can run on a worker thread; malformed JSON throws a <see cref="FormatException"/>,
/// while a bad key or value inside a node is logged and defaulted so the rest still loads.
/// </summary>
internal static class SceneReader
{
    /// <summary>
    /// Each level of children takes two levels of JSON depth, the array and the node object. In a
    /// scene the root object is depth 1, "nodes" 2 and a root node 3, so a node on level n sits at
    /// depth 2n + 1 and 256 allows about 127 levels. Deeper files fail in the parser, which also
    /// bounds the recursion of ParseNode.
    /// </summary>
    private static readonly JsonDocumentOptions s_options = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        MaxDepth = 256,
    };

    public static SceneData Parse(string json, string name)
    {
        var source = $"Scene '{name}'";
        var root = ParseJson(json);
        // Checked before EnumerateObject, which throws InvalidOperationException on anything but
        // an object; callers such as NodeTemplate.Load catch FormatException instead.
        if (root.ValueKind != JsonValueKind.Object)
            throw new FormatException($"a scene file holds an object {{ \"nodes\": [...] }}, not {SceneValueConverters.Excerpt(root)}");
        var nodes = new List<NodeData>();
        foreach (var property in root.EnumerateObject())
        {
            if (property.Name != "nodes")
            {
                EngineLog.LogWarning($"{source}: unknown key \"{property.Name}\" at the top level; skipped");
                continue;
            }
            if (property.Value.ValueKind != JsonValueKind.Array)
                throw new FormatException($"\"nodes\" must be an array, not {SceneValueConverters.Excerpt(property.Value)}");
            // Appends to the shared list, so a repeated "nodes" key adds its nodes after the
            // earlier ones, and a file without the key gives an empty scene.
            ParseNodes(property.Value, source, parentPath: null, nodes);
        }
        return new SceneData(name, nodes);
    }

    /// <summary>Parses a template file: one node object at the top level.</summary>
    public static NodeData ParseTemplate(string json, string name)
    {
        var root = ParseJson(json);
        if (root.ValueKind != JsonValueKind.Object)
            throw new FormatException($"a template file holds one node object, not {SceneValueConverters.Excerpt(root)}");
        return ParseNode(root, $"Template '{name}'", parentPath: null);
    }

    /// <summary>Builds the scene's nodes as its roots; the scene is not loaded yet, so no lifecycle runs.</summary>
    public static void Build(SceneData data, Scene scene) => HierarchyBuilder.BuildScene(data, scene);

    /// <summary>
    /// Parses the text and returns a root element that outlives the document. Null text is parsed
    /// as empty text, which is not valid JSON and so ends in the same FormatException as other
    /// malformed input.
    /// </summary>
    private static JsonElement ParseJson(string json)
    {
        try
        {
            using var document = JsonDocument.Parse(json ?? "", s_options);
            // The using disposes the document on return, and its elements become unusable with it.
            // The clone is needed because ComponentData keeps JsonElements that are read only when
            // the fields are applied.
            return document.RootElement.Clone();
        }
        catch (JsonException e)
        {
            // The parser's message ends with its own 0-based position; say it once, 1-based.
            var reason = e.Message;
            int at = reason.IndexOf(" LineNumber:", StringComparison.Ordinal);
            if (at >= 0) reason = reason[..at];
            throw new FormatException($"malformed JSON at line {e.LineNumber + 1}, byte {e.BytePositionInLine + 1}: {reason}", e);
        }
    }

    /// <summary>
    /// Adds the nodes of an array in file order. An entry that is not an object is left out, and
    /// its siblings close up around it.
    /// </summary>
    private static void ParseNodes(JsonElement array, string source, string? parentPath, List<NodeData> into)
    {
        foreach (var item in array.EnumerateArray())
        {
            if (item.ValueKind == JsonValueKind.Object) into.Add(ParseNode(item, source, parentPath));
            else EngineLog.LogError($"{source}: a node must be an object, not {SceneValueConverters.Excerpt(item)}; skipped");
        }
    }

    private static NodeData ParseNode(JsonElement json, string source, string? parentPath)
    {
        string name = "Node";
        // The name is read ahead of the loop because the path, and with it every message and the
        // children's paths, depends on it, and "name" may stand anywhere in the object.
        if (json.TryGetProperty("name", out var nameJson))
        {
            if (nameJson.ValueKind == JsonValueKind.String) name = nameJson.GetString()!;
            else EngineLog.LogError($"{source}: a node name must be a string, not {SceneValueConverters.Excerpt(nameJson)}; using \"Node\"");
        }
        // A child "Ground" under "World" gets the path "World/Ground"; a node without a parent has
        // just its name.
        var path = parentPath is null ? name : parentPath + "/" + name;
        var where = $"{source}: node \"{path}\"";

        string tag = Node.UntaggedTag;
        string? layerName = null;
        int layerIndex = 0;
        bool active = true;
        Vector3 position = Vector3.Zero, scale = Vector3.One;
        Quaternion rotation = Quaternion.Identity;
        var components = new List<ComponentData>();
        var children = new List<NodeData>();
        ComponentData? rect = null;

        foreach (var property in json.EnumerateObject())
        {
            var value = property.Value;
            // The try sits inside the loop so that a FormatException loses one property and the
            // others are still read. Values are assigned only after they have been read, so a
            // failed read leaves the variable untouched.
            try
            {
                switch (property.Name)
                {
                    case "name":
                        break;
                    case "tag":
                        tag = value.ValueKind == JsonValueKind.String ? value.GetString()! : throw SceneValueConverters.Expected("a string", value);
                        break;
                    case "layer":
                        // A name is kept as text for HierarchyBuilder, which prefers it to the
                        // index. For numbers, the cast to uint checks both ends at once: -1
                        // becomes 4294967295 and fails. A fraction such as 1.5 fails in
                        // TryGetInt32.
                        if (value.ValueKind == JsonValueKind.String) layerName = value.GetString();
                        else if (value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var index) && (uint)index < Layers.Count) layerIndex = index;
                        else throw SceneValueConverters.Expected($"a layer name or a number from 0 to {Layers.Count - 1}", value);
                        break;
                    case "active":
                        active = value.ValueKind switch
                        {
                            JsonValueKind.True => true,
                            JsonValueKind.False => false,
                            _ => throw SceneValueConverters.Expected("true or false", value),
                        };
                        break;
                    case "position":
                        position = SceneValueConverters.ReadVector3(value);
                        break;
                    case "rotation":
                        rotation = SceneValueConverters.ReadRotation(value);
                        break;
                    case "scale":
                        scale = SceneValueConverters.ReadVector3(value);
                        break;
                    case "rect":
                        if (value.ValueKind != JsonValueKind.Object) throw SceneValueConverters.Expected("an object of rectangle fields", value);
                        // A non-null rect is what makes HierarchyBuilder create a UI node, so even
                        // an empty object counts. The fields are later applied to the node's own
                        // transform, not to an added component.
                        rect = new ComponentData(nameof(UI.RectTransform), null, FieldsOf(value).ToList());
                        break;
                    case "components":
                        if (value.ValueKind != JsonValueKind.Array) throw SceneValueConverters.Expected("an array of components", value);
                        // ParseComponent logs and returns null for an unusable entry, so one bad
                        // component does not discard the rest of the array.
                        foreach (var item in value.EnumerateArray())
                            if (ParseComponent(item, where) is { } component) components.Add(component);
                        break;
                    case "children":
                        if (value.ValueKind != JsonValueKind.Array) throw SceneValueConverters.Expected("an array of nodes", value);
                        ParseNodes(value, source, path, children);
                        break;
                    default:
                        EngineLog.LogWarning($"{where}: unknown key \"{property.Name}\"; skipped");
                        break;
                }
            }
            catch (FormatException e)
            {
                EngineLog.LogError($"{where}: \"{property.Name}\": {e.Message}; using the default");
            }
        }

        return new NodeData
        {
            Name = name,
            Path = path,
            Tag = tag,
            LayerName = layerName,
            LayerIndex = layerIndex,
            Active = active,
            LocalPosition = position,
            LocalRotation = rotation,
            LocalScale = scale,
            Components = components,
            Children = children,
            Rect = rect,
        };
    }

    private static ComponentData? ParseComponent(JsonElement json, string where)
    {
        if (json.ValueKind != JsonValueKind.Object)
        {
            EngineLog.LogError($"{where}: a component must be an object, not {SceneValueConverters.Excerpt(json)}; skipped");
            return null;
        }
        // The type comes first because the messages below quote it. Only a non-empty string is
        // required here; whether such a type exists is decided by ComponentTypes.Find during the
        // build.
        if (!json.TryGetProperty("type", out var typeJson) || typeJson.ValueKind != JsonValueKind.String || typeJson.GetString() is not { Length: > 0 } typeName)
        {
            EngineLog.LogError($"{where}: a component needs a \"type\" name; skipped");
            return null;
        }
        bool? enabled = null;
        var fields = new List<KeyValuePair<string, JsonElement>>();
        foreach (var property in json.EnumerateObject())
        {
            var value = property.Value;
            switch (property.Name)
            {
                case "type":
                    break;
                // The guarded cases must stay above their unguarded twins, which catch the same
                // key with a wrong value. In that case enabled stays null, and the builder then
                // leaves the component's own state alone.
                case "enabled" when value.ValueKind is JsonValueKind.True or JsonValueKind.False:
                    enabled = value.GetBoolean();
                    break;
                case "enabled":
                    EngineLog.LogError($"{where}, component {typeName}: \"enabled\" must be true or false, not {SceneValueConverters.Excerpt(value)}");
                    break;
                case "fields" when value.ValueKind == JsonValueKind.Object:
                    fields.AddRange(FieldsOf(value));
                    break;
                case "fields":
                    EngineLog.LogError($"{where}, component {typeName}: \"fields\" must be an object, not {SceneValueConverters.Excerpt(value)}");
                    break;
                default:
                    EngineLog.LogWarning($"{where}, component {typeName}: unknown key \"{property.Name}\"; skipped");
                    break;
            }
        }
        return new ComponentData(typeName, enabled, fields);
    }

    /// <summary>
    /// Lists fields unchecked and in file order, duplicates included; HierarchyBuilder looks up the
    /// names and sets them in turn, so the last readable duplicate wins.
    /// </summary>
    private static IEnumerable<KeyValuePair<string, JsonElement>> FieldsOf(JsonElement json) =>
        json.EnumerateObject().Select(f => new KeyValuePair<string, JsonElement>(f.Name, f.Value));
}
