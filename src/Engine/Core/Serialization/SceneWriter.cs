using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine.Maths;

namespace Engine.Core;

/// <summary>
/// Stores a component's serialised fields back into a scene or template file, in the form their
/// reader reads: the component entry of the same type on the node at a slash path is given the
/// fields (created when the node has none), everything else in the file is kept as it was. In a
/// scene, paths start at a root node; in a template they are relative to the template root ("" is
/// the root). References are written by node path or by the asset path they were resolved from; a
/// value that cannot be written keeps what the file had and is a logged warning.
/// </summary>
public static class SceneWriter
{
    // Arrays of plain numbers (records, vectors) go on one line each rather than one number a line.
    private static readonly System.Text.RegularExpressions.Regex s_numberArray =
        new(@"\[\s*(-?[0-9][0-9.eE+-]*(?:,\s*-?[0-9][0-9.eE+-]*)*)\s*\]", System.Text.RegularExpressions.RegexOptions.Compiled);

    /// <summary>
    /// Writes the fields into the file (atomically); false and a logged error when the file or node
    /// is missing. For a template, <paramref name="templateRoot"/> is the instance of its root that
    /// node references are made relative to.
    /// </summary>
    public static bool StoreComponent(string sceneFile, string nodePath, Component component, Node? templateRoot = null)
    {
        string text;
        try
        {
            text = File.ReadAllText(sceneFile);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.LogError($"SceneWriter: cannot read \"{sceneFile}\": {e.Message}");
            return false;
        }
        var updated = StoreComponentIn(text, nodePath, component, sceneFile, templateRoot);
        if (updated is null) return false;
        var temporary = sceneFile + ".tmp";
        File.WriteAllText(temporary, updated);
        File.Move(temporary, sceneFile, overwrite: true);
        return true;
    }

    /// <summary>The scene text with the component's fields stored; null (and a logged error) when the text or node does not fit.</summary>
    public static string? StoreComponentIn(string sceneJson, string nodePath, Component component, string source = "scene", Node? templateRoot = null)
    {
        JsonNode? root;
        try
        {
            root = JsonNode.Parse(sceneJson);
        }
        catch (JsonException e)
        {
            EngineLog.LogError($"SceneWriter: {source} is not JSON: {e.Message}");
            return null;
        }
        var node = root is JsonObject top && top["nodes"] is null
            ? (nodePath.Trim('/') is "" or "." ? top : FindNode(top["children"] as JsonArray, nodePath.Trim('/').Split('/')))
            : FindNode(root?["nodes"] as JsonArray, nodePath.Split('/'));
        if (node is null)
        {
            EngineLog.LogError($"SceneWriter: {source} has no node \"{nodePath}\"");
            return null;
        }
        var components = node["components"] as JsonArray ?? (JsonArray)(node["components"] = new JsonArray())!;
        var typeName = component.GetType().Name;
        var entry = components.OfType<JsonObject>().FirstOrDefault(c => (string?)c["type"] == typeName);
        if (entry is null) components.Add(entry = new JsonObject { ["type"] = typeName });
        var fields = entry["fields"] as JsonObject ?? (JsonObject)(entry["fields"] = new JsonObject())!;
        foreach (var member in SerializedMember.Of(component.GetType()))
        {
            if (TryWrite(member.GetValue(component), member.Type, templateRoot, out var json)) fields[member.Name] = json;
            else EngineLog.LogWarning($"SceneWriter: {typeName}.{member.Name} ({SerializedTypes.Describe(member.Type)}) cannot be written; the file keeps its value");
        }
        using var stream = new MemoryStream();
        using (var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true })) root!.WriteTo(writer);
        var text = System.Text.Encoding.UTF8.GetString(stream.ToArray());
        return s_numberArray.Replace(text, m => "[" + System.Text.RegularExpressions.Regex.Replace(m.Groups[1].Value, @",\s*", ", ") + "]") + "\n";
    }

    private static JsonObject? FindNode(JsonArray? nodes, string[] names, int depth = 0)
    {
        if (nodes is null) return null;
        foreach (var item in nodes.OfType<JsonObject>())
        {
            if ((string?)item["name"] != names[depth]) continue;
            return depth == names.Length - 1 ? item : FindNode(item["children"] as JsonArray, names, depth + 1);
        }
        return null;
    }

    /// <summary>The slash path of a node from its scene root, or below <paramref name="relativeTo"/> ("" for that node itself), as files name it.</summary>
    public static string PathOf(Node node, Node? relativeTo = null)
    {
        var names = new List<string>();
        for (var t = node.Transform; t is not null && t.Node != relativeTo; t = t.Parent) names.Add(t.Node.Name);
        names.Reverse();
        return string.Join('/', names);
    }

    private static bool TryWrite(object? value, Type type, Node? root, out JsonNode? json)
    {
        json = null;
        switch (value)
        {
            case null:
                return !type.IsValueType;
            case bool or string or char or int or uint or short or ushort or sbyte or byte or long or ulong or decimal or double:
                json = JsonValue.Create(value is char c ? c.ToString() : value);
                return true;
            case float f:
                json = JsonValue.Create(f);
                return true;
            case Enum e:
                json = JsonValue.Create(e.ToString());
                return true;
            case Vector2 v:
                json = Numbers(v.X, v.Y);
                return true;
            case Vector3 v:
                json = Numbers(v.X, v.Y, v.Z);
                return true;
            case Vector4 v:
                json = Numbers(v.X, v.Y, v.Z, v.W);
                return true;
            case Quaternion q:
                json = Numbers(q.X, q.Y, q.Z, q.W);
                return true;
            case Rendering.Color col:
                json = Numbers(col.R, col.G, col.B, col.A);
                return true;
            case Bounds b:
                json = Numbers(b.Center.X, b.Center.Y, b.Center.Z, b.Extents.X, b.Extents.Y, b.Extents.Z);
                return true;
            case Node n:
                json = new JsonObject { ["node"] = PathOf(n, root) };
                return true;
            case Component component:
                json = new JsonObject { ["component"] = PathOf(component.Node, root), ["type"] = component.GetType().Name };
                return true;
            case EngineObject asset:
                if (AssetResolvers.PathOf(asset) is not { } path) return false;
                json = new JsonObject { ["asset"] = path };
                return true;
            case IList list when type.IsArray || SerializedTypes.IsList(type):
                var elementType = type.IsArray ? type.GetElementType()! : type.GetGenericArguments()[0];
                var array = new JsonArray();
                foreach (var item in list)
                {
                    if (!TryWrite(item, elementType, root, out var element)) return false;
                    array.Add(element);
                }
                json = array;
                return true;
            default:
                if (!SerializedTypes.IsPlain(type)) return false;
                var obj = new JsonObject();
                foreach (var member in SerializedMember.Of(value.GetType()))
                {
                    if (!TryWrite(member.GetValue(value), member.Type, root, out var field)) return false;
                    obj[member.Name] = field;
                }
                json = obj;
                return true;
        }
    }

    private static JsonArray Numbers(params float[] values)
    {
        var array = new JsonArray();
        foreach (var v in values) array.Add(JsonValue.Create(v));
        return array;
    }
}
