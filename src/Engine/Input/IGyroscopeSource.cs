using System.Numerics;

namespace Engine.Input;

/// <summary>Where <see cref="Gyroscope.Attitude"/> comes from; read once a frame, on the main thread, while the gyroscope is on.</summary>
public interface IGyroscopeSource
{
    /// <summary>The device's orientation now; <paramref name="deltaTime"/> is the unscaled time since the last frame.</summary>
    Quaternion ReadAttitude(float deltaTime);
}
