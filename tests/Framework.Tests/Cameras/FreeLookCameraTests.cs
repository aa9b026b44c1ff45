/*
 * Drives the free-look camera through touches, state switches and player movement and checks the
 * follow node, the targets, the camera distance and the script events. Input changes the target
 * yaw, pitch or zoom distance; a frame then carries these to the follow node and the body, and the
 * brain places the main camera from them. Tests therefore set input or targets first, run frames,
 * and read results after. The touch tests set the platform to Android before building the world,
 * and event counts need the Lua listener installed before the drag.
 */
using System.Numerics;
using Engine.Core;
using Engine.Maths;
using State = FreeLookCamera.State;

namespace Framework.Tests.Cameras;

public class FreeLookCameraTests : CameraRigTest
{
    /// <summary>
    /// Null until a player with a mount is handed to the manager, so use it after BuildWorld.
    /// </summary>
    private Transform Follow => FreeLook.FollowTarget!;

    [Fact]
    public void On_a_mount_the_follow_node_is_made_and_the_brain_places_the_camera_behind_it()
    {
        BuildWorld(playerYaw: 90f);
        var follow = Follow;
        Assert.Equal(FreeLookCamera.FollowTargetName, follow.Node.Name);
        Assert.Same(ManagerNode.Transform, follow.Parent);
        Near(Mount.Position, follow.Position);
        Assert.Equal(State.Normal, FreeLook.CurState);
        Assert.Equal(7.5f, Body.CameraDistance);
        // Pitch 20 (the initial angle) and the player's yaw: behind and above the mount, looking at it.
        Assert.Equal(0f, FreeLookCamera.AngleBetween(Rotations.FromEuler(20, 90, 0), follow.Rotation), 2);
        var expected = Mount.Position - Vector3.Transform(Vector3.UnitZ, follow.Rotation) * 7.5f;
        Near(expected, MainCamera.Transform.Position);

        // The follow node hangs under the manager, not the player, so it has to copy the mount's
        // position; the camera shows the full 3 units after one frame.
        Player.Position = new Vector3(3, 0, 0);
        Frames(1);
        Near(expected + new Vector3(3, 0, 0), MainCamera.Transform.Position);
    }

    [Fact]
    public void Without_a_mount_the_active_rig_updates_neither_brain_nor_followers_while_another_rig_lets_them_update()
    {
        BuildRig();
        MakePlayer(withMount: false);
        Manager.InitMainPlayer(Player, null);
        var bar = new Node("bar").Transform;
        TransformFollowManager.Instance.AddFollowVo(0, bar, Player, false, 0, 2, 0);
        // A place the rig would not choose: the camera staying here shows the brain did not run,
        // as the bar staying at zero shows for the followers.
        MainCamera.Transform.Position = new Vector3(9, 9, 9);
        Frames(3);
        Assert.Null(FreeLook.FollowTarget);
        Assert.Equal(Vector3.Zero, bar.Position);
        Near(new Vector3(9, 9, 9), MainCamera.Transform.Position);

        Manager.SwitchSceneCamera(CameraType.None);
        Frames(1);
        Near(new Vector3(0, 2, 0), bar.Position);
    }

    [Fact]
    public void One_finger_drags_turn_the_targets_inside_the_pitch_window_and_raise_the_drag_event()
    {
        Application.Platform = RuntimePlatform.Android;
        BuildWorld();
        ListenToScriptEvents();
        float yaw = FreeLook.TargetYaw, pitch = FreeLook.TargetPitch;
        // Four moves of 20 pixels at 0.05 degrees per pixel, with one event for each moving frame;
        // the press and the lift raise none.
        Drag(new Vector2(600, 300), new Vector2(20, 0), 4); // 80 pixels right: 4 degrees of yaw
        Assert.Equal(yaw + 4f, FreeLook.TargetYaw, 3);
        Assert.Equal(pitch, FreeLook.TargetPitch, 3);
        Assert.Equal(4, EventCount(FreeLookCamera.DragScreenEvent));
        Assert.Equal(0f, FreeLookCamera.AngleBetween(Rotations.FromEuler(pitch, yaw + 4f, 0), Follow.Rotation), 2);

        Drag(new Vector2(600, 300), new Vector2(0, -400), 5); // far downward: pitch up to the window's top, 20 + 35
        Assert.Equal(55f, FreeLook.TargetPitch, 3);
        // The opposite way stops at 20 - 30 = -10, so the window is not symmetric about the
        // initial pitch.
        Drag(new Vector2(600, 300), new Vector2(0, 400), 5);
        Assert.Equal(-10f, FreeLook.TargetPitch, 3);

        int events = EventCount(FreeLookCamera.DragScreenEvent);
        Drag(new Vector2(600, 300), new Vector2(0.5f, 0), 3); // below the smallest drag: nothing happens
        Assert.Equal(events, EventCount(FreeLookCamera.DragScreenEvent));
        Assert.Equal(-10f, FreeLook.TargetPitch, 3);
    }

    [Fact]
    public void A_press_the_UI_marked_inside_the_joystick_is_not_a_drag_and_the_mark_is_cleared()
    {
        Application.Platform = RuntimePlatform.Android;
        BuildWorld(c => c.joystickBounds = new Rect(0, 0, 400, 400));
        float yaw = FreeLook.TargetYaw;
        CameraRigManager.Instance.freeLookCamera!.m_IsUIPointerDown = true; // as the UI widgets mark a press
        Drag(new Vector2(100, 100), new Vector2(0, 0), 0);
        Assert.False(FreeLook.m_IsUIPointerDown);
        Input.SetTouch(0, new Vector2(100, 100));
        FreeLook.SetClickUI(true);
        Frames(1);
        // The x position runs 200, 300, 400, 500 and so leaves the 400 wide bounds; who owns a
        // touch is settled at its press and kept until the lift.
        for (int i = 1; i <= 4; i++)
        {
            Input.SetTouch(0, new Vector2(100 + 100 * i, 100)); // slides out of the joystick: still the UI's
            Frames(1);
        }
        Input.LiftTouch(0);
        Frames(1);
        Assert.Equal(yaw, FreeLook.TargetYaw);

        // Outside the joystick, a mark alone does not take the touch from the camera on touch devices.
        FreeLook.SetClickUI(true);
        Drag(new Vector2(800, 500), new Vector2(20, 0), 2);
        Assert.Equal(yaw + 2f, FreeLook.TargetYaw, 3);
    }

    [Fact]
    public void Two_fingers_pinch_the_distance_within_the_zoom_limits_and_the_zoom_event_stops_once_reached()
    {
        Application.Platform = RuntimePlatform.Android;
        BuildWorld(c => c.minZoom = 5f);
        ListenToScriptEvents();
        float yaw = FreeLook.TargetYaw;
        Input.SetTouch(0, new Vector2(500, 300));
        Input.SetTouch(1, new Vector2(700, 300));
        Frames(1);
        // Ten steps of 0.2 take the target from 7.5 to 5.5. The body eases after it, so its
        // distance is still between the two.
        for (int i = 1; i <= 10; i++)
        {
            Input.SetTouch(0, new Vector2(500 - 25 * i, 300)); // spreading by 50 pixels a frame: 0.2 closer each
            Input.SetTouch(1, new Vector2(700 + 25 * i, 300));
            Frames(1);
        }
        Assert.Equal(5.5f, FreeLook.ZommDistance, 3);
        Assert.Equal(yaw, FreeLook.TargetYaw); // a pinch does not turn
        Assert.True(EventCount(FreeLookCamera.ZoomScreenEvent) >= 10);
        Assert.True(Body.CameraDistance < 7.5f && Body.CameraDistance > 5.5f);

        // Twenty more steps would reach 1.5 without the clamp at minZoom.
        for (int i = 11; i <= 30; i++)
        {
            Input.SetTouch(0, new Vector2(500 - 25 * i, 300));
            Input.SetTouch(1, new Vector2(700 + 25 * i, 300));
            Frames(1);
        }
        Assert.Equal(5f, FreeLook.ZommDistance, 3); // clamped at the nearest zoom
        Input.LiftTouch(0);
        Input.LiftTouch(1);
        // Time for the body to arrive; the target then becomes -1, meaning no zoom is pending, and
        // the zoom event is no longer raised.
        Frames(300);
        Assert.Equal(-1f, FreeLook.ZommDistance);
        Assert.Equal(5f, Body.CameraDistance, 3);
        int zooms = EventCount(FreeLookCamera.ZoomScreenEvent);
        Frames(10);
        Assert.Equal(zooms, EventCount(FreeLookCamera.ZoomScreenEvent));
    }

    /// <summary>
    /// 350 against 10 is 20 degrees across the seam, inside the offset of 30, though plain
    /// subtraction gives 340. 300 against 10 is 70 and 90 against 5 is 85, so both turn.
    /// </summary>
    [Theory]
    // player yaw, follow yaw: whether auto-navigation starts turning (offset 30 degrees, across the seam)
    [InlineData(350f, 10f, false)]
    [InlineData(10f, 350f, false)]
    [InlineData(300f, 10f, true)]
    [InlineData(90f, 5f, true)]
    public void Auto_navigation_turns_behind_the_player_only_beyond_the_offset_measured_across_the_seam(float playerYaw, float followYaw, bool turns)
    {
        BuildWorld(c => c.isNotAutoNav = false, playerYaw);
        // Auto-navigation starts from the follow node's rotation, so two frames bring it to this
        // yaw before the switch.
        FreeLook.TargetYaw = followYaw;
        Frames(2);
        FreeLook.SwitchState(State.AutoNav, false);
        Assert.Equal(State.AutoNav, FreeLook.CurState);
        var before = Follow.Rotation;
        Frames(30);
        float moved = FreeLookCamera.AngleBetween(before, Follow.Rotation);
        Assert.Equal(turns, moved > 1f);
        if (turns)
        {
            float left = MathF.Abs(Scalar.DeltaAngle(Follow.EulerAngles.Y, playerYaw));
            Assert.True(left < MathF.Abs(Scalar.DeltaAngle(followYaw, playerYaw)));
        }
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    public void A_short_auto_navigation_speed_list_uses_its_last_entry_and_an_empty_one_does_not_turn(int entries, bool turns)
    {
        BuildWorld(playerYaw: 180f);
        FreeLook.autoNavRotateSpeedList = entries == 0 ? [] : [new(10, 3)];
        // The gap of 120 degrees lies beyond the one entry's 10, so no entry covers it and the
        // last must serve.
        FreeLook.TargetYaw = 60f;
        Frames(2);
        FreeLook.SwitchState(State.AutoNav, false);
        var before = Follow.Rotation;
        Frames(20);
        Assert.Equal(turns, FreeLookCamera.AngleBetween(before, Follow.Rotation) > 1f);
        // Twenty frames without an entry still log one error, not one per frame.
        Assert.Equal(turns ? 0 : 1, Errors.Count(e => e.Contains("autoNavRotateSpeedList")));
    }

    [Fact]
    public void Switching_states_is_refused_where_the_rules_say_so()
    {
        BuildWorld(c => c.isNotStopZoomAndRotation = true);
        FreeLook.SwitchState(State.AutoNav, false);
        FreeLook.SwitchState(State.AutoNav, true); // from AutoNav: refused, isLerp untouched
        Assert.False(FreeLook.isLerpRotation);

        // Entering ZoomAndRotation is allowed; with isNotStopZoomAndRotation set, the calls below
        // cannot leave it, yet they still change the 3D flag and the distance.
        FreeLook.SwitchState(State.ZoomAndRotation, true);
        Assert.Equal(State.ZoomAndRotation, FreeLook.CurState);
        FreeLook.Switch3DMode(false); // refused switch, other effects stay
        FreeLook.SetEnable(true);
        FreeLook.NeedStopCollect();
        Assert.Equal(State.ZoomAndRotation, FreeLook.CurState);
        Assert.False(FreeLook.Is3D());
        Assert.Equal(FreeLook.preCollectDistance, Body.CameraDistance);

        // The two flags act separately: unlocking ZoomAndRotation does not let AutoNav in while
        // isNotAutoNav is set, but BossBattle is accepted.
        FreeLook.isNotStopZoomAndRotation = false;
        FreeLook.isNotAutoNav = true;
        FreeLook.SwitchState(State.AutoNav, false);
        Assert.Equal(State.ZoomAndRotation, FreeLook.CurState);
        FreeLook.SwitchState(State.BossBattle, false);
        Assert.Equal(State.BossBattle, FreeLook.CurState);
    }

    [Fact]
    public void Reset_holds_while_the_player_moves_and_swings_behind_from_the_second_frame_after_it_stops()
    {
        BuildWorld();
        FreeLook.TargetYaw = 120f;
        Frames(2);
        Player.EulerAngles = new Vector3(0, 40, 0);
        FreeLook.SwitchState(State.ResetCamera, false);
        for (int i = 0; i < 5; i++)
        {
            var held = Follow.Rotation;
            // Moved before the frame, so the camera sees motion in each of the five frames and the
            // rotation must hold.
            Player.Position += new Vector3(0.1f, 0, 0);
            Frames(1);
            Assert.Equal(0f, FreeLookCamera.AngleBetween(held, Follow.Rotation), 3);
        }
        var still = Follow.Rotation;
        Frames(1);
        Assert.Equal(0f, FreeLookCamera.AngleBetween(still, Follow.Rotation), 3);
        Frames(1);
        Assert.True(FreeLookCamera.AngleBetween(still, Follow.Rotation) > 0.5f);
        Assert.True(Host.RunUntil(() => FreeLook.CurState == State.Normal, 2000));
        Assert.Equal(40f, Follow.EulerAngles.Y, 0);
    }

    [Fact]
    public void A_failing_script_event_is_logged_once_and_the_camera_goes_on()
    {
        Application.Platform = RuntimePlatform.Android;
        BuildWorld();
        // With the Lua function gone, raising the event fails for the six drag moves. One error is
        // logged, and 6 x 40 x 0.05 = 12 degrees are still turned.
        LuaVmManager.Instance.luaEnv!.DoString("CSBrocastEventFunc = nil");
        Drag(new Vector2(600, 300), new Vector2(40, 0), 3);
        Drag(new Vector2(600, 300), new Vector2(40, 0), 3);
        Assert.Single(Errors, e => e.Contains(FreeLookCamera.DragScreenEvent));
        Assert.Equal(12f, FreeLook.TargetYaw, 2);
        var expected = Mount.Position - Vector3.Transform(Vector3.UnitZ, Follow.Rotation) * 7.5f;
        Near(expected, MainCamera.Transform.Position); // the brain kept updating
    }

    [Fact]
    public void Script_set_targets_a_zero_yaw_takes_the_follow_nodes_and_a_reset_keeps_a_zero_distance()
    {
        BuildWorld(playerYaw: 70f);
        // Zero stands for no yaw set, so the next frame takes the follow node's 70.
        FreeLook.TargetYaw = 0f;
        Frames(1);
        Assert.Equal(70f, FreeLook.TargetYaw, 2);

        Body.CameraDistance = 6f;
        // Zero distance and zero yaw leave the current values alone, while the pitch is applied.
        FreeLook.ResetCameraParam(0f, 30f, 0f);
        Assert.Equal((6f, 30f), (Body.CameraDistance, FreeLook.TargetPitch));
        Assert.Equal(70f, FreeLook.TargetYaw, 2);
        // A given distance goes to the body and to the zoom target together, so nothing is left to
        // ease.
        FreeLook.ResetCameraParam(4f, 10f, 200f);
        Assert.Equal((4f, 4f, 10f, 200f), (Body.CameraDistance, FreeLook.ZommDistance, FreeLook.TargetPitch, FreeLook.TargetYaw));
    }
}
