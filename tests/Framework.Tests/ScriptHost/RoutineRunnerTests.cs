/*
 * Drives a RoutineRunner by stepping the engine host by hand, so what a test sees depends on how
 * many frames it has played. xUnit builds a new instance of the class per test, which gives each
 * one its own runner. The outcome is read afterwards from a journal, a flag, a Lua global or the
 * log.
 */
using System.Collections;
using Engine.Core;
using Engine.Scripting;

namespace Framework.Tests.ScriptHost;

public class RoutineRunnerTests : FrameworkTest
{
    private readonly RoutineRunner _runner;

    public RoutineRunnerTests()
    {
        _runner = new Node("Runner").AddComponent<RoutineRunner>();
    }

    private static IEnumerator Frames(int count, List<string> journal)
    {
        for (int i = 0; i < count; i++)
        {
            journal.Add("frame " + i);
            yield return null;
        }
    }

    [Fact]
    public void A_routine_is_waited_for_to_its_end_before_the_callback()
    {
        var journal = new List<string>();
        _runner.YieldAndCallback(Frames(3, journal), () => journal.Add("callback"));
        // Five frames outlast the three yields, so a callback that fired early or twice would show
        // in the journal.
        Host.Run(5);
        Assert.Equal(["frame 0", "frame 1", "frame 2", "callback"], journal);
    }

    [Fact]
    public void A_timed_wait_is_waited_on_as_the_engine_waits()
    {
        bool called = false;
        _runner.YieldAndCallback(new WaitForSeconds(0.5f), () => called = true);
        // Two frames of 0.2 make 0.4, short of the 0.5 wait; two more reach 0.8 and pass it.
        Host.Run(2, 0.2);
        Assert.False(called);
        Host.Run(2, 0.2);
        Assert.True(called);
    }

    [Fact]
    public void A_script_waits_a_frame_and_gets_its_callback()
    {
        using var vm = new LuaVm();
        ScriptBindings.RegisterAll(vm);
        vm.Globals["runner"] = _runner;
        vm.DoString("runner:YieldAndCallback(nil, function() called = true end)");
        // Even with nil to wait for, the callback must not run inside the call itself; it takes
        // one step.
        Assert.Null(vm.Globals["called"]);
        Host.Step();
        Assert.Equal(true, vm.Globals["called"]);
    }

    [Fact]
    public void A_missing_callback_is_a_logged_error()
    {
        _runner.YieldAndCallback(null, null);
        Host.Step();
        Assert.Contains(Log.OfType(LogType.Error), e => e.Condition.Contains("YieldAndCallback needs a callback"));
    }
}
