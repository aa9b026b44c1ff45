using Engine.Core;

namespace AssetBundles;

/// <summary>Hands one asset (or, for an atlas, its sub-assets) to the caller.</summary>
[Engine.Scripting.ScriptFacing]
public abstract class BaseAssetAsyncLoader : BaseLoader
{
    public EngineObject? asset;
    public EngineObject[]? assets;

    public override void Dispose() => asset = null;
}
