/*
 * Checks the ray helpers of EngineFuncHelper and its search for the terrain height, in scenes that
 * each test builds from colliders. Mouse and touches come from a ManualInputSource set in the
 * constructor, and a Host.Step must follow a change before Input shows it. Which pointer
 * RaycastAll used can be told from its hits, since a ray through the screen's centre meets both
 * boxes. Its return value tells whether there was a ray to cast, not whether anything was hit.
 */
using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.Physics;
using Engine.Rendering;

namespace Framework.Tests.UI.Helpers;

public sealed class EngineFuncHelperPhysicsTests : FrameworkTest
{
    private readonly ManualInputSource _input = new();

    public EngineFuncHelperPhysicsTests()
    {
        Input.SetSource(_input);
    }

    /// <summary>A flat terrain 100 × 100 from (-50, height, -50), on the "Terrain" layer unless told otherwise.</summary>
    private static TerrainCollider Terrain(float height, string layer = "Terrain")
    {
        var field = new HeightField(3, 3, 100, 100);
        // With each sample at 0 the surface lies exactly at the height of the node.
        for (int z = 0; z < 3; z++)
            for (int x = 0; x < 3; x++)
                field.SetSample(x, z, 0f);
        var node = new Node("Terrain") { Layer = Layers.NameToLayer(layer) };
        node.Transform.Position = new Vector3(-50, height, -50);
        var terrain = node.AddComponent<TerrainCollider>();
        terrain.HeightField = field;
        return terrain;
    }

    /// <summary>
    /// From y 10 the probe starts at 1010, so ground at 900 is below the start and ground at 1200
    /// above it; the miss returns y as it was, 10. The last row needs a probe at least 9010 long.
    /// </summary>
    [Theory]
    [InlineData(3f, 10f, true, 3f)]       // below the point
    [InlineData(900f, 10f, true, 900f)]   // up to 1000 above the point is still found
    [InlineData(1200f, 10f, false, 10f)]  // the probe starts below it
    [InlineData(-8000f, 10f, true, -8000f)]
    public void GetHitY_reads_the_terrain_height_under_the_point(float terrainHeight, float y, bool found, float expectedY)
    {
        Terrain(terrainHeight);

        Assert.Equal(found, EngineFuncHelper.GetHitY(5f, y, -7f, out float fixedY));
        Assert.Equal(expectedY, fixedY, 3);
    }

    [Fact]
    public void GetHitY_passes_over_colliders_off_the_terrain_layer_and_keeps_y_when_nothing_is_there()
    {
        // This terrain and the roof both lie in the line of the probe, so the miss depends on the
        // layer alone.
        Terrain(4f, layer: "Default");
        var box = new Node("Roof").AddComponent<BoxCollider>();
        box.Transform.Position = new Vector3(0, 50, 0);

        Assert.False(EngineFuncHelper.GetHitY(0f, 2.5f, 0f, out float fixedY));
        Assert.Equal(2.5f, fixedY);

        // The new ground lies beneath the other two colliders, which shows that they don't block
        // the probe either.
        Terrain(1f);
        Assert.True(EngineFuncHelper.GetHitY(0f, 2.5f, 0f, out fixedY));
        Assert.Equal(1f, fixedY, 3);
    }

    /// <summary>A main camera at the origin looking along +Z and two unit boxes straight ahead at z 5 and 10.</summary>
    private static void CameraAndBoxes()
    {
        var camera = new Node("Main Camera") { Tag = Camera.MainCameraTag };
        camera.AddComponent<Camera>();
        foreach (float z in new[] { 5f, 10f })
            new Node($"Box {z}").AddComponent<BoxCollider>().Transform.Position = new Vector3(0, 0, z);
    }

    private static readonly Vector2 Centre = new(Screen.DefaultWidth / 2f, Screen.DefaultHeight / 2f);
    private static readonly Vector2 Corner = new(5f, 5f);

    [Fact]
    public void RaycastAll_on_the_desktop_casts_through_the_mouse_when_no_finger_is_down()
    {
        CameraAndBoxes();
        _input.PointerPosition = Centre;
        Host.Step();
        // Makes sure that the hits below come from the mouse and not from a touch.
        Assert.Equal(0, Input.TouchCount);

        Assert.True(EngineFuncHelper.RaycastAll(out var hits, 100f, Layers.Everything));
        // Distance counts from the start of the camera's ray, 0.3 in front of the camera: the
        // front faces at 4.5 and 9.5 give 4.2 and 9.2. Sorting keeps the check free of the order
        // of the hits.
        Assert.Equal(new[] { 4.2f, 9.2f }, hits.Select(h => MathF.Round(h.Distance, 3)).Order());

        // A reach of 7 takes in the box at 4.2 and leaves out the one at 9.2.
        Assert.True(EngineFuncHelper.RaycastAll(out hits, 7f, Layers.Everything));
        Assert.Single(hits);
        // True with an empty array: the ray was cast, but the mask leaves out both boxes.
        Assert.True(EngineFuncHelper.RaycastAll(out hits, 100f, Layers.GetMask("Unit")));
        Assert.Empty(hits);
    }

    [Fact]
    public void RaycastAll_takes_the_first_touch_over_the_mouse()
    {
        CameraAndBoxes();
        // The mouse is kept away from the boxes, so two hits can come just from the touch at the
        // centre.
        _input.PointerPosition = Corner;
        _input.SetTouch(3, Centre);
        Host.Step();

        Assert.True(EngineFuncHelper.RaycastAll(out var hits, 100f, Layers.Everything));
        Assert.Equal(2, hits.Length);
    }

    [Fact]
    public void RaycastAll_finds_nothing_without_a_main_camera_or_on_a_phone_without_a_touch()
    {
        CameraAndBoxes();
        _input.PointerPosition = Centre;
        Host.Step();
        // The mouse still points at the boxes, which would give two hits on the desktop; on
        // Android it must not stand in for a finger.
        Application.Platform = RuntimePlatform.Android;
        Assert.False(EngineFuncHelper.RaycastAll(out var hits, 100f, Layers.Everything));
        Assert.Empty(hits);

        _input.SetTouch(0, Centre);
        Host.Step();
        Assert.True(EngineFuncHelper.RaycastAll(out hits, 100f, Layers.Everything));
        Assert.Equal(2, hits.Length);

        // Disabling the component is enough for the camera to stop counting as the main one. The
        // hits are then an empty array, not null.
        Node.Find("Main Camera")!.GetComponent<Camera>()!.Enabled = false;
        Assert.False(EngineFuncHelper.RaycastAll(out hits, 100f, Layers.Everything));
        Assert.Empty(hits);
    }

    [Fact]
    public void The_ray_forms_cast_with_and_without_limits()
    {
        CameraAndBoxes();
        var ray = new Engine.Maths.Ray(Vector3.Zero, Vector3.UnitZ);

        Assert.True(EngineFuncHelper.RaycastOutHit(ray, out var hit));
        Assert.Equal(4.5f, hit.Distance, 3);
        // The nearest face is at 4.5, just beyond the limit of 4.
        Assert.False(EngineFuncHelper.RaycastOutHitWithParams(ray, out _, 4f, Layers.Everything));
        Assert.False(EngineFuncHelper.RaycastOutHitWithParams(ray, out _, 100f, Layers.GetMask("Terrain")));
        // Starts between the boxes and meets the far one's front face: 9.5 - 7 = 2.5.
        Assert.True(EngineFuncHelper.Raycast(new Vector3(0, 0, 7), Vector3.UnitZ, out hit, 100f, Layers.Everything));
        Assert.Equal(2.5f, hit.Distance, 3);
    }
}
