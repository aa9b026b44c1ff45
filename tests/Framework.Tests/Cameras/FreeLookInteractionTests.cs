using System.Numerics;
using Engine.Core;
using Engine.Maths;
using Engine.UI;
using State = FreeLookCamera.State;

namespace Framework.Tests.Cameras;

/// <summary>How the free-look camera meets the UI, the auto-navigation drag and a second target, and what scripts reach of it.</summary>
public class FreeLookInteractionTests : CameraRigTest
{
    private Transform Follow => FreeLook.FollowTarget!;

    /// <summary>A second model with its camera mount at its feet.</summary>
    private static Transform MakeBoss()
    {
        var boss = new Node("Boss").Transform;
        var root = new Node("Root_1");
        root.Transform.SetParent(boss, false);
        new Node("Camera_REF").Transform.SetParent(root.Transform, false);
        return boss;
    }

    [Fact]
    public void A_touch_that_begins_on_a_button_never_turns_the_camera_even_after_sliding_off()
    {
        Application.Platform = RuntimePlatform.Android;
        BuildWorld();
        var canvas = Node.CreateUI("Canvas", typeof(Canvas), typeof(CanvasRaycaster));
        var button = Node.CreateUI("Button");
        button.Transform.SetParent(canvas.Transform, keepWorldPose: false);
        button.RectTransform!.SizeDelta = new Vector2(100, 100);
        button.AddComponent<Image>();
        EventSystem.GetOrCreate();
        Canvas.ForceUpdateCanvases();
        float yaw = FreeLook.TargetYaw;

        Drag(new Vector2(640, 360), new Vector2(40, 0), 6); // begins on the button at the centre
        Assert.Equal(yaw, FreeLook.TargetYaw);
        Drag(new Vector2(900, 360), new Vector2(40, 0), 2); // begins beside it
        Assert.Equal(yaw + 4f, FreeLook.TargetYaw, 3);

        // One finger on the button and one off: the one off turns the camera while it moves.
        Input.SetTouch(0, new Vector2(640, 360));
        Input.SetTouch(1, new Vector2(900, 200));
        Frames(1);
        Input.SetTouch(1, new Vector2(960, 200));
        Frames(1);
        Input.ReleaseAll();
        Frames(1);
        Assert.Equal(yaw + 7f, FreeLook.TargetYaw, 3);
    }

    [Theory]
    [InlineData(true, State.AutoNav)]
    [InlineData(false, State.Normal)]
    public void A_drag_in_auto_navigation_takes_over_until_the_finger_lifts(bool navigating, State after)
    {
        Application.Platform = RuntimePlatform.Android;
        BuildWorld();
        FreeLook.IsNav = navigating;
        FreeLook.SwitchState(State.AutoNav, false);
        Input.SetTouch(0, new Vector2(800, 300));
        Frames(1);
        Input.SetTouch(0, new Vector2(840, 300));
        Frames(1);
        Assert.Equal(State.AutoNavManual, FreeLook.CurState);
        FreeLook.SwitchState(State.AutoNav, false); // refused while the finger drags
        Assert.Equal(State.AutoNavManual, FreeLook.CurState);
        // The manual state puts the node at the targets at once.
        Assert.Equal(0f, FreeLookCamera.AngleBetween(Rotations.FromEuler(FreeLook.TargetPitch, FreeLook.TargetYaw, 0), Follow.Rotation), 2);
        Input.LiftTouch(0);
        Frames(1);
        Assert.Equal(after, FreeLook.CurState);
    }

    [Fact]
    public void With_a_second_target_the_follow_node_glides_and_snaps_once_its_x_is_close()
    {
        BuildWorld();
        var boss = MakeBoss();
        boss.Position = new Vector3(0, 0, 10);
        Manager.InitMainPlayer(Player, boss);
        FreeLook.isLerpPosition = true;

        Player.Position = new Vector3(4, 0, 3);
        Frames(1);
        var glided = Follow.Position;
        Assert.True(glided.X > 0f && glided.X < 4f, $"the node went to {glided}");

        // Only x counts: with x within 0.01 the node lands on the goal although z is far off.
        Follow.Position = new Vector3(4.005f, 1.5f, -20f);
        FreeLook.isLerpPosition = true;
        Frames(1);
        Near(Mount.Position, Follow.Position);
        Assert.False(FreeLook.isLerpPosition);

        // A follow speed of zero snaps instead of dividing by it.
        FreeLook.rotationSpeed = 0f;
        FreeLook.initRotationSpeed = 0f;
        FreeLook.isLerpPosition = true;
        Player.Position = new Vector3(-4, 0, 3);
        Frames(1);
        Near(Mount.Position, Follow.Position);
    }

    [Fact]
    public void The_boss_framing_picks_the_nearer_window_edge_across_the_seam()
    {
        BuildWorld(c =>
        {
            c.followType = 1;
            c.horizontalOffset = 20f;
        });
        var boss = MakeBoss();
        // The boss lies at yaw 110 from the player: the window's edges are yaw 90 and 130.
        boss.Position = new Vector3(10 * MathF.Sin(110 * Rotations.Deg2Rad), 0, 10 * MathF.Cos(110 * Rotations.Deg2Rad));
        Manager.InitMainPlayer(Player, boss);
        FreeLook.SwitchState(State.BossBattle, false);
        Frames(1);

        (float Target, float Picked)[] cases =
        [
            (100f, 90f),
            (125f, 130f),
            (300f, 90f), // 150 from 90 and 170 from 130 across the seam (plain differences would pick 130)
            (200f, 130f),
        ];
        foreach (var (target, picked) in cases)
        {
            Follow.EulerAngles = new Vector3(20, 250, 0); // facing away: the boss is outside the window
            FreeLook.TargetYaw = target;
            FreeLook.GetFixedAngleInBossBattle();
            Assert.Equal(picked, FreeLook.TargetYaw, 1);
        }

        Follow.EulerAngles = new Vector3(20, 115, 0); // inside the window: nothing changes
        FreeLook.TargetYaw = 300f;
        FreeLook.GetFixedAngleInBossBattle();
        Assert.Equal(300f, FreeLook.TargetYaw);
    }

    [Fact]
    public void Scripts_reach_the_camera_through_the_rig_manager_and_read_its_body()
    {
        BuildWorld();
        var vm = LuaVmManager.Instance.luaEnv!;
        var result = vm.DoString("""
            local camera = Host.CameraRigManager.Instance.freeLookCamera
            camera.m_IsUIPointerDown = true
            camera:ResetCameraParam(5, 30, 0)
            camera:SwitchState(Host.FreeLookCamera.State.StartCollect2, false)
            return camera.thirdPersonFollow.CameraDistance, camera.TargetPitch, camera.CurState, camera:Is3D()
            """);
        Assert.True(FreeLook.m_IsUIPointerDown);
        Assert.Equal(5.0, Convert.ToDouble(result[0]));
        Assert.Equal(30.0, Convert.ToDouble(result[1]));
        Assert.Equal((int)State.StartCollect2, Convert.ToInt32(result[2]));
        Assert.Equal(true, result[3]);
        Assert.Equal(5f, FreeLook.preCollectDistance);
    }
}
