using Engine.Assets;
using Engine.Audio;
using Engine.Core;

/// <summary>The sound-bank loading of <see cref="GameTool"/>.</summary>
public static partial class GameTool
{
    /// <summary>
    /// Loads the bank that <paramref name="asset"/> describes. The sound files a bank names sit beside it
    /// in its bundle, so the asset is looked up among the loaded bundles; an asset that came from none of
    /// them is a logged error and loads nothing. The audio layer keeps every bank's samples in memory
    /// once loaded, so <paramref name="loadSamples"/> changes nothing.
    /// </summary>
    public static bool LoadBank(TextAsset? asset, bool loadSamples)
    {
        if (!EngineObject.Alive(asset))
        {
            Logger.LogError("GameTool.LoadBank: no bank asset");
            return false;
        }
        foreach (var bundle in AssetBundle.GetAllLoadedAssetBundles())
        {
            foreach (var name in bundle.GetAllAssetNames())
            {
                if (!IsNameOf(asset!, name) || !ReferenceEquals(bundle.LoadAsset(name), asset)) continue;
                return AudioSystem.LoadBankFromBundle(bundle, name) is not null;
            }
        }
        Logger.LogError("GameTool.LoadBank: the bank \"{0}\" is not an asset of a loaded bundle, so its sounds cannot be found", asset!.Name);
        return false;
    }

    private static bool IsNameOf(EngineObject asset, string fullName)
    {
        var file = Path.GetFileName(fullName);
        return string.Equals(fullName, asset.Name, StringComparison.OrdinalIgnoreCase)
            || string.Equals(file, asset.Name, StringComparison.OrdinalIgnoreCase)
            || string.Equals(Path.GetFileNameWithoutExtension(file), asset.Name, StringComparison.OrdinalIgnoreCase);
    }
}
