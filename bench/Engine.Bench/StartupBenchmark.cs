using System.Runtime.CompilerServices;
using AssetBundles;
using BenchmarkDotNet.Attributes;
using Engine.Core;
using Engine.Hosting;

namespace Engine.Bench;

/// <summary>
/// The three pieces of the game's start that the framework owns, on the game's own content packed as
/// the build packs it: setting up the bundles (the path map and the manifest read from their bundle
/// files), creating the VM (the confined libraries, every script-facing class put at its path, the
/// loader, the native modules), and loading the scripts (both script bundles read into the script map,
/// then the four entry modules required, each decrypted on the way). Beside them, the floor of reading the same four files.
/// The time from process start to the game script's start, which adds the runtime's own start, the
/// window and the first frames, is measured by bench/startup-time.py.
/// </summary>
[MemoryDiagnoser]
public class StartupBenchmark
{
    private static readonly string[] EntryModules = ["Common.Main", "LuaVm.HotfixMain", "HotUpdate.UpdateMgr", "GameMain"];

    private readonly string _root = Path.Combine(Path.GetTempPath(), "startup-bench-" + Guid.NewGuid().ToString("N"));
    private HeadlessHost _host = null!;
    private string[] _files = null!;

    private static LuaVmManager Manager => LuaVmManager.Instance;

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.ConsoleEnabled = false;
        _host = new HeadlessHost();
        var packaged = Path.Combine(_root, "packaged");
        var report = new StringWriter();
        if (BundleTool.BundleToolCommand.Run(["package", Content(), packaged], report, report) != BundleTool.BundleToolCommand.Succeeded)
            throw new InvalidOperationException("packing the content failed:\n" + report);
        Application.Configure(["--persistent", Path.Combine(_root, "persistent"), "--packaged", packaged, "--data", Content()]);
        Define.Reset();
        UserData.Reset();
        _files = [LuaVmManager.LuaAssetbundleName, LuaVmManager.ConfigAssetbundleStem, AssetBundleManager.ManifestBundleName, new AssetsPathMapping().AssetbundleName];
        _files = _files.Select(f => Path.Combine(Define.streamingAssetsPath, f)).ToArray();
        Manager.Startup();
        _host.Step();
    }

    [Benchmark(Baseline = true, Description = "Floor: read the four files")]
    public long ReadFiles()
    {
        long total = 0;
        foreach (var file in _files) total += File.ReadAllBytes(file).Length;
        return total;
    }

    [Benchmark(Description = "Bundle set-up")]
    public bool BundleSetUp() => AssetBundleManager.Instance.InstallFromFiles();

    [Benchmark(Description = "VM creation")]
    public void VmCreation()
    {
        Manager.Dispose();
        Manager.InitLuaEnv();
    }

    [Benchmark(Description = "Script loading")]
    public void ScriptLoading()
    {
        var load = Manager.LoadLuaFile();
        while (load.MoveNext()) { }
        var vm = Manager.luaEnv!;
        foreach (var module in EntryModules)
        {
            vm.DoString($"package.loaded['{module}'] = nil");
            vm.DoString($"require('{module}')");
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Runtime.Reset();
        Directory.Delete(_root, recursive: true);
    }

    private static string Content([CallerFilePath] string thisFile = "")
    {
        for (var dir = new DirectoryInfo(Path.GetDirectoryName(thisFile)!); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "GameClient.slnx"))) return Path.Combine(dir.FullName, "content");
        throw new InvalidOperationException("the benchmark runs outside the repository");
    }
}
