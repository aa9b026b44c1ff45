using Engine.Maths;

namespace Engine.Rendering;

/// <summary>What every particle starts with and how long the system plays.</summary>
public sealed class ParticleMainSettings
{
    /// <summary>Seconds one cycle of emission lasts.</summary>
    public float Duration = 5f;

    /// <summary>Emission starts again after each cycle, for ever.</summary>
    public bool Looping = true;

    /// <summary>Seconds from play to the first emission.</summary>
    public float StartDelay;

    /// <summary>Seconds each particle lives.</summary>
    public float StartLifetime = 5f;

    /// <summary>Units per second, along the node's up axis spread by <see cref="ConeAngle"/>.</summary>
    public float StartSpeed = 5f;

    /// <summary>Half the opening of the cone particles leave in, degrees (0: straight up the node's y axis).</summary>
    public float ConeAngle = 25f;

    /// <summary>Side of each particle's square, world units.</summary>
    public float StartSize = 1f;

    public Color StartColor = Color.White;

    /// <summary>Emission pauses while this many particles live.</summary>
    public int MaxParticles = 1000;

    /// <summary>Starts playing when the node is enabled.</summary>
    public bool PlayOnAwake = true;

    /// <summary>Seeds the directions, so that a system repeats itself from play to play.</summary>
    public uint RandomSeed = 1;
}

/// <summary>How many particles are born.</summary>
public sealed class ParticleEmissionSettings
{
    public bool Enabled = true;

    /// <summary>Particles per second while a cycle runs.</summary>
    public float RateOverTime = 10f;
}

/// <summary>Each particle's colour over its life: the start colour times the gradient at age / lifetime.</summary>
public sealed class ParticleColorOverLifetime
{
    public bool Enabled;
    public ColorGradient Color = new();
}

/// <summary>Each particle's size over its life: the start size times the curve at age / lifetime.</summary>
public sealed class ParticleSizeOverLifetime
{
    public bool Enabled;
    public Curve Size = Curve.Linear(0f, 1f, 1f, 1f);
}

/// <summary>One live particle, in its system's node space.</summary>
public struct Particle
{
    public System.Numerics.Vector3 Position;
    public System.Numerics.Vector3 Velocity;
    public float Age;
    public float Lifetime;

    /// <summary>Age over lifetime, 0 at birth and 1 at death.</summary>
    public readonly float NormalizedAge => Lifetime > 0f ? Math.Clamp(Age / Lifetime, 0f, 1f) : 1f;
}
