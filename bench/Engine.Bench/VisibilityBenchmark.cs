using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine.Core;
using Engine.Hosting;
using Engine.Rendering;
using Framework.Navigation;

namespace Engine.Bench;

/// <summary>
/// Whether 1,000 small boxes scattered in front of, beside and behind the main camera can be seen,
/// through <see cref="CameraUtil.IsVisableInCamera"/>, beside the floor: the same eight corners per box
/// transformed by one view-projection matrix computed once and tested in clip space.
/// </summary>
[MemoryDiagnoser]
public class VisibilityBenchmark
{
    public const int Boxes = 1000;

    private HeadlessHost _host = null!;
    private Camera _camera = null!;
    private Vector3[] _points = null!;

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.ConsoleEnabled = false;
        _host = new HeadlessHost();
        var node = new Node("Main Camera") { Tag = Camera.MainCameraTag };
        _camera = node.AddComponent<Camera>();
        _camera.FarPlane = 100f;
        var random = new Random(7);
        _points = new Vector3[Boxes];
        for (int i = 0; i < Boxes; i++)
            _points[i] = new Vector3(random.NextSingle() * 80 - 40, random.NextSingle() * 40 - 20, random.NextSingle() * 120 - 20);
        _host.Run(1);
        // The floor must answer the same question, or the ratio means nothing.
        if (Precomputed() != IsVisableInCamera())
            throw new InvalidOperationException($"the floor finds {Precomputed()} visible boxes, the camera helper {IsVisableInCamera()}");
    }

    [Benchmark(Baseline = true, Description = "floor: corners through one precomputed view-projection")]
    public int Precomputed()
    {
        var viewProjection = _camera.ViewMatrix * _camera.ProjectionMatrix;
        var s = CameraUtil.size;
        int visible = 0;
        foreach (var p in _points)
        {
            for (int c = 0; c < 8; c++)
            {
                var corner = new Vector3(p.X + ((c & 2) != 0 ? s.X : -s.X), p.Y + ((c & 1) != 0 ? s.Y : -s.Y), p.Z + ((c & 4) != 0 ? s.Z : 0f));
                var clip = Vector4.Transform(new Vector4(corner, 1f), viewProjection);
                if (clip.W <= 0f) continue;
                float x = clip.X / clip.W, y = clip.Y / clip.W;
                if (x > -1f && x <= 1f && y > -1f && y <= 1f && clip.W <= _camera.FarPlane) { visible++; break; }
            }
        }
        return visible;
    }

    [Benchmark(Description = "IsVisableInCamera, 1,000 boxes")]
    public int IsVisableInCamera()
    {
        int visible = 0;
        foreach (var p in _points)
            if (CameraUtil.IsVisableInCamera(p.X, p.Y, p.Z)) visible++;
        return visible;
    }
}
