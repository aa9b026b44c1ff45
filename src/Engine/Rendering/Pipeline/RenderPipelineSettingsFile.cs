/*
 * Builds a RenderPipelineAsset from JSON, creating its renderer features by reflection.
 * LoadFromContent reads the file and hands the text to Parse, which fills the quality values and
 * calls ReadFeature for each entry of the features array. ReadFeature finds the class, creates it
 * and passes its fields to SetFields. SetFields and ReadValue call each other to descend into
 * nested objects, and a FormatException thrown at any depth ends in ReadFeature, which drops that
 * one feature while the rest of the asset loads.
 */
using System.Reflection;
using System.Text.Json;
using Engine.Core;

namespace Engine.Rendering;

/// <summary>
/// The JSON form of a <see cref="RenderPipelineAsset"/> ("render/Pipeline.json" in the content):
/// <code>
/// { "renderScale": 1, "shadowDistance": 50, "shadowMapResolution": 2048, "msaa": 1,
///   "features": [ { "type": "SomeFeature", "name": "SomeFeature", "active": true,
///                   "fields": { "m_Settings": { "mat": { "asset": "materials/X" } }, "m_QueueMode": 300 } } ] }
/// </code>
/// A feature's type is a <see cref="RendererFeature"/> class found by its name in the loaded
/// assemblies; its fields are public or private instance fields set from numbers, booleans, strings,
/// asset references and nested objects. A feature that cannot be read is a logged error and left out.
/// </summary>
public static class RenderPipelineSettingsFile
{
    public const string ContentPath = "render/Pipeline.json";

    private const BindingFlags AnyInstance = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    /// <summary>Reads the file under the data folder; null when it is absent (no pipeline asset) or unreadable (logged).</summary>
    public static RenderPipelineAsset? LoadFromContent(string dataFolder)
    {
        var file = Path.Combine(dataFolder, ContentPath);
        if (!File.Exists(file)) return null;
        try
        {
            // Parse reports malformed JSON as a FormatException, which the filter below turns into
            // a logged error and null.
            return Parse(File.ReadAllText(file));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
            EngineLog.LogError($"RenderPipelineSettingsFile: cannot read \"{ContentPath}\": {e.Message}");
            return null;
        }
    }

    public static RenderPipelineAsset Parse(string json)
    {
        JsonDocument document;
        try
        {
            // Comments and trailing commas are accepted, so the file can be annotated by hand.
            document = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException e)
        {
            throw new FormatException(e.Message, e);
        }
        // The elements read below belong to the document and can't be used once it is disposed, so
        // the whole asset is built inside this block.
        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new FormatException("the file must hold one JSON object");
            var asset = new RenderPipelineAsset();
            // A missing property leaves the asset's own default. Render scale and shadow distance
            // pass through the clamping setters, so a renderScale of 5 becomes 2; the two integers
            // are stored as written.
            if (root.TryGetProperty("renderScale", out var scale) && scale.TryGetSingle(out float s)) asset.RenderScale = s;
            if (root.TryGetProperty("shadowDistance", out var distance) && distance.TryGetSingle(out float d)) asset.ShadowDistance = d;
            if (root.TryGetProperty("shadowMapResolution", out var resolution) && resolution.TryGetInt32(out int r)) asset.MainLightShadowmapResolution = r;
            if (root.TryGetProperty("msaa", out var msaa) && msaa.TryGetInt32(out int m)) asset.MsaaSampleCount = m;
            // Features are added in file order; an entry that ReadFeature answers with null is
            // skipped.
            if (root.TryGetProperty("features", out var features) && features.ValueKind == JsonValueKind.Array)
                foreach (var entry in features.EnumerateArray())
                    if (ReadFeature(entry) is { } feature) asset.RendererData.Features.Add(feature);
            return asset;
        }
    }

    private static RendererFeature? ReadFeature(JsonElement entry)
    {
        // A missing or non-string type becomes an empty name, which FindFeatureType rejects, so it
        // ends in the same logged error as an unknown type.
        string typeName = entry.TryGetProperty("type", out var t) && t.ValueKind == JsonValueKind.String ? t.GetString()! : "";
        var type = FindFeatureType(typeName);
        if (type is null)
        {
            EngineLog.LogError($"RenderPipelineSettingsFile: no renderer feature type \"{typeName}\"; the feature is left out");
            return null;
        }
        try
        {
            // nonPublic lets a feature keep its parameterless constructor private; having none
            // raises MissingMethodException, and one that throws raises TargetInvocationException,
            // both caught below.
            var feature = (RendererFeature)Activator.CreateInstance(type, nonPublic: true)!;
            if (entry.TryGetProperty("name", out var name) && name.ValueKind == JsonValueKind.String) feature.Name = name.GetString()!;
            if (entry.TryGetProperty("active", out var active) && active.ValueKind is JsonValueKind.True or JsonValueKind.False) feature.IsActive = active.GetBoolean();
            if (entry.TryGetProperty("fields", out var fields)) SetFields(feature, fields, typeName);
            return feature;
        }
        catch (Exception e) when (e is FormatException or TargetInvocationException or MissingMethodException or InvalidOperationException)
        {
            EngineLog.LogError($"RenderPipelineSettingsFile: the feature \"{typeName}\" cannot be read: {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// Matches the class name without its namespace, case-sensitively; when several classes share
    /// it, the first one met in assembly order wins. Abstract classes are passed over because they
    /// can't be instantiated.
    /// </summary>
    private static Type? FindFeatureType(string name)
    {
        if (name.Length == 0) return null;
        foreach (var assembly in EngineAssemblies.Loaded())
            foreach (var type in EngineAssemblies.LoadableTypes(assembly))
                if (type.Name == name && !type.IsAbstract && typeof(RendererFeature).IsAssignableFrom(type)) return type;
        return null;
    }

    /// <summary>
    /// An unknown field name throws rather than being ignored, so a misspelt name costs the whole
    /// feature, not just that value.
    /// </summary>
    private static void SetFields(object target, JsonElement fields, string context)
    {
        if (fields.ValueKind != JsonValueKind.Object) throw new FormatException("\"fields\" must be an object");
        foreach (var entry in fields.EnumerateObject())
        {
            var field = FindField(target.GetType(), entry.Name)
                        ?? throw new FormatException($"{target.GetType().Name} has no field \"{entry.Name}\"");
            // The current value goes in so that a nested object can be updated in place. The
            // context grows with depth, as in "SomeFeature.m_Settings.mat", and places the error
            // in the message.
            field.SetValue(target, ReadValue(field.FieldType, entry.Value, field.GetValue(target), $"{context}.{entry.Name}"));
        }
    }

    private static FieldInfo? FindField(Type type, string name)
    {
        // Reflection doesn't return a base class's private fields when asked on the derived type,
        // so each level is searched by itself, most derived first. Readonly fields don't count as
        // a match.
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
            if (t.GetField(name, AnyInstance | BindingFlags.DeclaredOnly) is { IsInitOnly: false } field) return field;
        return null;
    }

    /// <summary>
    /// Converts by the field's declared type, not by the look of the JSON. A number or boolean
    /// getter throws when the JSON kind doesn't fit, and ReadFeature catches that.
    /// </summary>
    private static object? ReadValue(Type type, JsonElement json, object? current, string context)
    {
        if (json.ValueKind == JsonValueKind.Null) return null;
        if (type == typeof(float)) return json.GetSingle();
        if (type == typeof(int)) return json.GetInt32();
        if (type == typeof(bool)) return json.GetBoolean();
        if (type == typeof(string)) return json.GetString();
        // An enum is written as its member name, in exact case, or as its integer, which isn't
        // checked against the defined members.
        if (type.IsEnum) return json.ValueKind == JsonValueKind.String ? Enum.Parse(type, json.GetString()!) : Enum.ToObject(type, json.GetInt32());
        // Must come before the nested-object branch: an asset reference is also a JSON object for
        // a class-typed field, and would otherwise have its "asset" property taken for a field
        // name.
        if (typeof(EngineObject).IsAssignableFrom(type))
        {
            if (!json.TryGetProperty("asset", out var path) || path.ValueKind != JsonValueKind.String)
                throw new FormatException($"{context}: an asset is written {{ \"asset\": \"path\" }}");
            return AssetResolvers.Resolve(path.GetString()!, type);
        }
        if (json.ValueKind == JsonValueKind.Object && type.IsClass)
        {
            // An existing object is filled in place, so fields the JSON leaves out keep the values
            // the feature's constructor gave them; a new one is created only when the field is
            // null.
            var nested = current ?? Activator.CreateInstance(type, nonPublic: true)!;
            SetFields(nested, json, context);
            return nested;
        }
        // Reached by JSON arrays and by struct fields other than those handled above, since the
        // nested branch takes classes alone.
        throw new FormatException($"{context}: cannot read a {type.Name} from {json.ValueKind}");
    }
}
