using System.Text.Json;
using System.Text.Json.Serialization;
using AssetBundles;
using Engine.Assets;

namespace BundleTool;

/// <summary>One bundle of the build: its name, the content files it takes and the bundles it is declared to need.</summary>
public sealed record BundleDescription(string Name, IReadOnlyList<Glob> Include, IReadOnlyList<Glob> Exclude, IReadOnlyList<string> Dependencies)
{
    public bool Takes(string relativePath) => Include.Any(g => g.IsMatch(relativePath)) && !Exclude.Any(g => g.IsMatch(relativePath));
}

/// <summary>The script bundles of a build: the scripts folder in the content and whether the scripts are packed encrypted.</summary>
public sealed record ScriptsDescription(string Folder, bool Encrypt);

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
/// <para>
/// Instead of "name" a bundle may give "path", a content folder or file: the bundle is then named by
/// the bundle naming rule from "Assets/GameRes/" + path and, without "include", takes that file or
/// everything under that folder. "pathMap": true adds the path map bundle (see
/// <see cref="BundleTool.PathMap"/>; it needs the prefix "Assets/GameRes/"). "scripts": { "folder": "scripts", "encrypt": false } adds
/// the script bundles built from that folder (see <see cref="ScriptBundles"/>), whose files then sit in
/// no other bundle.
/// </para>
/// </summary>
public sealed record BuildDescription(string AssetPrefix, IReadOnlyList<BundleDescription> Bundles, bool PathMap = false, ScriptsDescription? Scripts = null)
{
    public const string DefaultFileName = "bundles.json";

    private static readonly JsonSerializerOptions s_options = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    private sealed record DescriptionFile(string? AssetPrefix, List<BundleFile>? Bundles, bool? PathMap, ScriptsFile? Scripts);

    private sealed record BundleFile(string? Name, string? Path, List<string>? Include, List<string>? Exclude, List<string>? Dependencies);

    private sealed record ScriptsFile(string? Folder, bool? Encrypt);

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
        var reserved = new HashSet<string>(StringComparer.Ordinal);
        if (file.PathMap == true) reserved.Add(BundleTool.PathMap.BundleName);
        if (file.Scripts is not null) reserved.UnionWith([ScriptBundles.LuaBundleName, ScriptBundles.ConfigBundleStem]);
        foreach (var bundle in bundles)
        {
            var (name, include) = NameAndInclude(bundle, source);
            if (BundleNameProblem(name) is { } problem) throw new BuildError($"{source}: bundle \"{name}\": {problem}");
            if (!names.Add(name)) throw new BuildError($"{source}: two bundles are named \"{name}\"");
            if (reserved.Contains(name) || name.StartsWith(ScriptBundles.ConfigBundleStem + "_", StringComparison.Ordinal))
                throw new BuildError($"{source}: bundle \"{name}\": the name is taken by a bundle that the build makes itself");
            described.Add(new BundleDescription(name, Globs(include, source, name), Globs(bundle.Exclude, source, name), bundle.Dependencies ?? []));
        }
        foreach (var bundle in described)
            foreach (var dependency in bundle.Dependencies)
                if (!names.Contains(dependency) || dependency == bundle.Name)
                    throw new BuildError($"{source}: bundle \"{bundle.Name}\" depends on \"{dependency}\", which is not another bundle of this build");
        var prefix = file.AssetPrefix ?? "";
        if (file.PathMap == true && prefix != AssetBundleConfig.AssetsFolderName)
            throw new BuildError($"{source}: the path map needs \"assetPrefix\": \"{AssetBundleConfig.AssetsFolderName}\"");
        ScriptsDescription? scripts = null;
        if (file.Scripts is not null)
        {
            var folder = file.Scripts.Folder ?? "scripts";
            _ = Globs([folder], source, "scripts");
            scripts = new ScriptsDescription(folder, file.Scripts.Encrypt ?? false);
        }
        return new BuildDescription(prefix, described, file.PathMap ?? false, scripts);
    }

    /// <summary>The bundle's name, given or made from its "path", and its include patterns, given or made from the path.</summary>
    private static (string Name, List<string> Include) NameAndInclude(BundleFile bundle, string source)
    {
        if (bundle.Path is null)
        {
            var named = bundle.Name ?? "";
            if (bundle.Include is not { Count: > 0 }) throw new BuildError($"{source}: bundle \"{named}\" needs \"include\" patterns");
            return (named, bundle.Include);
        }
        if (bundle.Name is not null) throw new BuildError($"{source}: bundle \"{bundle.Name}\" gives both \"name\" and \"path\"");
        var path = bundle.Path.TrimEnd('/');
        _ = Globs([path], source, path);
        var name = AssetBundleUtility.AssetBundlePathToAssetBundleName(AssetBundleUtility.PackagePathToAssetsPath(path)) ?? "";
        return (name, bundle.Include is { Count: > 0 } include ? include : [path, path + "/**"]);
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
