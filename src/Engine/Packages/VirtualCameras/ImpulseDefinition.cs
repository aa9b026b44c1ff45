using System.Numerics;
using Engine.Scripting;

namespace Engine.Packages.VirtualCameras;

/// <summary>
/// The shape of a camera impulse: a kick along the event's velocity that swings at
/// <see cref="Frequency"/> and fades out over <see cref="Duration"/>, weaker with the listener's
/// distance from where it was raised, gone beyond <see cref="DissipationDistance"/>.
/// </summary>
[ScriptFacing]
public sealed class ImpulseDefinition
{
    /// <summary>Seconds one event lasts; an event of zero or less has no effect.</summary>
    public float Duration = 0.2f;

    /// <summary>World units of displacement per unit of velocity at the event's start.</summary>
    public float Amplitude = 0.25f;

    /// <summary>Swings per second.</summary>
    public float Frequency = 15f;

    public float DissipationDistance = 100f;

    /// <summary>Raises one event of this definition at a world position.</summary>
    public void Raise(Vector3 position, Vector3 velocity) => CameraImpulses.Raise(this, position, velocity);
}
