using System.Numerics;
using Engine.Core;
using Engine.Scripting;

namespace Engine.Packages.VirtualCameras;

/// <summary>
/// Frames the follow target from the virtual camera's own orientation: the camera stands the camera
/// distance back from the target along its own forward, the target's motion damped per axis of the
/// camera's frame.
/// </summary>
[ScriptFacing]
public sealed class FramingBody : CameraBody
{
    public float CameraDistance = 10f;

    /// <summary>Damping times in seconds along the camera's right, up and forward axes.</summary>
    public Vector3 Damping;

    internal override void Place(VirtualCamera camera, Transform follow, ref CameraPose pose, float deltaTime)
    {
        var rotation = camera.Transform.Rotation;
        var point = DampedPoint(follow.Position, rotation, Damping, deltaTime);
        pose.Position = point - Vector3.Transform(Vector3.UnitZ, rotation) * CameraDistance;
        pose.Rotation = rotation;
    }
}
