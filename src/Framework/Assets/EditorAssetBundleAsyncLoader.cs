namespace AssetBundles;

/// <summary>A ready-made bundle loader that only carries a name: always done.</summary>
public sealed class EditorAssetBundleAsyncLoader : BaseAssetBundleAsyncLoader
{
    public EditorAssetBundleAsyncLoader(string assetbundleName) => this.assetbundleName = assetbundleName;

    public override void Update() { }

    public override bool IsDone() => true;

    public override float Progress() => 1f;
}
