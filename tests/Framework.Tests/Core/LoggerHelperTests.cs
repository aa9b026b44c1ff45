/*
 * Checks the two jobs of LoggerHelper: it queues lines from any thread and prints them when the
 * host steps, and it hooks the engine log to echo errors with their stack trace. Tests log
 * directly or through OnWorker, step the host where a drain is needed, then sort the entries into
 * Printed and Echoes by the " \n" that an echo holds. Logger.Clock is static and shared, so
 * Dispose puts the real clock back after each test.
 */
using Engine.Core;
using static LoggerHelper;

namespace Framework.Tests.Core;

public sealed class LoggerHelperTests : FrameworkTest
{
    /// <summary>
    /// Must equal the time set on the clock just before the drain, in the form that Logger writes
    /// in front of plain lines.
    /// </summary>
    private const string Stamp = "2030-01-02 03:04:05.678 -- ";

    public override void Dispose()
    {
        Logger.Clock = () => DateTime.Now;
        base.Dispose();
    }

    /// <summary>
    /// Blocks until the thread has ended, so whatever the worker queued or logged is in place when
    /// this returns.
    /// </summary>
    private static void OnWorker(Action work)
    {
        var thread = new Thread(() => work());
        thread.Start();
        thread.Join();
    }

    /// <summary>Everything but the hook's echoes (an echo holds " \n" and the stack trace).</summary>
    private List<LogEntry> Printed() => Log.Entries.Where(e => !e.Condition.Contains(" \n")).ToList();

    /// <summary>
    /// The complement of Printed. It gives the echoes alone, without the errors that caused them.
    /// </summary>
    private IEnumerable<LogEntry> Echoes => Log.Entries.Where(e => e.Condition.Contains(" \n"));

    [Fact]
    public void Lines_queued_on_a_worker_print_in_order_on_the_next_drain_with_the_drain_s_stamp()
    {
        // Fetched on the test's thread, so the worker uses a helper that already exists.
        var helper = LoggerHelper.Instance;
        Logger.Clock = () => new DateTime(2000, 1, 1);
        OnWorker(() =>
        {
            helper.LogToMainThread(LOG_TYPE.LOG, "one");
            helper.LogToMainThread(LOG_TYPE.LOG_ERR, "two");
            // A value outside the known types is dropped: five lines are queued and four are
            // expected. The lines after it still print, so it doesn't stop the drain.
            helper.LogToMainThread((LOG_TYPE)7, "unknown type");
            Logger.LogToMainThread("three {0}", 3);
            Logger.LogErrorToMainThread("four {0}");
        });
        Assert.Empty(Log.Entries);

        // Moves the clock between queueing and draining. Lines stamped when queued would carry the
        // year 2000 instead of 2030.
        Logger.Clock = () => new DateTime(2030, 1, 2, 3, 4, 5, 678);
        Host.Step();

        Assert.Equal(
            [(LogType.Log, Stamp + "one"), (LogType.Error, "two"), (LogType.Log, Stamp + "three 3"), (LogType.Error, "four {0}")],
            Printed().Select(e => (e.Type, e.Condition)));

        // A second step with nothing new queued shows that the first drain emptied the queue.
        Log.Clear();
        Host.Step();
        Assert.Empty(Log.Entries);
    }

    [Fact]
    public void Many_producers_lose_nothing_and_each_keeps_its_own_order()
    {
        const int Producers = 4, Lines = 500;
        var helper = LoggerHelper.Instance;
        var threads = Enumerable.Range(0, Producers).Select(p => new Thread(() =>
        {
            for (int i = 0; i < Lines; i++) helper.LogToMainThread(LOG_TYPE.LOG, $"{p}:{i}");
        })).ToList();
        threads.ForEach(t => t.Start());
        // Drains may run while the producers are still at work.
        while (threads.Any(t => t.IsAlive)) Host.Step();
        // Lines queued after the last step in the loop are still waiting when the threads end, so
        // one more drain is needed.
        Host.Step();

        // Cuts off the stamp first, because it holds colons too. The 4 skips the length of " -- ",
        // so a line ending in " -- 2:17" becomes "2" and "17".
        var lines = Log.Messages.Select(m => m[(m.IndexOf(" -- ", StringComparison.Ordinal) + 4)..].Split(':')).ToList();
        Assert.Equal(Producers * Lines, lines.Count);
        // Lines of different producers may interleave freely; within one producer the numbers must
        // run from 0 to 499 without a gap or swap.
        foreach (var byProducer in lines.GroupBy(l => l[0]))
            Assert.Equal(Enumerable.Range(0, Lines), byProducer.Select(l => int.Parse(l[1])));
    }

    [Fact]
    public void Dispose_drops_the_queued_lines_and_the_queue_still_works_afterwards()
    {
        var helper = LoggerHelper.Instance;
        helper.LogToMainThread(LOG_TYPE.LOG, "dropped");
        helper.LogToMainThread(LOG_TYPE.LOG_ERR, "dropped too");

        // Drops what is queued but doesn't destroy the component, so the same helper can go on
        // queueing and printing.
        helper.Dispose();
        Host.Step();
        Assert.Empty(Log.Entries);
        Assert.True(helper.IsAlive);

        helper.LogToMainThread(LOG_TYPE.LOG_ERR, "kept");
        Host.Step();
        Assert.Equal(["kept"], Printed().Select(e => e.Condition));
    }

    [Theory]
    [InlineData(LogType.Error, true)]
    [InlineData(LogType.Assert, true)]
    [InlineData(LogType.Exception, true)]
    [InlineData(LogType.Warning, false)]
    [InlineData(LogType.Log, false)]
    public void The_hook_echoes_errors_asserts_and_exceptions_once_as_an_error_line(LogType type, bool echoed)
    {
        LoggerHelper.Instance.Startup();

        EngineLog.Write(type, "engine said", "at Somewhere()");

        // The first entry is the engine's own line, written just above; what follows it is the
        // echo.
        var echoes = Log.Entries.Skip(1).ToList();
        if (!echoed)
        {
            Assert.Empty(echoes);
            return;
        }
        var echo = Assert.Single(echoes);
        // An echo is the message, a space and line break, then the stack trace, written as an
        // error whatever the type was. Being an error itself, it would be echoed again without end
        // if the hook didn't skip its own output.
        Assert.Equal((LogType.Error, "engine said \nat Somewhere()"), (echo.Type, echo.Condition));
    }

    /// <summary>
    /// Throws in each update, so one host step gives one exception to echo.
    /// </summary>
    private sealed class Thrower : Behaviour
    {
        protected internal override void Update() => throw new InvalidOperationException("update broke");
    }

    [Fact]
    public void An_exception_in_a_component_is_echoed_once_with_its_stack_trace()
    {
        LoggerHelper.Instance.Startup();
        new Node("Thrower").AddComponent<Thrower>();

        Host.Step();

        var exception = Assert.Single(Log.OfType(LogType.Exception));
        Assert.Contains(nameof(Thrower), exception.StackTrace);
        var echo = Assert.Single(Echoes);
        Assert.Equal("InvalidOperationException: update broke \n" + exception.StackTrace, echo.Condition);
    }

    /// <summary>
    /// Makes a worker log an error at the moment the main thread is inside its echo. A guard
    /// against echoing echoes that all threads shared would swallow the worker's error here.
    /// </summary>
    [Fact]
    public void A_worker_s_error_logged_while_the_main_thread_echoes_is_still_echoed()
    {
        LoggerHelper.Instance.Startup();
        bool workerRan = false;
        LogMessageHandler duringMainEcho = (condition, _, _) =>
        {
            // Acts on the main thread's echo alone, and once. The flag is set before the worker
            // starts because the worker's own messages come through this handler as well.
            if (!condition.StartsWith("main \n", StringComparison.Ordinal) || workerRan) return;
            workerRan = true;
            // The main thread waits here inside its echo until the worker is done, which makes the
            // overlap certain rather than a matter of timing.
            OnWorker(() => EngineLog.LogError("worker"));
        };
        EngineLog.MessageReceived += duringMainEcho;
        try
        {
            EngineLog.LogError("main");
        }
        finally
        {
            EngineLog.MessageReceived -= duringMainEcho;
        }

        Assert.True(workerRan);
        Assert.Single(Log.Messages, m => m.StartsWith("main \n", StringComparison.Ordinal));
        Assert.Single(Log.Messages, m => m.StartsWith("worker \n", StringComparison.Ordinal));
    }

    [Fact]
    public void Two_helpers_echo_once_and_the_hook_leaves_with_the_last_destroyed_helper()
    {
        var first = LoggerHelper.Instance;
        // With two live helpers an error must still give one echo, so the hook is shared and not
        // added once per helper.
        var second = new Node("Second helper").AddComponent<LoggerHelper>();

        EngineLog.LogError("a");
        Assert.Single(Echoes);

        Log.Clear();
        // Destroying one helper must leave the hook in place for the other; it goes when the
        // second is destroyed below.
        first.DestroySelf();
        EngineLog.LogError("b");
        Assert.Single(Echoes);

        Log.Clear();
        EngineObject.DestroyImmediate(second.Node);
        EngineLog.LogError("c");
        Assert.Empty(Echoes);
    }
}
