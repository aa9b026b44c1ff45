using Engine.Assets;

namespace AssetBundles;

/// <summary>
/// The build manifest of the bundle set, taken from the bundle "AssetBundles": each bundle's
/// dependencies, content hash and file digest. Without a manifest every answer is empty.
/// </summary>
[Engine.Scripting.ScriptFacing]
public class Manifest
{
    protected BundleManifest? manifest;
    protected byte[]? manifestBytes;

    public Manifest() { }

    internal Manifest(BundleManifest installed) => manifest = installed;

    public BundleManifest? assetbundleManifest => manifest;

    public string AssetbundleName => AssetBundleManager.ManifestBundleName;

    public int Length => manifest?.Count ?? 0;

    public void LoadFromAssetbundle(AssetBundle? assetbundle)
    {
        if (assetbundle is null || !assetbundle.IsAlive)
        {
            Logger.LogError("Manifest LoadFromAssetbundle assetbundle null!");
            return;
        }
        manifest = assetbundle.LoadAsset<BundleManifest>(BundleManifest.AssetName);
    }

    public void SaveBytes(byte[] bytes) => manifestBytes = bytes;

    /// <summary>Keeps the manifest bundle's file as the downloaded copy, so the next run uses it.</summary>
    public void SaveToDiskCahce()
    {
        if (manifestBytes is { Length: > 0 }) GameUtility.SafeWriteAllBytes(AssetBundleUtility.GetPersistentDataPath(AssetbundleName), manifestBytes);
    }

    public BundleHash GetAssetBundleHash(string name) => manifest?.GetAssetBundleHash(name) ?? default;

    /// <summary>The SHA-256 digest of the bundle's file (64 lower-case hexadecimal digits); null when unknown.</summary>
    public string? GetAssetBundleDigest(string name) => manifest?.GetDigest(name);

    public string[] GetAllAssetBundleNames() => manifest?.GetAllAssetBundles() ?? [];

    /// <summary>The bundle set has no variants, so this is always empty.</summary>
    public string[] GetAllAssetBundlesWithVariant() => [];

    public string[] GetAllDependencies(string assetbundleName) => manifest?.GetAllDependencies(assetbundleName) ?? [];

    /// <summary>The manifest's shared list of every dependency, for the manager's loads: no copy, no empty name, never the bundle itself.</summary>
    internal IReadOnlyList<string> DependenciesForLoad(string assetbundleName) => manifest?.AllDependenciesOf(assetbundleName) ?? [];

    public string[] GetDirectDependencies(string assetbundleName) => manifest?.GetDirectDependencies(assetbundleName) ?? [];

    /// <summary>The bundles to fetch to move from this manifest to <paramref name="otherManifest"/>: new ones and changed ones, in its order.</summary>
    public List<string> CompareTo(Manifest otherManifest)
    {
        var changed = new List<string>();
        if (otherManifest?.manifest is not { } other) return changed;
        foreach (var name in other.GetAllAssetBundles())
            if (manifest is null || !manifest.Contains(name) || manifest.GetAssetBundleHash(name) != other.GetAssetBundleHash(name))
                changed.Add(name);
        return changed;
    }
}
