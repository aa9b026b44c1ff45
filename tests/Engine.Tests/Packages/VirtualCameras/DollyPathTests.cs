using System.Numerics;
using Engine.Core;
using Engine.Packages.VirtualCameras;
using Engine.Rendering;

namespace Engine.Tests.Packages.VirtualCameras;

public class DollyPathTests : EngineTest
{
    // A square of side 4 in the path node's local x-z plane.
    private static readonly Vector3[] Square = [new(0, 0, 0), new(4, 0, 0), new(4, 0, 4), new(0, 0, 4)];

    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    private static SmoothPath Path(bool looped, Vector3 position = default, float yaw = 0f)
    {
        var node = new Node("track");
        node.Transform.Position = position;
        node.Transform.EulerAngles = new Vector3(0, yaw, 0);
        var path = node.AddComponent<SmoothPath>();
        path.Waypoints = Square;
        path.Looped = looped;
        return path;
    }

    [Theory]
    // looped: 4 units, positions wrap; open: 3 units, positions clamp to the ends
    [InlineData(true, 0f, 0f, 0f, 0f)]
    [InlineData(true, 2f, 4f, 0f, 4f)]
    [InlineData(true, 4f, 0f, 0f, 0f)]     // the loop closes on the first waypoint
    [InlineData(true, 5f, 4f, 0f, 0f)]     // wraps to 1
    [InlineData(true, -1f, 0f, 0f, 4f)]    // wraps to 3
    [InlineData(false, 3f, 0f, 0f, 4f)]
    [InlineData(false, 7f, 0f, 0f, 4f)]    // held at the last waypoint
    [InlineData(false, -2f, 0f, 0f, 0f)]   // held at the first
    public void Whole_positions_land_on_waypoints_wrapped_on_a_loop_and_clamped_on_an_open_path(bool looped, float position, float x, float y, float z)
    {
        var path = Path(looped);
        Near(new Vector3(x, y, z), path.EvaluatePosition(position));
    }

    [Fact]
    public void Between_waypoints_the_curve_bows_outward_on_a_loop_and_follows_the_node_into_world_space()
    {
        var looped = Path(true);
        var open = Path(false);
        // Half-way along the first side: on a loop the neighbours (0,0,4) and (4,0,4) pull the curve to z < 0.
        var mid = looped.EvaluatePosition(0.5f);
        Assert.Equal(2f, mid.X, 3);
        Assert.True(mid.Z < -0.1f, $"the looped curve should bow outward, got {mid}");
        // On the open path the first segment's far side is mirrored, so the curve also bows but differently.
        Assert.NotEqual(mid, open.EvaluatePosition(0.5f));

        // The same path on a node moved to (10, 1, 0) and turned by 90 degrees: the local point (4, 0, 0) is at (10, 1, -4).
        var moved = Path(true, new Vector3(10, 1, 0), 90f);
        Near(new Vector3(10, 1, -4), moved.EvaluatePosition(1f));
        Near(Vector3.Transform(mid, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2)) + new Vector3(10, 1, 0), moved.EvaluatePosition(0.5f));
        // The direction of travel at the first waypoint of a loop runs from the last waypoint toward the second.
        Near(Vector3.Normalize(new Vector3(4, 0, -4)), looped.EvaluateTangent(0f));
    }

    [Fact]
    public void The_dolly_body_places_the_camera_on_the_path_with_its_offset_and_needs_no_follow_target()
    {
        var main = new Node("Main Camera") { Tag = Camera.MainCameraTag };
        var engineCamera = main.AddComponent<Camera>();
        var brain = main.AddComponent<CameraBrain>();
        var path = Path(false);
        var node = new Node("closeup");
        var dolly = node.AddComponent<DollyBody>();
        node.AddComponent<VirtualCamera>();

        (float Position, Vector3 Offset, Vector3 Expected)[] cases =
        [
            (1f, Vector3.Zero, new(4, 0, 0)),
            (2f, Vector3.Zero, new(4, 0, 4)),
            // At (4,0,4) the path turns from +z to -x, heading along (-1, 0, 1); its right is (1, 0, 1).
            (2f, new(1, 1, 0), new(4 + MathF.Sqrt(0.5f), 1, 4 + MathF.Sqrt(0.5f))),
        ];
        dolly.Path = path;
        foreach (var (position, offset, expected) in cases)
        {
            dolly.PathPosition = position;
            dolly.PathOffset = offset;
            Host.Step(1.0 / 60.0);
            brain.ManualUpdate();
            Assert.True(Vector3.Distance(expected, engineCamera.Transform.Position) < 0.02f, $"at {position} with {offset}: expected {expected}, got {engineCamera.Transform.Position}");
        }

        // Without a path the camera keeps its node's position.
        dolly.Path = null;
        node.Transform.Position = new Vector3(-3, 2, 1);
        Host.Step(1.0 / 60.0);
        brain.ManualUpdate();
        Near(new Vector3(-3, 2, 1), engineCamera.Transform.Position);
    }
}
