/*
 * Checks TaskManager.TaskState, which runs a coroutine on the host's stepped clock and calls a Lua
 * function when it ends. The constructor sets up a Lua VM whose done function counts its calls,
 * and StartTask ties a routine to that function and notes the starting frame. Each Host.Step moves
 * one frame, so _steps and Calls tell in which frame the routine ran and the callback came.
 * Dispose releases the function handle before the VM it belongs to.
 */
using System.Collections;
using Engine.Core;
using Engine.Scripting;

namespace Framework.Tests.Core;

public sealed class TaskManagerTests : FrameworkTest
{
    private readonly LuaVm _vm = new();
    private readonly LuaFunctionHandle _done;
    private readonly List<int> _steps = new();
    private int _startFrame;

    public TaskManagerTests()
    {
        _vm.DoString("calls = 0 function done() calls = calls + 1 end");
        _done = _vm.GetFunction("done")!;
        Host.Step();
    }

    public override void Dispose()
    {
        _done.Dispose();
        _vm.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// Counted from the start of the task, so expected numbers do not depend on frames that ran
    /// earlier.
    /// </summary>
    private int Offset => Time.FrameCount - _startFrame;

    private long Calls => Convert.ToInt64(_vm.Globals["calls"]);

    /// <summary>Three steps, each recording its frame (relative to the start) and waiting one frame.</summary>
    private IEnumerator ThreeSteps()
    {
        for (int i = 0; i < 3; i++)
        {
            _steps.Add(Offset);
            yield return null;
        }
    }

    private TaskManager.TaskState StartTask(IEnumerator routine)
    {
        var task = new TaskManager.TaskState(routine, _done);
        // Set before Start, so that frame 1 is the first step of the host after the start.
        _startFrame = Time.FrameCount;
        task.Start();
        return task;
    }

    /// <summary>
    /// In "P2 U5" step 1 runs in frame 1, frames 2 to 4 are held, the other steps fall on 5 and 6,
    /// and the callback on 7, when the routine ends. Stopping also calls back, even from a pause.
    /// Starting a running task changes nothing. "S2 R2" calls back for the stopped run in frame 2,
    /// then goes on with the same routine, so its steps are not repeated.
    /// </summary>
    public static TheoryData<string, int[], int[]> Scripts => new()
    {
        // actions before frame k: P pause, U unpause, S stop, R start again; expected step frames; expected callback frames
        { "", [1, 2, 3], [4] },
        { "P2 U5", [1, 5, 6], [7] },
        { "P2 S4", [1], [4] },
        { "S2", [1], [2] },
        { "R2 R3", [1, 2, 3], [4] },
        { "S2 R2", [1, 2, 3], [2, 4] },
    };

    [Theory]
    [MemberData(nameof(Scripts))]
    public void Pause_unpause_stop_and_restart_on_a_stepped_clock(string script, int[] expectedSteps, int[] expectedCallbacks)
    {
        // "P2" splits into the letter P and the frame 2; an empty script gives no actions.
        var actions = script.Split(' ', StringSplitOptions.RemoveEmptyEntries)
            .Select(a => (action: a[0], frame: int.Parse(a[1..]))).ToList();
        var task = StartTask(ThreeSteps());
        Assert.True(task.Running);
        // Start itself runs no part of the routine; the first step waits for the next frame.
        Assert.Empty(_steps);

        var callbacks = new List<int>();
        // Ten frames go past the latest expected callback, in frame 7, so a surplus call would be
        // seen.
        for (int frame = 1; frame <= 10; frame++)
        {
            // Actions come before the step of their frame and in script order, which "S2 R2"
            // relies on.
            foreach (var (action, at) in actions.Where(a => a.frame == frame))
            {
                switch (action)
                {
                    case 'P': task.Pause(); break;
                    case 'U': task.Unpause(); break;
                    case 'S': task.Stop(); break;
                    case 'R': task.Start(); break;
                }
            }
            long before = Calls;
            Host.Step();
            // Adds one entry for each call made during this step, so a double callback in one
            // frame would show as two.
            for (long c = before; c < Calls; c++) callbacks.Add(Offset);
        }

        Assert.Equal(expectedSteps, _steps);
        Assert.Equal(expectedCallbacks, callbacks);
        Assert.False(task.Running);
    }

    [Fact]
    public void Values_the_routine_yields_are_waited_on_as_the_routine_would()
    {
        IEnumerator Inner()
        {
            yield return null;
            yield return null;
        }
        IEnumerator Outer()
        {
            yield return Inner();
            _steps.Add(Offset);
            yield return new WaitForSeconds(0.25f);
            _steps.Add(Offset);
        }
        StartTask(Outer());

        Host.Run(40, 0.05);

        // Frame 1 enters the inner routine, which waits frames 2 and 3; then a quarter second of 0.05 s frames.
        Assert.Equal([3, 8], _steps);
        // The end of the inner routine does not call back, only the end of the task.
        Assert.Equal(1, Calls);
    }

    [Fact]
    public void A_routine_that_throws_is_logged_ends_the_task_and_skips_the_callback()
    {
        IEnumerator Throws()
        {
            // Moves the throw to the second frame, after the task has already run once.
            yield return null;
            throw new InvalidOperationException("task broke");
        }
        var task = StartTask(Throws());

        Host.Run(5);

        Assert.True(Log.Contains("task broke", LogType.Exception));
        Assert.False(task.Running);
        Assert.Equal(0, Calls);
    }

    [Fact]
    public void A_scene_load_ends_the_host_and_the_next_access_makes_a_new_one()
    {
        var first = TaskManager.Instance;
        Assert.Same(first, TaskManager.Instance);
        Assert.Equal(TaskManager.NodeName, first.Node.Name);
        Assert.Null(first.Transform.Parent);
        var task = StartTask(ThreeSteps());

        Scenes.Register("Next", () => """{ "nodes": [] }""");
        Scenes.LoadScene("Next");
        Host.Step();

        var second = TaskManager.Instance;
        Assert.True(first.IsDestroyed);
        Assert.NotSame(first, second);
        Assert.True(second.IsAlive);
        // The task ends with the node that hosted it and, unlike after Stop, its callback is not
        // called, even in the five frames that follow.
        Assert.False(task.Running);
        Host.Run(5);
        Assert.Equal(0, Calls);
    }

    [Fact]
    public void A_task_without_callback_or_routine_just_ends()
    {
        var empty = new TaskManager.TaskState(null, null);
        empty.Start();
        Host.Run(2);
        Assert.False(empty.Running);

        var silent = new TaskManager.TaskState(ThreeSteps(), null);
        // StartTask always passes the Lua callback, so this test notes the starting frame itself.
        _startFrame = Time.FrameCount;
        silent.Start();
        Host.Run(5);
        Assert.Equal([1, 2, 3], _steps);
        Assert.False(silent.Running);
    }
}
