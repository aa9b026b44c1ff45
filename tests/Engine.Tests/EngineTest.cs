using Engine.Core;
using Engine.Hosting;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Engine.Tests;

/// <summary>
/// Base of engine tests: a fresh engine on a hand-stepped clock, the console sink off, every log
/// message captured, and a temporary folder (deleted afterwards) that the user's data folder points
/// into, so nothing a test saves lands in the real profile.
/// </summary>
public abstract class EngineTest : IDisposable
{
    private const string UserDataVariable = "XDG_DATA_HOME";
    private readonly string? _savedUserData = Environment.GetEnvironmentVariable(UserDataVariable);

    protected readonly HeadlessHost Host;
    protected readonly LogCapture Log;
    protected readonly string Root = Path.Combine(Path.GetTempPath(), "engine-test-" + Guid.NewGuid().ToString("N"));

    protected EngineTest()
    {
        Directory.CreateDirectory(Root);
        Environment.SetEnvironmentVariable(UserDataVariable, Path.Combine(Root, "user-data"));
        EngineLog.ConsoleEnabled = false;
        Host = new HeadlessHost();
        Log = new LogCapture();
    }

    protected string Folder(string name) => Path.Combine(Root, name);

    public virtual void Dispose()
    {
        Log.Dispose();
        Runtime.Reset();
        Time.SetRealtimeSource(null);
        Environment.SetEnvironmentVariable(UserDataVariable, _savedUserData);
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
            // Left for the system's temp cleaning; a failed cleanup must not fail the test.
        }
    }
}
