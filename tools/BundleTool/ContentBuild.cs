using System.Text.Json;
using Engine.Animation;
using Engine.Assets;
using Engine.Core;
using Engine.Rendering;

namespace BundleTool;

/// <summary>A content file as an asset: the name it gets in its bundle, its path in the content folder, its kind.</summary>
public sealed record PlannedAsset(string Name, string RelativePath, AssetKind Kind);

/// <summary>A bundle to build: its assets and the bundles it needs (declared ones first, then those its references found).</summary>
public sealed record PlannedBundle(string Name, IReadOnlyList<PlannedAsset> Assets, IReadOnlyList<string> Dependencies);

/// <summary>A built bundle file, not yet written.</summary>
public sealed record BuiltBundle(string Name, byte[] File, int AssetCount, IReadOnlyList<string> Dependencies);

/// <summary>
/// Builds a content folder into bundles in three steps, so that later steps (more bundles, more
/// outputs) can be slotted in: <see cref="Plan"/> decides which file goes to which bundle and finds the
/// dependencies; <see cref="Build"/> makes every bundle file in memory, checking the content;
/// <see cref="Write"/> puts the bundles and the manifest bundle into the output folder.
/// <para>
/// Kinds by file name: ".template.json" template, ".material.json" material, ".mesh.json" mesh,
/// ".png"/".jpg"/".jpeg" texture (sprites from "{file}.sprites.json" beside it, a
/// <see cref="SpriteDefinition.ParseSheet"/> sheet), ".ttf"/".otf" font, ".wav"/".ogg"/".mp3" sound,
/// anything else text (animator controllers, ".animator.json", and scene files among them). References
/// are the <c>{ "asset": "path" }</c> objects of templates, materials and scene files, named as
/// <see cref="AssetReferences"/> says ("materials/Red" for "materials/Red.material.json",
/// "animators/Unit" for "animators/Unit.animator.json", "textures/ui.png#icon" for a sprite of
/// "textures/ui.png"). A reference into another bundle makes that bundle a dependency; one with a scheme
/// ("primitive:Cube") is built in and skipped; any other that no bundle holds is a warning.
/// </para>
/// </summary>
public sealed class ContentBuild
{
    public const string SpriteSheetSuffix = ".sprites.json";

    private static readonly (string Suffix, AssetKind Kind)[] s_kinds =
    [
        (NodeTemplate.FileSuffix, AssetKind.Template), (MaterialFile.Suffix, AssetKind.Material), (MeshFile.Suffix, AssetKind.Mesh),
        (".png", AssetKind.Texture), (".jpg", AssetKind.Texture), (".jpeg", AssetKind.Texture),
        (".ttf", AssetKind.Font), (".otf", AssetKind.Font), (".wav", AssetKind.Sound), (".ogg", AssetKind.Sound), (".mp3", AssetKind.Sound),
    ];


    private readonly string _content;
    private readonly BuildDescription _description;
    private readonly TextWriter _report;
    private readonly string? _descriptionFile;
    private readonly bool _encrypt;

    /// <summary>
    /// A build of <paramref name="contentFolder"/>; <paramref name="descriptionFile"/>, when it lies in that
    /// folder, is not content; <paramref name="encrypt"/> packs the scripts encrypted whatever the description says.
    /// </summary>
    public ContentBuild(string contentFolder, BuildDescription description, TextWriter report, string? descriptionFile = null, bool encrypt = false)
    {
        _encrypt = encrypt;
        _content = Path.GetFullPath(contentFolder);
        _description = description;
        _report = report;
        _descriptionFile = descriptionFile is null ? null : Path.GetFullPath(descriptionFile);
        if (!Directory.Exists(_content)) throw new BuildError($"the content folder \"{contentFolder}\" does not exist");
        // Materials are checked against the shaders they name, which the content brings along.
        ShaderFile.RegisterFolder(Path.Combine(_content, ShaderFile.Folder));
    }

    public static AssetKind KindOf(string path) =>
        s_kinds.FirstOrDefault(k => path.EndsWith(k.Suffix, StringComparison.OrdinalIgnoreCase)) is { Suffix: not null } found ? found.Kind : AssetKind.Text;

    // ---- planning ----

    public IReadOnlyList<PlannedBundle> Plan()
    {
        var assigned = _description.Bundles.ToDictionary(b => b.Name, _ => new List<PlannedAsset>());
        int unassigned = 0;
        foreach (var file in ContentFiles())
        {
            var takers = _description.Bundles.Where(b => b.Takes(file)).ToList();
            if (takers.Count > 1) throw new BuildError($"{file}: taken by two bundles, \"{takers[0].Name}\" and \"{takers[1].Name}\"");
            if (takers.Count == 0)
            {
                unassigned++;
                continue;
            }
            assigned[takers[0].Name].Add(new PlannedAsset(_description.AssetPrefix + file, file, KindOf(file)));
        }
        if (unassigned > 0) _report.WriteLine($"{unassigned} content files are in no bundle");

        var owners = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var (bundle, assets) in assigned)
            foreach (var asset in assets) owners[asset.Name] = bundle;

        var plan = new List<PlannedBundle>();
        foreach (var bundle in _description.Bundles)
        {
            var assets = assigned[bundle.Name];
            if (assets.Count == 0) _report.WriteLine($"warning: bundle \"{bundle.Name}\" takes no content file");
            var dependencies = new List<string>(bundle.Dependencies);
            foreach (var asset in assets.Where(HasReferences))
                foreach (var reference in References(asset))
                {
                    var owner = Owner(reference, owners);
                    if (owner is null && !AssetReferences.HasScheme(reference))
                        _report.WriteLine($"warning: {asset.RelativePath} refers to \"{reference}\", which no bundle of this build holds");
                    if (owner is not null && owner != bundle.Name && !dependencies.Contains(owner)) dependencies.Add(owner);
                }
            plan.Add(new PlannedBundle(bundle.Name, assets, dependencies));
        }
        return plan;
    }

    /// <summary>Every file under the content folder that may be an asset, relative and sorted: not the description, the sprite sheets or the scripts.</summary>
    private IEnumerable<string> ContentFiles()
    {
        var scripts = _description.Scripts is { } s ? s.Folder + "/" : null;
        return FilesUnder(_content)
            .Where(f => f != _descriptionFile && !f.EndsWith(SpriteSheetSuffix, StringComparison.OrdinalIgnoreCase))
            .Select(f => Path.GetRelativePath(_content, f).Replace(Path.DirectorySeparatorChar, '/'))
            .Where(f => scripts is null || !f.StartsWith(scripts, StringComparison.Ordinal))
            .Order(StringComparer.Ordinal)
            .ToList();
    }

    /// <summary>The files under a folder, recursively; links are not followed out of the folder.</summary>
    private static IEnumerable<string> FilesUnder(string folder)
    {
        var options = new EnumerationOptions { RecurseSubdirectories = true, AttributesToSkip = FileAttributes.Hidden | FileAttributes.System | FileAttributes.ReparsePoint };
        return Directory.Exists(folder) ? Directory.EnumerateFiles(folder, "*", options) : [];
    }

    private string? Owner(string reference, Dictionary<string, string> owners)
    {
        foreach (var name in AssetReferences.Candidates(reference, _description.AssetPrefix))
            if (owners.TryGetValue(name, out var owner)) return owner;
        return null;
    }

    /// <summary>Templates, materials and scene files (packed as text) name other assets.</summary>
    private static bool HasReferences(PlannedAsset asset) =>
        asset.Kind is AssetKind.Template or AssetKind.Material || asset.RelativePath.EndsWith(Scenes.SceneFileSuffix, StringComparison.Ordinal);

    private List<string> References(PlannedAsset asset)
    {
        var found = new List<string>();
        try
        {
            using var document = JsonDocument.Parse(ReadText(asset), new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            Collect(document.RootElement, found);
        }
        catch (JsonException e)
        {
            throw new BuildError($"{asset.RelativePath}: not valid JSON: {e.Message}");
        }
        return found;
    }

    private static void Collect(JsonElement json, List<string> into)
    {
        if (json.ValueKind == JsonValueKind.Object)
        {
            if (json.TryGetProperty("asset", out var path) && path.ValueKind == JsonValueKind.String) into.Add(path.GetString()!);
            foreach (var property in json.EnumerateObject()) Collect(property.Value, into);
        }
        else if (json.ValueKind == JsonValueKind.Array)
            foreach (var item in json.EnumerateArray()) Collect(item, into);
    }

    // ---- building ----

    /// <summary>The planned bundles, then the path map bundle and the script bundles when the description asks for them.</summary>
    public IReadOnlyList<BuiltBundle> Build(IReadOnlyList<PlannedBundle> plan)
    {
        var built = plan.Select(bundle =>
        {
            var writer = new BundleWriter(bundle.Name);
            foreach (var asset in bundle.Assets) Add(writer, asset);
            return new BuiltBundle(bundle.Name, writer.ToBytes(), bundle.Assets.Count, bundle.Dependencies);
        }).ToList();
        if (_description.PathMap) built.Add(PathMap.Build(plan));
        if (_description.Scripts is { } scripts) built.AddRange(ScriptBundles.Build(ScriptFiles(scripts.Folder), scripts.Encrypt || _encrypt));
        return built;
    }

    private List<(string RelativePath, byte[] Bytes)> ScriptFiles(string folder)
    {
        var root = Path.Combine(_content, folder);
        return FilesUnder(root)
            .Select(f => Path.GetRelativePath(root, f).Replace(Path.DirectorySeparatorChar, '/'))
            .Order(StringComparer.Ordinal)
            .Select(f => (f, ReadBytes(folder + "/" + f)))
            .ToList();
    }

    private void Add(BundleWriter writer, PlannedAsset asset)
    {
        try
        {
            switch (asset.Kind)
            {
                case AssetKind.Template: writer.AddTemplate(asset.Name, ReadText(asset)); break;
                case AssetKind.Material: writer.AddMaterial(asset.Name, ReadText(asset)); break;
                case AssetKind.Mesh: writer.AddMesh(asset.Name, MeshFile.Parse(ReadText(asset), Path.GetFileName(asset.RelativePath))); break;
                case AssetKind.Texture: writer.AddTexture(asset.Name, ReadBytes(asset.RelativePath), Sprites(asset)); break;
                case AssetKind.Font: writer.AddFont(asset.Name, ReadBytes(asset.RelativePath)); break;
                case AssetKind.Sound: writer.AddSound(asset.Name, ReadBytes(asset.RelativePath)); break;
                default: writer.AddBytes(asset.Name, ReadBytes(asset.RelativePath)); break;
            }
        }
        catch (Exception e) when (e is ArgumentException or FormatException)
        {
            throw new BuildError($"{asset.RelativePath}: {e.Message}");
        }
    }

    private IReadOnlyList<SpriteDefinition>? Sprites(PlannedAsset texture)
    {
        var sheet = texture.RelativePath + SpriteSheetSuffix;
        if (!File.Exists(Path.Combine(_content, sheet))) return null;
        try
        {
            return SpriteDefinition.ParseSheet(System.Text.Encoding.UTF8.GetString(ReadBytes(sheet)));
        }
        catch (FormatException e)
        {
            throw new BuildError($"{sheet}: {e.Message}");
        }
    }

    private string ReadText(PlannedAsset asset) => System.Text.Encoding.UTF8.GetString(ReadBytes(asset.RelativePath));

    private byte[] ReadBytes(string relativePath)
    {
        try
        {
            return File.ReadAllBytes(Path.Combine(_content, relativePath));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new BuildError($"{relativePath}: cannot read: {e.Message}");
        }
    }

    // ---- writing ----

    /// <summary>
    /// Writes each bundle to the output folder under its name and then the manifest bundle
    /// <see cref="BundleManifest.BundleName"/>. A file whose bytes would not change is left alone
    /// (<see cref="OutputFiles.WriteIfChanged"/>). Other files in the folder are left as they are.
    /// </summary>
    public void Write(IReadOnlyList<BuiltBundle> bundles, string outputFolder) => Write(bundles, outputFolder, _ => true);

    /// <summary>
    /// The hot-update set: only the bundles whose hash differs from <paramref name="old"/>'s (or that it
    /// lacks), then the new manifest of every bundle. The names written are returned.
    /// </summary>
    public IReadOnlyList<string> WriteChanged(IReadOnlyList<BuiltBundle> bundles, BundleManifest old, string outputFolder)
    {
        var changed = bundles.Where(b => !old.Contains(b.Name) || old.GetAssetBundleHash(b.Name) != BundleManifestBuilder.ComputeHash(b.File))
            .Select(b => b.Name).ToHashSet(StringComparer.Ordinal);
        Write(bundles, outputFolder, b => changed.Contains(b.Name));
        return bundles.Select(b => b.Name).Where(changed.Contains).ToList();
    }

    private void Write(IReadOnlyList<BuiltBundle> bundles, string outputFolder, Func<BuiltBundle, bool> writes)
    {
        var manifest = new BundleManifestBuilder();
        foreach (var bundle in bundles)
        {
            if (writes(bundle)) OutputFiles.WriteIfChanged(outputFolder, bundle.Name, bundle.File, $"{bundle.AssetCount} assets", _report);
            manifest.Add(bundle.Name, bundle.File, bundle.Dependencies);
        }
        byte[] manifestBundle;
        try
        {
            manifestBundle = manifest.BuildManifestBundle();
        }
        catch (InvalidOperationException e)
        {
            throw new BuildError(e.Message);
        }
        OutputFiles.WriteIfChanged(outputFolder, BundleManifest.BundleName, manifestBundle, $"manifest of {bundles.Count} bundles", _report);
    }
}
