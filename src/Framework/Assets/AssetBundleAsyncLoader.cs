using AssetBundles.Internal;

namespace AssetBundles;

/// <summary>
/// Awaits a bundle and its dependencies; when all are loaded it has the manager cache every asset of
/// the bundle. The owner disposes it (an asset loader, or whoever asked for the bundle).
/// </summary>
[Engine.Scripting.ScriptFacing]
public sealed class AssetBundleAsyncLoader : BaseAssetBundleAsyncLoader
{
    private static readonly LoaderPool<AssetBundleAsyncLoader> s_pool = new();
    private readonly List<string> waitingList = new();
    private int waitingCount;
    private bool isOver;
    public bool isAtlas;
    public Type? assetType;
    public int Sequence;

    internal static LoaderPool<AssetBundleAsyncLoader> Pool => s_pool;

    public static AssetBundleAsyncLoader Get(bool isatlas, Type? type)
    {
        var loader = s_pool.Get(sequence => new AssetBundleAsyncLoader { Sequence = sequence });
        loader.isAtlas = isatlas;
        loader.assetType = type;
        return loader;
    }

    public static void Recycle(AssetBundleAsyncLoader loader) => s_pool.Recycle(loader);

    public void Init(string name, string[]? dependances)
    {
        var manager = AssetBundleManager.Instance;
        assetbundleName = name;
        isOver = false;
        waitingList.Clear();
        assetbundle = manager.GetAssetBundleCache(name);
        if (assetbundle is null) waitingList.Add(name);
        foreach (var dependency in dependances ?? [])
            if (!manager.IsAssetBundleLoaded(dependency)) waitingList.Add(dependency);
        waitingCount = waitingList.Count;
    }

    /// <summary>Done at once without a bundle: the manager would not take the request.</summary>
    internal void Refuse(string name)
    {
        assetbundleName = name;
        assetbundle = null;
        waitingList.Clear();
        waitingCount = 0;
        isOver = true;
    }

    public override void Update()
    {
        if (isOver) return;
        var manager = AssetBundleManager.Instance;
        for (int i = waitingList.Count - 1; i >= 0; i--)
        {
            var name = waitingList[i];
            if (!manager.IsAssetBundleLoaded(name)) continue;
            if (name == assetbundleName) assetbundle = manager.GetAssetBundleCache(name);
            waitingList.RemoveAt(i);
        }
        isOver = waitingList.Count == 0;
        if (isOver) manager.AddAssetbundleAssetsCache(assetbundleName, assetType, isAtlas);
    }

    public override bool IsDone() => isOver;

    public override float Progress()
    {
        if (isOver || waitingCount == 0) return 1f;
        var manager = AssetBundleManager.Instance;
        float share = 1f / waitingCount;
        float progress = (waitingCount - waitingList.Count) * share;
        foreach (var name in waitingList) progress += share * (manager.GetAssetBundleAsyncCreater(name)?.progress ?? 1f);
        return progress;
    }

    public override void Dispose()
    {
        if (!isOver && AssetBundleManager.Existing?.KeepUntilDone(this) == true) return;
        waitingList.Clear();
        waitingCount = 0;
        base.Dispose();
        Recycle(this);
    }
}
