/*
 * Checks cameras that place themselves by another object: a copier of the main camera's pose, a
 * portrait camera in front of the main role, and two preview viewers that blend between views. The
 * tests build their own nodes, step the host through Frames, 0.1 s a step by default, and compare
 * transforms. The Viewer helper adds a viewer's children while the node is inactive, so that they
 * are in place when it starts; the last test starts a viewer without them.
 */
using System.Numerics;
using Engine.Core;
using Engine.Maths;
using Engine.Rendering;

namespace Framework.Tests.Cameras;

public class PreviewRigTests : FrameworkTest
{
    private void Frames(int count = 1, double dt = 0.1) => Host.Run(count, dt);

    /// <summary>
    /// Compares by the length of the difference, so Euler angles must match number for number:
    /// 359.99 against 0 would fail although the turn is nearly the same.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void The_position_copy_follows_the_main_camera_and_finds_one_that_appears_later()
    {
        var copy = new Node("Sky dome").AddComponent<SysnCameraPosition>();
        Frames(2); // no main camera yet: nothing happens, nothing fails
        var camera = new Node("Main Camera") { Tag = Camera.MainCameraTag };
        camera.AddComponent<Camera>();
        camera.Transform.Position = new Vector3(1, 2, 3);
        camera.Transform.EulerAngles = new Vector3(10, 20, 0);
        Frames();
        Near(new Vector3(1, 2, 3), copy.Transform.Position);
        Near(new Vector3(10, 20, 0), copy.Transform.EulerAngles);
    }

    [Fact]
    public void The_portrait_camera_stands_in_front_of_the_main_role_facing_it()
    {
        var game = new Node("GameLuach");
        var unit = new Node("Unit");
        unit.Transform.SetParent(game.Transform, false);
        var role = new Node("MainPlayer");
        role.Transform.SetParent(unit.Transform, false);
        role.Transform.Position = new Vector3(5, 0, 0);
        role.Transform.EulerAngles = new Vector3(0, 90, 0); // facing +x, right is -z

        var portrait = new Node("Portrait").AddComponent<MainRoleCamera>();
        // The role is found by the time AddComponent returns, before a frame has run, so the chain
        // of nodes down to MainPlayer has to stand first.
        Assert.Same(role.Transform, portrait.target);
        Frames();
        // With the role at (5, 0, 0) facing +x, the camera is 2.63 ahead, 0.87 up and 0.56 to the
        // role's left, which is +z.
        Near(new Vector3(5 + 2.63f, 0.87f, 0.56f), portrait.Transform.Position);
        Near(new Vector3(-1, 0, 0), portrait.Transform.Forward);

        var idle = new Node("Idle");
        // The inactive node holds the role lookup back until SetActive(true). By then the role is
        // destroyed, so the target stays null and the camera stays at the origin.
        idle.SetActive(false);
        var lonely = idle.AddComponent<MainRoleCamera>();
        DestroyImmediateRole(game);
        idle.SetActive(true);
        Frames();
        Assert.Null(lonely.target);
        Assert.Equal(Vector3.Zero, lonely.Transform.Position);
    }

    private static void DestroyImmediateRole(Node game) => EngineObject.DestroyImmediate(game);

    /// <summary>A viewer node with its "Camera" child (a parallel-projection camera of size 4 at local (0, 1, -6), pitched 10 degrees) and, for the wardrobe, "modelPos".</summary>
    private static (T Viewer, Camera Camera, Transform? Model) Viewer<T>() where T : Behaviour, new()
    {
        var node = new Node(typeof(T).Name);
        node.SetActive(false);
        var viewer = node.AddComponent<T>();
        var cameraNode = new Node("Camera");
        cameraNode.Transform.SetParent(node.Transform, false);
        cameraNode.Transform.LocalPosition = new Vector3(0, 1, -6);
        cameraNode.Transform.LocalEulerAngles = new Vector3(10, 0, 0);
        var camera = cameraNode.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicHalfHeight = 4f;
        Transform? model = null;
        if (typeof(T) == typeof(FashionCameraViewer))
        {
            model = new Node("modelPos").Transform;
            model.SetParent(node.Transform, false);
            new Node("Model").Transform.SetParent(model, false);
        }
        node.SetActive(true);
        return (viewer, camera, model);
    }

    [Fact]
    public void The_creation_preview_blends_size_position_and_rotation_to_a_view_at_its_transition_speed()
    {
        var (viewer, camera, _) = Viewer<CreateRoleCameraViewer>();
        // Position and angles are offsets from the starting pose: (0, 1, -6) plus (0, 0, 2) gives
        // (0, 1, -4), and pitch 10 plus yaw 40 gives (10, 40, 0). The size is absolute.
        viewer.args2 = new CreateRoleCameraViewer.Args { size = 2f, position = new Vector3(0, 0, 2), euler = new Vector3(0, 40, 0) };
        viewer.transitionSpeed = 2f;
        Frames(); // start: the initial pose is taken, view 1 (all defaults) shows it with size 5
        var cameraNode = camera.Transform;
        Assert.Equal(5f, camera.OrthographicHalfHeight, 3);
        Near(new Vector3(0, 1, -6), cameraNode.LocalPosition);

        viewer.Transition(CreateRoleCameraViewer.ViewTypes.VT2);
        Frames(); // 0.2 of the way
        // A frame covers 0.1 s × speed 2 = 0.2 of the blend: size 4.4 and z -5.6. Four more frames
        // must complete it, so the share counts from the start pose; taking 0.2 of the remaining
        // gap would leave about a third of the way.
        Assert.Equal(5f + 0.2f * (2f - 5f), camera.OrthographicHalfHeight, 3);
        Near(new Vector3(0, 1, -6 + 0.2f * 2), cameraNode.LocalPosition);
        Frames(4);
        Assert.Equal(2f, camera.OrthographicHalfHeight, 3);
        Near(new Vector3(0, 1, -4), cameraNode.LocalPosition);
        Near(new Vector3(10, 40, 0), cameraNode.LocalEulerAngles, 0.01f);

        // Transition to the current view does nothing; Set jumps (also to the current view).
        cameraNode.LocalPosition = Vector3.Zero;
        viewer.Transition(CreateRoleCameraViewer.ViewTypes.VT2);
        Assert.Equal(Vector3.Zero, cameraNode.LocalPosition);
        viewer.Set(CreateRoleCameraViewer.ViewTypes.VT2);
        Near(new Vector3(0, 1, -4), cameraNode.LocalPosition);
        viewer.Set(CreateRoleCameraViewer.ViewTypes.VT1);
        Near(new Vector3(0, 1, -6), cameraNode.LocalPosition);
        Assert.Equal(CreateRoleCameraViewer.ViewTypes.VT1, viewer.viewType);
    }

    [Fact]
    public void The_wardrobe_preview_moves_the_model_holder_and_undoes_the_models_turn_on_each_change()
    {
        var (viewer, camera, model) = Viewer<FashionCameraViewer>();
        viewer.hairArgs = new FashionCameraViewer.Args { size = 1.5f, position = new Vector3(0, -1.6f, 0) };
        Frames();
        var turned = model!.GetChild(0);
        turned.LocalRotation = Rotations.FromEuler(0, 120, 0);
        viewer.Transition(FashionCameraViewer.ViewTypes.Hair);
        // The child's turn is undone inside the Transition call, while the size and the holder's
        // position take frames to arrive.
        Assert.Equal(Quaternion.Identity, turned.LocalRotation);
        Frames(10);
        Assert.Equal(1.5f, camera.OrthographicHalfHeight, 3);
        Near(new Vector3(0, -1.6f, 0), model.LocalPosition);

        turned.LocalRotation = Rotations.FromEuler(0, 45, 0);
        // Reset does the whole change within the call, so the size, the holder and the child are
        // checked without running a frame.
        viewer.Reset(FashionCameraViewer.ViewTypes.Suit);
        Assert.Equal(Quaternion.Identity, turned.LocalRotation);
        Assert.Equal(5f, camera.OrthographicHalfHeight, 3);
        Near(Vector3.Zero, model.LocalPosition);
    }

    [Fact]
    public void A_viewer_without_its_camera_child_does_nothing()
    {
        var node = new Node("Viewer");
        var viewer = node.AddComponent<CreateRoleCameraViewer>();
        Frames();
        // With no camera to move, the chosen view is still recorded: viewType ends as VT4.
        viewer.Transition(CreateRoleCameraViewer.ViewTypes.VT3);
        viewer.Set(CreateRoleCameraViewer.ViewTypes.VT4);
        Frames(3);
        Assert.Equal(CreateRoleCameraViewer.ViewTypes.VT4, viewer.viewType);
        Assert.Empty(Log.OfType(LogType.Exception));
    }
}
