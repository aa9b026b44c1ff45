using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine.Core;
using Engine.Hosting;
using Engine.Maths;
using Engine.Physics;
using Engine.Rendering;
using Framework.Navigation;

namespace Engine.Bench;

/// <summary>
/// One frame of the camera collider with 50 fading walls on the ray from the player to a camera that
/// moves every frame (so the view is tested every frame), beside the bare buffered cast that finds the
/// same 50 walls. The collider row is a whole headless frame, so it also carries the frame loop.
/// </summary>
[MemoryDiagnoser]
public class CameraColliderBenchmark
{
    public const int Occluders = 50;

    private HeadlessHost _host = null!;
    private Transform _camera = null!, _player = null!;
    private readonly RaycastHit[] _hits = new RaycastHit[64];
    private int _mask, _frame;

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.ConsoleEnabled = false;
        _host = new HeadlessHost();
        var cameraNode = new Node("Main Camera") { Tag = Camera.MainCameraTag };
        var camera = cameraNode.AddComponent<Camera>();
        cameraNode.AddComponent<CameraCollider>();
        _camera = cameraNode.Transform;
        _camera.Position = new Vector3(0, 0, -30);
        _player = new Node("Player").Transform;
        int ground = Layers.NameToLayer(CameraCollider.OccluderLayer);
        _mask = 1 << ground;
        var shader = new Shader("BenchFade", "", "", 2000);
        for (int i = 0; i < Occluders; i++)
        {
            var wall = new Node("Wall " + i) { Layer = ground };
            wall.Transform.Position = new Vector3(0, 0, -1 - i * 0.5f);
            wall.AddComponent<BoxCollider>().Size = new Vector3(4, 4, 0.2f);
            var material = new Material(shader, "Wall " + i);
            material.SetFloat(OccluderMaterials.CutOffProperty, 1f);
            wall.AddComponent<MeshRenderer>().Material = material;
        }
        _host.Run(1);
        CameraUtil.SetColliderTarget(camera, _player);
        for (int i = 0; i < 60; i++) CameraFrame();
    }

    [Benchmark(Baseline = true, Description = "peer: the bare buffered cast")]
    public int BareCast()
    {
        _frame++;
        var from = _player.Position;
        var toward = _camera.Position - from;
        float length = toward.Length();
        return Engine.Physics.Physics.RaycastAll(new Ray(from, toward / length), _hits, length, _mask);
    }

    [Benchmark(Description = "CameraCollider frame, 50 occluders")]
    public void CameraFrame()
    {
        _frame++;
        _camera.Position = new Vector3(_frame % 2 * 0.01f, 0, -30);
        _host.Step(1.0 / 60.0);
    }
}
