using System.Numerics;
using Engine.Core;
using Engine.Scripting;

namespace Engine.Packages.VirtualCameras;

/// <summary>
/// Places the virtual camera on a <see cref="SmoothPath"/>: at <see cref="PathPosition"/> (path units)
/// plus <see cref="PathOffset"/> in the path's frame there (x right, y up, z along the path). The
/// rotation is left to the aim. Without a path the camera keeps its node's position. Needs no follow
/// target.
/// </summary>
[ScriptFacing]
public sealed class DollyBody : CameraBody
{
    public SmoothPath? Path;
    public float PathPosition;
    public Vector3 PathOffset;

    internal override bool NeedsFollow => false;

    internal override void Place(VirtualCamera camera, Transform follow, ref CameraPose pose, float deltaTime)
    {
        if (!Alive(Path)) return;
        var point = Path!.EvaluatePosition(PathPosition);
        if (PathOffset != Vector3.Zero) point += Vector3.Transform(PathOffset, Path.EvaluateOrientation(PathPosition));
        pose.Position = point;
    }
}
