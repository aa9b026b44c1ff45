using AssetBundles.Internal;
using Engine.Assets;

namespace AssetBundles;

/// <summary>
/// A plain download that can also hand its data over as a bundle (<see cref="assetbundle"/>, loaded on
/// first use; the caller unloads it). Nothing in the framework creates one; scripts may.
/// </summary>
[Engine.Scripting.ScriptFacing]
public sealed class WebAssetRequester : BasePlainFileRequester
{
    private static readonly LoaderPool<WebAssetRequester> s_pool = new();
    private AssetBundle? loadedBundle;

    internal static LoaderPool<WebAssetRequester> Pool => s_pool;

    public static WebAssetRequester Get() => s_pool.Get(sequence => new WebAssetRequester { Sequence = sequence });

    public static void Recycle(WebAssetRequester creater) => s_pool.Recycle(creater);

    /// <summary>The downloaded data as a bundle; null (and logged) while downloading, after an error, or for data that is not a bundle.</summary>
    public override AssetBundle? assetbundle
    {
        get
        {
            if (loadedBundle is null && error is null && bytes is { Length: > 0 } data) loadedBundle = AssetBundle.LoadFromMemory(data);
            return loadedBundle;
        }
        set => loadedBundle = value;
    }

    public override void Dispose()
    {
        base.Dispose();
        Recycle(this);
    }
}
