using System.Text;
using AssetBundles;
using BenchmarkDotNet.Attributes;
using Engine.Assets;
using Engine.Core;
using Engine.Hosting;

namespace Engine.Bench;

/// <summary>
/// 300 bundles holding 2,000 text assets, each bundle needing about three others, written as local
/// files into the packaged folder and loaded through the asset-bundle manager: every bundle requested
/// at once, frames stepped on a headless host until all are loaded. Beside it, the floor of reading the
/// same 300 files. The manager runs at most five requests at a time, each taking at least one frame, so
/// a full load needs at least 300 / 5 = 60 frames; the frames it used are printed after the run.
/// "Cached asset request" is a request for an asset already in the manager's cache, the steady state of
/// a running game, for its allocation per request.
/// </summary>
[MemoryDiagnoser]
public class BundleLoadBenchmark
{
    public const int Bundles = 300;
    public const int Assets = 2000;
    public const int FrameBound = Bundles / AssetBundleManager.MAX_ASSETBUNDLE_CREATE_NUM;

    private readonly string _root = Path.Combine(Path.GetTempPath(), "bundle-bench-" + Guid.NewGuid().ToString("N"));
    private readonly BaseAssetBundleAsyncLoader[] _loaders = new BaseAssetBundleAsyncLoader[Bundles];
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

    /// <summary>Bundle i holds its share of the assets and needs bundles i-1, i-7 and i-31 where they exist, so no cycles.</summary>
    private void WriteBundles(string folder)
    {
        Directory.CreateDirectory(folder);
        _names = Enumerable.Range(0, Bundles).Select(i => $"bench/bundle{i}.assetbundle").ToArray();
        var manifest = new BundleManifestBuilder();
        var map = new StringBuilder();
        for (int i = 0; i < Bundles; i++)
        {
            var writer = new BundleWriter(_names[i]);
            for (int a = i; a < Assets; a += Bundles)
            {
                var packagePath = $"Bench/Bundle{i}/Asset{a}.txt";
                writer.AddText(AssetBundleUtility.PackagePathToAssetsPath(packagePath), "asset " + a + new string('x', 200));
                map.Append(_names[i]).Append(',').Append(packagePath).Append('\n');
            }
            var bytes = writer.ToBytes();
            var path = Path.Combine(folder, _names[i]);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, bytes);
            manifest.Add(_names[i], bytes, new[] { i - 1, i - 7, i - 31 }.Where(d => d >= 0).Select(d => _names[d]));
        }
        var mapping = new AssetsPathMapping();
        new BundleWriter(mapping.AssetbundleName).AddText(mapping.AssetName, map.ToString()).WriteFile(Path.Combine(folder, mapping.AssetbundleName));
        File.WriteAllBytes(Path.Combine(folder, AssetBundleManager.ManifestBundleName), manifest.BuildManifestBundle());
    }

    private string Folder(string name) => Directory.CreateDirectory(Path.Combine(_root, name)).FullName;

    private int Step(Func<bool> done)
    {
        int frames = 0;
        while (!done())
        {
            if (++frames > 100_000) throw new InvalidOperationException("the load never finished");
            _host.Step();
        }
        return frames;
    }

    [Benchmark(Baseline = true, Description = "floor: read the 300 files")]
    public long ReadFiles()
    {
        long total = 0;
        foreach (var file in _files) total += File.ReadAllBytes(file).Length;
        return total;
    }

    [Benchmark(Description = "load 300 bundles through the manager")]
    public int LoadThroughManager()
    {
        for (int i = 0; i < Bundles; i++) _loaders[i] = Manager.LoadAssetBundleAsync(_names[i]);
        int frames = Step(() => _loaders.All(l => l.isDone));
        foreach (var loader in _loaders) loader.Dispose();
        _host.Step();
        _leftLoaded = Math.Max(_leftLoaded, AssetBundle.GetAllLoadedAssetBundles().Length);
        // A bundle unloaded as another's dependency keeps holding its own dependencies, so the manager's
        // clean-up (the one a restart runs) empties it for the next run.
        var cleanup = Manager.Cleanup();
        while (cleanup.MoveNext()) _host.Step();
        if (AssetBundle.GetAllLoadedAssetBundles().Length > 0) throw new InvalidOperationException("bundles stayed loaded after the clean-up");
        _framesUsed = Math.Max(_framesUsed, frames);
        _totalFrames += frames;
        _runs++;
        return frames;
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
        if (_runs > 0) Console.WriteLine($"// frames per full load of {Bundles} bundles: {_totalFrames / (double)_runs:F0} on average, at most {_framesUsed} (bound set by five concurrent requests: {FrameBound}) over {_runs} runs; at most {_leftLoaded} bundles still loaded after every loader was disposed");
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
