using System.Text.Json;
using System.Text.Json.Serialization;
using Engine.Assets;

namespace BundleTool;

/// <summary>One bundle of the build: its name, the content files it takes and the bundles it is declared to need.</summary>
public sealed record BundleDescription(string Name, IReadOnlyList<Glob> Include, IReadOnlyList<Glob> Exclude, IReadOnlyList<string> Dependencies)
{
    public bool Takes(string relativePath) => Include.Any(g => g.IsMatch(relativePath)) && !Exclude.Any(g => g.IsMatch(relativePath));
}

/// <summary>
/// The build description, a JSON file in the content folder (<see cref="DefaultFileName"/> unless
/// told otherwise):
/// <code>
/// { "assetPrefix": "Assets/GameRes/",
///   "bundles": [
///     { "name": "materials.assetbundle", "include": ["materials/*.material.json"] },
///     { "name": "ui/hero.assetbundle", "include": ["templates/Hero.template.json", "meshes/**"],
///       "exclude": ["meshes/old/**"], "dependencies": ["shared.assetbundle"] } ] }
/// </code>
/// Each asset is named <c>assetPrefix</c> (default empty) + its path in the content folder. A file
/// belongs to the one bundle whose "include" patterns (see <see cref="Glob"/>) match it and whose
/// "exclude" patterns do not; a file that two bundles take is an error, a file no bundle takes is left
/// out. Bundle names may hold "/" (the file then sits in a sub-folder of the output) but no "..", no
/// "\" and no leading "/"; the name <see cref="BundleManifest.BundleName"/> is the manifest's.
/// "dependencies" adds bundles to those found from the asset references of templates and materials.
/// </summary>
public sealed record BuildDescription(string AssetPrefix, IReadOnlyList<BundleDescription> Bundles)
{
    public const string DefaultFileName = "bundles.json";

    private static readonly JsonSerializerOptions s_options = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    private sealed record DescriptionFile(string? AssetPrefix, List<BundleFile>? Bundles);

    private sealed record BundleFile(string? Name, List<string>? Include, List<string>? Exclude, List<string>? Dependencies);

    public static BuildDescription Load(string path)
    {
        string json;
        try
        {
            json = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new BuildError($"cannot read the build description \"{path}\": {e.Message}");
        }
        return Parse(json, path);
    }

    /// <summary>Reads and checks a description; <paramref name="source"/> names it in errors.</summary>
    public static BuildDescription Parse(string json, string source)
    {
        DescriptionFile? file;
        try
        {
            file = JsonSerializer.Deserialize<DescriptionFile>(json, s_options);
        }
        catch (JsonException e)
        {
            throw new BuildError($"{source}: {e.Message}");
        }
        if (file?.Bundles is not { Count: > 0 } bundles) throw new BuildError($"{source}: \"bundles\" must list at least one bundle");
        var names = new HashSet<string>(StringComparer.Ordinal);
        var described = new List<BundleDescription>();
        foreach (var bundle in bundles)
        {
            var name = bundle.Name ?? "";
            if (BundleNameProblem(name) is { } problem) throw new BuildError($"{source}: bundle \"{name}\": {problem}");
            if (!names.Add(name)) throw new BuildError($"{source}: two bundles are named \"{name}\"");
            if (bundle.Include is not { Count: > 0 }) throw new BuildError($"{source}: bundle \"{name}\" needs \"include\" patterns");
            described.Add(new BundleDescription(name, Globs(bundle.Include, source, name), Globs(bundle.Exclude, source, name), bundle.Dependencies ?? []));
        }
        foreach (var bundle in described)
            foreach (var dependency in bundle.Dependencies)
                if (!names.Contains(dependency) || dependency == bundle.Name)
                    throw new BuildError($"{source}: bundle \"{bundle.Name}\" depends on \"{dependency}\", which is not another bundle of this build");
        return new BuildDescription(file.AssetPrefix ?? "", described);
    }

    /// <summary>Why a bundle name cannot be a file under the output folder, or null when it can.</summary>
    public static string? BundleNameProblem(string name)
    {
        if (name.Length == 0) return "a bundle needs a name";
        if (name == BundleManifest.BundleName) return $"\"{BundleManifest.BundleName}\" is the manifest's bundle";
        if (name.StartsWith('/') || name.Contains('\\') || name.Contains(':') || name.Split('/').Any(part => part is "" or "." or ".."))
            return "a bundle name is a relative path with \"/\" between folders and no \".\" or \"..\"";
        return null;
    }

    private static List<Glob> Globs(List<string>? patterns, string source, string bundle)
    {
        try
        {
            return (patterns ?? []).Select(p => new Glob(p)).ToList();
        }
        catch (BuildError e)
        {
            throw new BuildError($"{source}: bundle \"{bundle}\": {e.Message}");
        }
    }
}
