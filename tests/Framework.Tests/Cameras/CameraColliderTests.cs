/*
 * Runs the camera collider in a small scene: the camera at z -10 looks at a player at the origin,
 * and walls are placed on, beside or beyond the line between them. A wall that blocks the view has
 * its cut-off lowered from 1 to 0 frame by frame and raised again once it is clear. Tests advance
 * with Frames, or with MovedFrame when the collider has to test the view again, and compare the
 * value each wall is drawn with.
 */
using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Engine.Rendering;
using Framework.Navigation;

namespace Framework.Tests.Cameras;

public class CameraColliderTests : FrameworkTest
{
    /// <summary>
    /// The sources are empty because only the material's values matter here. Its queue is the one a
    /// wall must return to after fading.
    /// </summary>
    private static readonly Shader FadeShader = new("TestFade", "", "", 2000);
    private readonly CameraCollider _collider;
    private readonly Transform _camera;
    private readonly Transform _player;

    public CameraColliderTests()
    {
        var camera = new Node("Main Camera") { Tag = Camera.MainCameraTag };
        camera.AddComponent<Camera>();
        _camera = camera.Transform;
        _camera.Position = new Vector3(0, 0, -10);
        _collider = camera.AddComponent<CameraCollider>();
        _player = new Node("Player").Transform;
        Frames(1);
        CameraUtil.SetColliderTarget(camera.GetComponent<Camera>(), _player);
    }

    /// <summary>
    /// At the default 0.1 seconds a frame, a fade of 1.3 per second moves the cut-off by 0.13, the
    /// step behind the expected values below.
    /// </summary>
    private void Frames(int count = 1, double dt = 0.1) => Host.Run(count, dt);

    /// <summary>One frame in which the camera has moved a little, so the view is tested.</summary>
    private void MovedFrame()
    {
        // The shift is enough to count as movement, yet tiny beside walls 4 units wide, so it does
        // not change which of them block.
        _camera.Position += new Vector3(0.001f, 0, 0);
        Frames();
    }

    /// <summary>A wall on <paramref name="layer"/> at (x, 0, z) facing the camera; its material is its own unless one is given to share.</summary>
    private static MeshRenderer Wall(string name, float z, string layer = CameraCollider.OccluderLayer, Material? shared = null, float x = 0)
    {
        var node = new Node(name) { Layer = Layers.NameToLayer(layer) };
        node.Transform.Position = new Vector3(x, 0, z);
        node.AddComponent<BoxCollider>().Size = new Vector3(4, 4, 0.2f);
        if (shared is null)
        {
            shared = new Material(FadeShader, name);
            // A material has the cut-off property only once it is set, and walls without it are
            // not faded. Callers that pass a shared material must set it themselves.
            shared.SetFloat(OccluderMaterials.CutOffProperty, 1f);
        }
        var renderer = node.AddComponent<MeshRenderer>();
        renderer.Material = shared;
        return renderer;
    }

    /// <summary>The value the wall is drawn with (its own instance once it has faded).</summary>
    private static float CutOff(MeshRenderer wall) => wall.MaterialForDrawing!.GetFloat(OccluderMaterials.CutOffProperty);

    private static int Queue(MeshRenderer wall) => wall.MaterialForDrawing!.RenderQueue;

    [Fact]
    public void A_wall_between_player_and_camera_fades_out_per_frame_and_fades_back_in_when_the_player_is_cleared()
    {
        var wall = Wall("Wall", -5f);
        var behind = Wall("Behind the player", 3f);
        var offLayer = Wall("Other layer", -6f, "Default");

        MovedFrame(); // found: the fade starts next frame
        // The queue changes in the frame that finds the wall, one frame before the cut-off first
        // drops.
        Assert.Equal(CameraCollider.FadingRenderQueue, Queue(wall));
        var outValues = new List<float>();
        for (int i = 0; i < 9; i++)
        {
            Frames();
            outValues.Add(CutOff(wall));
        }
        // Seven steps of 0.13 lead from 1 to 0.09; the eighth would give -0.04 and is held at 0,
        // where the ninth stays.
        Assert.Equal([0.87f, 0.74f, 0.61f, 0.48f, 0.35f, 0.22f, 0.09f, 0f, 0f], outValues.Select(v => MathF.Round(v, 3)));
        // One wall stands beyond the player and the other is in the line of sight but on another
        // layer, so neither may fade.
        Assert.Equal((1f, 1f), (CutOff(behind), CutOff(offLayer)));
        Assert.Equal(CameraCollider.FadingRenderQueue, Queue(wall));

        _collider.mainPlayer = null; // the player is gone: the wall comes back, from 0.02, at 1.3 per second
        // No camera move is needed here: losing the player starts the fade-in within the first
        // frame, giving 0.02 + 0.13 = 0.15. The last step, 0.93 + 0.13, is held at 1, and then the
        // queue is restored and the list emptied.
        var inValues = new List<float>();
        for (int i = 0; i < 8; i++)
        {
            Frames();
            inValues.Add(CutOff(wall));
        }
        Assert.Equal([0.15f, 0.28f, 0.41f, 0.54f, 0.67f, 0.8f, 0.93f, 1f], inValues.Select(v => MathF.Round(v, 3)));
        Assert.Equal(FadeShader.RenderQueue, Queue(wall));
        Assert.Empty(_collider.FadingIn);
    }

    [Fact]
    public void Fading_a_wall_fades_its_own_material_instance_and_leaves_a_wall_sharing_its_material_untouched()
    {
        var shared = new Material(FadeShader, "Shared wall");
        shared.SetFloat(OccluderMaterials.CutOffProperty, 1f);
        var blocking = Wall("Blocking", -5f, shared: shared);
        // At x 8 with a width of 4 this wall spans 6 to 10, well clear of the line of sight, so
        // only the shared material could make it fade.
        var aside = Wall("Aside", -5f, shared: shared, x: 8f);
        var plain = Wall("No cut-off", -6f, shared: new Material(FadeShader, "Plain"));

        MovedFrame();
        Frames(3);
        Assert.Equal(0.61f, CutOff(blocking), 3);
        Assert.NotSame(shared, blocking.MaterialForDrawing);
        Assert.Same(shared, aside.MaterialForDrawing);
        Assert.Equal((1f, FadeShader.RenderQueue), (CutOff(aside), Queue(aside)));
        Assert.Equal((1f, FadeShader.RenderQueue), (shared.GetFloat(OccluderMaterials.CutOffProperty), shared.RenderQueue));
        Assert.False(plain.HasOwnMaterial); // nothing to fade: no instance is made for it
        Assert.Equal([blocking.MaterialForDrawing], _collider.FadingOut);

        _collider.mainPlayer = null;
        // From 0.61 three frames are enough to reach 1; the rest show that the values stay there.
        Frames(10);
        Assert.Equal((1f, FadeShader.RenderQueue), (CutOff(blocking), Queue(blocking)));
        Assert.Equal(1f, shared.GetFloat(OccluderMaterials.CutOffProperty));
    }

    [Fact]
    public void The_view_is_tested_only_when_the_camera_moves_and_a_wall_blocking_again_resumes_fading_out_from_where_it_is()
    {
        var wall = Wall("Wall", -5f);
        Frames(3); // the camera stands still: nothing is noticed
        Assert.Equal(1f, CutOff(wall));

        MovedFrame();
        Frames(3);
        Assert.Equal(0.61f, CutOff(wall), 3);
        // The player's own movement does not trigger a test, so the wall goes on fading out for
        // this frame, from 0.61 to 0.48.
        _player.Position = new Vector3(10, 0, 0); // out of line; noticed on the next camera move
        Frames();
        Assert.Equal(0.48f, CutOff(wall), 3);
        // A moved frame first steps the running fades and then tests the view, so a change of
        // direction shows one frame later. Fading back in continues from 0.35 without a jump; the
        // start at 0.02 is seen only for a wall that had reached 0.
        MovedFrame();
        Frames(2);
        Assert.Equal(0.61f, CutOff(wall), 3); // 0.35 fading out in that frame, then two frames back in
        _player.Position = Vector3.Zero;
        MovedFrame();
        Frames();
        Assert.Equal(0.61f, CutOff(wall), 3); // 0.74 in the moved frame, then back out
    }

    [Fact]
    public void Destroyed_occluders_leave_the_lists_many_occluders_fill_a_grown_buffer_and_a_zero_length_ray_is_no_hit()
    {
        // The walls run from z -9.5 to -1.7, all between camera and player, so one ray has to
        // report all 40. Each has its own material, which makes the fading lists count walls.
        var walls = Enumerable.Range(0, 40).Select(i => Wall($"Wall {i}", -9.5f + i * 0.2f)).ToList();
        MovedFrame();
        Assert.Equal(40, _collider.Occluders.Count);
        Assert.Equal(40, _collider.FadingOut.Count());

        var destroyed = Node.FindByName("Wall 0")!;
        Engine.Core.EngineObject.Destroy(destroyed);
        Frames(2); // destroyed at the end of the first frame, dropped in the second
        // The fading list drops the destroyed wall without a camera move, while the occluder count
        // is checked only after the view has been tested again.
        Assert.Equal(39, _collider.FadingOut.Count());
        MovedFrame();
        Assert.Equal(39, _collider.Occluders.Count);

        _player.Position = _camera.Position; // the ray has no length
        Log.Clear();
        MovedFrame();
        Assert.Empty(_collider.Occluders);
        Assert.Empty(Log.OfType(LogType.Error));
        Assert.Equal(39, _collider.FadingIn.Count());
        // The surviving walls have had four fading frames, which puts them near 0.48. Wall 0 is
        // skipped because its node was destroyed.
        Assert.True(walls.Skip(1).All(w => CutOff(w) < 1f));
    }

    [Fact]
    public void While_there_is_no_main_camera_nothing_is_tested_and_a_new_one_is_found()
    {
        var wall = Wall("Wall", -5f);
        // Only the Camera component goes; the node and its collider live on, so the collider keeps
        // running with no main camera to find.
        EngineObject.DestroyImmediate(_collider.GetComponent<Camera>());
        MovedFrame();
        Frames(2);
        Assert.Equal(1f, CutOff(wall));
        Assert.Empty(Log.OfType(LogType.Exception));

        // The target is not set again: the collider kept its player and only has to find the new
        // camera. The moved frame finds the wall and the next makes the first step to 0.87.
        _collider.Node.AddComponent<Camera>().Node.Tag = Camera.MainCameraTag;
        MovedFrame();
        Frames();
        Assert.Equal(0.87f, CutOff(wall), 3);
    }

    [Fact]
    public void The_collider_target_is_set_only_on_a_camera_that_has_the_collider()
    {
        var bare = new Node("Bare camera").AddComponent<Camera>();
        // Neither a camera without a collider nor a null camera may throw or disturb the target
        // held by another camera's collider.
        CameraUtil.SetColliderTarget(bare, _player);
        CameraUtil.SetColliderTarget(null, _player);
        Assert.Same(_player, _collider.mainPlayer);
        // A null target is a valid value and clears the player, unlike a null camera, which
        // changes nothing.
        CameraUtil.SetColliderTarget(_collider.GetComponent<Camera>(), null);
        Assert.Null(_collider.mainPlayer);
    }
}
