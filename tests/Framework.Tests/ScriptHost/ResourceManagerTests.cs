/*
 * Runs the resource requests from Lua scripts against a local file server and checks ids,
 * progress, callbacks and clean-up. A test writes files into the served folder, starts requests
 * from a chunk whose callbacks store their results in Lua globals, then pumps frames until the
 * work is done. Holding the server keeps requests in flight, so that intermediate states can be
 * examined. ResourceManager is static and needs Reset, then Init with a live behaviour, before it
 * accepts a request.
 */
using System.Diagnostics;
using Engine.Assets;
using Engine.Core;
using Engine.Scripting;
using Framework.Tests.Assets;

namespace Framework.Tests.ScriptHost;

/// <summary>Id-keyed requests and the download helpers as scripts use them, against a loopback server.</summary>
public sealed class ResourceManagerTests : FrameworkTest
{
    private readonly LuaVm _vm = new();
    private readonly string _web;
    private readonly LoopbackFileServer _server;

    public ResourceManagerTests()
    {
        ScriptBindings.RegisterAll(_vm);
        // Reset comes first so that ids start again at 0, which the tests rely on; Init then
        // supplies the behaviour that requests need.
        ResourceManager.Reset();
        ResourceManager.Init(new Node("GameLuach").AddComponent<LaunchStandIn>());
        _web = Folder("web");
        _server = new LoopbackFileServer(_web);
        // Sets the two globals the chunks share: base, the server address put before file names,
        // and results, the table the callbacks fill. The doubled braces yield a plain {} in the
        // Lua text.
        _vm.DoString($"base = '{_server.BaseUrl}' results = {{}}");
    }

    public override void Dispose()
    {
        _server.Dispose();
        // One test disposes the VM itself while requests are pending, hence the check.
        if (!_vm.IsDisposed) _vm.Dispose();
        ResourceManager.Reset();
        base.Dispose();
    }

    /// <summary>
    /// Gives Init a component to work with; destroying its node gives the tests a dead host.
    /// </summary>
    private sealed class LaunchStandIn : Behaviour
    {
    }

    /// <summary>A bundle file as the packing tool writes it for these downloads: the filler run inserted at its offset.</summary>
    private static byte[] WithFiller(byte[] bundle)
    {
        var filler = Enumerable.Repeat((byte)0xA5, ResourceManager.BUNDLE_FILLER_LENGTH);
        // Takes the bytes before the offset, then the filler, then the rest. The file grows by the
        // filler length, and cutting that run out again restores the bundle.
        return bundle.Take(ResourceManager.BUNDLE_FILLER_OFFSET).Concat(filler).Concat(bundle.Skip(ResourceManager.BUNDLE_FILLER_OFFSET)).ToArray();
    }

    private void Serve(string name, byte[] data) => File.WriteAllBytes(Path.Combine(_web, name), data);

    /// <summary>
    /// Each extra asset adds 4096 characters, so the 200 used for the progress test add 819,200.
    /// </summary>
    private static byte[] TextBundle(string bundleName, string text, int extraAssets = 0)
    {
        var writer = new BundleWriter(bundleName).AddText("Assets/GameRes/Hello.txt", text);
        for (int i = 0; i < extraAssets; i++) writer.AddText($"Assets/GameRes/Extra{i}.txt", new string('x', 4096));
        return writer.ToBytes();
    }

    private object? Lua(string name) => _vm.Globals[name];

    /// <summary>
    /// Steps frames until the condition holds, and fails after a minute instead of hanging. The
    /// callback runs after each step, including the one that meets the condition, so samplers also
    /// see the final state. The short sleep gives the server time to answer and is skipped once the
    /// work is done.
    /// </summary>
    private void Pump(Func<bool> done, Action? eachFrame = null)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(clock.Elapsed < TimeSpan.FromMinutes(1), "the request never finished");
            Host.Step();
            eachFrame?.Invoke();
            if (!done()) Thread.Sleep(1);
        }
    }

    /// <summary>
    /// Three maps track the web requests, the bundle loads and the routines around bundle
    /// downloads; with all three empty, no request is left.
    /// </summary>
    private static bool NothingInFlight =>
        ResourceManager._engineWebRequestMap.Count == 0 && ResourceManager._assetBundleCreateRequestMap.Count == 0 &&
        ResourceManager._assetBundleRoutineMap.Count == 0;

    [Fact]
    public void Three_kinds_share_the_ids_and_report_progress_by_id_until_they_finish()
    {
        Serve("notice.txt", "公告 notice"u8.ToArray());
        Serve("plain.assetbundle", TextBundle("plain.assetbundle", "plain"));
        Serve("packed.assetbundle", WithFiller(TextBundle("packed.assetbundle", "packed", extraAssets: 200)));
        // Responses wait until Release, so the ids and progress below are read while the three
        // requests are still pending.
        _server.Hold();

        var ids = _vm.DoString("""
            local RM = Host.ResourceManager
            local a = RM.EngineWebRequestGet(base .. 'notice.txt', function(id, req) results.get = {id, req.Text, req.ResponseCode} end)
            local b = RM.EngineWebRequestAssetBundleGet(base .. 'plain.assetbundle', function(id, req)
                local bundle = req.Bundle
                results.bundleGet = {id, bundle:LoadAsset('Hello.txt').Text}
                bundle:Unload(false)
            end)
            local c = RM.LoadAssetBundleAsync(base .. 'packed.assetbundle', function(id, bundle)
                results.download = {id, bundle:LoadAsset('Hello.txt').Text}
                bundle:Unload(false)
            end)
            return a, b, c
            """).Select(Convert.ToInt64).ToArray();
        // The three kinds draw from one counter, so an id belongs to a single request whichever
        // method started it.
        Assert.Equal([0L, 1L, 2L], ids);

        Assert.InRange(ResourceManager.GetEngineWebRequestProgress(0), 0f, 1f);
        Assert.InRange(ResourceManager.GetEngineWebRequestProgress(1), 0f, 1f);
        // The bundle download is no web request in flight, and its load has not begun.
        Assert.Equal(-1f, ResourceManager.GetEngineWebRequestProgress(2));
        Assert.Equal(-1f, ResourceManager.GetAssetBundleProgress(2));
        Assert.Equal(-1f, ResourceManager.GetAssetBundleProgress(0));
        Assert.Equal(-1f, ResourceManager.GetEngineWebRequestProgress(99));
        Assert.Equal(-1f, ResourceManager.GetAssetBundleProgress(99));
        // The download is already tracked by its routine, even though both progress queries answer
        // -1 for it.
        Assert.True(ResourceManager._assetBundleRoutineMap.ContainsKey(2));

        _server.Release();
        var loadProgress = new List<float>();
        // Samples the load progress of id 2 once per frame; the last sample falls in the frame
        // where the maps became empty.
        Pump(() => NothingInFlight, () => loadProgress.Add(ResourceManager.GetAssetBundleProgress(2)));

        Assert.Equal(-1f, loadProgress[^1]);
        // -1 while downloading, then the load's own progress rising, then -1 again once it is done.
        var duringLoad = loadProgress.SkipWhile(p => p < 0).TakeWhile(p => p >= 0).ToArray();
        // Whatever follows the load's samples must be -1. If the load finishes between two
        // samples, duringLoad is empty and these checks have nothing to compare.
        Assert.All(loadProgress.SkipWhile(p => p < 0).Skip(duringLoad.Length), p => Assert.Equal(-1f, p));
        Assert.All(duringLoad, p => Assert.InRange(p, 0f, 1f));
        // Equality with the sorted copy means the progress does not fall; repeated values are
        // accepted.
        Assert.Equal(duringLoad.Order(), duringLoad);
        foreach (int id in new[] { 0, 1, 2 })
        {
            Assert.Equal(-1f, ResourceManager.GetEngineWebRequestProgress(id));
            Assert.Equal(-1f, ResourceManager.GetAssetBundleProgress(id));
        }
        Assert.Equal([0L, "公告 notice", 200L], Values("get"));
        Assert.Equal([1L, "plain"], Values("bundleGet"));
        Assert.Equal([2L, "packed"], Values("download"));
        // The callbacks own their bundles and unload them, so none may remain loaded.
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
        Assert.DoesNotContain(Log.Entries, e => e.Type is LogType.Error or LogType.Exception);
    }

    /// <summary>
    /// Reads up to three entries of results[key] and stops at the first nil. Numbers are converted
    /// to long, so that an expected 200L matches whichever numeric type Lua returned; text and
    /// Booleans stay as they are.
    /// </summary>
    private object?[] Values(string key)
    {
        var table = (LuaTableHandle)((LuaTableHandle)Lua("results")!)[key]!;
        return Enumerable.Range(1, 3).Select(i => table[i]).TakeWhile(v => v is not null)
            .Select(v => v is double or long or int ? Convert.ToInt64(v) : v).ToArray();
    }

    /// <summary>
    /// Rows hold the file name, the bytes to serve and part of the expected error. The first file
    /// is one byte below the minimum: 23 bytes against the 24 in its message. Null bytes mean that
    /// the file is not served.
    /// </summary>
    public static TheoryData<string, byte[]?, string> FailedBundleDownloads => new()
    {
        // Shorter than the filler it should carry: nothing to cut out.
        { "short", new byte[ResourceManager.BUNDLE_FILLER_OFFSET + ResourceManager.BUNDLE_FILLER_LENGTH - 1], "fewer than the 24 its filler needs" },
        // Long enough, but a bundle written without the filler loses real bytes and fails to load.
        { "unpacked", TextBundle("unpacked.assetbundle", "no filler"), "AssetBundle: cannot load" },
        { "missing", null, "SendRequest error " },
    };

    [Theory]
    [MemberData(nameof(FailedBundleDownloads))]
    public void A_failed_bundle_download_logs_calls_back_with_nil_and_leaves_the_maps(string name, byte[]? served, string error)
    {
        if (served is not null) Serve(name, served);
        _vm.DoString($"""
            id = Host.ResourceManager.LoadAssetBundleAsync(base .. '{name}', function(id, bundle) gotId, gotBundle, called = id, bundle, true end)
            """);
        // The bundle is nil on failure and cannot signal completion, so the script sets a separate
        // flag.
        Pump(() => Lua("called") is true);
        Assert.Equal(Convert.ToInt64(Lua("id")), Convert.ToInt64(Lua("gotId")));
        Assert.Null(Lua("gotBundle"));
        Assert.True(NothingInFlight);
        Assert.Contains(Log.Entries, e => e.Type == LogType.Error && e.Condition.Contains(error));
        // For the missing file the log entry also ends with the requested address.
        if (served is null) Assert.Contains(Log.Entries, e => e.Condition.EndsWith("," + _server.BaseUrl + name));
    }

    [Fact]
    public void A_result_whose_script_is_gone_is_dropped_and_its_bundle_unloaded()
    {
        Serve("late.assetbundle", WithFiller(TextBundle("late.assetbundle", "late")));
        Serve("late.txt", "late"u8.ToArray());
        _server.Hold();
        _vm.DoString("""
            Host.ResourceManager.LoadAssetBundleAsync(base .. 'late.assetbundle', function() error('must not run') end)
            Host.ResourceManager.EngineWebRequestGet(base .. 'late.txt', function() error('must not run') end)
            """);
        // The VM goes away while the server still holds both answers, so the results arrive with
        // no script to take them. The callbacks raise errors if they run, which the log check at
        // the end would show.
        _vm.Dispose();
        _server.Release();
        Pump(() => NothingInFlight);
        Host.Step();
        // The downloaded bundle has no callback to unload it, so the manager has to do that
        // itself.
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
        Assert.DoesNotContain(Log.Entries, e => e.Type is LogType.Error or LogType.Exception);
    }

    [Fact]
    public void Requests_without_a_live_host_are_refused_with_an_error()
    {
        ResourceManager.Reset();
        // A refused request returns -1 to the script, and the reason goes to the error log.
        Assert.Equal(-1L, Convert.ToInt64(_vm.DoString("return Host.ResourceManager.EngineWebRequestGet(base .. 'x', nil)")[0]));
        Assert.Contains(Log.Entries, e => e.Type == LogType.Error && e.Condition.Contains("ResourceManager.Init must run first"));

        var host = new Node("Gone").AddComponent<LaunchStandIn>();
        ResourceManager.Init(host);
        // Destroyed immediately and not at a later frame, so the request below already finds a
        // dead host.
        EngineObject.DestroyImmediate(host.Node);
        Assert.Equal(-1L, Convert.ToInt64(_vm.DoString("return Host.ResourceManager.LoadAssetBundleAsync(base .. 'x', nil)")[0]));
        // A refused request takes no id.
        ResourceManager.Init(new Node("Launch").AddComponent<LaunchStandIn>());
        Assert.Equal(0L, Convert.ToInt64(_vm.DoString("return Host.ResourceManager.EngineWebRequestGet(base .. 'x', nil)")[0]));
    }

    [Fact]
    public void A_second_pending_download_of_one_url_raises_into_the_script()
    {
        Serve("list.txt", "list"u8.ToArray());
        // The first download cannot finish while the server is held, so the second one certainly
        // meets it pending. The host exception leaves DoString as a LuaException that carries its
        // message.
        _server.Hold();
        var error = Assert.Throws<LuaException>(() => _vm.DoString("""
            local manager = Host.AssetBundles.AssetBundleManager.Instance
            manager:DownloadWebResourceAsync(base .. 'list.txt')
            manager:DownloadWebResourceAsync(base .. 'list.txt')
            """));
        Assert.Contains("already pending", error.Message);
    }

    [Fact]
    public void DownLoadUtil_reports_text_bytes_and_failures_to_the_script()
    {
        Serve("hello.txt", "你好"u8.ToArray());
        // Each callback gets a success flag first. Then comes the text or the finished request, or
        // on failure the status code, to which DownloadAssetFileAsync adds the address.
        _vm.DoString("""
            local D = Host.DownLoadUtil
            D.Download(base .. 'hello.txt', function(ok, v) results.text = {ok, v} end)
            D.Download(base .. 'nope.txt', function(ok, v) results.textFailed = {ok, v} end)
            D.DownloadAssetFileAsync(base .. 'hello.txt', function(ok, req) results.file = {ok, #req.Data} end)
            D.DownloadAssetFileAsync(base .. 'nope.txt', function(ok, code, url) results.fileFailed = {ok, code, url} end)
            """);
        var table = (LuaTableHandle)Lua("results")!;
        Pump(() => new[] { "text", "textFailed", "file", "fileFailed" }.All(k => table[k] is not null));
        Assert.Equal([true, "你好"], Values("text"));
        Assert.Equal([false, 404L], Values("textFailed"));
        // Two Chinese characters take three bytes each in UTF-8, which makes 6.
        Assert.Equal([true, 6L], Values("file"));
        Assert.Equal([false, 404L, _server.BaseUrl + "nope.txt"], Values("fileFailed"));
    }

    [Fact]
    public void LuaHelper_reads_files_and_returns_io_errors_instead_of_raising()
    {
        var path = Path.Combine(_web, "data.bin");
        File.WriteAllBytes(path, [1, 2, 3]);
        var results = _vm.DoString($"""
            local helper = Host.LuaHelper()
            local err, bytes = helper:ReadAllBytes('{path}')
            local missingErr, missingBytes = helper:ReadAllBytes('{path}.missing')
            return Host.LuaHelper.IsFileExists('{path}'), Host.LuaHelper.IsFileExists('{path}.missing'),
                   err, #bytes, missingErr ~= nil, missingBytes
            """);
        // ReadAllBytes returns the error first and the bytes second, so a good read gives nil and
        // 3 bytes, and a missing file gives an error and nil. Nil results keep their place in the
        // list.
        Assert.Equal([true, false, null, 3L, true, null], results.Select(v => v is double or int ? Convert.ToInt64(v) : v));
    }
}
