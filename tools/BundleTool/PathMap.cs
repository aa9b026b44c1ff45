using System.Text;
using AssetBundles;
using Engine.Assets;

namespace BundleTool;

/// <summary>
/// The path map bundle: one text asset "Assets/GameRes/AssetsMap.bytes" whose lines, "bundle,package path"
/// with LF ends, tell the asset-bundle manager which bundle holds each asset of the build.
/// </summary>
public static class PathMap
{
    public static string BundleName => new AssetsPathMapping().AssetbundleName;

    public static string AssetName => new AssetsPathMapping().AssetName;

    /// <summary>The map's text for the planned bundles, in plan order; every asset name must carry the package prefix.</summary>
    public static string Text(IReadOnlyList<PlannedBundle> plan)
    {
        var text = new StringBuilder();
        foreach (var bundle in plan)
            foreach (var asset in bundle.Assets)
            {
                if (asset.Name == AssetName) throw new BuildError($"{asset.RelativePath}: the path map's own name cannot be a content file");
                text.Append(bundle.Name).Append(AssetBundleConfig.CommonMapPattren).Append(AssetBundleUtility.AssetsPathToPackagePath(asset.Name)).Append('\n');
            }
        return text.ToString();
    }

    public static BuiltBundle Build(IReadOnlyList<PlannedBundle> plan)
    {
        var writer = new BundleWriter(BundleName).AddText(AssetName, Text(plan));
        return new BuiltBundle(BundleName, writer.ToBytes(), 1, []);
    }
}
