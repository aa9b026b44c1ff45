using System.Numerics;
using Engine.Core;

namespace Engine.Input;

/// <summary>
/// The device's gyroscope: while <see cref="Enabled"/>, <see cref="Attitude"/> is the device's
/// orientation as its source reports it, read once a frame with the rest of the input. The
/// attitude is in the device's own right-handed frame (x to the right of the screen, y up it, z out
/// of it towards the user), so users turn it into the engine's handedness themselves. Switched off,
/// or without a source, the attitude is the identity. Desktops have no gyroscope: their host gives
/// it a <see cref="KeyTiltGyroscope"/>, and tests a <see cref="ManualGyroscope"/>.
/// </summary>
public static class Gyroscope
{
    private static IGyroscopeSource? s_source;
    private static bool s_enabled;

    /// <summary>Whether the gyroscope runs; it starts switched off, as on devices. Switching it on reads the device at once, so the first attitude seen is a real one.</summary>
    public static bool Enabled
    {
        get => s_enabled;
        set
        {
            if (s_enabled == value) return;
            s_enabled = value;
            Update(0f);
        }
    }

    /// <summary>The device's orientation as of this frame's input step.</summary>
    public static Quaternion Attitude { get; private set; } = Quaternion.Identity;

    public static IGyroscopeSource? Source => s_source;

    /// <summary>Replaces the source of attitudes (null: none); read from the next frame on.</summary>
    public static void SetSource(IGyroscopeSource? source) => s_source = source;

    internal static void Update(float deltaTime)
    {
        if (!Enabled || s_source is null)
        {
            Attitude = Quaternion.Identity;
            return;
        }
        try
        {
            Attitude = s_source.ReadAttitude(deltaTime);
        }
        catch (Exception e)
        {
            EngineLog.LogException(e);
        }
    }

    internal static void Reset()
    {
        s_source = null;
        s_enabled = false;
        Attitude = Quaternion.Identity;
    }
}
