/*
 * Checks how virtual cameras drive the engine camera through a CameraBrain: follow and framing
 * bodies, aiming, damping, blending, lens settings and impulses. The constructor builds one engine
 * camera with its brain, and each test adds virtual cameras with FollowRig, Fixed or by hand.
 * Frame then steps the host and updates the brain, after which the test reads the pose written to
 * the engine camera. Targets and settings must be in place before the first Frame, because a newly
 * shown camera lands on its goal without damping.
 */
using System.Numerics;
using Engine.Core;
using Engine.Maths;
using Engine.Packages.VirtualCameras;
using Engine.Rendering;

namespace Engine.Tests.Packages.VirtualCameras;

public class VirtualCameraTests : EngineTest
{
    private readonly CameraBrain _brain;
    private readonly Camera _camera;

    /// <summary>
    /// The test framework creates a new instance for each test, so the brain starts every test with
    /// no virtual camera shown and no blend under way.
    /// </summary>
    public VirtualCameraTests()
    {
        var main = new Node("Main Camera") { Tag = Camera.MainCameraTag };
        _camera = main.AddComponent<Camera>();
        _brain = main.AddComponent<CameraBrain>();
    }

    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// Time moves on only in Host.Step, so the brain is updated after it and works with the new
    /// frame's dt. Calling ManualUpdate alone repeats the update within the same frame.
    /// </summary>
    private void Frame(double dt = 1.0 / 60.0)
    {
        Host.Step(dt);
        _brain.ManualUpdate();
    }

    /// <summary>
    /// One transform serves as both follow and look-at target. The body is returned as well, so
    /// that a test can set distance, offsets and damping before the first Frame.
    /// </summary>
    private static (VirtualCamera Camera, ThirdPersonFollow Body, Transform Target) FollowRig(string name = "follow")
    {
        var target = new Node(name + " target").Transform;
        var node = new Node(name);
        var body = node.AddComponent<ThirdPersonFollow>();
        var camera = node.AddComponent<VirtualCamera>();
        camera.Follow = camera.LookAt = target;
        return (camera, body, target);
    }

    /// <summary>
    /// With no body or aim component on the node, the node's own position and yaw are the view,
    /// which gives the blend tests exact end points.
    /// </summary>
    private static VirtualCamera Fixed(string name, Vector3 position, float yaw, float fieldOfView)
    {
        var node = new Node(name);
        node.Transform.Position = position;
        node.Transform.EulerAngles = new Vector3(0, yaw, 0);
        var camera = node.AddComponent<VirtualCamera>();
        camera.Lens.FieldOfView = fieldOfView;
        return camera;
    }

    [Theory]
    // distance, expected camera position for a target at (1, 2, 3) facing +X, shoulder 0.5 right, arm 1
    [InlineData(4f, -3f, 3f, 2.5f)]
    [InlineData(0f, 1f, 3f, 2.5f)]
    [InlineData(-4f, 1f, 3f, 2.5f)] // a negative distance stops at the arm's end, never in front of the target
    public void The_follow_body_stands_behind_the_target_along_shoulder_arm_and_distance(float distance, float x, float y, float z)
    {
        var (_, body, target) = FollowRig();
        target.Position = new Vector3(1, 2, 3);
        target.EulerAngles = new Vector3(0, 90, 0);
        body.ShoulderOffset = new Vector3(0.5f, 0, 0);
        body.VerticalArmLength = 1f;
        body.CameraDistance = distance;

        // With the target facing +X its right is -Z, so shoulder and arm lead from (1, 2, 3) to
        // (1, 3, 2.5). A distance of 4 then steps back along X to -3.
        Frame();
        Near(new Vector3(x, y, z), _camera.Transform.Position);
        Assert.Equal(0f, Rotations.Angle(target.Rotation, _camera.Transform.Rotation), 2);
        Assert.Equal(distance, body.CameraDistance); // the setting stays as set
    }

    /// <summary>
    /// Every row covers half a second, 30/60, 15/30 or 2 x 0.25, so all must end at the same place.
    /// One damping time of 0.5 s leaves exp(-1), about 0.37, of the gap, which puts z near 6.32.
    /// </summary>
    [Theory]
    [InlineData(1.0 / 60.0, 30)]
    [InlineData(1.0 / 30.0, 15)]
    [InlineData(0.25, 2)]
    public void Damping_closes_the_gap_by_the_same_share_of_time_at_any_frame_rate(double dt, int frames)
    {
        var (_, body, target) = FollowRig();
        body.CameraDistance = 0f;
        body.Damping = new Vector3(0f, 0f, 0.5f);
        Frame(dt); // lands on the target without damping: it was not shown before
        Near(Vector3.Zero, _camera.Transform.Position);

        target.Position = new Vector3(3, 0, 10); // x undamped, z damped along the target's forward
        for (int i = 0; i < frames; i++) Frame(dt);
        float seconds = (float)(dt * frames);
        Near(new Vector3(3, 0, 10 - 10 * MathF.Exp(-seconds / 0.5f)), _camera.Transform.Position);
    }

    [Fact]
    public void A_second_update_in_a_frame_picks_up_a_moved_target_without_damping_or_blending_twice()
    {
        var (_, body, target) = FollowRig();
        body.CameraDistance = 0f;
        body.Damping = new Vector3(0.5f, 0.5f, 0.5f);
        Frame();
        target.Position = new Vector3(0, 0, 10);
        Frame();
        var once = _camera.Transform.Position;
        // Nothing has moved since the last update, so a second one must give the same position;
        // damping applied again would carry the camera further toward z = 10.
        _brain.ManualUpdate();
        Near(once, _camera.Transform.Position, 1e-5f);

        // The target moves again within the frame: the second update starts from the same settled point.
        target.Position = new Vector3(0, 0, 20);
        _brain.ManualUpdate();
        // About 0.033 of the gap closes in one frame, so z is expected near 0.66. Starting from
        // the first update's result of about 0.33 would give about 0.97 instead, well outside the
        // tolerance.
        float share = 1f - MathF.Exp(-(1f / 60f) / 0.5f);
        Near(new Vector3(0, 0, 20 * share), _camera.Transform.Position, 1e-4f);

        // A blend advances once per frame however often the brain is updated.
        _brain.BlendTime = 1f;
        Fixed("other", new Vector3(5, 0, 0), 0, 60);
        Frame();
        // The Frame before this is the switch frame, at blend time zero. The extra updates here
        // and after the next Frame must add nothing, or the blend would run ahead of the sum
        // checked below.
        for (int i = 0; i < 5; i++) _brain.ManualUpdate();
        Frame();
        _brain.ManualUpdate();
        Assert.True(_brain.IsBlending);
        for (int i = 0; i < 3; i++) Frame(0.25);
        Assert.True(_brain.IsBlending); // 1/60 + 0.75 s of the one-second blend
        Frame(0.25);
        Assert.False(_brain.IsBlending);
    }

    [Fact]
    public void The_brain_blends_to_the_camera_that_went_live_last_and_cuts_without_a_blend_time()
    {
        _brain.BlendTime = 1f;
        // The first camera shows at once in spite of the one-second blend time, since there is no
        // earlier view to blend from.
        var a = Fixed("a", new Vector3(0, 0, 0), 0, 40);
        Frame();
        Assert.Same(a, _brain.ActiveVirtualCamera);
        Assert.Equal(40f, _camera.FieldOfView);

        var b = Fixed("b", new Vector3(10, 0, 0), 90, 80);
        Frame(0.25); // the switch frame shows where the view was
        Assert.Same(b, _brain.ActiveVirtualCamera);
        Near(Vector3.Zero, _camera.Transform.Position);
        Frame(0.25);
        Frame(0.25);
        // The switch frame counts as zero, so two more quarter seconds make half the blend: x is
        // 5, the field of view is (40 + 80) / 2 = 60 and the turn is 45 of 90 degrees.
        Near(new Vector3(5, 0, 0), _camera.Transform.Position); // ease in-out is half-way at half time
        Assert.Equal(60f, _camera.FieldOfView, 3);
        Assert.Equal(45f, Rotations.Angle(Quaternion.Identity, _camera.Transform.Rotation), 1);
        Frame(0.25);
        Frame(0.25);
        Near(new Vector3(10, 0, 0), _camera.Transform.Position);
        Assert.False(_brain.IsBlending);

        // Switching the shown camera off goes back to the other live one; with no blend time it cuts.
        _brain.BlendTime = 0f;
        b.Enabled = false;
        Frame();
        Assert.Same(a, _brain.ActiveVirtualCamera);
        Near(Vector3.Zero, _camera.Transform.Position);
        Assert.Equal(40f, _camera.FieldOfView);

        a.Enabled = false;
        Frame(); // nothing live: the engine camera stays where it was
        Assert.Null(_brain.ActiveVirtualCamera);
        Near(Vector3.Zero, _camera.Transform.Position);
    }

    [Fact]
    public void The_lens_reaches_the_engine_camera_and_a_non_finite_pose_is_refused_once()
    {
        var vc = Fixed("lens", new Vector3(0, 1, 0), 0, 50);
        vc.Lens.Dutch = 90f;
        Frame();
        Assert.Equal(50f, _camera.FieldOfView);
        Near(new Vector3(-1, 0, 0), _camera.Transform.Up); // rolled a quarter turn about the forward axis

        vc.Lens.Orthographic = true;
        vc.Lens.OrthographicSize = 3f;
        vc.Lens.Dutch = 0f;
        Frame();
        Assert.True(_camera.Orthographic);
        Assert.Equal(3f, _camera.OrthographicHalfHeight);

        // The position changes together with the bad size to show that the pose is refused as a
        // whole: the camera keeps both the old height of 1 and the old size of 3. Two frames run
        // so that a message logged per frame would be counted twice.
        vc.Lens.OrthographicSize = float.NaN;
        vc.Transform.Position = new Vector3(0, 7, 0);
        Frame();
        Frame();
        Assert.Equal(3f, _camera.OrthographicHalfHeight);
        Near(new Vector3(0, 1, 0), _camera.Transform.Position);
        Assert.Single(Log.OfType(LogType.Error), e => e.Condition.Contains("not a finite number"));

        // Once the size is finite again the next frame applies everything, including the move to y
        // = 7 that was held back.
        vc.Lens.OrthographicSize = 4f;
        Frame();
        Assert.Equal(4f, _camera.OrthographicHalfHeight);
        Near(new Vector3(0, 7, 0), _camera.Transform.Position);
    }

    [Fact]
    public void Impulses_add_up_in_the_written_position_fade_with_distance_and_expire_or_clear()
    {
        Fixed("still", Vector3.Zero, 0, 60);
        // A frequency of zero keeps the kick from swinging, so the values below depend only on
        // distance and age.
        var definition = new ImpulseDefinition { Duration = 0.5f, Amplitude = 1f, Frequency = 0f, DissipationDistance = 10f };
        Frame();
        definition.Raise(Vector3.Zero, new Vector3(0, -1, 0));
        Near(new Vector3(0, -1, 0), CameraImpulses.DisplacementAt(Vector3.Zero));
        definition.Raise(Vector3.Zero, new Vector3(0, -1, 0));
        definition.Raise(new Vector3(5, 0, 0), new Vector3(1, 0, 0)); // half-way out of reach
        // The two kicks at the origin add up to y = -2, and the one 5 units away in a reach of 10
        // adds half of its 1 along x.
        Near(new Vector3(0.5f, -2, 0), CameraImpulses.DisplacementAt(Vector3.Zero));
        Assert.Equal(3, CameraImpulses.ActiveCount);

        Frame(0.25); // half the duration: (1 - 0.5)^2 of the kick is left
        Near(new Vector3(0.125f, -0.5f, 0), _camera.Transform.Position);
        // The displacement goes only into the engine camera's position; the brain's own output
        // pose stays without it, so a shake does not feed into that pose.
        Near(Vector3.Zero, _brain.OutputPose.Position);
        Frame(0.25);
        Near(Vector3.Zero, _camera.Transform.Position);
        Assert.Equal(0, CameraImpulses.ActiveCount);

        definition.Raise(Vector3.Zero, Vector3.UnitY);
        new ImpulseDefinition { Duration = 0f }.Raise(Vector3.Zero, Vector3.UnitY); // no duration: no event
        Assert.Equal(1, CameraImpulses.ActiveCount);
        CameraImpulses.Clear();
        // After one short frame the remaining kick would still be close to full strength, so a
        // camera at the origin shows that Clear removed it.
        Frame();
        Near(Vector3.Zero, _camera.Transform.Position);
    }

    [Fact]
    public void The_framing_body_and_the_look_at_aim_place_and_turn_the_view()
    {
        var target = new Node("part").Transform;
        target.Position = new Vector3(0, 1, 0);
        var framing = new Node("framing");
        framing.Transform.EulerAngles = new Vector3(0, 180, 0);
        var body = framing.AddComponent<FramingBody>();
        body.CameraDistance = 2f;
        body.Damping = new Vector3(1, 1, 1);
        var vc = framing.AddComponent<VirtualCamera>();
        vc.Follow = target;
        Frame();
        // The node is turned by 180 degrees and looks along -Z, so two units behind the target
        // means z = +2.
        Near(new Vector3(0, 1, 2), _camera.Transform.Position);
        target.Position = new Vector3(0, 2, 0);
        for (int i = 0; i < 4; i++) Frame(0.25);
        // Four quarter seconds equal one damping time, so y covers 1 - exp(-1), about 0.63, of the
        // step from 1 to 2.
        Near(new Vector3(0, 1 + (1 - MathF.Exp(-1)), 2), _camera.Transform.Position);

        _brain.BlendTime = 0f;
        vc.Enabled = false;
        var looker = new Node("looker");
        looker.Transform.Position = new Vector3(0, 2, -5);
        looker.AddComponent<LookAtAim>().TrackedObjectOffset = new Vector3(5, 0, 0);
        var aimed = looker.AddComponent<VirtualCamera>();
        aimed.LookAt = target;
        // The first camera is off and the blend time is zero, so a single frame cuts to the new
        // one. It looks from (0, 2, -5) at (5, 2, 0), the target plus its offset.
        Frame();
        Near(Vector3.Normalize(new Vector3(5, 0, 5)), _camera.Transform.Forward);
    }
}
