using System.Text.Json;
using Engine.Core;

namespace Engine.Rendering;

/// <summary>
/// The rendering assets that scene files name: <c>"primitive:Cube"</c> (also Plane, Sphere, Capsule,
/// Quad) gives the shared primitive mesh; <c>"materials/Name"</c> gives the material read from
/// <c>materials/Name.material.json</c> in the data folder, loaded once and shared. Paths must stay
/// inside the data folder. A material file looks like:
/// <code>
/// { "shader": "Standard", "color": [0.8, 0.2, 0.2], "renderQueue": 2000,
///   "properties": { "roughness": 0.5, "tint": "#FF8800", "offset": [0, 1, 0, 0] } }
/// </code>
/// where a property is a number (float), a "#RRGGBB(AA)" string (colour) or four numbers (vector);
/// only "shader" is required, "color" is [r, g, b(, a)] or a hex string.
/// </summary>
public sealed class ContentAssets
{
    public const string PrimitivePrefix = "primitive:";
    public const string MaterialsFolder = "materials";
    public const string MaterialSuffix = ".material.json";

    private readonly Dictionary<string, Material> _materials = new(StringComparer.Ordinal);

    public ContentAssets(string dataFolder)
    {
        DataFolder = Path.TrimEndingDirectorySeparator(Path.GetFullPath(dataFolder));
    }

    public string DataFolder { get; }

    /// <summary>Makes the content under <see cref="Application.DataPath"/> available to scene files.</summary>
    public static ContentAssets Register()
    {
        var assets = new ContentAssets(Application.DataPath);
        AssetResolvers.Register(assets.Resolve);
        return assets;
    }

    /// <summary>The asset at <paramref name="path"/>, or null when the path is not one of these assets (or is bad, which is logged).</summary>
    public object? Resolve(string path, Type expected)
    {
        if (path.StartsWith(PrimitivePrefix, StringComparison.Ordinal))
        {
            var name = path[PrimitivePrefix.Length..];
            if (Enum.TryParse<PrimitiveShape>(name, ignoreCase: false, out var shape) && Enum.IsDefined(shape))
                return Primitives.Shared(shape);
            EngineLog.LogError($"ContentAssets: no primitive called \"{name}\" (there are {string.Join(", ", Enum.GetNames<PrimitiveShape>())})");
            return null;
        }
        if (path.StartsWith(MaterialsFolder + "/", StringComparison.Ordinal)) return LoadMaterial(path);
        return null;
    }

    /// <summary>The material at "materials/Name", loaded on first use; null (and a logged error) when it cannot be read.</summary>
    public Material? LoadMaterial(string path)
    {
        var file = FileInsideDataFolder(path);
        if (file is null) return null;
        file += MaterialSuffix;
        lock (_materials)
        {
            if (_materials.TryGetValue(file, out var cached) && cached.IsAlive) return cached;
            var material = ReadMaterial(file, path);
            if (material is not null) _materials[file] = material;
            return material;
        }
    }

    /// <summary>The full path of a relative content path, or null (and a logged error) when it would leave the data folder.</summary>
    internal string? FileInsideDataFolder(string relative)
    {
        bool escapes = relative.Length == 0 || relative.EndsWith('/') || Path.IsPathRooted(relative) || relative.Contains('\\') || relative.Contains(':') ||
                       relative.Split('/').Any(part => part == "..");
        string full = escapes ? "" : Path.GetFullPath(Path.Combine(DataFolder, relative));
        if (!escapes && full.StartsWith(DataFolder + Path.DirectorySeparatorChar, StringComparison.Ordinal)) return full;
        EngineLog.LogError($"ContentAssets: \"{relative}\" is not a path inside the data folder (use a relative path with '/' and no '..')");
        return null;
    }

    private static Material? ReadMaterial(string file, string path)
    {
        string text;
        try
        {
            text = File.ReadAllText(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.LogError($"ContentAssets: cannot read the material \"{path}\" ({file}): {e.Message}");
            return null;
        }
        try
        {
            using var document = JsonDocument.Parse(text, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            return BuildMaterial(document.RootElement, Path.GetFileName(path));
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException)
        {
            EngineLog.LogError($"ContentAssets: the material \"{path}\" is not valid: {e.Message}");
            return null;
        }
    }

    private static Material BuildMaterial(JsonElement root, string name)
    {
        if (root.ValueKind != JsonValueKind.Object) throw new FormatException("the file must hold one JSON object");
        if (!root.TryGetProperty("shader", out var shaderName) || shaderName.ValueKind != JsonValueKind.String)
            throw new FormatException("\"shader\" must name a shader, e.g. \"Standard\"");
        var shader = Shaders.Find(shaderName.GetString()) ?? throw new FormatException($"no shader named \"{shaderName.GetString()}\"");
        var material = new Material(shader, name);
        foreach (var entry in root.EnumerateObject())
        {
            switch (entry.Name)
            {
                case "shader":
                    break;
                case "color":
                    material.Color = SceneValueConverters.ReadColor(entry.Value);
                    break;
                case "renderQueue":
                    material.RenderQueue = entry.Value.TryGetInt32(out int queue) ? queue : throw new FormatException("\"renderQueue\" must be a whole number");
                    break;
                case "properties":
                    ReadProperties(material, entry.Value);
                    break;
                default:
                    EngineLog.LogWarning($"ContentAssets: material \"{name}\" has an unknown entry \"{entry.Name}\"; it is ignored");
                    break;
            }
        }
        return material;
    }

    private static void ReadProperties(Material material, JsonElement properties)
    {
        if (properties.ValueKind != JsonValueKind.Object) throw new FormatException("\"properties\" must be an object of name: value");
        foreach (var p in properties.EnumerateObject())
        {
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
                    throw new FormatException($"property \"{p.Name}\" must be a number, a \"#RRGGBB\" colour or four numbers");
            }
        }
    }
}
