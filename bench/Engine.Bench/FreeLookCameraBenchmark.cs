using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine.Core;
using Engine.Hosting;
using Engine.Maths;
using Engine.Packages.VirtualCameras;
using Engine.Rendering;

namespace Engine.Bench;

/// <summary>
/// One frame of the world camera: the free-look step (follow node on the moving player's mount, the
/// state turn toward a target yaw that changes every frame), the brain writing the engine camera
/// from the follow body, and 200 health bars placed toward the camera, billboarded and scaled by
/// distance. The floor is the same maths inlined over plain arrays, no engine objects. The engine
/// row is a whole headless frame, so it also carries the frame loop's own cost.
/// </summary>
[MemoryDiagnoser]
public class FreeLookCameraBenchmark
{
    public const int Followers = 200;

    private HeadlessHost _host = null!;
    private FreeLookCamera _freeLook = null!;
    private Transform _player = null!;
    private int _frame;

    private Vector3[] _targets = null!, _positions = null!, _scales = null!;
    private Quaternion[] _rotations = null!;
    private Vector3 _floorCamera;

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.ConsoleEnabled = false;
        _host = new HeadlessHost();
        var main = new Node("Main Camera") { Tag = Camera.MainCameraTag };
        main.AddComponent<Camera>().FarPlane = 200f;
        var brain = main.AddComponent<CameraBrain>();

        var managerNode = new Node("CameraRigManager");
        managerNode.SetActive(false);
        var manager = managerNode.AddComponent<CameraRigManager>();
        var rig = new Node("FreeLookCamera");
        rig.Transform.SetParent(managerNode.Transform, false);
        rig.AddComponent<ThirdPersonFollow>().Damping = new Vector3(0.1f, 0.25f, 0.1f);
        rig.AddComponent<VirtualCamera>();
        _freeLook = rig.AddComponent<FreeLookCamera>();
        _freeLook.cameraBrain = brain;
        manager.freeLookCamera = _freeLook;
        managerNode.SetActive(true);

        _player = new Node("MainPlayer").Transform;
        var root = new Node("Root_1");
        root.Transform.SetParent(_player, false);
        var mount = new Node("Camera_REF");
        mount.Transform.SetParent(root.Transform, false);
        mount.Transform.LocalPosition = new Vector3(0, 1.5f, 0);
        manager.InitMainPlayer(_player, null);

        var follow = TransformFollowManager.Instance;
        _targets = new Vector3[Followers];
        _positions = new Vector3[Followers];
        _scales = new Vector3[Followers];
        _rotations = new Quaternion[Followers];
        for (int i = 0; i < Followers; i++)
        {
            var unit = new Node("unit" + i).Transform;
            unit.Position = _targets[i] = new Vector3(i % 20 * 2f - 20f, 0, i / 20 * 2f);
            follow.AddFollowVo(2, new Node("bar" + i).Transform, unit, true, 0, 1.5f, 0);
        }
        _host.Run(3);
    }

    [Benchmark(Baseline = true, Description = "floor: the same maths inlined")]
    public Vector3 Inlined()
    {
        _frame++;
        var playerPosition = new Vector3(_frame % 100 * 0.01f, 0, 0);
        var follow = playerPosition + new Vector3(0, 1.5f, 0);
        var rotation = Rotations.FromEuler(20f, _frame % 360, 0f);
        var camera = follow + Vector3.Transform(new Vector3(0, -0.4f + 0.4f, 0), rotation) - Vector3.Transform(Vector3.UnitZ, rotation) * 7.5f;
        var euler = Rotations.ToEuler(rotation);
        const float Far = 200f, Near = 1f, Bend = 2f;
        for (int i = 0; i < _targets.Length; i++)
        {
            var target = _targets[i];
            var toward = Vectors.NormalizedOrZero(camera - target);
            var position = new Vector3(target.X + toward.X * 1.5f, target.Y + 1.5f, target.Z + toward.Z * 1.5f);
            _positions[i] = position;
            _rotations[i] = Rotations.FromEuler(euler);
            float d = Vector3.Distance(camera, position);
            float s = d < Near ? d / Far : d <= Bend ? Near / Far : d / Far * (Near / Bend);
            _scales[i] = new Vector3(s);
        }
        _floorCamera = camera;
        return _floorCamera;
    }

    [Benchmark(Description = "engine frame: free-look step, brain, 200 followers")]
    public void EngineFrame()
    {
        _frame++;
        _player.Position = new Vector3(_frame % 100 * 0.01f, 0, 0);
        _freeLook.TargetYaw = 1 + _frame % 359;
        _host.Step(1.0 / 60.0);
    }
}
