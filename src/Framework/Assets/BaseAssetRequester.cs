using Engine.Assets;

namespace AssetBundles;

/// <summary>Fetches one file: a bundle for the manager, or a plain file (<see cref="noCache"/>) for its caller.</summary>
[Engine.Scripting.ScriptFacing]
public abstract class BaseAssetRequester : BaseLoader
{
    private AssetBundle? _assetbundle;

    public string assetbundleName = "";
    public int Sequence;
    public bool noCache;

    public virtual AssetBundle? assetbundle
    {
        get => _assetbundle;
        set => _assetbundle = value;
    }

    public abstract void Start();

    public override void Dispose()
    {
        assetbundleName = "";
        assetbundle = null;
    }
}
