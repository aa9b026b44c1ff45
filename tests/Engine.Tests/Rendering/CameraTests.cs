/*
 * Checks the camera's conversions between world, viewport and screen space, its projection matrix,
 * and the static lists of cameras. Most tests place a camera with MakeCamera, convert a point
 * whose screen position follows from simple geometry, and compare with Near. Literal pixel values
 * rely on the test screen being 1280 by 720, with its centre at (640, 360) and y growing upwards.
 * The z of a screen point is the distance along the camera's forward axis, not a depth-buffer
 * value.
 */
using System.Numerics;
using Engine.Core;
using Engine.Maths;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public class CameraTests : EngineTest
{
    private const float Tolerance = 1e-3f;

    /// <summary>
    /// Sets tag and pose before the Camera component is added, so the camera is enabled with both
    /// in place.
    /// </summary>
    private static Camera MakeCamera(Vector3 position, Vector3 euler = default, string? tag = null, string name = "Camera")
    {
        var node = new Node(name);
        if (tag is not null) node.Tag = tag;
        node.Transform.Position = position;
        node.Transform.EulerAngles = euler;
        return node.AddComponent<Camera>();
    }

    private static void Near(Vector3 expected, Vector3 actual, float tolerance = Tolerance)
    {
        // The allowed error grows with the length of the expected vector and never drops below the
        // plain tolerance. For (640, 720, 10), about 963 long, it is 0.96 pixels; for a unit
        // direction it is 0.001.
        Assert.True(Vector3.Distance(expected, actual) <= tolerance * MathF.Max(1f, expected.Length()),
            $"expected {expected}, got {actual}");
    }

    /// <summary>
    /// Position, euler angles and whether the camera is orthographic; the rotated rows catch errors
    /// in axis order or handedness that an unrotated camera would hide.
    /// </summary>
    public static TheoryData<Vector3, Vector3, bool> Poses => new()
    {
        { Vector3.Zero, Vector3.Zero, false },
        { new Vector3(3, 4, -10), new Vector3(20, 0, 0), false },
        { new Vector3(-2, 1, 5), new Vector3(10, 135, 0), false },
        { new Vector3(1, 8, 2), new Vector3(60, -40, 15), false },
        { Vector3.Zero, Vector3.Zero, true },
        { new Vector3(-2, 1, 5), new Vector3(10, 135, 30), true },
    };

    /// <summary>
    /// Seven units along the forward axis must come out as z = 7 at the centre for both
    /// projections, wherever the camera stands.
    /// </summary>
    [Theory]
    [MemberData(nameof(Poses))]
    public void A_point_straight_ahead_lands_in_the_screen_centre_at_its_distance(Vector3 position, Vector3 euler, bool orthographic)
    {
        var camera = MakeCamera(position, euler);
        camera.Orthographic = orthographic;
        var ahead = position + camera.Transform.Forward * 7f;

        Near(new Vector3(Screen.Width / 2f, Screen.Height / 2f, 7f), camera.WorldToScreenPoint(ahead));
    }

    /// <summary>
    /// The margin of 10 pixels rules out a point that only drifts off centre by rounding, while the
    /// other coordinate must stay on the centre line.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void World_axes_appear_right_and_up_for_an_unrotated_camera(bool orthographic)
    {
        var camera = MakeCamera(Vector3.Zero);
        camera.Orthographic = orthographic;

        var right = camera.WorldToScreenPoint(new Vector3(1, 0, 5));
        var up = camera.WorldToScreenPoint(new Vector3(0, 1, 5));

        Assert.True(right.X > Screen.Width / 2f + 10f, $"+X drew at x {right.X}");
        Assert.Equal(Screen.Height / 2f, right.Y, 3);
        Assert.True(up.Y > Screen.Height / 2f + 10f, $"+Y drew at y {up.Y} (screen y grows upwards)");
        Assert.Equal(Screen.Width / 2f, up.X, 3);
    }

    [Fact]
    public void A_yawed_camera_sees_what_lies_along_its_own_forward()
    {
        // Yaw +90 turns +Z towards +X: the camera now looks down +X and +Z is on its left.
        var camera = MakeCamera(Vector3.Zero, new Vector3(0, 90, 0));

        Near(new Vector3(640, 360, 10), camera.WorldToScreenPoint(new Vector3(10, 0, 0)));
        // The point has moved towards +Z, which is this camera's left, so its x falls below the
        // centre.
        Assert.True(camera.WorldToScreenPoint(new Vector3(10, 0, 2)).X < 640f);
    }

    /// <summary>
    /// Uses an off-centre viewport, so a conversion that ignores the rectangle's offset or size in
    /// one direction only would fail.
    /// </summary>
    [Theory]
    [MemberData(nameof(Poses))]
    public void Screen_to_world_undoes_world_to_screen(Vector3 position, Vector3 euler, bool orthographic)
    {
        var camera = MakeCamera(position, euler);
        camera.Orthographic = orthographic;
        camera.Viewport = new Rect(0.25f, 0.1f, 0.5f, 0.8f);
        // Two points are placed relative to the camera and are in front of it in each pose; the
        // two fixed ones may fall behind it.
        Vector3[] points = [position + camera.Transform.Forward * 3f, new(1, 2, 3), new(-4, 0.5f, 9), position + camera.Transform.TransformDirection(new Vector3(2, -1, 6))];

        foreach (var p in points)
        {
            var screen = camera.WorldToScreenPoint(p);
            if (screen.Z <= 0f) continue; // behind the camera: no screen point to go back from
            Near(p, camera.ScreenToWorldPoint(screen));
            Near(p, camera.ViewportToWorldPoint(camera.WorldToViewportPoint(p)));
        }
    }

    /// <summary>
    /// The screen point has z = 0, yet the ray starts on the near plane rather than at the camera's
    /// position.
    /// </summary>
    [Theory]
    [MemberData(nameof(Poses))]
    public void The_ray_through_the_screen_centre_is_the_forward_axis(Vector3 position, Vector3 euler, bool orthographic)
    {
        var camera = MakeCamera(position, euler);
        camera.Orthographic = orthographic;

        var ray = camera.ScreenPointToRay(new Vector3(Screen.Width / 2f, Screen.Height / 2f, 0));

        Near(camera.Transform.Forward, ray.Direction);
        Near(position + camera.Transform.Forward * camera.NearPlane, ray.Origin);
    }

    /// <summary>
    /// Projects points at 0, 2 and 50 units along the ray back to the screen; all must give the
    /// starting pixel, to two decimals. This checks off-centre rays, whose direction in perspective
    /// differs from the forward axis.
    /// </summary>
    [Theory]
    [InlineData(false, 100f, 600f)]
    [InlineData(false, 1200f, 20f)]
    [InlineData(true, 100f, 600f)]
    [InlineData(true, 900f, 300f)]
    public void Every_point_of_a_screen_ray_maps_back_to_its_pixel(bool orthographic, float x, float y)
    {
        var camera = MakeCamera(new Vector3(1, 2, -3), new Vector3(15, 20, 0));
        camera.Orthographic = orthographic;

        var ray = camera.ScreenPointToRay(new Vector3(x, y, 0));

        foreach (float distance in new[] { 0f, 2f, 50f })
        {
            var screen = camera.WorldToScreenPoint(ray.GetPoint(distance));
            Assert.Equal(x, screen.X, 2);
            Assert.Equal(y, screen.Y, 2);
        }
    }

    /// <summary>
    /// With a half height of 4, y = 4 lands on the top edge, 720. The half width follows from the
    /// aspect: 4 * 1280 / 720 = 7.11, which lands on 1280. Both distances give the same pixels, as
    /// nothing shrinks with depth.
    /// </summary>
    [Theory]
    [InlineData(2f)]
    [InlineData(40f)]
    public void Orthographic_size_is_half_the_visible_height_at_any_distance(float distance)
    {
        var camera = MakeCamera(Vector3.Zero);
        camera.Orthographic = true;
        camera.OrthographicHalfHeight = 4f;
        float halfWidth = 4f * Screen.Width / Screen.Height;

        Near(new Vector3(640, 720, distance), camera.WorldToScreenPoint(new Vector3(0, 4, distance)));
        Near(new Vector3(1280, 360, distance), camera.WorldToScreenPoint(new Vector3(halfWidth, 0, distance)));
        Near(new Vector3(0, 0, distance), camera.WorldToScreenPoint(new Vector3(-halfWidth, -4, distance)));
    }

    /// <summary>
    /// The 60 degrees span the full height, so the top edge is 30 degrees above the axis: tan(30) *
    /// 10 = 5.77 at distance 10. The right edge is that times the aspect, 10.26.
    /// </summary>
    [Fact]
    public void Perspective_field_of_view_is_vertical()
    {
        var camera = MakeCamera(Vector3.Zero);
        camera.FieldOfView = 60f;
        float top = MathF.Tan(30f * Rotations.Deg2Rad) * 10f;

        Near(new Vector3(640, 720, 10), camera.WorldToScreenPoint(new Vector3(0, top, 10)));
        Near(new Vector3(1280, 360, 10), camera.WorldToScreenPoint(new Vector3(top * 1280f / 720f, 0, 10)));
    }

    /// <summary>
    /// Clip depth runs from -1 at the near plane to 1 at the far plane in both projections.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_projection_maps_near_and_far_planes_to_the_ends_of_clip_depth(bool orthographic)
    {
        var camera = MakeCamera(Vector3.Zero);
        camera.Orthographic = orthographic;
        camera.NearPlane = 0.5f;
        camera.FarPlane = 80f;

        float DepthOf(float z)
        {
            // The vector is multiplied from the left, as System.Numerics does. The x and y are
            // arbitrary, since depth must not depend on them; dividing by W matters for
            // perspective.
            var clip = Vector4.Transform(new Vector4(0.3f, -0.2f, z, 1f), camera.ProjectionMatrix);
            return clip.Z / clip.W;
        }

        Assert.Equal(-1f, DepthOf(0.5f), 4);
        Assert.Equal(1f, DepthOf(80f), 4);
        Assert.InRange(DepthOf(10f), -1f, 1f);
    }

    /// <summary>
    /// The rectangle is in fractions of the screen: the right half starts at pixel 640 and is 640
    /// wide, so its centre is at x = 960.
    /// </summary>
    [Fact]
    public void The_viewport_rectangle_sets_pixel_rect_aspect_and_centre()
    {
        var camera = MakeCamera(Vector3.Zero);
        camera.Viewport = new Rect(0.5f, 0f, 0.5f, 1f);

        Assert.Equal(new Rect(640, 0, 640, 720), camera.PixelViewport);
        Assert.Equal(640f / 720f, camera.Aspect, 5);
        Near(new Vector3(960, 360, 5), camera.WorldToScreenPoint(new Vector3(0, 0, 5)));
    }

    [Fact]
    public void The_aspect_follows_the_screen_size()
    {
        var camera = MakeCamera(Vector3.Zero);
        // Changed after the camera exists, so an aspect or projection kept from the old size would
        // show here.
        Screen.SetSize(800, 800);

        Assert.Equal(1f, camera.Aspect, 5);
        Near(new Vector3(400, 400, 3), camera.WorldToScreenPoint(new Vector3(0, 0, 3)));
    }

    /// <summary>
    /// Covers a near plane of zero, a negative one, and one beyond the far plane.
    /// </summary>
    [Theory]
    [InlineData(0f, 100f)]
    [InlineData(-1f, 100f)]
    [InlineData(5f, 2f)]
    public void Unusable_clip_planes_are_reported_once_and_still_give_a_finite_projection(float near, float far)
    {
        var camera = MakeCamera(Vector3.Zero);
        camera.NearPlane = near;
        camera.FarPlane = far;

        var first = camera.ProjectionMatrix;
        // Read a second time to show that the error is not logged again for the same planes.
        _ = camera.ProjectionMatrix;

        Assert.Single(Log.OfType(LogType.Error), e => e.Condition.Contains("clip planes"));
        // M33 and M43 are the entries that scale and shift depth, where bad planes would lead to a
        // division by zero.
        Assert.True(float.IsFinite(first.M33) && float.IsFinite(first.M43));
    }

    // ---- which cameras ----

    [Fact]
    public void Main_is_the_first_live_camera_tagged_MainCamera()
    {
        Assert.Null(Camera.Main);
        var untagged = MakeCamera(Vector3.Zero, name: "untagged");
        var inactive = MakeCamera(Vector3.Zero, tag: Camera.MainCameraTag, name: "inactive");
        inactive.Node.SetActive(false);
        var disabled = MakeCamera(Vector3.Zero, tag: Camera.MainCameraTag, name: "disabled");
        disabled.Enabled = false;
        // The tag alone is not enough: one tagged camera is on an inactive node and the other is
        // disabled.
        Assert.Null(Camera.Main);

        var first = MakeCamera(Vector3.Zero, tag: Camera.MainCameraTag, name: "first");
        var second = MakeCamera(Vector3.Zero, tag: Camera.MainCameraTag, name: "second");
        Assert.Same(first, Camera.Main);

        first.Enabled = false;
        Assert.Same(second, Camera.Main);

        inactive.Node.SetActive(true);
        // The reactivated camera was created before second but became live after it, so it queues
        // behind: the order is that of enabling, not of creation.
        Assert.Same(second, Camera.Main);
        EngineObject.DestroyImmediate(second.Node);
        Assert.Same(inactive, Camera.Main);
        Assert.NotSame(untagged, Camera.Main);
    }

    /// <summary>
    /// The expected order is b at -1, then a and c, both at 5, in the order they were enabled. The
    /// disabled d appears neither in the list nor in the count.
    /// </summary>
    [Fact]
    public void AllCameras_lists_live_cameras_by_depth_keeping_enable_order_for_ties()
    {
        var a = MakeCamera(Vector3.Zero, name: "a");
        var b = MakeCamera(Vector3.Zero, name: "b");
        var c = MakeCamera(Vector3.Zero, name: "c");
        var d = MakeCamera(Vector3.Zero, name: "d");
        a.Depth = 5;
        b.Depth = -1;
        c.Depth = 5;
        d.Depth = 0;
        d.Enabled = false;

        Assert.Equal(new[] { b, a, c }, Camera.AllCameras);
        Assert.Equal(3, Camera.AllCamerasCount);
    }
}
