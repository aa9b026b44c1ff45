using System.Numerics;

namespace Engine.Audio;

/// <summary>The distance roll-off and stereo pan of a spatial sound, as pure functions.</summary>
public static class SpatialMix
{
    /// <summary>The gain, 0..1, of a sound <paramref name="distance"/> away.</summary>
    public static float Attenuation(float distance, float minDistance, float maxDistance, Rolloff rolloff)
    {
        if (distance <= minDistance) return 1f;
        if (distance >= maxDistance) return 0f;
        return rolloff == Rolloff.Linear
            ? 1f - (distance - minDistance) / (maxDistance - minDistance)
            : minDistance / distance;
    }

    /// <summary>
    /// -1 (left) .. 1 (right): the sine of the source's bearing seen from the listener, its offset
    /// projected on the listener's right axis. A source at the listener's own place is centred.
    /// </summary>
    public static float Pan(Vector3 listenerPosition, Vector3 listenerRight, Vector3 source)
    {
        var offset = source - listenerPosition;
        float length = offset.Length();
        if (length < 1e-5f) return 0f;
        return Math.Clamp(Vector3.Dot(offset / length, listenerRight), -1f, 1f);
    }
}
