using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine.Core;
using Engine.Hosting;
using Engine.Rendering;
using Framework.Render;

namespace Engine.Bench;

/// <summary>
/// The four screen passes (scan, distortion, zoom blur, glass) all switched on, over two cameras
/// (one tagged "MainCamera": four passes; one not: two), drawn on the null back end: the feature
/// walk, pass sorting, command recording, temporaries and the back end's recording, with no scene
/// geometry. The floor is the same number of dictionary writes as the frame records commands and
/// material values (the least any recording of them could cost).
/// </summary>
[MemoryDiagnoser]
public class ScreenPassBenchmark
{
    private const string Stage = "#version 330\nvoid main(){}";

    private readonly Dictionary<int, Vector4> _floor = new();
    private NullRenderBackend _backend = null!;
    private int _writes;

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.ConsoleEnabled = false;
        _ = new HeadlessHost();
        foreach (var name in new[] { "Unlit/Distrot", "Vanrok/Scan", "Unlit/ZoomBlur", "Bench/Glass" })
            Shaders.Register(new Shader(name, Stage, Stage));
        var asset = new RenderPipelineAsset();
        var glass = new GlassBlurRenderPassFeature();
        glass.settings.blurMat = Material.Create("Bench/Glass");
        glass.settings.cmdName = "GlassBlur";
        asset.RendererData.Features.AddRange([new ScanRenderPassFeature(), new DistrotRenderPassFeature(), new ZoomBlurRenderPassFeature(), glass]);
        RenderPipelineAsset.Current = asset;
        foreach (var (name, tag) in new[] { ("main", Camera.MainCameraTag), ("other", "Untagged") })
        {
            var camera = new Node(name) { Tag = tag }.AddComponent<Camera>();
            camera.PostProcessing = true;
            camera.CullingMask = ~(1 << Layers.NameToLayer("UI"));
        }
        var profile = new VolumeProfile();
        profile.Add<DistrotVolume>().distrotStrength.Override(0.5f);
        profile.Add<ZoomBlurVolume>().focusPower.Override(0.2f);
        new Node("volume").AddComponent<Volume>().Profile = profile;
        RenderFeatureManager.curEffectTimeTime = 0.01f;
        GlassCtrl.StartShowGlass(true);
        _backend = new NullRenderBackend();
        RenderPipeline.Install(_backend);
        RenderPipeline.Render();
        // Material values set per frame: scan 3, distortion 2 per camera, zoom 3, glass 1 per camera.
        const int materialWrites = 3 + 2 * 2 + 3 + 1 * 2;
        _writes = _backend.Commands.Count + materialWrites;
        if (_backend.Executions.Count != 6) throw new InvalidOperationException($"expected 6 pass executions, recorded {_backend.Executions.Count}");
    }

    [Benchmark(Baseline = true, Description = "floor: dictionary writes, as many as commands and values")]
    public void DictionaryWrites()
    {
        var floor = _floor;
        for (int i = 0; i < _writes; i++) floor[i & 31] = new Vector4(i);
    }

    [Benchmark(Description = "four screen passes, two cameras, null back end")]
    public void ScreenPassFrame() => RenderPipeline.Render();
}
