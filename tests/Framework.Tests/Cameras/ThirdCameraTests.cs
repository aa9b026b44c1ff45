using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.Maths;
using Engine.Physics;

namespace Framework.Tests.Cameras;

public class ThirdCameraTests : FrameworkTest
{
    private readonly ManualInputSource _input = new();
    private readonly ThirdCamera _camera;
    private readonly Transform _player;
    private readonly Transform _mount;

    public ThirdCameraTests()
    {
        Input.SetSource(_input);
        _player = new Node("Player").Transform;
        var root = new Node("Root_1");
        root.Transform.SetParent(_player, false);
        var mount = new Node("Camera_REF");
        mount.Transform.SetParent(root.Transform, false);
        mount.Transform.LocalPosition = new Vector3(0, 1.5f, 0);
        _mount = mount.Transform;
        _camera = new Node("Third Camera").AddComponent<ThirdCamera>();
        Frames(1); // the start step sets the working values
    }

    private void Frames(int count, double dt = 1.0 / 60.0) => Host.Run(count, dt);

    private void Init(float playerYaw = 0f, float yaw = 0f, float pitch = 60f, float distance = 12f)
    {
        _player.EulerAngles = new Vector3(0, playerYaw, 0);
        _camera.defaultArgs3d.distance = distance;
        _camera.defaultArgs3d.yaw = yaw;
        _camera.defaultArgs3d.pitch = pitch;
        _camera.target = _player;
        _camera.InitCamera();
    }

    private float Distance => Vector3.Distance(_camera.Transform.Position, _mount.Position);
    private float Yaw => _camera.Transform.EulerAngles.Y;
    private float SignedPitch => _camera.Transform.EulerAngles.X > 180f ? _camera.Transform.EulerAngles.X - 360f : _camera.Transform.EulerAngles.X;

    /// <summary>A slab across the camera's arm whose near face is <paramref name="at"/> from the mount.</summary>
    private void Wall(float at, string layer = "Default")
    {
        var arm = Vector3.Normalize(_camera.Transform.Position - _mount.Position);
        var wall = new Node("Wall") { Layer = Layers.NameToLayer(layer) };
        wall.Transform.Position = _mount.Position + arm * (at + 0.25f);
        wall.Transform.Rotation = Rotations.LookRotation(arm);
        wall.AddComponent<BoxCollider>().Size = new Vector3(6, 6, 0.5f);
    }

    [Theory]
    // distance² / maxDistance without a wall; distance × hit distance / maxDistance with one
    [InlineData(null, "Default", 9.6f)]
    [InlineData(6f, "Default", 4.8f)]
    [InlineData(1f, "Default", 2.4f)]   // the hit distance is held at minDistance 3
    [InlineData(20f, "Default", 9.6f)]  // beyond the cast (maxDistance 15)
    [InlineData(6f, "Skill", 9.6f)]     // skill effects never push the camera in
    public void The_camera_settles_at_the_following_distance_and_closer_when_a_wall_is_in_the_way(float? wallAt, string layer, float settled)
    {
        Init();
        if (wallAt is { } at) Wall(at, layer);
        Frames(120);
        Assert.Equal(settled, Distance, 2);
        Assert.Equal(CameraState.Following, _camera.cameraState);
        Assert.Equal(60f, SignedPitch, 1);
    }

    [Fact]
    public void A_finger_on_the_right_half_orbits_within_the_pitch_limits_and_a_frame_that_would_leave_them_is_undone_whole()
    {
        Init(pitch: 60f);
        Frames(60);
        var start = (_camera.Transform.Position, _camera.Transform.Rotation);

        // Left half: nothing turns.
        _input.SetTouch(0, new Vector2(300, 300));
        Frames(1);
        _input.SetTouch(0, new Vector2(400, 200));
        Frames(1);
        _input.LiftTouch(0);
        Frames(1);
        Assert.Equal(start, (_camera.Transform.Position, _camera.Transform.Rotation));

        // Right half: 100 px right and 100 px down in one frame turn by 120 × 1 / 60 = 2 degrees of yaw and 50 / 60 of pitch.
        _input.SetTouch(0, new Vector2(900, 400));
        Frames(1);
        _input.SetTouch(0, new Vector2(1000, 300));
        Frames(1);
        Assert.Equal(2f, Yaw, 1);
        Assert.Equal(60f + 50f / 60f, SignedPitch, 1);

        // A big downward drag would tip the pitch past 70: the whole frame, yaw included, is undone.
        var before = (Yaw, SignedPitch);
        _input.SetTouch(0, new Vector2(1100, -1700));
        Frames(1);
        Assert.Equal(before.Yaw, Yaw, 2);
        Assert.Equal(before.SignedPitch, SignedPitch, 2);
        _input.LiftTouch(0);
        Frames(1);
    }

    [Theory]
    // yaw of the player, yaw of the camera set-up (camera yaw = player + this), pitch, reset angle, reset speed
    [InlineData(0f, 0f, 35f, 35f, 1f)]    // already aligned: a rotate time of zero
    [InlineData(0f, 40f, 60f, 35f, 0f)]   // no speed: a rotate time that is not finite
    public void A_reset_that_cannot_take_time_snaps_to_the_reset_angles_and_goes_on_following(float playerYaw, float yaw, float pitch, float resetAngle, float speed)
    {
        Init(playerYaw, yaw, pitch);
        Frames(2);
        _camera.resetCameraAngle = resetAngle;
        _camera.resetCameraSpeed = speed;
        _camera.ResetCamera();
        Assert.Equal(CameraState.Following, _camera.cameraState);
        Frames(3);
        Assert.True(Vectors.IsFinite(_camera.Transform.Position));
        Assert.Equal(resetAngle, SignedPitch, 1);
        Assert.Equal(0f, Scalar.DeltaAngle(Yaw, playerYaw), 1);
    }

    [Fact]
    public void A_reset_turns_behind_the_player_the_short_way_to_the_reset_pitch_and_then_follows()
    {
        Init(playerYaw: 0f, yaw: 0f, pitch: 60f);
        Frames(2);
        _player.EulerAngles = new Vector3(0, 300, 0); // 60 degrees to the left
        _camera.resetCameraSpeed = 60f;
        _camera.ResetCamera();
        Assert.Equal(CameraState.Reset, _camera.cameraState);
        var yaws = new List<float>();
        for (int i = 0; i < 120 && _camera.cameraState == CameraState.Reset; i++)
        {
            Frames(1);
            yaws.Add(Yaw);
        }
        Assert.Equal(CameraState.Following, _camera.cameraState);
        Assert.Equal(35f, SignedPitch, 1);
        Assert.Equal(0f, Scalar.DeltaAngle(Yaw, 300f), 1);
        Assert.All(yaws, y => Assert.True(y >= 299.9f || y <= 0.1f, $"the camera swung the long way round through {y}"));
    }

    [Theory]
    // player yaw, camera yaw offset: the camera starts 20 degrees off, on the other side of the 0/360 seam
    [InlineData(10f, -20f)]
    [InlineData(350f, 20f)]
    public void Auto_navigation_waits_a_second_then_turns_behind_the_player_across_the_seam_without_jumping(float playerYaw, float yaw)
    {
        Init(playerYaw, yaw, pitch: 0f); // level, so the set-up's yaw is the camera's yaw
        Frames(2);
        _camera.autoNavSpeed1 = 30f;
        _camera.StartNavView(5, 0, 5);
        Frames(60); // the first second only follows
        Assert.Equal(0f, Scalar.DeltaAngle(Scalar.Repeat360(playerYaw + yaw), Yaw), 1);
        Frames(12); // 0.2 s at 30 degrees per second
        Assert.Equal(14f, MathF.Abs(Scalar.DeltaAngle(Yaw, playerYaw)), 0);
        _camera.StartNavView(5, 0, 5); // the same destination does not restart the wait
        Frames(60);
        Assert.Equal(0f, Scalar.DeltaAngle(Yaw, playerYaw), 1);
        Frames(30);
        Assert.Equal(0f, Scalar.DeltaAngle(Yaw, playerYaw), 1);
        Assert.Equal(CameraState.AutoNav, _camera.cameraState);
        _camera.StopNavView();
        Assert.Equal(CameraState.Following, _camera.cameraState);
    }

    [Theory]
    [InlineData(60f)]
    [InlineData(-10f)] // a pitch read as 350 is compared as -10
    public void The_virtual_3D_view_tilts_to_its_angle_and_then_follows(float pitch)
    {
        Init(pitch: pitch);
        Frames(2);
        _camera.virtual3DSpeed = 60f;
        _camera.SetVirtual3DCamera();
        Frames(90);
        Assert.Equal(CameraState.Following, _camera.cameraState);
        Assert.Equal(35f, SignedPitch, 1);
        Assert.Equal((35f, 35f), (_camera.minAngle, _camera.maxAngle));
        _camera.Set3DCamera();
        Assert.Equal((-15f, 70f), (_camera.minAngle, _camera.maxAngle));
    }

    [Fact]
    public void Init_without_a_target_or_a_mount_logs_and_leaves_the_camera_where_it_is()
    {
        _camera.Transform.Position = new Vector3(1, 2, 3);
        _camera.InitCamera();
        Assert.True(Log.Contains("no target"));
        _camera.target = new Node("Bare model").Transform;
        _camera.InitCamera();
        Assert.True(Log.Contains(ThirdCamera.NoMountError));
        Frames(3);
        Assert.Equal(new Vector3(1, 2, 3), _camera.Transform.Position);
        Assert.Null(_camera.CameraPoint);

        // Following the player again puts it at the origin and starts the camera.
        _player.Position = new Vector3(4, 0, 4);
        _camera.target = _player;
        _camera.isFollowPlayer = true;
        Assert.Equal(Vector3.Zero, _player.Position);
        Assert.Same(_mount, _camera.CameraPoint);
    }
}
