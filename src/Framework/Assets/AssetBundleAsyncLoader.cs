using AssetBundles.Internal;
using Engine.Assets;

namespace AssetBundles;

/// <summary>
/// Awaits a bundle and its dependencies; when all are loaded it has the manager cache every asset of
/// the bundle. The owner disposes it (an asset loader, or whoever asked for the bundle).
/// </summary>
[Engine.Scripting.ScriptFacing]
public sealed class AssetBundleAsyncLoader : BaseAssetBundleAsyncLoader
{
    private static readonly LoaderPool<AssetBundleAsyncLoader> s_pool = new();
    // The names awaited, in the order they were taken; an entry becomes null when its bundle arrives.
    private readonly List<string?> waitingList = new();
    private int waitingCount;
    private int stillAwaited;
    // Changes with every use, so that a notice meant for an earlier use of this pooled loader is ignored.
    private int use;
    // Some awaited names were loaded without a bundle already: they are taken at the first update.
    private bool settleOnUpdate;
    private bool isOver;
    public bool isAtlas;
    public Type? assetType;
    public int Sequence;

    /// <summary>Whether the manager's per-frame walk holds this loader.</summary>
    internal bool InFlight;

    internal static LoaderPool<AssetBundleAsyncLoader> Pool => s_pool;

    public static AssetBundleAsyncLoader Get(bool isatlas, Type? type)
    {
        var loader = s_pool.Get(sequence => new AssetBundleAsyncLoader { Sequence = sequence });
        loader.isAtlas = isatlas;
        loader.assetType = type;
        return loader;
    }

    public static void Recycle(AssetBundleAsyncLoader loader) => s_pool.Recycle(loader);

    public void Init(string name, string[]? dependances) => InitAwaiting(name, dependances);

    /// <summary>
    /// Awaits the bundle unless the manager holds it, and each dependency the manager has not loaded.
    /// The manager tells the loader as each arrives, so a frame costs nothing per awaited name.
    /// </summary>
    internal void InitAwaiting(string name, IReadOnlyList<string>? dependances)
    {
        var manager = AssetBundleManager.Instance;
        use++;
        assetbundleName = name;
        isOver = false;
        settleOnUpdate = false;
        waitingList.Clear();
        assetbundle = manager.GetAssetBundleCache(name);
        if (assetbundle is null) Await(manager, name);
        if (dependances is not null)
            for (int i = 0; i < dependances.Count; i++)
                if (!manager.IsAssetBundleLoaded(dependances[i])) Await(manager, dependances[i]);
        waitingCount = stillAwaited = waitingList.Count;
        if (stillAwaited == 0 || settleOnUpdate) manager.BundleLoaderMayFinish();
    }

    private void Await(AssetBundleManager manager, string name)
    {
        if (manager.IsAssetBundleLoaded(name)) settleOnUpdate = true;
        else manager.NotifyWhenLoaded(name, this, use, waitingList.Count);
        waitingList.Add(name);
    }

    /// <summary>The manager loaded the bundle awaited in <paramref name="slot"/> (by the use <paramref name="forUse"/> of this loader).</summary>
    internal void Arrived(int forUse, int slot, AssetBundle? bundle)
    {
        if (forUse != use || isOver || waitingList[slot] is not { } name) return;
        if (name == assetbundleName) assetbundle = bundle;
        waitingList[slot] = null;
        if (--stillAwaited == 0) AssetBundleManager.Instance.BundleLoaderMayFinish();
    }

    /// <summary>Done at once without a bundle: the manager would not take the request.</summary>
    internal void Refuse(string name)
    {
        use++;
        assetbundleName = name;
        assetbundle = null;
        waitingList.Clear();
        waitingCount = stillAwaited = 0;
        settleOnUpdate = false;
        isOver = true;
    }

    public override void Update()
    {
        if (isOver) return;
        if (settleOnUpdate)
        {
            settleOnUpdate = false;
            var manager = AssetBundleManager.Instance;
            for (int i = waitingList.Count - 1; i >= 0; i--)
                if (waitingList[i] is { } name && manager.IsAssetBundleLoaded(name)) Arrived(use, i, manager.GetAssetBundleCache(name));
        }
        isOver = stillAwaited == 0;
        if (!isOver) return;
        var owner = AssetBundleManager.Instance;
        // Taken up by the next walk even when a script advanced the loader itself.
        owner.BundleLoaderMayFinish();
        owner.AddAssetbundleAssetsCache(assetbundleName, assetType, isAtlas);
    }

    public override bool IsDone() => isOver;

    public override float Progress()
    {
        if (isOver || waitingCount == 0) return 1f;
        var manager = AssetBundleManager.Instance;
        float share = 1f / waitingCount;
        float progress = (waitingCount - stillAwaited) * share;
        foreach (var name in waitingList)
            if (name is not null) progress += share * (manager.GetAssetBundleAsyncCreater(name)?.progress ?? 1f);
        return progress;
    }

    public override void Dispose()
    {
        if (!isOver && AssetBundleManager.Existing?.KeepUntilDone(this) == true) return;
        use++;
        waitingList.Clear();
        waitingCount = stillAwaited = 0;
        settleOnUpdate = false;
        base.Dispose();
        Recycle(this);
    }
}
