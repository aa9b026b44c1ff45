using AssetBundles.Internal;
using Engine.Core;

namespace AssetBundles;

/// <summary>
/// Hands one asset to the caller: at once when it is cached, else once its bundle loader is done
/// (which it then disposes). The caller disposes it after use; disposing it early hands a bundle
/// loader still in flight to the manager, which disposes it when it completes.
/// </summary>
[Engine.Scripting.ScriptFacing]
public sealed class AssetAsyncLoader : BaseAssetAsyncLoader
{
    private static readonly LoaderPool<AssetAsyncLoader> s_pool = new();
    private bool isOver;
    public bool isAtlas;
    public Type? assetType;
    public AssetBundleAsyncLoader? assetbundleLoader;
    public int Sequence;
    public string AssetName = "";

    /// <summary>Whether the manager's per-frame walk holds this loader.</summary>
    internal bool InFlight;

    internal static LoaderPool<AssetAsyncLoader> Pool => s_pool;

    public static AssetAsyncLoader Get(bool isatlas, Type? type)
    {
        var loader = s_pool.Get(sequence => new AssetAsyncLoader { Sequence = sequence });
        loader.isAtlas = isatlas;
        loader.assetType = type;
        return loader;
    }

    public static void Recycle(AssetAsyncLoader loader) => s_pool.Recycle(loader);

    public void Init(string assetName, object? asset)
    {
        AssetName = assetName;
        assetbundleLoader = null;
        Deliver(asset);
        isOver = true;
    }

    public void Init(string assetName, AssetBundleAsyncLoader loader)
    {
        AssetName = assetName;
        assetbundleLoader = loader;
        asset = null;
        assets = null;
        isOver = false;
    }

    public override void Update()
    {
        if (isOver || assetbundleLoader is null) return;
        isOver = assetbundleLoader.IsDone();
        if (!isOver) return;
        Deliver(AssetBundleManager.Instance.GetAssetCache(AssetName));
        assetbundleLoader.Dispose();
        assetbundleLoader = null;
    }

    private void Deliver(object? value)
    {
        if (isAtlas) assets = value as EngineObject[];
        else asset = value as EngineObject;
    }

    public override bool IsDone() => isOver;

    public override float Progress() => isOver ? 1f : assetbundleLoader?.Progress() ?? 0f;

    public override void Dispose()
    {
        // A bundle loader still in flight stays with the manager until it is done.
        assetbundleLoader?.Dispose();
        AssetBundleManager.Existing?.ForgetAssetLoader(this);
        assetbundleLoader = null;
        isOver = true;
        isAtlas = false;
        AssetName = "";
        assets = null;
        base.Dispose();
        Recycle(this);
    }
}
