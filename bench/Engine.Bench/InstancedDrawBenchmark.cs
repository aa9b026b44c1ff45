using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine.Core;
using Engine.Desktop.Rendering;
using Engine.Maths;
using Engine.Rendering;
using Raylib_cs;
using Color = Engine.Rendering.Color;
using Material = Engine.Rendering.Material;

namespace Engine.Bench;

/// <summary>
/// For information, on a desktop with a display (or a virtual one): one frame in a small hidden
/// window of ten batches of 1022 grass blades through the instanced draw (one per-instance buffer
/// upload and one draw call a batch), beside the same 10,220 blades drawn one by one (a shader
/// without per-instance transforms, which the back end draws with one draw call each). Each frame
/// ends with the buffer swap, so the GPU's work is counted too.
/// </summary>
public class InstancedDrawBenchmark
{
    private const int Batches = 10, BatchSize = 1022;
    private RaylibRenderBackend _backend = null!;
    private Engine.Rendering.Mesh _mesh = null!;
    private Material _material = null!;
    private Material _oneByOne = null!;
    private readonly Matrix4x4[][] _batches = new Matrix4x4[Batches][];
    private CameraPass _pass;

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.ConsoleEnabled = false;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(640, 360, "instanced draw");
        var shader = ShaderFile.Parse(File.ReadAllText(FindContent("shaders/Grass/Standard.shader")), "Grass/Standard");
        _material = new Material(shader, "blade");
        // The lit world shader takes no per-instance transform, so the back end draws its instances one by one.
        _oneByOne = new Material(ShaderFile.Parse(File.ReadAllText(FindContent("shaders/Custom/WorldLit.shader")), "Custom/WorldLit"), "lit blade");
        _mesh = Primitives.Shared(PrimitiveShape.Quad);
        var random = new Random(3);
        for (int b = 0; b < Batches; b++)
        {
            _batches[b] = new Matrix4x4[BatchSize];
            for (int i = 0; i < BatchSize; i++)
                _batches[b][i] = Matrix4x4.CreateScale(0.1f, 0.5f, 1f) * Matrix4x4.CreateRotationY(random.NextSingle() * 6f)
                                 * Matrix4x4.CreateTranslation(random.NextSingle() * 20f - 10f, 0.25f, random.NextSingle() * 30f + 2f);
        }
        var eye = new Node("eye").AddComponent<Camera>();
        eye.Transform.Position = new Vector3(0, 3, -4);
        eye.Transform.EulerAngles = new Vector3(20, 0, 0);
        _pass = new CameraPass(eye, eye.ViewMatrix, eye.ProjectionMatrix, new Rect(0, 0, 640, 360), CameraClearMode.Color,
            new Color(0.4f, 0.6f, 0.9f), new SceneLighting(Vector3.UnitY, new Color(1, 1, 1), new Color(0.3f, 0.3f, 0.3f)));
        _backend = new RaylibRenderBackend();
    }

    private static string FindContent(string relative)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "content", relative))) return Path.Combine(dir.FullName, "content", relative);
        throw new FileNotFoundException(relative);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _backend.Dispose();
        Raylib.CloseWindow();
    }

    [Benchmark(Baseline = true, Description = "10,220 blades drawn one by one")]
    public void OneByOne() => Frame(instanced: false);

    [Benchmark(Description = "ten instanced batches of 1022")]
    public void Instanced() => Frame(instanced: true);

    private void Frame(bool instanced)
    {
        Raylib.BeginDrawing();
        _backend.BeginFrame(640, 360);
        _backend.BeginCamera(_pass);
        foreach (var batch in _batches) _backend.DrawMeshInstanced(_mesh, instanced ? _material : _oneByOne, 0, batch, batch.Length, null);
        _backend.EndCamera();
        _backend.EndFrame();
        Raylib.EndDrawing();
    }
}
