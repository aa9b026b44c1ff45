using Engine.Core;

namespace Engine.Hosting;

/// <summary>
/// Runs the engine without a window: a hand-stepped clock, no GPU. Every headless test and tool uses
/// it; the real-time clock follows the stepped frames so real-time waits are deterministic too.
/// </summary>
public sealed class HeadlessHost
{
    private double _realtime;

    /// <summary>Resets the engine to a clean state and takes over its clock.</summary>
    public HeadlessHost(int screenWidth = Screen.DefaultWidth, int screenHeight = Screen.DefaultHeight)
    {
        Runtime.Reset();
        Screen.SetSize(screenWidth, screenHeight);
        Time.SetRealtimeSource(() => _realtime);
    }

    /// <summary>Real seconds the stepped clock has advanced.</summary>
    public double Realtime => _realtime;

    /// <summary>Runs one frame of <paramref name="deltaSeconds"/> (1/60 s by default).</summary>
    public void Step(double deltaSeconds = 1.0 / 60.0)
    {
        _realtime += deltaSeconds;
        Runtime.RunFrame(deltaSeconds);
    }

    public void Run(int frames, double deltaSeconds = 1.0 / 60.0)
    {
        for (int i = 0; i < frames; i++) Step(deltaSeconds);
    }

    /// <summary>Steps frames until <paramref name="done"/> is true; false when <paramref name="maxFrames"/> ran out first.</summary>
    public bool RunUntil(Func<bool> done, int maxFrames = 10_000, double deltaSeconds = 1.0 / 60.0)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (done()) return true;
            Step(deltaSeconds);
        }
        return done();
    }
}
