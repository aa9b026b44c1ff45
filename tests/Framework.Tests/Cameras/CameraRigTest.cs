using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.Packages.VirtualCameras;
using Engine.Rendering;
using Framework.Tests.ScriptHost;

namespace Framework.Tests.Cameras;

/// <summary>A rig manager in the making: its node and its free-look child are built inactive, so a test can set fields before their creation steps.</summary>
public sealed class RecordingRig : Behaviour, ICameraRig
{
    public readonly List<bool> Calls = new();
    public static readonly List<string> Order = new();

    public void SetEnable(bool isEnabled)
    {
        Calls.Add(isEnabled);
        Order.Add(Name + (isEnabled ? " on" : " off"));
    }
}

/// <summary>The bag rig's slot takes only a bag-view camera; this one records its switches like <see cref="RecordingRig"/>.</summary>
public sealed class RecordingBagRig : BagViewCamera
{
    public readonly List<bool> Calls = new();

    public override void SetEnable(bool isEnabled)
    {
        Calls.Add(isEnabled);
        RecordingRig.Order.Add(Name + (isEnabled ? " on" : " off"));
    }
}

/// <summary>
/// A world as the game builds it: the main camera with its brain, a rig manager whose child carries
/// the free-look camera (virtual camera with a follow body), a player with its camera mount, and a
/// hand-driven input source. Script events raised by the camera are counted in the real VM.
/// </summary>
public abstract class CameraRigTest : ScriptHostTest
{
    protected readonly ManualInputSource Input = new();
    protected readonly Engine.Rendering.Camera MainCamera;
    protected readonly CameraBrain Brain;
    protected Node ManagerNode = null!;
    protected CameraRigManager Manager = null!;
    protected FreeLookCamera FreeLook = null!;
    protected ThirdPersonFollow Body = null!;
    protected Transform Player = null!;
    protected Transform Mount = null!;

    protected CameraRigTest()
    {
        TransformFollowManager.ResetInstance();
        FreeLookCamera.ResetReportedFailures();
        RecordingRig.Order.Clear();
        Engine.Input.Input.SetSource(Input);
        var main = new Node("Main Camera") { Tag = Engine.Rendering.Camera.MainCameraTag };
        MainCamera = main.AddComponent<Engine.Rendering.Camera>();
        MainCamera.FarPlane = 200f;
        Brain = main.AddComponent<CameraBrain>();
        Brain.BlendTime = 0f;
    }

    /// <summary>Builds the manager and its free-look rig; <paramref name="configure"/> runs before their creation steps.</summary>
    protected void BuildRig(Action<FreeLookCamera>? configure = null)
    {
        ManagerNode = new Node("CameraRigManager");
        ManagerNode.SetActive(false);
        Manager = ManagerNode.AddComponent<CameraRigManager>();
        var rig = new Node("FreeLookCamera");
        rig.Transform.SetParent(ManagerNode.Transform, false);
        Body = rig.AddComponent<ThirdPersonFollow>();
        rig.AddComponent<VirtualCamera>();
        FreeLook = rig.AddComponent<FreeLookCamera>();
        FreeLook.cameraBrain = Brain;
        FreeLook.autoNavRotateSpeedList = [new(45, 1), new(90, 2), new(180, 4)];
        Manager.freeLookCamera = FreeLook;
        Manager.cameraBrain = Brain;
        configure?.Invoke(FreeLook);
        ManagerNode.SetActive(true);
    }

    protected void MakePlayer(bool withMount = true, float yaw = 0f)
    {
        var player = new Node("MainPlayer");
        Player = player.Transform;
        Player.EulerAngles = new Vector3(0, yaw, 0);
        if (!withMount) return;
        var root = new Node("Root_1");
        root.Transform.SetParent(Player, false);
        var mount = new Node("Camera_REF");
        mount.Transform.SetParent(root.Transform, false);
        mount.Transform.LocalPosition = new Vector3(0, 1.5f, 0);
        Mount = mount.Transform;
    }

    /// <summary>A rig with a player on its mount, the free-look camera on, a few frames run.</summary>
    protected void BuildWorld(Action<FreeLookCamera>? configure = null, float playerYaw = 0f)
    {
        BuildRig(configure);
        MakePlayer(yaw: playerYaw);
        Manager.InitMainPlayer(Player, null);
        Frames(2);
    }

    protected void Frames(int count, double dt = 1.0 / 60.0) => Host.Run(count, dt);

    /// <summary>Counts the script events the camera raises, by name, in the real VM.</summary>
    protected void ListenToScriptEvents() =>
        LuaVmManager.Instance.luaEnv!.DoString("counts = {} function CSBrocastEventFunc(name) counts[name] = (counts[name] or 0) + 1 end");

    protected int EventCount(string name) =>
        Convert.ToInt32(LuaVmManager.Instance.luaEnv!.DoString($"return counts['{name}'] or 0")[0]);

    /// <summary>One finger from <paramref name="from"/> moved by <paramref name="step"/> pixels per frame for <paramref name="steps"/> frames, then lifted.</summary>
    protected void Drag(Vector2 from, Vector2 step, int steps, int finger = 0)
    {
        Input.SetTouch(finger, from);
        Frames(1);
        for (int i = 1; i <= steps; i++)
        {
            Input.SetTouch(finger, from + step * i);
            Frames(1);
        }
        Input.LiftTouch(finger);
        Frames(1);
    }

    protected static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");
}
