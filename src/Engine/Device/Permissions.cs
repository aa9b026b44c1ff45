using Engine.Core;

namespace Engine.Device;

/// <summary>
/// The user's answers to permission requests. On the desktop the answer is simulated:
/// <see cref="CameraAnswer"/> is what the user will say, given one frame after the request
/// (the time a system dialog takes at the least). A granted permission is remembered.
/// </summary>
public static class Permissions
{
    public static bool CameraAnswer { get; set; } = true;

    public static bool HasCamera { get; private set; }

    /// <summary>Asks for the camera; wait for the request, then read <see cref="HasCamera"/>.</summary>
    public static IAwaitable RequestCamera()
    {
        if (HasCamera) return new PermissionRequest(Time.FrameCount - 1, true);
        return new PermissionRequest(Time.FrameCount, CameraAnswer);
    }

    public static void Reset()
    {
        CameraAnswer = true;
        HasCamera = false;
    }

    private sealed class PermissionRequest(int askedFrame, bool answer) : IAwaitable
    {
        private bool _answered;

        public bool IsDone
        {
            get
            {
                if (_answered) return true;
                if (Time.FrameCount <= askedFrame) return false;
                _answered = true;
                if (answer) HasCamera = true;
                return true;
            }
        }
    }
}
