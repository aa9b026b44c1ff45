using System.Numerics;
using Engine.Core;

namespace Engine.Rendering;

/// <summary>
/// A minimal particle emitter. Once playing, after <see cref="ParticleMainSettings.StartDelay"/> it
/// emits <see cref="ParticleEmissionSettings.RateOverTime"/> particles a second for
/// <see cref="ParticleMainSettings.Duration"/> seconds (for ever while looping), each leaving the node's
/// origin along its up axis within the start cone at the start speed, living the start lifetime, its
/// colour and size following the over-lifetime settings. Particles live in the node's space, so they
/// move with it. The engine steps it by the frame's delta time; <see cref="Simulate"/> steps it by hand.
/// A <see cref="ParticleSystemRenderer"/> on the node draws it. Once warm it allocates nothing.
/// </summary>
public sealed class ParticleSystem : Behaviour
{
    private Particle[] _particles = [];
    private int _count;
    private double _emitDebt;
    private uint _random;
    private bool _emitting;

    public ParticleMainSettings Main = new();
    public ParticleEmissionSettings Emission = new();
    public ParticleColorOverLifetime ColorOverLifetime = new();
    public ParticleSizeOverLifetime SizeOverLifetime = new();

    /// <summary>Seconds since <see cref="Play"/>.</summary>
    public float Time { get; private set; }

    /// <summary>Emitting, or waiting for its delay, or with particles still alive.</summary>
    public bool IsPlaying { get; private set; }

    /// <summary>Whether new particles are still born (false once a non-looping cycle ended or after <see cref="Stop"/>).</summary>
    public bool IsEmitting => IsPlaying && _emitting;

    public int ParticleCount => _count;

    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);

    protected internal override void OnEnable()
    {
        if (Main.PlayOnAwake && !IsPlaying) Play();
    }

    protected internal override void Update() => Simulate(Engine.Core.Time.DeltaTime);

    /// <summary>Starts from the beginning of a cycle; live particles stay.</summary>
    public void Play()
    {
        Time = 0f;
        _emitDebt = 0;
        _random = Main.RandomSeed == 0 ? 1u : Main.RandomSeed;
        _emitting = true;
        IsPlaying = true;
    }

    /// <summary>No more particles are born; the live ones finish their lives.</summary>
    public void Stop() => _emitting = false;

    /// <summary>Removes every live particle.</summary>
    public void Clear() => _count = 0;

    /// <summary>Moves the system on by <paramref name="deltaTime"/> seconds (a step that is not a positive number does nothing).</summary>
    public void Simulate(float deltaTime)
    {
        if (!IsPlaying || !(deltaTime > 0f) || !float.IsFinite(deltaTime)) return;
        AgeAndMove(deltaTime);
        float before = Time;
        Time += deltaTime;
        if (_emitting) Emit(before, Time);
        if (!_emitting && _count == 0) IsPlaying = false;
    }

    private void AgeAndMove(float deltaTime)
    {
        for (int i = _count - 1; i >= 0; i--)
        {
            ref var p = ref _particles[i];
            p.Age += deltaTime;
            if (p.Age >= p.Lifetime)
            {
                p = _particles[--_count];
                continue;
            }
            p.Position += p.Velocity * deltaTime;
        }
    }

    /// <summary>Births for the playing time from <paramref name="from"/> to <paramref name="to"/>: the part of it inside the emission window times the rate.</summary>
    private void Emit(float from, float to)
    {
        var main = Main;
        float delay = Math.Max(0f, main.StartDelay);
        float windowStart = Math.Max(from, delay);
        float windowEnd = to;
        if (!main.Looping)
        {
            float end = delay + Math.Max(0f, main.Duration);
            windowEnd = Math.Min(to, end);
            if (to >= end) _emitting = false;
        }
        float rate = Emission.RateOverTime;
        if (!Emission.Enabled || !(rate > 0f) || !float.IsFinite(rate) || windowEnd <= windowStart) return;
        _emitDebt += (double)rate * (windowEnd - windowStart);
        int births = (int)Math.Floor(_emitDebt + 1e-9);
        _emitDebt -= births;
        if (!(main.StartLifetime > 0f)) return;
        int room = Math.Max(0, main.MaxParticles) - _count;
        births = Math.Min(births, room);
        if (births <= 0) return;
        if (_particles.Length < _count + births) Array.Resize(ref _particles, Math.Max(_count + births, Math.Min(Math.Max(16, _particles.Length * 2), Math.Max(main.MaxParticles, _count + births))));
        for (int i = 0; i < births; i++) _particles[_count++] = NewParticle(main);
    }

    private Particle NewParticle(ParticleMainSettings main)
    {
        float cone = Math.Clamp(main.ConeAngle, 0f, 180f) * (MathF.PI / 180f);
        float tilt = cone * MathF.Sqrt(NextUnit());
        float turn = NextUnit() * 2f * MathF.PI;
        var direction = new Vector3(MathF.Sin(tilt) * MathF.Cos(turn), MathF.Cos(tilt), MathF.Sin(tilt) * MathF.Sin(turn));
        return new Particle
        {
            Position = Vector3.Zero,
            Velocity = direction * main.StartSpeed,
            Age = 0f,
            Lifetime = main.StartLifetime,
        };
    }

    /// <summary>A number in [0, 1) from the system's own sequence (xorshift).</summary>
    private float NextUnit()
    {
        uint x = _random;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _random = x;
        return (x >> 8) * (1f / 16777216f);
    }

    /// <summary>A particle's colour now: the start colour, times the colour over its life when on.</summary>
    public Color ColorOf(in Particle particle) => ColorOverLifetime.Enabled
        ? Main.StartColor * ColorOverLifetime.Color.Evaluate(particle.NormalizedAge)
        : Main.StartColor;

    /// <summary>A particle's side now: the start size, times the size over its life when on.</summary>
    public float SizeOf(in Particle particle) => SizeOverLifetime.Enabled
        ? Main.StartSize * SizeOverLifetime.Size.Evaluate(particle.NormalizedAge)
        : Main.StartSize;
}
