using Engine.Core;
using Engine.Hosting;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Engine.Tests;

/// <summary>
/// Base of engine tests: a fresh engine on a hand-stepped clock, the console sink off and every log
/// message captured.
/// </summary>
public abstract class EngineTest : IDisposable
{
    protected readonly HeadlessHost Host;
    protected readonly LogCapture Log;

    protected EngineTest()
    {
        EngineLog.ConsoleEnabled = false;
        Host = new HeadlessHost();
        Log = new LogCapture();
    }

    public virtual void Dispose()
    {
        Log.Dispose();
        Runtime.Reset();
        Time.SetRealtimeSource(null);
    }
}
