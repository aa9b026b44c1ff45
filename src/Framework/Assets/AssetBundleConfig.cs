/*
 * Supplies names as constants, whose values are compiled into their callers, so changing one
 * requires rebuilding the assemblies that use it.
 */
namespace AssetBundles;

/// <summary>The fixed names of the bundle layout.</summary>
[Engine.Scripting.ScriptFacing]
public static class AssetBundleConfig
{
    public const string AssetBundlesFolderName = "AssetBundles";
    public const string TempFolderName = "Temp";
    public const string AssetBundleSuffix = ".assetbundle";
    /// <summary>
    /// Ends with a slash, unlike the two folder names above.
    /// </summary>
    public const string AssetsFolderName = "Assets/GameRes/";
    public const string AssetsPathMapFileName = "AssetsMap.bytes";
    public const string CommonMapPattren = ",";
}
