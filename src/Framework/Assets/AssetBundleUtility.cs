using Engine.Core;

namespace AssetBundles;

/// <summary>
/// How package paths become bundle names, and where bundle files live: a downloaded copy in the
/// folder "AssetBundles" of the persistent data folder, else the packaged platform folder.
/// Bundle names come from data, so a name that would leave its folder (rooted, or holding a ".."
/// step) is logged and never turned into a path of a file.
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

    /// <summary>Whether a relative name stays inside the folder it is joined to.</summary>
    internal static bool IsContained(string? name)
    {
        if (string.IsNullOrEmpty(name)) return true;
        if (Path.IsPathRooted(name) || name.Contains(':')) return false;
        return !name.Split('/', '\\').Contains("..");
    }

    /// <summary>The folder joined with the name; a name that would leave the folder is logged and gives the folder itself, which no file read can take for a bundle.</summary>
    private static string Under(string folder, string? name)
    {
        if (string.IsNullOrEmpty(name)) return folder;
        if (IsContained(name)) return Path.Combine(folder, name);
        EngineLog.LogError($"AssetBundleUtility: \"{name}\" leaves the folder \"{folder}\"; refused");
        return folder;
    }
}
