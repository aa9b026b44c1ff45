using System.Numerics;
using Engine.Core;

namespace Engine.Packages.VirtualCameras;

/// <summary>
/// Places a virtual camera from its follow target. A body keeps one damped point: the value it had at
/// the end of the previous frame is the start of every evaluation in this frame, so evaluating twice
/// in one frame gives the same pose for the same target and never damps twice.
/// </summary>
public abstract class CameraBody : Component
{
    private Vector3 _settled, _current;
    private bool _hasSettled, _hasCurrent;

    /// <summary>Sets <paramref name="pose"/>'s position (and, where the body decides it, its rotation) for this frame.</summary>
    internal abstract void Place(VirtualCamera camera, Transform follow, ref CameraPose pose, float deltaTime);

    /// <summary>Whether the body places the camera only while it has a follow target (a path-bound body does not; it is given no target).</summary>
    internal virtual bool NeedsFollow => true;

    internal void BeginFrame()
    {
        if (!_hasCurrent) return;
        _settled = _current;
        _hasSettled = true;
    }

    /// <summary>Drops the damped point: the next evaluation lands on its goal.</summary>
    internal void Forget() => _hasSettled = _hasCurrent = false;

    /// <summary>Moves from the point settled last frame toward <paramref name="goal"/>, damped per axis of <paramref name="frame"/>.</summary>
    protected Vector3 DampedPoint(Vector3 goal, Quaternion frame, Vector3 damping, float deltaTime)
    {
        Vector3 point = goal;
        if (_hasSettled)
        {
            var inverse = Quaternion.Conjugate(frame);
            var gap = Vector3.Transform(goal - _settled, inverse);
            point = _settled + Vector3.Transform(gap * Damping.Fractions(damping, deltaTime), frame);
        }
        _current = point;
        _hasCurrent = true;
        return point;
    }
}
