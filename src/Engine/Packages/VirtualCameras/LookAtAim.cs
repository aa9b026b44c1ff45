using System.Numerics;
using Engine.Core;
using Engine.Maths;
using Engine.Scripting;

namespace Engine.Packages.VirtualCameras;

/// <summary>Keeps the look-at target (plus an offset in the target's frame) in the middle of the view.</summary>
[ScriptFacing]
public sealed class LookAtAim : CameraAim
{
    /// <summary>Offset of the looked-at point from the target, in the target's frame.</summary>
    public Vector3 TrackedObjectOffset;

    /// <summary>Damping time in seconds of the turn.</summary>
    public float Damping;

    internal override void Aim(VirtualCamera camera, Transform lookAt, ref CameraPose pose, float deltaTime)
    {
        var point = lookAt.Position + Vector3.Transform(TrackedObjectOffset, lookAt.Rotation);
        var direction = point - pose.Position;
        if (direction.LengthSquared() < 1e-10f) return;
        pose.Rotation = DampedRotation(Rotations.LookRotation(direction), Damping, deltaTime);
    }
}
