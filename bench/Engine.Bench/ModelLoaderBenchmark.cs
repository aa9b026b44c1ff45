/*
 * Times placing models through a loader that works across host frames against instantiating the
 * same template directly. Setup has to run first: it writes a bundle under a temporary root,
 * installs it, loads the template once and builds the two JSON strings. Both benchmarks read that
 * shared state, hang their models under a new parent node and destroy it before returning, so
 * models do not pile up from call to call. Cleanup reports the highest frame count and deletes the
 * temporary root.
 */
using System.Text;
using AssetBundles;
using BenchmarkDotNet.Attributes;
using Engine.Assets;
using Engine.Core;
using Engine.Hosting;

namespace Engine.Bench;

/// <summary>
/// The test model loader placing 1,000 copies of a three-renderer template, with three light entries
/// each, from its two JSON lists, the template already in the asset-bundle manager's cache; frames are
/// stepped on a headless host until the loader is done. Beside it, the peer: parsing the same two lists
/// and 1,000 plain instantiations of the same template placed the same way.
/// </summary>
[MemoryDiagnoser]
public class ModelLoaderBenchmark
{
    public const int Placements = 1000;
    private const string ModelPath = "Bench/Models/Three.prefab";
    private const string Template = """
        { "name": "Three", "children": [
            { "name": "A", "components": [ { "type": "MeshRenderer" } ] },
            { "name": "B", "components": [ { "type": "MeshRenderer" } ] },
            { "name": "C", "components": [ { "type": "MeshRenderer" } ] } ] }
        """;

    private readonly string _root = Path.Combine(Path.GetTempPath(), "model-bench-" + Guid.NewGuid().ToString("N"));
    private HeadlessHost _host = null!;
    private string _paths = "", _placements = "";
    private NodeTemplate _template = null!;
    /// <summary>
    /// Highest frame count over the ModelLoader calls; it is only printed in Cleanup.
    /// </summary>
    private int _frames;

    private static AssetBundleManager Manager => AssetBundleManager.Instance;

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.ConsoleEnabled = false;
        _host = new HeadlessHost();
        Application.Configure(["--persistent", Folder("persistent"), "--packaged", Folder("packaged"), "--data", Folder("data")]);
        Define.Reset();
        UserData.Reset();
        WriteBundle(Define.streamingAssetsPath);
        if (!Manager.InstallFromFiles()) throw new InvalidOperationException("the benchmark's bundle did not install");
        // The request is polled while the host steps frames. The check after Dispose confirms that
        // the manager still holds the template once the request is released; otherwise the loader
        // row would also time a bundle load.
        var warm = Manager.LoadAssetAsync(ModelPath, typeof(NodeTemplate))!;
        while (!warm.isDone) _host.Step();
        _template = (NodeTemplate)warm.asset!;
        warm.Dispose();
        if (!Manager.IsAssetLoaded(ModelPath)) throw new InvalidOperationException("the template is not cached");

        // Id 7 is the key that the modelId of each placement refers to, so all of them resolve to
        // the one path.
        _paths = $$"""[ { "Id": 7, "Path": "{{ModelPath}}" } ]""";
        var list = new StringBuilder("[");
        for (int i = 0; i < Placements; i++)
        {
            if (i > 0) list.Append(',');
            // Fills a grid of 40 by 25: i = 85 gives position (5, 0, 2) and a yaw of 85, i = 999
            // gives (39, 0, 24) and 279. The lightInfo array opened here is closed by the next
            // literal.
            list.Append($$"""{ "modelId": 7, "pos": [{{i % 40}}, 0, {{i / 40}}], "rotate": [0, {{i % 360}}, 0], "scale": [1, 1, 1], "lightInfo": [""");
            list.Append("""{ "lightmapIndex": 0, "lightmapScaleOffset": [0.5, 0.5, 0, 0] }, { "lightmapIndex": 1, "lightmapScaleOffset": [0.5, 0.5, 0.5, 0] }, { "lightmapIndex": 0, "lightmapScaleOffset": [0.5, 0.5, 0, 0.5] }] }""");
        }
        _placements = list.Append(']').ToString();
    }

    /// <summary>
    /// The bundle name serves as file path, manifest entry and mapping row, so the three must
    /// agree. The row reads "bench/models.assetbundle,Bench/Models/Three.prefab".
    /// </summary>
    private void WriteBundle(string folder)
    {
        Directory.CreateDirectory(folder);
        const string name = "bench/models.assetbundle";
        var bytes = new BundleWriter(name).AddTemplate(AssetBundleUtility.PackagePathToAssetsPath(ModelPath), Template).ToBytes();
        // The name contains a subfolder, which WriteAllBytes does not create.
        Directory.CreateDirectory(Path.Combine(folder, "bench"));
        File.WriteAllBytes(Path.Combine(folder, name), bytes);
        var manifest = new BundleManifestBuilder();
        manifest.Add(name, bytes, []);
        var mapping = new AssetsPathMapping();
        new BundleWriter(mapping.AssetbundleName).AddText(mapping.AssetName, name + "," + ModelPath + "\n").WriteFile(Path.Combine(folder, mapping.AssetbundleName));
        File.WriteAllBytes(Path.Combine(folder, AssetBundleManager.ManifestBundleName), manifest.BuildManifestBundle());
    }

    private string Folder(string name) => Directory.CreateDirectory(Path.Combine(_root, name)).FullName;

    [Benchmark(Baseline = true, Description = "peer: parse the two lists, 1,000 plain instantiations")]
    public int PlainInstantiations()
    {
        var parent = new Node("Models");
        var ids = new SortedDictionary<uint, string>();
        // Fills ids, which ReadPlacements takes next, so the order matters. Parsing stays inside
        // the timed call.
        TestModelLoader.ReadModelPaths(_paths, ids);
        var placements = TestModelLoader.ReadPlacements(_placements, ids);
        foreach (var p in placements)
        {
            var model = Node.Instantiate(_template, parent.Transform);
            model.Transform.Position = p.Position;
            model.Transform.EulerAngles = p.Rotation;
            model.Transform.LocalScale = p.Scale;
        }
        int count = parent.Transform.ChildCount;
        EngineObject.DestroyImmediate(parent);
        return count;
    }

    [Benchmark(Description = "test model loader, 1,000 placements, cached template")]
    public int ModelLoader()
    {
        var node = new Node("Models");
        var loader = node.AddComponent<TestModelLoader>();
        loader.ModelPathCfg = new TextAsset("paths", _paths);
        loader.ModelLightInfoCfg = new TextAsset("placements", _placements);
        // Two slots, for the lightmap indexes 0 and 1 used in the placements.
        Engine.Rendering.SceneLightmaps.Set([null, null]);
        int frames = 0;
        while (!loader.IsFinished)
        {
            // Turns a stalled loader into an error after 100,000 steps instead of an endless loop.
            if (++frames > 100_000) throw new InvalidOperationException("the loader never finished");
            _host.Step();
        }
        _frames = Math.Max(_frames, frames);
        int count = loader.Placed.Count;
        // A run that placed too few models fails rather than reporting a flattering time.
        if (count != Placements) throw new InvalidOperationException($"placed {count} models");
        EngineObject.DestroyImmediate(node);
        return count;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Console.WriteLine($"// the loader used at most {_frames} frames for {Placements} placements");
        // An IOException, such as from a file still open, leaves the folder behind without failing
        // the run.
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }
}
