using System.Text.Json;

namespace Engine.Core;

/// <summary>One component of a node in a scene or template file; field values stay JSON until the node is built.</summary>
internal sealed class ComponentData
{
    public ComponentData(string typeName, bool? enabled, IReadOnlyList<KeyValuePair<string, JsonElement>> fields)
    {
        TypeName = typeName;
        Enabled = enabled;
        Fields = fields;
    }

    public string TypeName { get; }

    /// <summary>The enabled flag for behaviours; null when the file does not say.</summary>
    public bool? Enabled { get; }

    /// <summary>Field names and their JSON values, in file order.</summary>
    public IReadOnlyList<KeyValuePair<string, JsonElement>> Fields { get; }
}
