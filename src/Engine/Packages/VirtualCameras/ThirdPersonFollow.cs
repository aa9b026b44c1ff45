using System.Numerics;
using Engine.Core;
using Engine.Scripting;

namespace Engine.Packages.VirtualCameras;

/// <summary>
/// Keeps the camera behind its follow target and looking the way the target looks: from the target
/// (damped per axis of the target's frame) out along the shoulder offset, up the vertical arm, then
/// back along the target's forward by the camera distance. The target's rotation is the view's.
/// </summary>
[ScriptFacing]
public sealed class ThirdPersonFollow : CameraBody
{
    /// <summary>Offset of the shoulder from the target, in the target's frame.</summary>
    public Vector3 ShoulderOffset;

    /// <summary>Length of the arm from the shoulder along the target's up axis.</summary>
    public float VerticalArmLength;

    /// <summary>Distance behind the arm's end; read and written every frame. Below zero it counts as zero.</summary>
    public float CameraDistance = 5f;

    /// <summary>Damping times in seconds of the followed point along the target's right, up and forward axes.</summary>
    public Vector3 Damping;

    internal override void Place(VirtualCamera camera, Transform follow, ref CameraPose pose, float deltaTime)
    {
        var rotation = follow.Rotation;
        var point = DampedPoint(follow.Position, rotation, Damping, deltaTime);
        var hand = point + Vector3.Transform(ShoulderOffset + new Vector3(0f, VerticalArmLength, 0f), rotation);
        // A negative distance would put the camera in front of the target, looking away from it.
        float distance = CameraDistance > 0f ? CameraDistance : 0f;
        pose.Position = hand - Vector3.Transform(Vector3.UnitZ, rotation) * distance;
        pose.Rotation = rotation;
    }
}
