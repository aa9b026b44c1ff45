/*
 * Checks the camera visibility test and the pointer, line and ground-height casts against small
 * scenes of box colliders. A test puts a tagged main camera at the origin and boxes at known
 * distances, then compares each answer with one worked out from the boxes' faces. The pointer
 * casts also need a pointer position from the manual input source that the constructor installs.
 * Layer names and the record of reported errors are static, so they are reset around the tests
 * that depend on them.
 */
using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.Physics;
using Engine.Rendering;
using Framework.Navigation;

namespace Framework.Tests.Navigation;

public class CameraQueryTests : FrameworkTest
{
    private readonly ManualInputSource _input = new();

    public CameraQueryTests()
    {
        Input.SetSource(_input);
        // Bad layers are reported once and then remembered, so a report left from an earlier test
        // would keep the error expected here out of the log.
        PhysicsTool.ResetReported();
    }

    private static Camera MainCamera()
    {
        // The tag is what makes this the main camera; the far plane of 100 set below is the limit
        // that the case at z = 100.5 lies beyond.
        var node = new Node("Main Camera") { Tag = Camera.MainCameraTag };
        var camera = node.AddComponent<Camera>();
        camera.FarPlane = 100f;
        return camera; // at the origin, looking along +z
    }

    private static void Box(string name, Vector3 position, string layer)
    {
        // The size of 2 on each axis puts every face 1 unit from the position: a box at z = 10 has
        // its near face at z = 9.
        var node = new Node(name) { Layer = Layers.NameToLayer(layer) };
        node.Transform.Position = position;
        node.AddComponent<BoxCollider>().Size = new Vector3(2, 2, 2);
    }

    [Theory]
    // point of the box's near face centre; the box reaches 0.8 further along z
    [InlineData(0f, 0f, 10f, true)]        // straight ahead
    [InlineData(0f, 0f, -5f, false)]       // behind
    [InlineData(0f, 0f, -0.2f, true)]      // straddling the camera plane: its far corners are in front
    [InlineData(0f, 0f, -0.8f, false)]     // its far corners exactly in the camera plane
    [InlineData(0f, 0f, 100.5f, false)]    // beyond the far plane
    [InlineData(40f, 0f, 10f, false)]      // far off to the side
    public void A_box_is_visible_when_a_corner_lies_in_front_of_the_camera_inside_the_view(float x, float y, float z, bool visible)
    {
        MainCamera();
        Assert.Equal(visible, CameraUtil.IsVisableInCamera(x, y, z));
        // Corner 7 is the far one on the +x, +y side. It is checked in the invisible cases too, so
        // the corners must be filled in whatever the answer is.
        Assert.Equal(new Vector3(x + 0.25f, y + 0.25f, z + 0.8f), CameraUtil.posList![7]);
    }

    /// <summary>
    /// The point (0, 0, 10) is visible once a main camera exists, so the false here comes from the
    /// missing camera alone. The casts must return null rather than throw.
    /// </summary>
    [Fact]
    public void Without_a_main_camera_nothing_is_visible_and_pointer_rays_hit_nothing()
    {
        Box("Crate", new Vector3(0, 0, 10), "Default");
        Assert.False(CameraUtil.IsVisableInCamera(0, 0, 10));
        Assert.Null(PhysicsTool.RayCastLayers(100, Layers.Everything));
        Assert.Null(PhysicsTool.RayCastLayer(100, 0));
    }

    [Fact]
    public void Casts_test_only_the_layers_asked_for_and_a_layer_out_of_range_is_no_hit_logged_once()
    {
        var camera = MainCamera();
        Box("Crate", new Vector3(0, 0, 10), "Unit");
        int unit = Layers.NameToLayer("Unit");
        // The viewport's centre sends the pointer ray straight along +z into the crate, whose near
        // face is 9 units away: a length of 100 reaches it and 5 does not.
        _input.PointerPosition = new Vector2(camera.PixelViewport.Width / 2, camera.PixelViewport.Height / 2);
        Host.Step(1.0 / 60.0);

        (string Name, Func<RaycastHit?> Cast, bool Hits)[] cases =
        [
            ("pointer, its layer", () => PhysicsTool.RayCastLayer(100, unit), true),
            ("pointer, another layer", () => PhysicsTool.RayCastLayer(100, 0), false),
            ("pointer, too short", () => PhysicsTool.RayCastLayer(5, unit), false),
            ("pointer, mask with its layer", () => PhysicsTool.RayCastLayers(100, 1 << unit | 1), true),
            ("pointer, layer 32", () => PhysicsTool.RayCastLayer(100, 32), false),
            ("pointer, layer -1", () => PhysicsTool.RayCastLayer(100, -1), false),
            ("line, its layer", () => PhysicsTool.LineCastLayer(new Vector3(0, 0, -5), Vector3.UnitZ, 20, unit), true),
            ("line, layer 32 + its layer", () => PhysicsTool.LineCastLayer(new Vector3(0, 0, -5), Vector3.UnitZ, 20, 32 + unit), false),
            ("line, mask without its layer", () => PhysicsTool.LineCastLayers(new Vector3(0, 0, -5), Vector3.UnitZ, 20, ~(1 << unit)), false),
            ("line, mask", () => PhysicsTool.LineCastLayers(new Vector3(0, 0, -5), Vector3.UnitZ, 20, 1 << unit), true),
        ];
        // C# takes a shift count modulo 32, so 1 << (32 + unit) equals 1 << unit. Without a range
        // check that case would hit the crate, which is why an out-of-range layer must give no
        // hit.
        foreach (var (name, cast, hits) in cases)
        {
            var hit = cast();
            Assert.True(hits == hit.HasValue, $"{name}: expected {(hits ? "a hit" : "no hit")}, got {hit}");
            if (hit is { } h) Assert.Equal("Crate", h.Collider.Name);
        }
        // The cases already cast on layer 32 once; this repeat must add no second error.
        PhysicsTool.RayCastLayer(100, 32);
        Assert.Single(Log.OfType(LogType.Error), e => e.Condition.Contains("layer 32 is not a layer"));
        Assert.Single(Log.OfType(LogType.Error), e => e.Condition.Contains("layer -1 is not a layer"));

        Assert.True(PhysicsTool.Linecast(new Vector3(0, 0, -5), new Vector3(0, 0, 20), out var lineHit));
        Assert.Equal(9f, lineHit.Point.Z, 3);
    }

    [Fact]
    public void The_ground_height_is_the_terrain_below_or_the_point_itself_over_a_hole_or_other_layers()
    {
        Box("Terrain", new Vector3(0, -1, 0), "Terrain");   // top face at y = 0
        Box("Roof", new Vector3(5, 3, 0), "Default");       // not terrain
        // The ray goes down from the point and counts terrain only. At x = 5 there is just the
        // roof, since the terrain box spans x from -1 to 1, so the point's own height of 7 comes
        // back.
        Assert.Equal(0f, PhysicsTool.GetHitY(new Vector3(0, 50, 0)), 3);
        Assert.Equal(7f, PhysicsTool.GetHitY(new Vector3(5, 7, 0)));  // only the roof below
        Assert.Equal(-20f, PhysicsTool.GetHitY(new Vector3(0, -20, 0))); // below the terrain

        // With the name gone the terrain layer can't be looked up: both calls fall back to the
        // point's height, and only one error is logged.
        Layers.SetName(Layers.NameToLayer("Terrain"), "Renamed");
        try
        {
            Assert.Equal(50f, PhysicsTool.GetHitY(new Vector3(0, 50, 0)));
            PhysicsTool.GetHitY(new Vector3(0, 50, 0));
            Assert.Single(Log.OfType(LogType.Error), e => e.Condition.Contains("no layer is named \"Terrain\""));
        }
        finally
        {
            // Names outlive the test, so without this later lookups of "Terrain" would fail.
            Layers.ResetNames();
        }
    }
}
