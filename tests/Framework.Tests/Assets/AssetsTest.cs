using System.Diagnostics;
using System.Text;
using AssetBundles;
using Engine.Assets;
using Engine.Core;

namespace Framework.Tests.Assets;

/// <summary>Where a test's bundle files live.</summary>
public enum BundleSource { Packaged, Persistent, Http }

/// <summary>
/// Bundles written with the engine's writer into the test's folders, with the manifest bundle and the
/// path-map bundle beside them, installed in a fresh manager; and a frame pump that fails instead of hanging.
/// </summary>
public abstract class AssetsTest : FrameworkTest
{
    protected const string AtlasPng = "iVBORw0KGgoAAAANSUhEUgAAAAQAAAAECAYAAACp8Z5+AAAAK0lEQVR4nBXIMQEAMAzDsAArnIEwsPDr3EOPkrwdoSoZQ6hzgSFULmoIVR//GSFx7Q8wwwAAAABJRU5ErkJggg==";

    private readonly List<(string Name, BundleWriter Writer, string[] Dependencies, List<string> Assets)> _bundles = new();
    private readonly Dictionary<string, int> _poolsAtStart;
    protected LoopbackFileServer? Server;

    protected AssetsTest() => _poolsAtStart = PoolsInUse();

    protected AssetBundleManager Manager => AssetBundleManager.Instance;

    /// <summary>Adds a bundle of text assets; each text is "text of" and its package path.</summary>
    protected BundleWriter AddBundle(string name, string[] packagePaths, params string[] dependencies)
    {
        var writer = new BundleWriter(name);
        foreach (var path in packagePaths) writer.AddText(AssetBundleUtility.PackagePathToAssetsPath(path), "text of " + path);
        _bundles.Add((name, writer, dependencies, packagePaths.ToList()));
        return writer;
    }

    /// <summary>A bundle of node templates, each given by its package path and its template text.</summary>
    protected void AddTemplateBundle(string name, params (string PackagePath, string Json)[] templates)
    {
        var writer = new BundleWriter(name);
        foreach (var (path, json) in templates) writer.AddTemplate(AssetBundleUtility.PackagePathToAssetsPath(path), json);
        _bundles.Add((name, writer, [], templates.Select(t => t.PackagePath).ToList()));
    }

    /// <summary>A bundle holding an atlas texture with two sprites.</summary>
    protected void AddAtlasBundle(string name, string packagePath)
    {
        var writer = new BundleWriter(name).AddTexture(AssetBundleUtility.PackagePathToAssetsPath(packagePath), Convert.FromBase64String(AtlasPng),
            [new SpriteDefinition("icon_a", new Engine.Maths.Rect(0, 0, 2, 2)), new SpriteDefinition("icon_b", new Engine.Maths.Rect(2, 2, 2, 2))]);
        _bundles.Add((name, writer, [], [packagePath]));
    }

    /// <summary>The top of a diamond: top needs left and right, both need base.</summary>
    protected void AddDiamond()
    {
        AddBundle("base.assetbundle", ["Shared/Base.txt"]);
        AddBundle("left.assetbundle", ["Shared/Left.txt"], "base.assetbundle");
        AddBundle("right.assetbundle", ["Shared/Right.txt"], "base.assetbundle");
        AddBundle("ui/top.assetbundle", ["UI/Top.txt", "UI/TopIcon.txt"], "left.assetbundle", "right.assetbundle");
    }

    protected static string FolderOf(BundleSource source) => source == BundleSource.Persistent
        ? AssetBundleUtility.GetPersistentDataPath()
        : Define.streamingAssetsPath;

    /// <summary>Writes every bundle, the manifest and the path map for <paramref name="source"/> and installs them in the manager.</summary>
    protected void Publish(BundleSource source = BundleSource.Packaged, bool withManifest = true)
    {
        var local = FolderOf(source);
        var contentFolder = source == BundleSource.Http ? Folder("web") : local;
        var manifest = new BundleManifestBuilder();
        var map = new StringBuilder();
        foreach (var (name, writer, dependencies, assets) in _bundles)
        {
            var bytes = writer.ToBytes();
            WriteFile(Path.Combine(contentFolder, name), bytes);
            manifest.Add(name, bytes, dependencies);
            foreach (var asset in assets) map.Append(name).Append(',').Append(asset).Append('\n');
        }
        var mapping = new AssetsPathMapping();
        var mapBundle = new BundleWriter(mapping.AssetbundleName).AddText(mapping.AssetName, map.ToString()).ToBytes();
        WriteFile(Path.Combine(local, mapping.AssetbundleName), mapBundle);
        manifest.Add(mapping.AssetbundleName, mapBundle);
        var manifestBundle = manifest.BuildManifestBundle();
        if (withManifest) WriteFile(Path.Combine(local, AssetBundleManager.ManifestBundleName), manifestBundle);
        // Downloaded copies count only under a signed manifest.
        if (withManifest && source == BundleSource.Persistent)
        {
            using var key = SignedSets.DevelopmentKey();
            WriteFile(Path.Combine(local, UpdateSignature.FileName), UpdateSignature.Sign(manifestBundle, 1, key).ToBytes());
        }
        if (source == BundleSource.Http)
        {
            Server = new LoopbackFileServer(contentFolder);
            var baseUrl = Server.BaseUrl;
            Manager.BundleUrlResolver = name => baseUrl + name;
        }
        Assert.True(Manager.InstallFromFiles());
        Assert.Equal(withManifest, Manager.curManifest is not null);
    }

    protected static void WriteFile(string path, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>Runs frames until <paramref name="done"/>; fails (rather than hangs) if that takes more than a minute of wall time.</summary>
    protected void Pump(Func<bool> done)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(clock.Elapsed < TimeSpan.FromMinutes(1), "the load never finished");
            Host.Step();
            if (!done()) Thread.Sleep(1);
        }
    }

    /// <summary>Runs frames until nothing is in flight.</summary>
    protected void Settle() => Pump(() => !Manager.IsProsessRunning && Manager.QueuedRequesterCount == 0);

    protected static Dictionary<string, int> PoolsInUse() => new()
    {
        ["AssetBundleRequester"] = AssetBundleRequester.Pool.InUse,
        ["EngineWebAssetRequester"] = EngineWebAssetRequester.Pool.InUse,
        ["AssetBundleAsyncLoader"] = AssetBundleAsyncLoader.Pool.InUse,
        ["AssetAsyncLoader"] = AssetAsyncLoader.Pool.InUse,
    };

    /// <summary>Objects taken from each pool since the test began and not given back.</summary>
    protected Dictionary<string, int> PoolsTaken() => PoolsInUse().ToDictionary(p => p.Key, p => p.Value - _poolsAtStart[p.Key]);

    protected void AssertPoolsReturned() => Assert.All(PoolsTaken(), p => Assert.True(p.Value == 0, $"{p.Key}: {p.Value} not returned"));

    protected static int LoadedEngineBundles => AssetBundle.GetAllLoadedAssetBundles().Length;

    public override void Dispose()
    {
        Server?.Dispose();
        base.Dispose();
    }
}
