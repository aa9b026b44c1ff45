using System.Numerics;

namespace Engine.Input;

/// <summary>
/// The desktop's stand-in for a gyroscope: held keys tilt a simulated device. I and K tip its top
/// away and towards the user (about its x axis), J and L turn it left and right (about its y axis),
/// at <see cref="DegreesPerSecond"/>, each angle limited to ±<see cref="MaxTilt"/> degrees, as a
/// hand holding a phone would. Both keys of a pair together cancel out.
/// </summary>
public sealed class KeyTiltGyroscope : IGyroscopeSource
{
    public const float DegreesPerSecond = 30f;
    public const float MaxTilt = 45f;

    /// <summary>The current tilt in degrees: x about the device's x axis, y about its y axis.</summary>
    public Vector2 Tilt { get; private set; }

    public Quaternion ReadAttitude(float deltaTime)
    {
        float step = DegreesPerSecond * MathF.Max(deltaTime, 0f);
        var tilt = Tilt + new Vector2(Direction(Key.I, Key.K), Direction(Key.L, Key.J)) * step;
        Tilt = Vector2.Clamp(tilt, new Vector2(-MaxTilt), new Vector2(MaxTilt));
        const float toRadians = MathF.PI / 180f;
        return Quaternion.CreateFromAxisAngle(Vector3.UnitY, Tilt.Y * toRadians) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, Tilt.X * toRadians);
    }

    private static float Direction(Key positive, Key negative) => (Input.GetKey(positive) ? 1f : 0f) - (Input.GetKey(negative) ? 1f : 0f);
}
