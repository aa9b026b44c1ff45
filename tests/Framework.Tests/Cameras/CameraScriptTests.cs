/*
 * Runs one Lua chunk against live camera components and then checks from C# what it changed. The
 * components must exist before the chunk runs, because it finds them by node name or by static
 * instance. Values the chunk returns show what a script reads back, while the other assertions
 * read the C# objects themselves.
 */
using System.Numerics;
using Engine.Core;
using Engine.Packages.VirtualCameras;

namespace Framework.Tests.Cameras;

/// <summary>What scripts call on the view modes, the third-person camera, the preview viewers and the camera helper, through the real VM.</summary>
public class CameraScriptTests : CameraRigTest
{
    [Fact]
    public void Scripts_drive_the_close_up_fields_the_third_camera_the_preview_and_the_visibility_test()
    {
        BuildWorld();
        var node = new Node(CameraRigManager.CloseupCameraName);
        node.Transform.SetParent(ManagerNode.Transform, false);
        node.AddComponent<DollyBody>();
        node.AddComponent<VirtualCamera>();
        var closeup = node.AddComponent<CloseupCamera>();
        var third = new Node("Third").AddComponent<ThirdCamera>();
        var viewer = new Node("Viewer").AddComponent<CreateRoleCameraViewer>();
        Frames(1);

        // The five results are, in order, the path position, the 3D flag, the view type and the
        // two visibility answers. The point 60 behind lies nearer than the far plane of 200, so
        // its rejection comes from direction and not distance.
        var result = LuaVmManager.Instance.luaEnv!.DoString("""
            local closeup = Host.CloseupCamera.Instance
            closeup.m_PathPosition = 1.5
            closeup.m_dutch = 12
            closeup:SetTrackName("CloseUpTrack")
            closeup:SetTimeName("CloseUp")
            local third = Host.Engine.Core.Node.Find("Third"):GetComponent("ThirdCamera")
            third.HorizontalRotateSpeed = 90
            third.cameraState = Host.CameraState.Ready
            local viewer = Host.Engine.Core.Node.Find("Viewer"):GetComponent("CreateRoleCameraViewer")
            viewer.args2.size = 3
            viewer:Set(Host.CreateRoleCameraViewer.ViewTypes.VT2)
            local ahead = Host.Framework.Navigation.CameraUtil.IsVisableInCamera(0, 0, 10)
            local behind = Host.Framework.Navigation.CameraUtil.IsVisableInCamera(0, 0, -60)
            return closeup.m_PathPosition, third.is3DMode, viewer.viewType, ahead, behind
            """);
        // The close-up passes its path position and dutch on to the dolly body and the lens during
        // a frame, so these are read after one.
        Frames(1);
        Assert.Same(closeup, CloseupCamera.Instance);
        Assert.Equal(1.5f, node.GetComponent<DollyBody>()!.PathPosition);
        Assert.Equal(12f, node.GetComponent<VirtualCamera>()!.Lens.Dutch);
        Assert.Equal(("CloseUpTrack", "CloseUp"), (closeup.TrackName, closeup.TimeName));
        Assert.Equal((90f, CameraState.Ready), (third.HorizontalRotateSpeed, third.cameraState));
        Assert.Equal(3f, viewer.args2.size);
        Assert.Equal(1.5, Convert.ToDouble(result[0]));
        Assert.Equal(true, result[1]);
        Assert.Equal((int)CreateRoleCameraViewer.ViewTypes.VT2, Convert.ToInt32(result[2]));
        // The close-up went live last, at its node's pose (no track yet): at the origin looking along +z.
        Assert.Equal(true, result[3]);
        Assert.Equal(false, result[4]);
    }
}
