using Engine.Assets;

namespace AssetBundles;

/// <summary>Awaits one bundle (and what it needs) for its owner.</summary>
[Engine.Scripting.ScriptFacing]
public abstract class BaseAssetBundleAsyncLoader : BaseLoader
{
    public string assetbundleName = "";
    public AssetBundle? assetbundle;

    public override void Dispose()
    {
        assetbundleName = "";
        assetbundle = null;
    }
}
