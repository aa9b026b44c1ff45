namespace AssetBundles;

/// <summary>One line of the path map: the bundle that holds an asset.</summary>
[Engine.Scripting.ScriptFacing]
public class ResourcesMapItem
{
    public string assetbundleName = "";
    public string assetName = "";
}

/// <summary>
/// The path map "AssetsMap.bytes": which bundle holds each asset (package path), and every asset of a
/// bundle in file order. Text lines "bundle name,asset path"; fields after the second are ignored.
/// </summary>
[Engine.Scripting.ScriptFacing]
public class AssetsPathMapping
{
    protected readonly Dictionary<string, ResourcesMapItem> pathLookup = new(StringComparer.Ordinal);
    protected readonly Dictionary<string, List<string>> assetsLookup = new(StringComparer.Ordinal);
    protected readonly Dictionary<string, string> assetbundleLookup = new(StringComparer.Ordinal);
    protected readonly List<string> emptyList = new();
    // The assets already listed for each bundle, so that adding one stays cheap in large maps.
    private readonly Dictionary<string, HashSet<string>> listedAssets = new(StringComparer.Ordinal);

    public string AssetName => AssetBundleUtility.PackagePathToAssetsPath(AssetBundleConfig.AssetsPathMapFileName);

    public string AssetbundleName => AssetBundleUtility.AssetBundlePathToAssetBundleName(AssetBundleConfig.AssetsPathMapFileName)!;

    /// <summary>
    /// Adds the entries of a path-map text to the map. Damaged lines, lines whose bundle name is not a
    /// plain relative name, and an asset path listed again are logged and skipped; the rest is read.
    /// </summary>
    public void Initialize(string? content)
    {
        if (string.IsNullOrEmpty(content))
        {
            Logger.LogError("ResourceNameMap empty!!");
            return;
        }
        foreach (var line in content.Replace("\r\n", "\n").Split('\n'))
        {
            if (line.Length == 0) continue;
            var fields = line.Split(AssetBundleConfig.CommonMapPattren);
            if (fields.Length < 2)
            {
                Logger.LogError("splitArr length < 2 : " + line);
                continue;
            }
            var item = new ResourcesMapItem { assetbundleName = fields[0], assetName = fields[1] };
            if (!Engine.Assets.BundleManifest.IsPlainBundleName(item.assetbundleName))
            {
                Logger.LogError($"The path map names the bundle \"{item.assetbundleName}\", which is not a plain relative name; line \"{line}\" skipped");
                continue;
            }
            if (!pathLookup.TryAdd(item.assetName, item))
            {
                Logger.LogError($"The path map lists the asset \"{item.assetName}\" twice; line \"{line}\" skipped");
                continue;
            }
            if (!assetsLookup.TryGetValue(item.assetbundleName, out var assets))
            {
                assetsLookup[item.assetbundleName] = assets = new List<string>();
                listedAssets[item.assetbundleName] = new HashSet<string>(StringComparer.Ordinal);
            }
            if (listedAssets[item.assetbundleName].Add(item.assetName)) assets.Add(item.assetName);
            assetbundleLookup[item.assetName] = item.assetbundleName;
        }
    }

    public bool MapAssetPath(string assetPath, out string? assetbundleName, out string? assetName)
    {
        assetbundleName = null;
        assetName = null;
        if (assetPath is null || !pathLookup.TryGetValue(assetPath, out var item)) return false;
        assetbundleName = item.assetbundleName;
        assetName = item.assetName;
        return true;
    }

    /// <summary>The bundle's assets in file order; an empty list (never null) for a bundle the map does not mention.</summary>
    public List<string> GetAllAssetNames(string assetbundleName) =>
        assetbundleName is not null && assetsLookup.TryGetValue(assetbundleName, out var list) ? list : emptyList;

    public string? GetAssetBundleName(string assetName) =>
        assetName is not null && assetbundleLookup.TryGetValue(assetName, out var bundle) ? bundle : null;
}
