using Engine.Assets;
using Engine.Core;

namespace AssetBundles;

/// <summary>
/// Script-facing shortcuts beside the asset-bundle manager: its manifest and path map, and a
/// synchronous read of one bundle file's main asset. The forwarders never create the manager; while it,
/// its manifest or its path map is missing they answer as for an unknown bundle (empty, false).
/// </summary>
[Engine.Scripting.ScriptFacing]
public static class AssetBundleUtil
{
    /// <summary>Every bundle the bundle needs, directly or not, from the manager's manifest.</summary>
    public static string[] GetAllDependencies(string abName) =>
        AssetBundleManager.Existing?.curManifest?.GetAllDependencies(abName) ?? [];

    public static bool MapAssetPath(string assetPath, out string? assetbundleName, out string? assetName)
    {
        assetbundleName = null;
        assetName = null;
        return AssetBundleManager.Existing?.MapAssetPath(assetPath, out assetbundleName, out assetName) ?? false;
    }

    /// <summary>The asset paths the path map lists for the bundle, as a list the caller may change.</summary>
    public static List<string> GetAllAssetNames(string abName) =>
        AssetBundleManager.Existing?.curAssetsPathMapping is { } mapping ? new List<string>(mapping.GetAllAssetNames(abName)) : [];

    /// <summary>The bundle's asset of that name (and type, when given), loaded now; null when there is none.</summary>
    public static EngineObject? GetAB(AssetBundle? ab, string name, Type? type)
    {
        if (ab is not { IsAlive: true }) return null;
        return ab.LoadAsset(name, type);
    }

    /// <summary>
    /// Opens the bundle file now, takes the asset named as the bundle itself, and unloads the bundle
    /// keeping that asset. Null (logged) when the file is not a bundle or holds no such asset.
    /// </summary>
    /// <param name="assetType">Ignored: the main asset is taken whatever its type.</param>
    public static EngineObject? GetAssetBundleAsset(string path, Type? assetType = null)
    {
        var bundle = AssetBundle.LoadFromFile(path);
        if (bundle == null) return null;
        var asset = bundle.LoadAsset(bundle.Name);
        bundle.Unload(unloadAllLoadedObjects: false);
        if (asset == null) EngineLog.LogError($"AssetBundleUtil.GetAssetBundleAsset: the bundle \"{bundle.Name}\" in {path} has no asset of its own name");
        return asset;
    }

    /// <summary>Always null: loading goes through <see cref="AssetBundleManager.LoadAssetAsync(string, Type?, bool)"/>.</summary>
    public static BaseAssetAsyncLoader? LoadAssetAsync(string assetPath, Type? assetType, bool isAtlas) => null;

    public static bool IsEditorMode() => false;

    public static bool IsSimulateMode() => true;
}
