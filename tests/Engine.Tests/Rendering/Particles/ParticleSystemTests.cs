/*
 * Checks particle systems from birth to drawing and loading. The simulation tests build a system
 * that does not start by itself, call Play, and then drive it with Simulate, so the clock is exact
 * and no engine frame interferes. The renderer test instead installs a recording back end and runs
 * one engine step to see the batched mesh. The last tests load systems from scene text, covering
 * module settings, cloning and gradients that cannot be read.
 */
using System.Numerics;
using Engine.Core;
using Engine.Maths;
using Engine.Rendering;
using Engine.Tests.Serialization;

namespace Engine.Tests.Rendering.Particles;

public class ParticleSystemTests : SceneTest
{
    /// <summary>
    /// PlayOnAwake is turned off and Play is called only after the settings are in place, so the
    /// delay, duration and rate under test hold from the first step.
    /// </summary>
    private static ParticleSystem System(float rate, float lifetime, bool looping = true, float duration = 5f, float delay = 0f)
    {
        var system = new Node("Sparks").AddComponent<ParticleSystem>();
        system.Main.PlayOnAwake = false;
        system.Main.StartLifetime = lifetime;
        system.Main.Looping = looping;
        system.Main.Duration = duration;
        system.Main.StartDelay = delay;
        system.Emission.RateOverTime = rate;
        system.Play();
        return system;
    }

    /// <summary>
    /// Many small steps are not the same as one large one: births, ageing and the end of the cycle
    /// are worked out step by step.
    /// </summary>
    private static void Steps(ParticleSystem system, int count, float dt)
    {
        for (int i = 0; i < count; i++) system.Simulate(dt);
    }

    /// <summary>
    /// The expected count is rate times emitting time, less the particles that have died. In the
    /// second row one particle is born a step and lives 0.55 s, so the ages 0, 0.1, 0.2, 0.3, 0.4
    /// and 0.5 are alive together: 6. In the last two rows 25 * 0.1 = 2.5 births fall due a step,
    /// so the first step makes 2 and the carried half brings the second to 5.
    /// </summary>
    [Theory]
    // rate, lifetime, looping, duration, delay, steps of 0.1 s, expected live count
    [InlineData(10f, 5f, true, 5f, 0f, 10, 10)]      // one second at 10 a second
    [InlineData(10f, 0.55f, true, 5f, 0f, 20, 6)]     // steady state: one birth a step, ages 0 to 0.5 alive
    [InlineData(10f, 5f, true, 5f, 0.5f, 10, 5)]     // the delay eats half a second
    [InlineData(10f, 5f, false, 0.3f, 0f, 10, 3)]    // a 0.3 s cycle, then no more births
    [InlineData(0f, 5f, true, 5f, 0f, 10, 0)]        // rate zero
    [InlineData(25f, 5f, true, 5f, 0f, 1, 2)]        // 2.5 births in the first step: two now, the half carried over
    [InlineData(25f, 5f, true, 5f, 0f, 2, 5)]
    public void Emission_counts_on_a_hand_stepped_clock(float rate, float lifetime, bool looping, float duration, float delay, int steps, int expected)
    {
        var system = System(rate, lifetime, looping, duration, delay);
        Steps(system, steps, 0.1f);
        Assert.Equal(expected, system.ParticleCount);
    }

    [Fact]
    public void A_particle_lives_its_lifetime_then_a_finished_non_looping_system_stops_playing()
    {
        // A rate of 10 over a 0.1 s cycle yields exactly one birth.
        var system = System(rate: 10f, lifetime: 1f, looping: false, duration: 0.1f);
        system.Simulate(0.1f);
        Assert.Equal(1, system.ParticleCount);
        // Emitting ends with the cycle, but the system goes on playing until its last particle is
        // gone.
        Assert.False(system.IsEmitting);
        Steps(system, 9, 0.1f);
        Assert.Equal(1, system.ParticleCount);
        // Nine further steps give an age of 0.9, not 1.0, because a particle is not aged in the
        // step that creates it.
        Assert.Equal(0.9f, system.Particles[0].Age, 4);
        Assert.True(system.IsPlaying);
        // The age now reaches the lifetime of 1, which removes the particle and, with nothing left
        // to emit, ends playing.
        system.Simulate(0.1f);
        Assert.Equal(0, system.ParticleCount);
        Assert.False(system.IsPlaying);
        system.Simulate(1f);
        Assert.Equal(0, system.ParticleCount);
    }

    [Fact]
    public void Particles_move_at_the_start_speed_inside_the_cone_and_stop_at_the_cap()
    {
        // In 0.1 s this rate calls for 100 births, twice the cap of 50.
        var system = System(rate: 1000f, lifetime: 10f);
        system.Main.StartSpeed = 2f;
        system.Main.ConeAngle = 30f;
        system.Main.MaxParticles = 50;
        system.Simulate(0.1f);
        // The cap is already full, so nothing is born in this step and all particles have moved
        // for the same 0.5 s.
        system.Simulate(0.5f);
        Assert.Equal(50, system.ParticleCount);
        foreach (var p in system.Particles)
        {
            Assert.Equal(2f, p.Velocity.Length(), 4);
            // The cone opens around +Y, so the angle from its axis is the arc cosine of Velocity.Y
            // over the speed of 2. The limit of 30.01 leaves room for rounding.
            float angle = MathF.Acos(p.Velocity.Y / 2f) * 180f / MathF.PI;
            Assert.InRange(angle, 0f, 30.01f);
            // Position equals velocity times time only because particles start at the emitter's
            // origin and nothing else accelerates them.
            Assert.Equal(p.Velocity * 0.5f, p.Position);
        }
        // Without some spread, a system shooting everything straight up would pass the angle check
        // too.
        Assert.Contains(system.Particles.ToArray(), p => p.Velocity.X != system.Particles[0].Velocity.X);
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(-1f)]
    [InlineData(0f)]
    public void A_step_that_is_not_a_positive_number_changes_nothing(float dt)
    {
        var system = System(rate: 10f, lifetime: 5f);
        // One good step first gives a time and a count that a bad step could spoil; NaN in
        // particular would stay in the clock for good once added.
        system.Simulate(0.5f);
        system.Simulate(dt);
        Assert.Equal(0.5f, system.Time);
        Assert.Equal(5, system.ParticleCount);
    }

    /// <summary>
    /// Age over lifetime is the position on the gradient and the curve, and the result multiplies
    /// the start value. At half life the gradient gives (0.5, 0, 0.5, 0.5), and the start alpha of
    /// 0.5 brings alpha to 0.25; the size is 2 * 0.5 = 1.
    /// </summary>
    [Fact]
    public void Colour_and_size_follow_the_particle_age()
    {
        var system = System(rate: 10f, lifetime: 1f);
        system.Main.StartColor = new Color(1f, 1f, 1f, 0.5f);
        system.Main.StartSize = 2f;
        system.ColorOverLifetime.Enabled = true;
        system.ColorOverLifetime.Color = ColorGradient.Between(new Color(1, 0, 0, 1), new Color(0, 0, 1, 0));
        system.SizeOverLifetime.Enabled = true;
        system.SizeOverLifetime.Size = Curve.Linear(0f, 1f, 1f, 0f);
        var young = new Particle { Lifetime = 1f, Age = 0f };
        var half = new Particle { Lifetime = 1f, Age = 0.5f };
        Assert.Equal(new Color(1, 0, 0, 0.5f), system.ColorOf(young));
        Assert.Equal(new Color(0.5f, 0, 0.5f, 0.25f), system.ColorOf(half));
        Assert.Equal(2f, system.SizeOf(young), 4);
        Assert.Equal(1f, system.SizeOf(half), 4);
        // With the module off, the start colour is used unchanged, whatever the age.
        system.ColorOverLifetime.Enabled = false;
        Assert.Equal(system.Main.StartColor, system.ColorOf(half));
    }

    [Fact]
    public void The_renderer_batches_camera_facing_squares_drawn_see_through_without_depth_write()
    {
        var backend = new NullRenderBackend();
        // This class has no set-up that installs a pipeline, so the test does it here and removes
        // it in the finally block even when an assertion fails.
        RenderPipeline.Install(backend);
        try
        {
            var cameraNode = new Node("Camera");
            cameraNode.Transform.Position = new Vector3(0, 0, -10);
            var camera = cameraNode.AddComponent<Camera>();
            var node = new Node("Sparks");
            node.Transform.Position = new Vector3(3, 0, 0);
            var system = node.AddComponent<ParticleSystem>();
            // With no speed the particles stay at the node, which makes the corner positions below
            // predictable.
            system.Main.StartSpeed = 0f;
            system.Main.StartSize = 2f;
            system.Emission.RateOverTime = 30f;
            var renderer = node.AddComponent<ParticleSystemRenderer>();
            system.Simulate(0.1f);

            Host.Step();

            var draw = Assert.Single(backend.Draws);
            Assert.Same(camera, draw.Camera);
            Assert.False(draw.Material.RenderState.DepthWrite);
            Assert.Equal(BlendMode.Alpha, draw.Material.RenderState.Blend);
            Assert.True(draw.Material.RenderQueue >= RenderQueues.Transparent);
            int live = system.ParticleCount;
            // The hand-made step gives 30 * 0.1 = 3 births, and the engine step may add more, so
            // the count is a lower limit and later checks use the actual number.
            Assert.True(live >= 3);
            Assert.Equal(live, renderer.BatchedParticleCount);
            // The vertices are already in world space: the node at x = 3 with half a side of 1
            // gives corners from x = 2 to x = 4.
            var v = draw.Mesh.Vertices;
            // A square of side 2 around the node's origin, in the camera's x-y plane; folded squares after the live ones.
            Assert.Equal(new Vector3(2, -1, 0), v[0]);
            Assert.Equal(new Vector3(4, 1, 0), v[2]);
            // Each particle owns four vertices, so live * 4 is the first unused one. It is
            // collapsed onto the first corner and made fully clear, so it covers no pixels.
            Assert.Equal(v[0], v[live * 4]);
            Assert.Equal(Color.Clear, draw.Mesh.Colors[live * 4]);
            // The mesh holds room for particles in blocks of 64, so its vertex count need not
            // change with each birth or death.
            Assert.Equal(0, draw.Mesh.VertexCount % (64 * 4));
        }
        finally
        {
            RenderPipeline.Uninstall();
        }
    }

    [Fact]
    public void Settings_and_gradients_are_read_from_a_scene_and_copied_with_a_clone()
    {
        // The colour keys use both notations, a hex string and a number array. Halfway between
        // white with alpha 1 and black with alpha 0 the gradient gives 0.5 in all four channels,
        // and the size curve from 1 to 3 gives 2.
        var scene = Load("""
            { "nodes": [ { "name": "Fx", "components": [ { "type": "ParticleSystem", "fields": {
                "Main": { "Duration": 2, "Looping": false, "StartLifetime": 0.75, "StartColor": "#FF000080", "MaxParticles": 20 },
                "Emission": { "Enabled": true, "RateOverTime": 40 },
                "ColorOverLifetime": { "Enabled": true, "Color": { "colorKeys": [[0, "#FFFFFF"], [1, [0, 0, 0]]], "alphaKeys": [[0, 1], [1, 0]] } },
                "SizeOverLifetime": { "Enabled": true, "Size": [[0, 1], [1, 3]] } } } ] } ] }
            """);
        var system = At(scene, "Fx").GetComponent<ParticleSystem>()!;
        AssertNoErrors();
        Assert.Equal(2f, system.Main.Duration);
        Assert.False(system.Main.Looping);
        Assert.Equal(0.75f, system.Main.StartLifetime);
        Assert.Equal(20, system.Main.MaxParticles);
        Assert.Equal(40f, system.Emission.RateOverTime);
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 0.5f), system.ColorOverLifetime.Color.Evaluate(0.5f));
        Assert.Equal(2f, system.SizeOverLifetime.Size.Evaluate(0.5f), 3);
        // The scene does not mention PlayOnAwake, so this also shows that a loaded system starts
        // by default.
        Assert.True(system.IsPlaying);

        var clone = Node.Instantiate(system.Node).GetComponent<ParticleSystem>()!;
        // The clone needs its own modules and its own gradient; with shared ones, editing one
        // system would change the other.
        Assert.NotSame(system.Main, clone.Main);
        Assert.NotSame(system.ColorOverLifetime.Color, clone.ColorOverLifetime.Color);
        Assert.Equal(0.75f, clone.Main.StartLifetime);
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 0.5f), clone.ColorOverLifetime.Color.Evaluate(0.5f));
    }

    /// <summary>
    /// The rows are a colour that is not in a readable form, a key without its colour, an alpha
    /// that is not a number, an unknown member, and an array where an object belongs.
    /// </summary>
    [Theory]
    [InlineData("""{ "colorKeys": [[0, "red"]] }""")]
    [InlineData("""{ "colorKeys": [[0]] }""")]
    [InlineData("""{ "alphaKeys": [[0, "x"]] }""")]
    [InlineData("""{ "stops": [] }""")]
    [InlineData("""[1, 2]""")]
    public void A_malformed_gradient_is_a_logged_error_and_the_default_stays(string gradient)
    {
        // With two dollar signs only doubled braces interpolate, so the single braces of the JSON
        // stay literal.
        var scene = Load($$"""
            { "nodes": [ { "name": "Fx", "components": [ { "type": "ParticleSystem", "fields": {
                "ColorOverLifetime": { "Color": {{gradient}} } } } ] } ] }
            """);
        var system = At(scene, "Fx").GetComponent<ParticleSystem>()!;
        Assert.Contains(Log.Entries, e => e.Type == LogType.Error && e.Condition.Contains("Color"));
        // The system is still created, and its gradient stays plain white.
        Assert.Equal(Color.White, system.ColorOverLifetime.Color.Evaluate(0.3f));
    }
}
