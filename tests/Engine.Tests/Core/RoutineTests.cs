/*
 * Exercises routines: iterators started on a behaviour and resumed by the engine according to the
 * value they last yielded. Most tests start the Steps iterator, advance frames through Host, and
 * compare the logged step and frame numbers with the expected ones. The frame count starts at 0
 * and goes up by one per step, so the number of steps run before a start shifts the expected
 * entries. Other tests cover nesting, stopping, exceptions and the loss of the host.
 */
using System.Collections;
using Engine.Core;

namespace Engine.Tests.Core;

public class RoutineTests : EngineTest
{
    private sealed class Host_ : Behaviour { }

    private readonly List<string> _log = new();
    private readonly Host_ _host;

    /// <summary>
    /// xUnit builds a new instance for each test, so a test starts with its own host and an empty
    /// log.
    /// </summary>
    public RoutineTests() => _host = new Node("host").AddComponent<Host_>();

    /// <summary>
    /// An entry such as a1@2 means that step 1 of routine a ran in frame 2. Step 0 comes before the
    /// first yield, so n yields give n + 1 entries when the routine runs to its end.
    /// </summary>
    private IEnumerator Steps(string id, params object?[] yields)
    {
        _log.Add($"{id}0@{Time.FrameCount}");
        for (int i = 0; i < yields.Length; i++)
        {
            yield return yields[i];
            _log.Add($"{id}{i + 1}@{Time.FrameCount}");
        }
    }

    [Fact]
    public void The_first_step_runs_inside_the_start_call_and_null_waits_one_frame()
    {
        Host.Step(); // frame 1
        _host.StartRoutine(Steps("a", null, null));
        Assert.Equal(["a0@1"], _log);
        Host.Step();
        Host.Step();
        Assert.Equal(["a0@1", "a1@2", "a2@3"], _log);
    }

    [Fact]
    public void Scaled_and_real_second_waits_follow_their_own_clocks()
    {
        Time.TimeScale = 0.5f;
        _host.StartRoutine(Steps("s", new WaitForSeconds(0.5f)));
        _host.StartRoutine(Steps("r", new WaitForSecondsRealtime(0.5f)));
        for (int i = 0; i < 10; i++) Host.Step(0.1); // frames 1..10, real time 0.1 each, game time 0.05 each
        // Real wait: 0.5 s real has passed at frame 5. Scaled wait: 0.5 s of game time at frame 10.
        Assert.Contains("r1@5", _log);
        Assert.Contains("s1@10", _log);
    }

    [Fact]
    public void End_of_frame_and_fixed_step_waits_resume_in_their_phases()
    {
        var phases = new List<string>();
        var probe = new Node("probe").AddComponent<PhaseProbe>();
        probe.Phases = phases;
        _host.StartRoutine(Mark(phases, "eof", WaitForEndOfFrame.Instance));
        _host.StartRoutine(Mark(phases, "fixed", WaitForFixedStep.Instance));
        Host.Step(0.02);
        // The frame time equals one fixed step, so each phase occurs once. The fixed wait resumes
        // after the FixedUpdate callbacks but before Update, and the end-of-frame wait after
        // LateUpdate.
        Assert.Equal(["fixedUpdate", "fixed", "update", "late", "eof"], phases);
    }

    /// <summary>
    /// Adds the name only after its single wait, so its place in the list shows the phase that
    /// resumed it.
    /// </summary>
    private static IEnumerator Mark(List<string> phases, string name, object wait)
    {
        yield return wait;
        phases.Add(name);
    }

    private sealed class PhaseProbe : Behaviour
    {
        public List<string> Phases = new();
        protected internal override void FixedUpdate() => Phases.Add("fixedUpdate");
        protected internal override void Update() => Phases.Add("update");
        protected internal override void LateUpdate() => Phases.Add("late");
    }

    [Fact]
    public void Nested_enumerators_and_routines_are_waited_for()
    {
        IEnumerator Outer()
        {
            _log.Add("outer-begin");
            // The brackets pass an array holding one null; a bare null would be taken as the
            // params array itself.
            yield return Steps("inner", [null]);          // nested enumerator: runs at once, inline
            _log.Add($"after-inner@{Time.FrameCount}");
            yield return _host.StartRoutine(Steps("child", null, null)); // a routine: waited for
            _log.Add($"after-child@{Time.FrameCount}");
        }
        Host.Step(); // frame 1
        var outer = _host.StartRoutine(Outer());
        Assert.Equal(["outer-begin", "inner0@1"], _log);
        Host.Run(4);
        // A parent resumes in the frame its child finishes. The inner steps end in frame 2, the
        // child starts in that same frame, and its two null waits end in frame 4.
        Assert.Equal(["outer-begin", "inner0@1", "inner1@2", "after-inner@2", "child0@2", "child1@3", "child2@4", "after-child@4"], _log);
        Assert.True(outer.IsDone);
        Assert.False(outer.WasStopped);
    }

    [Fact]
    public void Awaitables_and_tasks_resume_the_frame_they_complete()
    {
        var flag = false;
        var tcs = new TaskCompletionSource();
        _host.StartRoutine(Steps("u", new WaitUntil(() => flag)));
        _host.StartRoutine(Steps("t", tcs.Task));
        Host.Run(3);
        // Only u0 and t0 are there: neither wait has completed after three frames, so the next
        // step is frame 4.
        Assert.Equal(2, _log.Count);
        flag = true;
        tcs.SetResult();
        Host.Step();
        Assert.Contains("u1@4", _log);
        Assert.Contains("t1@4", _log);
    }

    [Fact]
    public void Stopping_one_or_all_ends_routines_and_wakes_a_waiting_parent()
    {
        var a = _host.StartRoutine(Steps("a", null, null, null));
        var b = _host.StartRoutine(Steps("b", null, null, null));
        IEnumerator Waiter()
        {
            yield return a;
            _log.Add("waiter-woke");
        }
        _host.StartRoutine(Waiter());
        Host.Step();
        // The waiter has to wake inside this call, since its entry is checked before another frame
        // runs.
        _host.StopRoutine(a);
        Assert.True(a.IsDone && a.WasStopped);
        Assert.Contains("waiter-woke", _log);
        _host.StopAllRoutines();
        Host.Run(3);
        Assert.True(b.IsDone);
        // One frame ran before the stop, so both routines got as far as step 1 and must go no
        // further.
        Assert.DoesNotContain(_log, e => e.StartsWith("b2") || e.StartsWith("a2"));
    }

    [Theory]
    [InlineData("destroy")]
    [InlineData("deactivate")]
    [InlineData("disable-only")]
    public void Routines_die_with_their_host_node(string how)
    {
        var r = _host.StartRoutine(Steps("x", null, null, null));
        Host.Step();
        switch (how)
        {
            case "destroy": EngineObject.Destroy(_host.Node); break;
            case "deactivate": _host.Node.SetActive(false); break;
            case "disable-only": _host.Enabled = false; break; // a disabled behaviour keeps its routines
        }
        // x3 takes three resumes and only one has happened. Destroy waits for the end of the
        // frame, so x2 may still appear, which makes x3 the entry that tells whether the routine
        // survived.
        Host.Run(3);
        if (how == "disable-only")
        {
            Assert.Contains(_log, e => e.StartsWith("x3"));
        }
        else
        {
            Assert.True(r.WasStopped);
            Assert.DoesNotContain(_log, e => e.StartsWith("x3"));
        }
    }

    [Fact]
    public void An_exception_inside_a_routine_ends_it_and_is_logged()
    {
        IEnumerator Bad()
        {
            yield return null;
            throw new InvalidOperationException("routine broke");
        }
        var r = _host.StartRoutine(Bad());
        // The throw comes when the first of these frames resumes the routine, and it must not
        // escape from Host.Run.
        Host.Run(2);
        Assert.True(r.IsDone);
        Assert.True(Log.Contains("routine broke", LogType.Exception));
    }

    [Fact]
    public void Starting_on_an_inactive_host_is_an_error_and_returns_a_finished_routine()
    {
        _host.Node.SetActive(false);
        var r = _host.StartRoutine(Steps("z", [null]));
        Assert.True(r.IsDone);
        // Not even step 0 ran, unlike a start on an active host, where it runs inside the call.
        Assert.Empty(_log);
        Assert.NotEmpty(Log.OfType(LogType.Error));
    }

    [Theory]
    [InlineData(float.NaN, false)]
    [InlineData(float.PositiveInfinity, false)]
    [InlineData(float.NegativeInfinity, true)]
    [InlineData(float.NaN, true)]
    public void A_wait_that_is_not_a_number_of_seconds_counts_as_none_with_an_error(float seconds, bool realtime)
    {
        Host.Step();
        _host.StartRoutine(Steps("w", realtime ? new WaitForSecondsRealtime(seconds) : new WaitForSeconds(seconds)));
        Host.Step();
        // A wait that counts as 0 still costs one frame, as yielding null does.
        Assert.Equal(["w0@1", "w1@2"], _log);
        Assert.Single(Log.OfType(LogType.Error), e => e.Condition.Contains("counts as 0"));
    }
}
