using Engine.Assets;
using Engine.Core;

namespace AssetBundles;

/// <summary>
/// How package paths become bundle names, and where bundle files live: a downloaded copy in the
/// folder "AssetBundles" of the persistent data folder, else the packaged platform folder.
/// Bundle names come from data, so a name that is not a plain relative name (rooted, holding a ":",
/// a backslash or a "." or ".." step), or whose resolved path would leave its folder, is logged and
/// refused with an <see cref="ArgumentException"/>: it never becomes the path of a file.
/// </summary>
[Engine.Scripting.ScriptFacing]
public static class AssetBundleUtility
{
    private const string FileScheme = "file://";
    private const string AssetsRoot = "Assets/";

    public static string PackagePathToAssetsPath(string assetPath) => AssetBundleConfig.AssetsFolderName + assetPath;

    public static bool IsPackagePath(string assetPath) => assetPath.StartsWith(AssetBundleConfig.AssetsFolderName, StringComparison.Ordinal);

    public static string AssetsPathToPackagePath(string assetPath)
    {
        if (IsPackagePath(assetPath)) return assetPath[AssetBundleConfig.AssetsFolderName.Length..];
        EngineLog.LogError("Asset path is not a package path! \n" + assetPath);
        return assetPath;
    }

    /// <summary>The naming rule: blanks removed, dots made underscores, the suffix added, all lower case; null for no path.</summary>
    public static string? AssetBundlePathToAssetBundleName(string? assetPath)
    {
        if (string.IsNullOrEmpty(assetPath)) return null;
        if (assetPath.StartsWith(AssetsRoot, StringComparison.Ordinal)) assetPath = AssetsPathToPackagePath(assetPath);
        return (assetPath.Replace(" ", "").Replace(".", "_") + AssetBundleConfig.AssetBundleSuffix).ToLowerInvariant();
    }

    public static string GetPersistentDataPath(string? assetPath = null) =>
        Under(Path.Combine(Application.PersistentDataPath, AssetBundleConfig.AssetBundlesFolderName), assetPath);

    public static string GetStreamingAssetsDataPath(string? assetPath = null) =>
        Under(Path.Combine(Application.PackagedDataPath, AssetBundleConfig.AssetBundlesFolderName), assetPath);

    public static string GetPersistentTempPath(string? assetPath = null) =>
        Under(Path.Combine(Application.PersistentDataPath, AssetBundleConfig.TempFolderName), assetPath);

    public static string GetPersistentFilePath(string? assetPath = null) => FileScheme + GetPersistentDataPath(assetPath);

    public static string GetStreamingAssetsFilePath(string? assetPath = null) => Under(Define.streamingAssetsPath, assetPath);

    public static bool CheckPersistentFileExsits(string filePath) => IsContained(filePath) && File.Exists(GetPersistentDataPath(filePath));

    public static string GetAssetBundleDataPath(string filePath) =>
        CheckPersistentFileExsits(filePath) ? GetPersistentDataPath(filePath) : GetStreamingAssetsDataPath(filePath);

    /// <summary>The downloaded copy's "file://" address when there is one, else the packaged file's path.</summary>
    public static string GetAssetBundleFileUrl(string filePath) =>
        CheckPersistentFileExsits(filePath) ? GetPersistentFilePath(filePath) : GetStreamingAssetsFilePath(filePath);

    /// <summary>The local file an address of <see cref="GetAssetBundleFileUrl"/> names.</summary>
    internal static string FileUrlToPath(string url) => url.StartsWith(FileScheme, StringComparison.Ordinal) ? url[FileScheme.Length..] : url;

    internal static bool IsPersistentUrl(string url) => url.StartsWith(FileScheme, StringComparison.Ordinal);

    public static bool IsEditorMode => false;

    /// <summary>Whether a name may be joined to a folder: no name, or a plain relative bundle name.</summary>
    internal static bool IsContained(string? name) => string.IsNullOrEmpty(name) || BundleManifest.IsPlainBundleName(name);

    /// <summary>The folder joined with a plain relative name, resolved; refused when it would lie outside the folder.</summary>
    internal static string Confined(string folder, string name)
    {
        var root = Path.GetFullPath(folder);
        var path = IsContained(name) ? Path.GetFullPath(Path.Combine(root, name)) : null;
        var inside = Path.EndsInDirectorySeparator(root) ? root : root + Path.DirectorySeparatorChar;
        if (path is not null && path.StartsWith(inside, StringComparison.Ordinal) && path.Length > inside.Length) return path;
        var problem = $"AssetBundleUtility: \"{name}\" leaves the folder \"{folder}\"; refused";
        EngineLog.LogError(problem);
        throw new ArgumentException(problem, nameof(name));
    }

    private static string Under(string folder, string? name) => string.IsNullOrEmpty(name) ? folder : Confined(folder, name);
}
