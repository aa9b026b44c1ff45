using System.Numerics;

namespace Engine.Input;

/// <summary>A gyroscope source set by hand: tools and tests say how the device is held, and each frame reports it.</summary>
public sealed class ManualGyroscope : IGyroscopeSource
{
    public Quaternion Attitude { get; set; } = Quaternion.Identity;

    public Quaternion ReadAttitude(float deltaTime) => Attitude;
}
