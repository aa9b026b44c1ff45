using System.Diagnostics;

namespace Engine.Core;

/// <summary>
/// Frame time. <see cref="DeltaTime"/> is the frame's wall-clock time, capped at
/// <see cref="MaximumDeltaTime"/> and scaled by <see cref="TimeScale"/>; inside a fixed step it is
/// the fixed step. Unscaled values are the real frame time, uncapped.
/// </summary>
[Engine.Scripting.ScriptFacing]
public static class Time
{
    public const float DefaultFixedDeltaTime = 0.02f;

    private static readonly Stopwatch s_clock = Stopwatch.StartNew();
    private static float s_deltaTime;
    private static float s_timeScale = 1f;
    private static double s_time, s_fixedTime, s_unscaledTime;
    private static Func<double>? s_realtimeSource;

    /// <summary>Seconds of scaled game time at the start of this frame (or of this fixed step inside one).</summary>
    public static float TimeSinceStart => (float)TimeAsDouble;

    public static double TimeAsDouble => InFixedStep ? s_fixedTime : s_time;

    public static float DeltaTime => InFixedStep ? FixedDeltaTime : s_deltaTime;

    public static float UnscaledDeltaTime { get; private set; }

    public static float UnscaledTime => (float)s_unscaledTime;

    public static float FixedDeltaTime { get; set; } = DefaultFixedDeltaTime;

    public static float FixedTime => (float)s_fixedTime;

    /// <summary>The cap on one frame's scaled time, which also bounds the fixed-step catch-up.</summary>
    public static float MaximumDeltaTime { get; set; } = 1f / 3f;

    public static float TimeScale
    {
        get => s_timeScale;
        set => s_timeScale = value < 0f ? 0f : value;
    }

    /// <summary>Frames begun since start-up, counting the current one from 1.</summary>
    public static int FrameCount { get; private set; }

    /// <summary>Real seconds since start-up; hand-stepped by headless hosts, read from a clock otherwise.</summary>
    public static float RealtimeSinceStartup => (float)RealtimeAsDouble;

    public static double RealtimeAsDouble => s_realtimeSource?.Invoke() ?? s_clock.Elapsed.TotalSeconds;

    internal static bool InFixedStep { get; set; }

    /// <summary>Replaces the real-time clock (a hand-stepped clock in tests); null restores the stopwatch.</summary>
    public static void SetRealtimeSource(Func<double>? source) => s_realtimeSource = source;

    internal static void BeginFrame(double realDelta)
    {
        if (realDelta < 0) realDelta = 0;
        FrameCount++;
        UnscaledDeltaTime = (float)realDelta;
        s_unscaledTime += realDelta;
        s_deltaTime = (float)Math.Min(realDelta, MaximumDeltaTime) * s_timeScale;
        s_time += s_deltaTime;
    }

    internal static void BeginFixedStep()
    {
        InFixedStep = true;
        s_fixedTime += FixedDeltaTime;
    }

    internal static void Reset()
    {
        FrameCount = 0;
        s_deltaTime = 0;
        UnscaledDeltaTime = 0;
        s_time = s_fixedTime = s_unscaledTime = 0;
        s_timeScale = 1f;
        FixedDeltaTime = DefaultFixedDeltaTime;
        MaximumDeltaTime = 1f / 3f;
        InFixedStep = false;
        s_realtimeSource = null;
    }
}
