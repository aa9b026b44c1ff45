/*
 * Pins down the timing rules of value tweens: delays, loops, easing, time scale, killing, changed
 * ends, seeking, callbacks and error handling. Most tests start a linear tween on one shared
 * field, step the host frame by frame, and compare the traced values and the recorded callback
 * names with exact lists. Tweens move only when the host steps, apart from calls such as Kill with
 * completion, Seek, Restart and ArriveFrom, which change the value at once. The last test checks
 * that steady running allocates no memory.
 */
using Engine.Core;
using Engine.Packages.Tweens;

namespace Engine.Tests.Packages;

/// <summary>Timing of value tweens on the stepped clock: quarter-second frames keep every value exact (the engine caps a frame at a third of a second).</summary>
public class TweenTimingTests : EngineTest
{
    /// <summary>
    /// Getter and setter of the helper's tweens both use this field, so two of them alive at once
    /// would write over each other.
    /// </summary>
    private float _value;
    /// <summary>
    /// Callback names in the order they fired, which lets a test check order and count together.
    /// </summary>
    private readonly List<string> _events = new();

    /// <summary>A linear tween of <see cref="_value"/> that records its callbacks.</summary>
    private ValueTween<float> Linear(float end, float duration, float start = 0f)
    {
        // Set before any step because the tween reads its start through the getter when it starts,
        // not when it is made.
        _value = start;
        var tween = Tweens.Value(() => _value, v => _value = v, end, duration);
        tween.Ease = Ease.Linear;
        tween.Started = () => _events.Add("start");
        tween.LoopCompleted = () => _events.Add("loop");
        tween.Completed = () => _events.Add("complete");
        return tween;
    }

    /// <summary>
    /// Records the value after each frame, so entry i is the state at (i + 1) * dt. At the default
    /// step, a one-second tween fills four entries.
    /// </summary>
    private List<float> Trace(int frames, double dt = 0.25)
    {
        var values = new List<float>();
        for (int i = 0; i < frames; i++)
        {
            Host.Step(dt);
            values.Add(_value);
        }
        return values;
    }

    [Fact]
    public void A_tween_runs_from_start_to_end_then_completes_and_is_killed()
    {
        var tween = Linear(8f, 1f);
        Assert.True(tween.IsPlaying);
        // 8 over four frames is 2 a frame. The fifth frame shows that a finished tween no longer
        // writes.
        Assert.Equal([2f, 4f, 6f, 8f, 8f], Trace(5));
        Assert.True(tween.IsComplete);
        Assert.True(tween.IsKilled);
        // A tween with a single loop still reports that loop, and does so before it completes.
        Assert.Equal(["start", "loop", "complete"], _events);
        Assert.Equal(0, Tweens.Count);
    }

    [Fact]
    public void The_default_ease_is_out_quad_and_the_start_value_is_read_when_the_tween_starts()
    {
        _value = 0f;
        var tween = Tweens.Value(() => _value, v => _value = v, 1f, 1f);
        tween.Delay = 0.5f;
        Assert.Equal(Ease.OutQuad, tween.Ease);
        Host.Step(0.25);
        _value = 0.5f; // moved by someone else during the delay
        Host.Step(0.25);
        // The delay ends exactly on the second frame, and only then is the start read, so the 0.5
        // written in between is what counts.
        Assert.Equal(0.5f, tween.StartValue);
        Host.Run(2, 0.25);
        // OutQuad at half time is 1 - 0.5 * 0.5 = 0.75, applied to the remaining distance of 0.5,
        // which gives 0.875.
        Assert.Equal(0.5f + 0.5f * 0.75f, _value, 5);
    }

    [Fact]
    public void A_delay_is_waited_before_the_first_loop_and_its_leftover_time_counts()
    {
        var tween = Linear(4f, 1f);
        tween.Delay = 0.6f;
        var values = Trace(3);
        Assert.Equal([0f, 0f], values.Take(2));
        // 0.15 s of a one-second tween towards 4 is 0.6. Dropping the leftover would show 0 here.
        Assert.Equal(0.6f, values[2], 4); // 0.75 s in: 0.15 s past the delay
        Assert.Equal(["start"], _events);
        Trace(4);
        Assert.Equal(4f, _value);
        Assert.True(tween.IsComplete);
    }

    /// <summary>
    /// A loop takes two frames. Yoyo runs the second loop backwards and the third forwards, so it
    /// ends on 4; Incremental adds 4 for each finished loop and ends on 12. The seventh frame
    /// confirms that the last value holds.
    /// </summary>
    [Theory]
    [InlineData(LoopMode.Restart, new[] { 2f, 0f, 2f, 0f, 2f, 4f, 4f })]
    [InlineData(LoopMode.Yoyo, new[] { 2f, 4f, 2f, 0f, 2f, 4f, 4f })]
    [InlineData(LoopMode.Incremental, new[] { 2f, 4f, 6f, 8f, 10f, 12f, 12f })]
    public void Three_loops_run_by_their_mode_and_count_each_loop(LoopMode mode, float[] expected)
    {
        var tween = Linear(4f, 0.5f);
        tween.Loops = 3;
        tween.LoopMode = mode;
        // Loop ends land on frames: there a restart loop already shows its next loop's start.
        Assert.Equal(expected, Trace(7));
        Assert.Equal(["start", "loop", "loop", "loop", "complete"], _events);
        Assert.Equal(3, tween.CompletedLoops);
    }

    [Fact]
    public void An_infinite_yoyo_never_completes_and_counts_its_loops()
    {
        var tween = Linear(1f, 0.5f);
        tween.Loops = -1;
        tween.LoopMode = LoopMode.Yoyo;
        // 41 frames are 10.25 s, or 20.5 loops of 0.5 s. Twenty loops are done and the next runs
        // forwards, so the value stands halfway at 0.5.
        Trace(41);
        Assert.Equal(20, tween.CompletedLoops);
        Assert.Equal(0.5f, _value);
        Assert.False(tween.IsComplete);
        Assert.True(tween.IsPlaying);
        Assert.Equal(float.PositiveInfinity, tween.TotalDuration);
    }

    [Fact]
    public void Time_left_over_at_a_loop_end_carries_into_the_next_loop()
    {
        var tween = Linear(10f, 0.4f);
        tween.Loops = -1;
        Host.Step(0.25);
        Host.Step(0.25); // 0.5 s: 0.1 s into the second loop
        // 0.1 s into a 0.4 s loop is a quarter of the way to 10. The loop mode is left at its
        // default, which restarts from 0.
        Assert.Equal(2.5f, _value, 4);
        Assert.Equal(1, tween.CompletedLoops);
    }

    [Fact]
    public void Under_time_scale_zero_scaled_tweens_freeze_and_unscaled_ones_move()
    {
        float scaled = 0f, unscaled = 0f;
        var frozen = Tweens.Value(() => scaled, v => scaled = v, 1f, 1f);
        var moving = Tweens.Value(() => unscaled, v => unscaled = v, 1f, 1f);
        frozen.Ease = moving.Ease = Ease.Linear;
        moving.IgnoreTimeScale = true;
        Time.TimeScale = 0f;
        Host.Step(0.25);
        Host.Step(0.25);
        Assert.Equal(0f, scaled);
        Assert.Equal(0.5f, unscaled);
        // The frozen tween's own clock stands still too, so no time is saved up to be spent when
        // the scale rises again.
        Assert.Equal(0f, frozen.Elapsed);

        Time.TimeScale = 0.5f;
        Host.Step(0.25);
        // A 0.25 s frame at half scale counts as 0.125 s for the scaled tween, while the other one
        // moves the full 0.25 to 0.75.
        Assert.Equal(0.125f, scaled);
        Assert.Equal(0.75f, unscaled);
    }

    [Fact]
    public void Killing_without_completing_leaves_the_value_and_fires_nothing()
    {
        var tween = Linear(4f, 1f);
        Host.Step(0.25);
        tween.Kill();
        Trace(2);
        // One frame had moved the value to 1. The two later frames must neither change it nor add
        // an event.
        Assert.Equal(1f, _value);
        Assert.Equal(["start"], _events);
        Assert.True(tween.IsKilled);
        Assert.False(tween.IsComplete);
        Assert.False(tween.IsPlaying);
    }

    /// <summary>
    /// With two loops, the end depends on the mode: Restart finishes on 4, Yoyo is back at 0, and
    /// Incremental has added 4 twice.
    /// </summary>
    [Theory]
    [InlineData(LoopMode.Restart, 4f)]
    [InlineData(LoopMode.Yoyo, 0f)]
    [InlineData(LoopMode.Incremental, 8f)]
    public void Killing_with_completion_jumps_to_the_end_of_the_last_loop(LoopMode mode, float end)
    {
        var tween = Linear(4f, 1f);
        tween.Loops = 2;
        tween.LoopMode = mode;
        Host.Step(0.25);
        tween.Kill(complete: true);
        Assert.Equal(end, _value);
        // Jumping to the end fires Completed but no LoopCompleted for the loops that were skipped.
        Assert.Equal(["start", "complete"], _events);
        // A second kill does nothing, so completion is reported once.
        tween.Kill(complete: true);
        Assert.Single(_events, "complete");
    }

    [Fact]
    public void Killing_a_tween_that_has_not_started_with_completion_reads_its_start_and_shows_its_end()
    {
        var tween = Linear(4f, 1f, start: 1f);
        tween.IsRelative = true;
        tween.Delay = 5f;
        tween.Kill(complete: true);
        // The start is read during the kill: 1 plus the relative 4 gives 5. Started does not fire,
        // because the delay never ran out.
        Assert.Equal(5f, _value);
        Assert.Equal(["complete"], _events);
    }

    [Fact]
    public void Kill_by_target_kills_only_that_targets_live_tweens()
    {
        var a = new object();
        var b = new object();
        float x = 0f, y = 0f, z = 0f;
        int completed = 0;
        var onA1 = Tweens.Value(() => x, v => x = v, 1f, 1f, a);
        var onA2 = Tweens.Value(() => y, v => y = v, 1f, 1f, a);
        var onB = Tweens.Value(() => z, v => z = v, 1f, 1f, b);
        onA2.Completed = () => completed++;
        Assert.True(Tweens.IsTweening(a));

        // Returns how many live tweens were killed. Asking again, or passing null, gives 0 and
        // touches nothing.
        Assert.Equal(2, Tweens.KillTweensOf(a, complete: true));
        Assert.Equal(1f, y);
        Assert.Equal(1, completed);
        Assert.True(onA1.IsKilled && onA2.IsKilled);
        Assert.False(onB.IsKilled);
        Assert.False(Tweens.IsTweening(a));
        Assert.Equal(0, Tweens.KillTweensOf(a));
        Assert.Equal(0, Tweens.KillTweensOf(null));

        Host.Step(0.25);
        // Only the tween on b is left, and the step shows that it survived the removal of its
        // neighbours.
        Assert.Equal(1, Tweens.Count);
        Assert.Equal(1, Tweens.KillAll());
        Assert.Equal(0, Tweens.Count);
    }

    [Fact]
    public void Changing_the_end_with_a_snapped_start_carries_on_from_the_current_value()
    {
        var tween = Linear(4f, 1f);
        Host.Run(2, 0.25); // at 2
        // Snapping makes the current 2 the new start and sets elapsed time to 0. The way to 10 is
        // then 8 over 2 s, or 1 a frame.
        tween.ChangeEndValue(10f, 2f, snapStartValue: true);
        Assert.Equal(2f, tween.StartValue);
        Assert.Equal(2f, tween.Duration);
        Assert.Equal(0f, tween.Elapsed);
        Assert.Equal([3f, 4f], Trace(2));
        Trace(6);
        Assert.Equal(10f, _value);
        // Changing the end resets the clock but not the started state, so "start" is recorded
        // once.
        Assert.Equal(["start", "loop", "complete"], _events);
    }

    [Fact]
    public void Changing_the_end_without_snapping_replays_from_the_old_start_and_a_negative_duration_keeps_it()
    {
        var tween = Linear(4f, 1f);
        Host.Run(2, 0.25);
        // A negative duration means that the old one is kept. The run begins again at 0 and covers
        // 8 in four frames.
        tween.ChangeEndValue(8f, -1f, snapStartValue: false);
        Assert.Equal(0f, tween.StartValue);
        Assert.Equal(1f, tween.Duration);
        Assert.Equal([2f, 4f, 6f, 8f], Trace(4));
    }

    [Fact]
    public void Changing_the_end_of_a_relative_tween_keeps_it_relative_and_a_killed_tween_ignores_it()
    {
        var tween = Linear(4f, 1f, start: 1f);
        tween.IsRelative = true;
        Host.Step(0.25);
        Assert.Equal(5f, tween.EndValue);
        tween.ChangeEndValue(2f, 1f, snapStartValue: false);
        // EndValue reads as an absolute value once a relative tween has started: 1 + 4 was 5, and
        // the new offset of 2 is added to the same start for 3.
        Assert.Equal(3f, tween.EndValue);
        tween.Kill();
        tween.ChangeEndValue(100f, 1f, snapStartValue: true);
        Assert.Equal(3f, tween.EndValue);
    }

    [Fact]
    public void Pause_holds_the_tween_and_play_resumes_where_it_stood()
    {
        var tween = Linear(4f, 1f);
        Host.Step(0.25);
        tween.Pause();
        Assert.False(tween.IsPlaying);
        Assert.Equal([1f, 1f], Trace(2));
        tween.Play();
        // Time spent paused is not caught up: the next frame goes from 1 to 2.
        Assert.Equal([2f, 3f], Trace(2));
    }

    [Fact]
    public void Restart_rewind_and_seek_move_a_kept_tween_anywhere_in_its_run()
    {
        var tween = Linear(4f, 1f);
        // Without this the tween would be killed on completion, and the later Seek, Restart and
        // Rewind need it alive.
        tween.AutoKill = false;
        tween.Loops = 2;
        tween.LoopMode = LoopMode.Yoyo;
        tween.Delay = 0.25f;
        // The delay and two one-second loops take 2.25 s, nine frames, and the tenth is spare. A
        // two-loop yoyo ends where it began.
        Trace(10);
        Assert.True(tween.IsComplete);
        Assert.False(tween.IsKilled);
        Assert.Equal(0f, _value);

        // Seek times leave out the delay: 0.75 s gives 3 on the way up, and 1.25 s is a quarter
        // into the way back, 4 - 1 = 3.
        tween.Seek(0.75f);
        Assert.Equal(3f, _value);
        tween.Seek(1.25f);
        Assert.Equal(3f, _value);
        Assert.Equal(1, tween.CompletedLoops);
        Assert.False(tween.IsComplete);

        _events.Clear();
        tween.Restart();
        Assert.Equal(0f, _value);
        Assert.Equal([0f, 1f], Trace(2)); // the delay is waited again
        Assert.Equal(["start"], _events);

        // Rewind goes back to the start like Restart but leaves the tween paused. After Play the
        // delay is waited again, hence the 0 before the 1.
        tween.Rewind();
        Assert.True(tween.IsPaused);
        Assert.Equal([0f, 0f], Trace(2));
        tween.Play();
        Assert.Equal([0f, 1f], Trace(2));

        // A time past the end is held to the end of the last loop and completes the tween.
        tween.Seek(99f);
        Assert.True(tween.IsComplete);
        Assert.Equal(0f, _value);
        Assert.Equal("complete", _events[^1]);
    }

    [Fact]
    public void A_zero_length_tween_lands_on_its_end_at_its_first_update()
    {
        var once = Linear(3f, 0f);
        once.Loops = 2;
        Host.Step(0.25);
        Assert.Equal(3f, _value);
        // Both loops finish within a single update, each with its own callback.
        Assert.Equal(["start", "loop", "loop", "complete"], _events);

        float y = 0f;
        var forever = Tweens.Value(() => y, v => y = v, 1f, 0f);
        forever.Loops = -1;
        Host.Run(3);
        // An endless tween of zero length counts one loop per update, so a frame cannot get stuck
        // in it.
        Assert.Equal(3, forever.CompletedLoops);
        Assert.Equal(1f, y);
    }

    [Fact]
    public void Arriving_from_a_value_jumps_there_now_and_tweens_back_to_where_the_value_stood()
    {
        var tween = Linear(99f, 1f, start: 5f);
        // The current 5 becomes the end in place of 99, and the value jumps to 1 at once. Four
        // frames then cover the distance of 4.
        tween.ArriveFrom(1f);
        Assert.Equal(1f, _value);
        Assert.Equal(5f, tween.EndValue);
        Assert.Equal([2f, 3f, 4f, 5f], Trace(4));

        // The field can be used again here because the first tween finished in four frames. For a
        // relative tween the argument is an offset: 5 - 4 = 1.
        var relative = Linear(0f, 1f, start: 5f);
        relative.IsRelative = true;
        relative.ArriveFrom(-4f);
        Assert.Equal(1f, _value);
        Assert.Equal(5f, relative.EndValue);
    }

    [Fact]
    public void A_custom_curve_takes_the_place_of_the_ease()
    {
        var tween = Linear(10f, 1f);
        // The infinite tangent makes the first key hold 0 until the second key at 0.5 s, so the
        // value steps straight from 0 to 10 with no slope.
        tween.Curve = new Engine.Maths.Curve(new Engine.Maths.Keyframe(0f, 0f, 0f, float.PositiveInfinity), new Engine.Maths.Keyframe(0.5f, 1f));
        Assert.Equal([0f, 10f, 10f], Trace(3));
    }

    [Fact]
    public void Callbacks_may_kill_and_make_tweens_during_the_update_pass()
    {
        float a = 0f, b = 0f, c = 0f;
        ValueTween<float>? made = null;
        // Made before "first" despite its name, because tweens update in the order they were made
        // and this one must already have moved when it is killed.
        var second = Tweens.Value(() => b, v => b = v, 1f, 1f);
        var first = Tweens.Value(() => a, v => a = v, 1f, 1f);
        first.Ease = second.Ease = Ease.Linear;
        // The first tween's update kills a tween that already moved this pass and makes a new one.
        first.Updated = () =>
        {
            second.Kill(complete: true);
            made ??= Tweens.Value(() => c, v => c = v, 1f, 1f);
            made.Ease = Ease.Linear;
        };
        Host.Step(0.25);
        Assert.Equal(1f, b);
        Assert.True(second.IsKilled);
        Assert.Equal(0f, c); // made during the pass: first moves next frame
        Host.Step(0.25);
        Assert.Equal(0.25f, c);
        Assert.Equal(2, Tweens.Count);

        // A completion callback that restarts its own tween keeps it alive; one that kills another stops it at once.
        int restarts = 0;
        float d = 0f;
        var again = Tweens.Value(() => d, v => d = v, 1f, 0.25f);
        // The first completion restarts the tween from inside its own callback, which has to win
        // over the automatic kill. The second leaves it alone, so it dies with the counter at 2.
        again.Completed = () => { if (restarts++ == 0) again.Restart(); };
        // The tween made later now kills one that comes before it in the pass, the other way round
        // from the first half.
        made!.Updated = () => first.Kill();
        Host.Step(0.25);
        Assert.True(first.IsKilled);
        Assert.False(again.IsKilled);
        Host.Step(0.25);
        Assert.True(again.IsKilled);
        Assert.Equal(2, restarts);
    }

    [Fact]
    public void A_callback_that_throws_is_logged_and_the_tween_goes_on()
    {
        var tween = Linear(4f, 1f);
        tween.Updated = () => throw new InvalidOperationException("boom");
        Trace(4);
        Assert.Equal(4f, _value);
        // One exception for each of the four frames: a failing callback does not stop the tween,
        // remove the callback or block completion.
        Assert.Equal(4, Log.OfType(LogType.Exception).Count());
        Assert.Contains("complete", _events);
    }

    [Fact]
    public void A_setter_that_throws_is_logged_once_and_kills_the_tween()
    {
        var tween = Tweens.Value(() => 0f, _ => throw new InvalidOperationException("broken setter"), 1f, 1f);
        Host.Run(5);
        Assert.True(tween.IsKilled);
        // Unlike a failing callback, a failing setter ends the tween on its first update, so the
        // other four frames log nothing more.
        Assert.Single(Log.OfType(LogType.Exception));
    }

    [Fact]
    public void Bad_settings_are_logged_and_leave_working_values()
    {
        var tween = Tweens.Value(null!, null!, 1f, -2f);
        tween.Delay = float.NaN;
        tween.Loops = 0;
        tween.Ease = (Ease)77;
        tween.ChangeEndValue(2f, float.NaN);
        tween.Seek(float.NaN);
        // A refused setting leaves a usable value behind: the negative duration becomes 0, the NaN
        // delay 0, the loop count 1 and the unknown ease the default.
        Assert.Equal(0f, tween.Duration);
        Assert.Equal(0f, tween.Delay);
        Assert.Equal(1, tween.Loops);
        Assert.Equal(Tweens.DefaultEase, tween.Ease);
        Assert.Equal(8, Log.OfType(LogType.Error).Count());
        // Stepping shows that the tween made with a null getter and setter can still run and
        // finish without an exception.
        Host.Step(0.25);
        Assert.True(tween.IsKilled); // completed at once: zero length
        Assert.Empty(Log.OfType(LogType.Exception));
    }

    [Fact]
    public void Reset_forgets_every_tween()
    {
        var tween = Linear(4f, 1f);
        // Reset kills live tweens as well as forgetting them, so a reference held from before
        // reports IsKilled.
        Runtime.Reset();
        Assert.True(tween.IsKilled);
        Assert.Equal(0, Tweens.Count);
        // The runner hooks itself into the frame again after a reset.
        Linear(4f, 1f);
        Host.Step(0.25);
        Assert.Equal(1f, _value);
    }

    [Fact]
    public void Steady_tweening_allocates_nothing_per_frame()
    {
        var values = new float[200];
        for (int i = 0; i < values.Length; i++)
        {
            // Each pair of lambdas needs its own copy of the index. Capturing i would make them
            // share the loop variable, which ends at 200, outside the array.
            int index = i;
            var tween = Tweens.Value(() => values[index], v => values[index] = v, 1f, 0.5f);
            // Endless loops keep all 200 tweens alive while measuring, so none completes or is
            // removed.
            tween.Loops = -1;
            // The remainders spread the tweens over loop modes 0 to 2 and ease values 0 to 30, so
            // many combinations are measured together.
            tween.LoopMode = (LoopMode)(i % 3);
            tween.Ease = (Ease)(i % 31);
            tween.Updated = () => { };
        }
        // Ten frames run before measuring so that one-time costs, such as starting the tweens and
        // compiling methods, are not counted.
        Host.Run(10);
        // This counter covers the current thread only and is read on both sides of the 100 frames,
        // so one allocation in the update path makes the difference non-zero.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Host.Run(100, 0.025);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
