using Engine.Core;
using Engine.Hosting;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Framework.Tests;

/// <summary>
/// Base of framework tests: a fresh engine on a hand-stepped clock, the console sink off, every log
/// message captured, and temporary persistent, packaged and data folders (deleted afterwards).
/// </summary>
public abstract class FrameworkTest : IDisposable
{
    private const string UserDataVariable = "XDG_DATA_HOME";
    private readonly string? _savedUserData = Environment.GetEnvironmentVariable(UserDataVariable);

    protected readonly HeadlessHost Host;
    protected readonly LogCapture Log;
    protected readonly string Root = Path.Combine(Path.GetTempPath(), "framework-test-" + Guid.NewGuid().ToString("N"));

    protected FrameworkTest()
    {
        Directory.CreateDirectory(Root);
        Environment.SetEnvironmentVariable(UserDataVariable, Path.Combine(Root, "user-data"));
        EngineLog.ConsoleEnabled = false;
        Host = new HeadlessHost();
        Application.Configure(["--persistent", Folder("persistent"), "--packaged", Folder("packaged"), "--data", Folder("data")]);
        // The framework's static paths and settings follow the fresh folders.
        Define.Reset();
        UserData.Reset();
        Log = new LogCapture();
    }

    protected string Folder(string name)
    {
        var path = Path.Combine(Root, name);
        Directory.CreateDirectory(path);
        return path;
    }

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
