using Engine.Core;

namespace AssetBundles;

/// <summary>A ready-made asset loader over objects already at hand: always done.</summary>
public sealed class EditorAssetAsyncLoader : BaseAssetAsyncLoader
{
    public EditorAssetAsyncLoader(EngineObject? obj) => asset = obj;

    public EditorAssetAsyncLoader(EngineObject[]? objs) => assets = objs;

    public override void Update() { }

    public override bool IsDone() => true;

    public override float Progress() => 1f;
}
