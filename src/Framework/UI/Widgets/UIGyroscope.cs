using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.Maths;
using Engine.Scripting;

/// <summary>
/// A parallax layer: the node moves with the device's tilt, <see cref="speed"/> units per degree
/// (a turn about the device's x axis moves it along x, about y along y), and stays within
/// ±(<see cref="maxDistanceX"/>, <see cref="maxDistanceY"/>) of where it started, at z 0. Turning
/// through 360 degrees is a small step, not a jump across. A reading that is no rotation at all
/// (zero or broken numbers) keeps the last angles, so the layer stays where it is.
/// </summary>
[ScriptFacing]
public class UIGyroscope : Behaviour
{
    public float speed;
    public float maxDistanceX;
    public float maxDistanceY;

    private Vector3 _lastBGAngles;

    protected override void Start()
    {
        Transform.LocalPosition = Vector3.Zero;
        Gyroscope.Enabled = true;
        _lastBGAngles = GetGyroEngineEulerAngles();
    }

    protected override void Update()
    {
        var angles = GetGyroEngineEulerAngles();
        float dx = SignedDelta(angles.X - _lastBGAngles.X), dy = SignedDelta(angles.Y - _lastBGAngles.Y);
        Transform.LocalPosition += new Vector3(dx * speed, dy * speed, 0f);
        ClampPos();
        _lastBGAngles = angles;
    }

    /// <summary>The attitude in the engine's handedness as Euler angles in [0, 360).</summary>
    internal Vector3 GetGyroEngineEulerAngles()
    {
        var a = Gyroscope.Attitude;
        var q = new Quaternion(a.X, a.Y, -a.Z, -a.W);
        float length = q.Length();
        if (!float.IsFinite(length) || length < 1e-6f) return _lastBGAngles;
        return Rotations.ToEuler(Quaternion.Normalize(q));
    }

    /// <summary>An angle difference brought into [-180, 180].</summary>
    internal static float SignedDelta(float degrees)
    {
        float d = degrees % 360f;
        if (d > 180f) d -= 360f;
        else if (d < -180f) d += 360f;
        return d;
    }

    internal void ClampPos()
    {
        float limitX = MathF.Abs(maxDistanceX), limitY = MathF.Abs(maxDistanceY);
        var p = Transform.LocalPosition;
        Transform.LocalPosition = new Vector3(Math.Clamp(p.X, -limitX, limitX), Math.Clamp(p.Y, -limitY, limitY), 0f);
    }
}
