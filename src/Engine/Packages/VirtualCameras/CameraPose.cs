using System.Numerics;
using Engine.Maths;

namespace Engine.Packages.VirtualCameras;

/// <summary>Where a view is and how its lens is set: what a virtual camera computes and the brain writes.</summary>
public struct CameraPose
{
    public Vector3 Position;
    public Quaternion Rotation;
    public float FieldOfView;
    public float Dutch;
    public bool Orthographic;
    public float OrthographicSize;

    public readonly bool IsFinite =>
        Vectors.IsFinite(Position) && float.IsFinite(Rotation.X) && float.IsFinite(Rotation.Y) && float.IsFinite(Rotation.Z)
        && float.IsFinite(Rotation.W) && float.IsFinite(FieldOfView) && float.IsFinite(Dutch) && float.IsFinite(OrthographicSize)
        && Rotation.LengthSquared() > 1e-12f;

    /// <summary>Between two poses: positions and lens values linearly, rotations along the shortest arc; the lens mode switches half-way.</summary>
    public static CameraPose Blend(in CameraPose from, in CameraPose to, float t) => new()
    {
        Position = Vector3.Lerp(from.Position, to.Position, t),
        Rotation = Quaternion.Slerp(from.Rotation, to.Rotation, t),
        FieldOfView = from.FieldOfView + (to.FieldOfView - from.FieldOfView) * t,
        Dutch = from.Dutch + Scalar.DeltaAngle(from.Dutch, to.Dutch) * t,
        Orthographic = t < 0.5f ? from.Orthographic : to.Orthographic,
        OrthographicSize = from.OrthographicSize + (to.OrthographicSize - from.OrthographicSize) * t,
    };
}
