using System.Numerics;
using Engine.Core;

namespace Engine.Packages.VirtualCameras;

/// <summary>Turns a virtual camera toward its look-at target, after the body has placed it. Settles once per frame like a body.</summary>
public abstract class CameraAim : Component
{
    private Quaternion _settled, _current;
    private bool _hasSettled, _hasCurrent;

    internal abstract void Aim(VirtualCamera camera, Transform lookAt, ref CameraPose pose, float deltaTime);

    internal void BeginFrame()
    {
        if (!_hasCurrent) return;
        _settled = _current;
        _hasSettled = true;
    }

    internal void Forget() => _hasSettled = _hasCurrent = false;

    /// <summary>Turns from the rotation settled last frame toward <paramref name="goal"/>.</summary>
    protected Quaternion DampedRotation(Quaternion goal, float damping, float deltaTime)
    {
        var rotation = _hasSettled ? Quaternion.Slerp(_settled, goal, Damping.Fraction(damping, deltaTime)) : goal;
        _current = rotation;
        _hasCurrent = true;
        return rotation;
    }
}
