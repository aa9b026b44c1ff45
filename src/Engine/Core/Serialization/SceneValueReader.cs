/*
 * Turns a JSON element into a boxed object of a given .NET type by recursion. Read strips nullable
 * and null cases, then picks the first handler that accepts the type; the array, list and object
 * handlers call Read again for what they contain. Two texts track the position: the "where"
 * argument grows on the way down and serves logged messages, while Nested prefixes exception
 * messages on the way back up. The only state is the node lookup given to the constructor, which
 * the node and component references use.
 */
using System.Collections;
using System.Text.Json;

namespace Engine.Core;

/// <summary>
/// Reads one field value of a scene or template file into the field's type. Conversion failures
/// throw a <see cref="FormatException"/> whose message says where inside the value it failed;
/// references that find nothing are logged and read as null.
/// </summary>
internal sealed class SceneValueReader
{
    /// <summary>
    /// A null result means no node has that path; both callers log it and read the reference as
    /// null.
    /// </summary>
    private readonly Func<string, Node?> _findNode;

    /// <param name="findNode">Finds a node by the file's path rules (scene roots or template root).</param>
    public SceneValueReader(Func<string, Node?> findNode) => _findNode = findNode;

    /// <param name="where">Names the node, component and field, for logged messages.</param>
    public object? Read(JsonElement json, Type type, string where)
    {
        // Unwrapped first because converters are found by exact type: an int? field given 5 is
        // read as int, and given null becomes null.
        if (Nullable.GetUnderlyingType(type) is { } inner)
            return json.ValueKind == JsonValueKind.Null ? null : Read(json, inner, where);
        // Handled ahead of the converters, so a null for a string field gives null instead of
        // failing the string converter's kind check.
        if (json.ValueKind == JsonValueKind.Null)
            return type.IsValueType ? throw new FormatException($"null is not a value of type {SerializedTypes.Describe(type)}") : null;
        // Looked up before the general cases below, so a converter registered for a particular
        // enum, list or class replaces the handling it would otherwise get here.
        if (SceneValueConverters.TryGet(type, out var convert)) return convert(json);
        if (type.IsEnum) return ReadEnum(json, type);
        if (SerializedTypes.IsReference(type)) return ReadReference(json, type, where);
        if (type.IsArray && type.GetArrayRank() == 1) return ReadArray(json, type.GetElementType()!, where);
        if (SerializedTypes.IsList(type)) return ReadList(json, type, where);
        if (SerializedTypes.IsPlain(type)) return ReadObject(json, type, where);
        throw new FormatException($"fields of type {SerializedTypes.Describe(type)} cannot be read from a file");
    }

    // ---- enums ----

    private static object ReadEnum(JsonElement json, Type type)
    {
        // Flags enums accept two forms that plain enums refuse: an array of names, and a number
        // that matches no single declared value.
        bool flags = type.IsDefined(typeof(FlagsAttribute), false);
        switch (json.ValueKind)
        {
            case JsonValueKind.String:
                return EnumByName(json.GetString()!, type) ?? throw EnumError(json, type, flags);
            // A fraction such as 1.5, or a number outside the range of long, fails this guard and
            // ends in the default error. With members 1 and 2 declared, 3 is accepted for a flags
            // enum but refused for a plain one.
            case JsonValueKind.Number when json.TryGetInt64(out var number):
                var value = Enum.ToObject(type, number);
                if (flags || Enum.IsDefined(type, value)) return value;
                throw EnumError(json, type, flags);
            case JsonValueKind.Array when flags:
                // Names are combined by OR: members worth 1 and 4 give 5, and an empty array gives
                // 0. Elements must be names; a number inside the array is refused.
                long bits = 0;
                foreach (var item in json.EnumerateArray())
                {
                    var one = item.ValueKind == JsonValueKind.String ? EnumByName(item.GetString()!, type) : null;
                    bits |= Convert.ToInt64(one ?? throw EnumError(item, type, flags));
                }
                return Enum.ToObject(type, bits);
            default:
                throw EnumError(json, type, flags);
        }
    }

    private static object? EnumByName(string name, Type type)
    {
        // Comparing with the declared names keeps out strings that Enum.Parse alone would take,
        // such as "3" or "A, B".
        foreach (var candidate in Enum.GetNames(type))
            if (string.Equals(candidate, name, StringComparison.OrdinalIgnoreCase)) return Enum.Parse(type, candidate);
        return null;
    }

    private static FormatException EnumError(JsonElement found, Type type, bool flags) =>
        SceneValueConverters.Expected(
            $"{(flags ? "names or an array of names" : "one name")} of {type.Name} ({string.Join(", ", Enum.GetNames(type))}) or a number",
            found);

    // ---- collections and nested objects ----

    private Array ReadArray(JsonElement json, Type elementType, string where)
    {
        if (json.ValueKind != JsonValueKind.Array) throw SceneValueConverters.Expected("an array", json);
        var array = Array.CreateInstance(elementType, json.GetArrayLength());
        int i = 0;
        foreach (var item in json.EnumerateArray())
        {
            array.SetValue(ReadElement(item, elementType, where, i), i);
            i++;
        }
        return array;
    }

    private IList ReadList(JsonElement json, Type listType, string where)
    {
        if (json.ValueKind != JsonValueKind.Array) throw SceneValueConverters.Expected("an array", json);
        var elementType = listType.GetGenericArguments()[0];
        // The length passed here must reach a constructor taking an int; for List<T> it sets the
        // capacity, not the count, so Add still fills from index 0.
        var list = (IList)Activator.CreateInstance(listType, json.GetArrayLength())!;
        int i = 0;
        foreach (var item in json.EnumerateArray()) list.Add(ReadElement(item, elementType, where, i++));
        return list;
    }

    /// <summary>
    /// Puts the index into both position texts. A string at index 2 of an int[] fails as "[2]:
    /// expected a whole number ...", and an enclosing object then adds its member in front, as in
    /// ".Counts[2]: expected ...". Only FormatException is given a step; other exceptions pass
    /// unchanged.
    /// </summary>
    private object? ReadElement(JsonElement item, Type elementType, string where, int index)
    {
        try
        {
            return Read(item, elementType, $"{where}[{index}]");
        }
        catch (FormatException e)
        {
            throw Nested($"[{index}]", e);
        }
    }

    private object ReadObject(JsonElement json, Type type, string where)
    {
        if (json.ValueKind != JsonValueKind.Object) throw SceneValueConverters.Expected($"an object of {type.Name}'s fields", json);
        // A non-public parameterless constructor is enough. Members absent from the JSON keep what
        // construction gave them, and a struct stays in this one box so that each SetValue changes
        // the instance returned.
        var instance = Activator.CreateInstance(type, nonPublic: true)!;
        foreach (var property in json.EnumerateObject())
        {
            // Null also when the name matches several members only by ignoring case, so an
            // ambiguous spelling is skipped with the warning. If the JSON repeats a name, the last
            // value wins.
            var member = SerializedMember.Find(type, property.Name);
            if (member is null)
            {
                EngineLog.LogWarning($"{where}: {type.Name} has no field \"{property.Name}\"; skipped");
                continue;
            }
            try
            {
                member.SetValue(instance, Read(property.Value, member.Type, $"{where}.{member.Name}"));
            }
            catch (FormatException e)
            {
                throw Nested("." + member.Name, e);
            }
        }
        return instance;
    }

    /// <summary>Prefixes a failure inside a collection or object with the step into it: "[2].Speed: expected ...".</summary>
    private static FormatException Nested(string step, FormatException inner) => new(step + AfterStep(inner.Message), inner);

    /// <summary>A failure's text as it follows the place it happened: a further step ("[2]", ".Speed") directly, a reason after ": ".</summary>
    internal static string AfterStep(string reason) =>
        reason.StartsWith('[') || reason.StartsWith('.') ? reason : ": " + reason;

    // ---- references ----

    private object? ReadReference(JsonElement json, Type type, string where)
    {
        if (json.ValueKind == JsonValueKind.Object)
        {
            // Keys are tried in the order asset, node, component; the first one present decides
            // and the others are ignored.
            if (json.TryGetProperty("asset", out var asset))
                return AssetResolvers.Resolve(PathOf(asset, "asset"), type, where);
            if (json.TryGetProperty("node", out var nodePath))
                return NodeReference(PathOf(nodePath, "node"), type, where);
            if (json.TryGetProperty("component", out var componentPath))
            {
                string? typeName = null;
                // A missing "type" leaves the name null and lets the field's type choose the
                // component; an explicit null is not a string and throws.
                if (json.TryGetProperty("type", out var t))
                    typeName = t.ValueKind == JsonValueKind.String ? t.GetString() : throw SceneValueConverters.Expected("a component type name", t);
                return ComponentReference(PathOf(componentPath, "component"), typeName, type, where);
            }
        }
        // Reached by anything but an object, so a bare path string is refused, and by objects with
        // none of the three keys.
        throw SceneValueConverters.Expected(
            "a reference {\"node\": path}, {\"component\": path, \"type\": name} or {\"asset\": path}", json);
    }

    private static string PathOf(JsonElement json, string key) =>
        json.ValueKind == JsonValueKind.String ? json.GetString()! : throw SceneValueConverters.Expected($"a path string for \"{key}\"", json);

    /// <summary>
    /// A target that is not found is logged and gives null, whereas a field type that can hold
    /// neither the node nor a component throws.
    /// </summary>
    private object? NodeReference(string path, Type type, string where)
    {
        var node = _findNode(path);
        if (node is null)
        {
            EngineLog.LogError($"{where}: unresolved reference: no node \"{path}\"");
            return null;
        }
        if (type.IsInstanceOfType(node)) return node;
        if (!typeof(Component).IsAssignableFrom(type))
            throw new FormatException($"a node reference does not fit a field of type {SerializedTypes.Describe(type)}");
        // A node given for a component field means that node's component of the field's type.
        var component = node.GetComponent(type);
        if (component is null) EngineLog.LogError($"{where}: unresolved reference: node \"{path}\" has no {type.Name}");
        return component;
    }

    private object? ComponentReference(string path, string? typeName, Type type, string where)
    {
        var node = _findNode(path);
        if (node is null)
        {
            EngineLog.LogError($"{where}: unresolved reference: no node \"{path}\"");
            return null;
        }
        // Without a name the field's own type is the search key, so it must be a component type;
        // an interface field, for example, needs "type".
        if (typeName is null && !typeof(Component).IsAssignableFrom(type))
            throw new FormatException($"a component reference for a field of type {SerializedTypes.Describe(type)} needs a \"type\"");
        var component = typeName is null ? node.GetComponent(type) : node.GetComponent(typeName);
        if (component is null)
        {
            EngineLog.LogError($"{where}: unresolved reference: node \"{path}\" has no {typeName ?? type.Name}");
            return null;
        }
        // Matters when the component was found by name, since that search ignores the field's
        // type: a named component of an unrelated class throws here instead of reading as null.
        return type.IsInstanceOfType(component)
            ? component
            : throw new FormatException($"the {component.GetType().Name} on \"{path}\" does not fit a field of type {SerializedTypes.Describe(type)}");
    }
}
