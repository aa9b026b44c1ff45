/*
 * Turns material JSON into a live Material. Parse opens the document and hands its root to Build,
 * which finds the shader, creates the material and applies the entries in file order, passing
 * nested objects to ReadTextures, ReadState and ReadProperties. Malformed values throw and abandon
 * the whole material, while unknown top-level entries and textures that do not resolve are only
 * logged. No state is kept between calls.
 */
using System.Text.Json;
using Engine.Core;

namespace Engine.Rendering;

/// <summary>
/// The JSON form of a material, in content files ("{name}.material.json") and in bundles:
/// <code>
/// { "shader": "Standard", "color": [0.8, 0.2, 0.2], "renderQueue": 2000,
///   "properties": { "roughness": 0.5, "tint": "#FF8800", "offset": [0, 1, 0, 0] },
///   "textures": { "_MainTex": "textures/ui.png" }, "keywords": ["_FOG_ON"],
///   "state": { "zwrite": false, "ztest": true, "cull": "off", "blend": "alpha" } }
/// </code>
/// where a property is a number (float), a "#RRGGBB(AA)" string (colour) or four numbers (vector);
/// a texture is an asset path; the state starts from the shader's. Only "shader" is required, and it
/// must name a registered shader; "color" is [r, g, b(, a)] or a hex string. Unknown entries are a warning.
/// </summary>
public static class MaterialFile
{
    public const string Suffix = ".material.json";

    /// <summary>
    /// Without these options a comment or a trailing comma would make the parser throw.
    /// </summary>
    private static readonly JsonDocumentOptions s_options = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };

    /// <summary>Builds the material; throws a <see cref="FormatException"/> (malformed JSON included) that says what is wrong.</summary>
    public static Material Parse(string json, string name)
    {
        try
        {
            // Elements read from the document are valid only until it is disposed, so Build has to
            // finish inside this scope and must not keep any JsonElement in the material.
            using var document = JsonDocument.Parse(json, s_options);
            return Build(document.RootElement, name);
        }
        catch (JsonException e)
        {
            throw new FormatException(e.Message, e);
        }
        catch (InvalidOperationException e)
        {
            // The JsonElement accessors throw this when a value has the wrong kind, as GetBoolean
            // does for "zwrite": 1. Converting it here lets the readers below skip many kind
            // checks and still keep the promise of a FormatException.
            throw new FormatException(e.Message, e);
        }
    }

    private static Material Build(JsonElement root, string name)
    {
        if (root.ValueKind != JsonValueKind.Object) throw new FormatException("the file must hold one JSON object");
        // Looked up ahead of the loop because the constructor needs the shader, so "shader" may
        // stand anywhere in the object.
        if (!root.TryGetProperty("shader", out var shaderName) || shaderName.ValueKind != JsonValueKind.String)
            throw new FormatException("\"shader\" must name a shader, e.g. \"Standard\"");
        var shader = Shaders.Find(shaderName.GetString()) ?? throw new FormatException($"no shader named \"{shaderName.GetString()}\"");
        var material = new Material(shader, name);
        // A repeated name is visited each time: a second "renderQueue" overwrites the first, while
        // a second "state" builds on the result of the first.
        foreach (var entry in root.EnumerateObject())
        {
            switch (entry.Name)
            {
                // Already used above; without this case the name would reach the default branch
                // and be warned about.
                case "shader":
                    break;
                case "color":
                    material.Color = SceneValueConverters.ReadColor(entry.Value);
                    break;
                case "renderQueue":
                    // 2000.5 or a number beyond the int range gives this message; a quoted "2000"
                    // makes TryGetInt32 throw instead, which Parse converts.
                    material.RenderQueue = entry.Value.TryGetInt32(out int queue) ? queue : throw new FormatException("\"renderQueue\" must be a whole number");
                    break;
                case "properties":
                    ReadProperties(material, entry.Value);
                    break;
                case "textures":
                    ReadTextures(material, entry.Value);
                    break;
                case "keywords":
                    if (entry.Value.ValueKind != JsonValueKind.Array) throw new FormatException("\"keywords\" must be a list of names");
                    // GetString returns null only for a JSON null; a number or an object in the
                    // list throws and is converted by Parse.
                    foreach (var keyword in entry.Value.EnumerateArray()) material.EnableKeyword(keyword.GetString() ?? throw new FormatException("a keyword must be a name"));
                    break;
                case "state":
                    // Starts from the state the material already has, so settings the file leaves
                    // out keep their values.
                    material.RenderState = ReadState(material.RenderState, entry.Value);
                    break;
                default:
                    EngineLog.LogWarning($"Material \"{name}\" has an unknown entry \"{entry.Name}\"; it is ignored");
                    break;
            }
        }
        return material;
    }

    private static void ReadTextures(Material material, JsonElement textures)
    {
        if (textures.ValueKind != JsonValueKind.Object) throw new FormatException("\"textures\" must be an object of name: \"asset path\"");
        foreach (var t in textures.EnumerateObject())
        {
            var path = t.Value.ValueKind == JsonValueKind.String ? t.Value.GetString()! : throw new FormatException($"texture \"{t.Name}\" must be an asset path");
            // A path that yields no texture is logged and the loop goes on, so the material is
            // still returned without that texture.
            if (AssetResolvers.Resolve(path, typeof(Texture2D)) is Texture texture) material.SetTexture(t.Name, texture);
            else EngineLog.LogError($"Material \"{material.Name}\": texture \"{t.Name}\" names \"{path}\", which is not a texture");
        }
    }

    private static RenderState ReadState(RenderState state, JsonElement json)
    {
        if (json.ValueKind != JsonValueKind.Object) throw new FormatException("\"state\" must be an object");
        foreach (var e in json.EnumerateObject())
        {
            // Each entry replaces one setting in a copy and carries the rest over. Entry names are
            // case-sensitive, but the "cull" and "blend" values are not: "Alpha" works like
            // "alpha".
            state = e.Name switch
            {
                "zwrite" => state with { DepthWrite = e.Value.GetBoolean() },
                "ztest" => state with { DepthTest = e.Value.GetBoolean() },
                "cull" => state with { Cull = Enum.TryParse<CullMode>(e.Value.GetString(), true, out var c) ? c : throw new FormatException("\"cull\" is off, back or front") },
                "blend" => state with { Blend = Enum.TryParse<BlendMode>(e.Value.GetString(), true, out var b) ? b : throw new FormatException("\"blend\" is opaque, alpha or additive") },
                _ => throw new FormatException($"unknown state entry \"{e.Name}\""),
            };
        }
        return state;
    }

    private static void ReadProperties(Material material, JsonElement properties)
    {
        if (properties.ValueKind != JsonValueKind.Object) throw new FormatException("\"properties\" must be an object of name: value");
        foreach (var p in properties.EnumerateObject())
        {
            // The JSON kind alone picks the setter; the shader is not consulted. So 3 is stored as
            // a float, and an array is read as a vector even if it is meant as a colour, which
            // here must be a string.
            switch (p.Value.ValueKind)
            {
                case JsonValueKind.Number:
                    material.SetFloat(p.Name, SceneValueConverters.ReadFloat(p.Value));
                    break;
                case JsonValueKind.String:
                    material.SetColor(p.Name, SceneValueConverters.ReadColor(p.Value));
                    break;
                case JsonValueKind.Array:
                    material.SetVector(p.Name, SceneValueConverters.ReadVector4(p.Value));
                    break;
                default:
                    // Reached by true, false, null and nested objects.
                    throw new FormatException($"property \"{p.Name}\" must be a number, a \"#RRGGBB\" colour or four numbers");
            }
        }
    }
}
