/// <summary>
/// Tells the world camera that a press landed on the UI, so the camera does not take it for a drag.
/// Only the button and the drag listener mark presses; the camera clears the mark itself.
/// </summary>
internal static class CameraPressMark
{
    /// <summary>Takes the rig manager (made when none exists) and marks its free-look camera, if set.</summary>
    public static void Mark()
    {
        var camera = CameraRigManager.Instance.freeLookCamera;
        if (Engine.Core.EngineObject.Alive(camera)) camera!.m_IsUIPointerDown = true;
    }
}
