using Engine.Core;
using Engine.Maths;

namespace Engine.Packages.Tweens;

/// <summary>
/// A running animation of one value over time, made by <see cref="Tweens"/> and advanced once per
/// frame in the engine's update phase.
/// <para>
/// Timing: the tween first waits <see cref="Delay"/> seconds, then plays <see cref="Loops"/> loops
/// of <see cref="Duration"/> seconds each (-1 loops forever), shaped by <see cref="Ease"/> or by a
/// custom <see cref="Curve"/>. Time is the frame's scaled time, or the real frame time with
/// <see cref="IgnoreTimeScale"/>. Time left over when a loop ends carries into the next loop. A
/// zero-length tween finishes all its loops on its first update (one loop per update when it loops
/// forever). The start value is read when the delay is over, so a tween starts from wherever its
/// value stands by then.
/// </para>
/// <para>
/// Callbacks, in the order they fire within an update: <see cref="Started"/> (once per run, when the
/// delay is over), <see cref="Updated"/> (after each new value), <see cref="LoopCompleted"/> (for
/// each loop that ended, the last one included) and <see cref="Completed"/> (after the last loop).
/// An exception in a callback is logged and the tween goes on. A callback may kill, restart, seek or
/// change the tween it belongs to, or any other tween: the rest of that update's callbacks are then
/// skipped. A tween made in a callback first moves in the next frame.
/// </para>
/// <para>
/// When the last loop ends the tween is complete and, with <see cref="AutoKill"/> (the default), it
/// is killed. A killed tween is finished for good: it never moves again and every control call on
/// it is ignored. A tween whose <see cref="Target"/> is an engine object stops silently (killed,
/// without completing) once that object is destroyed.
/// </para>
/// </summary>
[Engine.Scripting.ScriptFacing]
public abstract class Tween
{
    private float _delay;
    private Ease _ease = Tweens.DefaultEase;
    private int _loops = 1;
    private double _delayElapsed;
    private double _elapsed;
    private int _completedLoops;
    private bool _started;
    // Bumped by every control call that moves the tween, so that an update pass notices when one of
    // its own callbacks restarted, killed or moved the tween and stops there.
    private int _version;

    private protected Tween(object? target, float duration)
    {
        Target = target;
        Duration = CheckedDuration(duration, 0f);
    }

    /// <summary>The object the tween animates (a transform, a graphic, or whatever its maker passed); null when none was given.</summary>
    public object? Target { get; }

    /// <summary>Seconds one loop takes.</summary>
    public float Duration { get; private set; }

    /// <summary>Seconds waited before the first loop; waited again by <see cref="Restart"/>.</summary>
    public float Delay
    {
        get => _delay;
        set
        {
            if (float.IsFinite(value) && value >= 0f) _delay = value;
            else EngineLog.LogError($"Tween: a delay of {value} s is not a time; the delay stays {_delay} s");
        }
    }

    /// <summary>The easing shape; <see cref="Tweens.DefaultEase"/> unless set. A <see cref="Curve"/> takes its place.</summary>
    public Ease Ease
    {
        get => _ease;
        set
        {
            if (Enum.IsDefined(value)) _ease = value;
            else EngineLog.LogError($"Tween: {(int)value} is not an easing shape; the easing stays {_ease}");
        }
    }

    /// <summary>A custom easing read over times 0 to 1: its value is the interpolation factor. Null uses <see cref="Ease"/>.</summary>
    public Curve? Curve { get; set; }

    /// <summary>How many loops the tween plays: 1 by default, -1 for ever.</summary>
    public int Loops
    {
        get => _loops;
        set
        {
            if (value >= 1 || value == -1) _loops = value;
            else EngineLog.LogError($"Tween: {value} loops is not a loop count (1 or more, or -1 for ever); the count stays {_loops}");
        }
    }

    public LoopMode LoopMode { get; set; } = LoopMode.Restart;

    /// <summary>Advance by real frame time, unaffected by the time scale.</summary>
    public bool IgnoreTimeScale { get; set; }

    /// <summary>Kill the tween when it completes (true by default); a tween kept alive can be restarted, rewound or moved.</summary>
    public bool AutoKill { get; set; } = true;

    public Action? Started { get; set; }
    public Action? Updated { get; set; }
    public Action? LoopCompleted { get; set; }
    public Action? Completed { get; set; }

    public bool IsPaused { get; private set; }
    public bool IsComplete { get; private set; }
    public bool IsKilled { get; private set; }

    /// <summary>Neither paused, complete nor killed; a tween waiting out its delay is playing.</summary>
    public bool IsPlaying => !IsPaused && !IsComplete && !IsKilled;

    /// <summary>Seconds played since the delay ended, over all loops.</summary>
    public float Elapsed => (float)_elapsed;

    public int CompletedLoops => _completedLoops;

    /// <summary>Seconds all loops take, the delay not included; infinity for a tween that loops for ever.</summary>
    public float TotalDuration => _loops < 0 ? float.PositiveInfinity : Duration * _loops;

    // ---- control ----

    public void Pause() => IsPaused = true;

    /// <summary>Resumes a paused tween; a complete one stays complete (see <see cref="Restart"/>).</summary>
    public void Play() => IsPaused = false;

    /// <summary>Plays again from the start value, the delay included unless <paramref name="includeDelay"/> is false; <see cref="Started"/> fires again.</summary>
    public void Restart(bool includeDelay = true) => Reset(includeDelay, paused: false);

    /// <summary>Puts the value back to its start and pauses there; <see cref="Play"/> then waits the delay and plays.</summary>
    public void Rewind() => Reset(includeDelay: true, paused: true);

    /// <summary>
    /// Jumps to <paramref name="elapsed"/> seconds after the delay (over all loops) and shows the value
    /// there; any delay left is skipped. No Started, Updated or LoopCompleted callback fires; landing at
    /// or past the end of the last loop completes the tween. A paused tween stays paused.
    /// </summary>
    public void Seek(float elapsed)
    {
        if (IsKilled) return;
        if (float.IsNaN(elapsed))
        {
            EngineLog.LogError("Tween: cannot seek to a time that is not a number");
            return;
        }
        int version = ++_version;
        _delayElapsed = _delay;
        _started = true;
        IsComplete = false;
        _elapsed = Math.Clamp((double)elapsed, 0.0, _loops < 0 ? double.MaxValue : (double)Duration * _loops);
        if (!TryCapture()) return;
        Locate(out int loop, out float progress, out int loopsDone);
        if (!TryShow(loop, progress)) return;
        _completedLoops = loopsDone;
        if (_loops > 0 && _completedLoops >= _loops) Finish(version);
    }

    /// <summary>
    /// Stops the tween for good. With <paramref name="complete"/> it first jumps to its end (the end of
    /// the last loop, or of the current loop for a tween that loops for ever) and fires
    /// <see cref="Completed"/>; without, the value stays where it is and no callback fires.
    /// </summary>
    public void Kill(bool complete = false)
    {
        if (IsKilled) return;
        _version++;
        if (complete && !IsComplete && TryCapture())
        {
            Locate(out int loop, out _, out _);
            if (_loops > 0) loop = _loops - 1;
            if (!TryShow(loop, 1f)) return;
            IsComplete = true;
            Invoke(Completed);
        }
        IsKilled = true;
    }

    // ---- the value, supplied by each kind of tween ----

    /// <summary>Reads the start value (and whatever follows from it) when the tween first starts.</summary>
    private protected abstract void CaptureStart();

    /// <summary>Writes the value for an eased factor (0 at the start value, 1 at the end value), shifted by <paramref name="incrementalLoops"/> whole runs.</summary>
    private protected abstract void Apply(float factor, int incrementalLoops);

    /// <summary>Whether the start value has been read; kinds that set their start themselves mark it.</summary>
    private protected bool StartCaptured { get; set; }

    /// <summary>
    /// Replaces the duration (when <paramref name="newDuration"/> is not negative) and plays the
    /// current run again from its beginning, without waiting the delay again or firing Started.
    /// </summary>
    private protected void RestartRun(float newDuration)
    {
        _version++;
        bool keepDuration = newDuration < 0f; // false for NaN, which CheckedDuration reports
        if (!keepDuration) Duration = CheckedDuration(newDuration, Duration);
        _elapsed = 0;
        _completedLoops = 0;
        IsComplete = false;
    }

    // ---- the per-frame step ----

    internal void Step(float scaledDelta, float unscaledDelta)
    {
        if (IsKilled) return;
        if (Target is EngineObject { IsDestroyed: true })
        {
            IsKilled = true;
            return;
        }
        if (IsPaused || IsComplete) return;

        double dt = IgnoreTimeScale ? unscaledDelta : scaledDelta;
        if (_delayElapsed < _delay)
        {
            _delayElapsed += dt;
            if (_delayElapsed < _delay) return;
            dt = _delayElapsed - _delay;
            _delayElapsed = _delay;
        }

        int version = _version;
        if (!_started)
        {
            _started = true;
            Invoke(Started);
            if (version != _version) return;
        }
        if (!TryCapture()) return;

        _elapsed += dt;
        Locate(out int loop, out float progress, out int loopsDone);
        if (!TryShow(loop, progress)) return;
        Invoke(Updated);
        if (version != _version) return;
        while (_completedLoops < loopsDone)
        {
            _completedLoops++;
            Invoke(LoopCompleted);
            if (version != _version) return;
        }
        if (_loops > 0 && _completedLoops >= _loops) Finish(version);
    }

    /// <summary>Where the elapsed time falls: the loop it is in, the progress through that loop, and how many loops it has finished.</summary>
    private void Locate(out int loop, out float progress, out int loopsDone)
    {
        if (Duration <= 0f)
        {
            loopsDone = _loops > 0 ? _loops : _completedLoops + 1;
            loop = loopsDone - 1;
            progress = 1f;
            return;
        }
        double whole = Math.Floor(_elapsed / Duration);
        if (_loops > 0 && whole >= _loops)
        {
            loopsDone = _loops;
            loop = _loops - 1;
            progress = 1f;
            return;
        }
        loop = (int)Math.Min(whole, int.MaxValue - 1);
        loopsDone = loop;
        progress = (float)((_elapsed - whole * Duration) / Duration);
    }

    private void Finish(int version)
    {
        IsComplete = true;
        Invoke(Completed);
        if (version == _version && AutoKill) IsKilled = true;
    }

    private void Reset(bool includeDelay, bool paused)
    {
        if (IsKilled) return;
        _version++;
        _elapsed = 0;
        _completedLoops = 0;
        _delayElapsed = includeDelay ? 0 : _delay;
        _started = false;
        IsComplete = false;
        IsPaused = paused;
        if (StartCaptured) TryShow(0, 0f);
    }

    private bool TryCapture()
    {
        if (StartCaptured) return true;
        StartCaptured = true;
        try
        {
            CaptureStart();
            return true;
        }
        catch (Exception e)
        {
            return Broke(e);
        }
    }

    /// <summary>Shows the value at a progress through a loop; yoyo loops run odd loops backwards.</summary>
    private bool TryShow(int loop, float progress)
    {
        if (LoopMode == LoopMode.Yoyo && (loop & 1) == 1) progress = 1f - progress;
        float factor = Curve?.Evaluate(progress) ?? Easing.Evaluate(_ease, progress);
        try
        {
            Apply(factor, LoopMode == LoopMode.Incremental ? loop : 0);
            return true;
        }
        catch (Exception e)
        {
            return Broke(e);
        }
    }

    /// <summary>A value read or write that throws kills the tween, so a broken setter is logged once rather than every frame.</summary>
    private bool Broke(Exception e)
    {
        EngineLog.LogException(e);
        IsKilled = true;
        return false;
    }

    private static void Invoke(Action? callback)
    {
        if (callback is null) return;
        try
        {
            callback();
        }
        catch (Exception e)
        {
            EngineLog.LogException(e);
        }
    }

    private static float CheckedDuration(float seconds, float fallback)
    {
        if (float.IsFinite(seconds) && seconds >= 0f) return seconds;
        EngineLog.LogError($"Tween: a duration of {seconds} s is not a time; using {fallback} s");
        return fallback;
    }
}
