using Engine.Animation;
using Engine.Core;
using Engine.Rendering;

namespace Engine.Assets;

/// <summary>
/// How an <c>{ "asset": "path" }</c> reference in a scene, template or material names an asset packed in a
/// bundle: by the asset's name, or its name without the bundles' asset prefix, either with or without its
/// kind suffix ("materials/Red" for "Assets/GameRes/materials/Red.material.json"). A "#name" ending picks a
/// sub-asset (a sprite of an atlas) and is not part of the name; a reference with a scheme
/// ("primitive:Cube") names no packed asset.
/// </summary>
public static class AssetReferences
{
    /// <summary>The kind suffixes a reference may leave out.</summary>
    public static readonly IReadOnlyList<string> KindSuffixes =
        [NodeTemplate.FileSuffix, MaterialFile.Suffix, MeshFile.Suffix, AnimatorControllerReader.FileSuffix];

    /// <summary>The reference without its "#sub-asset" ending, and that ending (null when there is none).</summary>
    public static (string Name, string? SubAsset) Split(string reference)
    {
        int hash = reference.IndexOf('#');
        return hash < 0 ? (reference, null) : (reference[..hash], reference[(hash + 1)..]);
    }

    /// <summary>Whether the reference is to something built in rather than packed ("primitive:Cube").</summary>
    public static bool HasScheme(string reference) => reference.Contains(':');

    /// <summary>The asset names <paramref name="reference"/> may stand for, most literal first.</summary>
    public static IEnumerable<string> Candidates(string reference, string assetPrefix)
    {
        var (name, _) = Split(reference);
        string[] stems = assetPrefix.Length == 0 ? [name] : [name, assetPrefix + name];
        foreach (var stem in stems)
        {
            yield return stem;
            foreach (var suffix in KindSuffixes) yield return stem + suffix;
        }
    }
}
