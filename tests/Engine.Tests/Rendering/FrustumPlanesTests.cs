/*
 * Checks the six-sided view volume that culling uses, through the planes that
 * FrustumPlanes.Calculate writes into a caller's stack span and the box test that reads them. One
 * camera builder feeds both tests. The first runs a table of boxes against the camera at rest, and
 * the second moves and turns the camera and inspects the planes themselves.
 */
using System.Numerics;
using Engine.Core;
using Engine.Maths;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public class FrustumPlanesTests : EngineTest
{
    /// <summary>A camera at the origin looking along +Z, 90 degrees high, square picture, clip 1..50.</summary>
    private static Camera MakeCamera()
    {
        var camera = new Node("eye").AddComponent<Camera>();
        camera.FieldOfView = 90f;
        camera.NearPlane = 1f;
        camera.FarPlane = 50f;
        // The viewport width is a fraction of the screen, so Height / Width of it gives as many
        // pixels across as down. With aspect 1 the side planes lie at x = ±z, which the box table
        // relies on.
        camera.Viewport = new Rect(0, 0, (float)Screen.Height / Screen.Width, 1);
        return camera;
    }

    /// <summary>
    /// At depth 10 the side plane is at x = 10. The box centred on x = 12.5 has its nearest corner
    /// at (11.5, 11), still outside because 11.5 &gt; 11, while the one at 10.9 reaches x = 9.9 and
    /// is kept.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, bool> Boxes => new()
    {
        { "straight ahead", new Vector3(0, 0, 10), new Vector3(1), true },
        { "behind", new Vector3(0, 0, -10), new Vector3(1), false },
        { "beyond the far plane", new Vector3(0, 0, 60), new Vector3(1), false },
        { "straddling the far plane", new Vector3(0, 0, 50.5f), new Vector3(1), true },
        { "just outside the right side", new Vector3(12.5f, 0, 10), new Vector3(1), false },
        { "touching the right side", new Vector3(10.9f, 0, 10), new Vector3(1), true },
        { "above the top", new Vector3(0, 12.5f, 10), new Vector3(1), false },
        { "in front of the near plane", new Vector3(0, 0, 0.2f), new Vector3(0.1f), false },
        { "around the eye", Vector3.Zero, new Vector3(3), true },
    };

    [Theory]
    [MemberData(nameof(Boxes))]
    public void A_box_is_kept_when_inside_or_touching_and_dropped_when_wholly_outside_a_plane(string what, Vector3 centre, Vector3 extents, bool kept)
    {
        var camera = MakeCamera();
        Span<Plane> planes = stackalloc Plane[FrustumPlanes.Count];
        FrustumPlanes.Calculate(camera, planes);

        Assert.True(kept == FrustumPlanes.TestBox(planes, new Bounds(centre, extents)), what);
    }

    [Fact]
    public void Planes_are_unit_length_point_inwards_and_follow_the_camera_pose()
    {
        var camera = MakeCamera();
        camera.Transform.Position = new Vector3(100, 0, 0);
        camera.Transform.EulerAngles = new Vector3(0, 90, 0);
        Span<Plane> planes = stackalloc Plane[FrustumPlanes.Count];
        FrustumPlanes.Calculate(camera, planes);

        foreach (var plane in planes) Assert.Equal(1f, plane.Normal.Length(), 4);
        var inside = new Vector3(120, 0, 0);
        // A positive distance means the inner side; x = 120 lies between the near plane at 101 and
        // the far plane at 150.
        foreach (var plane in planes) Assert.True(Plane.DotCoordinate(plane, inside) > 0f);
        // Near and far planes sit at their distances along the view direction (+X after the yaw).
        Assert.Equal(-101f, planes[4].D / planes[4].Normal.X, 3);
        // Dividing D by Normal.X cancels the facing: the far normal is -X with D = 150, giving
        // -150.
        Assert.Equal(-150f, planes[5].D / planes[5].Normal.X, 3);
        // This box was straight ahead before the move, so planes that ignored the pose would keep
        // it.
        Assert.False(FrustumPlanes.TestBox(planes, new Bounds(new Vector3(0, 0, 10), Vector3.One)));
    }
}
