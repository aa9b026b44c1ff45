using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine.Core;
using Engine.Hosting;
using Engine.Physics;
using Engine.Rendering;

namespace Engine.Bench;

/// <summary>
/// One frame of the third-person camera following a character that walks to and fro behind a wall
/// (the obstacle cast hits it every frame), beside the bare line cast along the same arm in the same
/// scene. The camera row is a whole headless frame, so it also carries the frame loop.
/// </summary>
[MemoryDiagnoser]
public class ThirdCameraBenchmark
{
    private HeadlessHost _host = null!;
    private Transform _hero = null!, _mount = null!, _camera = null!;
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.ConsoleEnabled = false;
        _host = new HeadlessHost();
        var cameraNode = new Node("Main Camera") { Tag = Camera.MainCameraTag };
        cameraNode.AddComponent<Camera>();
        var third = cameraNode.AddComponent<ThirdCamera>();
        _camera = cameraNode.Transform;
        _hero = new Node("Hero").Transform;
        var root = new Node("Root_1");
        root.Transform.SetParent(_hero, false);
        var mount = new Node("Camera_REF");
        mount.Transform.SetParent(root.Transform, false);
        mount.Transform.LocalPosition = new Vector3(0, 1.8f, 0);
        _mount = mount.Transform;
        var wall = new Node("Wall");
        wall.Transform.Position = new Vector3(0, 2, -4.5f);
        wall.AddComponent<BoxCollider>().Size = new Vector3(6, 4, 0.2f);
        _host.Run(1);
        third.defaultArgs3d.pitch = 20f;
        third.target = _hero;
        third.InitCamera();
        _host.Run(30);
    }

    [Benchmark(Baseline = true, Description = "peer: the bare line cast along the arm")]
    public bool BareLinecast()
    {
        _frame++;
        var mount = _mount.Position;
        var end = mount + Vector3.Normalize(_camera.Position - mount) * 15f;
        return Engine.Physics.Physics.Linecast(mount, end, out _, 0xFF);
    }

    [Benchmark(Description = "ThirdCamera frame")]
    public void CameraFrame()
    {
        _frame++;
        _hero.Position = new Vector3(_frame % 100 * 0.01f, 0, 0);
        _host.Step(1.0 / 60.0);
    }
}
