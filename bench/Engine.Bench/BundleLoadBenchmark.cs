using System.Text;
using AssetBundles;
using BenchmarkDotNet.Attributes;
using Engine.Assets;
using Engine.Core;
using Engine.Hosting;

namespace Engine.Bench;

/// <summary>
/// N bundles (100, 300, 1,000) of seven small text assets each, each bundle needing up to three others
/// of its group of a hundred (so up to 99 at all levels),
/// written as local files into the packaged folder and loaded through the asset-bundle manager: every
/// bundle requested at once, frames stepped back to back on a headless host until all are loaded.
/// Beside it, the floor of reading the same N files. By the frame order a single request lasts three
/// frames (started in one frame's update, read by its routine in the next, taken as loaded in the
/// third) and at most five run at once, so a full load needs at least ceil(N / 5) x 3 frames. Frames
/// are counted by the engine's frame counter; back to back, a frame in which no worker has finished
/// counts too, so after the run one more load is made with frames paced like real ones (1/60 s of
/// wall time each), and both counts are printed against the bound.
/// The peer reads the same files through the same kind of hand-off (five workers at a time, polled
/// once a frame), the part of the cost that comes from the threading rather than the work.
/// "Cached asset request" is a request for an asset already in the manager's cache, the steady state of
/// a running game, for its allocation per request.
/// </summary>
[MemoryDiagnoser]
public class BundleLoadBenchmark
{
    public const int AssetsPerBundle = 7;
    public const int FramesPerRequest = 3;
    public const int GroupSize = 100;

    [Params(100, 300, 1000)]
    public int Bundles { get; set; }

    private int FrameBound => (Bundles + AssetBundleManager.MAX_ASSETBUNDLE_CREATE_NUM - 1) / AssetBundleManager.MAX_ASSETBUNDLE_CREATE_NUM * FramesPerRequest;

    private readonly string _root = Path.Combine(Path.GetTempPath(), "bundle-bench-" + Guid.NewGuid().ToString("N"));
    private BaseAssetBundleAsyncLoader[] _loaders = null!;
    private HeadlessHost _host = null!;
    private string[] _names = null!;
    private string[] _files = null!;
    private int _framesUsed;
    private long _totalFrames;
    private int _runs;
    private int _leftLoaded;

    private static AssetBundleManager Manager => AssetBundleManager.Instance;

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.ConsoleEnabled = false;
        _loaders = new BaseAssetBundleAsyncLoader[Bundles];
        _host = new HeadlessHost();
        Application.Configure(["--persistent", Folder("persistent"), "--packaged", Folder("packaged"), "--data", Folder("data")]);
        Define.Reset();
        UserData.Reset();
        WriteBundles(Define.streamingAssetsPath);
        if (!Manager.InstallFromFiles()) throw new InvalidOperationException("the benchmark's bundles did not install");
        _files = _names.Select(n => Path.Combine(Define.streamingAssetsPath, n)).ToArray();

        var warm = Manager.LoadAssetAsync("Bench/Bundle0/Asset0.txt", typeof(TextAsset))!;
        Step(() => warm.isDone);
        warm.Dispose();
    }

    /// <summary>
    /// Bundle i holds its seven assets and needs bundles i-1, i-7 and i-31 of its group of a hundred where
    /// they exist: no cycles, chains up to 99 deep (within the manifest's depth cap), and up to 99 bundles
    /// under one, so every N has the same mix of dependencies.
    /// </summary>
    private void WriteBundles(string folder)
    {
        Directory.CreateDirectory(folder);
        _names = Enumerable.Range(0, Bundles).Select(i => $"bench/bundle{i}.assetbundle").ToArray();
        var manifest = new BundleManifestBuilder();
        var map = new StringBuilder();
        for (int i = 0; i < Bundles; i++)
        {
            var writer = new BundleWriter(_names[i]);
            for (int a = i * AssetsPerBundle; a < (i + 1) * AssetsPerBundle; a++)
            {
                var packagePath = $"Bench/Bundle{i}/Asset{a}.txt";
                writer.AddText(AssetBundleUtility.PackagePathToAssetsPath(packagePath), "asset " + a + new string('x', 200));
                map.Append(_names[i]).Append(',').Append(packagePath).Append('\n');
            }
            var bytes = writer.ToBytes();
            var path = Path.Combine(folder, _names[i]);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, bytes);
            manifest.Add(_names[i], bytes, new[] { i - 1, i - 7, i - 31 }.Where(d => d >= i / GroupSize * GroupSize).Select(d => _names[d]));
        }
        var mapping = new AssetsPathMapping();
        new BundleWriter(mapping.AssetbundleName).AddText(mapping.AssetName, map.ToString()).WriteFile(Path.Combine(folder, mapping.AssetbundleName));
        File.WriteAllBytes(Path.Combine(folder, AssetBundleManager.ManifestBundleName), manifest.BuildManifestBundle());
    }

    private string Folder(string name) => Directory.CreateDirectory(Path.Combine(_root, name)).FullName;

    /// <summary>Steps frames until <paramref name="done"/>; the frames the engine counted. Paced: each frame takes 1/60 s of wall time.</summary>
    private int Step(Func<bool> done, bool paced = false)
    {
        int start = Time.FrameCount;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            // Bounded by time, not frames: back to back, a loaded machine steps many empty frames while workers wait for a core.
            if (clock.Elapsed > TimeSpan.FromMinutes(1)) throw new InvalidOperationException("the load never finished");
            _host.Step();
            if (paced)
            {
                var next = TimeSpan.FromSeconds((Time.FrameCount - start) / 60.0);
                while (clock.Elapsed < next) Thread.Sleep(1);
            }
        }
        return Time.FrameCount - start;
    }

    [Benchmark(Baseline = true, Description = "floor: read the N files")]
    public long ReadFiles()
    {
        long total = 0;
        foreach (var file in _files) total += File.ReadAllBytes(file).Length;
        return total;
    }

    /// <summary>
    /// The hand-offs the manager cannot avoid, without its work: the same N files read on worker
    /// threads, at most five at a time, each taken when a frame's poll finds it read; the next read
    /// starts in that frame.
    /// </summary>
    [Benchmark(Description = "peer: read the N files on workers, five at a time, polled each frame")]
    public long ReadFilesOnWorkers()
    {
        long total = 0;
        int next = 0, running = 0;
        var slots = new Task<byte[]>?[AssetBundleManager.MAX_ASSETBUNDLE_CREATE_NUM];
        while (next < _files.Length || running > 0)
        {
            for (int s = 0; s < slots.Length; s++)
            {
                if (slots[s] is { IsCompleted: true } read)
                {
                    total += read.Result.Length;
                    slots[s] = null;
                    running--;
                }
                if (slots[s] is null && next < _files.Length)
                {
                    var file = _files[next++];
                    slots[s] = Task.Run(() => File.ReadAllBytes(file));
                    running++;
                }
            }
            _host.Step();
        }
        return total;
    }

    [Benchmark(Description = "load N bundles through the manager")]
    public int LoadThroughManager() => LoadAll(paced: false);

    private int LoadAll(bool paced)
    {
        for (int i = 0; i < Bundles; i++) _loaders[i] = Manager.LoadAssetBundleAsync(_names[i]);
        _firstNotDone = 0;
        int frames = Step(AllDone, paced);
        foreach (var loader in _loaders) loader.Dispose();
        _host.Step();
        _leftLoaded = Math.Max(_leftLoaded, AssetBundle.GetAllLoadedAssetBundles().Length);
        // A bundle unloaded as another's dependency keeps holding its own dependencies, so the manager's
        // clean-up (the one a restart runs) empties it for the next run.
        var cleanup = Manager.Cleanup();
        while (cleanup.MoveNext()) _host.Step();
        if (AssetBundle.GetAllLoadedAssetBundles().Length > 0) throw new InvalidOperationException("bundles stayed loaded after the clean-up");
        if (paced) return frames;
        _framesUsed = Math.Max(_framesUsed, frames);
        _totalFrames += frames;
        _runs++;
        return frames;
    }

    // Loaders stay done once done, so each frame's check starts at the first one that was not.
    private int _firstNotDone;

    private bool AllDone()
    {
        while (_firstNotDone < _loaders.Length && _loaders[_firstNotDone].isDone) _firstNotDone++;
        return _firstNotDone == _loaders.Length;
    }

    [Benchmark(Description = "cached asset request")]
    public bool CachedAssetRequest()
    {
        var loader = Manager.LoadAssetAsync("Bench/Bundle0/Asset0.txt", typeof(TextAsset))!;
        bool done = loader.isDone;
        loader.Dispose();
        return done;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        if (_runs > 0)
        {
            int paced = LoadAll(paced: true);
            Console.WriteLine($"// frames per full load of {Bundles} bundles: back to back {_totalFrames / (double)_runs:F0} on average, at most {_framesUsed} over {_runs} runs; paced at 60 a second {paced}; bound (five concurrent requests of three frames) {FrameBound}; at most {_leftLoaded} bundles still loaded after every loader was disposed");
        }
        Manager.DestroySelf();
        Runtime.Reset();
        try
        {
            Directory.Delete(_root, recursive: true);
        }
        catch (IOException)
        {
            // Left for the system's temp cleaning.
        }
    }
}
