using System.Runtime.CompilerServices;
using Engine.Animation;
using Engine.Assets;
using Engine.Core;

namespace AssetBundles;

/// <summary>
/// Lets the <c>{ "asset": "path" }</c> references of scenes, templates and materials that come out of
/// bundles find their assets in the bundles the manager holds: an asset already in the manager's cache,
/// or one of a loaded bundle (a dependency that the bundle loader brought in). A reference that maps to
/// nothing loaded is left to the other resolvers (the content folder). Animator controllers are packed
/// as text and read into one controller per text asset.
/// </summary>
internal sealed class BundleAssetResolver(AssetBundleManager manager)
{
    private readonly ConditionalWeakTable<TextAsset, AnimatorController> _controllers = new();

    public object? Resolve(string reference, Type expected)
    {
        if (!manager.IsAlive || AssetReferences.HasScheme(reference)) return null;
        var (_, subAsset) = AssetReferences.Split(reference);
        foreach (var candidate in AssetReferences.Candidates(reference, ""))
        {
            if (!manager.MapAssetPath(candidate, out var bundleName, out var assetName)) continue;
            if (subAsset is null && manager.GetAssetCache(assetName!) is EngineObject { IsAlive: true } cached && expected.IsInstanceOfType(cached)) return cached;
            return manager.GetAssetBundleCache(bundleName!) is { IsAlive: true } bundle
                ? Take(bundle, AssetBundleUtility.PackagePathToAssetsPath(assetName!), subAsset, expected, reference)
                : null;
        }
        return null;
    }

    private object? Take(AssetBundle bundle, string assetPath, string? subAsset, Type expected, string reference)
    {
        if (subAsset is not null)
            return bundle.LoadAssetWithSubAssets(assetPath).FirstOrDefault(o => o.Name == subAsset && expected.IsInstanceOfType(o));
        if (expected == typeof(AnimatorController))
        {
            if (bundle.LoadAsset(assetPath, typeof(TextAsset)) is not TextAsset text) return null;
            if (_controllers.TryGetValue(text, out var known)) return known;
            var controller = AnimatorControllerReader.FromJson(text.Text, reference);
            if (controller is not null) _controllers.Add(text, controller);
            return controller;
        }
        var asset = bundle.LoadAsset(assetPath);
        return expected.IsInstanceOfType(asset) ? asset : null;
    }
}
