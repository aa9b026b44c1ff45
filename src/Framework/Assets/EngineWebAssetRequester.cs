/*
 * Pools plain-file downloads: Get hands one out, Init must set its name and url before Start, and
 * Dispose puts it back.
 */
using AssetBundles.Internal;

namespace AssetBundles;

/// <summary>The plain-file download that <see cref="AssetBundleManager.DownloadWebResourceAsync"/> hands out.</summary>
[Engine.Scripting.ScriptFacing]
public sealed class EngineWebAssetRequester : BasePlainFileRequester
{
    private static readonly LoaderPool<EngineWebAssetRequester> s_pool = new();

    internal static LoaderPool<EngineWebAssetRequester> Pool => s_pool;

    public static EngineWebAssetRequester Get() => s_pool.Get(sequence => new EngineWebAssetRequester { Sequence = sequence });

    public static void Recycle(EngineWebAssetRequester creater) => s_pool.Recycle(creater);

    public override void Dispose()
    {
        // Must run before Recycle, so the object enters the pool without its request or name; url
        // and noCache stay until the next Init.
        base.Dispose();
        Recycle(this);
    }
}
