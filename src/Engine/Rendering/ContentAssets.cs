using Engine.Animation;
using Engine.Core;

namespace Engine.Rendering;

/// <summary>
/// The rendering assets that scene files name: <c>"primitive:Cube"</c> (also Plane, Sphere, Capsule,
/// Quad) gives the shared primitive mesh; <c>"materials/Name"</c> gives the material read from
/// <c>materials/Name.material.json</c> in the data folder (the form <see cref="MaterialFile"/> reads),
/// loaded once and shared; <c>"animators/Name"</c> likewise gives the animator controller read from
/// <c>animators/Name.animator.json</c> (the form <see cref="AnimatorControllerReader"/> reads).
/// <c>"templates/Name"</c> gives the node template of <c>templates/Name.template.json</c>, shared.
/// Paths must stay inside the data folder.
/// </summary>
public sealed class ContentAssets
{
    public const string PrimitivePrefix = "primitive:";
    public const string MaterialsFolder = "materials";
    public const string MaterialSuffix = MaterialFile.Suffix;
    public const string AnimatorsFolder = "animators";
    public const string AnimatorSuffix = AnimatorControllerReader.FileSuffix;

    private readonly SharedAssetCache<Material> _materials = new();
    private readonly SharedAssetCache<AnimatorController> _controllers = new();
    private readonly SharedAssetCache<NodeTemplate> _templates = new();
    public const string TemplatesFolder = "templates";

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
        if (path.StartsWith(AnimatorsFolder + "/", StringComparison.Ordinal)) return LoadAnimatorController(path);
        if (path.StartsWith(TemplatesFolder + "/", StringComparison.Ordinal) && expected.IsAssignableFrom(typeof(NodeTemplate)))
            return LoadShared(path, NodeTemplate.FileSuffix, _templates, (file, _) => NodeTemplate.Load(file));
        return null;
    }

    /// <summary>The material at "materials/Name", loaded on first use; null (and a logged error) when it cannot be read.</summary>
    public Material? LoadMaterial(string path) => LoadShared(path, MaterialSuffix, _materials, ReadMaterial);

    /// <summary>The controller at "animators/Name", loaded on first use and shared by every animator; null (and a logged error) when it cannot be read.</summary>
    public AnimatorController? LoadAnimatorController(string path) => LoadShared(path, AnimatorSuffix, _controllers, ReadAnimatorController);

    /// <summary>One object per file, shared while it lives.</summary>
    private T? LoadShared<T>(string path, string suffix, SharedAssetCache<T> cache, Func<string, string, T?> read) where T : EngineObject
    {
        if (FileInsideDataFolder(path) is not { } inside) return null;
        var file = inside + suffix;
        return cache.GetOrLoad(file, () => read(file, path));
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
        if (ReadText(file, path, "material") is not { } text) return null;
        try
        {
            return MaterialFile.Parse(text, Path.GetFileName(path));
        }
        catch (FormatException e)
        {
            EngineLog.LogError($"ContentAssets: the material \"{path}\" is not valid: {e.Message}");
            return null;
        }
    }

    /// <summary>The reader logs what is wrong with a controller; its source name is the content path, so the controller is called after the file.</summary>
    private static AnimatorController? ReadAnimatorController(string file, string path) =>
        ReadText(file, path, "animator controller") is { } text ? AnimatorControllerReader.FromJson(text, path) : null;

    private static string? ReadText(string file, string path, string kind)
    {
        try
        {
            return File.ReadAllText(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.LogError($"ContentAssets: cannot read the {kind} \"{path}\" ({file}): {e.Message}");
            return null;
        }
    }
}
