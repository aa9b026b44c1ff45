using System.Numerics;
using Engine.Core;

namespace Engine.Packages.VirtualCameras;

/// <summary>
/// The impulse events in flight. Each keeps a copy of its definition's values from the moment it was
/// raised; the brain adds their sum at the camera's position to its output. Events expire by
/// themselves; <see cref="Clear"/> ends them all at once. Storage is reused, so a frame allocates nothing.
/// </summary>
public static class CameraImpulses
{
    private struct ImpulseEvent
    {
        public double Start;
        public float Duration, Amplitude, Frequency, Dissipation;
        public Vector3 Position, Velocity;
    }

    private static readonly List<ImpulseEvent> s_events = new(16);

    public static int ActiveCount => s_events.Count;

    public static void Raise(ImpulseDefinition definition, Vector3 position, Vector3 velocity)
    {
        ArgumentNullException.ThrowIfNull(definition);
        if (!(definition.Duration > 0f) || !Maths.Vectors.IsFinite(position) || !Maths.Vectors.IsFinite(velocity)) return;
        s_events.Add(new ImpulseEvent
        {
            Start = Time.TimeAsDouble,
            Duration = definition.Duration,
            Amplitude = definition.Amplitude,
            Frequency = definition.Frequency,
            Dissipation = definition.DissipationDistance,
            Position = position,
            Velocity = velocity,
        });
    }

    /// <summary>The summed displacement at <paramref name="listener"/> now; drops the events that have run out.</summary>
    public static Vector3 DisplacementAt(Vector3 listener)
    {
        double now = Time.TimeAsDouble;
        var sum = Vector3.Zero;
        for (int i = s_events.Count - 1; i >= 0; i--)
        {
            var e = s_events[i];
            float elapsed = (float)(now - e.Start);
            if (elapsed >= e.Duration)
            {
                s_events[i] = s_events[^1];
                s_events.RemoveAt(s_events.Count - 1);
                continue;
            }
            float reach = e.Dissipation > 0f ? 1f - Vector3.Distance(listener, e.Position) / e.Dissipation : 0f;
            if (reach <= 0f) continue;
            float fade = 1f - elapsed / e.Duration;
            float swing = MathF.Cos(2f * MathF.PI * e.Frequency * elapsed);
            sum += e.Velocity * (e.Amplitude * fade * fade * swing * reach);
        }
        return sum;
    }

    /// <summary>Ends every event at once.</summary>
    public static void Clear() => s_events.Clear();
}
