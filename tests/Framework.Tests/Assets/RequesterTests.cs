/*
 * Covers downloads started through the manager, a web requester driven by hand, and the pools
 * behind them. Files are served from a temporary web folder by a loopback server, and Pump steps
 * frames until the work is done. Each object taken must be disposed, because the pool counts are
 * compared at the end.
 */
using AssetBundles;
using Engine.Assets;
using Engine.Core;

namespace Framework.Tests.Assets;

/// <summary>Plain-file downloads and the pools the requesters and loaders come from.</summary>
public class RequesterTests : AssetsTest
{
    [Fact]
    public void Plain_files_download_over_http_and_from_local_paths_without_references()
    {
        var web = Folder("web");
        // Non-ASCII text makes the check depend on UTF-8 decoding, not just on the bytes arriving.
        File.WriteAllText(Path.Combine(web, "notice.txt"), "你好 notice");
        using var server = new LoopbackFileServer(web);
        var local = Path.Combine(web, "notice.txt");

        foreach (var url in new[] { server.BaseUrl + "notice.txt", "file://" + local, local })
        {
            var download = Manager.DownloadWebResourceAsync(url);
            // No frame is pumped between these lines, so the download is still listed under its
            // url and a second request for that url is refused with an exception.
            Assert.Same(download, Manager.GetAssetBundleAsyncCreater(url));
            Assert.Throws<InvalidOperationException>(() => Manager.DownloadWebResourceAsync(url));
            Pump(() => download.isDone);
            Assert.Equal("你好 notice", download.text);
            Assert.Null(download.error);
            // A plain download never counts as a reference to a bundle, and it leaves the
            // manager's list once done. The caller still holds it and has to dispose it.
            Assert.Equal(0, Manager.GetReferenceCount(url));
            Assert.Null(Manager.GetAssetBundleAsyncCreater(url));
            download.Dispose();
        }

        // A failed download also reaches isDone, so waiting for it ends. The failure shows in
        // error and in the log, where the url stands on a line of its own.
        var missing = Manager.DownloadWebResourceAsync(server.BaseUrl + "missing.txt");
        Pump(() => missing.isDone);
        Assert.Contains("404", missing.error);
        Assert.Empty(missing.bytes ?? []);
        Assert.True(Log.Contains("404", LogType.Error));
        Assert.True(Log.Contains("\n" + server.BaseUrl + "missing.txt", LogType.Error));
        missing.Dispose();
        AssertPoolsReturned();
    }

    [Fact]
    public void A_web_asset_requester_hands_its_download_over_as_a_bundle()
    {
        var web = Folder("web");
        File.WriteAllBytes(Path.Combine(web, "solo.assetbundle"), new BundleWriter("solo.assetbundle").AddText("Assets/GameRes/Solo.txt", "solo").ToBytes());
        using var server = new LoopbackFileServer(web);
        var requester = WebAssetRequester.Get();
        requester.Init("solo.assetbundle", server.BaseUrl + "solo.assetbundle");
        Assert.Null(requester.assetbundle);
        requester.Start();
        Pump(() =>
        {
            // The manager does not know this requester and Pump only steps the host, so the test
            // must call Update itself or isDone would never come.
            requester.Update();
            return requester.isDone;
        });
        var bundle = requester.assetbundle!;
        Assert.Equal("solo", bundle.LoadAsset<TextAsset>("Assets/GameRes/Solo.txt")!.Text);
        bundle.Unload(false);
        requester.Dispose();
        // WebAssetRequester is not among the pools that AssertPoolsReturned compares, so its count
        // is read directly.
        Assert.Equal(0, WebAssetRequester.Pool.InUse);
    }

    /// <summary>
    /// Records the sequence number the pool passes to its factory, so a reused object can be told
    /// from a newly made one.
    /// </summary>
    private sealed class Pooled(int sequence)
    {
        public int Sequence { get; } = sequence;
    }

    [Fact]
    public void Pools_hand_out_oldest_first_keep_sequences_and_ignore_a_second_return()
    {
        var pool = new AssetBundles.Internal.LoaderPool<Pooled>();
        var first = pool.Get(n => new Pooled(n));
        var second = pool.Get(n => new Pooled(n));
        Assert.Equal((1, 2), (first.Sequence, second.Sequence));
        pool.Recycle(second);
        pool.Recycle(first);
        // The repeated return is logged and dropped. If it were queued, FreeCount would be 3 and
        // the same object could be handed to two owners.
        pool.Recycle(first);
        Assert.True(Log.Contains("Pooled was returned to its pool twice", LogType.Error));
        Assert.Equal(2, pool.FreeCount);

        // second was returned before first, so it comes out first. The third Get finds the pool
        // empty and creates number 3, continuing the sequence.
        Assert.Same(second, pool.Get(n => new Pooled(n)));
        Assert.Same(first, pool.Get(n => new Pooled(n)));
        Assert.Equal(3, pool.Get(n => new Pooled(n)).Sequence);
        Assert.Equal(3, pool.InUse);
    }

    [Fact]
    public void Every_loader_class_goes_back_to_its_own_pool_on_dispose()
    {
        var asset = AssetAsyncLoader.Get(true, typeof(TextAsset));
        var bundle = AssetBundleAsyncLoader.Get(false, null);
        var requester = AssetBundleRequester.Get();
        var web = EngineWebAssetRequester.Get();
        Assert.True(asset.isAtlas);
        Assert.Equal(typeof(TextAsset), asset.assetType);
        Assert.All(PoolsTaken(), p => Assert.Equal(1, p.Value));
        asset.Dispose();
        bundle.Dispose();
        requester.Dispose();
        web.Dispose();
        // Dispose also resets the loader's state, so the next user of the pooled object does not
        // inherit the atlas flag.
        Assert.False(asset.isAtlas);
        AssertPoolsReturned();
    }
}
