using Engine.Core;
using Engine.Input;
using Engine.Packages.VirtualCameras;

namespace Game.Tests;

/// <summary>The world's view modes as the game sets them up, headless: each key switches exactly one rig on, the same key again goes back to the free-look camera.</summary>
public sealed class ViewModeTests : GameTest
{
    private static bool RigsPlaced() => Node.FindActiveComponent<CameraRigManager>() is { followTarget_3rd: not null };

    private static VirtualCamera Camera(CameraRigManager rigs, string child) => rigs.Transform.Find(child)!.Node.GetComponent<VirtualCamera>()!;

    [Fact]
    public void Each_key_shows_its_view_mode_and_the_close_up_runs_its_track_and_timeline()
    {
        var input = new ManualInputSource();
        Engine.Input.Input.SetSource(input);
        StartAndRunUntil(Program.StartScene, RigsPlaced);
        Host.Run(10);
        var rigs = CameraRigManager.Instance;
        var unit = Node.Find("GameLuach/Unit")!.Transform;
        var closeup = rigs.Transform.Find(CameraRigManager.CloseupCameraName)!.Node.GetComponent<CloseupCamera>()!;

        (Key Key, CameraType Mode, string Rig)[] keys =
        [
            (Key.B, CameraType.Bag, "BagViewCamera"),
            (Key.F, CameraType.Fashion, CameraRigManager.FashionViewCameraName),
            (Key.V, CameraType.Closeup, CameraRigManager.CloseupCameraName),
        ];
        foreach (var (key, mode, rig) in keys)
        {
            Press(input, key);
            Assert.Equal(mode, rigs.GetCameraType());
            Assert.Same(Camera(rigs, rig), VirtualCamera.Active);
            Assert.Equal(1, VirtualCamera.LiveCount);
        }

        // The close-up placed its track on the unit and its timeline moves the camera along it.
        Assert.Same(unit, closeup.TrackGo!.Transform.Parent);
        Host.Run(60);
        Assert.InRange(closeup.m_PathPosition, 0.3f, 1f); // a quarter of the way in time, eased
        Assert.True(closeup.m_dutch > 5f, $"the dutch tilt is {closeup.m_dutch}");
        Assert.True(closeup.m_FieldOfView < 45f);

        Press(input, Key.V); // the same key again: back to the free look, the track is gone
        Host.Step();
        Assert.Equal(CameraType.Free, rigs.GetCameraType());
        Assert.Same(rigs.freeLookCamera!.GetComponent<VirtualCamera>(), VirtualCamera.Active);
        Assert.Null(closeup.TrackGo);
        Assert.Empty(Errors);
    }

    [Fact]
    public void The_main_camera_fades_the_wall_in_front_of_the_unit_on_its_own_material_instance()
    {
        StartAndRunUntil(Program.StartScene, () => RigsPlaced() && Node.Find(WallName) is not null);
        var collider = Node.Find("Main Camera")!.GetComponent<CameraCollider>();
        Assert.NotNull(collider);
        Assert.Same(Node.Find("GameLuach/Unit")!.Transform, collider!.mainPlayer);
        var wall = Node.Find(WallName)!.GetComponent<Engine.Rendering.MeshRenderer>()!;
        var shared = wall.Material!;

        Host.Run(90); // 1.5 s: the camera settles behind the unit and the wall, at 1.3 per second, is gone
        Assert.Contains(wall.Transform, collider.Occluders);
        Assert.NotSame(shared, wall.MaterialForDrawing);
        Assert.Equal(0f, wall.MaterialForDrawing!.GetFloat(OccluderMaterials.CutOffProperty));
        Assert.Equal(CameraCollider.FadingRenderQueue, wall.MaterialForDrawing.RenderQueue);
        Assert.Equal(1f, shared.GetFloat(OccluderMaterials.CutOffProperty)); // what other walls share is untouched
        Assert.Empty(Errors);
    }

    private const string WallName = "Occluder Wall";

    private void Press(ManualInputSource input, Key key)
    {
        input.PressKey(key);
        Host.Step();
        input.ReleaseKey(key);
        Host.Step();
    }
}
